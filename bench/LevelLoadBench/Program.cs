using System.Diagnostics;
using System.Globalization;
using Bench;

// A level load as a player meets it, in the window: the old level out, the new one built and
// initialised, and its first frame drawn and shown (its art rasterised and uploaded on a first
// visit). The frame before the load (the win panel's last) is shown before the clock starts: its
// swap belongs to that frame, not to the load. The art starts from an empty disk cache, as on a
// first start. Between loads the game runs for a second, as it does while the win panel shows,
// and the next level is prepared as the game does then (--no-prepare leaves that out); those
// frames are timed too, as the ordinary frames the load is compared with. The first pass visits
// every level for the first time; the rounds after it revisit them.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
int rounds = args.Length > 0 && args[0] != "--no-prepare" ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
bool prepare = !args.Contains("--no-prepare");
const double goal = 1000 / 60.0;
using var game = new GameWindow("level load bench", artCache: true);
var numbers = game.LevelNumbers;
var first = new List<double>(numbers.Count);
var again = new List<double>(numbers.Count * rounds);
var excess = new List<double>();
var ordinary = new List<double>();
var build = new List<double>(); var frame = new List<double>(); var shown = new List<double>(); var rasters = new List<double>();
var prepared = new List<double>();
var second = new List<double>(60);
int gen2 = GC.CollectionCount(2), slowGcs = 0;
var sw = new Stopwatch();
for (int r = 0; r <= rounds; r++)
{
    for (int i = 0; i < numbers.Count; i++)
    {
        game.Platform.WaitFrame();
        int r0 = game.Platform.RasterCount, g0 = GC.CollectionCount(0);
        sw.Restart();
        game.Play(numbers[i]);
        double built = sw.Elapsed.TotalMilliseconds;
        game.Step();
        double drawn = sw.Elapsed.TotalMilliseconds;
        game.Platform.WaitFrame();
        double total = sw.Elapsed.TotalMilliseconds;
        (r == 0 ? first : again).Add(total);
        if (total > goal && GC.CollectionCount(0) > g0) slowGcs++;
        if (r == 0) { build.Add(built); frame.Add(drawn - built); shown.Add(total - drawn); rasters.Add(game.Platform.RasterCount - r0); }
        // the win panel's second: the next level is known and prepared
        sw.Restart();
        if (prepare) game.Next(numbers[(i + 1) % numbers.Count]);
        prepared.Add(sw.Elapsed.TotalMilliseconds);
        second.Clear();
        for (int f = 0; f < 60; f++)
        {
            sw.Restart();
            game.Step();
            game.Platform.WaitFrame();
            second.Add(sw.Elapsed.TotalMilliseconds);
        }
        ordinary.AddRange(second);
        excess.Add(total - Stats.Median(second));
    }
}
var all = first.Concat(again).ToList();
void Line(string name, List<double> v) =>
    Console.WriteLine($"  {name,-26} {v.Count,6}   median {Stats.Pct(v, 0.5),7:0.00} ms   p90 {Stats.Pct(v, 0.9),7:0.00} ms   p99 {Stats.Pct(v, 0.99),7:0.00} ms   max {v.Max(),7:0.00} ms");
Console.WriteLine($"level load + its first frame shown, 540x960 window, {numbers.Count} levels, then {rounds} rounds of revisits{(prepare ? "" : ", nothing prepared")}:");
Line("first visits", first);
Line("revisits", again);
Line("all loads", all);
Line("ordinary frames", ordinary);
Line("load - its level's frame", excess);
double p99 = Stats.Pct(all, 0.99);
Console.WriteLine($"  p99 of all / one frame ({goal:0.0} ms): {p99 / goal:0.00}, goal <= 1.00: {Stats.Verdict(p99, goal)}");
Console.WriteLine($"  first visits' p99 / one frame: {Stats.Pct(first, 0.99) / goal:0.00}: {Stats.Verdict(Stats.Pct(first, 0.99), goal)}");
Console.WriteLine($"  ordinary frames' p99 / one frame: {Stats.Pct(ordinary, 0.99) / goal:0.00} (the machine's share: no load can beat the frame it is drawn in)");
Console.WriteLine($"  first visits: build median {Stats.Pct(build, 0.5):0.00} ms, p99 {Stats.Pct(build, 0.99):0.00} ms; first frame median {Stats.Pct(frame, 0.5):0.00} ms, p99 {Stats.Pct(frame, 0.99):0.00} ms; shown (swap) median {Stats.Pct(shown, 0.5):0.00} ms, p99 {Stats.Pct(shown, 0.99):0.00} ms; rasters drawn on the main thread: mean {rasters.Average():0.00}");
Console.WriteLine($"  preparing the next level on the main thread (in one win-panel frame): median {Stats.Pct(prepared, 0.5):0.00} ms, p99 {Stats.Pct(prepared, 0.99):0.00} ms");
Console.WriteLine($"  full collections during the run: {GC.CollectionCount(2) - gen2}; loads over one frame with a collection in them: {slowGcs}");
