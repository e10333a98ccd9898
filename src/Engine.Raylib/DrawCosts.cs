using System.Diagnostics;

namespace Engine.RaylibPlatform;

/// <summary>
/// What the window's main thread has spent, since it opened, on work a level's first frame may
/// carry and a steady frame does not: counts and stopwatch ticks (for benchmarks and checks).
/// </summary>
public sealed class DrawCosts
{
    internal static readonly DrawCosts Total = new();

    /// <summary>Sprites' textures uploaded (rasters with their shape scan, and pixel art).</summary>
    public int Uploads { get; internal set; }
    public long UploadTicks { get; internal set; }
    /// <summary>Erasable covers uploaded whole (they exist only once their level is built).</summary>
    public int SurfaceUploads { get; internal set; }
    public long SurfaceUploadTicks { get; internal set; }
    /// <summary>SVG rasters drawn on the main thread.</summary>
    public int Rasters { get; internal set; }
    public long RasterTicks { get; internal set; }
    /// <summary>Outlined texts rendered into their textures.</summary>
    public int OutlinedTexts { get; internal set; }
    public long OutlinedTicks { get; internal set; }
    /// <summary>Font atlases loaded (drawn, when not drawn ahead, and uploaded).</summary>
    public int FontAtlases { get; internal set; }
    public long FontTicks { get; internal set; }
    /// <summary>Batches sent to GL (at shader, scissor and blend changes and at the frame's end).</summary>
    public long FlushTicks { get; internal set; }
    /// <summary>Everything in Present: the above and the drawing.</summary>
    public long PresentTicks { get; internal set; }

    public DrawCosts Snapshot() => (DrawCosts)MemberwiseClone();

    /// <summary>What was spent between <paramref name="earlier"/> and this snapshot.</summary>
    public DrawCosts Since(DrawCosts earlier)
    {
        ArgumentNullException.ThrowIfNull(earlier);
        return new DrawCosts
        {
            Uploads = Uploads - earlier.Uploads,
            UploadTicks = UploadTicks - earlier.UploadTicks,
            SurfaceUploads = SurfaceUploads - earlier.SurfaceUploads,
            SurfaceUploadTicks = SurfaceUploadTicks - earlier.SurfaceUploadTicks,
            Rasters = Rasters - earlier.Rasters,
            RasterTicks = RasterTicks - earlier.RasterTicks,
            OutlinedTexts = OutlinedTexts - earlier.OutlinedTexts,
            OutlinedTicks = OutlinedTicks - earlier.OutlinedTicks,
            FontAtlases = FontAtlases - earlier.FontAtlases,
            FontTicks = FontTicks - earlier.FontTicks,
            PresentTicks = PresentTicks - earlier.PresentTicks,
            FlushTicks = FlushTicks - earlier.FlushTicks,
        };
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Counts the time until it is disposed as GL batches sent (a state change sends the batch drawn so far).</summary>
    internal static FlushTimer TimeFlush() => new(Stopwatch.GetTimestamp());

    internal readonly ref struct FlushTimer
    {
        private readonly long _start;
        internal FlushTimer(long start) => _start = start;
        public void Dispose() => Total.FlushTicks += Stopwatch.GetTimestamp() - _start;
    }
}
