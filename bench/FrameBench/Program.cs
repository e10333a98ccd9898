using System.Diagnostics;
using Engine;
using Engine.RaylibPlatform;
using FrameBench;

// Whole-frame CPU cost, four cases in one process and one window, interleaved in short blocks
// (software GL swings 2-3x between runs, so only figures of the same run are compared):
//   empty   an empty raylib frame
//   floor   the busy picture with raw raylib calls (200 textured sprites, 20 text lines)
//   engine  the same picture as scene objects, plus 50 tweens, 30 trigger contacts and a mask
//   headless 500 components per frame next to a bare loop of 500 virtual calls
int blocks = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20;
const int framesPerBlock = 30;

var ctx = new EngineContext().MakeCurrent();
using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "frame bench", Width = 540, Height = 960, TargetFps = 100000, OpenAudio = false }, ctx.Assets);
var loop = new EngineLoop(ctx, platform);
BusyScene.Build(ctx, BusyScene.Art);
var lb = platform.Letterbox;
using var floor = new RawFloor(ctx.Assets, BusyScene.Art[0], lb.Scale, (int)lb.OffsetX);

for (int i = 0; i < 60; i++) { RawFloor.Empty(); floor.Frame(); loop.Step(1 / 60.0); } // warm-up: textures, JIT

int total = blocks * framesPerBlock;
var empty = new List<double>(total); var raw = new List<double>(total); var eng = new List<double>(total);
long allocated = 0; int engineFrames = 0;
var sw = new Stopwatch();
for (int b = 0; b < blocks; b++)
{
    for (int f = 0; f < framesPerBlock; f++) { sw.Restart(); RawFloor.Empty(); empty.Add(sw.Elapsed.TotalMilliseconds); }
    for (int f = 0; f < framesPerBlock; f++) { sw.Restart(); floor.Frame(); raw.Add(sw.Elapsed.TotalMilliseconds); }
    for (int f = 0; f < framesPerBlock; f++)
    {
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        loop.Step(1 / 60.0);
        eng.Add(sw.Elapsed.TotalMilliseconds);
        // steady state only: the first blocks still see the JIT's tiering and the texture cache filling
        if (b >= blocks / 4) { allocated += GC.GetAllocatedBytesForCurrentThread() - a0; engineFrames++; }
    }
}
var (engineUs, bareUs) = HeadlessCase.Measure(3000);

static (double Mean, double P99) Stats(List<double> v)
{
    var s = v.OrderBy(x => x).ToArray();
    return (s.Average(), s[Math.Min(s.Length - 1, (int)(0.99 * s.Length))]);
}
var (em, e99) = Stats(empty); var (rm, r99) = Stats(raw); var (gm, g99) = Stats(eng);
Console.WriteLine($"window 540x960, {blocks} blocks of {framesPerBlock} frames per case, {ctx.Scene.LiveObjectCount} scene objects, {ctx.Tweens.Count} tweens, {ctx.Physics.ContactCount} contacts");
Console.WriteLine($"empty raylib frame   mean {em,7:0.000} ms   p99 {e99,7:0.000} ms");
Console.WriteLine($"raw raylib floor     mean {rm,7:0.000} ms   p99 {r99,7:0.000} ms");
Console.WriteLine($"busy engine frame    mean {gm,7:0.000} ms   p99 {g99,7:0.000} ms");
Console.WriteLine($"engine / floor       mean {gm / rm,7:0.00}      p99 {g99 / r99,7:0.00}");
Console.WriteLine($"floor / empty        mean {rm / em,7:0.00}");
Console.WriteLine($"allocated per engine frame in the steady state: {allocated / (double)Math.Max(1, engineFrames):0.0} bytes over {engineFrames} frames (engine and platform)");
Console.WriteLine($"headless 500 components {engineUs,7:0.00} us/frame, bare 500 virtual calls {bareUs,7:0.000} us, ratio {engineUs / bareUs:0.0}");
ctx.Dispose();
