using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibPlatform;
using QuorlaneStudio.Scripts.Autoplay;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Data;
using QuorlaneStudio.Scripts.Scene;
using QuorlaneStudio.Scripts.Services;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        WindowsConsole.AttachToParent();
        // what the runtime does once and slowly takes milliseconds each: a thread of its own does it while the window opens
        new Thread(WarmUp) { IsBackground = true, Name = "warm-up" }.Start();
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            if (error is { Length: > 0 }) Console.Error.WriteLine(error);
            Console.Out.WriteLine(AppOptions.Usage);
            return error is { Length: > 0 } ? 2 : 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{SplashScene.GameTitle} {AppVersion.Current}");
            return 0;
        }
        if (options.CheckStrings) return CheckStrings(options);
        // the window's OpenGL driver loads beside the rest of the start
        GlDriverWarmUp.Start();
        try { return Run(options); }
        catch (TemplateException e)
        {
            // a screen cannot be left out as a level can: say which file and where, and stop
            string text = $"the game cannot start: a content file is broken: {e.Message}";
            Console.Error.WriteLine(text);
            AppendToLog(options, text);
            WindowsConsole.ShowError(SplashScene.GameTitle, text);
            return 3;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"the game stopped: {e}");
            // a windowed program has no console to show it: the log is where the player finds it
            AppendToLog(options, $"the game stopped: {e}");
            return 1;
        }
    }

    private static void WarmUp()
    {
        // the local time zone (the log's first lines need it), the version's attribute (the first
        // custom attribute read), the console and the thread pool's first task
        _ = TimeZoneInfo.Local;
        _ = AppVersion.Current;
        _ = Console.Out;
        ThreadPool.UnsafeQueueUserWorkItem(_ => { }, null);
        StartupMarks.Mark("warmed up");
    }

    private static int CheckStrings(AppOptions options)
    {
        var root = options.ContentDir is null ? Assets.FindContentRoot() : Path.GetFullPath(options.ContentDir);
        var problems = ShippedStrings.Check(root);
        foreach (var p in problems) Console.Out.WriteLine(p);
        Console.Out.WriteLine(problems.Count == 0 ? "strings: every language has every text" : $"strings: {problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }

    private static void AppendToLog(AppOptions options, string line)
    {
        try { File.AppendAllText(Path.Combine(options.ResolveDataDir(), "game.log"), $"{DateTime.Now:HH:mm:ss.fff} [Error] {line}{Environment.NewLine}"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static int Run(AppOptions options)
    {
        var dataDir = options.ResolveDataDir();
        // the data folder, its lock and the log are set up on a worker while the window opens; the
        // window shows only once the lock is known to be this run's
        // (lines from before the log opens wait for it; workers write to it too: the sound device and art open on them)
        using var logFile = new DataFolderStart(dataDir, $"{SplashScene.GameTitle} {AppVersion.Current} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier})");
        void ToFile(LogEntry e) => logFile.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{e.Level}] {e.Message}");
        // the window and the sound device open before the engine: what they say lands in the log too
        Log.BeforeEngine = e =>
        {
            ToFile(e);
            if (e.Level >= LogLevel.Info) Console.Out.WriteLine($"[{e.Level.ToString().ToLowerInvariant()}] {e.Message}");
        };

        GraphicsCheck.Unavailable = message =>
        {
            // the console has it already; a windowed program has only the log and a message box (the
            // process ends from here, so the log is taken up now)
            logFile.OpenLog();
            logFile.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [Error] {message}");
            WindowsConsole.ShowError(SplashScene.GameTitle, message);
        };
        // the content store and the art cache are made, and the splash's art read (parsed, on a first
        // start), on a worker while the window opens; rasterised art outlives the run, so the next
        // start skips parsing and drawing it
        var contentRoot = options.ContentDir is null ? Assets.FindContentRoot() : Path.GetFullPath(options.ContentDir);
        var assetsMade = new TaskCompletionSource<Assets>();
        _ = Task.Run(() =>
        {
            Assets made;
            try { made = new Assets(contentRoot) { DiskCache = new ArtDiskCache(Path.Combine(dataDir, "cache", "art")) }; }
            catch (Exception e) { assetsMade.SetException(e); return; }
            assetsMade.SetResult(made);
            StartupMarks.Mark("assets made");
            StringTable.LoadAhead(made);
            foreach (var (file, _) in SplashArt.Files) made.LoadSvg(file);
            StartupMarks.Mark("splash svg read");
        });
        // the window comes first: the engine plays through its sound device
        var windowFile = Path.Combine(dataDir, "window.json");
        bool sized = options.WindowSizeGiven;
        StartupMarks.Mark("opening the window");
        using var platform = new RaylibPlatform(new RaylibPlatformOptions
        {
            Title = SplashScene.GameTitle,
            Width = options.Width,
            Height = options.Height,
            FitToMonitor = !sized,
            Restore = sized ? null : WindowPlacement.Load(windowFile),
            BeforeShow = () => !logFile.Result.HeldByOther,
        });
        var (folderProblem, _, held, logStream) = logFile.Result;
        if (held)
        {
            Console.Error.WriteLine($"{SplashScene.GameTitle} is already running with the data folder {dataDir}; close it first, or start with another --data-dir.");
            return 3;
        }
        GameVersion.Current = AppVersion.Current;
        logFile.OpenLog();
        StartupMarks.Mark("window open");
        var assets = assetsMade.Task.GetAwaiter().GetResult();
        using var artCache = assets.DiskCache!;
        using var ctx = EngineContext.Over(assets, platform.Audio).MakeCurrent();
        // the splash's art is drawn on workers while the rest of the splash is set up (waiting here for a parse still running)
        foreach (var size in SplashArt.TextSizes) platform.PrepareText(size);
        foreach (var (file, pixels) in SplashArt.Files) platform.Prepare(assets.LoadSvg(file), pixels);
        StartupMarks.Mark("splash art asked");
        ctx.Logger.Console = Console.Out;
        ctx.ArtPreparer = platform;
        if (logStream is not null) ctx.Logger.Written += ToFile;
        ctx.DebugMode = options.Debug;
        if (options.Debug) Log.Info("debug run: F1 console, c completes and f fails the level");
        Log.Info($"{SplashScene.GameTitle}: data in {dataDir}, content in {ctx.Assets.ContentRoot}, process {Environment.ProcessId}");
        if (folderProblem is not null) Log.Error($"the data folder {dataDir} cannot be used ({folderProblem}): nothing is saved this run");
        else if (logStream is null) Log.Warning($"game.log cannot be written in {dataDir}; logging to the console only");
        // SIGTERM and Ctrl+C end through the normal shutdown, so the store and the art cache are flushed
        bool stopSignal = false;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopSignal = true; });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stopSignal = true; });
        Log.Info($"font: {platform.FontMetrics.FontPath ?? "none (raylib's built-in font)"}");

        // the store opens once the splash is up: SQLite's open need not hold back the first frame
        using var store = new StoreSlot();
        ctx.Analytics = new AnalyticsSink(dataDir);
        if (options.ClockOffsetHours != 0)
        {
            ctx.WallClock.Offset = TimeSpan.FromHours(options.ClockOffsetHours);
            Log.Info($"wall clock moved by {options.ClockOffsetHours.ToString(System.Globalization.CultureInfo.InvariantCulture)} h: {ctx.WallClock.Now:yyyy-MM-dd HH:mm}");
        }

        var loop = new EngineLoop(ctx, platform);
        void SetUpUnderTheBar()
        {
            if (store.Store is not null) return;
            // the remote defaults and the thumbnails are set up under the bar too: the splash uses neither
            ConfigureSdk(ctx.Sdk, ctx.Assets, options);
            LevelThumbnails.Configure(folderProblem is null ? Path.Combine(dataDir, "cache", "thumbs") : null, platform.RequestFrameCapture);
            store.Store = new PreferenceStore(dataDir);
            ctx.Prefs = store.Store;
            if (options.StartLevel is int start) PlayerData.CurrentLevelId = start;
        }
        double splashShownAt = -1;
        Task<List<(byte[], int)>>? icon = null;
        var built = GameScene.Build(ctx, () =>
        {
            // the splash and its bar show from the first frame; the rest is built under it
            loop.DrawOnly();
            StartupMarks.Mark("splash drawn");
            platform.WaitFrame();
            StartupMarks.Mark("first frame shown");
            splashShownAt = platform.Now;
            if (options.StartupProbe) Log.Info($"startup: first frame after {StartupProbe.MillisecondsSinceProcessStart():0} ms");
            SetUpUnderTheBar();
            // the icon's rasters wait for the first frame too, and are drawn on a worker
            icon = DrawWindowIcon(ctx.Assets);
        });
        if (splashShownAt < 0) icon = DrawWindowIcon(ctx.Assets);
        SetUpUnderTheBar();
        var prefs = store.Store!;
        StartupMarks.Mark("game built");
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
            prefs.RetryIfDue();
            if (ctx.Input.GetKeyDown(Key.F12))
            {
                var path = Path.Combine(dataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}-{++shots}.png");
                platform.RequestScreenshot(path);
                Log.Info($"screenshot saved: {path}");
            }
        };
        var sheet = options.ContactSheet is { } sheetFile ? new ContactSheet(sheetFile) : null;
        bool quitting = false;
        bool screenArtAsked = false;
        loop.Run(() =>
        {
            if (quitting) return true;
            if (icon is { IsCompleted: true } drawn)
            {
                icon = null;
                if (drawn.IsCompletedSuccessfully) platform.SetWindowIcon(drawn.Result);
                else Log.Error($"the window icon could not be drawn: {drawn.Exception?.InnerException?.Message}");
            }
            if (!screenArtAsked && built.Root.IsReady)
            {
                // the play screen's art is drawn on workers while the bar fills, so the first level's frame only uploads
                screenArtAsked = true;
                ScreenArt.Prepare(platform, built.Root);
                StartupMarks.Mark("screen art asked");
            }
            if (ctx.Clock.MaxFrameDelta != maxFrameDelta && built.Root.LevelManager?.CurrentLevel is not null) ctx.Clock.MaxFrameDelta = maxFrameDelta;
            if (Volatile.Read(ref stopSignal))
            {
                Log.Info("asked to stop: shutting down");
                return true;
            }
            if (options.StartupProbe && StartupProbe.Playable())
            {
                StartupMarks.Mark("playable");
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
        // a size given on the command line is the tool's, not the player's
        if (!sized && folderProblem is null) WindowPlacement.Save(windowFile, platform.WindowState);
        artCache.Flush();
        if (prefs.CanSave && !prefs.Flush()) Log.Error($"{prefs.PendingCount} value(s) could not be saved at the end of the run");
        Log.Info($"art cache: {artCache.Hits} rasters read, {artCache.Misses} drawn, {artCache.Writes} entries written");
        foreach (var (line, count) in ctx.Exceptions.Repeats()) Log.Error($"{line} (seen {count} times this run)");
        Log.Info("bye");
        return 0;
    }

    private sealed class StoreSlot : IDisposable
    {
        public PreferenceStore? Store;
        public void Dispose() => Store?.Dispose();
    }

    private const string IconFile = "icon/brainy-scenes.svg";

    /// <summary>The window icon's squares, drawn on a worker; the window takes them on its own thread.</summary>
    private static Task<List<(byte[], int)>>? DrawWindowIcon(Assets assets)
    {
        if (!assets.Exists(IconFile)) { Log.Warning($"window icon missing: content/{IconFile}"); return null; }
        var sprite = assets.LoadSvg(IconFile);
        return Task.Run(() =>
        {
            var images = new List<(byte[], int)>();
            foreach (int size in new[] { 16, 32, 48, 64, 128 })
                if (assets.Rasterize(sprite, size, size) is { } rgba) images.Add((rgba, size));
            return images;
        });
    }

    private static void ConfigureSdk(PublisherSdk sdk, Assets assets, AppOptions options)
    {
        if (!assets.Exists("remote-config.json")) Log.Warning("content/remote-config.json missing: remote values default to 0");
        else
        {
            try { sdk.LoadRemoteDefaults(assets.ReadText("remote-config.json")); }
            catch (Exception e) when (e is ContentRefusedException or IOException or UnauthorizedAccessException) { Log.Error($"remote-config.json: $: {e.Message}; remote values default to 0"); }
        }
        if (options.MetaVariant is int m) sdk.SetRemote("Meta_Variants", m);
        if (options.LevelVariant is int l) sdk.SetRemote("Level_Variants", l);
        sdk.RewardedEnabled = !options.NoRewarded;
    }
}
