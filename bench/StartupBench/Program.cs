using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.RaylibPlatform;
using QuorlaneStudio.Scripts.Core;
using QuorlaneStudio.Scripts.Scene;
using Raylib_cs;
using Color = Raylib_cs.Color;

// Start-up and the heaviest level, in one run (under Xvfb):
//   start-up  the game from the command to its first playable frame of level 1, loading bar
//             included: first start (empty data folder, so no art cache) and second start (same
//             folder), next to a bare raylib program that opens a window and draws one frame
//   frames    every level's frame in the game's own window, then the heaviest one in blocks
//             interleaved with empty raylib frames
// The child modes below are what the driver launches.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args is ["--floor"]) return Floor();
if (args is ["--frames", var b]) return Frames(int.Parse(b, CultureInfo.InvariantCulture));

int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
int blocks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
var repo = FindRepo();
Console.WriteLine("building the game (Release)...");
Run("dotnet", $"build -c Release -v q -nologo \"{Path.Combine(repo, "src", "App")}\"", null, _ => false, 600_000);
var app = Directory.GetFiles(Path.Combine(repo, "src", "App", "bin", "Release"), "BrainyScenes.dll", SearchOption.AllDirectories).Single();
var self = typeof(Program).Assembly.Location;

var floor = new List<double>(); var cold = new List<double>(); var warm = new List<double>();
var coldIn = new List<double>(); var warmIn = new List<double>();
long cacheBytes = 0; int cacheFiles = 0;
for (int r = 0; r < rounds; r++)
{
    var data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
    try
    {
        floor.Add(Launch($"\"{self}\" --floor", "first frame", out _));
        cold.Add(Launch($"\"{app}\" --data-dir \"{data}\" --startup-probe", "startup: first playable frame", out var c));
        warm.Add(Launch($"\"{app}\" --data-dir \"{data}\" --startup-probe", "startup: first playable frame", out var w));
        coldIn.Add(c); warmIn.Add(w);
        var files = new DirectoryInfo(Path.Combine(data, "cache", "art")).GetFiles();
        cacheFiles = files.Length; cacheBytes = files.Sum(f => f.Length);
    }
    finally { Directory.Delete(data, true); }
}
static double Median(List<double> v) { var s = v.OrderBy(x => x).ToArray(); return s[s.Length / 2]; }
Console.WriteLine($"start-up, median of {rounds} rounds (command to first frame, as the launcher sees it; in brackets, from the process start as the game logs it):");
Console.WriteLine($"  bare raylib window, one frame   {Median(floor),7:0} ms");
Console.WriteLine($"  game, first start (no cache)    {Median(cold),7:0} ms   ({Median(coldIn):0} ms)");
Console.WriteLine($"  game, second start (cache)      {Median(warm),7:0} ms   ({Median(warmIn):0} ms)");
Console.WriteLine($"  of which the loading bar fills for 1.5 s; art cache after a start: {cacheFiles} files, {cacheBytes / 1024.0:0} KiB");

Console.WriteLine();
Run("dotnet", $"\"{self}\" --frames {blocks}", line => Console.WriteLine(line), _ => false, 900_000);
return 0;

// a launched program's time from the command to the line it prints at its first frame
static double Launch(string arguments, string marker, out double inProcess)
{
    double found = -1, reported = -1;
    var sw = Stopwatch.StartNew();
    Run("dotnet", arguments, null, line =>
    {
        if (found >= 0 || !line.Contains(marker, StringComparison.Ordinal)) return false;
        found = sw.Elapsed.TotalMilliseconds;
        var m = System.Text.RegularExpressions.Regex.Match(line, @"after (\d+) ms");
        if (m.Success) reported = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return true;
    }, 120_000);
    if (found < 0) throw new InvalidOperationException($"'{marker}' never appeared: dotnet {arguments}");
    inProcess = reported;
    return found;
}

static void Run(string file, string arguments, Action<string>? echo, Func<string, bool> watch, int timeoutMs)
{
    var psi = new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) is not null)
    {
        echo?.Invoke(line);
        watch(line);
    }
    if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"{file} {arguments}"); }
    if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} exited with {p.ExitCode}");
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "BrainyScenes.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("run the bench from inside the repository");
}

// the floor: what any raylib program pays for the runtime, a window and one frame
static int Floor()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(540, 960, "startup floor");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkGray);
    Raylib.EndDrawing();
    Console.WriteLine("first frame");
    Console.Out.Flush();
    Raylib.CloseWindow();
    return 0;
}

static void EmptyFrame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(0x1E, 0x1F, 0x2E, 0xFF));
    Raylib.EndDrawing();
}

static int Frames(int blocks)
{
    const int perBlock = 30;
    var data = Directory.CreateTempSubdirectory("startup-bench-frames-").FullName;
    try
    {
        using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "level frames", Width = 540, Height = 960, TargetFps = 100000, OpenAudio = false });
        using var ctx = new EngineContext(null, platform.Audio).MakeCurrent();
        using var store = new PreferenceStore(data);
        ctx.Prefs = store;
        ctx.Analytics = new AnalyticsSink(data);
        var loop = new EngineLoop(ctx, platform);
        var root = GameScene.Build(ctx).Root;
        for (int i = 0; i < 600 && root.LevelManager?.CurrentLevel is null; i++) loop.Step(1 / 60.0);
        var levels = root.LevelManager ?? throw new InvalidOperationException("the game did not start a level");

        var numbers = ContentStore.Current.LevelNumbers();
        var sw = new Stopwatch();
        var perLevel = new List<(int Number, double Mean, int Objects)>();
        // the first pass only warms the JIT and the textures, so early levels are not judged cold
        for (int pass = 0; pass < 2; pass++)
            foreach (var n in numbers)
            {
                levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level" + n));
                levels.StartGame();
                for (int f = 0; f < 30; f++) loop.Step(1 / 60.0); // the opening settles
                if (pass == 0) continue;
                sw.Restart();
                for (int f = 0; f < 60; f++) loop.Step(1 / 60.0);
                perLevel.Add((n, sw.Elapsed.TotalMilliseconds / 60, ctx.Scene.LiveObjectCount));
            }
        var heaviest = perLevel.MaxBy(l => l.Mean);
        levels.SetForcedPlayLevel(ContentStore.Current.Load("Levels/Level" + heaviest.Number));
        levels.StartGame();
        // ten seconds in: the hint timer, the first loops and the rasters of every size are behind it
        for (int f = 0; f < 600; f++) { loop.Step(1 / 60.0); EmptyFrame(); }

        var empty = new List<double>(); var level = new List<double>();
        long allocated = 0; int counted = 0;
        for (int b = 0; b < blocks; b++)
        {
            for (int f = 0; f < perBlock; f++) { sw.Restart(); EmptyFrame(); empty.Add(sw.Elapsed.TotalMilliseconds); }
            for (int f = 0; f < perBlock; f++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                loop.Step(1 / 60.0);
                level.Add(sw.Elapsed.TotalMilliseconds);
                if (b >= blocks / 4) { allocated += GC.GetAllocatedBytesForCurrentThread() - a0; counted++; }
            }
        }
        static (double Mean, double P99) Stats(List<double> v)
        {
            var s = v.OrderBy(x => x).ToArray();
            return (s.Average(), s[Math.Min(s.Length - 1, (int)(0.99 * s.Length))]);
        }
        var (em, e99) = Stats(empty); var (lm, l99) = Stats(level);
        var top = perLevel.OrderByDescending(l => l.Mean).Take(5).Select(l => $"{l.Number} {l.Mean:0.00} ms");
        Console.WriteLine($"level frames, 540x960: {numbers.Count} levels, 60 frames each; the heaviest five: {string.Join(", ", top)}");
        Console.WriteLine($"heaviest level {heaviest.Number} ({heaviest.Objects} scene objects with the screens), {blocks} blocks of {perBlock} frames per case:");
        Console.WriteLine($"  empty raylib frame   mean {em,7:0.000} ms   p99 {e99,7:0.000} ms");
        Console.WriteLine($"  level {heaviest.Number,-3} frame      mean {lm,7:0.000} ms   p99 {l99,7:0.000} ms");
        Console.WriteLine($"  level / empty        mean {lm / em,7:0.00}      p99 {l99 / e99,7:0.00}");
        Console.WriteLine($"  allocated per level frame in the steady state: {allocated / (double)Math.Max(1, counted):0.0} bytes over {counted} frames");
        GameManager.ResetStatics();
    }
    finally { Directory.Delete(data, true); }
    return 0;
}
