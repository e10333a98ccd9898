using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.RaylibPlatform;

// Whole-frame CPU cost of rubbing an erasable surface: a 1024 x 1024-pixel cover over a few dozen
// sprites, frames with the pointer held and moving across the cover against the same scene with
// the pointer up, interleaved in short blocks in one window (software GL swings between runs).
int blocks = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
const int framesPerBlock = 30;

var ctx = new EngineContext().MakeCurrent();
using var platform = new RaylibPlatform(new RaylibPlatformOptions { Title = "erase bench", Width = 540, Height = 960, TargetFps = 100000, OpenAudio = false }, ctx.Assets);
var loop = new EngineLoop(ctx, platform);

var cam = new SceneObject("Main Camera");
cam.Transform.LocalPosition = new Vector3(0, 0, -10);
cam.AddComponent<Camera>();
string[] art = { "art/ui/coin.svg", "art/ui/card.svg", "art/ui/gear.svg", "art/ui/hint.svg" };
var rng = new Random(3);
for (int i = 0; i < 60; i++)
{
    var o = new SceneObject($"sprite{i}");
    o.Transform.LocalPosition = new Vector3((float)(rng.NextDouble() * 5 - 2.5), (float)(rng.NextDouble() * 9 - 4.5), 0);
    var r = o.AddComponent<SpriteRenderer>();
    r.Sprite = ctx.Assets.LoadSvg(art[i % art.Length]);
    r.Size = new Vector2(0.8f, 0.8f);
    r.SortingOrder = i < 40 ? 0 : 2;
}
var surface = new SceneObject("Cover").AddComponent<ErasableSurface>();
surface.Cover = ctx.Assets.LoadSvg("art/ui/card.svg");
surface.Size = new Vector2(16f / 3f, 16f / 3f);
surface.PixelsPerUnit = 192;
surface.SortingOrder = 1;

// the pointer: a fast figure over the cover (about 700 reference pixels a second at 60 frames a second)
bool rubbing = false, down = false;
float phase = 0;
var centre = new Vector2(540, 960);
loop.InputHook = (raw, _) =>
{
    // the window's own mouse state is read first: keep the scripted one here
    bool was = down;
    down = rubbing;
    raw.PointerDown = rubbing;
    raw.PressedThisFrame = rubbing && !was;
    raw.ReleasedThisFrame = !rubbing && was;
    if (!rubbing) return;
    phase += 0.025f;
    raw.PointerPosition = centre + new Vector2(MathF.Sin(phase * 1.3f) * 470f, MathF.Sin(phase * 2.1f + 0.4f) * 470f);
};

for (int i = 0; i < 60; i++) { rubbing = i % 20 < 10; loop.Step(1 / 60.0); } // warm-up: textures, JIT
Console.WriteLine($"cover {surface.PixelWidth} x {surface.PixelHeight} pixels, {surface.OpaquePixelCount} opaque, brush {surface.BrushRadius} units ({surface.BrushRadius * surface.PixelsPerUnit:0} px)");

int total = blocks * framesPerBlock;
var rub = new List<double>(total); var idle = new List<double>(total);
long bytesBefore = 0, bytesRub = 0; int rubFrames = 0;
double fractionSum = 0;
var sw = new Stopwatch();
for (int b = 0; b < blocks; b++)
{
    // a fresh cover for each rubbing block, uploaded whole outside the timed frames
    surface.ResetSurface();
    rubbing = false;
    loop.Step(1 / 60.0);
    rubbing = true;
    bytesBefore = platform.SurfaceBytesUploaded;
    for (int f = 0; f < framesPerBlock; f++) { sw.Restart(); loop.Step(1 / 60.0); rub.Add(sw.Elapsed.TotalMilliseconds); }
    bytesRub += platform.SurfaceBytesUploaded - bytesBefore;
    rubFrames += framesPerBlock;
    fractionSum += surface.ErasedFraction;
    rubbing = false;
    for (int f = 0; f < framesPerBlock; f++) { sw.Restart(); loop.Step(1 / 60.0); idle.Add(sw.Elapsed.TotalMilliseconds); }
}

// reading the fraction, against the full recount it replaces
const int reads = 10_000_000;
float sink = 0;
sw.Restart();
for (int i = 0; i < reads; i++) sink += surface.ErasedFraction;
double readNs = sw.Elapsed.TotalMilliseconds * 1e6 / reads;
sw.Restart();
int recounts = 20, recounted = 0;
for (int i = 0; i < recounts; i++) recounted += surface.RecountCleared();
double recountMs = sw.Elapsed.TotalMilliseconds / recounts;

static (double Mean, double P99) Stats(List<double> v)
{
    var s = v.OrderBy(x => x).ToArray();
    return (s.Average(), s[Math.Min(s.Length - 1, (int)(0.99 * s.Length))]);
}
var (rm, r99) = Stats(rub); var (im, i99) = Stats(idle);
Console.WriteLine($"window 540x960, {blocks} blocks of {framesPerBlock} frames per case, {ctx.Scene.LiveObjectCount} scene objects");
Console.WriteLine($"pointer up           mean {im,7:0.000} ms   p99 {i99,7:0.000} ms");
Console.WriteLine($"rubbing              mean {rm,7:0.000} ms   p99 {r99,7:0.000} ms");
Console.WriteLine($"rubbing / pointer up mean {rm / im,7:0.00}      p99 {r99 / i99,7:0.00}   goal <= 1.2 (mean): {(rm / im <= 1.2 ? "met" : "NOT met")}");
Console.WriteLine($"uploaded per rubbing frame: {bytesRub / (double)rubFrames / 1024:0.0} KiB by dirty rectangles; whole uploads {platform.SurfaceFullUploads} (one per block, untimed)");
Console.WriteLine($"erased after a {framesPerBlock}-frame block: {fractionSum / blocks:0.000} of the cover on average");
Console.WriteLine($"reading ErasedFraction {readNs:0.00} ns; a full recount {recountMs:0.000} ms ({(sink + recounted > 0 ? "" : " ")}for comparison)");
ctx.Dispose();
