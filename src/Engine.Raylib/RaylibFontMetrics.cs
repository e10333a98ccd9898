namespace Engine.RaylibPlatform;

/// <summary>Text metrics from the font the window draws with, in reference pixels.</summary>
public sealed class RaylibFontMetrics : IFontMetrics
{
    private readonly FontSet _fonts;

    internal RaylibFontMetrics(FontSet fonts) => _fonts = fonts;

    /// <summary>True when a TrueType font is in use (false: raylib's built-in font).</summary>
    public bool IsTrueType => _fonts.IsTrueType;
    public string? FontPath => _fonts.FontPath;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _fonts.Measure(text, fontSize);

    // the same line height as the headless metrics, so layouts agree between the two hosts
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
