/*
 * Plays x-ray and multi-drag levels through the simulated pointer and checks the mechanics' rules.
 * Each test builds a level from fixture JSON, often with parts of the text replaced first, then
 * drags the lens or a piece and lets the game run until things have settled. Results are read from
 * the scan count, the mask settings, positions and active flags. Two tests leave the playing to
 * the hint bot instead.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

public sealed class XrayAndMultiDragTests
{
    /// <summary>
    /// The harness loads level 980 from the content folder, so the folder must outlive the loading.
    /// It is handed out because the caller has to dispose both.
    /// </summary>
    private static LevelHarness Fixture(string json, out FixtureContent content)
    {
        content = new FixtureContent(new[] { 980 }, (980, json));
        return new LevelHarness(content.Root);
    }

    private static SceneObject Obj(LevelHarness h, string path) => h.Level.Transform.Find(path)!.SceneObject;

    // ---- x-ray ----

    /// <summary>Grabs the lens and holds it over a world point for some seconds (the lens rides 125 px above the finger).</summary>
    private static void HoldLensOver(LevelHarness h, params (Vector2 At, float Seconds)[] stops)
    {
        // The lens is grabbed where it is now, so a second call works wherever the first one left
        // it.
        var lens = Obj(h, "Xray/Lens");
        h.Pointer.Press(h.ScreenOf(lens.Transform.Position)).Hold(0.05f);
        foreach (var (at, seconds) in stops)
        {
            // The finger goes 125 px below the target so that the lens, riding above it, is
            // centred on the target. Each stop costs a 0.2-second move plus its hold.
            Vector2 s = h.ScreenOf(new Vector3(at, 0));
            h.Pointer.MoveTo(s - new Vector2(0, 125), 0.2f).Hold(seconds);
        }
        h.Pointer.Release();
        h.Game.Host.RunPointer();
        h.Game.Run(1.5f); // the lens glides home and leaves what it covered
    }

    /// <summary>
    /// The scan starts with two objects left. The lens may already touch the object during the
    /// 0.2-second move, so contact can last a little longer than the hold; keep that in mind when
    /// changing these times.
    /// </summary>
    [Theory]
    [InlineData(1.1f, 1)]
    [InlineData(0.85f, 2)]
    public void A_scan_needs_a_full_second_over_the_object(float seconds, int left)
    {
        using var h = Fixture(FixtureContent.Fixture("XrayLevel.json"), out var c);
        using var _ = c;
        var xray = (XrayMechanicUtility)h.Level.LevelMechanics[0];
        HoldLensOver(h, (new Vector2(-1.5f, 1.5f), seconds));
        Assert.Equal(left, xray.ScanCountToCompleteLevel);
        var a = Obj(h, "Xray/A");
        // A scanned object is drawn without the mask from then on, while an unscanned one still
        // shows only inside the lens.
        Assert.Equal(left == 1 ? MaskInteraction.None : MaskInteraction.VisibleInsideMask, a.GetComponent<SpriteRenderer>()!.MaskInteraction);
        // Both rows end at 1 for different reasons: after 1.1 s the object is already counted and
        // must not count twice, after 0.85 s this longer hold is its first full scan.
        HoldLensOver(h, (new Vector2(-1.5f, 1.5f), 1.2f)); // a scanned object is no trigger any more
        Assert.Equal(1, xray.ScanCountToCompleteLevel);
    }

    [Fact]
    public void Leaving_any_object_stops_the_latest_countdown()
    {
        // Moves the second object to 0.7 from A, which is at x -1.5, so the 1.6 wide lens can
        // cover both. The replacement depends on the exact spelling in the fixture; if that
        // changes, the object stays where it was.
        using var h = Fixture(FixtureContent.Fixture("XrayLevel.json").Replace("[1.5, 1.5]", "[-0.8, 1.5]"), out var c);
        using var _ = c;
        var xray = (XrayMechanicUtility)h.Level.LevelMechanics[0];
        // the lens (1.6 wide) covers A first, then both, then only A again after leaving B:
        // leaving B stops B's countdown; A's, started first, goes on
        HoldLensOver(h, (new Vector2(-1.8f, 1.5f), 0.2f), (new Vector2(-1.15f, 1.5f), 0.3f), (new Vector2(-2f, 1.5f), 1.0f));
        // A is held for 0.2 + 0.3 + 1.0 s plus the moves between, well over a second. B is met
        // only around the middle stop, at most 0.3 s and two 0.2-second moves, so 0.7 s.
        Assert.Equal(1, xray.ScanCountToCompleteLevel);
        Assert.Equal(MaskInteraction.None, Obj(h, "Xray/A").GetComponent<SpriteRenderer>()!.MaskInteraction);
        Assert.Equal(MaskInteraction.VisibleInsideMask, Obj(h, "Xray/B").GetComponent<SpriteRenderer>()!.MaskInteraction);
    }

    [Fact]
    public void The_last_scan_solves_it_and_the_lens_flies_home()
    {
        using var h = Fixture(FixtureContent.Fixture("XrayLevel.json"), out var c);
        using var _ = c;
        Assert.True(h.PlayWithBot());
        Assert.False(h.Level.LevelMechanics[0].SceneObject.ActiveSelf);
    }

    // ---- multi-drag ----

    private static string MultiDrag(string rule, bool correctSlots, bool fake = false) =>
        FixtureContent.Fixture("MultiDragLevel.json").Replace("\"RULE\"", $"\"{rule}\"")
            .Replace("SLOT1", correctSlots ? "\"@Multi/S1\"" : "null").Replace("SLOT2", correctSlots ? "\"@Multi/S2\"" : "null")
            .Replace("SLOT3", correctSlots ? "\"@Multi/S3\"" : "null").Replace("FAKE2", fake ? "true" : "false")
            .Replace("ACT1", fake ? "\"@Multi/O2\"" : "null");

    /// <summary>
    /// Drags a piece from its centre to the slot's centre and waits for the outcome, so a caller
    /// can check straight afterwards whether it was taken or sent back.
    /// </summary>
    private static void Drop(LevelHarness h, string obj, string slot)
    {
        var o = Obj(h, "Multi/" + obj);
        var target = Obj(h, "Multi/" + slot).Transform.Position;
        h.Pointer.Press(h.ScreenOf(o.Transform.Position)).Hold(0.05f).MoveTo(h.ScreenOf(target), 0.25f).Hold(0.1f).Release();
        h.Game.Host.RunPointer();
        h.Game.Run(1.5f); // anything dropped in vain glides home
    }

    /// <summary>
    /// Judges by position alone, within 0.05 units, and does not ask the mechanic. It is meaningful
    /// only once the piece has come to rest.
    /// </summary>
    private static bool Placed(LevelHarness h, string obj, string slot) =>
        Vector3.Distance(Obj(h, "Multi/" + obj).Transform.Position, Obj(h, "Multi/" + slot).Transform.Position) < 0.05f;

    [Fact]
    public void Out_of_order_without_correct_slots_takes_any_object_on_any_slot()
    {
        using var h = Fixture(MultiDrag("OutOfOrder", correctSlots: false), out var c);
        using var _ = c;
        var m = h.Level.LevelMechanics[0];
        // Pieces and slots are mixed on purpose: O2 goes first and into S3. Success must wait for
        // the third piece.
        Drop(h, "O2", "S3"); Drop(h, "O1", "S1");
        Assert.True(Placed(h, "O2", "S3") && Placed(h, "O1", "S1"));
        Assert.False(m.IsSucceeded);
        Drop(h, "O3", "S2");
        Assert.True(m.IsSucceeded);
    }

    [Fact]
    public void The_hint_points_at_a_piece_s_resting_place_while_it_flies_back()
    {
        using var h = Fixture(MultiDrag("InOrder", correctSlots: true), out var c);
        using var _ = c;
        var o1 = Obj(h, "Multi/O1");
        var home = o1.Transform.Position;
        // dropped on the wrong slot, the piece glides home over several frames
        var wrong = Obj(h, "Multi/S3").Transform.Position;
        // Released 0.7 below the wrong slot. Drop is not used here because its 1.5 s wait would
        // let the piece get home; two steps catch it in flight.
        h.Pointer.Press(h.ScreenOf(home)).Hold(0.05f).MoveTo(h.ScreenOf(wrong - new Vector3(0, 0.7f, 0)), 0.25f).Hold(0.1f).Release();
        h.Game.Host.RunPointer();
        h.Game.Step(2);
        // Without this guard a piece already at home would make the hint check below pass and
        // prove nothing.
        Assert.True(Vector3.Distance(o1.Transform.Position, home) > 0.3f, "the piece should still be on its way home");
        var points = h.Level.LevelMechanics[0].GetRelatedHintModule()!.MultiPositionHintPositions!;
        // A hint built from the piece's current position would be more than 0.3 off here.
        Assert.True(Vector3.Distance(points[0], home) < 0.01f, $"hint starts at {points[0]}, the piece rests at {home}");
    }

    [Fact]
    public void Out_of_order_with_correct_slots_only_takes_each_on_its_own()
    {
        using var h = Fixture(MultiDrag("OutOfOrder", correctSlots: true), out var c);
        using var _ = c;
        // A refusal must not lock the piece: after S2 sends O1 back, it can still be placed on S1.
        Drop(h, "O1", "S2");
        Assert.False(Placed(h, "O1", "S2"));
        Drop(h, "O1", "S1");
        Assert.True(Placed(h, "O1", "S1"));
    }

    [Fact]
    public void In_order_the_second_cannot_enter_its_slot_before_the_first()
    {
        using var h = Fixture(MultiDrag("InOrder", correctSlots: true), out var c);
        using var _ = c;
        // S2 is O2's own slot, so only the order can be the reason for the refusal. The same drop
        // is accepted once O1 is placed.
        Drop(h, "O2", "S2");
        Assert.False(Placed(h, "O2", "S2"));
        Drop(h, "O1", "S1");
        Drop(h, "O2", "S2");
        Assert.True(Placed(h, "O1", "S1") && Placed(h, "O2", "S2"));
        Assert.False(h.Level.LevelMechanics[0].IsSucceeded);
        Drop(h, "O3", "S3");
        Assert.True(h.Level.LevelMechanics[0].IsSucceeded);
    }

    [Fact]
    public void Secret_objects_appear_one_after_the_other()
    {
        using var h = Fixture(MultiDrag("SecretObjectInOrder", correctSlots: true), out var c);
        using var _ = c;
        // Only the first piece is active at the start. Placing it brings out O2 but must leave O3
        // hidden.
        Assert.Equal((true, false, false), (Obj(h, "Multi/O1").ActiveSelf, Obj(h, "Multi/O2").ActiveSelf, Obj(h, "Multi/O3").ActiveSelf));
        Drop(h, "O1", "S1");
        Assert.Equal((true, false), (Obj(h, "Multi/O2").ActiveSelf, Obj(h, "Multi/O3").ActiveSelf));
    }

    [Fact]
    public void Fakely_in_order_a_temporary_decoy_only_returns_until_the_one_before_is_placed()
    {
        using var h = Fixture(MultiDrag("FakelyInOrder", correctSlots: true, fake: true), out var c);
        using var _ = c;
        // The start position is noted before the drop, because the decoy has to return exactly
        // there and not merely miss its slot.
        var home = Obj(h, "Multi/O2").Transform.Position;
        Drop(h, "O2", "S2");
        Assert.True(Vector3.Distance(home, Obj(h, "Multi/O2").Transform.Position) < 0.05f);
        Drop(h, "O1", "S1");
        Drop(h, "O2", "S2");
        Assert.True(Placed(h, "O2", "S2"));
    }

    [Theory]
    [InlineData("OutOfOrder")]
    [InlineData("InOrder")]
    [InlineData("SecretObjectInOrder")]
    [InlineData("FakelyInOrder")]
    public void The_hint_bot_places_them_in_the_hints_order(string rule)
    {
        // Only the FakelyInOrder row marks O2 as a decoy; the other rules run with plain pieces.
        using var h = Fixture(MultiDrag(rule, correctSlots: true, fake: rule == "FakelyInOrder"), out var c);
        using var _ = c;
        Assert.True(h.PlayWithBot(), rule);
    }
}
