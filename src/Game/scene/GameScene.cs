/*
 * Builds the whole game scene in a fixed order and returns its root and splash. Build clears the
 * statics, loads the strings and shows the splash, then creates the managers under an inactive
 * root, configures them from content and attaches the panels. BuildAudio and BuildMarket fill in
 * their own parts on the way. The root is switched on near the end, so code that runs on waking
 * finds its references in place. Later steps read what earlier ones stored on the GameManager, so
 * moving a step can hand it a null.
 */
using Engine;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Level;
using QuorlaneStudio.Scripts.Market;
using QuorlaneStudio.Scripts.Rewards;
using QuorlaneStudio.Scripts.Services;
using QuorlaneStudio.Scripts.UI;
using QuorlaneStudio.Scripts.Utilities.MechanicUtilities;

namespace QuorlaneStudio.Scripts.Scene;

/// <summary>Assembles the one scene: camera, splash, the root and its managers in their places.</summary>
public static class GameScene
{
    /// <summary>
    /// On return the root is active and the splash is inactive, so a caller that wants the splash
    /// visible has to switch it on.
    /// </summary>
    public sealed record Built(GameManager Root, SceneObject Splash);

    /// <summary>Every static the game keeps goes back to its start value, so each boot starts clean.</summary>
    public static void ResetStatics()
    {
        // HeadlessGame can build the game again within one process, so a class that gains static
        // state needs its own call here, or the next build inherits the old values.
        GameManager.ResetStatics();
        InputController.ResetStatics();
        LevelBehaviour.ResetStatics();
        BaseMechanic.ResetStatics();
        DragTriggerUtility.ResetStatics();
        DebugOptions.ResetStatics();
    }

    /// <summary>The stored language, else the system's (stored from then on), else English.</summary>
    private static void ChooseLanguage(EngineContext ctx, StringTable strings)
    {
        // Without a preference store nothing can be read or kept, so the language Build already
        // picked from the system stays in force.
        if (ctx.Prefs is null) return;
        var lang = PlayerData.Language;
        if (lang.Length == 0)
        {
            // The pick is stored, so later runs take the stored branch and no longer follow a
            // change of the system's language.
            lang = strings.Pick(ctx.SystemLanguages());
            PlayerData.Language = lang;
            Log.Info($"language: {lang}, from the system");
        }
        strings.SetLanguage(lang);
    }

    /// <param name="splashBuilt">called with the splash built and before everything else, to show it at once</param>
    public static Built Build(EngineContext ctx, Action? splashBuilt = null)
    {
        // This comes first because the steps below set up new state, which a later reset could
        // wipe.
        ResetStatics();
        LevelComponents.RegisterAll();
        RewardCaptions.Install(ctx.Sdk);
        var content = ContentStore.Current;
        // the splash shows before the save is open: it speaks the system's language until the stored choice is read
        StartupMarks.Mark("build: statics reset");
        var strings = StringTable.Load(ctx.Assets);
        strings.SetLanguage(strings.Pick(ctx.SystemLanguages()));
        ctx.Strings = strings;
        StartupMarks.Mark("build: strings");
        var splash = SplashScene.Build(ctx.Assets);
        StartupMarks.Mark("build: splash");
        // The callback runs while the splash is still active and before the slower work below, so
        // it can draw a frame. The splash is switched off again right after the language is
        // settled.
        splashBuilt?.Invoke();
        ChooseLanguage(ctx, strings);
        splash.SetActive(false);

        // The root starts inactive, and the managers are added beneath it, so they do not wake
        // while their neighbours are still missing.
        var root = new SceneObject("GameManager", active: false);
        var managers = new SceneObject("Managers", root.Transform);
        T Manager<T>(string name) where T : Component, new() => new SceneObject(name, managers.Transform).AddComponent<T>();

        var gm = root.AddComponent<GameManager>();
        gm.EventManager = Manager<EventManager>("EventManager");
        gm.MarketController = Manager<MarketController>("MarketController");
        gm.UIManager = Manager<UIManager>("UIManager");
        // BuildAudio receives the GameManager while most of its managers are still unset, so it
        // may store the reference but should not read managers through it.
        gm.AudioManager = BuildAudio(Manager<AudioManager>("AudioManager"), content, gm);
        gm.CameraManager = Manager<CameraManager>("CameraManager");
        gm.DiamondManager = Manager<DiamondManager>("DiamondManager");
        gm.AnalyticsManager = Manager<AnalyticsManager>("AnalyticsManager");
        gm.RewardedAdManager = Manager<RewardedAdManager>("RewardedAdManager");
        gm.SpecialLevelManager = Manager<SpecialLevelManager>("SpecialLevelManager");
        gm.LevelManager = Manager<LevelManager>("LevelManager");
        gm.HapticsManager = Manager<HapticsManager>("HapticsManager");
        gm.ChestDataManager = Manager<ChestDataManager>("ChestDataManager");
        gm.ChestClaimManager = Manager<ChestClaimManager>("ChestClaimManager");
        gm.TopPrizeDataManager = Manager<TopPrizeDataManager>("TopPrizeDataManager");
        gm.DailyRewardManager = Manager<DailyRewardManager>("DailyRewardManager");
        gm.Inputs = Manager<InputController>("InputController");

        // The levels' parent is a separate object outside the root, so it is not covered by the
        // root's inactive state.
        var levels = new SceneObject("Levels");
        var orders = SceneData.LoadLevelOrders(content);
        gm.LevelManager.Configure(levels, orders.Orders, orders.TotalLevelCount);
        // A faulty drawing tool is logged and the build goes on without setting a renderer.
        try { gm.LevelManager.SetDrawerItemRenderer(ContentStore.Checked(content.Load("Prefabs/Drawer"), "no drawing tool is shown")); }
        catch (TemplateException e) { Log.Error($"the drawing tool is missing: {e.Message}"); }

        var (keys, chests) = SceneData.LoadChests(content);
        // This stays null when the template fails to load, and null is then passed to Configure,
        // so a bad bonus key does not stop the boot.
        Template? bonusKey = null;
        try { bonusKey = ContentStore.Checked(content.Load("Prefabs/BonusKey"), "no bonus keys in levels this run"); }
        catch (TemplateException e) { Log.Error($"the bonus key is missing: {e.Message}"); }
        gm.ChestDataManager.Configure(keys, chests, bonusKey);

        // The in-game panel has to be built before BuildMarket, which passes it to the market
        // panel.
        gm.UIManager.InGamePanel = HudBuilder.Build(ctx.Assets);
        gm.UIManager.HudPanel = PanelsBuilder.BuildHud(ctx.Assets);
        gm.UIManager.FinishPanel = PanelsBuilder.BuildFinish(ctx.Assets, gm);
        var ui = gm.UIManager;
        // The settings panel gets a function instead of the panel itself, so it reads whichever
        // in-game panel is set at the time of the call.
        gm.UIManager.SettingsPanel = PanelsBuilder.BuildSettings(ctx.Assets, () => ui.InGamePanel);
        gm.UIManager.MainMenuPanel = PanelsBuilder.BuildMainMenu(ctx.Assets);
        gm.UIManager.MoviePanel = PanelsBuilder.BuildMovie();
        gm.UIManager.DiamondPanel = DiamondPanelBuilder.Build(ctx.Assets);
        BuildMarket(ctx.Assets, gm);
        gm.MansionManager = MansionBuilder.Build(ctx.Assets, gm, managers.Transform);
        gm.UIManager.ChestPanel = ChestPanelBuilder.Build(ctx.Assets);
        gm.UIManager.ClaimPanel = ChestPanelBuilder.BuildClaim(ctx.Assets);
        // The manager and the panel share this one calendar, so the reward ids on the tiles match
        // those the manager works with. After a failed load both get the empty one.
        var calendar = DailyRewardContent.Load(ctx.Assets);
        gm.DailyRewardManager.Configure(calendar);
        gm.UIManager.DailyRewardPanel = DailyRewardPanelBuilder.Build(ctx.Assets, calendar, gm);
        ChapterPanelsBuilder.Build(ctx.Assets, gm, ChapterContent.Load(content));
        gm.UIManager.LevelsPanel = LevelsPanelBuilder.Build(ctx.Assets, gm);
        StartupMarks.Mark("build: panels");
        // This has to follow all the panel builders, because a panel still null at this point is
        // skipped and does not get the flag.
        foreach (var screen in new UIPanel?[] { ui.SettingsPanel, ui.MarketPanel, ui.ChestPanel, ui.ClaimPanel, ui.DailyRewardPanel, ui.SkinOfferPanel, ui.StoriesPanel, ui.LastSpecialChapterRewardPanel })
            if (screen is not null) screen.PlaysOpenCloseSound = true;
        // The splash was switched off earlier, so both lookups pass true to reach into an inactive
        // object.
        gm.UIManager.InGamePanel._splashScreenImage = splash.GetComponentInChildren<Image>(true);
        gm.LoadingScreen = splash.GetComponentInChildren<LoadingScreen>(true);

        gm._splashScreenObject = splash;
        NoticeBanner.Build();
        new SceneObject("Thumbnail Catcher").AddComponent<ThumbnailCatcher>().Game = gm;
        root.SetActive(true); // wakes the root once everything it refers to exists
        // The console and the desktop controls are installed after the root has woken, so they
        // meet a running game.
        if (ctx.DebugMode) DebugConsole.Install(DebugOptions.Current);
        DesktopControls.Install(gm);
        return new Built(gm, splash);
    }

    /// <summary>The catalogue, its screens, the skin offer and the worn background's frame over each level's backdrop.</summary>
    private static void BuildMarket(Assets assets, GameManager gm)
    {
        // One catalogue goes to both the controller and the market panel, so what is shown and
        // what is sold come from the same data.
        var catalogue = MarketContent.LoadCatalogue(assets);
        gm.MarketController!.Configure(catalogue);
        gm.UIManager!.MarketPanel = MarketPanelBuilder.Build(assets, catalogue, gm.UIManager.InGamePanel);
        gm.UIManager.SkinOfferPanel = SkinOfferPanelBuilder.Build(assets, MarketContent.LoadOffers(assets));
        gm.MaskMain = MarketPanelBuilder.BuildFrame();
    }

    /// <summary>
    /// Gives the audio manager one source per channel, each on a child object, and then its clips.
    /// It returns the same manager it was given, so the caller can assign the result directly.
    /// </summary>
    private static AudioManager BuildAudio(AudioManager audio, ContentStore content, GameManager gm)
    {
        var sounds = content.Sounds;
        AudioSource Source(string name, string? clip, bool loop = false, float volume = 1f)
        {
            var s = new SceneObject(name, audio.Transform).AddComponent<AudioSource>();
            // A null name leaves the source without a clip; only the music source is given one
            // here.
            s.Clip = clip is null ? null : sounds.Get(clip);
            s.Loop = loop;
            s.Volume = volume;
            return s;
        }
        audio.sfxAudioSource = Source("Sfx", null);
        audio.musicAudioSource = Source("Music", "music", loop: true, volume: 0.35f);
        // The director sits on the music source's own object and gets its source, library and game
        // here, before the root wakes.
        var director = audio.musicAudioSource.SceneObject.AddComponent<MusicDirector>();
        director.Source = audio.musicAudioSource;
        director.Library = content.Music;
        director.Game = gm;
        audio.MechanicLoopedAudioSource = Source("Mechanic Looped", null, loop: true);
        audio.MechanicSingleAudioSource = Source("Mechanic Single", null);
        audio.MarketAudioSource = Source("Market", null);
        audio.ChestAudioSource = Source("Chest", null);
        audio.MansionAudioSource = Source("Mansion", null);
        audio.SoundClips = new[] { sounds.Get("confetti"), sounds.Get("chapter") };
        // Tap and Drag play once, while Draw, Erase and Xray are marked as looped because those
        // gestures last as long as the pointer is held.
        audio.MechanicSounds = new List<MechanicSounds>
        {
            new() { MechanicType = MechanicTypes.Tap, AudioClip = sounds.Get("tap") },
            new() { MechanicType = MechanicTypes.Drag, AudioClip = sounds.Get("drop") },
            new() { MechanicType = MechanicTypes.Draw, AudioClip = sounds.Get("scribble"), IsLooped = true },
            new() { MechanicType = MechanicTypes.Erase, AudioClip = sounds.Get("rub"), IsLooped = true },
            new() { MechanicType = MechanicTypes.Xray, AudioClip = sounds.Get("scan"), IsLooped = true },
        };
        // The array is indexed by the number behind each GameSound, so the enum has to run from 0
        // without gaps and agree with the count.
        var effects = new AudioClip?[GameSounds.Count];
        for (int i = 0; i < effects.Length; i++) effects[i] = sounds.Get(GameSounds.RecipeOf((GameSound)i));
        audio.SetEffectClips(effects);
        // These clips are passed by position, so their order must match the parameters of
        // SetNamedClips; a swap would still compile and play the wrong sound.
        audio.SetNamedClips(sounds.Get("shuffle"), sounds.Get("claimed"), sounds.Get("chest"), sounds.Get("bestchest"), sounds.Get("pop"), sounds.Get("purchase"));
        return audio;
    }
}
