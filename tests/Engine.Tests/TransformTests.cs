/*
 * Pins down how transforms combine: world position, rotation and scale through parents,
 * re-parenting, lookup by name, and UI rects laid out from anchors, offsets and sizes. No test
 * steps a frame, so a value must be current as soon as the setter before it returns. The rect
 * tests hang from a canvas spanning 0,0 to 1080,1920 with Y pointing up. Expected places are
 * worked out by hand and mostly compared through Near.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Allows for rounding: in floats the cosine of 90 degrees is not exactly zero.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// Measures the error over both axes together. A NaN fails too, because its comparison is
    /// false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = Eps)
    {
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// The child's offset is scaled, then rotated, then added to the parent's place. In the first
    /// row (1,0) doubles to (2,0), turns 90 degrees to (0,2) and lands at (2,2).
    /// </summary>
    [Theory]
    // parent x, y, rotation, scale | child x, y, rotation | world x, y, rotation
    [InlineData(2, 0, 90, 2, 1, 0, 0, 2, 2, 90)]
    [InlineData(0, 0, 0, 1, 1, 1, 30, 1, 1, 30)]
    [InlineData(1, 1, 180, 1, 1, 0, 10, 0, 1, 190)]
    [InlineData(-3, 2, -90, 0.5f, 4, 2, 45, -2, 0, -45)]
    public void World_values_follow_the_parent_chain(float px, float py, float prot, float pscale,
        float cx, float cy, float crot, float wx, float wy, float wrot)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(px, py, 1);
        parent.LocalEulerAngles = new Vector3(0, 0, prot);
        parent.LocalScale = new Vector3(pscale, pscale, 1);
        var child = new SceneObject("C", parent).Transform;
        child.LocalPosition = new Vector3(cx, cy, 2);
        child.LocalEulerAngles = new Vector3(0, 0, crot);

        Near(new Vector2(wx, wy), Xy(child.Position));
        // Angles add without wrapping into a half-turn range: 180 + 10 must read 190, not -170.
        Assert.Equal(wrot, child.EulerAngles.Z, 3);
        // Parent depth 1 plus child depth 2; the parent's Z scale stays 1, so pscale does not
        // touch it.
        Assert.Equal(3f, child.Position.Z, 4);
        Assert.Equal(pscale, child.LossyScale.X, 4);
    }

    [Fact]
    public void Moving_an_ancestor_moves_cached_descendants()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B", a).Transform;
        var c = new SceneObject("C", b).Transform;
        b.LocalPosition = new Vector3(1, 0, 0);
        c.LocalPosition = new Vector3(1, 0, 0);
        // These reads come before the ancestor changes on purpose: they give the transforms a
        // chance to cache, so a stale value would show up below.
        Near(new Vector2(2, 0), Xy(c.Position));
        Near(new Vector2(1, 0), Xy(b.Position));

        // Each change builds on the last: (2,0) turns to (0,2), triples to (0,6), then shifts to
        // (10,6).
        a.LocalEulerAngles = new Vector3(0, 0, 90);
        Near(new Vector2(0, 2), Xy(c.Position));
        a.LocalScale = new Vector3(3, 3, 1);
        Near(new Vector2(0, 6), Xy(c.Position));
        a.LocalPosition = new Vector3(10, 0, 0);
        Near(new Vector2(10, 6), Xy(c.Position));
        Assert.Equal(3f, c.LossyScale.Y, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_place_or_the_local_one(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 1, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var o = new SceneObject("O").Transform;
        o.LocalPosition = new Vector3(3, 1, 0);
        o.LocalEulerAngles = new Vector3(0, 0, 30);

        o.SetParent(parent, worldPositionStays);

        Assert.Same(parent, o.Parent);
        // Roots holds parentless objects, so gaining a parent must remove the object from it.
        Assert.DoesNotContain(o.SceneObject, host.Context.Scene.Roots);
        if (worldPositionStays)
        {
            Near(new Vector2(3, 1), Xy(o.Position));
            Assert.Equal(30f, o.EulerAngles.Z, 3);
            // Undoing the parent: (3,1) - (1,1) is (2,0), turned back 90 degrees is (0,-2), halved
            // is (0,-1).
            Near(new Vector2(0, -1), Xy(o.LocalPosition));
        }
        else
        {
            Near(new Vector2(3, 1), Xy(o.LocalPosition));
            // With local values kept, (3,1) doubles to (6,2), turns to (-2,6) and shifts by (1,1)
            // to (-1,7).
            Near(new Vector2(-1, 7), Xy(o.Position));
        }

        // Called without the flag, SetParent keeps the world place, so each case stays where the
        // first move left it.
        o.SetParent(null);
        Assert.Contains(o.SceneObject, host.Context.Scene.Roots);
        Near(worldPositionStays ? new Vector2(3, 1) : new Vector2(-1, 7), Xy(o.Position));
    }

    [Fact]
    public void SetParent_under_an_inactive_parent_deactivates_and_refuses_cycles()
    {
        using var host = new HeadlessHost();
        var sleeping = new SceneObject("Sleeping", active: false);
        var o = new SceneObject("O");
        var p = o.AddComponent<Probe>();
        o.Transform.SetParent(sleeping.Transform);
        Assert.False(o.ActiveInHierarchy);
        // Moving under an inactive parent must disable the component once, although the object
        // itself was never switched off.
        Assert.Equal(1, p.Disables);

        // The sleeping object is now the parent of O, so this move would close a loop.
        Assert.Throws<InvalidOperationException>(() => sleeping.Transform.SetParent(o.Transform));
    }

    /// <summary>
    /// Each step of a path matches direct children only: "Body/Hand" finds nothing because Hand
    /// sits under Arm.
    /// </summary>
    [Theory]
    [InlineData("Body", "Body")]
    [InlineData("Body/Arm/Hand", "Hand")]
    [InlineData("Body/Arm", "Arm")]
    [InlineData("Body/Hand", null)]
    [InlineData("Leg", null)]
    public void Find_follows_a_path_of_names(string path, string? expected)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Hero").Transform;
        var body = new SceneObject("Body", root).Transform;
        var arm = new SceneObject("Arm", body).Transform;
        // Made inactive to show that both lookups find inactive objects as well.
        _ = new SceneObject("Hand", arm, active: false);

        Assert.Equal(expected, root.Find(path)?.SceneObject.Name);
        // FindDeep needs only the name, at any depth. Path starts with the root's own name,
        // whereas the paths given to Find are relative to the object asked.
        Assert.Equal("Hero/Body/Arm/Hand", root.FindDeep("Hand")!.Path);
    }

    [Fact]
    public void A_rect_anchored_to_a_corner_sits_in_that_corner()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var o = new SceneObject("Badge", canvas.Transform, ui: true);
        var rt = (RectTransform)o.Transform;
        // Anchor and pivot are both the top right corner, so that corner lands at (1080 - 10, 1920
        // - 20) = (1070,1900), and the size puts the opposite one at (870,1800).
        rt.Set(new Vector2(1, 1), new Vector2(-10, -20), new Vector2(200, 100), pivot: new Vector2(1, 1));

        // The caller owns the buffer of four; index 0 is the bottom left corner and index 2 the
        // top right.
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
        Near(new Vector2(870, 1800), c[0]);
        Near(new Vector2(1070, 1900), c[2]);
        Assert.Equal(new Vector2(200, 100), rt.Size);
        Assert.True(rt.Contains(new Vector2(1000, 1850)));
        // Ten units left of the edge at 870 with the same Y as the hit above, so only X can decide
        // it.
        Assert.False(rt.Contains(new Vector2(860, 1850)));
    }

    [Theory]
    // insets left, bottom, right, top
    [InlineData(0, 0, 0, 0)]
    [InlineData(10, 20, 30, 40)]
    [InlineData(100, 0, 0, 500)]
    public void A_stretched_rect_keeps_its_insets_from_the_parent(float l, float b, float r, float t)
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var panel = (RectTransform)new SceneObject("Panel", canvas.Transform, ui: true).Transform;
        // Insets 10, 20, 30, 40 give corners (10,20) and (1050,1880), a size of 1040 by 1860.
        panel.Stretch(l, b, r, t);

        Span<Vector2> c = stackalloc Vector2[4];
        panel.GetWorldCorners(c);
        Near(new Vector2(l, b), c[0]);
        Near(new Vector2(1080 - r, 1920 - t), c[2]);
        Assert.Equal(new Vector2(1080 - l - r, 1920 - b - t), panel.Size);
    }

    [Fact]
    public void A_child_rect_follows_its_parent_when_the_parent_is_resized_or_moved()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var parent = (RectTransform)new SceneObject("Parent", canvas.Transform, ui: true).Transform;
        parent.Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        var child = (RectTransform)new SceneObject("Child", parent, ui: true).Transform;
        child.Stretch(10, 10, 10, 10);
        Span<Vector2> c = stackalloc Vector2[4];
        child.GetWorldCorners(c);
        // The parent spans 400 around (540,960), so it starts at (340,760) and the inset adds 10.
        // Reading here also means the later resize must replace values already worked out.
        Near(new Vector2(350, 770), c[0]);

        parent.SizeDelta = new Vector2(600, 200);
        parent.AnchoredPosition = new Vector2(0, 100);
        child.GetWorldCorners(c);
        // The parent is now 600 by 200 around (540,1060), starting at (240,960); the child keeps
        // its inset of 10.
        Near(new Vector2(250, 970), c[0]);
        Near(new Vector2(830, 1150), c[2]);
        Assert.Equal(new Vector2(580, 180), child.Size);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("Canvas");
        var rt = (RectTransform)new SceneObject("Label", canvas.Transform, ui: true).Transform;
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(300, 80));
        var startWorld = rt.Position;

        // A write through the local position must feed back into the anchored one: -150 + 40 is
        // -110, measured from the top edge at 1920.
        rt.LocalPosition += new Vector3(0, 40, 0);

        Assert.Equal(new Vector2(0, -110), rt.AnchoredPosition);
        Assert.Equal(startWorld.Y + 40, rt.Position.Y, 3);
        Assert.Equal(1920 - 110, rt.Position.Y, 3);
    }
}
