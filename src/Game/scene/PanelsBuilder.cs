using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;
using static QuorlaneStudio.Scripts.Scene.RewardUi;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Lays out the screens around play for the 1080 x 1920 reference screen.</summary>
public static class PanelsBuilder
{
    private static readonly Color Ink = Color.Hex("#2B2D42");
    private static readonly Color Cream = Color.Hex("#FFFDF8");
    // what a won level grants (LevelManager)
    private const int WinBrains = 15;

    private static T Panel<T>(string name, int sortOrder) where T : UIPanel, new()
    {
        var canvas = Canvas.Create(name, sortOrder);
        canvas.SceneObject.AddComponent<CanvasGroup>();
        return canvas.SceneObject.AddComponent<T>();
    }

    private static CustomButton TextButton(Assets assets, Transform parent, string name, string art, string caption, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = Ui(name, parent, anchor, pos, size);
        var img = o.AddComponent<Image>();
        img.Sprite = assets.LoadSvg(art);
        var b = o.AddComponent<CustomButton>();
        b.TargetGraphic = img;
        var label = Ui("Label", o.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), size - new Vector2(40, 30));
        var t = Say(label, caption, size.Y * 0.42f, Cream);
        t.OutlineColor = Ink;
        return b;
    }

    private static void Dim(Transform parent)
    {
        var dim = new SceneObject("Dim", parent, ui: true);
        ((RectTransform)dim.Transform).Stretch();
        dim.AddComponent<Image>().Color = new Color(0.17f, 0.18f, 0.26f, 0.55f);
    }

    public static HudPanel BuildHud(Assets assets)
    {
        var hud = Panel<HudPanel>("Hud Canvas", 9);
        var root = hud.SceneObject.Transform;
        var controllerObj = Ui("Mechanic Bar", root, new Vector2(0f, 0f), new Vector2(150, 140), new Vector2(10, 10));
        var controller = controllerObj.AddComponent<MechanicBarController>();

        var single = Ui("Single Bar", controllerObj.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 150));
        var singleImg = single.AddComponent<Image>();
        singleImg.Sprite = assets.LoadSvg("art/ui/bar_single.svg");
        singleImg.RaycastTarget = false;
        var singleBar = single.AddComponent<SingleMechanicBar>();

        var multi = Ui("Multi Bar", controllerObj.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, 0), new Vector2(360, 150));
        var multiImg = multi.AddComponent<Image>();
        multiImg.RaycastTarget = false;
        var multiBar = multi.AddComponent<MultiMechanicBar>();
        var left = Ui("Left", multi.Transform, new Vector2(0.5f, 0.5f), new Vector2(-88, 0), new Vector2(10, 10));
        var right = Ui("Right", multi.Transform, new Vector2(0.5f, 0.5f), new Vector2(88, 0), new Vector2(10, 10));
        multiBar._leftPos = left.Transform;
        multiBar._rightPos = right.Transform;
        multiBar._spriteRenderer = multiImg;
        multiBar._firstMechanicSprite = assets.LoadSvg("art/ui/bar_first.svg");
        multiBar._secondMechanicSprite = assets.LoadSvg("art/ui/bar_second.svg");

        foreach (var kind in Enum.GetValues<MechanicTypes>())
        {
            string art = $"art/ui/icon_{kind.ToString().ToLowerInvariant()}.svg";
            foreach (var (bar, list) in new[] { (single, singleBar._mechanicBarIcons), (multi, multiBar._mechanicBarIcons) })
            {
                var icon = Ui("Icon " + kind, bar.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));
                var img = icon.AddComponent<Image>();
                img.Sprite = assets.LoadSvg(art);
                img.RaycastTarget = false;
                var tag = icon.AddComponent<MechanicBarIcon>();
                tag.MechanicType = kind;
                icon.SetActive(false);
                list.Add(tag);
            }
        }
        controller._singleBar = singleBar;
        controller._multiBar = multiBar;
        hud._mechanicBarController = controller;
        return hud;
    }

    public static FinishPanel BuildFinish(Assets assets, GameManager gm)
    {
        var panel = Panel<FinishPanel>("Finish Canvas", 20);
        var root = panel.SceneObject.Transform;

        SceneObject Content(string name, string title, string caption, string buttonArt, string buttonCaption, Action onClick, string art)
        {
            var c = new SceneObject(name, root, ui: true);
            ((RectTransform)c.Transform).Stretch();
            Dim(c.Transform);
            var card = Ui("Card", c.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 760));
            card.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
            var pic = Ui("Picture", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(260, 260));
            pic.AddComponent<Image>().Sprite = assets.LoadSvg(art);
            var t = Ui("Title", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(760, 130));
            Say(t, title, 96);
            var s = Ui("Caption", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -95), new Vector2(760, 80));
            Say(s, caption, 48, Color.Hex("#6A4C93"), args: ("brains", WinBrains));
            var b = TextButton(assets, card.Transform, "Button", buttonArt, buttonCaption, new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(500, 164));
            b.AddListener(onClick);
            c.SetActive(false);
            return c;
        }

        panel.WinPanel = Content("Win", "win.title", "win.caption", "art/ui/button_green.svg", "win.next", () => gm.LevelManager?.ContinueToNextLevel(), "art/ui/star.svg");
        panel.LosePanel = Content("Lose", "lose.title", "lose.caption", "art/ui/button_orange.svg", "lose.retry", () => gm.LevelManager?.RetryCurrentLevel(), "art/ui/hint.svg");

        // in the world, over the level and under the frame and the HUD, so no piece lands on an icon
        var confetti = new SceneObject("Confetti");
        confetti.Transform.Position = new Vector3(0, 3.9f, 0);
        var burst = confetti.AddComponent<ParticleBurst>();
        burst.SortingLayerName = "Effects";
        burst.SortingOrder = 500;
        burst.Count = 120;
        burst.Direction = 270;
        burst.Spread = 70;
        burst.MinSpeed = 2;
        burst.MaxSpeed = 7;
        burst.Gravity = 4;
        burst.MinSize = 0.12f;
        burst.MaxSize = 0.26f;
        burst.MinLifetime = 1.6f;
        burst.MaxLifetime = 2.4f;
        burst.Colors = new[] { Color.Hex("#FF595E"), Color.Hex("#FFCA3A"), Color.Hex("#8AC926"), Color.Hex("#1982C4"), Color.Hex("#6A4C93") };
        confetti.SetActive(false);
        panel._confettiParticleSystem = burst;
        return panel;
    }

    public static SettingsPanel BuildSettings(Assets assets, Func<InGamePanel?> inGame)
    {
        var panel = Panel<SettingsPanel>("Settings Canvas", 30);
        panel.IsInputDisabledOnOpen = true;
        panel.IsMechanicAudioDisabledOnOpen = true;
        var root = panel.SceneObject.Transform;
        Dim(root);
        var card = Ui("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(860, 1120));
        card.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
        Say(Ui("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(700, 120)), "settings.title", 88);
        panel._toggleOnImage = assets.LoadSvg("art/ui/toggle_on.svg");
        panel._toggleOffImage = assets.LoadSvg("art/ui/toggle_off.svg");

        Image Row(string caption, string key, float y, Action onClick)
        {
            var label = Ui(caption + " Label", card.Transform, new Vector2(0.5f, 1f), new Vector2(-130, y), new Vector2(420, 110));
            var t = Say(label, key, 60);
            t.Alignment = TextAlign.MiddleLeft;
            var sw = Ui(caption + " Switch", card.Transform, new Vector2(0.5f, 1f), new Vector2(230, y), new Vector2(220, 110));
            var img = sw.AddComponent<Image>();
            img.Sprite = panel._toggleOnImage;
            var b = sw.AddComponent<CustomButton>();
            b.TargetGraphic = img;
            b.AddListener(onClick);
            return img;
        }
        panel._sfxToggle = Row("Sound", "settings.sound", -260, panel.ToggleSfxAudio);
        panel._musicToggle = Row("Music", "settings.music", -400, panel.ToggleMusicAudio);
        panel._hapticToggle = Row("Vibration", "settings.vibration", -540, panel.ToggleHaptics);
        // the language: its own name on a button; each press moves to the next one
        var langLabel = Say(Ui("Language Label", card.Transform, new Vector2(0.5f, 1f), new Vector2(-200, -660), new Vector2(280, 110)), "settings.language", 60);
        langLabel.Alignment = TextAlign.MiddleLeft;
        panel._languageButton = TextButton(assets, card.Transform, "Language", "art/ui/button_orange.svg", "language.name", new Vector2(0.5f, 1f), new Vector2(160, -660), new Vector2(360, 120));
        panel._languageButton.AddListener(panel.NextLanguage);
        var privacy = TextButton(assets, card.Transform, "Privacy", "art/ui/button_orange.svg", "settings.privacy", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(440, 140));
        privacy.AddListener(panel.PrivacyPolicyButtonClicked);
        var close = TextButton(assets, card.Transform, "Close", "art/ui/button_green.svg", "settings.done", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(440, 140));
        close.AddListener(() => inGame()?.OpenSettings());
        Say(Ui("Version", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(700, 44)), "settings.version", 30, Color.Hex("#8D99AE"), args: ("version", GameVersion.Current));
        BuildPrivacyPage(assets, panel);
        return panel;
    }

    /// <summary>The privacy page's text over the settings, for systems with no program that opens pages.</summary>
    private static void BuildPrivacyPage(Assets assets, SettingsPanel panel)
    {
        var page = Ui("Privacy Page", panel.SceneObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 1300));
        page.AddComponent<Image>().Sprite = assets.LoadSvg("art/ui/card.svg");
        Say(Ui("Title", page.Transform, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(760, 120)), "privacy.title", 88);
        var text = Label(Ui("Text", page.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(780, 840)), "", 44);
        text.Wrap = true;
        text.MinFontSize = 26;
        text.Alignment = TextAlign.UpperLeft;
        var back = TextButton(assets, page.Transform, "Back", "art/ui/button_green.svg", "privacy.back", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(440, 140));
        back.AddListener(panel.ClosePrivacyText);
        panel._privacyPage = page;
        panel._privacyText = text;
    }

    public static MainMenuPanel BuildMainMenu(Assets assets)
    {
        var panel = Panel<MainMenuPanel>("Main Menu Canvas", 40);
        var root = panel.SceneObject.Transform;
        Dim(root);
        panel.ButtonPlay = TextButton(assets, root, "Play", "art/ui/button_green.svg", "common.play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 170));
        return panel;
    }

    public static MoviePanel BuildMovie() => Panel<MoviePanel>("Movie Canvas", 5);
}
