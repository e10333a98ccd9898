using System.Diagnostics;
using System.Globalization;
using Bench;
using Engine.RaylibPlatform;

// A level load as a player meets it, in the window: the old level out, the new one built and
// initialised, and its first frame drawn and shown (its art rasterised and uploaded on a first
// visit). The frame before the load (the win panel's last) is shown before the clock starts: its
// swap belongs to that frame, not to the load. The art starts from an empty disk cache, as on a
// first start. Between loads the game runs for a second, as it does while the win panel shows,
// and the next level is prepared as the game does then (--no-prepare leaves that out); those
// frames are timed too, as the ordinary frames the load is compared with. The first pass visits
// every level for the first time; the rounds after it revisit them. A first visit's first frame
// is broken down into its update, its drawing and what the drawing made on the main thread
// (uploads, rasters, outlined texts, font atlases), with the JIT and the GC pauses of its load.
// --check N... checks instead that those levels, prepared, load with nothing made on the spot.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--check") return Check(args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList());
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
// of each first visit's first frame: the update, Present, and what Present spent on uploads, rasters, outlined texts and font atlases
var parts = new List<(int Level, double Total, double Build, double Update, double Present, double Jit, double Gc, DrawCosts Cost)>();
var second = new List<double>(60);
int gen2 = GC.CollectionCount(2), slowGcs = 0;
var sw = new Stopwatch();
// the first level is prepared too, as the game prepares it under the loading bar
if (prepare)
{
    game.Next(numbers[0]);
    game.Step(60);
}
for (int r = 0; r <= rounds; r++)
{
    for (int i = 0; i < numbers.Count; i++)
    {
        game.Platform.WaitFrame();
        int r0 = game.Platform.RasterCount, g0 = GC.CollectionCount(0);
        var c0 = game.Platform.Costs;
        var j0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        var gcp0 = GC.GetTotalPauseDuration();
        sw.Restart();
        game.Play(numbers[i]);
        double built = sw.Elapsed.TotalMilliseconds;
        game.Step();
        double drawn = sw.Elapsed.TotalMilliseconds;
        var c1 = game.Platform.Costs;
        double jit = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - j0).TotalMilliseconds;
        double gcPause = (GC.GetTotalPauseDuration() - gcp0).TotalMilliseconds;
        game.Platform.WaitFrame();
        double total = sw.Elapsed.TotalMilliseconds;
        (r == 0 ? first : again).Add(total);
        if (total > goal && GC.CollectionCount(0) > g0) slowGcs++;
        if (r == 0) { build.Add(built); frame.Add(drawn - built); shown.Add(total - drawn); rasters.Add(game.Platform.RasterCount - r0); parts.Add((numbers[i], total, built, drawn - built - DrawCosts.Ms(c1.PresentTicks - c0.PresentTicks), DrawCosts.Ms(c1.PresentTicks - c0.PresentTicks), jit, gcPause, c1.Since(c0))); }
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
void Line(string name, List<double> v)
{
    if (v.Count > 0) Console.WriteLine($"  {name,-26} {v.Count,6}   median {Stats.Pct(v, 0.5),7:0.00} ms   p90 {Stats.Pct(v, 0.9),7:0.00} ms   p99 {Stats.Pct(v, 0.99),7:0.00} ms   max {v.Max(),7:0.00} ms");
}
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
var upload = parts.Select(p => DrawCosts.Ms(p.Cost.UploadTicks)).ToList();
var raster = parts.Select(p => DrawCosts.Ms(p.Cost.RasterTicks)).ToList();
var outlined = parts.Select(p => DrawCosts.Ms(p.Cost.OutlinedTicks)).ToList();
var fonts = parts.Select(p => DrawCosts.Ms(p.Cost.FontTicks)).ToList();
Console.WriteLine("  a first visit's first frame, by part:");
Line("update", parts.Select(p => p.Update).ToList());
Line("present (drawing and below)", parts.Select(p => p.Present).ToList());
Line("  texture uploads", upload);
Line("  rasters on the main thread", raster);
Line("  outlined texts", outlined);
Line("  font atlases", fonts);
Line("  GL batches sent", parts.Select(p => DrawCosts.Ms(p.Cost.FlushTicks)).ToList());
Line("JIT (build and frame)", parts.Select(p => p.Jit).ToList());
Line("GC pauses (build and frame)", parts.Select(p => p.Gc).ToList());
Console.WriteLine($"  per first visit: uploads {parts.Average(p => p.Cost.Uploads):0.00}, main-thread rasters {parts.Average(p => p.Cost.Rasters):0.00}, outlined texts {parts.Average(p => p.Cost.OutlinedTexts):0.00}, font atlases {parts.Average(p => p.Cost.FontAtlases):0.00}");
Console.WriteLine("  the slowest first visits (ms: load, build, update, present; uploads, rasters, outlined, fonts as count/ms; GL batches, JIT, GC ms):");
foreach (var p in parts.OrderByDescending(p => p.Total).Take(6))
    Console.WriteLine($"    level {p.Level,3}: {p.Total,6:0.00} {p.Build,6:0.00} {p.Update,6:0.00} {p.Present,6:0.00}; {p.Cost.Uploads}/{DrawCosts.Ms(p.Cost.UploadTicks):0.00} {p.Cost.Rasters}/{DrawCosts.Ms(p.Cost.RasterTicks):0.00} {p.Cost.OutlinedTexts}/{DrawCosts.Ms(p.Cost.OutlinedTicks):0.00} {p.Cost.FontAtlases}/{DrawCosts.Ms(p.Cost.FontTicks):0.00}; {DrawCosts.Ms(p.Cost.FlushTicks):0.00}, {p.Jit:0.00}, {p.Gc:0.00}");
Console.WriteLine($"  full collections during the run: {GC.CollectionCount(2) - gen2}; loads over one frame with a collection in them: {slowGcs}");


return 0;

// Each level prepared as its win panel would, then loaded: its first frame must upload no sprite
// texture, rasterise nothing and render no outlined text (the covers of erasable surfaces exist
// only once it is built); its outlined texts are rendered in the frames after. Exit code 1 if not.
static int Check(List<int> levels)
{
    using var game = new GameWindow("level load check", artCache: true);
    bool ok = true;
    int later = 0;
    foreach (var n in levels)
    {
        game.Next(n);
        for (int f = 0; f < 1200 && (!game.Levels.Preparing.IsCompleted || game.Platform.ArtBeingPrepared > 0); f++) game.Step();
        game.Step(2);
        var c0 = game.Platform.Costs;
        long m0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var t0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        game.Play(n);
        game.Step();
        var c = game.Platform.Costs.Since(c0);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - m0;
        double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - t0).TotalMilliseconds;
        game.Step(3);
        var after = game.Platform.Costs.Since(c0);
        later += after.OutlinedTexts - c.OutlinedTexts;
        bool fine = c.Uploads == 0 && c.Rasters == 0 && c.OutlinedTexts == 0;
        ok &= fine;
        Console.WriteLine($"level {n}: first frame: {c.Uploads} sprite uploads, {c.Rasters} rasters, {c.OutlinedTexts} outlined texts rendered, {c.SurfaceUploads} covers uploaded, {jitted} methods compiled ({jitMs:0.00} ms); "
            + $"the 3 frames after: {after.OutlinedTexts - c.OutlinedTexts} outlined texts rendered: {(fine ? "ok" : "NOT ok")}");
    }
    if (later == 0) Console.WriteLine("no outlined text was rendered after a first frame: NOT ok");
    return ok && later > 0 ? 0 : 1;
}
