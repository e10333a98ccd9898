using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The splash: the game's art over the whole screen with its name, shown while the game starts.</summary>
public static class SplashScene
{
    public const string GameTitle = "Brainy Scenes";

    public static SceneObject Build(Assets assets)
    {
        var cam = new SceneObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        var canvas = Canvas.Create("Splash Canvas", 100);
        var art = new SceneObject("Splash Art", canvas.Transform, ui: true);
        ((RectTransform)art.Transform).Stretch();
        var img = art.AddComponent<Image>();
        img.Sprite = assets.LoadSvg("art/ui/splash.svg");

        var title = new SceneObject("Title", art.Transform, ui: true);
        ((RectTransform)title.Transform).Set(new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(980, 200));
        var t = title.AddComponent<Text>();
        t.Value = GameTitle;
        t.FontSize = 120;
        t.Color = Color.Hex("#2B2D42");
        t.OutlineColor = Color.Hex("#FFFDF8");

        var sub = new SceneObject("Tagline", art.Transform, ui: true);
        ((RectTransform)sub.Transform).Set(new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(900, 90));
        var s = sub.AddComponent<Text>();
        s.SetKey("splash.tagline");
        s.MinFontSize = 34;
        s.FontSize = 56;
        s.Color = Color.Hex("#6A4C93");

        // the loading bar fills, then the game starts
        var track = new SceneObject("Loading Bar", art.Transform, ui: true);
        ((RectTransform)track.Transform).Set(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(700, 46));
        var back = track.AddComponent<Image>();
        back.Color = Color.Hex("#FFFDF8");
        back.CornerRadius = 23;
        var fill = new SceneObject("Fill", track.Transform, ui: true);
        ((RectTransform)fill.Transform).Stretch(6, 6, 6, 6);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Color = Color.Hex("#FF9EB1");
        fillImg.CornerRadius = 17;
        fillImg.Type = ImageType.Filled;
        fillImg.FillAmount = 0f;
        var loading = track.AddComponent<QuorlaneStudio.Scripts.UI.LoadingScreen>();
        loading.LoadingBar = fillImg;
        loading.LoadingSplashScreenBG = art;
        return canvas.SceneObject;
    }
}
