/*
 * Checks SvgSize.TryRead against Svg.Skia, whose parsed picture serves as the reference. Where the
 * quick reader answers, its numbers must equal the parser's exactly; where it cannot be sure, it
 * must return false. One test covers the SVG files under the content root, the others small
 * documents written inline.
 */
using System.Text;
using Svg.Skia;

namespace Engine.Tests;

/// <summary>A size read from an SVG's root alone is the size the parser gives, or none.</summary>
public sealed class SvgSizeTests
{
    /// <summary>
    /// Gives null when the parser yields no picture, which the file test counts as a mismatch.
    /// </summary>
    private static (float W, float H)? Parsed(byte[] svg)
    {
        using var doc = new SKSvg();
        using var stream = new MemoryStream(svg);
        var pic = doc.Load(stream);
        return pic is null ? null : (pic.CullRect.Width, pic.CullRect.Height);
    }

    [Fact]
    public void Every_art_file_reads_the_size_the_parser_gives()
    {
        var wrong = new List<string>();
        int read = 0;
        foreach (var file in Directory.EnumerateFiles(Assets.FindContentRoot(), "*.svg", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            // A refused file is not a mismatch here, but it leaves the count short, so the last
            // assertion fails.
            if (!SvgSize.TryRead(bytes, out float w, out float h)) continue;
            read++;
            // Mismatches are collected rather than asserted at once, so one run reports them all.
            if (Parsed(bytes) is not { } p || p.W != w || p.H != h) wrong.Add($"{file}: {w} x {h}, parsed {Parsed(bytes)}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // the shipped art all states its size plainly
        Assert.Equal(Directory.EnumerateFiles(Assets.FindContentRoot(), "*.svg", SearchOption.AllDirectories).Count(), read);
    }

    /// <summary>
    /// Rows marked true list no expected numbers because the parser provides them. Percentages pass
    /// only beside a viewBox: "50%" with a plain height and no viewBox is refused.
    /// </summary>
    [Theory]
    [InlineData("width=\"40\" height=\"20\"", true)]
    [InlineData("width=\"40.5px\" height=\" 20.25 \"", true)]
    [InlineData("viewBox=\"0 0 30 15\"", true)]
    [InlineData("width=\"50%\" height=\"200%\" viewBox=\"-3.5,2 30.7 15\"", true)]
    [InlineData("width=\"40\" viewBox=\"0 0 30 15\"", true)]
    [InlineData("width=\"40.5\" height=\"41.5\"", true)]
    [InlineData("viewBox=\"0 0 30.5 15.5\"", true)]
    [InlineData("width=\"0.4\" height=\"20\"", false)]
    [InlineData("width=\"4cm\" height=\"2cm\"", false)]
    [InlineData("width=\"2em\" height=\"20\"", false)]
    [InlineData("width=\"1e2\" height=\"20\"", false)]
    [InlineData("width=\"50%\" height=\"20\"", false)]
    [InlineData("width=\"0\" height=\"20\"", false)]
    [InlineData("width=\"-40\" height=\"20\"", false)]
    [InlineData("width=\"40\" height=\"20\" style=\"width:80px\"", false)]
    public void A_plain_root_gives_the_parsers_size_and_anything_else_is_left_to_the_parser(string root, bool plain)
    {
        // The rectangle is smaller than any accepted root size, so the extent of the drawing
        // cannot be mistaken for the size of the root.
        var svg = Encoding.UTF8.GetBytes($"<svg xmlns=\"http://www.w3.org/2000/svg\" {root}><rect x=\"1\" y=\"1\" width=\"8\" height=\"4\" fill=\"#f00\"/></svg>");
        Assert.Equal(plain, SvgSize.TryRead(svg, out float w, out float h));
        if (plain) Assert.Equal(Parsed(svg), (w, h));
    }

    /// <summary>
    /// Each row states a width of 40 and a height of 20, so a refusal must come from the namespace,
    /// the style sheet, the root's name or the unclosed tag.
    /// </summary>
    [Theory]
    [InlineData("<svg width=\"40\" height=\"20\"/>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><style>svg { width: 80px }</style></svg>")]
    [InlineData("<html xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"/>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"")]
    public void A_root_outside_the_svg_namespace_a_style_sheet_or_broken_xml_is_left_to_the_parser(string svg) =>
        Assert.False(SvgSize.TryRead(Encoding.UTF8.GetBytes(svg), out _, out _));
}
