/*
 * Checks that ArtDiskCache saves parsing across starts, survives damaged entries and an unusable
 * folder, trims old rasters, and reads without large allocations. The tests use real files in a
 * temporary content folder. A restart is imitated by opening a new cache on the same folder, so
 * only what reached the disk carries over. Flush is therefore called before the folder is
 * inspected or reopened.
 */
using Engine.Tests.Support;

namespace Engine.Tests;

public sealed class ArtDiskCacheTests
{
    /// <summary>
    /// A 40 x 20 picture whose red rectangle leaves a clear border of 5 on all sides, which gives
    /// the first test an edge between clear and red to sample.
    /// </summary>
    private const string Box = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect x=\"5\" y=\"5\" width=\"30\" height=\"10\" fill=\"#ff0000\"/></svg>";

    /// <summary>
    /// Acts as one program start: the cache and the assets are new on each call, so ParseCount
    /// begins at zero and a picture held in memory by an earlier call cannot hide a miss.
    /// </summary>
    private static (Sprite Sprite, byte[]? Pixels, int Parses) LoadAndDraw(string contentRoot, string cacheDir, string relative, int w, int h)
    {
        using var cache = new ArtDiskCache(cacheDir);
        using var assets = new Assets(contentRoot) { DiskCache = cache };
        var sprite = assets.LoadSvg(relative);
        var px = assets.RasterizeForTexture(sprite, w, h);
        cache.Flush();
        return (sprite, px, assets.ParseCount);
    }

    [Fact]
    public void A_second_start_reads_sizes_and_pixels_without_parsing_and_an_edit_misses()
    {
        using var host = new HeadlessHost(); // this thread's logs go to this test's own context
        using var content = new TempContent();
        var file = content.Write("art/box.svg", Box);
        var cacheDir = Path.Combine(content.Root, "cache");

        var first = LoadAndDraw(content.Root, cacheDir, "art/box.svg", 80, 40);
        var second = LoadAndDraw(content.Root, cacheDir, "art/box.svg", 80, 40);

        Assert.Equal(1, first.Parses);
        Assert.Equal(0, second.Parses);
        Assert.Equal((first.Sprite.Width, first.Sprite.Height), (second.Sprite.Width, second.Sprite.Height));
        Assert.NotNull(first.Pixels);
        Assert.Equal(first.Pixels, second.Pixels);
        // the bled edge is what is stored: no transparent texel is left black beside the red
        int edge = (40 / 4 * 80 + 80 / 8 - 1) * 4;
        // The picture is drawn at twice its size, so the rectangle starts at x 10, y 10. The index
        // (10 * 80 + 9) * 4 = 3236 is the texel just left of it: its alpha must be 0 while its red
        // byte is already 255.
        Assert.Equal(0, second.Pixels![edge + 3]);
        Assert.Equal(255, second.Pixels[edge]);

        // another size of a known file is drawn, which needs the picture
        Assert.Equal(1, LoadAndDraw(content.Root, cacheDir, "art/box.svg", 40, 20).Parses);

        // Only the root has a width of 40, so this changes the picture's size and leaves the
        // rectangle alone. The path stays the same, so a stale entry would show up as zero parses
        // and a width of 40.
        File.WriteAllText(file, Box.Replace("width=\"40\"", "width=\"60\""));
        var edited = LoadAndDraw(content.Root, cacheDir, "art/box.svg", 80, 40);
        Assert.Equal(1, edited.Parses);
        Assert.Equal(60f, edited.Sprite.Width);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("other size")]
    public void An_unreadable_entry_is_missed_and_deleted(string damage)
    {
        using var host = new HeadlessHost(); // this thread's logs go to this test's own context
        using var content = new TempContent();
        var dir = Path.Combine(content.Root, "cache");
        var px = Enumerable.Range(0, 8 * 4 * 4).Select(i => (byte)i).ToArray();
        // The writing cache is disposed before its file is damaged, and the check below uses a new
        // one, so the answer has to come from the disk.
        using (var c = new ArtDiskCache(dir)) { c.PutRaster("k", 8, 4, px); c.Flush(); }
        var entry = Directory.GetFiles(dir).Single();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            // The zeroed file keeps its length, so the length alone cannot reveal the damage.
            case "garbage": File.WriteAllBytes(entry, new byte[bytes.Length]); break;
            case "truncated": File.WriteAllBytes(entry, bytes[..(bytes.Length / 2)]); break;
            // Both 8 x 4 and 4 x 8 need 128 bytes of pixels, so the byte count cannot tell them
            // apart. The entry variable follows the rename so that the deletion check looks at the
            // new name.
            case "other size": File.Move(entry, entry.Replace("8x4", "4x8")); entry = entry.Replace("8x4", "4x8"); break;
        }

        using var cache = new ArtDiskCache(dir);
        // The request uses the size in the file's current name, so the lookup finds the damaged
        // entry and does not miss merely because no such file exists.
        Assert.Null(cache.TryGetRaster("k", damage == "other size" ? 4 : 8, damage == "other size" ? 8 : 4));
        Assert.False(File.Exists(entry));
        Assert.Equal(1, cache.Misses);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_leaves_the_art_working()
    {
        using var host = new HeadlessHost(); // this thread's logs go to this test's own context
        using var content = new TempContent();
        content.Write("art/box.svg", Box);
        // An ordinary file stands where the cache's parent folder would be, so creating the folder
        // below it must fail.
        var blocker = content.Write("not-a-folder", "x");

        var run = LoadAndDraw(content.Root, Path.Combine(blocker, "cache"), "art/box.svg", 80, 40);

        Assert.False(run.Sprite.IsPlaceholder);
        Assert.NotNull(run.Pixels);
    }

    [Fact]
    public void Over_the_limit_the_oldest_rasters_go_and_the_sizes_stay()
    {
        using var host = new HeadlessHost(); // this thread's logs go to this test's own context
        using var content = new TempContent();
        var dir = Path.Combine(content.Root, "cache");
        var noise = new byte[64 * 64 * 4];
        new Random(3).NextBytes(noise); // incompressible, so each entry is about 16 KiB
        using (var c = new ArtDiskCache(dir))
        {
            for (int i = 0; i < 4; i++) c.PutRaster("k" + i, 64, 64, noise);
            c.PutSize("k0", 10, 10);
            c.Flush();
        }
        var t = DateTime.UtcNow.AddHours(-4);
        // File times are set by hand because entries written in quick succession may not differ
        // reliably. k0 becomes the oldest raster and k3 the newest, one minute apart.
        for (int i = 0; i < 4; i++) File.SetLastWriteTimeUtc(Path.Combine(dir, $"k{i}-64x64.raster"), t.AddMinutes(i));
        // The size entry is made older than all the rasters, so trimming by age alone would remove
        // it first.
        File.SetLastWriteTimeUtc(Path.Combine(dir, "k0.size"), t.AddHours(-1));

        // The limit is 50176 bytes. Four rasters of 16384 bytes of noise exceed it, while three
        // take 49152 and leave 1024 for overhead, so dropping k0 is enough.
        using var cache = new ArtDiskCache(dir, maxBytes: 3 * 16 * 1024 + 1024);

        Assert.Null(cache.TryGetRaster("k0", 64, 64));
        Assert.NotNull(cache.TryGetRaster("k3", 64, 64));
        Assert.True(cache.TryGetSize("k0", out var w, out _));
        Assert.Equal(10f, w);
    }

    [Fact]
    public void An_entry_is_written_and_read_through_without_a_copy_of_it_in_memory()
    {
        using var host = new HeadlessHost();
        using var content = new TempContent();
        const int w = 512, h = 512;
        // noise does not compress: a whole entry read or built in memory would be a megabyte
        var px = new byte[w * h * 4];
        new Random(7).NextBytes(px);
        var into = new byte[px.Length];
        var cache = new ArtDiskCache(Path.Combine(content.Root, "cache"));
        cache.PutRaster("k", w, h, px);
        cache.Flush();
        Assert.True(cache.TryGetRasterInto("k", w, h, into)); // the first read warms the code up
        // Without clearing, the pixels left by the warm-up read would satisfy the comparison even
        // if the second read wrote nothing.
        Array.Clear(into);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(cache.TryGetRasterInto("k", w, h, into));
        // The difference is taken before the pixel comparison, so that assertion's own allocations
        // are not counted. The counter covers this thread only.
        long read = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(px, into);
        // The raster is 1048576 bytes, so the read must stay under 131072, which leaves room for
        // small buffers but not for a copy of the entry.
        Assert.True(read < px.Length / 8, $"{read} bytes allocated to read a {px.Length}-byte raster");
        cache.Flush();
    }
}
