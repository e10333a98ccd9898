using SkiaSharp;

namespace Engine;

/// <summary>
/// Text widths from a TrueType file without a window: the glyph advances the window's font also
/// sums, so a layout checked headless holds on screen.
/// </summary>
public sealed class SkiaFontMetrics : IFontMetrics, IDisposable
{
    private readonly SKTypeface _face;
    private readonly SKFont _font;

    private SkiaFontMetrics(SKTypeface face)
    {
        _face = face;
        _font = new SKFont(face, 100f);
    }

    /// <summary>The metrics of the font at <paramref name="path"/>, or null when it cannot be read.</summary>
    public static SkiaFontMetrics? FromFile(string? path)
    {
        if (path is null || !File.Exists(path)) return null;
        var face = SKTypeface.FromFile(path);
        return face is null ? null : new SkiaFontMetrics(face);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) =>
        text.IsEmpty ? 0 : _font.MeasureText(text.ToString()) * fontSize / 100f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>The characters of <paramref name="text"/> the font has no glyph for.</summary>
    public string MissingGlyphs(string text)
    {
        var missing = new SortedSet<char>();
        foreach (var c in text)
            if (!char.IsWhiteSpace(c) && !char.IsControl(c) && _font.GetGlyph(c) == 0) missing.Add(c);
        return new string(missing.ToArray());
    }

    public void Dispose()
    {
        _font.Dispose();
        _face.Dispose();
    }
}
