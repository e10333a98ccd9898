using SkiaSharp;
using Svg.Skia;

namespace Engine;

/// <summary>
/// The content folder: SVG art (read once, rasterised per size on request), JSON files and the
/// font. Missing or broken art gives one log line naming the file and a visible placeholder.
/// </summary>
public sealed class Assets : IDisposable
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SKPicture?> _pictures = new(StringComparer.Ordinal);
    // parsed pictures hold native memory: the last ones used are kept, each while anything draws it
    private const int KeptPictures = 96;
    private readonly Dictionary<string, (int Users, long Used)> _pictureUse = new(StringComparer.Ordinal);
    private long _pictureClock;
    private readonly Dictionary<string, string> _refused = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private string? _realRoot;

    public string ContentRoot { get; }
    /// <summary>Where rasterised art is kept between runs; none in tests and tools unless set.</summary>
    public ArtDiskCache? DiskCache { get; set; }
    /// <summary>SVG files parsed so far (the disk cache spares a second start most of them).</summary>
    public int ParseCount { get; private set; }
    /// <summary>Parsed pictures held right now.</summary>
    internal int PictureCount { get { lock (_gate) return _pictures.Count; } }

    public Assets(string contentRoot) => ContentRoot = Path.GetFullPath(contentRoot);

    /// <summary>The content folder beside the program, else the nearest "content" folder above the working directory.</summary>
    public static string FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(d.FullName, "README.md"))) return c;
        }
        return beside;
    }

    /// <summary>
    /// Resolves a content-relative path, refusing anything that leaves the content folder, by
    /// name or through a link (the answer is the real path, links resolved).
    /// </summary>
    public string Resolve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(ContentRoot, relative));
        if (!ContentSandbox.IsInside(full, ContentRoot))
            throw new ArgumentException($"path leaves the content folder: '{relative}'");
        string real;
        try { real = ContentSandbox.RealPath(full); }
        catch (ContentRefusedException e) { throw new ArgumentException(e.Message); }
        _realRoot ??= ContentSandbox.RealPath(ContentRoot);
        if (!ContentSandbox.IsInside(real, _realRoot))
            throw new ArgumentException($"path leaves the content folder through a link: '{relative}' is {real}");
        return real;
    }

    /// <summary>Why the art file was refused by the content rules (too big, too deep, reaching outside), or null.</summary>
    public string? RefusalOf(string relative)
    {
        lock (_gate) return _refused.TryGetValue(relative, out var r) ? r : null;
    }

    private Sprite Refuse(string relative, string reason)
    {
        lock (_gate) _refused[relative] = reason;
        Log.Error($"art refused: {reason}; showing a placeholder");
        return Sprite.Placeholder(relative);
    }

    public bool Exists(string relative)
    {
        try { return File.Exists(Resolve(relative)); }
        catch (ArgumentException) { return false; }
    }

    /// <summary>A content file's text: a regular file inside the folder, of bounded size (refusals throw <see cref="ContentRefusedException"/>).</summary>
    public string ReadText(string relative)
    {
        string full;
        try { full = Resolve(relative); }
        catch (ArgumentException e) { throw new ContentRefusedException(e.Message); }
        return ContentSandbox.ReadText(full);
    }

    /// <summary>The sprite for an SVG file under the content folder (cached; placeholder when unreadable).</summary>
    public Sprite LoadSvg(string relative)
    {
        lock (_gate)
        {
            if (_sprites.TryGetValue(relative, out var known)) return known;
        }
        // read and sized outside the lock, so a parse on a worker holds up no other file (a parse takes the lock itself)
        var made = ReadSvg(relative);
        lock (_gate)
        {
            if (_sprites.TryGetValue(relative, out var s)) return s;
            s = made;
            _sprites[relative] = s;
            // a picture read only for its size ages from now, as a drawn one does
            if (s.SvgPath is { } full && _pictures.ContainsKey(full) && !_pictureUse.ContainsKey(full)) _pictureUse[full] = (0, ++_pictureClock);
            TrimPictures();
            return s;
        }
    }

    /// <summary>Forgets cached art so the next load reads the files again (content reload).</summary>
    public void ClearCache()
    {
        lock (_gate)
        {
            foreach (var p in _pictures.Values) p?.Dispose();
            _pictures.Clear();
            _pictureUse.Clear();
            _sprites.Clear();
            _refused.Clear();
        }
    }

    private Sprite ReadSvg(string relative)
    {
        string full;
        try { full = Resolve(relative); }
        catch (ArgumentException e) { return Refuse(relative, $"art '{relative}': {e.Message}"); }
        if (!File.Exists(full))
        {
            Log.Error($"art file missing: {full}; showing a placeholder");
            return Sprite.Placeholder(relative);
        }
        byte[] bytes;
        try
        {
            bytes = ContentSandbox.ReadBytes(full, ContentSandbox.MaxSvgBytes);
            ContentSandbox.CheckSvg(bytes, full);
        }
        catch (ContentRefusedException e) { return Refuse(relative, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"art file cannot be read: {full} ({e.Message}); showing a placeholder");
            return Sprite.Placeholder(relative);
        }
        var name = Path.GetFileNameWithoutExtension(relative);
        string? key = DiskCache is null ? null : ArtDiskCache.KeyOf(bytes);
        // a root that states its size needs no parse until the picture is drawn
        if (SvgSize.TryRead(bytes, out var lw, out var lh)) return new Sprite(name, full, lw, lh) { CacheKey = key };
        // nor does a known file, until one of its sizes is missing
        if (key is not null && DiskCache!.TryGetSize(key, out var w, out var h)) return new Sprite(name, full, w, h) { CacheKey = key };
        var pic = LoadPicture(full, bytes);
        if (pic is null || pic.CullRect.Width <= 0 || pic.CullRect.Height <= 0)
        {
            Log.Error($"art file is not a readable SVG: {full}; showing a placeholder");
            return Sprite.Placeholder(relative);
        }
        if (key is not null) DiskCache!.PutSize(key, pic.CullRect.Width, pic.CullRect.Height);
        return new Sprite(name, full, pic.CullRect.Width, pic.CullRect.Height) { CacheKey = key };
    }

    /// <summary>
    /// The pixels a texture is made from: the raster with its transparent edge bled (see
    /// <see cref="AlphaBleed"/>), from the disk cache when it holds this size. Null when the
    /// file cannot be drawn.
    /// </summary>
    public byte[]? RasterizeForTexture(Sprite sprite, int width, int height)
    {
        var cache = sprite.CacheKey is null ? null : DiskCache;
        if (cache?.TryGetRaster(sprite.CacheKey!, width, height) is { } stored) return stored;
        var px = Rasterize(sprite, width, height);
        if (px is null) return null;
        AlphaBleed.Apply(px, width, height);
        cache?.PutRaster(sprite.CacheKey!, width, height, px);
        return px;
    }

    // rasters drawn ahead on workers for the next load to take; the oldest go when more are asked for
    private const int KeptAhead = 4;
    private readonly List<(string Path, int W, int H, Task<byte[]?> Pixels)> _ahead = new();

    /// <summary>
    /// Starts <see cref="RasterizeForTexture"/> on a worker, so the load that needs these pixels
    /// (an erasable cover) takes them from <see cref="TakeRaster"/> instead of drawing them then.
    /// </summary>
    public void PrepareRaster(Sprite sprite, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.SvgPath is not { } path || width <= 0 || height <= 0) return;
        lock (_ahead)
        {
            foreach (var a in _ahead) if (a.Path == path && a.W == width && a.H == height) return;
            if (_ahead.Count >= KeptAhead) _ahead.RemoveAt(0);
            _ahead.Add((path, width, height, Task.Run(() => RasterizeForTexture(sprite, width, height))));
        }
    }

    /// <summary>Rasters drawn ahead and not taken yet (for tests and benchmarks).</summary>
    public int PreparedRasterCount
    {
        get { lock (_ahead) return _ahead.Count; }
    }

    /// <summary>Waits for the rasters <see cref="PrepareRaster"/> is drawing (for tests and benchmarks); false on a timeout.</summary>
    public bool WaitForPreparedRasters(TimeSpan timeout)
    {
        Task[] jobs;
        lock (_ahead) jobs = _ahead.Select(a => (Task)a.Pixels).ToArray();
        try { return Task.WaitAll(jobs, timeout); }
        catch (AggregateException) { return true; }
    }

    /// <summary>The pixels <see cref="PrepareRaster"/> drew (waiting for them if still being drawn), else a fresh <see cref="RasterizeForTexture"/>.</summary>
    public byte[]? TakeRaster(Sprite sprite, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        Task<byte[]?>? job = null;
        lock (_ahead)
        {
            for (int i = 0; i < _ahead.Count; i++)
            {
                var a = _ahead[i];
                if (a.Path != sprite.SvgPath || a.W != width || a.H != height) continue;
                job = a.Pixels;
                _ahead.RemoveAt(i);
                break;
            }
        }
        if (job is not null)
        {
            try { if (job.Result is { } px) return px; }
            catch (AggregateException e) { Log.Error($"art '{sprite.Name}' could not be drawn ahead: {e.InnerException?.Message}"); }
        }
        return RasterizeForTexture(sprite, width, height);
    }

    /// <summary>
    /// As <see cref="RasterizeForTexture"/>, into a buffer from <see cref="RasterPool"/> that the
    /// caller returns there once the pixels are uploaded. Safe to call from a worker thread.
    /// </summary>
    public byte[]? RasterizePooled(Sprite sprite, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        if ((double)width * height > ContentSandbox.MaxSvgPixels)
        {
            Log.Error($"art {sprite.SvgPath}: a raster of {width} x {height} pixels is too large; not drawn");
            return null;
        }
        var cache = sprite.CacheKey is null ? null : DiskCache;
        var px = RasterPool.Rent(width * height * 4);
        if (TryBaked(sprite, width, height, px)) return px;
        if (cache is not null && cache.TryGetRasterInto(sprite.CacheKey!, width, height, px)) return px;
        var pic = sprite.SvgPath is null || width <= 0 || height <= 0 ? null : AcquirePicture(sprite.SvgPath);
        bool drawn;
        try { drawn = pic is not null && RasterizePictureInto(pic, width, height, px); }
        finally { if (pic is not null) ReleasePicture(sprite.SvgPath!); }
        if (!drawn)
        {
            RasterPool.Return(px);
            return null;
        }
        AlphaBleed.Apply(px, width, height);
        cache?.PutRaster(sprite.CacheKey!, width, height, px.AsSpan(0, width * height * 4));
        return px;
    }

    private HashSet<string>? _baked;

    /// <summary>The raster shipped in content/baked for this art at this size, unless its SVG has changed since.</summary>
    private bool TryBaked(Sprite sprite, int width, int height, byte[] rgba)
    {
        if (sprite.SvgPath is not { } full) return false;
        if (_baked is null)
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            try
            {
                var dir = Path.Combine(ContentRoot, BakedArt.Folder);
                if (Directory.Exists(dir))
                    foreach (var f in Directory.EnumerateFiles(dir, "*.raster", SearchOption.AllDirectories))
                        found.Add(Path.GetRelativePath(ContentRoot, f).Replace('\\', '/'));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Interlocked.CompareExchange(ref _baked, found, null);
        }
        if (_baked.Count == 0) return false;
        string file;
        try { file = BakedArt.FileOf(Path.GetRelativePath(_realRoot ??= ContentSandbox.RealPath(ContentRoot), full), width, height); }
        catch (ContentRefusedException) { return false; }
        if (!_baked.Contains(file)) return false;
        try
        {
            var key = sprite.CacheKey ?? ArtDiskCache.KeyOf(ContentSandbox.ReadBytes(full, ContentSandbox.MaxSvgBytes));
            return BakedArt.TryDecode(ContentSandbox.ReadBytes(Resolve(file), BakedArt.MaxBytes), key, width, height, rgba);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentRefusedException or ArgumentException) { return false; }
    }

    /// <summary>The parsed picture, kept from eviction until <see cref="ReleasePicture"/>.</summary>
    private SKPicture? AcquirePicture(string full)
    {
        lock (_gate)
        {
            var p = LoadPicture(full);
            if (p is null) return null;
            var u = _pictureUse.GetValueOrDefault(full);
            _pictureUse[full] = (u.Users + 1, ++_pictureClock);
            return p;
        }
    }

    private void ReleasePicture(string full)
    {
        lock (_gate)
        {
            if (_pictureUse.TryGetValue(full, out var u)) _pictureUse[full] = (u.Users - 1, u.Used);
            TrimPictures();
        }
    }

    /// <summary>Past the limit, frees the pictures used longest ago (those only read for their size first).</summary>
    private void TrimPictures()
    {
        if (_pictures.Count <= KeptPictures) return;
        var idle = new List<(long Used, string File)>();
        foreach (var file in _pictures.Keys)
        {
            var u = _pictureUse.GetValueOrDefault(file);
            // a file that failed to parse keeps its empty entry: it is not parsed again
            if (u.Users == 0 && _pictures[file] is not null) idle.Add((u.Used, file));
        }
        idle.Sort();
        for (int i = 0; i < idle.Count && _pictures.Count > KeptPictures; i++)
        {
            var file = idle[i].File;
            _pictures[file]?.Dispose();
            _pictures.Remove(file);
            _pictureUse.Remove(file);
        }
    }

    /// <summary>Parses an SVG from bytes that passed the content checks (read and checked again when not given).</summary>
    private SKPicture? LoadPicture(string full, byte[]? bytes = null)
    {
        lock (_gate)
        {
            if (_pictures.TryGetValue(full, out var p)) return p;
            try
            {
                if (bytes is null)
                {
                    bytes = ContentSandbox.ReadBytes(full, ContentSandbox.MaxSvgBytes);
                    ContentSandbox.CheckSvg(bytes, full);
                }
                ParseCount++;
                var svg = new SKSvg();
                using var stream = new MemoryStream(bytes, writable: false);
                p = svg.Load(stream);
            }
            catch (Exception e)
            {
                Log.Debug($"svg parse failed for {full}: {e.Message}");
                p = null;
            }
            _pictures[full] = p;
            return p;
        }
    }

    /// <summary>
    /// Rasterises an SVG sprite to RGBA with straight alpha (what GPU textures expect), rows from
    /// the top. Returns null when the file cannot be drawn.
    /// </summary>
    public byte[]? Rasterize(Sprite sprite, int width, int height)
    {
        if (sprite.SvgPath is null || width <= 0 || height <= 0) return null;
        if ((double)width * height > ContentSandbox.MaxSvgPixels)
        {
            Log.Error($"art {sprite.SvgPath}: a raster of {width} x {height} pixels is too large; not drawn");
            return null;
        }
        var pic = AcquirePicture(sprite.SvgPath);
        if (pic is null) return null;
        try { return RasterizePicture(pic, width, height); }
        finally { ReleasePicture(sprite.SvgPath); }
    }

    /// <summary>Draws a picture into the first width x height x 4 bytes of <paramref name="rgba"/> (RGBA, straight alpha).</summary>
    public static unsafe bool RasterizePictureInto(SKPicture pic, int width, int height, byte[] rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (rgba.Length < info.BytesSize) throw new ArgumentException("pixel buffer too small");
        fixed (byte* p = rgba)
        {
            using var bmp = new SKBitmap();
            if (!bmp.InstallPixels(info, (IntPtr)p, info.RowBytes)) return false;
            using var canvas = new SKCanvas(bmp);
            canvas.Clear(SKColors.Transparent);
            var r = pic.CullRect;
            canvas.Scale(width / r.Width, height / r.Height);
            canvas.Translate(-r.Left, -r.Top);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawPicture(pic, paint);
            canvas.Flush();
        }
        return true;
    }

    public static byte[] RasterizePicture(SKPicture pic, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        RasterizePictureInto(pic, width, height, rgba);
        return rgba;
    }

    /// <summary>The game's font, shipped with the content (its licence sits beside it).</summary>
    public const string FontFile = "fonts/Comfortaa-Bold.ttf";

    /// <summary>The given font file, else the shipped one; null (with an error in the log) when neither is there.</summary>
    public static string? FindFont(string? preferred = null) => FindFont(preferred, FindContentRoot());

    /// <summary>As <see cref="FindFont(string?)"/>, with the shipped font looked up under <paramref name="contentRoot"/>.</summary>
    public static string? FindFont(string? preferred, string contentRoot)
    {
        if (!string.IsNullOrEmpty(preferred))
        {
            if (File.Exists(preferred)) return preferred;
            Log.Warning($"font not found: {preferred}; using the shipped font");
        }
        var shipped = Path.Combine(contentRoot, FontFile.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(shipped)) return shipped;
        Log.Error($"font missing: {shipped} is not there; the game ships it in content/{FontFile}, so the install is incomplete");
        return null;
    }

    public void Dispose() => ClearCache();
}
