/*
 * Checks when the physics reports that two colliders begin and stop touching, and which shapes
 * count as touching. Body builds an object with colliders and a ContactProbe, the test moves or
 * switches objects between frames, and host.Step lets the physics compare the new state with the
 * last one. The probes then hold the names of the others they met or left, so both sides of a
 * contact can be checked. Journal is used where the order of the two kinds of event matters.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// A size of 0 means no collider of that shape, and giving both sizes puts two colliders on one
    /// object. The position is set before the first step, so the first contact test already sees it
    /// in place.
    /// </summary>
    private static (SceneObject Obj, ContactProbe Probe) Body(string name, Vector3 at, float box = 0, float circle = 0, bool trigger = true)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        if (box > 0) Kit.AddBox(o, box, box, trigger);
        if (circle > 0) Kit.AddCircle(o, circle, trigger);
        return (o, o.AddComponent<ContactProbe>());
    }

    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "circle")]
    [InlineData("circle", "circle")]
    public void Contact_begins_once_while_overlapping_and_ends_once_when_moved_apart(string shapeA, string shapeB)
    {
        using var host = new HeadlessHost();
        var (_, pa) = Body("A", Vector3.Zero, box: shapeA == "box" ? 1 : 0, circle: shapeA == "circle" ? 0.5f : 0);
        // Both shapes reach 0.5 from their centre, so they touch while the centres are less than 1
        // apart: 0.9 touches and the later 1.2 does not. Five frames at each place show that a
        // lasting state sends no repeated event.
        var (b, pb) = Body("B", new Vector3(0.9f, 0, 0), box: shapeB == "box" ? 1 : 0, circle: shapeB == "circle" ? 0.5f : 0);

        host.Step(5);
        Assert.Equal(new[] { "B" }, pa.Begins);
        Assert.Equal(new[] { "A" }, pb.Begins);
        Assert.Empty(pa.Ends);

        b.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
        host.Step(5);
        Assert.Equal(new[] { "B" }, pa.Ends);
        Assert.Equal(new[] { "A" }, pb.Ends);

        b.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        host.Step(3);
        Assert.Equal(2, pa.Begins.Count);
        // Both probes hear of the contact, yet the pair counts once.
        Assert.Equal(1, host.Context.Physics.ContactCount);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("object destroyed")]
    [InlineData("collider destroyed")]
    public void Contact_ends_when_the_other_stops_taking_part_and_the_survivor_hears_of_it(string how)
    {
        using var host = new HeadlessHost();
        var (_, stay) = Body("Stay", Vector3.Zero, box: 1);
        var parent = new SceneObject("Parent");
        var (gone, goneProbe) = Body("Gone", new Vector3(0.5f, 0, 0), circle: 0.5f);
        // The parent sits at the origin, so hanging the object under it leaves its position alone
        // and only adds a way to deactivate it from above.
        gone.Transform.SetParent(parent.Transform);
        host.Step(2);
        Assert.Equal(new[] { "Gone" }, stay.Begins);

        var collider = gone.GetComponent<CircleCollider2D>()!;
        switch (how)
        {
            case "collider disabled": collider.Enabled = false; break;
            case "object deactivated": gone.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": SceneObject.Destroy(gone); break;
            default: SceneObject.Destroy(collider); break;
        }
        host.Step(3);

        Assert.Equal(new[] { "Gone" }, stay.Ends);
        Assert.Equal(0, host.Context.Physics.ContactCount);
        // a destroy queued between frames is seen before the flush, so the leaving side hears it too
        Assert.Equal(new[] { "Stay" }, goneProbe.Ends);
        // Still one begin, so leaving did not make the pair start again in the frames that
        // followed.
        Assert.Single(stay.Begins);

        // Only the reversible cases go on: a destroyed object or collider cannot come back, while
        // a re-enabled one must begin a new contact.
        if (how is "collider disabled" or "object deactivated" or "parent deactivated")
        {
            if (how == "collider disabled") collider.Enabled = true;
            else if (how == "object deactivated") gone.SetActive(true);
            else parent.SetActive(true);
            host.Step(2);
            Assert.Equal(2, stay.Begins.Count);
        }
    }

    [Fact]
    public void In_one_frame_ends_are_sent_before_begins()
    {
        using var host = new HeadlessHost();
        // Begins and ends go into one list because separate lists could not show which came first.
        var journal = new List<string>();
        var mover = new SceneObject("Mover");
        Kit.AddBox(mover, 1, 1);
        mover.AddComponent<Journal>().Lines = journal;
        var left = new SceneObject("Left");
        Kit.AddBox(left, 1, 1, trigger: false);
        var right = new SceneObject("Right");
        right.Transform.LocalPosition = new Vector3(5, 0, 0);
        Kit.AddBox(right, 1, 1, trigger: false);
        host.Step(2);
        Assert.Equal(new[] { "begin Left" }, journal);

        // The jump leaves Left and reaches Right between two frames, so a single step has both an
        // end and a begin to send.
        mover.Transform.LocalPosition = new Vector3(5, 0, 0);
        host.Step();
        Assert.Equal(new[] { "begin Left", "end Left", "begin Right" }, journal);
    }

    [Theory]
    // a unit box turned 45 degrees is a diamond |x| + |y| <= 0.707; its bounding box reaches 0.707 on each axis
    [InlineData("box", 0.3f, true)]
    [InlineData("box", 0.6f, false)]
    [InlineData("circle", 0.4f, true)]
    [InlineData("circle", 0.55f, false)]
    public void A_rotated_box_is_tested_by_its_shape_not_its_bounding_box(string other, float diagonal, bool touches)
    {
        using var host = new HeadlessHost();
        var (diamond, probe) = Body("Diamond", Vector3.Zero, box: 1);
        diamond.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var o = new SceneObject("Other");
        o.Transform.LocalPosition = new Vector3(diagonal, diagonal, 0);
        if (other == "box") Kit.AddBox(o, 0.2f, 0.2f);
        else Kit.AddCircle(o, 0.1f);

        // The small box at 0.3 has its nearest corner at (0.2, 0.2), whose sum 0.4 is within
        // 0.707; at 0.6 the corner (0.5, 0.5) sums to 1.0 and is outside, though still inside the
        // bounding box. For the circle of radius 0.1, the centre at 0.4 lies 0.066 from the
        // slanted edge and touches, and at 0.55 it lies 0.278 away.
        host.Step();
        Assert.Equal(touches ? 1 : 0, probe.Begins.Count);
    }

    [Fact]
    public void Two_rotated_boxes_separated_only_along_a_tilted_axis_do_not_touch()
    {
        using var host = new HeadlessHost();
        var (_, probe) = Body("A", Vector3.Zero, box: 1);
        probe.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var b = new SceneObject("B");
        // The centres are 1.13 apart along the diagonal, more than the 1.0 that two half widths
        // cover, so there is a gap. Along x and y the boxes still overlap, 0.8 against a reach of
        // 1.41, so a test on the world axes alone would report a contact. At 0.6 the distance
        // falls to 0.85 and they touch.
        b.Transform.LocalPosition = new Vector3(0.8f, 0.8f, 0);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Kit.AddBox(b, 1, 1);
        host.Step();
        Assert.Empty(probe.Begins);

        b.Transform.LocalPosition = new Vector3(0.6f, 0.6f, 0);
        host.Step();
        Assert.Equal(new[] { "B" }, probe.Begins);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    public void Contacts_need_a_trigger_on_either_side(bool triggerA, bool triggerB, int begins)
    {
        using var host = new HeadlessHost();
        var (_, pa) = Body("A", Vector3.Zero, box: 1, trigger: triggerA);
        var (_, pb) = Body("B", new Vector3(0.5f, 0, 0), box: 1, trigger: triggerB);
        // Two triggers still make one begin per side, not one for each trigger.
        host.Step(3);
        Assert.Equal(begins, pa.Begins.Count);
        Assert.Equal(begins, pb.Begins.Count);
    }

    [Fact]
    public void Colliders_on_one_object_do_not_touch_each_other_and_scale_grows_a_circle()
    {
        using var host = new HeadlessHost();
        // The box and circle share a centre and overlap fully, so an empty list after two frames
        // shows they are not paired with each other. Far is out of reach at first: 0.5 + 0.5 is
        // less than 1.6.
        var (self, probe) = Body("Self", Vector3.Zero, box: 1, circle: 0.5f);
        var far = new SceneObject("Far");
        far.Transform.LocalPosition = new Vector3(1.6f, 0, 0);
        Kit.AddCircle(far, 0.5f);
        host.Step(2);
        Assert.Empty(probe.Begins);

        // the circle's radius follows the larger scale axis (here y), so it now reaches sideways
        self.Transform.LocalScale = new Vector3(1, 2.5f, 1);
        // The circle now has radius 1.25 and reaches 1.25 + 0.5 = 1.75, past the 1.6 between the
        // centres. The box is no wider than before, so the contact can only come from the circle.
        host.Step();
        Assert.Contains("Far", probe.Begins);
    }

    [Fact]
    public void A_collider_created_on_an_inactive_object_joins_when_it_is_activated()
    {
        using var host = new HeadlessHost();
        var (_, probe) = Body("Stay", Vector3.Zero, box: 1);
        var late = new SceneObject("Late", active: false);
        Kit.AddBox(late, 1, 1);
        // Stepping while the object is inactive shows that its overlapping collider is ignored,
        // and that being created that way does not shut it out later.
        host.Step(3);
        Assert.Empty(probe.Begins);
        late.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Late" }, probe.Begins);
    }

    /// <summary>
    /// Writes both kinds of event to a list owned by the test. Lines has no default, so it must be
    /// set before the first step that can bring a contact.
    /// </summary>
    private sealed class Journal : Component
    {
        public List<string> Lines = null!;
        protected internal override void OnContactBegin(Collider2D other) => Lines.Add("begin " + other.Name);
        protected internal override void OnContactEnd(Collider2D other) => Lines.Add("end " + other.Name);
    }
}
