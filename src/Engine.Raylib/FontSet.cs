using System.Text;
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// The TrueType font at a ladder of pixel sizes, each loaded on first use, so text is drawn from
/// an atlas at (or just above) the size it takes on screen. Without a usable font file it falls
/// back to raylib's built-in font and says so once.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    // steps of about 1.18: drawing never shrinks an atlas by more than that
    private static readonly int[] s_ladder = { 10, 12, 14, 16, 19, 22, 26, 30, 35, 41, 48, 56, 66, 78, 92, 108, 128, 150, 176, 206, 242, 284, 334, 392 };
    private const int MetricsSize = 92;
    // beyond Latin-1: French's ligatures and German's low quotes among them
    private const string Extras = "×…•·✓✔✕✖✗→←↑↓↔★☆♪♫♥♦–—‘’“”„‚€™°±÷¿¡«»ŒœŸ";

    private readonly Font[] _fonts = new Font[s_ladder.Length];
    private readonly bool[] _tried = new bool[s_ladder.Length];
    private readonly int[] _codepoints;
    private readonly string? _path;
    private readonly Font _default;
    private Font _metrics;
    private byte[] _measureBytes = new byte[1024];
    private bool _disposed;

    /// <summary>True when a TrueType file loaded; false means raylib's built-in font is used.</summary>
    public bool IsTrueType { get; }
    public string? FontPath => IsTrueType ? _path : null;

    public FontSet(string? preferredPath)
    {
        _default = Raylib.GetFontDefault();
        _codepoints = BuildCodepoints();
        _path = Assets.FindFont(preferredPath);
        if (_path is null)
        {
            Log.Warning("font: no TrueType font; text uses raylib's built-in pixel font");
            _metrics = _default;
            return;
        }
        int mi = Array.IndexOf(s_ladder, MetricsSize);
        if (TryLoad(mi, out var f)) { _metrics = f; IsTrueType = true; }
        else
        {
            Log.Warning($"font: could not load {_path}; using raylib's built-in font");
            _metrics = _default;
        }
    }

    /// <summary>Spacing between glyphs for a size: TrueType advances include it, the built-in font needs some.</summary>
    public float Spacing(float pixelSize) => IsTrueType ? 0f : pixelSize / 10f;

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with.</summary>
    public Font ForPixels(float pixelSize)
    {
        if (!IsTrueType || _disposed) return _default;
        int i = 0;
        // allow a 4% stretch before stepping up, so a size just over a rung does not double memory
        while (i < s_ladder.Length - 1 && s_ladder[i] * 1.04f < pixelSize) i++;
        if (_tried[i]) return _fonts[i].Texture.Id != 0 ? _fonts[i] : _metrics;
        return TryLoad(i, out var f) ? f : _metrics;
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

    private bool TryLoad(int index, out Font font)
    {
        _tried[index] = true;
        // accented capitals stand taller than the nominal size, and raylib warns about each of them
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { font = Raylib.LoadFontEx(_path!, s_ladder[index], _codepoints, _codepoints.Length); }
        finally { Raylib.SetTraceLogLevel(RaylibPlatform.TraceLevel); }
        // raylib hands back its built-in font when the file fails
        if (font.Texture.Id == 0 || font.Texture.Id == _default.Texture.Id || font.GlyphCount == 0)
        {
            font = default;
            return false;
        }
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
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].Texture.Id != 0) Raylib.UnloadFont(_fonts[i]);
            _fonts[i] = default;
        }
        _metrics = _default;
    }
}
