/*
 * Rubs an ErasableSurface with a scripted pointer and compares its pixels, counters, events and
 * draw items with values worked out independently. Setup builds the host, camera and cover, and
 * Rub queues a press, moves and a release in world units and plays them. Progress is seen in two
 * ways: ErasedFraction and ClearedPixelCount are the surface's running figures, while
 * RecountCleared and the alpha bytes show what is really clear. The two normally agree, but part
 * ways after ResetProgress.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class ErasableSurfaceTests
{
    // a 4 x 4 world-unit cover at 32 pixels per unit: 128 x 128 pixels
    private static (HeadlessHost Host, ErasableSurface Surface) Setup(Sprite? cover = null, string? contentRoot = null)
    {
        var host = new HeadlessHost(contentRoot);
        Kit.MakeCamera();
        var s = new SceneObject("Cover").AddComponent<ErasableSurface>();
        // Cover, size and resolution are set before the first frame, so the surface first runs
        // with them. Without a cover sprite the tests count on a fully opaque one.
        s.Cover = cover;
        s.Size = new Vector2(4, 4);
        s.PixelsPerUnit = 32;
        host.Step();
        return (host, s);
    }

    private static Vector2 Screen(HeadlessHost host, Vector2 world) => host.ScreenOf(new Vector3(world, 0));

    private static void Rub(HeadlessHost host, float legSeconds, params Vector2[] world)
    {
        host.Pointer.Press(Screen(host, world[0]));
        for (int i = 1; i < world.Length; i++) host.Pointer.MoveTo(Screen(host, world[i]), legSeconds);
        host.Pointer.Release();
        host.RunPointer();
    }

    /// <summary>Back and forth over the whole cover, rows half a unit apart.</summary>
    private static Vector2[] Sweep()
    {
        // Nine rows from y = -2 to 2, each running past the side edges at x = -2 and 2. Directions
        // alternate, so the step up to the next row happens at x = 2.5 or -2.5. The brush needs a
        // radius of about 0.25 or more to leave no gap between rows.
        var pts = new List<Vector2>();
        for (int row = 0; row <= 8; row++)
        {
            float y = -2 + row * 0.5f;
            pts.Add(new Vector2(row % 2 == 0 ? -2.5f : 2.5f, y));
            pts.Add(new Vector2(row % 2 == 0 ? 2.5f : -2.5f, y));
        }
        return pts.ToArray();
    }

    /// <summary>
    /// Pixels are stored row by row with four bytes each, alpha last. In a cover 128 wide, pixel
    /// (1, 2) has its alpha at (2 * 128 + 1) * 4 + 3 = 1031.
    /// </summary>
    private static byte Alpha(ErasableSurface s, int x, int y) => s.Pixels[(y * s.PixelWidth + x) * 4 + 3];

    /// <summary>A pixel sprite, opaque red on the right half and fully transparent on the left.</summary>
    private static Sprite HalfCover()
    {
        const int n = 16;
        // A new array is all zeros, so the left half needs no writing; the loop fills columns 8 to
        // 15 only.
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = n / 2; x < n; x++)
            {
                int i = (y * n + x) * 4;
                px[i] = 255; px[i + 3] = 255;
            }
        return new Sprite("half", px, n, n);
    }

    [Theory]
    [InlineData(0f)]     // each pass in one frame
    [InlineData(0.05f)]
    public void Rubbing_the_whole_cover_clears_it(float legSeconds)
    {
        var (host, s) = Setup();
        using var scope = host;
        Rub(host, legSeconds, Sweep());
        // The fraction must be exactly 1, not nearly so: a single pixel left over would fail. With
        // nothing left to show, the surface also gives no draw item.
        Assert.Equal(1f, s.ErasedFraction);
        Assert.DoesNotContain(Kit.Items(host), i => i.Kind == DrawKind.Surface);
    }

    [Theory]
    // one pass across the cover at height y with the given brush: its share of the area
    [InlineData(0f, 0.4f, 0.2f)]
    [InlineData(1f, 0.2f, 0.1f)]
    [InlineData(2f, 0.4f, 0.1f)]    // along the top edge: half the stripe is off the cover
    [InlineData(3f, 0.4f, 0f)]      // above it
    public void A_stripe_clears_about_its_share_of_the_area(float y, float radius, float share)
    {
        var (host, s) = Setup();
        using var scope = host;
        s.BrushRadius = radius;
        // The rub starts and ends a unit outside the cover, so the round brush ends fall off it
        // and the cleared part is a plain band. Its share is 2 * radius / 4, so 0.4 gives 0.2.
        Rub(host, 0.1f, new Vector2(-3, y), new Vector2(3, y));
        // The tolerance of 0.015 is just under two of the 128 pixel rows, since 2 / 128 is 0.0156.
        Assert.InRange(s.ErasedFraction, share - 0.015f, share + 0.015f);
    }

    [Theory]
    // the surface's place, turn (degrees) and scale; the rub is a world segment
    [InlineData(0f, 0f, 0f, 1f, 1f)]
    [InlineData(0.7f, -0.3f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 90f, 1f, 1f)]
    [InlineData(0.5f, 0.2f, 30f, 1f, 1f)]
    [InlineData(0f, 0f, 0f, 1.5f, 0.5f)]
    [InlineData(-0.4f, 0.1f, -60f, 0.8f, 1.3f)]
    public void The_brush_clears_what_lies_under_the_pointer_through_the_camera_and_transform(float x, float y, float degrees, float scaleX, float scaleY)
    {
        var (host, s) = Setup();
        using var scope = host;
        s.Transform.LocalPosition = new Vector3(x, y, 0);
        s.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        s.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        Vector2 a = new(-1.2f, -0.6f), b = new(0.9f, 0.8f);
        Rub(host, 0.05f, a, b);

        // Pixels close to the brush rim may go either way, so a margin of 1.5 pixels is left
        // unchecked. It is turned into world units and widened by the larger scale: 1.5 / 32 * 1.5
        // is about 0.07.
        float r = s.BrushRadius, slack = 1.5f / 32f * MathF.Max(scaleX, scaleY);
        int w = s.PixelWidth, h = s.PixelHeight, cleared = 0, kept = 0;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                // The pixel's centre in the surface's own units, with y turned round because row 0
                // is the top. Pixel (0, 0) of 128 x 128 lies at about (-1.984, 1.984).
                var local = new Vector2(((px + 0.5f) / w - 0.5f) * 4f, (0.5f - (py + 0.5f) / h) * 4f);
                var world = s.Transform.TransformPoint(local);
                var ab = b - a;
                // Distance from the pixel to the rubbed segment in world space, so the brush is
                // expected to stay round there even when the surface is stretched.
                float d = Vector2.Distance(world, a + ab * Math.Clamp(Vector2.Dot(world - a, ab) / ab.LengthSquared(), 0, 1));
                if (d < r - slack) { Assert.Equal(0, Alpha(s, px, py)); cleared++; }
                else if (d > r + slack) { Assert.Equal(255, Alpha(s, px, py)); kept++; }
            }
        // Keeps the test from passing with hardly a pixel checked, for instance if the segment
        // missed the cover; there are 128 * 128 = 16384 in all.
        Assert.True(cleared > 500 && kept > 5000);
    }

    public static TheoryData<string> Covers => new() { "pixels", "svg" };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Transparent_cover_pixels_do_not_count(string kind)
    {
        using var content = new TempContent();
        content.Write("art/half.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64"><rect x="32" y="0" width="32" height="64" fill="#FF0000"/></svg>""");
        // This host serves only to load the cover and is disposed before Setup makes the one under
        // test, which gets the same content root.
        var host0 = new HeadlessHost(content.Root);
        var cover = kind == "svg" ? host0.Context.Assets.LoadSvg("art/half.svg") : HalfCover();
        host0.Dispose();
        var (host, s) = Setup(cover, content.Root);
        using var scope = host;
        // Half of 128 x 128 is 8192: the transparent left side is left out of the total that
        // ErasedFraction divides by.
        Assert.Equal(s.PixelWidth * s.PixelHeight / 2, s.OpaquePixelCount);

        // the left half is clear already: rubbing it counts nothing
        s.BrushRadius = 0.6f;
        // With radius 0.6 the pass at x = -1.5 covers -2.1 to -0.9 and the pass at x = -0.6 covers
        // -1.2 to 0. The whole left half is rubbed and the brush stops right at the red edge.
        Rub(host, 0.05f, new Vector2(-1.5f, -2.5f), new Vector2(-1.5f, 2.5f), new Vector2(-0.6f, 2.5f), new Vector2(-0.6f, -2.5f));
        Assert.Equal(0f, s.ErasedFraction);
        Rub(host, 0.05f, Sweep());
        Assert.Equal(1f, s.ErasedFraction);
        // straight alpha: a cleared pixel keeps its colour, so filtering never darkens the rim
        int i = (10 * s.PixelWidth + 100) * 4;
        // Column 100 of 128 is in the red half, so its red byte must still be 255 after the sweep
        // while its alpha is 0.
        Assert.Equal((255, 0), (s.Pixels[i], s.Pixels[i + 3]));
    }

    [Fact]
    public void A_cover_drawn_ahead_is_taken_at_its_own_size_and_equals_one_drawn_on_the_spot()
    {
        using var content = new TempContent();
        // a soft round edge: the bled rim is part of what must match
        content.Write("art/disc.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="64" height="64"><circle cx="32" cy="32" r="27" fill="#3080F0"/></svg>""");
        using var host = new HeadlessHost(content.Root);
        var assets = host.Context.Assets;
        var cover = assets.LoadSvg("art/disc.svg");
        // The reference is drawn at the surface's own pixel size and bled in place, so it can be
        // compared byte for byte with what the surface holds.
        var onTheSpot = assets.Rasterize(cover, 128, 128)!;
        AlphaBleed.Apply(onTheSpot, 128, 128);

        // Three requests but two sizes: asking again for 128 x 128 must not add another raster to
        // the count.
        assets.PrepareRaster(cover, 64, 64);
        assets.PrepareRaster(cover, 128, 128);
        assets.PrepareRaster(cover, 128, 128);
        Assert.Equal(2, assets.PreparedRasterCount);
        Kit.MakeCamera();
        var s = new SceneObject("Cover").AddComponent<ErasableSurface>();
        s.Cover = cover;
        s.Size = new Vector2(4, 4);
        s.PixelsPerUnit = 32;
        // 4 units at 32 pixels per unit make 128, the size a caller has to prepare for the raster
        // to be of use.
        Assert.Equal((128, 128), ErasableSurface.PixelSize(s.Size, s.PixelsPerUnit));
        host.Step();

        // the 128-pixel raster was taken; the other size waits for a surface of its own
        Assert.Equal(1, assets.PreparedRasterCount);
        Assert.Equal(onTheSpot, s.Pixels.ToArray());
        Assert.Equal(CountVisible(onTheSpot), s.OpaquePixelCount);
    }

    /// <summary>
    /// Counts pixels with any alpha above 0, so the half-transparent rim counts as well.
    /// OpaquePixelCount is held to the same rule.
    /// </summary>
    private static int CountVisible(byte[] rgba)
    {
        int n = 0;
        for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 0) n++;
        return n;
    }

    public enum Op { ResetSurface, ResetProgress, RevealAll }

    [Theory]
    // after a stripe A: the fraction right after the operation, the pixels actually clear then,
    // and the fraction once the same stripe A is rubbed again
    [InlineData(Op.ResetSurface, 0f, 0f, 0.2f)]
    [InlineData(Op.ResetProgress, 0f, 0.2f, 0f)]
    [InlineData(Op.RevealAll, 1f, 1f, 1f)]
    public void Reset_and_reveal(Op op, float fractionAfter, float clearAfter, float fractionAfterSameStripe)
    {
        // The stripe clears a band 0.8 units high, 0.2 of the cover. ResetSurface brings the cover
        // back, so the same stripe counts again; ResetProgress zeroes the figure but leaves the
        // pixels clear, so it finds nothing new; RevealAll clears the rest.
        var (host, s) = Setup();
        using var scope = host;
        Vector2[] stripe = { new(-3, 0), new(3, 0) };
        Rub(host, 0.1f, stripe);
        int revision = s.Revision;
        switch (op)
        {
            case Op.ResetSurface: s.ResetSurface(); break;
            case Op.ResetProgress: s.ResetProgress(); break;
            default: s.RevealAll(); break;
        }
        Assert.Equal(fractionAfter, s.ErasedFraction);
        // Counts the pixels themselves, because after ResetProgress the fraction says 0 while 0.2
        // of the cover is still clear.
        Assert.InRange(s.RecountCleared() / (float)s.OpaquePixelCount, clearAfter - 0.015f, clearAfter + 0.015f);
        // the platform uploads the whole cover when the pixels changed all at once
        Assert.Equal(op != Op.ResetProgress, s.Revision != revision);

        Rub(host, 0.1f, stripe);
        Assert.InRange(s.ErasedFraction, fractionAfterSameStripe - 0.015f, fractionAfterSameStripe + 0.015f);
        if (op == Op.ResetProgress)
        {
            // only pixels cleared after the reset count
            Rub(host, 0.1f, new Vector2(-3, 1.2f), new Vector2(3, 1.2f));
            // The second band, y 0.8 to 1.6, does not touch the first. It must count as 0.2 of the
            // whole cover; measured against the remaining 0.8 it would be 0.25 and fall outside
            // the range.
            Assert.InRange(s.ErasedFraction, 0.185f, 0.215f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_running_count_matches_a_full_recount_after_random_rubbing(int seed)
    {
        var (host, s) = Setup(HalfCover());
        using var scope = host;
        // A fixed seed repeats the same turn, scale, brushes and paths on each run, so a failure
        // can be replayed.
        var rng = new Random(seed);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        s.Transform.LocalEulerAngles = new Vector3(0, 0, F(-45, 45));
        s.Transform.LocalScale = new Vector3(F(0.6f, 1.4f), F(0.6f, 1.4f), 1);
        for (int round = 0; round < 12; round++)
        {
            s.BrushRadius = F(0.05f, 0.7f);
            var path = Enumerable.Range(0, rng.Next(2, 6)).Select(k => new Vector2(F(-3, 3), F(-3, 3))).ToArray();
            Rub(host, F(0f, 0.1f), path);
            // Checked after each round, since later strokes cross areas already clear, where a
            // pixel counted twice would push the running count above the recount.
            Assert.Equal(s.RecountCleared(), s.ClearedPixelCount);
        }
        // The lower bound makes sure that the rounds really erased something, as two counts of
        // zero would agree too.
        Assert.InRange(s.ErasedFraction, 0.05f, 1f);
        Assert.Equal(s.ClearedPixelCount / (float)s.OpaquePixelCount, s.ErasedFraction);
    }

    [Theory]
    // a press, then one jump: the changed pixels are bounded by the brush around the segment
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-1f, 0.5f, 0.2f, 0.9f)]
    [InlineData(1.9f, -1.9f, 1.9f, -1.9f)]   // at a corner: clipped to the cover
    public void The_dirty_rectangle_is_exactly_what_changed_and_bounded_by_the_brush(float ax, float ay, float bx, float by)
    {
        var (host, s) = Setup();
        using var scope = host;
        // Throws away what set-up marked as dirty, so the rectangle taken at the end comes from
        // this rub alone.
        s.TakeDirty(out _);
        var before = s.Pixels.ToArray();
        host.Pointer.Press(Screen(host, new Vector2(ax, ay))).MoveTo(Screen(host, new Vector2(bx, by)), 0).Release();
        host.Step(2);
        // Covers the last frame only, so it may be smaller than the total and need only lie within
        // it.
        var lastFrame = s.LastFrameDirty;
        var after = s.Pixels.ToArray();

        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int i = 0; i < after.Length; i += 4)
            if (after[i + 3] != before[i + 3])
            {
                // Goes from byte offset back to pixel: i = 1032 is pixel 258, which in a width of
                // 128 is column 2 of row 2.
                int x = i / 4 % s.PixelWidth, y = i / 4 / s.PixelWidth;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        // The bounds are inclusive, hence the + 1: columns 10 to 12 are 3 wide.
        var changed = new PixelRect(minX, minY, maxX - minX + 1, maxY - minY + 1);
        // The brush radius in pixels, with one more for rounding at the rim. The limits below are
        // the segment's extent plus this on both sides.
        float rpx = s.BrushRadius * 32f + 1f;
        Assert.True(changed.Width <= MathF.Abs(bx - ax) * 32f + 2 * rpx);
        Assert.True(changed.Height <= MathF.Abs(by - ay) * 32f + 2 * rpx);
        Assert.True(changed.Contains(lastFrame));
        // the platform gets exactly the changed rectangle, once
        Assert.True(s.TakeDirty(out var taken));
        Assert.Equal(changed, taken);
        Assert.False(s.TakeDirty(out _));
    }

    [Fact]
    public void Rubbing_in_the_steady_state_allocates_nothing()
    {
        var (host, s) = Setup();
        using var scope = host;
        // A larger cover, 480 x 480 pixels, and a thin brush, so that the long rub still finds
        // pixels to clear while the windows are measured.
        s.Size = new Vector2(5, 5);
        s.PixelsPerUnit = 96;
        s.BrushRadius = 0.1f;
        int events = 0;
        s.OnErased += () => events++;
        float read = 0;
        host.Step();
        host.Pointer.Press(Screen(host, new Vector2(-2.4f, -2.4f)));
        // 200 passes of 0.05 seconds, each 0.024 units higher than the last. The whole script is
        // queued before measuring, so its own allocations stay out of the count.
        for (int i = 0; i < 200; i++) host.Pointer.MoveTo(Screen(host, new Vector2(i % 2 == 0 ? 2.4f : -2.4f, -2.4f + i * 0.024f)), 0.05f);
        host.Pointer.Release();
        host.Step(10);

        // a one-off from work still running elsewhere in the process (a pending collection) may land
        // in one window; a per-frame habit lands in every one
        var windows = new List<long>();
        for (int w = 0; w < 3; w++)
        {
            // Collecting and waiting for finalizers come before the first reading, which keeps
            // that work out of the window.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The fraction is read in each frame, as a game showing progress would, so reading it
            // must not allocate either.
            for (int i = 0; i < 400; i++) { host.Step(); read += s.ErasedFraction; }
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            // One clean window is enough to rule out a per-frame allocation, so the loop stops
            // there; otherwise the last of three decides.
            if (windows[^1] == 0) break;
        }

        // Shows that the frames were busy erasing: an idle surface would allocate nothing and
        // prove nothing.
        Assert.True(events > 300);
        Assert.True(read > 0);
        Assert.True(windows[^1] == 0, $"{string.Join(", ", windows)} bytes in {windows.Count} windows of 400 frames");
    }

    [Fact]
    public void The_erased_event_comes_only_in_frames_that_cleared_pixels()
    {
        var (host, s) = Setup();
        using var scope = host;
        int events = 0;
        s.OnErased += () => events++;
        Rub(host, 0.1f, new Vector2(3, -3), new Vector2(3, 3));    // beside the cover
        Assert.Equal(0, events);
        // Each way takes ten frames of 0.2 units. Going out, each frame uncovers a fresh sliver;
        // coming back, the brush passes over pixels already clear.
        host.Pointer.Press(Screen(host, new Vector2(-1, 0))).MoveTo(Screen(host, new Vector2(1, 0)), 10 * Kit.Frame)
            .MoveTo(Screen(host, new Vector2(-1, 0)), 10 * Kit.Frame).Release();
        host.RunPointer();
        Assert.Equal(11, events); // the press and ten moves; the way back finds nothing left
    }

    public enum Hide { Inactive, Disabled, NotErasing }

    /// <summary>
    /// NotErasing, the default case, only stops the surface from following the pointer; the other
    /// two also stop it from being drawn.
    /// </summary>
    private static void Apply(ErasableSurface s, Hide how, bool hidden)
    {
        switch (how)
        {
            case Hide.Inactive: s.SceneObject.SetActive(!hidden); break;
            case Hide.Disabled: s.Enabled = !hidden; break;
            default: s.ErasesHeldPointer = !hidden; break;
        }
    }

    [Theory]
    [InlineData(Hide.Inactive, false)]
    [InlineData(Hide.Disabled, false)]
    [InlineData(Hide.NotErasing, true)]
    public void A_hidden_surface_neither_erases_nor_draws_and_a_press_begun_then_does_not_erase_later(Hide how, bool drawnMeanwhile)
    {
        var (host, s) = Setup();
        using var scope = host;
        Apply(s, how, hidden: true);
        host.Pointer.Press(Screen(host, new Vector2(-1, 0))).MoveTo(Screen(host, new Vector2(0, 0)), 0.1f);
        host.RunPointer();
        Assert.Equal(drawnMeanwhile, Kit.Items(host).Any(i => i.Kind == DrawKind.Surface));
        Apply(s, how, hidden: false);
        host.Pointer.MoveTo(Screen(host, new Vector2(1, 0)), 0.1f).Release();
        host.RunPointer();
        // Uses the recount so that pixels cleared without being counted would show up as well.
        Assert.Equal(0, s.RecountCleared());
        Assert.Contains(Kit.Items(host), i => i.Kind == DrawKind.Surface);

        Rub(host, 0.1f, new Vector2(-1, 0), new Vector2(1, 0));
        Assert.True(s.ErasedFraction > 0);
    }

    [Fact]
    public void The_cover_sorts_and_masks_like_a_sprite()
    {
        var (host, s) = Setup();
        using var scope = host;
        Kit.MakeSprite("below", Vector3.Zero, "Default", 0);
        Kit.MakeSprite("above", Vector3.Zero, "Default", 2);
        // Order 50 does not lift this sprite above the rest: the layer is compared first, and the
        // order only within a layer.
        Kit.MakeSprite("back", Vector3.Zero, "Background", 50);
        s.SortingOrder = 1;
        s.MaskInteraction = MaskInteraction.VisibleOutsideMask;
        s.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        Assert.Equal(new[] { "back", "below", "Cover", "above" }, Kit.DrawnNames(host));
        var item = Kit.Items(host).Single(i => i.Kind == DrawKind.Surface);
        Assert.Same(s, item.Payload);
        Assert.Equal(MaskInteraction.VisibleOutsideMask, item.Mask);
        // 4 units at scale 0.5 are 2 units, or 384 pixels at 192 per unit.
        Assert.Equal(new Vector2(2 * 192, 2 * 192), item.Size);
        Assert.Equal(Kit.ScreenCentre, item.Position);
    }
}
