/*
 * Drives a DrawingSurface with a scripted pointer and checks both the points it records and the
 * stroke items it puts on the screen. The tests give positions in world units; Screen turns them
 * into pointer positions, Draw queues a press, moves and a release, and RunPointer plays the
 * queue. Setup comes first in each test, because it makes the camera and runs one frame with the
 * surface in place before anything is pressed.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class DrawingSurfaceTests
{
    private static (HeadlessHost Host, DrawingSurface Surface) Setup()
    {
        var host = new HeadlessHost();
        Kit.MakeCamera();
        var s = new SceneObject("Board").AddComponent<DrawingSurface>();
        host.Step();
        return (host, s);
    }

    private static Vector2 Screen(HeadlessHost host, Vector2 world) => host.ScreenOf(new Vector3(world, 0));

    /// <summary>Presses at the first point and moves through the rest, each leg taking the given seconds.</summary>
    private static void Draw(HeadlessHost host, float legSeconds, params Vector2[] world)
    {
        host.Pointer.Press(Screen(host, world[0]));
        for (int i = 1; i < world.Length; i++) host.Pointer.MoveTo(Screen(host, world[i]), legSeconds);
        host.Pointer.Release();
        host.RunPointer();
    }

    /// <summary>
    /// Projects p on each segment, clamps to the segment's ends and keeps the shortest distance.
    /// For p (1, 1) and the segment (0, 0) to (2, 0), t is 2 / 4 = 0.5, the nearest point (1, 0)
    /// and the distance 1.
    /// </summary>
    private static float DistanceToPolyline(Vector2 p, IReadOnlyList<Vector2> line)
    {
        // A lone dot has no segments: the loop would not run and float.MaxValue would come back.
        if (line.Count == 1) return Vector2.Distance(p, line[0]);
        float best = float.MaxValue;
        for (int i = 1; i < line.Count; i++)
        {
            var a = line[i - 1];
            var ab = line[i] - a;
            // Two equal neighbours make a zero-length segment. Taking t = 0 avoids 0 / 0, whose
            // NaN would pass through MathF.Min into the result.
            float t = ab.LengthSquared() == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    private static List<DrawItem> Strokes(HeadlessHost host) => Kit.Items(host).Where(i => i.Kind == DrawKind.Stroke).ToList();

    /// <summary>
    /// The first three legs are about 4.5 units long, so with 0 seconds per leg the pointer jumps
    /// that far at once and the surface has to fill in the points between.
    /// </summary>
    private static readonly Vector2[] Zigzag = { new(-2, -3), new(2, -1), new(-2, 1), new(2, 3), new(0, 4) };

    [Theory]
    [InlineData(0f)]      // every leg in one frame: the pointer jumps
    [InlineData(0.02f)]
    [InlineData(0.5f)]    // slow: many small moves
    public void A_stroke_covers_the_whole_path_at_any_speed(float legSeconds)
    {
        var (host, s) = Setup();
        using var scope = host;
        Draw(host, legSeconds, Zigzag);

        var stroke = Assert.Single(s.Strokes);
        // Both ends are compared exactly, so the way from world to screen and back must not shift
        // them.
        Assert.Equal(Zigzag[0], stroke[0]);
        Assert.Equal(Zigzag[^1], stroke[^1]);
        // Neighbouring points may lie at most half a stroke width apart; the 1e-4 allows for float
        // rounding.
        for (int i = 1; i < stroke.Count; i++) Assert.True(Vector2.Distance(stroke[i - 1], stroke[i]) <= s.StrokeWidth / 2 + 1e-4f);
        // every point of the pointer's path lies under the drawn line
        for (int leg = 1; leg < Zigzag.Length; leg++)
            for (float t = 0; t <= 1; t += 0.01f)
                Assert.True(DistanceToPolyline(Vector2.Lerp(Zigzag[leg - 1], Zigzag[leg], t), stroke) <= s.StrokeWidth / 2);
        Assert.Equal(stroke.Count, s.PointCount);

        // the drawn item carries the same points on the reference screen, at the stroke's width and ink
        var item = Assert.Single(Strokes(host));
        var shape = Assert.IsType<StrokeShape>(item.Payload);
        Assert.Equal(stroke.Select(p => Screen(host, p)), shape.Points.ToArray());
        // One world unit is 192 pixels on the reference screen; the widths must agree to three
        // decimals.
        Assert.Equal(s.StrokeWidth * 192f, shape.Width, 3);
        Assert.Equal(Color.Hex("#2B2D42"), item.Color);
    }

    [Fact]
    public void A_still_pointer_adds_no_points_and_a_tap_leaves_a_dot()
    {
        var (host, s) = Setup();
        using var scope = host;
        // The hold keeps the stroke going without movement, so a second point here would mean that
        // points are added by time and not by distance.
        host.Pointer.Press(Screen(host, new Vector2(1, 1))).Hold(0.5f).Release();
        host.RunPointer();
        Assert.Equal(new[] { new Vector2(1, 1) }, Assert.Single(s.Strokes));
        Assert.Single(Strokes(host));
    }

    [Fact]
    public void Clear_removes_every_stroke_and_drawing_goes_on_afterwards()
    {
        var (host, s) = Setup();
        using var scope = host;
        Draw(host, 0.1f, new Vector2(-1, 0), new Vector2(1, 0));
        Draw(host, 0.1f, new Vector2(-1, 2), new Vector2(1, 2), new Vector2(1, 3));
        Assert.Equal(2, s.Strokes.Count);
        Assert.Equal(2, Strokes(host).Count);

        s.Clear();
        // Runs a frame after the clear, so the draw items read below belong to the emptied
        // surface.
        host.Step();
        Assert.Empty(s.Strokes);
        Assert.Equal(0, s.PointCount);
        Assert.Empty(Strokes(host));

        // a shorter stroke after the clear is drawn from its own points only
        Draw(host, 0.1f, new Vector2(0, -2), new Vector2(0.5f, -2));
        var shape = (StrokeShape)Assert.Single(Strokes(host)).Payload!;
        Assert.Equal(s.Strokes[0].Select(p => Screen(host, p)), shape.Points.ToArray());
    }

    public enum Hide { Inactive, Disabled, NotPainting }

    /// <summary>
    /// Takes the surface out of use in one of three ways, or brings it back with hidden false. Only
    /// NotPainting, the default case, leaves the surface active and enabled.
    /// </summary>
    private static void Apply(DrawingSurface s, Hide how, bool hidden)
    {
        switch (how)
        {
            case Hide.Inactive: s.SceneObject.SetActive(!hidden); break;
            case Hide.Disabled: s.Enabled = !hidden; break;
            default: s.PaintsHeldPointer = !hidden; break;
        }
    }

    [Theory]
    [InlineData(Hide.Inactive)]
    [InlineData(Hide.Disabled)]
    [InlineData(Hide.NotPainting)]
    public void A_press_that_began_while_hidden_paints_nothing_until_the_next_press(Hide how)
    {
        var (host, s) = Setup();
        using var scope = host;
        Apply(s, how, hidden: true);
        host.Pointer.Press(Screen(host, new Vector2(-1, 0))).MoveTo(Screen(host, new Vector2(0, 0)), 0.1f);
        // The script ends without a release, so the pointer is still held when the surface comes
        // back and the next move continues the same press.
        host.RunPointer();
        Apply(s, how, hidden: false);
        host.Pointer.MoveTo(Screen(host, new Vector2(1, 0)), 0.1f).Release();
        host.RunPointer();
        Assert.Empty(s.Strokes);

        Draw(host, 0.1f, new Vector2(0, 1), new Vector2(1, 1));
        Assert.Single(s.Strokes);
    }

    /// <summary>
    /// NotPainting stops new strokes only: the finished one stays drawn, while the other two ways
    /// take it off the screen. The stroke is kept in each case and shows again without redrawing.
    /// </summary>
    [Theory]
    [InlineData(Hide.Inactive, false)]
    [InlineData(Hide.Disabled, false)]
    [InlineData(Hide.NotPainting, true)]
    public void Hiding_the_surface_hides_its_strokes_until_it_shows_again(Hide how, bool stillDrawn)
    {
        var (host, s) = Setup();
        using var scope = host;
        Draw(host, 0.1f, new Vector2(-1, 0), new Vector2(1, 0));
        Apply(s, how, hidden: true);
        host.Step();
        Assert.Equal(stillDrawn ? 1 : 0, Strokes(host).Count);
        Apply(s, how, hidden: false);
        host.Step();
        Assert.Single(Strokes(host));
    }

    [Fact]
    public void Hiding_mid_stroke_ends_it()
    {
        var (host, s) = Setup();
        using var scope = host;
        int ended = 0;
        s.OnStrokeEnded += () => ended++;
        host.Pointer.Press(Screen(host, new Vector2(-1, 0))).MoveTo(Screen(host, new Vector2(0, 0)), 0.1f);
        host.RunPointer();
        // No frame runs between the two calls, so the stroke has to end in the deactivation
        // itself; a check made once per frame would miss it.
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        host.Pointer.MoveTo(Screen(host, new Vector2(1, 0)), 0.1f).Release();
        host.RunPointer();
        // The later release must not end the stroke a second time, and no point may lie beyond x =
        // 0, where the pointer was when the surface was hidden.
        Assert.Equal(1, ended);
        Assert.True(Assert.Single(s.Strokes)[^1].X <= 0f);
    }

    [Fact]
    public void A_press_taken_by_the_ui_does_not_paint()
    {
        var (host, s) = Setup();
        using var scope = host;
        var canvas = Canvas.Create("UI");
        Kit.UiImage("Button", canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        // The drag is 500 long and the image 400 wide, so the pointer leaves the image while still
        // held. The surface must stay empty even then, since the press belonged to the UI.
        host.Pointer.Drag(Kit.ScreenCentre, Kit.ScreenCentre + new Vector2(500, 0), 0.2f);
        host.RunPointer();
        Assert.Empty(s.Strokes);
    }

    [Fact]
    public void Drawing_again_after_a_clear_allocates_nothing()
    {
        var (host, s) = Setup();
        using var scope = host;
        // Warms up with the same two strokes that are measured later, so any storage they need has
        // already grown to size before the clear.
        Draw(host, 0.5f, Zigzag);
        Draw(host, 0.5f, Zigzag);
        s.Clear();
        host.Step();
        // The script is queued here and not through Draw, which would also play it: building the
        // queue allocates, and only playing it may be measured.
        host.Pointer.Press(Screen(host, Zigzag[0]));
        for (int i = 1; i < Zigzag.Length; i++) host.Pointer.MoveTo(Screen(host, Zigzag[i]), 0.5f);
        host.Pointer.Release();
        host.Pointer.Press(Screen(host, Zigzag[0]));
        for (int i = 1; i < Zigzag.Length; i++) host.Pointer.MoveTo(Screen(host, Zigzag[i]), 0.5f);
        host.Pointer.Release();

        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunPointer();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, s.Strokes.Count);
        Assert.Equal(0, allocated);
    }
}
