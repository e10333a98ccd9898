using System.Text;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// The TrueType font at a ladder of pixel sizes, each loaded on first use, so text is drawn from
/// an atlas at (or just above) the size it takes on screen. Without a usable font file it falls
/// back to raylib's built-in font and says so once. An atlas's glyphs can be drawn and packed on a
/// worker ahead of its first use (the metrics size while the window opens); only its upload waits
/// for the main thread. The atlas is built as raylib's LoadFontEx builds it, so its pixels are the same.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    // steps of about 1.18: drawing never shrinks an atlas by more than that
    private static readonly int[] s_ladder = { 10, 12, 14, 16, 19, 22, 26, 30, 35, 41, 48, 56, 66, 78, 92, 108, 128, 150, 176, 206, 242, 284, 334, 392 };
    private const int MetricsSize = 92;
    // raylib's padding around each glyph of a TrueType atlas
    private const int GlyphPadding = 4;
    // beyond Latin-1: French's ligatures and German's low quotes among them
    private const string Extras = "×…•·✓✔✕✖✗→←↑↓↔★☆♪♫♥♦–—‘’“”„‚€™°±÷¿¡«»ŒœŸ";

    private readonly Font[] _fonts = new Font[s_ladder.Length];
    private readonly bool[] _tried = new bool[s_ladder.Length];
    private readonly Task<Atlas?>?[] _ahead = new Task<Atlas?>?[s_ladder.Length];
    private readonly Lazy<byte[]?> _file;
    private readonly int[] _codepoints;
    private readonly string? _path;
    private Font _default;
    private Font _metrics;
    private byte[] _measureBytes = new byte[1024];
    private bool _disposed;

    /// <summary>True when a TrueType file loaded; false means raylib's built-in font is used.</summary>
    public bool IsTrueType { get; private set; }
    public string? FontPath => IsTrueType ? _path : null;

    /// <summary>Finds the font and starts drawing the metrics atlas on a worker; needs no window yet.</summary>
    public FontSet(string? preferredPath)
    {
        _codepoints = BuildCodepoints();
        _path = Assets.FindFont(preferredPath);
        _file = new Lazy<byte[]?>(ReadFile, LazyThreadSafetyMode.ExecutionAndPublication);
        if (_path is not null) DrawAhead(MetricsIndex);
    }

    private static int MetricsIndex => Array.IndexOf(s_ladder, MetricsSize);

    /// <summary>
    /// With the window open: the metrics font's glyphs taken for measuring (or raylib's built-in font
    /// when there is none). Its atlas is uploaded only once text is drawn at its size.
    /// </summary>
    public void Open()
    {
        _default = Raylib.GetFontDefault();
        _metrics = _default;
        if (_path is null)
        {
            Log.Warning("font: no TrueType font; text uses raylib's built-in pixel font");
            return;
        }
        if (TakeAtlas(MetricsIndex) is { } a)
        {
            _metricsAtlas = a;
            // raylib measures nothing with a font without a texture: the built-in font's stands in, never drawn from
            _metrics = new Font { BaseSize = MetricsSize, GlyphCount = _codepoints.Length, GlyphPadding = GlyphPadding, Texture = _default.Texture, Recs = a.Recs, Glyphs = a.Glyphs };
            IsTrueType = true;
        }
        else Log.Warning($"font: could not load {_path}; using raylib's built-in font");
    }

    // the metrics size's atlas, its glyphs measured with until it is uploaded
    private Atlas? _metricsAtlas;

    /// <summary>The font text falls back to when its own size cannot be had: the metrics size, uploaded now if need be.</summary>
    private Font Fallback()
    {
        if (!IsTrueType) return _default;
        if (!_tried[MetricsIndex]) TryLoad(MetricsIndex, out _);
        return _fonts[MetricsIndex].Texture.Id != 0 ? _fonts[MetricsIndex] : _default;
    }

    /// <summary>Starts drawing the atlas for <paramref name="pixelSize"/>-pixel text on a worker, unless it is loaded or under way.</summary>
    public void DrawAhead(float pixelSize) => DrawAhead(IndexFor(pixelSize));

    private void DrawAhead(int index)
    {
        if (_path is null || _disposed || _tried[index] || _ahead[index] is not null) return;
        _ahead[index] = Task.Run(() => BuildAtlas(index));
    }

    private static int IndexFor(float pixelSize)
    {
        int i = 0;
        // allow a 4% stretch before stepping up, so a size just over a rung does not double memory
        while (i < s_ladder.Length - 1 && s_ladder[i] * 1.04f < pixelSize) i++;
        return i;
    }

    /// <summary>Spacing between glyphs for a size: TrueType advances include it, the built-in font needs some.</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0f : pixelSize / 10f;

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with.</summary>
    public Font ForPixels(float pixelSize)
    {
        if (!IsTrueType || _disposed) return _default;
        int i = IndexFor(pixelSize);
        if (_tried[i]) return _fonts[i].Texture.Id != 0 ? _fonts[i] : Fallback();
        return TryLoad(i, out var f) ? f : Fallback();
    }

    /// <summary>Width in pixels of a text at a size, measured with the metrics font.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0) return 0;
        if (_disposed) return ApproxFontMetrics.Instance.MeasureWidth(text, size);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _measureBytes.Length) _measureBytes = new byte[Math.Max(max, _measureBytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _measureBytes);
        _measureBytes[n] = 0;
        fixed (byte* p = _measureBytes)
            return Raylib.MeasureTextEx(_metrics, (sbyte*)p, size, Spacing(size)).X;
    }

    /// <summary>The glyphs of one size drawn and packed into an atlas image, not yet uploaded.</summary>
    private sealed class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Image;
    }

    private byte[]? ReadFile()
    {
        try { return File.ReadAllBytes(_path!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // what raylib's LoadFontEx does short of the upload; safe on any thread
    private Atlas? BuildAtlas(int index)
    {
        var file = _file.Value;
        if (file is null || file.Length == 0) return null;
        int size = s_ladder[index], count = _codepoints.Length;
        // accented capitals stand taller than the nominal size, and raylib warns about each of them
        NativeLog.QuietOnThisThread = true;
        try
        {
            GlyphInfo* glyphs;
            fixed (byte* f = file)
            fixed (int* cp = _codepoints)
                glyphs = Raylib.LoadFontData(f, file.Length, size, cp, count, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            // each glyph's own image is cut from the atlas, as raylib does, so both agree
            for (int i = 0; i < count; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(image, recs[i]);
            }
            return new Atlas { Glyphs = glyphs, Recs = recs, Image = image };
        }
        finally { NativeLog.QuietOnThisThread = false; }
    }

    private void Free(Atlas a)
    {
        Raylib.UnloadImage(a.Image);
        Raylib.UnloadFontData(a.Glyphs, _codepoints.Length);
        Raylib.MemFree(a.Recs);
    }

    private Atlas? TakeAtlas(int index)
    {
        Atlas? atlas;
        try { atlas = _ahead[index] is { } ahead ? ahead.Result : BuildAtlas(index); }
        catch (AggregateException e)
        {
            Log.Error($"font: the {s_ladder[index]}-pixel atlas could not be drawn: {e.InnerException?.Message}");
            atlas = null;
        }
        _ahead[index] = null;
        return atlas;
    }

    private bool TryLoad(int index, out Font font)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Load(index, out font); }
        finally
        {
            DrawCosts.Total.FontAtlases++;
            DrawCosts.Total.FontTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
    }

    private bool Load(int index, out Font font)
    {
        _tried[index] = true;
        font = default;
        bool metrics = index == MetricsIndex && _metricsAtlas is not null;
        var atlas = metrics ? _metricsAtlas : TakeAtlas(index);
        if (atlas is null) return false;
        var texture = Raylib.LoadTextureFromImage(atlas.Image);
        if (texture.Id == 0)
        {
            // the metrics glyphs stay: text is still measured with them
            if (metrics) { Raylib.UnloadImage(atlas.Image); atlas.Image = default; }
            else Free(atlas);
            return false;
        }
        Raylib.UnloadImage(atlas.Image);
        if (metrics) _metricsAtlas = null;
        font = new Font { BaseSize = s_ladder[index], GlyphCount = _codepoints.Length, GlyphPadding = GlyphPadding, Texture = texture, Recs = atlas.Recs, Glyphs = atlas.Glyphs };
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[index] = font;
        return true;
    }

    internal static int[] BuildCodepoints()
    {
        // ASCII first: raylib looks glyphs up by a linear search
        var list = new List<int>(96 + 96 + Extras.Length);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var rune in Extras.EnumerateRunes())
            if (!list.Contains(rune.Value)) list.Add(rune.Value);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _ahead.Length; i++)
        {
            if (_ahead[i] is not { } ahead) continue;
            _ahead[i] = null;
            try { if (ahead.Result is { } a) Free(a); }
            catch (AggregateException) { }
        }
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].Texture.Id != 0) Raylib.UnloadFont(_fonts[i]);
            _fonts[i] = default;
        }
        if (_metricsAtlas is { } m) Free(m);
        _metricsAtlas = null;
        _metrics = _default;
    }
}
