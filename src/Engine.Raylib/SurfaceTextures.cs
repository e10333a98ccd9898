/*
 * Keeps one texture per erasable surface and brings it up to date when TryGet is asked for it. The
 * entry hangs on the surface's PlatformData and is also listed in _all, which decides whether this
 * instance owns it. TryGet picks the cheapest sufficient step: create, rewrite whole, send the
 * dirty rectangle, or nothing. BeginFrame must run once a frame, since its counter stamps each use
 * and drives the sweep of idle entries.
 */
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibPlatform;

/// <summary>
/// Textures for erasable surfaces: uploaded whole when built, reset or revealed, and otherwise
/// only by the rectangle the brush changed since the last upload. Nothing is read back.
/// </summary>
internal sealed unsafe class SurfaceTextures : IDisposable
{
    private const long SweepEvery = 600;   // frames
    private const long KeepUnused = 1800;  // frames

    private sealed class Entry
    {
        public required ErasableSurface Surface;
        public Texture2D Texture;
        public int Width, Height, Revision;
        public long LastUsed;
    }

    private readonly List<Entry> _all = new();
    private byte[] _scratch = new byte[128 * 128 * 4];
    private long _frame;

    /// <summary>Bytes sent by rectangle updates, and how many (for benchmarks).</summary>
    public long BytesUploaded { get; private set; }
    /// <summary>
    /// Counts new textures and whole rewrites; rectangle updates are left out.
    /// </summary>
    public int FullUploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery == 0) Sweep();
    }

    public bool TryGet(ErasableSurface s, out Texture2D texture)
    {
        texture = default;
        var px = s.Pixels;
        int w = s.PixelWidth, h = s.PixelHeight;
        if (w == 0 || h == 0) return false;
        // An entry that is not in _all is not owned here, so its texture is left alone and a new
        // entry takes its place.
        if (s.PlatformData is not Entry e || !_all.Contains(e))
        {
            e = new Entry { Surface = s, Revision = s.Revision - 1 };
            s.PlatformData = e;
            _all.Add(e);
        }
        e.LastUsed = _frame;
        if (e.Texture.Id == 0 || e.Width != w || e.Height != h)
        {
            // Quads already queued still refer to the old texture, so they are drawn before it is
            // unloaded.
            if (e.Texture.Id != 0) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadTexture(e.Texture); }
            e.Texture = default;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            fixed (byte* p = px)
            {
                var img = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Raylib.LoadTextureFromImage(img);
            }
            DrawCosts.Total.SurfaceUploads++;
            DrawCosts.Total.SurfaceUploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            // On failure the id stays 0 and the dirty rectangle is not taken, so the next call
            // tries a whole upload again.
            if (e.Texture.Id == 0) return false;
            Raylib.SetTextureFilter(e.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(e.Texture, TextureWrap.Clamp);
            e.Width = w;
            e.Height = h;
            e.Revision = s.Revision;
            // The whole upload already holds the pending rectangle, so it is taken and dropped to
            // avoid sending it twice.
            s.TakeDirty(out _);
            FullUploads++;
        }
        else if (e.Revision != s.Revision)
        {
            fixed (byte* p = px) Raylib.UpdateTexture(e.Texture, p);
            e.Revision = s.Revision;
            s.TakeDirty(out _);
            FullUploads++;
        }
        else if (s.TakeDirty(out var r))
        {
            UploadRect(e.Texture, px, w, r);
        }
        texture = e.Texture;
        return true;
    }

    // the rectangle's rows are not contiguous in the cover, so they are packed first
    private void UploadRect(Texture2D tex, ReadOnlySpan<byte> px, int w, PixelRect r)
    {
        // With w = 256 and a 20 x 3 rectangle at (10, 2), the first row starts at byte (2 * 256 +
        // 10) * 4 = 2088, and three rows of 80 bytes fill 240 bytes of scratch.
        int rowBytes = r.Width * 4, bytes = rowBytes * r.Height;
        if (_scratch.Length < bytes) _scratch = new byte[Math.Max(bytes, _scratch.Length * 2)];
        for (int y = 0; y < r.Height; y++)
            px.Slice(((r.Y + y) * w + r.X) * 4, rowBytes).CopyTo(_scratch.AsSpan(y * rowBytes, rowBytes));
        fixed (byte* p = _scratch) Raylib.UpdateTextureRec(tex, new Rectangle(r.X, r.Y, r.Width, r.Height), p);
        BytesUploaded += bytes;
    }

    private void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var e = _all[i];
            if (_frame - e.LastUsed <= KeepUnused) continue;
            Forget(e);
            // The last entry fills the gap; walking backwards, it has already been checked.
            _all[i] = _all[^1];
            _all.RemoveAt(_all.Count - 1);
        }
    }

    private static void Forget(Entry e)
    {
        if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        e.Texture = default;
        if (ReferenceEquals(e.Surface.PlatformData, e)) e.Surface.PlatformData = null;
    }

    public void Dispose()
    {
        foreach (var e in _all) Forget(e);
        _all.Clear();
    }
}
