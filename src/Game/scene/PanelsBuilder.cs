/*
 * Builds the screens around play: each method loads one screen by name, adds its panel component
 * to the root, fills the panel's fields from paths in the file and returns the panel. Buttons that
 * act on something outside their own panel look it up when pressed, so that target may be created
 * or replaced after the screen is built. Texts that show a value from code get it through SetKey,
 * with the key they have in the file. ArtOf is also used by other builders.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.UI;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>The screens around play, each from its file in content/ui, and their wiring.</summary>
public static class PanelsBuilder
{
    private static T Panel<T>(UiScreen screen) where T : UIPanel, new() => screen.Root.AddComponent<T>();

    /// <summary>The art of a screen's prototype that holds only an image: a face the game swaps in at run time.</summary>
    internal static Sprite? ArtOf(UiScreen screen, string prototype)
    {
        // The prototype is copied under an inactive holder just to read its sprite, and the holder
        // is destroyed even if the copying throws. The result is null when the prototype has no
        // image.
        var holder = new SceneObject("Face", null, ui: true, active: false);
        try { return screen.Instantiate(prototype, holder.Transform).GetComponent<Image>()?.Sprite; }
        finally { SceneObject.Destroy(holder); }
    }

    public static HudPanel BuildHud(Assets assets)
    {
        var screen = UiScreen.Load(ContentStore.Current, "mechanic-bar");
        var hud = Panel<HudPanel>(screen);
        var controller = screen.Object("Mechanic Bar").AddComponent<MechanicBarController>();
        var singleBar = screen.Object("Mechanic Bar/Single Bar").AddComponent<SingleMechanicBar>();
        var multiBar = screen.Object("Mechanic Bar/Multi Bar").AddComponent<MultiMechanicBar>();
        multiBar._leftPos = screen.Rect("Mechanic Bar/Multi Bar/Left");
        multiBar._rightPos = screen.Rect("Mechanic Bar/Multi Bar/Right");
        multiBar._spriteRenderer = screen.Get<Image>("Mechanic Bar/Multi Bar");
        multiBar._firstMechanicSprite = ArtOf(screen, "First Mechanic");
        multiBar._secondMechanicSprite = ArtOf(screen, "Second Mechanic");

        // each bar holds one icon per mechanic
        foreach (var kind in Enum.GetValues<MechanicTypes>())
            foreach (var (bar, list) in new[] { ("Single Bar", singleBar._mechanicBarIcons), ("Multi Bar", multiBar._mechanicBarIcons) })
            {
                // Every MechanicTypes value needs an "Icon" node in both bars, so a new mechanic
                // means adding two nodes to the screen file.
                var tag = screen.Object($"Mechanic Bar/{bar}/Icon {kind}").AddComponent<MechanicBarIcon>();
                tag.MechanicType = kind;
                list.Add(tag);
            }
        controller._singleBar = singleBar;
        controller._multiBar = multiBar;
        hud._mechanicBarController = controller;
        return hud;
    }

    public static FinishPanel BuildFinish(Assets assets, GameManager gm)
    {
        var content = ContentStore.Current;
        var screen = UiScreen.Load(content, "finish");
        var panel = Panel<FinishPanel>(screen);
        panel.WinPanel = screen.Object("Win");
        // The level manager is read at each press, not now, so it may still be null while the
        // screen is built; a press without one does nothing.
        screen.Get<CustomButton>("Win/Card/Button").AddListener(() => gm.LevelManager?.ContinueToNextLevel());
        panel.LosePanel = screen.Object("Lose");
        screen.Get<CustomButton>("Lose/Card/Button").AddListener(() => gm.LevelManager?.RetryCurrentLevel());
        // the captions promise what a win pays, from the one place that pays it
        foreach (var caption in new[] { "Win/Card/Caption", "Lose/Card/Caption" })
        {
            var t = screen.Get<Text>(caption);
            // Sets the same key and English text again, now with the reward as "brains", so the
            // caption follows LevelManager.WinReward. A caption without a key is refused, as there
            // would be nothing to fill in.
            t.SetKey(t.Key ?? throw new TemplateException(screen.File, "$", $"'{caption}' needs a text key"), t.English, ("brains", LevelManager.WinReward));
        }

        // Created with no parent, so the confetti is not part of the finish screen's tree and does
        // not follow its root.
        var confetti = SceneObject.Instantiate(content.Load("Prefabs/Confetti"), null);
        panel._confettiParticleSystem = confetti.GetComponent<ParticleBurst>() ?? throw new TemplateException("prefabs/Confetti.json", "$", "the confetti needs \"particles\"");
        return panel;
    }

    /// <summary>
    /// The in-game panel comes as a function that is called on each press of Close, so the settings
    /// can be built before the HUD exists.
    /// </summary>
    public static SettingsPanel BuildSettings(Assets assets, Func<InGamePanel?> inGame)
    {
        var screen = UiScreen.Load(ContentStore.Current, "settings");
        var panel = Panel<SettingsPanel>(screen);
        panel.IsInputDisabledOnOpen = true;
        panel.IsMechanicAudioDisabledOnOpen = true;
        panel._toggleOnImage = ArtOf(screen, "On Face");
        panel._toggleOffImage = ArtOf(screen, "Off Face");

        // Adds the listener and returns the image of the same node, which must therefore carry
        // both a button and an image; the panel can then swap the on and off faces on it.
        Image Switch(string path, Action onClick)
        {
            screen.Get<CustomButton>(path).AddListener(onClick);
            return screen.Get<Image>(path);
        }
        panel._sfxToggle = Switch("Card/Sound Switch", panel.ToggleSfxAudio);
        panel._musicToggle = Switch("Card/Music Switch", panel.ToggleMusicAudio);
        panel._hapticToggle = Switch("Card/Vibration Switch", panel.ToggleHaptics);
        // the language: its own name on a button; each press moves to the next one
        panel._languageButton = screen.Get<CustomButton>("Card/Language");
        panel._languageButton.AddListener(panel.NextLanguage);
        screen.Get<CustomButton>("Card/Privacy").AddListener(panel.PrivacyPolicyButtonClicked);
        // Closing goes through the HUD's OpenSettings and not through this panel; with no HUD the
        // press does nothing.
        screen.Get<CustomButton>("Card/Close").AddListener(() => inGame()?.OpenSettings());
        var version = screen.Get<Text>("Card/Version");
        // Unlike the finish captions, a version text without a key is accepted and falls back to
        // "settings.version".
        version.SetKey(version.Key ?? "settings.version", version.English, ("version", GameVersion.Current));

        // the privacy page's text over the settings, for systems with no program that opens pages
        panel._privacyPage = screen.Object("Privacy Page");
        panel._privacyText = screen.Get<Text>("Privacy Page/Text");
        screen.Get<CustomButton>("Privacy Page/Back").AddListener(panel.ClosePrivacyText);
        return panel;
    }

    public static MainMenuPanel BuildMainMenu(Assets assets)
    {
        var screen = UiScreen.Load(ContentStore.Current, "main-menu");
        var panel = Panel<MainMenuPanel>(screen);
        panel.ButtonPlay = screen.Get<CustomButton>("Play");
        return panel;
    }

    public static MoviePanel BuildMovie() => Panel<MoviePanel>(UiScreen.Load(ContentStore.Current, "movie"));
}
