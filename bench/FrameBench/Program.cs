using System.Diagnostics;
using System.Globalization;
using Bench;
using Engine.RaylibPlatform;
using FrameBench;

// The heaviest level's whole frame against its floor, in one window and one process:
//   survey   every level played for 60 frames twice after a warm-up pass; the heaviest is chosen
//            (or the level given after the blocks)
//   engine   that level's frame as the game runs it (update, scene walk, drawing)
//   floor    one frame of it, recorded call by call, replayed with the bare raylib calls
//   empty    an empty raylib frame
// The three cases interleave in blocks of 30 frames, their order turning each block.
//   --same-pixels DIR [levels]   writes engine-N.png and floor-N.png per level (the pixel test)
//   --shots DIR                  writes shot-N.png of every level at frame 120 (to compare painters)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args is ["--shots", var shots]) return Shots(shots);
if (args.Length > 0 && args[0] == "--same-pixels") return SamePixels(args[1], args.Skip(2).Select(int.Parse).ToArray());
int blocks = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
int? forced = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : null;
const int perBlock = 30;
const double goal = 1.25;

using (var game = new GameWindow("frame bench"))
{
    var numbers = game.LevelNumbers;
    var survey = new List<(int Number, double Mean)>(numbers.Count);
    var surveyBytes = new List<(int Number, double Bytes)>(numbers.Count);
    var sw = new Stopwatch();
    // a warm-up pass, then two measured ones: each level keeps its lower mean, since noise only adds
    var best = new Dictionary<int, double>();
    for (int pass = 0; pass < 3; pass++)
        foreach (var n in numbers)
        {
            game.Play(n);
            game.Step(30);
            if (pass == 0) continue;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            game.Step(60);
            double mean = sw.Elapsed.TotalMilliseconds / 60;
            best[n] = Math.Min(best.GetValueOrDefault(n, double.MaxValue), mean);
            if (pass == 1) surveyBytes.Add((n, (GC.GetAllocatedBytesForCurrentThread() - a0) / 60.0));
        }
    foreach (var (n, mean) in best) survey.Add((n, mean));
    var heaviest = forced ?? survey.MaxBy(l => l.Mean).Number;
    game.Play(heaviest);
    // ten seconds in: the hint timer, the first loops and every raster size are behind it
    game.Step(600);
    var recording = game.Platform.RecordNextFrame();
    game.Step();
    for (int i = 0; i < 60; i++) { Replay.Frame(recording); Replay.Empty(); game.Step(); }

    int total = blocks * perBlock;
    var empty = new List<double>(total); var floor = new List<double>(total); var engine = new List<double>(total);
    long allocated = 0; int counted = 0;
    for (int b = 0; b < blocks; b++)
        for (int c = 0; c < 3; c++)
        {
            switch ((b + c) % 3)
            {
                case 0:
                    for (int f = 0; f < perBlock; f++) { sw.Restart(); Replay.Empty(); empty.Add(sw.Elapsed.TotalMilliseconds); }
                    break;
                case 1:
                    for (int f = 0; f < perBlock; f++) { sw.Restart(); Replay.Frame(recording); floor.Add(sw.Elapsed.TotalMilliseconds); }
                    break;
                default:
                    for (int f = 0; f < perBlock; f++)
                    {
                        long a0 = GC.GetAllocatedBytesForCurrentThread();
                        sw.Restart();
                        game.Step();
                        engine.Add(sw.Elapsed.TotalMilliseconds);
                        if (b >= blocks / 4) { allocated += GC.GetAllocatedBytesForCurrentThread() - a0; counted++; }
                    }
                    break;
            }
        }
    var ops = recording.Ops.GroupBy(o => o.Kind).OrderBy(g => g.Key).Select(g => $"{g.Key} {g.Count()}");
    var top = survey.OrderByDescending(l => l.Mean).Take(5).Select(l => $"{l.Number} {l.Mean:0.00} ms");
    double em = Stats.Mean(empty), fm = Stats.Mean(floor), lm = Stats.Mean(engine);
    double e99 = Stats.Pct(empty, 0.99), f99 = Stats.Pct(floor, 0.99), l99 = Stats.Pct(engine, 0.99);
    Console.WriteLine($"survey, 540x960: {numbers.Count} levels, 60 frames each; the heaviest five: {string.Join(", ", top)}");
    var most = surveyBytes.MaxBy(l => l.Bytes);
    Console.WriteLine($"  bytes allocated per frame in frames 30-90 of each level, one-offs of its opening included: {surveyBytes.Count(l => l.Bytes == 0)} of {surveyBytes.Count} levels none; the most {most.Bytes:0.0} (level {most.Number})");
    Console.WriteLine($"level {heaviest}, {blocks} blocks of {perBlock} frames per case; its recorded frame: {string.Join(", ", ops)}");
    Console.WriteLine($"  empty raylib frame        mean {em,7:0.000} ms   p99 {e99,7:0.000} ms");
    Console.WriteLine($"  floor (replayed calls)    mean {fm,7:0.000} ms   p99 {f99,7:0.000} ms");
    Console.WriteLine($"  engine, level {heaviest,-3}        mean {lm,7:0.000} ms   p99 {l99,7:0.000} ms");
    Console.WriteLine($"  engine / floor            mean {lm / fm,7:0.00}      p99 {l99 / f99,7:0.00}      goal <= {goal:0.00} (mean): {Stats.Verdict(lm / fm, goal)}");
    Console.WriteLine($"  allocated per engine frame in the steady state: {allocated / (double)Math.Max(1, counted):0.0} bytes over {counted} frames (goal 0): {Stats.Verdict(allocated, 0)}");
}

var (engineUs, bareUs) = HeadlessCase.Measure(6000);
Console.WriteLine($"headless, 500 components per frame: engine {engineUs:0.0} us, bare loop of 500 virtual calls {bareUs:0.0} us, ratio {engineUs / bareUs:0.0}");
return 0;

// each level's engine frame and its replay, written as PNGs for the pixel test
static int SamePixels(string dir, int[] levels)
{
    Directory.CreateDirectory(dir);
    using var game = new GameWindow("same pixels");
    if (levels.Length == 0) levels = game.LevelNumbers.ToArray();
    foreach (var n in levels)
    {
        game.Play(n);
        game.Step(120);
        var engine = Path.Combine(dir, $"engine-{n}.png");
        game.Platform.RequestScreenshot(engine);
        var recording = game.Platform.RecordNextFrame();
        game.Step();
        Replay.Frame(recording, Path.Combine(dir, $"floor-{n}.png"));
        Console.WriteLine($"level {n}: {recording.Ops.Count} calls");
    }
    return 0;
}

static int Shots(string dir)
{
    Directory.CreateDirectory(dir);
    using var game = new GameWindow("shots");
    foreach (var n in game.LevelNumbers)
    {
        game.Play(n);
        game.Step(120);
        game.Platform.RequestScreenshot(Path.Combine(dir, $"shot-{n}.png"));
        game.Step();
    }
    return 0;
}
