/*
 * Loads the levels listed in ChapterRig.Chapters and gathers problems in a list before asserting,
 * so one run can name several failing levels. The first test checks chapter length, the variety of
 * mechanics and that no background is used twice. The second draws each background at a small size
 * and measures how much of the prompt band contrasts enough with the ink.
 */
using Engine;

namespace Game.Tests;

/// <summary>The shipped chapters as content: their length, their mechanics, their scenes and whether a prompt can be read on them.</summary>
public sealed class ChapterContentTests
{
    [Fact]
    public void Each_chapter_is_four_to_six_scenes_of_its_own_with_at_least_three_mechanics()
    {
        using var h = new LevelHarness();
        // Maps a background's path to the level that first used it; it outlives the chapter loop,
        // so repeats between chapters are found too.
        var seen = new Dictionary<string, int>();
        var problems = new List<string>();
        foreach (var (id, _, levels) in ChapterRig.Chapters)
        {
            if (levels.Length is < 4 or > 6) problems.Add($"chapter {id}: {levels.Length} levels");
            var kinds = new HashSet<string>();
            foreach (var n in levels)
            {
                var level = h.Load(n);
                // Kinds are collected by type name over the whole chapter, so two mechanics of one
                // type count once.
                foreach (var m in level.LevelMechanics) kinds.Add(m.GetType().Name);
                var art = Background(level)?.Sprite?.SvgPath;
                if (art is null) { problems.Add($"Level{n}: no background"); continue; }
                if (seen.TryGetValue(art, out var other)) problems.Add($"Level{n} repeats the scene of Level{other}");
                else seen[art] = n;
            }
            if (kinds.Count < 3) problems.Add($"chapter {id}: only {string.Join(", ", kinds)}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Every_chapter_prompt_sits_on_light_ground_its_dark_ink_can_be_read_on()
    {
        // the prompt is dark ink in a band under the top bar; on a dark scene it would vanish
        using var h = new LevelHarness();
        var assets = EngineContext.Current.Assets;
        const int w = 270, ht = 480;                     // a quarter of the reference screen
        // Integer division gives x from 32 to 237 and y from 41 to 76, upper ends excluded, which
        // makes 205 * 35 = 7175 samples.
        int x0 = 130 / 4, x1 = 950 / 4, y0 = 165 / 4, y1 = 305 / 4;
        double ink = Luminance(0x2B, 0x2D, 0x42);
        var dark = new List<string>();
        foreach (var n in ChapterRig.Chapters.SelectMany(c => c.Levels))
        {
            var sprite = Background(h.Load(n))?.Sprite;
            var rgba = sprite is null ? null : assets.Rasterize(sprite, w, ht);
            Assert.NotNull(rgba);
            int readable = 0, all = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * w + x) * 4;
                    all++;
                    // This is the WCAG contrast ratio with the background taken as the lighter
                    // colour, so ground darker than the ink scores below 1 and counts as
                    // unreadable.
                    if ((Luminance(rgba![i], rgba[i + 1], rgba[i + 2]) + 0.05) / (ink + 0.05) >= 4.5) readable++;
                }
            // Up to a tenth of the band may fall short: of 7175 samples at least 6458 must be
            // readable.
            if (readable < all * 0.9) dark.Add($"Level{n}: {100 * readable / all}% of the prompt band is light enough");
        }
        Assert.Empty(dark);
    }

    private static SpriteRenderer? Background(Engine.Component level) =>
        level.Transform.Find("Background")?.SceneObject.GetComponent<SpriteRenderer>();

    /// <summary>
    /// Relative luminance of an sRGB colour, from 0 for black to 1 for white; each channel is made
    /// linear before weighting.
    /// </summary>
    private static double Luminance(byte r, byte g, byte b)
    {
        static double C(byte v) { double s = v / 255.0; return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * C(r) + 0.7152 * C(g) + 0.0722 * C(b);
    }
}
