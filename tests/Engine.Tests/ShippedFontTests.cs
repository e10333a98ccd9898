using System.Text;
using SkiaSharp;

namespace Engine.Tests;

/// <summary>The font shipped in content/fonts draws every text the game can show.</summary>
public sealed class ShippedFontTests
{
    private static string FontPath => Path.Combine(Assets.FindContentRoot(), Assets.FontFile);

    [Fact]
    public void The_shipped_font_is_found_with_its_licence_beside_it()
    {
        Assert.Equal(Path.GetFullPath(FontPath), Path.GetFullPath(Assets.FindFont()!));
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontPath)!, "OFL.txt")), "the font's licence file is missing");
    }

    [Fact]
    public void A_missing_font_is_an_error_that_names_the_file_and_a_given_font_still_wins()
    {
        var empty = Directory.CreateTempSubdirectory("font-");
        try
        {
            using var ctx = new EngineContext(empty.FullName).MakeCurrent();
            Assert.Null(Assets.FindFont(null, empty.FullName));
            var error = Assert.Single(ctx.Logger.Recent, e => e.Level == LogLevel.Error);
            Assert.Contains(Path.Combine(empty.FullName, "fonts", "Comfortaa-Bold.ttf"), error.Message);

            Assert.Equal(FontPath, Assets.FindFont(FontPath, empty.FullName));
            Assert.Equal(FontPath, Assets.FindFont(Path.Combine(empty.FullName, "none.ttf"), Assets.FindContentRoot()));
        }
        finally { empty.Delete(recursive: true); }
    }

    [Fact]
    public void It_covers_the_letters_of_the_games_languages_and_every_character_in_the_content()
    {
        using var face = SKTypeface.FromFile(FontPath);
        Assert.NotNull(face);
        var wanted = new SortedSet<int>();
        // Latin-1 and Latin Extended-A: English, Spanish, French, German and Brazilian Portuguese
        // with room to spare; U+0149 is deprecated and left out by most fonts
        for (int c = 0x20; c < 0x7F; c++) wanted.Add(c);
        for (int c = 0xA1; c <= 0x17F; c++) if (c != 0xAD && c != 0x149) wanted.Add(c);
        // symbols drawn from code: the close cross, the hint count and the tagline's ellipsis
        foreach (var r in "×…".EnumerateRunes()) wanted.Add(r.Value);
        foreach (var file in Directory.EnumerateFiles(Assets.FindContentRoot(), "*.json", SearchOption.AllDirectories))
            foreach (var r in File.ReadAllText(file).EnumerateRunes())
                if (r.Value > 0x7F) wanted.Add(r.Value);

        using var font = new SKFont(face);
        var missing = wanted.Where(c => font.GetGlyph(c) == 0).Select(c => $"U+{c:X4} {new Rune(c)}").ToList();
        Assert.True(missing.Count == 0, "the font lacks: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_window_draws_every_character_the_content_holds()
    {
        // the window's glyph atlases hold a chosen set: a character of the content outside it shows as '?'
        var atlas = new HashSet<int>(Engine.RaylibPlatform.FontSet.BuildCodepoints());
        var missing = new SortedSet<string>();
        foreach (var file in Directory.EnumerateFiles(Assets.FindContentRoot(), "*.json", SearchOption.AllDirectories))
            foreach (var r in File.ReadAllText(file).EnumerateRunes())
                if (r.Value >= 0x20 && r.Value != 0xAD && !atlas.Contains(r.Value)) missing.Add($"U+{r.Value:X4} {r} ({Path.GetFileName(file)})");
        Assert.True(missing.Count == 0, "not in the window's atlases: " + string.Join(", ", missing));
    }
}
