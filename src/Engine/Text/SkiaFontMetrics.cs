using SkiaSharp;

namespace Engine;

/// <summary>
/// A TrueType font's real advances, measured without a window: headless checks that every
/// text fits its box measure with the font the window draws.
/// </summary>
public sealed class SkiaFontMetrics : IFontMetrics, IDisposable
{
    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly object _gate = new();

    public SkiaFontMetrics(string fontFile)
    {
        _typeface = SKTypeface.FromFile(fontFile) ?? throw new ArgumentException($"not a font: {fontFile}");
        _font = new SKFont(_typeface, 100f);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        lock (_gate)
        {
            _font.Size = fontSize;
            return _font.MeasureText(text);
        }
    }

    // as the window's metrics: layouts agree between the hosts
    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>The characters of <paramref name="text"/> the font has no glyph for.</summary>
    public string MissingGlyphs(string text)
    {
        var missing = new SortedSet<char>();
        lock (_gate)
            foreach (var c in text)
                if (!char.IsWhiteSpace(c) && !char.IsControl(c) && _font.GetGlyph(c) == 0) missing.Add(c);
        return new string(missing.ToArray());
    }

    public void Dispose()
    {
        _font.Dispose();
        _typeface.Dispose();
    }
}
