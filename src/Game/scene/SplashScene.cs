using System.Numerics;
using Engine;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The splash (content/ui/splash.json): the game's art over the whole screen with its name, shown while the game starts.</summary>
public static class SplashScene
{
    public const string GameTitle = "Brainy Scenes";

    public static SceneObject Build(Assets assets)
    {
        var cam = new SceneObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        var screen = UiScreen.Load(ContentStore.Current, "splash");
        screen.Get<Text>("Splash Art/Title").Value = GameTitle;
        // the loading bar fills, then the game starts
        var loading = screen.Object("Splash Art/Loading Bar").AddComponent<QuorlaneStudio.Scripts.UI.LoadingScreen>();
        loading.LoadingBar = screen.Get<Image>("Splash Art/Loading Bar/Fill");
        loading.LoadingSplashScreenBG = screen.Object("Splash Art");
        return screen.Root;
    }
}
