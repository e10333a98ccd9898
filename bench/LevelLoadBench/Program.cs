using System.Diagnostics;
using System.Globalization;
using Bench;

// A level load as a player meets it, in the window: the old level out, the new one built and
// initialised, and its first frame drawn (its art rasterised and uploaded on a first visit).
// The art starts from an empty disk cache, as on a first start. Between loads the game runs for
// a second, as it does while the win panel shows. The first pass visits every level for the first
// time; the rounds after it revisit them. While the game runs between loads, the next level's
// art is drawn ahead as the game does while its win panel shows (--no-prepare leaves that out).
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
int rounds = args.Length > 0 && args[0] != "--no-prepare" ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
const double goal = 1000 / 60.0;
using var game = new GameWindow("level load bench", artCache: true);
var numbers = game.LevelNumbers;
var first = new List<double>(numbers.Count);
var again = new List<double>(numbers.Count * rounds);
int gen2 = GC.CollectionCount(2);
var sw = new Stopwatch();
var build = new List<double>(); var frame = new List<double>(); var rasters = new List<double>();
bool prepare = !args.Contains("--no-prepare");
for (int r = 0; r <= rounds; r++)
{
    for (int i = 0; i < numbers.Count; i++)
    {
        int r0 = game.Platform.RasterCount;
        sw.Restart();
        game.Play(numbers[i]);
        double built = sw.Elapsed.TotalMilliseconds;
        game.Step();
        (r == 0 ? first : again).Add(sw.Elapsed.TotalMilliseconds);
        if (r == 0) { build.Add(built); frame.Add(sw.Elapsed.TotalMilliseconds - built); rasters.Add(game.Platform.RasterCount - r0); }
        // the win panel's second: the next level is known and its art is drawn ahead
        if (prepare) game.Next(numbers[(i + 1) % numbers.Count]);
        game.Step(60);
    }
}
var all = first.Concat(again).ToList();
void Line(string name, List<double> v) =>
    Console.WriteLine($"  {name,-22} {v.Count,5} loads   median {Stats.Pct(v, 0.5),7:0.00} ms   p90 {Stats.Pct(v, 0.9),7:0.00} ms   p99 {Stats.Pct(v, 0.99),7:0.00} ms   max {v.Max(),7:0.00} ms");
Console.WriteLine($"level load + its first drawn frame, 540x960 window, {numbers.Count} levels, then {rounds} rounds of revisits:");
Line("first visits", first);
Line("revisits", again);
Line("all", all);
double p99 = Stats.Pct(all, 0.99);
Console.WriteLine($"  p99 of all / one frame ({goal:0.0} ms): {p99 / goal:0.00}, goal <= 1.00: {Stats.Verdict(p99, goal)}");
Console.WriteLine($"  first visits' p99 / one frame: {Stats.Pct(first, 0.99) / goal:0.00}: {Stats.Verdict(Stats.Pct(first, 0.99), goal)}");
Console.WriteLine($"  first visits: the build median {Stats.Pct(build, 0.5):0.00} ms, p99 {Stats.Pct(build, 0.99):0.00} ms; the first frame median {Stats.Pct(frame, 0.5):0.00} ms, p99 {Stats.Pct(frame, 0.99):0.00} ms; rasters drawn on the main thread in it: mean {rasters.Average():0.0}");
Console.WriteLine($"  full collections during the run: {GC.CollectionCount(2) - gen2}");
