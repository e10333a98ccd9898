using Engine.RaylibPlatform;
using Raylib_cs;

namespace Engine.Tests;

/// <summary>Text is measured with the TrueType glyphs from the start: no atlas need be uploaded first.</summary>
public sealed unsafe class FontMeasureTests
{
    [Fact]
    public void Text_is_measured_with_the_fonts_glyph_advances_with_no_atlas_uploaded()
    {
        // no window in a test: nothing can be uploaded, and measuring must not wait for it
        using var fonts = new FontSet(null);
        fonts.Open();
        Assert.True(fonts.IsTrueType);

        const string text = "Brainy Scenes";
        var file = File.ReadAllBytes(Assets.FindFont()!);
        var codepoints = text.Select(c => (int)c).Distinct().ToArray();
        GlyphInfo* glyphs;
        fixed (byte* f = file)
        fixed (int* cp = codepoints)
            glyphs = Raylib.LoadFontData(f, file.Length, 92, cp, codepoints.Length, FontType.Default);
        float width = 0;
        try
        {
            foreach (char c in text)
                for (int i = 0; i < codepoints.Length; i++)
                    if (glyphs[i].Value == c) width += glyphs[i].AdvanceX;
        }
        finally { Raylib.UnloadFontData(glyphs, codepoints.Length); }
        Assert.True(width > 0);
        Assert.Equal(width, fonts.Measure(text, 92), 3);
        Assert.Equal(width / 2, fonts.Measure(text, 46), 3);
    }
}
