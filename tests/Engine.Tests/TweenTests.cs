/*
 * Checks tweens frame by frame: timing, interpolation, eases, loops, callbacks, kills, paths, and
 * callbacks that kill or throw. A test opens a HeadlessHost, starts tweens through Tweens or a
 * transform, steps the host and compares values or frame numbers. At time scale 1 a step is a
 * sixtieth of a second, so a one-second tween ends on its sixtieth step. Many tests choose
 * Ease.Linear so that expected values follow directly from elapsed time.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Frames are 60 divided by the scale: double speed takes 30, half speed 120. At scale 0 game
    /// time stands still, so the 300-frame limit runs out and gives -1.
    /// </summary>
    [Theory]
    // time scale, frames a one-second delayed call takes (-1: never within 5 s)
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(0f, -1)]
    public void A_delayed_call_runs_once_after_its_game_seconds(float scale, int frames)
    {
        using var host = new HeadlessHost();
        host.Context.Clock.TimeScale = scale;
        int calls = 0;
        Tweens.DelayedCall(1f, () => calls++);

        Assert.Equal(frames, Kit.FramesUntil(host, () => calls > 0, 300));
        // A further 60 frames would expose a call that repeats.
        host.Step(60);
        Assert.Equal(frames < 0 ? 0 : 1, calls);
    }

    [Fact]
    public void A_delayed_call_made_during_an_update_counts_from_that_frame()
    {
        using var host = new HeadlessHost();
        long calledAt = 0;
        var p = new SceneObject("O").AddComponent<Probe>();
        // The call is made inside the update of frame 5 and waits 30 frames, giving 35. If frame 5
        // itself counted towards the delay, it would arrive at 34.
        p.UpdateHook = _ => { if (Time.FrameCount == 5) Tweens.DelayedCall(0.5f, () => calledAt = Time.FrameCount); };
        host.Step(60);
        Assert.Equal(35, calledAt);
    }

    [Theory]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("vector2")]
    [InlineData("vector3")]
    [InlineData("color")]
    public void Value_tweens_pass_half_way_and_end_on_the_target(string kind)
    {
        using var host = new HeadlessHost();
        Tween tween;
        Func<float[]> read;
        float[] half, end;
        // Each case has its own local, which the tween's getter and setter and the read function
        // all capture. Reading it as a float array lets one loop check every type.
        switch (kind)
        {
            case "float":
                {
                    float v = 2;
                    tween = Tweens.To(() => v, x => v = x, 12f, 1f);
                    read = () => new[] { v };
                    half = new[] { 7f }; end = new[] { 12f };
                    break;
                }
            case "int":
                {
                    int v = 0;
                    tween = Tweens.To(() => v, x => v = x, 10, 1f);
                    read = () => new[] { (float)v };
                    half = new[] { 5f }; end = new[] { 10f };
                    break;
                }
            case "vector2":
                {
                    var v = Vector2.Zero;
                    tween = Tweens.To(() => v, x => v = x, new Vector2(2, -4), 1f);
                    read = () => new[] { v.X, v.Y };
                    half = new[] { 1f, -2f }; end = new[] { 2f, -4f };
                    break;
                }
            case "vector3":
                {
                    // Starts at one on each axis, so the half-way values are averages with the
                    // target: (1 + 3) / 2, (1 + 5) / 2 and (1 - 1) / 2.
                    var v = Vector3.One;
                    tween = Tweens.To(() => v, x => v = x, new Vector3(3, 5, -1), 1f);
                    read = () => new[] { v.X, v.Y, v.Z };
                    half = new[] { 2f, 3f, 0f }; end = new[] { 3f, 5f, -1f };
                    break;
                }
            default:
                {
                    // Black starts opaque and the target's alpha is 0, so the expected 0.5 also
                    // proves that alpha is tweened.
                    var v = Color.Black;
                    tween = Tweens.To(() => v, x => v = x, new Color(1, 0.5f, 0, 0), 1f);
                    read = () => new[] { v.R, v.G, v.B, v.A };
                    half = new[] { 0.5f, 0.25f, 0f, 0.5f }; end = new[] { 1f, 0.5f, 0f, 0f };
                    break;
                }
        }
        // Without this the default ease would stand at three quarters of the way after half the
        // time.
        tween.SetEase(Ease.Linear);

        host.Step(30);
        var mid = read();
        host.Step(30);
        var last = read();

        for (int i = 0; i < half.Length; i++)
        {
            // The middle value is compared to three decimals because it depends on summed frame
            // times; the end must equal the target exactly.
            Assert.Equal(half[i], mid[i], 3);
            Assert.Equal(end[i], last[i]);
        }
        // Both are checked because they differ: a tween killed without completing is inactive but
        // not complete.
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// The null row pins the default, which matches OutQuad at half time. The others follow from
    /// their curves: InQuad is 0.5 squared, InCubic 0.5 cubed, and InSine 1 - cos(45°) = 0.29289.
    /// </summary>
    [Theory]
    [InlineData(null, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289f)]
    [InlineData(Ease.OutSine, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void The_ease_shapes_the_value_half_way(Ease? ease, float expected)
    {
        using var host = new HeadlessHost();
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f);
        // SetEase is skipped for the null row so that the tween keeps its default.
        if (ease is { } e) t.SetEase(e);
        host.Step(30);
        Assert.Equal(expected, v, 3);
    }

    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Built from the enum itself, so a newly added ease is tested without touching this list.
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_the_start_and_ends_exactly_on_the_target(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);

        using var host = new HeadlessHost();
        // A start other than 0 shows that the tween runs from the current value, not from zero.
        float v = 3;
        int completes = 0;
        Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(ease).OnComplete(() => completes++);
        // The tween needs 30 frames; the ten extra would reveal an overshoot or a second
        // completion.
        host.Step(40);
        Assert.Equal(10f, v, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_it_starts_from_the_value_at_that_moment()
    {
        using var host = new HeadlessHost();
        float v = 3;
        long startedAt = 0, completedAt = 0;
        Tweens.To(() => v, x => v = x, 13f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => startedAt = Time.FrameCount).OnComplete(() => completedAt = Time.FrameCount);
        host.Step(10);
        // Changed during the delay. The tween must neither overwrite it while waiting nor start
        // from the 3 it held when the tween was made.
        v = 5;
        host.Step(19);
        // Frame 29, one short of the 30-frame delay, so nothing has started.
        Assert.Equal(0, startedAt);
        Assert.Equal(5f, v);

        host.Step(31);
        Assert.Equal(30, startedAt);
        // Frame 60 is half way through the tween: 5 + (13 - 5) / 2 = 9. Starting from the old 3
        // would give 8.
        Assert.Equal(9f, v, 2);
        host.Step(40);
        // 30 frames of delay plus 60 of tweening.
        Assert.Equal(90, completedAt);
        Assert.Equal(13f, v);
    }

    [Fact]
    public void Callbacks_run_start_once_update_every_frame_and_complete_once()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        float v = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f)
            .OnStart(() => journal.Add("start"))
            .OnUpdate(() => journal.Add("update"))
            .OnComplete(() => journal.Add("complete"));
        host.Step(90);

        Assert.Equal("start", journal[0]);
        // One update per frame, including the frame that completes; the 30 steps after the end add
        // none.
        Assert.Equal(60, journal.Count(j => j == "update"));
        Assert.Equal("complete", journal[^1]);
        Assert.Single(journal, "complete");
        // A finished tween must also leave the running set.
        Assert.Equal(0, host.Context.Tweens.Count);
    }

    /// <summary>
    /// One frame into the second loop the value has moved 10 / 60 = 0.1667: up from 0 on Restart,
    /// down from 10 on Yoyo. An even number of Yoyo loops ends back at the start, an odd number on
    /// the target.
    /// </summary>
    [Theory]
    // loops, loop type, value just after the first loop, final value
    [InlineData(2, LoopType.Restart, 0.1667f, 10f)]
    [InlineData(3, LoopType.Restart, 0.1667f, 10f)]
    [InlineData(2, LoopType.Yoyo, 9.8333f, 0f)]
    [InlineData(3, LoopType.Yoyo, 9.8333f, 10f)]
    [InlineData(4, LoopType.Yoyo, 9.8333f, 0f)]
    public void Loops_restart_or_go_back_and_forth_and_end_where_their_count_says(int loops, LoopType type, float afterFirst, float final)
    {
        using var host = new HeadlessHost();
        float v = 0;
        int completes = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);

        host.Step(30);
        Assert.Equal(5f, v, 3);
        host.Step(31);
        Assert.Equal(afterFirst, v, 3);
        Assert.Equal(1, t.CompletedLoops);

        // 61 frames are already used, so two loops need 120 - 61 = 59 more. The exact count also
        // rules out finishing early.
        Assert.Equal(60 * loops - 61, Kit.FramesUntil(host, () => t.IsComplete, 400));
        Assert.Equal(final, v);
        host.Step(30);
        Assert.Equal(1, completes);
        Assert.Equal(loops, t.CompletedLoops);
    }

    [Fact]
    public void Endless_loops_keep_going_until_killed()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O").Transform;
        int completes = 0;
        // A loop count of -1 never ends. The tween is built from plain delegates, so SetTarget is
        // what ties it to the transform for the kill below.
        var t = Tweens.To(() => o.LocalPosition.X, x => o.LocalPosition = new Vector3(x, 0, 0), 10f, 1f)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetTarget(o).OnComplete(() => completes++);

        // 630 frames are ten and a half loops. The eleventh runs forwards again, so the value is
        // half way up, at 5.
        host.Step(630);
        Assert.True(t.IsActive);
        Assert.Equal(10, t.CompletedLoops);
        Assert.Equal(5f, o.LocalPosition.X, 2);

        // Kill returns how many tweens it stopped.
        Assert.Equal(1, Tweens.Kill(o));
        float x = o.LocalPosition.X;
        host.Step(30);
        Assert.False(t.IsActive);
        Assert.Equal(x, o.LocalPosition.X);
        // A plain kill does not count as completion.
        Assert.Equal(0, completes);
    }

    /// <summary>
    /// Completing on kill jumps to the end of all loops, not of the current one: two Yoyo loops
    /// land on 0 although the first was heading for 10.
    /// </summary>
    [Theory]
    // loops, loop type, complete on kill, value after the kill (it stood at 5)
    [InlineData(1, LoopType.Restart, false, 5f)]
    [InlineData(1, LoopType.Restart, true, 10f)]
    [InlineData(2, LoopType.Yoyo, true, 0f)]
    [InlineData(3, LoopType.Yoyo, true, 10f)]
    public void Kill_leaves_the_value_where_it_stands_or_jumps_to_the_end(int loops, LoopType type, bool complete, float after)
    {
        using var host = new HeadlessHost();
        float v = 0;
        int completes = 0, kills = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completes++).OnKill(() => kills++);
        host.Step(30);
        Assert.Equal(5f, v, 3);

        t.Kill(complete);
        Assert.Equal(after, v, 3);
        // A second kill must change nothing, so each callback count below stays at one at most.
        t.Kill(complete);
        host.Step(60);

        Assert.Equal(after, v, 3);
        Assert.Equal(complete ? 1 : 0, completes);
        // The kill callback runs whether or not the kill also completes the tween.
        Assert.Equal(1, kills);
        Assert.Equal(complete, t.IsComplete);
        Assert.False(t.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_by_target_stops_only_that_targets_tweens(bool complete)
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        // MoveTo and ScaleTo make the transform their target themselves, since the kill below
        // finds both without a SetTarget call.
        a.MoveTo(new Vector3(4, 0, 0), 1f);
        a.ScaleTo(new Vector3(2, 2, 2), 1f);
        b.MoveTo(new Vector3(0, 4, 0), 1f);
        host.Step(30);
        var aPos = a.Position;
        float aScale = a.LocalScale.X;
        // Makes sure the scale is truly under way, so that stopping and jumping to the end give
        // different results.
        Assert.InRange(aScale, 1.1f, 1.9f);

        Assert.Equal(2, Tweens.Kill(a, complete));
        host.Step(40);

        Assert.Equal(complete ? new Vector3(4, 0, 0) : aPos, a.Position);
        Assert.Equal(complete ? 2f : aScale, a.LocalScale.X);
        // The other object's tween has had 70 frames and must have finished untouched by the kill.
        Assert.Equal(new Vector3(0, 4, 0), b.Position);
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tweens_follow_game_time_unless_told_to_use_real_time(bool realTime)
    {
        using var host = new HeadlessHost();
        // With game time frozen, only a tween set to real time can advance.
        host.Context.Clock.TimeScale = 0;
        float v = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetUpdate(realTime);
        host.Step(60);
        Assert.Equal(realTime, t.IsComplete);
        Assert.Equal(realTime ? 1f : 0f, v);
    }

    [Fact]
    public void A_linear_path_goes_through_its_waypoints_at_constant_speed_and_ends_on_the_last()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O").Transform;
        var points = new List<Vector2>();
        // The path runs from the origin, 3 units across and 4 up. Seven units in seven seconds is
        // one unit per second, or 1/60 per frame.
        var t = o.PathTo(new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 7f).SetEase(Ease.Linear);
        for (int i = 0; i < 430; i++) { host.Step(); points.Add(new Vector2(o.Position.X, o.Position.Y)); }

        // Index 179 is the 180th step, or 3 seconds: exactly the corner. Index 299 is 5 seconds,
        // two units up the second leg.
        Assert.True(Vector2.Distance(new Vector2(3, 0), points[179]) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(3, 2), points[299]) < 1e-3f);
        Assert.Equal(new Vector2(3, 4), points[^1]);
        Assert.True(t.IsComplete);
        // The corner falls on a frame, so no step cuts across it. The loop stops before the step
        // that reaches the end and the idle frames after it, where the distance is 0.
        for (int i = 1; i < 419; i++)
            Assert.InRange(Vector2.Distance(points[i - 1], points[i]), 1f / 60f - 1e-4f, 1f / 60f + 1e-4f);
    }

    [Fact]
    public void A_catmull_rom_path_curves_through_its_waypoints_and_ends_on_the_last()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O").Transform;
        var points = new List<Vector2>();
        var t = o.PathTo(new[] { new Vector3(3, 0, 0), new Vector3(3, 4, 0) }, 7f, PathType.CatmullRom, resolution: 20).SetEase(Ease.Linear);
        while (t.IsActive) { host.Step(); points.Add(new Vector2(o.Position.X, o.Position.Y)); }

        Assert.Equal(new Vector2(3, 4), points[^1]);
        // Samples need not fall exactly on the waypoint, so the nearest one only has to come
        // close.
        Assert.True(points.Min(p => Vector2.Distance(p, new Vector2(3, 0))) < 0.05f);
        // Straight legs would never go below 0 on Y, so a clearly negative value proves the curve.
        Assert.True(points.Min(p => p.Y) < -0.1f, "the curve should swing out past the straight line");
        // Pairs each point with the next to get the distance per frame, and drops the last pair
        // because the final step may be cut short by the end of the path.
        var steps = points.Zip(points.Skip(1), Vector2.Distance).Take(points.Count - 2).ToList();
        // Compares the largest step with the smallest because the curve's length, and so its
        // speed, is not known here.
        Assert.True(steps.Max() / steps.Min() < 1.05f, $"speed varies from {steps.Min()} to {steps.Max()}");
    }

    [Fact]
    public void A_completion_callback_may_kill_every_tween()
    {
        using var host = new HeadlessHost();
        float a = 0, b = 0;
        // Fires while the tweens are being advanced, so clearing them all must not upset that
        // pass.
        Tweens.DelayedCall(0.5f, () => host.Context.Tweens.KillAll());
        Tweens.To(() => a, x => a = x, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => b, x => b = x, 10f, 1f).SetEase(Ease.Linear);

        host.Step(60);

        Assert.Empty(host.Context.Exceptions);
        Assert.Equal(0, host.Context.Tweens.Count);
        // Half time is 5, and one frame less is 4.83. The range accepts both, so the test does not
        // depend on whether these tweens advance before the kill in that frame.
        Assert.InRange(a, 4.8f, 5.01f);
        Assert.InRange(b, 4.8f, 5.01f);
    }

    [Fact]
    public void A_throwing_setter_ends_its_tween_and_is_logged()
    {
        using var host = new HeadlessHost();
        float ok = 0;
        // Throws on its first write. Ending the tween there is what keeps the log at a single
        // exception over 61 frames.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        // Started after the failing tween, to show that the failure does not stop the others from
        // finishing.
        Tweens.To(() => ok, x => ok = x, 1f, 1f);
        host.Step(61);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, ok);
        Assert.Single(host.Context.Exceptions);
    }
}
