/*
 * Drives a headless loop with chosen frame times and checks the clock's scaled and unscaled time
 * and the fixed steps that follow from them. Settings are made on the host's clock before
 * stepping, and a Probe component reports what scene code sees. The cases cover time scale, bad
 * input, long stalls and drift over many frames.
 */
using Engine.Tests.Support;

namespace Engine.Tests;

public class ClockTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(0.25f)]
    public void Time_scale_scales_game_time_but_not_unscaled_time(float scale)
    {
        using var host = new HeadlessHost();
        var clock = host.Context.Clock;
        clock.TimeScale = scale;
        // Starting at -1 makes the test fail if the update hook never runs, even in the case where
        // the scale is 0.
        float seen = -1;
        new SceneObject("O").AddComponent<Probe>().UpdateHook = _ => seen = Time.DeltaTime;

        host.Step(120);

        Assert.Equal(Kit.Frame * scale, clock.DeltaTime, 6);
        Assert.Equal(Kit.Frame * scale, seen, 6);
        Assert.Equal(Kit.Frame, clock.UnscaledDeltaTime, 6);
        // 120 frames of 1/60 s are 2 s unscaled, so a scale of 0.25 gives 0.5 s of game time.
        Assert.Equal(2.0 * scale, clock.Time, 4);
        Assert.Equal(2.0, clock.UnscaledTime, 4);
        Assert.Equal(120, clock.FrameCount);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_is_not_a_finite_non_negative_number_freezes_time(float scale)
    {
        using var host = new HeadlessHost();
        host.Context.Clock.TimeScale = scale;
        host.Step(10);
        Assert.Equal(0.0, host.Context.Clock.Time);
    }

    [Theory]
    // max frame delta, max fixed steps, fixed steps expected in the stalled frame
    [InlineData(0.1f, 5, 5)]
    [InlineData(0.25f, 5, 5)]
    [InlineData(0.1f, 3, 3)]
    [InlineData(0.05f, 5, 2)]
    public void A_stall_is_clamped_and_does_not_become_a_burst_of_fixed_steps(float maxDelta, int maxSteps, int expected)
    {
        using var host = new HeadlessHost();
        var clock = host.Context.Clock;
        clock.MaxFrameDelta = maxDelta;
        clock.MaxFixedSteps = maxSteps;
        var p = new SceneObject("O").AddComponent<Probe>();

        // One frame of 2 s is cut to the maximum delta before fixed steps of 0.02 s are taken from
        // it. A maximum of 0.05 yields 2 steps with 0.01 left over, while 0.25 would yield 12 and
        // is held to 5 by the step limit.
        host.Loop.Step(2.0);

        Assert.Equal(maxDelta, clock.UnscaledDeltaTime, 6);
        Assert.Equal(maxDelta, clock.DeltaTime, 6);
        Assert.Equal(maxDelta, clock.Time, 5);
        Assert.Equal(expected, p.FixedUpdates);

        int before = p.FixedUpdates;
        host.Step();
        // A normal frame after the stall may run one fixed step at most, which shows that the
        // steps cut off by the limit are dropped and not owed.
        Assert.InRange(p.FixedUpdates - before, 0, 1);
        Assert.InRange(clock.FixedAccumulator, 0f, clock.FixedDelta);
    }

    [Theory]
    // time scale, frames, fixed steps expected (50 per game second)
    [InlineData(1f, 600, 500)]
    [InlineData(0.5f, 600, 250)]
    [InlineData(2f, 300, 500)]
    [InlineData(0f, 300, 0)]
    public void Fixed_steps_follow_game_time_over_many_frames(float scale, int frames, int expected)
    {
        using var host = new HeadlessHost();
        host.Context.Clock.TimeScale = scale;
        var p = new SceneObject("O").AddComponent<Probe>();
        host.Step(frames);
        // 600 frames at scale 1 are 10 s, or 500 steps. One fewer is accepted because rounding can
        // leave the last step just short of due.
        Assert.InRange(p.FixedUpdates, expected - 1, expected);
    }

    [Fact]
    public void Non_finite_or_negative_frame_times_count_as_zero()
    {
        using var host = new HeadlessHost();
        host.Loop.Step(double.NaN);
        host.Loop.Step(-1);
        Assert.Equal(0.0, host.Context.Clock.UnscaledTime);
        // The two bad frames add no time but are still counted as frames.
        Assert.Equal(2, host.Context.Clock.FrameCount);
    }
}
