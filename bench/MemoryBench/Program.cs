using System.Diagnostics;
using System.Globalization;
using Bench;

// Resident memory (VmRSS) as the game is played:
//   loads      1,000 level loads in the window (each drawn for 10 frames), after a warm-up pass
//              over every level; resident size every 100 loads
//   --autoplay MINUTES [WARMUP]   the game itself with --autoplay for that long, its resident size
//              sampled every 10 s after a warm-up (5 minutes unless given: autoplay keeps reaching
//              levels it has not drawn yet for a while)
//   --first-pass [LEVELS]   the game's own autoplay in the window, stepped as fast as it draws
//              (60 frames a second of game time), from level 1 until LEVELS loads (146 unless
//              given); every 10 loads the resident size, the managed heap after a full
//              collection, textures and the sizes of the game's caches: where the first pass grows
// The goal: the last sample within 10 % of the first after the warm-up.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args.Length >= 1 && args[0] == "--first-pass")
    return FirstPass(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0);
if (args.Length >= 2 && args[0] == "--autoplay")
    return Autoplay(double.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 5);
int loads = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
using (var game = new GameWindow("memory bench", artCache: true))
{
    var numbers = game.LevelNumbers;
    foreach (var n in numbers) { game.Play(n); game.Step(10); }
    var samples = new List<double>();
    int gen2 = GC.CollectionCount(2);
    Console.WriteLine($"resident memory over {loads} level loads in the window, after a warm-up pass over {numbers.Count} levels:");
    for (int i = 0; i < loads; i++)
    {
        if (i % 100 == 0) Sample(i);
        game.Play(numbers[i % numbers.Count]);
        game.Step(10);
    }
    Sample(loads);
    double growth = samples[^1] / samples[0];
    Console.WriteLine($"  last / first: {growth:0.00}, goal <= 1.10: {Stats.Verdict(growth, 1.10)}; full collections: {GC.CollectionCount(2) - gen2}");

    void Sample(int at)
    {
        double rss = Stats.ResidentMiB();
        samples.Add(rss);
        Console.WriteLine($"  after {at,5} loads: resident {rss,7:0.0} MiB, managed heap {GC.GetTotalMemory(false) / 1048576.0,6:0.0} MiB, textures {game.Platform.TextureCount}");
    }
}
return 0;

static int Autoplay(double minutes, double warmup)
{
    var repo = AppContext.BaseDirectory;
    while (!File.Exists(Path.Combine(repo, "BrainyScenes.slnx"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'))!;
    var app = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "BrainyScenes.dll");
    var data = Directory.CreateTempSubdirectory("memory-bench-autoplay-").FullName;
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { app, "--autoplay", "--data-dir", data, "--quit-after", (minutes * 60 + 5).ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine(); p.BeginErrorReadLine();
    var samples = new List<double>();
    Console.WriteLine($"resident memory of the game under --autoplay for {minutes} minutes (sampled every 10 s after {warmup} minutes' warm-up):");
    var start = Stopwatch.StartNew();
    while (!p.HasExited && start.Elapsed.TotalMinutes < minutes)
    {
        Thread.Sleep(10_000);
        if (start.Elapsed.TotalMinutes < warmup || p.HasExited) continue;
        double rss = ChildRss(p.Id);
        samples.Add(rss);
        Console.WriteLine($"  {start.Elapsed.TotalMinutes,5:0.0} min: resident {rss,7:0.0} MiB");
    }
    if (!p.WaitForExit(60_000)) p.Kill(true);
    Directory.Delete(data, true);
    if (samples.Count < 2) { Console.WriteLine("  too short to judge"); return 1; }
    double growth = samples[^1] / samples[0];
    Console.WriteLine($"  last / first: {growth:0.00}, goal <= 1.10: {Stats.Verdict(growth, 1.10)}");
    return 0;
}

static int FirstPass(int levels)
{
    using var game = new GameWindow("memory bench", artCache: true, readLevels: false);
    if (levels <= 0) levels = game.LevelNumbers.Count;
    var thumbs = Path.Combine(game.DataDir, "cache", "thumbs");
    QuorlaneStudio.Scripts.Services.LevelThumbnails.Configure(thumbs, game.Platform.RequestFrameCapture);
    var pointer = new Engine.ScriptedPointer();
    game.Platform.ScriptedPointer = pointer;
    var bot = new Engine.SceneObject("Autoplay").AddComponent<QuorlaneStudio.Scripts.Autoplay.HintBot>();
    bot.Pointer = pointer;
    bot.Slowness = 2f; // as the game's --autoplay
    Console.WriteLine($"the first pass of --autoplay in the window, {levels} loads, stepped as fast as it draws:");
    var samples = new List<double>();
    var clock = Stopwatch.StartNew();
    int gen2 = GC.CollectionCount(2);
    long frames = 0;
    int sampled = -1;
    // a level that never ends stops the run rather than the machine
    while (game.Levels.LoadCount < levels + 1 && frames < 3000L * (levels + 1))
    {
        int loads = game.Levels.LoadCount;
        if (loads % 10 == 0 && loads != sampled) { sampled = loads; Sample(loads); }
        game.Step();
        frames++;
    }
    Sample(game.Levels.LoadCount);
    double growth = samples[^1] / samples[0];
    int fulls = GC.CollectionCount(2) - gen2;
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    Console.WriteLine($"  last / first: {growth:0.00} ({clock.Elapsed.TotalSeconds:0} s, {frames} frames, full collections {fulls}); alive after a full collection at the end {GC.GetTotalMemory(true) / 1048576.0:0.0} MiB, resident then {Stats.ResidentMiB():0.0} MiB");
    return 0;

    void Sample(int at)
    {
        // as the game runs: no collection is forced (one, at the end, shows what is still alive)
        var gc = GC.GetGCMemoryInfo();
        double rss = Stats.ResidentMiB();
        samples.Add(rss);
        var content = QuorlaneStudio.Scripts.Scene.ContentStore.Current;
        var assets = game.Context.Assets;
        Console.WriteLine($"  {at,4} loads ({clock.Elapsed.TotalSeconds,4:0} s): resident {rss,6:0.0} MiB, heap committed {gc.TotalCommittedBytes / 1048576.0,5:0.0}, after the last collection {gc.HeapSizeBytes / 1048576.0,5:0.0} MiB, textures {game.Platform.TextureCount,4}, " +
            $"level files {Count(content, "_templates"),3}, sprites {Count(assets, "_sprites"),4}, pictures {Count(assets, "_pictures"),3}, sounds {Count(content.Sounds, "_clips"),3}, outlined {Count(Field(Field(game.Platform, "_painter"), "_outlined"), "_entries"),3}");
    }
}

// the caches' sizes are their own business: read here only to see which grows
static object? Field(object? owner, string field) =>
    owner?.GetType().GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)?.GetValue(owner);

static int Count(object? owner, string field) => Field(owner, field) is System.Collections.ICollection c ? c.Count : -1;

static double ChildRss(int pid)
{
    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
    return double.NaN;
}
