using System.Numerics;
using Engine;
using Engine.RaylibPlatform;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.UI;

namespace ScreenShots;

/// <summary>How one boot starts: the stored values, the remote values and the content folder.</summary>
public sealed record Start(
    Action<PreferenceStore>? Prefs = null,
    int? MetaVariant = null,
    string? ContentRoot = null,
    bool CanOpenPages = true,
    bool Rewarded = true,
    string? SplashShot = null);

/// <summary>
/// The whole game in a 540 x 960 window on a fresh data folder, stepped at 1/60 s with a fixed
/// wall clock, a seeded random generator and only the scripted pointer and keys as input.
/// </summary>
public sealed class Shot : IDisposable
{
    /// <summary>Every boot's wall clock: the daily reward's timers read the same each run.</summary>
    public static readonly DateTime Clock = new(2026, 3, 14, 10, 0, 0, DateTimeKind.Local);
    public const int Seed = 1234;
    private const float Frame = 1f / 60f;

    public RaylibPlatform Platform { get; }
    public EngineContext Context { get; }
    public EngineLoop Loop { get; }
    public GameManager Root { get; }
    public UIManager Ui => Root.UIManager!;
    public string DataDir { get; }
    public ScriptedPointer Pointer { get; } = new();
    private readonly PreferenceStore _store;
    private readonly List<Key> _keys = new();

    public Shot(string language, ArtDiskCache? artCache, Start start)
    {
        DataDir = Directory.CreateTempSubdirectory("screenshots-").FullName;
        Platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "Screens", Width = 540, Height = 960, TargetFps = 100000, OpenAudio = false });
        Context = new EngineContext(start.ContentRoot, Platform.Audio).MakeCurrent();
        var ctx = Context;
        ctx.ArtPreparer = Platform;
        if (artCache is not null) ctx.Assets.DiskCache = artCache;
        ctx.Random = new Random(Seed);
        ctx.WallClock.Source = () => Clock;
        ctx.SystemLanguages = () => new[] { language };
        // debug mode: the level's own complete and fail keys end it at once
        ctx.DebugMode = true;
        ctx.Sdk.ReadyAfterFrames = 0;
        ctx.Sdk.CanOpenPages = () => start.CanOpenPages;
        ctx.Sdk.PageOpener = _ => { };
        ctx.Sdk.RewardedEnabled = start.Rewarded;
        _store = new PreferenceStore(DataDir);
        ctx.Prefs = _store;
        ctx.Analytics = new AnalyticsSink(DataDir);
        start.Prefs?.Invoke(_store);
        if (File.Exists(Path.Combine(ctx.Assets.ContentRoot, "remote-config.json")))
            ctx.Sdk.LoadRemoteDefaults(File.ReadAllText(Path.Combine(ctx.Assets.ContentRoot, "remote-config.json")));
        if (start.MetaVariant is int m) ctx.Sdk.SetRemote("Meta_Variants", m);
        Loop = new EngineLoop(ctx, Platform);
        // the real mouse, keyboard, gamepad and window focus stay out: only the script plays
        Loop.InputHook = (raw, _) =>
        {
            raw.PointerEvents.Clear();
            raw.PressedThisFrame = raw.ReleasedThisFrame = raw.PointerDown = false;
            raw.KeysPressed.Clear();
            raw.Chars.Clear();
            raw.WheelDelta = 0;
            raw.Gamepad = default;
            raw.Focused = true;
            Pointer.Advance(Frame, raw);
            raw.KeysPressed.AddRange(_keys);
            _keys.Clear();
        };
        void ShootSplash()
        {
            // the game's own first frame: the splash drawn before the rest is built
            Platform.RequestScreenshot(start.SplashShot!);
            Loop.DrawOnly();
        }
        Root = GameScene.Build(ctx, start.SplashShot is null ? null : ShootSplash).Root;
        new SceneObject("Content Reloader").AddComponent<ContentReloader>();
        for (int i = 0; i < 600 && Root.LevelManager?.CurrentLevel is null; i++) Step();
        if (Root.LevelManager?.CurrentLevel is null) throw new InvalidOperationException("the game did not start a level");
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(Frame);
    }

    /// <summary>Steps until the condition holds (at most the given frames); false when it never did.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Presses the key in the next frame, then lets a few frames run.</summary>
    public void Press(Key key, int framesAfter = 10)
    {
        _keys.Add(key);
        Step(framesAfter);
    }

    /// <summary>Taps a point of the reference screen (1080 x 1920, from the top left) and waits for the tap to end.</summary>
    public void Tap(float x, float y, int framesAfter = 10)
    {
        Pointer.Tap(new Vector2(x, 1920 - y));
        StepUntil(() => Pointer.IsIdle, 120);
        Step(framesAfter);
    }

    /// <summary>The daily reward opens over the first level of a fresh save; most screens want it gone.</summary>
    public void CloseDailyReward()
    {
        if (Ui.DailyRewardPanel is { IsShown: true } p) p.HidePanel();
        Step(2);
    }

    public void Save(string path)
    {
        Platform.RequestScreenshot(path);
        Step();
        if (!File.Exists(path)) throw new IOException($"the screenshot was not written: {path}");
    }

    public void Dispose()
    {
        GameManager.ResetStatics();
        _store.Dispose();
        Context.Dispose();
        Platform.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
