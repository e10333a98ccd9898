using System.Diagnostics;
using Engine;
using Engine.RaylibPlatform;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;

namespace Bench;

/// <summary>The whole game in a 540 x 960 window on a temporary data folder, as the benchmarks drive it.</summary>
public sealed class GameWindow : IDisposable
{
    public RaylibPlatform Platform { get; }
    public EngineContext Context { get; }
    public EngineLoop Loop { get; }
    public GameManager Root { get; }
    public LevelManager Levels { get; }
    public string DataDir { get; }
    private readonly PreferenceStore _store;
    private readonly ArtDiskCache? _artCache;
    private readonly Dictionary<int, JsonTemplate> _templates = new();

    public GameWindow(string title, bool artCache = false, bool readLevels = true)
    {
        DataDir = Directory.CreateTempSubdirectory("bench-game-").FullName;
        Platform = new RaylibPlatform(new RaylibPlatformOptions { Title = title, Width = 540, Height = 960, TargetFps = 100000, OpenAudio = false });
        Context = new EngineContext(null, Platform.Audio).MakeCurrent();
        Context.ArtPreparer = Platform;
        if (artCache)
        {
            _artCache = new ArtDiskCache(Path.Combine(DataDir, "cache", "art"));
            Context.Assets.DiskCache = _artCache;
        }
        _store = new PreferenceStore(DataDir);
        Context.Prefs = _store;
        Context.Analytics = new AnalyticsSink(DataDir);
        Loop = new EngineLoop(Context, Platform);
        Root = GameScene.Build(Context).Root;
        // as the game does: the play screen's art is asked for once the game is built, under the bar
        bool screenArt = false;
        for (int i = 0; i < 600 && Root.LevelManager?.CurrentLevel is null; i++)
        {
            if (!screenArt && Root.IsReady) { screenArt = true; ScreenArt.Prepare(Platform, Root); }
            Step();
        }
        if (!screenArt) ScreenArt.Prepare(Platform, Root);
        Levels = Root.LevelManager ?? throw new InvalidOperationException("the game did not start a level");
        // read ahead so the timed loads parse no level file (a bench playing as the game does reads them as it goes)
        if (readLevels) foreach (var n in LevelNumbers) _templates[n] = ContentStore.Current.Load("Levels/Level" + n);
    }

    public IReadOnlyList<int> LevelNumbers => ContentStore.Current.LevelNumbers();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Step(1 / 60.0);
    }

    /// <summary>Names the level to play next and lets the game prepare it, as it does while its win panel shows.</summary>
    public void Next(int level)
    {
        Levels.SetForcedPlayLevel(_templates[level]);
        Levels.PrepareNextLevelArt();
    }

    /// <summary>Replaces the level on screen with this one, as the game's own next-level path does.</summary>
    public void Play(int level)
    {
        Levels.SetForcedPlayLevel(_templates[level]);
        Levels.StartGame();
    }

    public void Dispose()
    {
        GameManager.ResetStatics();
        _store.Dispose();
        Context.Dispose();
        _artCache?.Dispose();
        Platform.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

public static class Stats
{
    public static double Pct(List<double> v, double q)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }

    public static double Mean(List<double> v) => v.Count == 0 ? 0 : v.Average();

    public static double Median(List<double> v) => Pct(v, 0.5);

    /// <summary>"met" or "NOT met" for a ratio against its goal (lower is better).</summary>
    public static string Verdict(double ratio, double goal) => ratio <= goal ? "met" : "NOT met";

    /// <summary>Resident memory of this process (VmRSS), in MiB.</summary>
    public static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
