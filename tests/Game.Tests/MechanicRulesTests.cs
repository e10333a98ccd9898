/*
 * Plays drag puzzles from two fixture levels with a simulated pointer and checks how drops are
 * judged. Fixture wraps a fixture file as level 950 and boots a harness on it, Drag finds a
 * draggable by its path, and DropOn performs the whole gesture. The decoy tests then read events,
 * animation index, sprite and success flags, some at once and some after the reaction has had time
 * to finish. The linear test scripts its own gesture because it needs the position while the
 * handle is still held.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

public sealed class MechanicRulesTests
{
    /// <summary>
    /// The caller owns both results: the harness and the content directory each need their own
    /// disposal.
    /// </summary>
    private static LevelHarness Fixture(string file, out FixtureContent content)
    {
        content = new FixtureContent(new[] { 950 }, (950, FixtureContent.Fixture(file)));
        return new LevelHarness(content.Root);
    }

    private static DragTriggerUtility Drag(LevelHarness h, string path) =>
        h.Level.Transform.Find(path)!.SceneObject.GetComponent<DragTriggerUtility>()!;

    /// <summary>Drags an object with a finger so that it ends over a world point (it is held 0.7 above the finger), then lets go.</summary>
    private static void DropOn(LevelHarness h, DragTriggerUtility o, Vector2 world)
    {
        // The offset is taken off the target, so a drop meant for y = -3 puts the finger at y =
        // -3.7. The gesture is only queued by these calls; RunPointer plays it, and one more step
        // lets the game react to the release.
        h.Pointer.Source = PointerSource.Touch;
        h.Pointer.Press(h.ScreenOf(o.Transform.Position)).Hold(0.05f)
            .MoveTo(h.ScreenOf(new Vector3(world.X, world.Y - 0.7f, 0)), 0.3f).Hold(0.1f).Release();
        h.Game.Host.RunPointer();
        h.Game.Step();
    }

    [Theory]
    [InlineData("Sock", 1.5f, -3f, true, "decoy in the box: reaction")]
    [InlineData("Bone", -1.5f, -3f, true, "real object on a decoy target: reaction")]
    [InlineData("Shy", 1.5f, -3f, false, "passive decoy: nothing")]
    [InlineData("Bone", 0f, 0.5f, false, "nowhere: nothing")]
    public void Decoy_drops_play_the_reaction_and_glide_back(string obj, float x, float y, bool reaction, string why)
    {
        using var h = Fixture("DecoyLevel.json", out var content);
        using var _ = content;
        var o = Drag(h, "Drag/" + obj);
        var home = o.Transform.LocalPosition;
        int decoys = 0;
        // Subscribed on every mechanic because either the decoy's own or the real one may report
        // the drop; a count of 1 means a single report.
        foreach (var m in h.Level.LevelMechanics) m.OnFakeMechanicTriggered += () => decoys++;
        DropOn(h, o, new Vector2(x, y));

        Assert.True(reaction == (decoys == 1), why);
        Assert.False(h.Level.IsLevelEnded, why);
        var skeleton = h.Level.BaseSkeleton!;
        Assert.Equal(reaction ? 2 : 0, SkeletonTools.GetCurrentAnimationIndex(skeleton));
        var sock = h.Level.FakeMechanic!;
        // The decoy's sprite disappears during the reaction even when the bone was the object
        // dropped.
        Assert.Equal(!reaction, sock.GetComponent<SpriteRenderer>()!.Enabled);
        h.Game.Run(2.5f);
        Assert.True(Vector3.Distance(home, o.Transform.LocalPosition) < 0.05f, $"{why}: did not glide home");
        Assert.Equal(0, SkeletonTools.GetCurrentAnimationIndex(skeleton)); // back to idle after the 0.8 s reaction
        Assert.True(sock.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(sock.GetComponent<BoxCollider2D>()!.Enabled);
    }

    [Fact]
    public void A_real_object_over_both_a_box_and_a_decoy_target_counts_as_a_decoy()
    {
        using var h = Fixture("DecoyLevel.json", out var content);
        using var _ = content;
        h.Level.Transform.Find("Drag/Both")!.SceneObject.SetActive(true);
        DropOn(h, Drag(h, "Drag/Bone"), new Vector2(1.5f, -3f));
        Assert.False(h.Level.LevelMechanics[0].IsSucceeded);
        // The press starts from wherever the bone is now, so the test need not wait for it to
        // glide home between drops.
        DropOn(h, Drag(h, "Drag/Bone"), new Vector2(1.5f, -3f)); // still both: still a decoy
        // With the overlapping decoy target gone, the same drop point touches only the box and
        // must now solve the level.
        h.Level.Transform.Find("Drag/Both")!.SceneObject.SetActive(false);
        DropOn(h, Drag(h, "Drag/Bone"), new Vector2(1.5f, -3f));
        Assert.True(h.Level.LevelMechanics[0].IsSucceeded);
        Assert.False(h.Level.LevelMechanics[0].SceneObject.ActiveSelf); // a solved drag mechanic hides
    }

    [Fact]
    public void A_decoy_reaction_while_the_level_ends_leaves_the_decoy_hidden()
    {
        using var h = Fixture("DecoyLevel.json", out var content);
        using var _ = content;
        // The second drop takes about 0.45 s, less than the 0.8 s reaction, so the level is solved
        // while the decoy is still hidden. The 2 s run then goes past the moment when the decoy
        // would normally return.
        DropOn(h, Drag(h, "Drag/Sock"), new Vector2(1.5f, -3f));
        DropOn(h, Drag(h, "Drag/Bone"), new Vector2(1.5f, -3f));
        h.Game.Run(2f);
        Assert.True(h.Level.IsLevelEnded);
        Assert.False(h.Level.FakeMechanic!.GetComponent<SpriteRenderer>()!.Enabled);
    }

    /// <summary>
    /// In this fixture x is held between -1 and 1: a pointer at 4 stops at 1, one at -3 stops at
    /// -1, and 0.5 is inside and followed exactly.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "between the points")]
    [InlineData(4f, 1f, "far past the start: twice the segment from the end")]
    [InlineData(-3f, -1f, "behind the end: at the end")]
    public void A_linear_drag_stays_on_its_line_between_end_and_twice_the_start(float pointerX, float expectedX, string why)
    {
        using var h = Fixture("LinearLevel.json", out var content);
        using var _ = content;
        var handle = Drag(h, "Drag/Handle");
        // Filled by the callback just before the release, since letting go may move the handle;
        // null afterwards would mean that the callback did not run.
        float? heldAt = null;
        h.Pointer.Press(h.ScreenOf(handle.Transform.Position)).Hold(0.05f)
            .MoveTo(h.ScreenOf(new Vector3(pointerX, 1.3f, 0)), 0.2f).Hold(0.1f)
            .Then(() => heldAt = handle.Transform.Position.X).Release();
        h.Game.Host.RunPointer();
        Assert.NotNull(heldAt);
        Assert.True(Math.Abs(expectedX - heldAt!.Value) < 0.02f, $"{why}: at {heldAt}");
        // The pointer was taken to y = 1.3, so an unchanged y shows that movement across the line
        // is dropped.
        Assert.Equal(0f, handle.Transform.Position.Y, 3);
    }
}
