/*
 * Finds or makes the texture for a sprite at the size it is drawn. TryGet sends pixel sprites to
 * TryPixels and the others to TryRaster, which tries a kept raster, then a job started by Prepare,
 * then the nearest raster, and last Rasterise on the calling thread. Workers only produce pixel
 * bytes; textures are uploaded from BeginFrame and TryGet. BeginFrame must run once a frame,
 * because its counter decides which rasters are recent, which to evict and which to sweep. A
 * sprite that fails is drawn with the _missing placeholder until its entry is forgotten.
 */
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
    /// <summary>
    /// Each bucket is 1.25 times the size of the one below; bucket 0 is the sprite's natural size.
    /// </summary>
    private const float BucketRatio = 1.25f;
    private const int MaxSide = 4096;
    private const long SweepEvery = 600;   // frames
    /// <summary>
    /// Idle rasters are looked at only every SweepEvery frames, so one goes 1801 to 2400 frames
    /// after its last use.
    /// </summary>
    private const long KeepUnused = 1800;  // frames

    private static readonly float s_logRatio = MathF.Log(BucketRatio);
    private readonly List<SpriteTextures> _all = new();
    private readonly Func<Assets?> _assets;
    private readonly Sprite _missing = Sprite.Placeholder("missing art");
    private readonly List<Job> _jobs = new();
    private readonly System.Diagnostics.Stopwatch _uploadClock = new();
    private long _frame;
    private bool _toldNoAssets;

    /// <summary>A raster drawn by a worker, uploaded on the main thread when done.</summary>
    private sealed class Job
    {
        public required SpriteTextures Textures;
        public required int Bucket, Width, Height;
        public required Task<byte[]?> Pixels;
    }

    public TextureCache(Func<Assets?> assets) => _assets = assets;

    /// <summary>Rasterisations so far (for tests and benchmarks).</summary>
    public int RasterCount { get; private set; }

    /// <summary>Rasters asked for ahead and not yet uploaded.</summary>
    public int PendingCount => _jobs.Count;

    public int TextureCount
    {
        get { int n = 0; foreach (var t in _all) n += t.TextureCount; return n; }
    }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepEvery == 0) Sweep();
        if (_jobs.Count > 0) UploadFinished();
    }

    /// <summary>Starts rasterising a sprite on a worker for the size it will be drawn at.</summary>
    public void Prepare(Sprite sprite, float screenW, float screenH, float letterboxScale)
    {
        // The size check keeps Buckets from dividing by zero; pixel sprites and sprites without an
        // SVG path need no raster.
        if (sprite.Pixels is not null || sprite.SvgPath is null || sprite.Width <= 0 || sprite.Height <= 0) return;
        var assets = _assets();
        if (assets is null) return;
        var st = TexturesOf(sprite);
        if (st.Failed) return;
        Buckets(sprite, screenW, screenH, letterboxScale, out int need, out int target);
        if (Find(st.Rasters, need, target) >= 0) return;
        // One job per sprite and bucket; a second request while the first is pending adds nothing.
        foreach (var j in _jobs) if (j.Textures == st && j.Bucket == target) return;
        Size(sprite, target, out int w, out int h);
        _jobs.Add(new Job { Textures = st, Bucket = target, Width = w, Height = h, Pixels = Task.Run(() => assets.RasterizePooled(sprite, w, h)) });
    }

    // a few milliseconds of uploads a frame, so a level on screen keeps its pace
    private void UploadFinished()
    {
        _uploadClock.Restart();
        for (int i = 0; i < _jobs.Count && _uploadClock.Elapsed.TotalMilliseconds < 3; i++)
        {
            var j = _jobs[i];
            if (!j.Pixels.IsCompleted) continue;
            // Stepping back keeps the job that moves into this index from being skipped.
            _jobs.RemoveAt(i--);
            Install(j);
        }
    }

    /// <summary>
    /// Turns a job's bytes into a texture in one of the sprite's slots. Reading Result blocks until
    /// the worker is done, which matters only when TryRaster needs the job at once. A false result
    /// does not mark the sprite as failed, so a draw can still go on to Rasterise, which makes that
    /// decision.
    /// </summary>
    private bool Install(Job j, out Texture2D texture, out ArtShape shape)
    {
        texture = default;
        shape = default;
        byte[]? px;
        try { px = j.Pixels.Result; }
        catch (AggregateException e)
        {
            Log.Error($"art '{j.Textures.Sprite.Name}' could not be drawn ahead: {e.InnerException?.Message}");
            return false;
        }
        if (px is null) return false;
        // forgotten while it was drawn: nothing to install it in
        if (!ReferenceEquals(j.Textures.Sprite.PlatformData, j.Textures)) { RasterPool.Return(px); return false; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (!Upload(px, j.Width, j.Height, TextureFilter.Bilinear, out texture)) return false;
            // Read before the finally block gives the buffer back, since a pooled array may be
            // reused at once.
            shape = ArtShape.Of(px, j.Width, j.Height);
        }
        finally
        {
            RasterPool.Return(px);
            DrawCosts.Total.UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        RasterCount++;
        var st = j.Textures;
        int slot = FreeSlot(st);
        st.Rasters[slot] = new SpriteTextures.Raster { Valid = true, Bucket = j.Bucket, Texture = texture, Shape = shape, LastUsed = _frame };
        return true;
    }

    private void Install(Job j) => Install(j, out _, out _);

    private SpriteTextures TexturesOf(Sprite sprite)
    {
        var st = sprite.PlatformData as SpriteTextures;
        // Data of another cache is replaced, not unloaded, as its textures belong to that cache.
        if (st is null || st.Owner != this)
        {
            st = new SpriteTextures(this, sprite);
            sprite.PlatformData = st;
            _all.Add(st);
            // Without a stamp, a sprite that was prepared but not yet drawn would look idle since
            // frame 0 and could be swept.
            st.LastUsed = _frame;
        }
        return st;
    }

    /// <summary>
    /// need is the smallest bucket that covers the drawn size, target the one to rasterise. Drawn
    /// at 0.4 of natural size with letterboxScale 1, need is -4 and target is clamp(0, -4, -1) =
    /// -1; at scale 2, need and target are both 4. Both are capped by top: a longest side of 200
    /// allows bucket 13, about 3638 pixels.
    /// </summary>
    private static void Buckets(Sprite s, float screenW, float screenH, float letterboxScale, out int need, out int target)
    {
        float natW = s.Width, natH = s.Height;
        int top = (int)MathF.Floor(MathF.Log(MaxSide / MathF.Max(natW, natH)) / s_logRatio);
        need = Math.Min(BucketOf(MathF.Max(screenW / natW, screenH / natH)), top);
        // below the natural size, rasterise with headroom so a grow-in animation re-rasterises rarely
        target = Math.Min(Math.Clamp(BucketOf(letterboxScale), need, need + 3), top);
    }

    /// <summary>The raster a sprite drawn at this window size is given (for the shipped first-frame rasters).</summary>
    internal static (int Width, int Height) RasterSize(Sprite s, float screenW, float screenH, float letterboxScale)
    {
        Buckets(s, screenW, screenH, letterboxScale, out _, out int target);
        Size(s, target, out int w, out int h);
        return (w, h);
    }

    private static void Size(Sprite s, int bucket, out int w, out int h)
    {
        float k = MathF.Pow(BucketRatio, bucket);
        // Subtracting 0.01 stops float error from adding a pixel: 100 at bucket 1 is 125, and a
        // computed 125.004 would still give 125.
        w = Math.Clamp((int)MathF.Ceiling(s.Width * k - 0.01f), 1, MaxSide);
        h = Math.Clamp((int)MathF.Ceiling(s.Height * k - 0.01f), 1, MaxSide);
    }

    private static int Find(SpriteTextures.Raster[] rasters, int need, int target)
    {
        int best = -1;
        for (int i = 0; i < rasters.Length; i++)
        {
            ref var r = ref rasters[i];
            // at or above natural size only the exact bucket will do (crisp after a resize);
            // below it, any raster up to the headroom target is fine
            if (!r.Valid || r.Bucket < need || r.Bucket > target) continue;
            // Of the rasters that fit, the smallest is the closest to the drawn size.
            if (best < 0 || r.Bucket < rasters[best].Bucket) best = i;
        }
        return best;
    }

    /// <summary>The texture to draw a sprite with at <paramref name="screenW"/> x <paramref name="screenH"/> window pixels.</summary>
    public bool TryGet(Sprite sprite, float screenW, float screenH, float letterboxScale, out Texture2D texture, out bool pointFiltered, out ArtShape shape)
    {
        pointFiltered = false;
        shape = default;
        var st = TexturesOf(sprite);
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
            // A placeholder is not marked failed: TryGet answers a failed sprite with _missing,
            // and a failed _missing would call itself without end.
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
        if (s.Width <= 0 || s.Height <= 0) { st.Failed = true; return false; }
        Buckets(s, screenW, screenH, letterboxScale, out int need, out int target);
        var rasters = st.Rasters;
        int best = Find(rasters, need, target);
        if (best < 0 && TakeJob(st, need, target) is { } job)
        {
            // drawn ahead, or still being drawn: waiting beats drawing it twice
            if (Install(job, out texture, out shape)) return true;
        }
        // For example, a fifth bucket in one frame borrows the closest of the four, even if it is
        // smaller than need.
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

    /// <summary>
    /// Accepts the same bucket range as Find, so a job for a nearby size also serves. The job
    /// leaves the list here, so the caller must install it or its buffer would not go back to the
    /// pool.
    /// </summary>
    private Job? TakeJob(SpriteTextures st, int need, int target)
    {
        for (int i = 0; i < _jobs.Count; i++)
        {
            var j = _jobs[i];
            if (j.Textures != st || j.Bucket < need || j.Bucket > target) continue;
            _jobs.RemoveAt(i);
            return j;
        }
        return null;
    }

    // one sprite drawn at more sizes than it keeps rasters for: reuse the nearest rather than thrash
    private bool AllUsedThisFrame(SpriteTextures.Raster[] rasters)
    {
        foreach (var r in rasters) if (!r.Valid || r.LastUsed != _frame) return false;
        return true;
    }

    /// <summary>
    /// Expects every slot to be valid, which AllUsedThisFrame has checked; an empty slot would
    /// count as bucket 0. On a tie the lower index stays.
    /// </summary>
    private static int Nearest(SpriteTextures.Raster[] rasters, int bucket)
    {
        int best = 0;
        for (int i = 1; i < rasters.Length; i++)
            if (Math.Abs(rasters[i].Bucket - bucket) < Math.Abs(rasters[best].Bucket - bucket)) best = i;
        return best;
    }

    /// <summary>
    /// The slow path: draws the art on the calling thread, so the frame waits for it. Each failure
    /// sets Failed, so the same work and log message are not repeated at every draw.
    /// </summary>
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
        Size(s, bucket, out int w, out int h);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        byte[]? px = assets.RasterizePooled(s, w, h);
        DrawCosts.Total.Rasters++;
        DrawCosts.Total.RasterTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (px is null)
        {
            Log.Error($"art '{s.Name}' ({s.SvgPath}) could not be drawn at {w}x{h}; showing a placeholder");
            st.Failed = true;
            return false;
        }
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (!Upload(px, w, h, TextureFilter.Bilinear, out texture)) { st.Failed = true; return false; }
            shape = ArtShape.Of(px, w, h);
        }
        finally
        {
            RasterPool.Return(px);
            DrawCosts.Total.UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        RasterCount++;
        int slot = FreeSlot(st);
        st.Rasters[slot] = new SpriteTextures.Raster { Valid = true, Bucket = bucket, Texture = texture, Shape = shape, LastUsed = _frame };
        return true;
    }

    /// <summary>
    /// Gives an empty slot, or empties the least recently used one. lru can start at 0 because the
    /// loop finishes only when every slot is valid.
    /// </summary>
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

    /// <summary>
    /// Rounds the scale up to a power of 1.25: 1.3 is 1.25 to the power 1.18, so it gets bucket 2
    /// (1.5625). The floor of 0.001 keeps the logarithm finite, and the small subtraction keeps an
    /// exact power such as 1.25 from slipping into the next bucket.
    /// </summary>
    private static int BucketOf(float scale) =>
        (int)MathF.Ceiling(MathF.Log(MathF.Max(scale, 1e-3f)) / s_logRatio - 1e-3f);

    /// <summary>
    /// rgba must hold at least w * h * 4 bytes, four per pixel. It is pinned only for the call, as
    /// raylib copies the data to the GPU; an id of 0 means that failed.
    /// </summary>
    private static bool Upload(byte[] rgba, int w, int h, TextureFilter filter, out Texture2D texture)
    {
        fixed (byte* p = rgba)
        {
            var img = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(img);
        }
        DrawCosts.Total.Uploads++;
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, filter);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }

    /// <summary>Frees rasters not drawn lately and forgets sprites not drawn at all lately.</summary>
    private void Sweep()
    {
        bool freed = false;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var st = _all[i];
            // Dropping the whole entry also drops its Failed flag, so art that failed is tried
            // again when next drawn.
            if (_frame - st.LastUsed > KeepUnused)
            {
                freed |= st.TextureCount > 0;
                Forget(st);
                _all[i] = _all[^1];
                _all.RemoveAt(_all.Count - 1);
                continue;
            }
            for (int r = 0; r < st.Rasters.Length; r++)
                if (st.Rasters[r].Valid && _frame - st.Rasters[r].LastUsed > KeepUnused) { st.UnloadRaster(r); freed = true; }
        }
        if (freed) NativeTrim.Request();
    }

    private static void Forget(SpriteTextures st)
    {
        st.UnloadAll();
        // The sprite may already carry another cache's data, which must stay.
        if (ReferenceEquals(st.Sprite.PlatformData, st)) st.Sprite.PlatformData = null;
    }

    public void Dispose()
    {
        foreach (var j in _jobs)
        {
            // Waits for each worker so that its buffer goes back to the pool; a job that threw has
            // none to return.
            try { RasterPool.Return(j.Pixels.Result); }
            catch (AggregateException) { }
        }
        _jobs.Clear();
        foreach (var st in _all) Forget(st);
        _all.Clear();
    }
}
