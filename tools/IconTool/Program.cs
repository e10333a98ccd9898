/*
 * Renders one SVG at nine square sizes and packs the results into icon files. The main statements
 * call Render once per size and keep the PNG bytes in pngs, from which the loose files, Ico and
 * Icns all take their images. The exit code is 2 for a wrong number of arguments, 1 for an SVG
 * that gives no picture and 0 once everything is written.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Svg.Skia;

// usage: IconTool ICON.svg OUTDIR
// writes OUTDIR/png/NxN.png for the usual sizes, OUTDIR/icon.ico and OUTDIR/icon.icns
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconTool ICON.svg OUTDIR");
    return 2;
}
var (svgPath, outDir) = (args[0], args[1]);
using var svg = new SKSvg();
if (svg.Load(svgPath) is not { } picture)
{
    Console.Error.WriteLine($"cannot read {svgPath}");
    return 1;
}
Directory.CreateDirectory(Path.Combine(outDir, "png"));
var pngs = new Dictionary<int, byte[]>();
foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512, 1024 })
{
    var png = Render(picture, size);
    pngs[size] = png;
    // The 1024 image goes only into the .icns.
    if (size <= 512) File.WriteAllBytes(Path.Combine(outDir, "png", $"{size}x{size}.png"), png);
}
File.WriteAllBytes(Path.Combine(outDir, "icon.ico"), Ico(new[] { 16, 24, 32, 48, 64, 128, 256 }.Select(s => (s, pngs[s]))));
File.WriteAllBytes(Path.Combine(outDir, "icon.icns"), Icns(new (string, byte[])[]
{
    ("icp4", pngs[16]), ("icp5", pngs[32]), ("icp6", pngs[64]), ("ic07", pngs[128]),
    ("ic08", pngs[256]), ("ic09", pngs[512]), ("ic10", pngs[1024]),
}));
Console.WriteLine($"icons written to {outDir}");
return 0;

static byte[] Render(SKPicture picture, int size)
{
    var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
    using var surface = SKSurface.Create(info);
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    var r = picture.CullRect;
    // The later call acts on the picture first: its corner is moved to the origin, then it is
    // scaled. Width and height have their own factors, so a drawing that is not square is
    // stretched to fill the icon.
    canvas.Scale(size / r.Width, size / r.Height);
    canvas.Translate(-r.Left, -r.Top);
    using var paint = new SKPaint { IsAntialias = true };
    canvas.DrawPicture(picture, paint);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

// an .ico may hold PNG images directly (Windows Vista and later read them)
static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
{
    var list = images.ToList();
    using var ms = new MemoryStream();
    using var w = new BinaryWriter(ms);
    w.Write((ushort)0);
    w.Write((ushort)1);
    w.Write((ushort)list.Count);
    // The image data follows a 6-byte header and 16 bytes per entry: with seven images the first
    // starts at 6 + 112 = 118.
    int offset = 6 + 16 * list.Count;
    foreach (var (size, png) in list)
    {
        // A byte cannot hold 256, so the format writes that size as 0.
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(png.Length);
        w.Write(offset);
        offset += png.Length;
    }
    foreach (var (_, png) in list) w.Write(png);
    return ms.ToArray();
}

// .icns: big-endian chunks of a four-letter type and a length, PNG data inside
static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
{
    var list = images.ToList();
    // Lengths include their own 8-byte header: a PNG of 100 bytes makes a chunk of 108.
    int total = 8 + list.Sum(i => 8 + i.Png.Length);
    var bytes = new byte[total];
    "icns"u8.CopyTo(bytes);
    BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
    int at = 8;
    foreach (var (type, png) in list)
    {
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, at);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
        png.CopyTo(bytes, at + 8);
        at += 8 + png.Length;
    }
    return bytes;
}
