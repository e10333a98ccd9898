/*
 * Plays two kinds of puzzle on small fixture levels: drawing one stroke over all points, and
 * rubbing off a cover. Strokes run through the scripted pointer, whereas erasing is done directly
 * on the surface and then judged by a pointer release elsewhere. Both puzzles are decided at
 * release, so every attempt has to end with one before the result is read.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

public sealed class DrawAndEraseTests
{
    private static LevelHarness Fixture(string json, out FixtureContent content)
    {
        // Builds content whose single level, 990, is the given JSON and starts a harness on it.
        // The caller owns both the harness and the content and disposes them.
        content = new FixtureContent(new[] { 990 }, (990, json));
        return new LevelHarness(content.Root);
    }

    // ---- draw ----

    private static void Stroke(LevelHarness h, params Vector2[] world)
    {
        // The first point is the press, and each later one is reached in a straight line within
        // 0.15 s. The final step lets the level handle the release.
        h.Pointer.Press(h.ScreenOf(new Vector3(world[0], 0))).Hold(0.05f);
        for (int i = 1; i < world.Length; i++) h.Pointer.MoveTo(h.ScreenOf(new Vector3(world[i], 0)), 0.15f);
        h.Pointer.Hold(0.05f).Release();
        h.Game.Host.RunPointer();
        h.Game.Step();
    }

    /// <summary>
    /// The points lie at x = -1.5, 0 and 1.5. The failing stroke stops at -0.5 and so passes the
    /// left one alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1.5f, 0f, 1.5f }, true, "one stroke over every point, left to right")]
    [InlineData(new[] { 1.5f, -1.5f, 0f }, true, "any order will do")]
    [InlineData(new[] { -1.5f, -0.5f }, false, "a point missed")]
    public void One_stroke_must_pass_every_point(float[] xs, bool solved, string why)
    {
        using var h = Fixture(FixtureContent.Fixture("DrawLevel.json"), out var c);
        using var _ = c;
        var draw = (DrawMechanic)h.Level.LevelMechanics[0];
        // jumps between distant points go around the middle one
        var path = xs.Select(x => new Vector2(x, 0)).ToArray();
        // A straight line from 1.5 to -1.5 would hit the middle point on the way. The detour over
        // (0, 1) makes it the last one hit, which is the order being tested.
        if (xs.SequenceEqual(new[] { 1.5f, -1.5f, 0f })) path = new[] { new Vector2(1.5f, 0), new Vector2(0, 1f), new Vector2(-1.5f, 0), new Vector2(0, 0) };
        Stroke(h, path);
        Assert.Equal(solved, draw.IsSucceeded);
        Assert.Equal(0, draw.Drawable!.PointCount); // the drawing is gone at release either way
        Assert.All(draw.DrawTriggerUtilities, p => Assert.Equal(solved, p.IsCollided));
        if (solved) Assert.Contains(h.Context.Logger.Recent, e => e.Message == "Drawing Level Completed");
        else Stroke(h, new Vector2(-1.5f, 0), new Vector2(1.5f, 0)); // nothing carried over: a new full stroke is needed
        // Holds for every case: either the first stroke solved it, or the full stroke in the else
        // branch did after the failed one was wiped.
        Assert.True(draw.IsSucceeded, why);
    }

    [Fact]
    public void Only_the_first_hit_on_the_ray_counts()
    {
        // Makes the hidden point one of those required. The stroke that solves the plain level
        // then no longer does, because another object takes the ray first. If the replaced text
        // were not found in the fixture, the level would be solved and the test would fail.
        using var h = Fixture(FixtureContent.Fixture("DrawLevel.json").Replace("\"@Draw/P3\"]", "\"@Draw/P3\", \"@Draw/Hidden\"]"), out var c);
        using var _ = c;
        var draw = (DrawMechanic)h.Level.LevelMechanics[0];
        Stroke(h, new Vector2(-1.5f, 0), new Vector2(1.5f, 0), new Vector2(0, 2f));
        Assert.False(draw.IsSucceeded);
    }

    [Fact]
    public void The_pencil_rides_above_left_of_the_finger_and_hides_at_release()
    {
        using var h = Fixture(FixtureContent.Fixture("DrawLevel.json"), out var c);
        using var _ = c;
        var draw = (DrawMechanic)h.Level.LevelMechanics[0];
        Vector3? held = null;
        // The position is taken in the middle of the script, while the finger is still down; it
        // stays null if that step never runs.
        h.Pointer.Press(h.ScreenOf(new Vector3(1, -2, 0))).Hold(0.1f).Then(() => held = draw.VisualDrawer!.Transform.Position).Release();
        h.Game.Host.RunPointer();
        h.Game.Step();
        Assert.NotNull(held);
        // With the finger at (1, -2) the pencil is expected at (0.55, -1.5), which is 0.45 to the
        // left and 0.5 up.
        Assert.True(Vector2.Distance(new Vector2(0.55f, -1.5f), new Vector2(held!.Value.X, held.Value.Y)) < 0.01f);
        Assert.False(draw.VisualDrawer!.SceneObject.ActiveSelf);
    }

    // ---- erase ----

    private static void EraseTo(ErasableSurface s, float fraction)
    {
        var size = s.Size;
        var c = new Vector2(s.Transform.Position.X, s.Transform.Position.Y);
        // Rubs full-width lines from the top down, 0.05 apart, until the fraction is reached, so
        // it can overshoot by up to one line. Calling it again with a larger fraction passes over
        // the rubbed rows and goes on below them; a fraction already reached does nothing.
        for (float y = c.Y + size.Y / 2; y >= c.Y - size.Y / 2 && s.ErasedFraction < fraction; y -= 0.05f)
            s.EraseSegment(new Vector2(c.X - size.X / 2, y), new Vector2(c.X + size.X / 2, y));
    }

    private static void ReleaseAway(LevelHarness h)
    {
        // Supplies the release that makes the level judge the erasing, without rubbing any cover
        // itself.
        h.Pointer.Tap(h.ScreenOf(new Vector3(0, -0.2f, 0))); // between the covers
        h.Game.Host.RunPointer();
        h.Game.Step();
    }

    /// <summary>
    /// The real cover comes from the level's mechanics, the other two by name from the level's
    /// children.
    /// </summary>
    private static (EraseMechanicUtility Real, EraseMechanicUtility Decoy, EraseMechanicUtility Stays) Parts(LevelHarness h) =>
        ((EraseMechanicUtility)h.Level.LevelMechanics[0],
         h.Level.Transform.Find("Decoy")!.SceneObject.GetComponent<EraseMechanicUtility>()!,
         h.Level.Transform.Find("Stays")!.SceneObject.GetComponent<EraseMechanicUtility>()!);

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.4f, false)]
    public void Enough_erased_at_release_reveals_all_too_little_brings_the_cover_back(float fraction, bool solved)
    {
        using var h = Fixture(FixtureContent.Fixture("EraseLevel.json"), out var c);
        using var _ = c;
        var (real, decoy, stays) = Parts(h);
        EraseTo(real.Surface!, fraction);
        ReleaseAway(h);
        Assert.Equal(solved, real.IsSucceeded);
        // The surface never keeps a partial result after the release: 0.6 jumps to fully erased
        // and 0.4 goes back to 0.
        Assert.Equal(solved ? 1f : 0f, real.Surface!.ErasedFraction, 3);
        // Solving hides the decoy but leaves the object named Stays visible.
        if (solved) Assert.Equal((false, true), (decoy.SceneObject.ActiveSelf, stays.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_touched_decoy_cancels_the_real_progress_until_it_is_sprung()
    {
        using var h = Fixture(FixtureContent.Fixture("EraseLevel.json"), out var c);
        using var _ = c;
        var (real, decoy, _) = Parts(h);
        int reactions = 0;
        real.OnFakeMechanicTriggered += () => reactions++;
        EraseTo(decoy.Surface!, 0.2f);
        // Rubbing 0.6 is enough on its own, as the test above shows; here the touched decoy makes
        // the release throw it away.
        EraseTo(real.Surface!, 0.6f);
        ReleaseAway(h);
        Assert.False(real.IsSucceeded);
        Assert.Equal(0f, real.Surface!.ErasedFraction, 3);
        Assert.True(decoy.Surface!.ErasedFraction >= 0.2f); // the decoy keeps what was rubbed

        // Half erased is enough to spring the decoy, which raises the event once. The real cover
        // is rubbed again because the last release reset it.
        EraseTo(decoy.Surface!, 0.5f);
        EraseTo(real.Surface!, 0.6f);
        ReleaseAway(h); // this release still sees the decoy before its reset
        Assert.Equal(1, reactions);
        Assert.False(real.IsSucceeded);
        h.Game.Run(0.05f);
        Assert.Equal(0f, decoy.Surface!.ErasedFraction, 3); // the decoy's cover came back 0.01 s later

        // With the decoy's cover whole again, the same 0.6 that failed twice now solves the level.
        EraseTo(real.Surface!, 0.6f);
        ReleaseAway(h);
        Assert.True(real.IsSucceeded);
    }

    [Theory]
    [InlineData("DrawLevel.json")]
    [InlineData("EraseLevel.json")]
    public void The_hint_bot_finishes_them(string fixture)
    {
        using var h = Fixture(FixtureContent.Fixture(fixture), out var c);
        using var _ = c;
        Assert.True(h.PlayWithBot(), fixture);
    }
}
