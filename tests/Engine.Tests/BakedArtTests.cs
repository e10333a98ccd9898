/*
 * Checks the baked rasters under the content root against their SVG, and checks when the asset
 * loader may use one. The first test works out the raster sizes of likely first windows, renders
 * the splash at each with Fresh, and compares the result with the shipped file. With BAKE_ART=1
 * the same loop first rewrites those files in the content root, so that run changes the source
 * content. The second test builds its own temporary content and counts parses to tell a baked
 * raster from a drawn one.
 */
using Engine.RaylibPlatform;
using Engine.Tests.Support;

namespace Engine.Tests;

/// <summary>The rasters shipped in content/baked are what their SVG draws now, and one left over from an older SVG is never used.</summary>
public sealed class BakedArtTests
{
    private const string Splash = "art/ui/splash.svg";
    private const string Box = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect x=\"5\" y=\"5\" width=\"30\" height=\"10\" fill=\"#ff0000\"/></svg>";

    // the windows a first start opens: the benchmark's, and the first window on common screens (a task bar's height off)
    private static IEnumerable<(int W, int H)> Windows()
    {
        yield return (540, 960);
        foreach (var (w, h) in new[] { (1366, 768), (1600, 900), (1920, 1080), (1920, 1200), (2560, 1440) })
        {
            // The 48 taken off the height stands for the task bar, so a 1366 x 768 screen offers
            // 1366 x 720 to the placement.
            var r = WindowPlacement.FirstWindow(new ScreenRect(0, 0, w, h - 48));
            yield return (r.Width, r.Height);
        }
    }

    /// <summary>
    /// Renders in a temporary content folder that holds the SVG alone, so no baked raster can be
    /// picked up in place of a real draw. The pooled array may be longer than the picture, hence
    /// the slice to w * h * 4, and the copy must be taken before the array goes back to the pool.
    /// </summary>
    private static byte[] Fresh(string svgFile, int w, int h)
    {
        using var content = new TempContent();
        content.Write(Splash, File.ReadAllText(svgFile));
        using var assets = new Assets(content.Root);
        var px = assets.RasterizePooled(assets.LoadSvg(Splash), w, h)!;
        var copy = px.AsSpan(0, w * h * 4).ToArray();
        RasterPool.Return(px);
        return copy;
    }

    [Fact]
    public void The_splashs_first_frame_rasters_are_shipped_and_are_what_its_svg_draws_now()
    {
        // BAKE_ART=1 writes them afresh (after an edit of the splash's art or of the raster pipeline)
        bool bake = Environment.GetEnvironmentVariable("BAKE_ART") == "1";
        var root = Assets.FindContentRoot();
        var svg = Path.Combine(root, Splash);
        using var assets = new Assets(root);
        var sprite = assets.LoadSvg(Splash);
        var key = ArtDiskCache.KeyOf(File.ReadAllBytes(svg));
        // Repeats the sizing of a full-reference sprite in a letterboxed window. Windows that lead
        // to the same raster size collapse into one entry, since a file is named by size and not
        // by window.
        var sizes = Windows().Select(win =>
        {
            var lb = Letterbox.Fit(win.W, win.H);
            return TextureCache.RasterSize(sprite, Letterbox.ReferenceWidth * lb.Scale, Letterbox.ReferenceHeight * lb.Scale, lb.Scale);
        }).Distinct().ToList();
        if (bake)
        {
            var dir = Path.Combine(root, BakedArt.Folder);
            // Clearing the folder first removes rasters of sizes no longer wanted, which would
            // otherwise fail the final comparison of file names.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        foreach (var (w, h) in sizes)
        {
            var file = Path.Combine(root, BakedArt.FileOf(Splash, w, h));
            var fresh = Fresh(svg, w, h);
            if (bake)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, BakedArt.Encode(key, fresh, w, h));
            }
            Assert.True(File.Exists(file), $"{file} is missing: run the tests with BAKE_ART=1");
            var baked = new byte[w * h * 4];
            // Decoding is given the key of the SVG's present bytes, so a file baked before an edit
            // is refused here, ahead of the pixel comparison.
            Assert.True(BakedArt.TryDecode(File.ReadAllBytes(file), key, w, h, baked), $"{file} is not of the splash as it is now: run the tests with BAKE_ART=1");
            Assert.True(fresh.AsSpan().SequenceEqual(baked), $"{file} differs from a fresh render: run the tests with BAKE_ART=1");
        }
        // nothing else is shipped baked
        var shipped = Directory.EnumerateFiles(Path.Combine(root, BakedArt.Folder), "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'));
        // Both sides are sorted because the file system promises no order. A stray file in the
        // folder fails this as surely as a missing one.
        Assert.Equal(sizes.Select(s => BakedArt.FileOf(Splash, s.Width, s.Height)).Order(), shipped.Order());
    }

    [Fact]
    public void A_baked_raster_is_drawn_without_a_parse_and_one_of_an_older_svg_or_another_size_is_passed_over()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        var file = content.Write("art/box.svg", Box);
        // A flat fill of 7s is nothing the red box could draw, so finding it in the output proves
        // that the baked file was used.
        var marked = Enumerable.Repeat((byte)7, 80 * 40 * 4).ToArray();
        // File.WriteAllBytes creates no folders, so an empty file is put in place first and then
        // overwritten with the encoded raster.
        content.Write(BakedArt.FileOf("art/box.svg", 80, 40), "");
        File.WriteAllBytes(Path.Combine(content.Root, BakedArt.FileOf("art/box.svg", 80, 40)), BakedArt.Encode(ArtDiskCache.KeyOf(File.ReadAllBytes(file)), marked, 80, 40));

        (byte[] Pixels, int Parses) Draw(int w, int h)
        {
            // A new Assets starts its parse count afresh for each draw. The disk cache is disposed
            // and its folder deleted afterwards, so one draw's raster cannot serve the next and
            // hide a parse.
            using var assets = new Assets(content.Root) { DiskCache = new ArtDiskCache(Path.Combine(content.Root, "cache")) };
            var px = assets.RasterizePooled(assets.LoadSvg("art/box.svg"), w, h)!;
            var copy = px.AsSpan(0, w * h * 4).ToArray();
            RasterPool.Return(px);
            assets.DiskCache!.Dispose();
            Directory.Delete(Path.Combine(content.Root, "cache"), recursive: true);
            return (copy, assets.ParseCount);
        }

        var baked = Draw(80, 40);
        Assert.Equal(marked, baked.Pixels);
        Assert.Equal(0, baked.Parses);
        // another size is drawn
        Assert.Equal(1, Draw(40, 20).Parses);
        // the SVG edited: the raster of its old bytes is stale
        File.WriteAllText(file, Box.Replace("#ff0000", "#00ff00"));
        // The size is again 80 x 40, for which a baked file exists, so only the changed key can
        // cause the parse.
        var edited = Draw(80, 40);
        Assert.Equal(1, edited.Parses);
        Assert.NotEqual(marked, edited.Pixels);
    }
}
