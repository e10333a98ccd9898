using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Engine.RaylibPlatform;

/// <summary>
/// Textures for sprites. SVG art is rasterised at the size it takes on screen, rounded up to
/// buckets (powers of 1.25) so a pop or a pulse reuses a raster; pixel sprites upload once and
/// again when their version changes. Rasters not drawn for a while are freed.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const float BucketRatio = 1.25f;
    private const int MaxSide = 4096;
    private const long SweepEvery = 600;   // frames
    private const long KeepUnused = 1800;  // frames

    private static readonly float s_logRatio = MathF.Log(BucketRatio);
    private readonly List<SpriteTextures> _all = new();
    private readonly Func<Assets?> _assets;
    private readonly Sprite _missing = Sprite.Placeholder("missing art");
    private long _frame;
    private bool _toldNoAssets;

    public TextureCache(Func<Assets?> assets) => _assets = assets;

    /// <summary>Rasterisations so far (for tests and benchmarks).</summary>
    public int RasterCount { get; private set; }

    public int TextureCount
    {
        get { int n = 0; foreach (var t in _all) n += t.TextureCount; return n; }
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery == 0) Sweep();
    }

    /// <summary>The texture to draw a sprite with at <paramref name="screenW"/> x <paramref name="screenH"/> window pixels.</summary>
    public bool TryGet(Sprite sprite, float screenW, float screenH, float letterboxScale, out Texture2D texture, out bool pointFiltered, out ArtShape shape)
    {
        pointFiltered = false;
        shape = default;
        var st = sprite.PlatformData as SpriteTextures;
        if (st is null || st.Owner != this)
        {
            st = new SpriteTextures(this, sprite);
            sprite.PlatformData = st;
            _all.Add(st);
        }
        st.LastUsed = _frame;
        if (st.Failed) return TryGet(_missing, screenW, screenH, letterboxScale, out texture, out pointFiltered, out shape);
        if (sprite.Pixels is not null)
        {
            pointFiltered = sprite.IsPlaceholder;
            return TryPixels(st, out texture);
        }
        return TryRaster(st, screenW, screenH, letterboxScale, out texture, out shape)
               || TryGet(_missing, screenW, screenH, letterboxScale, out texture, out pointFiltered, out shape);
    }

    private bool TryPixels(SpriteTextures st, out Texture2D texture)
    {
        var s = st.Sprite;
        if (!st.HasPixels)
        {
            var filter = s.IsPlaceholder ? TextureFilter.Point : TextureFilter.Bilinear;
            if (!Upload(s.Pixels!, s.PixelWidth, s.PixelHeight, filter, out st.Pixels)) { st.Failed = !s.IsPlaceholder; texture = default; return false; }
            st.HasPixels = true;
            st.PixelsVersion = s.Version;
        }
        else if (st.PixelsVersion != s.Version)
        {
            Raylib.UpdateTexture(st.Pixels, s.Pixels!);
            st.PixelsVersion = s.Version;
        }
        texture = st.Pixels;
        return true;
    }

    private bool TryRaster(SpriteTextures st, float screenW, float screenH, float letterboxScale, out Texture2D texture, out ArtShape shape)
    {
        texture = default;
        shape = default;
        var s = st.Sprite;
        float natW = s.Width, natH = s.Height;
        if (natW <= 0 || natH <= 0) { st.Failed = true; return false; }
        int top = (int)MathF.Floor(MathF.Log(MaxSide / MathF.Max(natW, natH)) / s_logRatio);
        int need = Math.Min(BucketOf(MathF.Max(screenW / natW, screenH / natH)), top);
        // below the natural size, rasterise with headroom so a grow-in animation re-rasterises rarely
        int target = Math.Min(Math.Clamp(BucketOf(letterboxScale), need, need + 3), top);

        var rasters = st.Rasters;
        int best = -1;
        for (int i = 0; i < rasters.Length; i++)
        {
            ref var r = ref rasters[i];
            // at or above natural size only the exact bucket will do (crisp after a resize);
            // below it, any raster up to the headroom target is fine
            if (!r.Valid || r.Bucket < need || r.Bucket > target) continue;
            if (best < 0 || r.Bucket < rasters[best].Bucket) best = i;
        }
        if (best < 0 && AllUsedThisFrame(rasters)) best = Nearest(rasters, target);
        if (best >= 0)
        {
            rasters[best].LastUsed = _frame;
            texture = rasters[best].Texture;
            shape = rasters[best].Shape;
            return true;
        }
        return Rasterise(st, target, out texture, out shape);
    }

    // one sprite drawn at more sizes than it keeps rasters for: reuse the nearest rather than thrash
    private bool AllUsedThisFrame(SpriteTextures.Raster[] rasters)
    {
        foreach (var r in rasters) if (!r.Valid || r.LastUsed != _frame) return false;
        return true;
    }

    private static int Nearest(SpriteTextures.Raster[] rasters, int bucket)
    {
        int best = 0;
        for (int i = 1; i < rasters.Length; i++)
            if (Math.Abs(rasters[i].Bucket - bucket) < Math.Abs(rasters[best].Bucket - bucket)) best = i;
        return best;
    }

    private bool Rasterise(SpriteTextures st, int bucket, out Texture2D texture, out ArtShape shape)
    {
        texture = default;
        shape = default;
        var s = st.Sprite;
        var assets = _assets();
        if (assets is null)
        {
            if (!_toldNoAssets) Log.Error("textures: no content store to rasterise SVG art from; showing placeholders");
            _toldNoAssets = true;
            st.Failed = true;
            return false;
        }
        float k = MathF.Pow(BucketRatio, bucket);
        int w = Math.Clamp((int)MathF.Ceiling(s.Width * k - 0.01f), 1, MaxSide);
        int h = Math.Clamp((int)MathF.Ceiling(s.Height * k - 0.01f), 1, MaxSide);
        byte[]? px = assets.RasterizePooled(s, w, h);
        if (px is null)
        {
            Log.Error($"art '{s.Name}' ({s.SvgPath}) could not be drawn at {w}x{h}; showing a placeholder");
            st.Failed = true;
            return false;
        }
        try
        {
            if (!Upload(px, w, h, TextureFilter.Bilinear, out texture)) { st.Failed = true; return false; }
            shape = ArtShape.Of(px, w, h);
        }
        finally { RasterPool.Return(px); }
        RasterCount++;
        int slot = FreeSlot(st);
        st.Rasters[slot] = new SpriteTextures.Raster { Valid = true, Bucket = bucket, Texture = texture, Shape = shape, LastUsed = _frame };
        return true;
    }

    private static int FreeSlot(SpriteTextures st)
    {
        var rasters = st.Rasters;
        int lru = 0;
        for (int i = 0; i < rasters.Length; i++)
        {
            if (!rasters[i].Valid) return i;
            if (rasters[i].LastUsed < rasters[lru].LastUsed) lru = i;
        }
        // queued quads may still sample the texture about to go
        Rlgl.DrawRenderBatchActive();
        st.UnloadRaster(lru);
        return lru;
    }

    private static int BucketOf(float scale) =>
        (int)MathF.Ceiling(MathF.Log(MathF.Max(scale, 1e-3f)) / s_logRatio - 1e-3f);

    private static bool Upload(byte[] rgba, int w, int h, TextureFilter filter, out Texture2D texture)
    {
        fixed (byte* p = rgba)
        {
            var img = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(img);
        }
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>Frees rasters not drawn lately and forgets sprites not drawn at all lately.</summary>
    private void Sweep()
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var st = _all[i];
            if (_frame - st.LastUsed > KeepUnused)
            {
                Forget(st);
                _all[i] = _all[^1];
                _all.RemoveAt(_all.Count - 1);
                continue;
            }
            for (int r = 0; r < st.Rasters.Length; r++)
                if (st.Rasters[r].Valid && _frame - st.Rasters[r].LastUsed > KeepUnused) st.UnloadRaster(r);
        }
    }

    private static void Forget(SpriteTextures st)
    {
        st.UnloadAll();
        if (ReferenceEquals(st.Sprite.PlatformData, st)) st.Sprite.PlatformData = null;
    }

    public void Dispose()
    {
        foreach (var st in _all) Forget(st);
        _all.Clear();
    }
}
