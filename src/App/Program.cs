using Engine;
using Engine.RaylibPlatform;
using QuorlaneStudio.Scripts.Autoplay;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            if (error is { Length: > 0 }) Console.Error.WriteLine(error);
            Console.Out.WriteLine(AppOptions.Usage);
            return error is { Length: > 0 } ? 2 : 0;
        }
        try { return Run(options); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the game stopped: {e}");
            return 1;
        }
    }

    private static int Run(AppOptions options)
    {
        var dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        using var logFile = new StreamWriter(Path.Combine(dataDir, "game.log"), append: false) { AutoFlush = true };

        // the window comes first: the engine plays through its sound device
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = SplashScene.GameTitle, Width = options.Width, Height = options.Height });
        using var ctx = new EngineContext(options.ContentDir is null ? null : Path.GetFullPath(options.ContentDir), platform.Audio).MakeCurrent();
        ctx.Logger.Console = Console.Out;
        ctx.ArtPreparer = platform;
        ctx.Logger.Written += e => logFile.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{e.Level}] {e.Message}");
        Log.Info($"{SplashScene.GameTitle}: data in {dataDir}, content in {ctx.Assets.ContentRoot}");
        // rasterised art outlives the run, so the next start skips parsing and drawing it
        using var artCache = new ArtDiskCache(Path.Combine(dataDir, "cache", "art"));
        ctx.Assets.DiskCache = artCache;

        // the store opens once the splash is up: SQLite's open need not hold back the first frame
        using var store = new StoreSlot();
        ctx.Analytics = new AnalyticsSink(dataDir);
        ConfigureSdk(ctx.Sdk, ctx.Assets, options);
        if (options.ClockOffsetHours != 0)
        {
            ctx.WallClock.Offset = TimeSpan.FromHours(options.ClockOffsetHours);
            Log.Info($"wall clock moved by {options.ClockOffsetHours.ToString(System.Globalization.CultureInfo.InvariantCulture)} h: {ctx.WallClock.Now:yyyy-MM-dd HH:mm}");
        }

        var loop = new EngineLoop(ctx, platform);
        void OpenStore()
        {
            if (store.Store is not null) return;
            store.Store = new PreferenceStore(dataDir);
            ctx.Prefs = store.Store;
            if (options.StartLevel is int start) PlayerData.CurrentLevelId = start;
        }
        double splashShownAt = -1;
        var built = GameScene.Build(ctx, () =>
        {
            // the splash and its bar show from the first frame; the rest is built under it
            loop.DrawOnly();
            platform.WaitFrame();
            splashShownAt = platform.Now;
            if (options.StartupProbe) Log.Info($"startup: first frame after {StartupProbe.MillisecondsSinceProcessStart():0} ms");
            OpenStore();
        });
        OpenStore();
        if (built.Root.LoadingScreen is { } loading && splashShownAt >= 0) loading.ShownFor = () => (float)(platform.Now - splashShownAt);
        if (options.StartupProbe) Log.Info($"startup: game built after {StartupProbe.MillisecondsSinceProcessStart():0} ms");
        // the first frames start every component and are slow: the bar keeps real time through them,
        // and the usual clamp on long frames returns with the first level
        float maxFrameDelta = ctx.Clock.MaxFrameDelta;
        ctx.Clock.MaxFrameDelta = 1f;
        new SceneObject("Content Reloader").AddComponent<ContentReloader>();
        ScriptedPointer? script = null;
        if (options.Taps.Count > 0)
        {
            script = new ScriptedPointer();
            platform.ScriptedPointer = script;
            double last = 0;
            foreach (var (x, y, at) in options.Taps.OrderBy(t => t.At))
            {
                if (at > last) script.Hold((float)(at - last));
                // the engine's pointer is y-up from the bottom left
                script.Tap(new System.Numerics.Vector2(x, 1920 - y));
                last = Math.Max(last, at) + 0.05;
            }
        }
        if (options.Autoplay)
        {
            var pointer = script ?? new ScriptedPointer();
            platform.ScriptedPointer = pointer;
            var bot = new SceneObject("Autoplay").AddComponent<HintBot>();
            bot.Pointer = pointer;
            bot.Slowness = 2f; // a demo is watched: strokes and rubs at half speed
            Log.Info("autoplay: the game plays itself");
        }

        double started = platform.Now;
        int shots = 0;
        loop.AfterUpdate = () =>
        {
            if (ctx.Input.GetKeyDown(Key.F12))
            {
                var path = Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shots}.png");
                platform.RequestScreenshot(path);
                Log.Info($"screenshot saved: {path}");
            }
        };
        var sheet = options.ContactSheet is { } sheetFile ? new ContactSheet(sheetFile) : null;
        bool quitting = false;
        loop.Run(() =>
        {
            if (quitting) return true;
            if (ctx.Clock.MaxFrameDelta != maxFrameDelta && built.Root.LevelManager?.CurrentLevel is not null) ctx.Clock.MaxFrameDelta = maxFrameDelta;
            if (options.StartupProbe && StartupProbe.Playable())
            {
                Log.Info($"startup: first playable frame after {StartupProbe.MillisecondsSinceProcessStart():0} ms");
                return true;
            }
            if (sheet is not null)
            {
                sheet.Step(platform.RequestScreenshot, platform.Now);
                return sheet.Done;
            }
            if (options.QuitAfter is double q && platform.Now - started >= q)
            {
                quitting = true;
                if (options.Screenshot is { } shot)
                {
                    platform.RequestScreenshot(Path.GetFullPath(shot));
                    return false; // one more frame draws and saves it
                }
                return true;
            }
            return false;
        });
        if (options.Screenshot is { } s && options.QuitAfter is not null)
            Log.Info(File.Exists(Path.GetFullPath(s)) ? $"screenshot saved: {Path.GetFullPath(s)}" : $"screenshot not saved: {s}");
        artCache.Flush();
        Log.Info($"art cache: {artCache.Hits} rasters read, {artCache.Misses} drawn, {artCache.Writes} entries written");
        Log.Info("bye");
        return 0;
    }

    private sealed class StoreSlot : IDisposable
    {
        public PreferenceStore? Store;
        public void Dispose() => Store?.Dispose();
    }

    private static void ConfigureSdk(PublisherSdk sdk, Assets assets, AppOptions options)
    {
        if (assets.Exists("remote-config.json")) sdk.LoadRemoteDefaults(assets.ReadText("remote-config.json"));
        else Log.Warning("content/remote-config.json missing: remote values default to 0");
        if (options.MetaVariant is int m) sdk.SetRemote("Meta_Variants", m);
        if (options.LevelVariant is int l) sdk.SetRemote("Level_Variants", l);
        sdk.RewardedEnabled = !options.NoRewarded;
    }
}
