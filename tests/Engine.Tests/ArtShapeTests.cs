using Engine.RaylibPlatform;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>
/// What the painter skips rests on these answers: an "opaque" picture hides everything under it,
/// and nothing is drawn inside a frame's hole, so a wrong answer loses pixels.
/// </summary>
public sealed class ArtShapeTests
{
    // a w x h raster, opaque where the predicate says, clear elsewhere; padded like a pooled buffer
    private static byte[] Raster(int w, int h, Func<int, int, bool> opaque, int padding = 64)
    {
        var px = new byte[w * h * 4 + padding];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = 200; px[i + 1] = 120; px[i + 2] = 40;
                px[i + 3] = opaque(x, y) ? (byte)255 : (byte)0;
            }
        // what lies past the raster is not part of it
        for (int i = w * h * 4; i < px.Length; i++) px[i] = 7;
        return px;
    }

    public static TheoryData<string, bool, bool?> Cases => new()
    {
        { "opaque", true, false },
        { "frame", false, true },
        { "round hole", false, true },
        { "small hole", false, false },
        { "opaque middle", false, false },
        // a hole around the faint texel would do as well as none
        { "soft middle", false, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Opaque_art_and_clear_middles_are_found_and_a_hole_holds_only_clear_texels(string kind, bool opaque, bool? hole)
    {
        const int w = 64, h = 48;
        Func<int, int, bool> shape = kind switch
        {
            "opaque" => (_, _) => true,
            "frame" => (x, y) => x < 6 || x >= w - 6 || y < 5 || y >= h - 5,
            "round hole" => (x, y) => (x - 32) * (x - 32) / 900.0 + (y - 24) * (y - 24) / 400.0 > 1,
            "small hole" => (x, y) => !(x >= 28 && x < 36 && y >= 20 && y < 28),
            "opaque middle" => (x, y) => x > 20 && x < 44,
            _ => (x, y) => x < 6 || x >= w - 6 || y < 5 || y >= h - 5 || (x == 32 && y == 24),
        };
        var px = Raster(w, h, shape);
        if (kind == "soft middle")
        {
            // a faint texel off the scan through the middle still counts
            px[(24 * w + 32) * 4 + 3] = 0;
            px[(12 * w + 20) * 4 + 3] = 3;
        }
        var s = ArtShape.Of(px, w, h);
        Assert.Equal(opaque, s.Opaque);
        if (hole is { } expected) Assert.Equal(expected, s.HasHole);
        if (!s.HasHole) return;
        // bilinear samples inside the hole read texels X0-1..X1 and Y0-1..Y1: all of them clear
        for (int y = s.HoleY0 - 1; y <= s.HoleY1; y++)
            for (int x = s.HoleX0 - 1; x <= s.HoleX1; x++)
                Assert.True(px[(y * w + x) * 4 + 3] == 0, $"{kind}: texel {x},{y} inside the hole is not clear");
        Assert.True((s.HoleX1 - s.HoleX0) * (s.HoleY1 - s.HoleY0) >= w * h / 8, $"{kind}: the hole is too small to matter: {s}");
        if (kind == "frame") Assert.Equal(new ArtShape(false, 7, 6, w - 7, h - 6), s);
    }

    [Fact]
    public void A_pooled_raster_has_the_pixels_of_a_plain_one_and_the_disk_cache_keeps_them()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        content.Write("art/ring.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"30\"><circle cx=\"20\" cy=\"15\" r=\"12\" fill=\"none\" stroke=\"#3366ff\" stroke-width=\"4\"/></svg>");
        using var cache = new ArtDiskCache(Path.Combine(content.Root, "cache"));
        using var assets = new Assets(content.Root) { DiskCache = cache };
        var sprite = assets.LoadSvg("art/ring.svg");
        const int w = 57, h = 43;
        var plain = assets.Rasterize(sprite, w, h)!;
        AlphaBleed.Apply(plain, w, h);

        var drawn = assets.RasterizePooled(sprite, w, h)!;
        Assert.True(drawn.Length >= w * h * 4);
        Assert.Equal(plain, drawn.AsSpan(0, w * h * 4).ToArray());
        RasterPool.Return(drawn);
        cache.Flush();

        // the same size again comes from the disk, into a reused buffer
        int hits = cache.Hits;
        var stored = assets.RasterizePooled(sprite, w, h)!;
        Assert.Equal(hits + 1, cache.Hits);
        Assert.Equal(plain, stored.AsSpan(0, w * h * 4).ToArray());
        RasterPool.Return(stored);
    }
}

public sealed class PictureCacheTests
{
    [Fact]
    public void Parsed_pictures_past_the_limit_are_freed_oldest_first_and_parsed_again_when_drawn()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        const int files = 130;
        for (int i = 0; i < files; i++)
            content.Write($"art/p{i}.svg", $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{10 + i}\" height=\"10\"><rect width=\"5\" height=\"5\" fill=\"#00ff00\"/></svg>");
        using var assets = new Assets(content.Root);
        var sprites = Enumerable.Range(0, files).Select(i => assets.LoadSvg($"art/p{i}.svg")).ToArray();
        // a root that states its size is not parsed until it is drawn
        Assert.Equal(0, assets.ParseCount);
        foreach (var s in sprites) Assert.NotNull(assets.Rasterize(s, 8, 8));
        Assert.Equal(files, assets.ParseCount);
        Assert.True(assets.PictureCount <= 96, $"{assets.PictureCount} pictures kept");
        // sizes stay known without their pictures
        Assert.Equal(10f, sprites[0].Width);

        // the first file's picture went; drawing it parses it once more, and a recent one is still there
        Assert.NotNull(assets.Rasterize(sprites[0], 8, 8));
        Assert.Equal(files + 1, assets.ParseCount);
        Assert.NotNull(assets.Rasterize(sprites[files - 1], 8, 8));
        Assert.Equal(files + 1, assets.ParseCount);
        Assert.True(assets.PictureCount <= 96);
    }
}
