/*
 * Checks the ray query against box colliders, and the orthographic camera's conversion between
 * screen and world. The two meet in the last test, which turns a world point into a screen point,
 * that into a ray, and casts it at a box. The expected numbers follow from a 1080 by 1920
 * reference screen and rays that start at z -10 and run along z.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class RaycastAndCameraTests
{
    /// <summary>
    /// Room for single-precision rounding in the camera and distance sums.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// Makes a box centred on the given point and turned about the z axis by degrees. Rays run
    /// along z here, so a turn changes which x and y they hit.
    /// </summary>
    private static BoxCollider3D Box(string name, Vector3 at, Vector3 size, float turn = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, turn);
        var b = o.AddComponent<BoxCollider3D>();
        b.Size = size;
        return b;
    }

    [Fact]
    public void A_ray_into_the_scene_hits_the_nearest_live_box_first()
    {
        using var host = new HeadlessHost();
        // The far box is made first, so finding the near one cannot be a matter of creation order.
        var far = Box("Far", new Vector3(0, 0, 3), Vector3.One);
        var near = Box("Near", new Vector3(0, 0, 1), Vector3.One);
        var physics = host.Context.Physics;
        var origin = new Vector3(0.2f, 0.1f, -10);

        Assert.True(physics.Raycast(origin, Vector3.UnitZ, 100, out var hit));
        Assert.Same(near, hit.Collider);
        // The near box is centred at z 1 with half a unit of depth, so its front face is at 0.5,
        // which is 10.5 from the start at -10.
        Assert.Equal(10.5f, hit.Distance, Eps);
        Assert.Equal(new Vector3(0.2f, 0.1f, 0.5f), hit.Point);

        // Deactivating an object or disabling its collider counts at once: no frame is stepped
        // before the next query.
        near.SceneObject.SetActive(false);
        Assert.True(physics.Raycast(origin, Vector3.UnitZ, 100, out hit));
        Assert.Same(far, hit.Collider);

        far.Enabled = false;
        Assert.False(physics.Raycast(origin, Vector3.UnitZ, 100, out _));
    }

    [Theory]
    // ray start (x, y), max distance, direction z; whether the unit box at z 0 is hit
    [InlineData(0.45f, 0f, 100f, 1f, true)]
    [InlineData(0.55f, 0f, 100f, 1f, false)]
    [InlineData(0f, 0f, 9f, 1f, false)]
    [InlineData(0f, 0f, 9.6f, 1f, true)]
    [InlineData(0f, 0f, 100f, -1f, false)]
    [InlineData(0f, 0f, 100f, 0f, false)]
    public void A_ray_misses_beside_the_box_beyond_its_reach_and_when_it_looks_away(float x, float y, float max, float dz, bool hits)
    {
        // The box reaches 0.5 to each side, so 0.45 hits and 0.55 misses. Its front is 9.5 away,
        // so a reach of 9 falls short and 9.6 does not. A direction of zero length is a miss, not
        // an error.
        using var host = new HeadlessHost();
        Box("B", Vector3.Zero, Vector3.One);
        Assert.Equal(hits, host.Context.Physics.Raycast(new Vector3(x, y, -10), new Vector3(0, 0, dz), max, out _));
    }

    [Theory]
    [InlineData(0f, 0.8f, 0f, true)]
    [InlineData(90f, 0.8f, 0f, false)]
    [InlineData(90f, 0f, 0.8f, true)]
    public void A_turned_or_scaled_box_is_hit_where_it_is_drawn(float turn, float x, float y, bool hits)
    {
        using var host = new HeadlessHost();
        // The box reaches 1 along its long side and 0.25 along the short one. A point 0.8 out is
        // inside only along the long side, which a turn of 90 swaps from x to y.
        var b = Box("Wide", Vector3.Zero, new Vector3(2, 0.5f, 1), turn);
        Assert.Equal(hits, host.Context.Physics.Raycast(new Vector3(x, y, -10), Vector3.UnitZ, 100, out _));

        // twice the scale reaches twice as far from the centre
        b.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(hits, host.Context.Physics.Raycast(new Vector3(x * 2, y * 2, -10), Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void A_box_destroyed_leaves_the_ray_query()
    {
        using var host = new HeadlessHost();
        var b = Box("B", Vector3.Zero, Vector3.One);
        SceneObject.Destroy(b.SceneObject);
        // A destroyed box must be ignored straight away, even though the removal itself waits for
        // the end of the frame stepped below.
        Assert.False(host.Context.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 100, out _));
        host.Step();
        Assert.False(host.Context.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, 100, out _));
    }

    [Theory]
    // screen point (reference pixels, origin bottom-left) and the world point under it, camera at the origin
    [InlineData(540f, 960f, 0f, 0f)]
    [InlineData(0f, 0f, -2.8125f, -5f)]
    [InlineData(1080f, 1920f, 2.8125f, 5f)]
    [InlineData(540f, 1920f, 0f, 5f)]
    [InlineData(732f, 768f, 1f, -1f)]
    public void Ortho_size_five_maps_the_reference_screen_to_ten_units_tall_with_y_up(float sx, float sy, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var cam = Kit.MakeCamera();
        Assert.Same(cam, host.Context.MainCamera);
        // Size 5 shows ten units over 1920 pixels, so 192 a unit. The 1080 width is then 5.625
        // units, half of it 2.8125, and (732, 768) is 192 right of and below the centre: (1, -1).
        Assert.Equal(192f, cam.PixelsPerUnit);

        // The third coordinate is the distance in front of the camera; ten from z -10 lands on the
        // plane z 0.
        var w = cam.ScreenToWorldPoint(new Vector3(sx, sy, 10));
        Assert.Equal(wx, w.X, Eps);
        Assert.Equal(wy, w.Y, Eps);
        Assert.Equal(0f, w.Z, Eps);
        var s = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(new Vector3(sx, sy, 10), s);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(3f, -7f, 5f)]
    [InlineData(-1.5f, 2f, 2.5f)]
    [InlineData(10f, 10f, 12f)]
    public void World_to_screen_and_back_is_the_same_point_wherever_the_camera_is(float cx, float cy, float size)
    {
        using var host = new HeadlessHost();
        var cam = Kit.MakeCamera();
        cam.Transform.LocalPosition = new Vector3(cx, cy, -10);
        cam.OrthographicSize = size;
        // Includes points well off the screen and at several depths, because the conversion must
        // neither clamp to the screen nor lose the depth.
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1.25f, -3.5f, 2), new Vector3(cx, cy, 4), new Vector3(-40, 17, -1) })
        {
            var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
            Assert.Equal(p.X, back.X, Eps);
            Assert.Equal(p.Y, back.Y, Eps);
            Assert.Equal(p.Z, back.Z, Eps);
        }
        // the camera's own place is the screen centre, and one unit is the screen height over twice the size
        Assert.Equal(new Vector3(540, 960, 10), cam.WorldToScreenPoint(new Vector3(cx, cy, 0)));
        var up = cam.WorldToScreenPoint(new Vector3(cx, cy + 1, 0));
        // Size 2.5 gives 384 pixels a unit and size 12 gives 80.
        Assert.Equal(1920f / (2 * size), up.Y - 960f, Eps);
    }

    [Fact]
    public void A_screen_ray_from_the_camera_finds_the_box_drawn_under_that_point()
    {
        using var host = new HeadlessHost();
        var cam = Kit.MakeCamera();
        cam.Transform.LocalPosition = new Vector3(2, 1, -10);
        var b = Box("B", new Vector3(3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f));
        // The point is off the box's centre but within its half size of 0.25, so a ray that merely
        // aimed at the centre would not pass the checks below.
        var screen = cam.WorldToScreenPoint(new Vector3(3.2f, 0.1f, 0));
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        Assert.True(host.Context.Physics.Raycast(origin, dir, 100, out var hit));
        Assert.Same(b, hit.Collider);
        // The front face is at z -0.25 and the ray starts at the camera's z of -10.
        Assert.Equal(9.75f, hit.Distance, Eps);
        // Shifted by 0.2 the ray runs at x 3.4, past the box's edge at 3.25.
        Assert.False(host.Context.Physics.Raycast(origin + new Vector3(0.2f, 0, 0), dir, 100, out _));
    }
}
