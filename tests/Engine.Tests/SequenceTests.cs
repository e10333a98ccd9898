/*
 * Checks how sequences, iterators started on a component with StartSequence, advance, wait, stop
 * and fail as frames go by. Each test opens a HeadlessHost before it makes its objects, starts a
 * sequence on a Runner or Probe, then moves time on with host.Step and reads what the iterator
 * left behind in a counter, a flag or a journal. The expected frame counts rest on a step of one
 * sixtieth of a real second, and on a sequence running up to its first yield inside StartSequence,
 * before any frame.
 */
using System.Collections;
using Engine.Tests.Support;

namespace Engine.Tests;

public class SequenceTests
{
    /// <summary>
    /// Counts its own resumptions in a one-element array, because an iterator cannot take a ref
    /// parameter and the test must read the count from outside. It never ends by itself, so a count
    /// that stands still means that something else ended the sequence.
    /// </summary>
    private static IEnumerator CountFramesCo(int[] counter)
    {
        while (true)
        {
            counter[0]++;
            yield return null;
        }
    }

    [Fact]
    public void Yield_null_resumes_once_a_frame_and_the_first_step_runs_at_once()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("R").AddComponent<Runner>();
        var counter = new int[1];
        // The first increment happens inside this call, so the counter is 1 with no frame stepped;
        // ten frames then bring it to 11.
        var seq = runner.StartSequence(CountFramesCo(counter));
        Assert.Equal(1, counter[0]);
        host.Step(10);
        Assert.Equal(11, counter[0]);
        Assert.True(seq.IsRunning);
    }

    /// <summary>
    /// A frame adds 1/60 s times the scale to game time, so at scale 2 one second is reached after
    /// 30 frames and at 0.5 after 120. At scale 0 game time stands still, the limit of 300 frames
    /// runs out and the result is -1.
    /// </summary>
    [Theory]
    // time scale, frames a one-second wait takes (-1: never within 5 s)
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    [InlineData(0.5f, 120)]
    [InlineData(0f, -1)]
    public void WaitForSeconds_counts_game_seconds(float scale, int frames)
    {
        using var host = new HeadlessHost();
        host.Context.Clock.TimeScale = scale;
        var runner = new SceneObject("R").AddComponent<Runner>();
        bool done = false;
        IEnumerator WaitCo() { yield return new WaitForSeconds(1f); done = true; }
        runner.StartSequence(WaitCo());

        Assert.Equal(frames, Kit.FramesUntil(host, () => done, 300));
    }

    [Fact]
    public void WaitForRealSeconds_ignores_the_time_scale()
    {
        using var host = new HeadlessHost();
        host.Context.Clock.TimeScale = 0;
        var runner = new SceneObject("R").AddComponent<Runner>();
        bool done = false;
        IEnumerator WaitCo() { yield return new WaitForRealSeconds(0.5f); done = true; }
        runner.StartSequence(WaitCo());
        // Half a real second is 30 frames even though game time is stopped; a wait on game time
        // would never end here.
        Assert.Equal(30, Kit.FramesUntil(host, () => done, 100));
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_the_late_updates_of_the_same_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probe = new SceneObject("P").AddComponent<Probe>();
        probe.Journal = journal;
        IEnumerator EndCo()
        {
            journal.Add($"seq start {Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            journal.Add($"seq end of frame {Time.FrameCount}");
            yield return null;
            journal.Add($"seq next {Time.FrameCount}");
        }
        // Frame 1 is spent before the hook is set, and the journal is cleared after it, so that
        // only frames 2 and 3 are compared below.
        host.Step();
        // Starting from inside Update puts the first step between the probe's Update and
        // LateUpdate of frame 2, which lets the journal show where the end-of-frame wait resumes.
        probe.UpdateHook = self => { if (Time.FrameCount == 2) self.StartSequence(EndCo()); };
        journal.Clear();
        host.Step(2);

        // The order is the point: the end-of-frame step comes after LateUpdate with the frame
        // number still 2, and the null yielded there waits for frame 3, where it resumes between
        // Update and LateUpdate.
        Assert.Equal(new[]
        {
            "P.Update", "seq start 2", "P.LateUpdate", "seq end of frame 2",
            "P.Update", "seq next 3", "P.LateUpdate",
        }, journal);
    }

    [Fact]
    public void WaitUntil_resumes_in_the_frame_its_condition_holds()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("R").AddComponent<Runner>();
        bool open = false;
        // Zero stands for "not resumed yet", which works because the wait can only end in a
        // stepped frame, numbered from 1.
        long resumedAt = 0;
        IEnumerator GateCo() { yield return new WaitUntil(() => open); resumedAt = Time.FrameCount; }
        runner.StartSequence(GateCo());
        host.Step(5);
        Assert.Equal(0, resumedAt);
        // The gate opens between frames 5 and 6, so the condition is first seen true in frame 6
        // and the iterator goes on in that same frame.
        open = true;
        host.Step();
        Assert.Equal(6, resumedAt);
    }

    [Fact]
    public void Nested_iterators_run_in_place_and_hand_back_to_the_outer_one()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("R").AddComponent<Runner>();
        var journal = new List<string>();
        IEnumerator InnerCo(string name)
        {
            journal.Add($"{name} in {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            journal.Add($"{name} out {Time.FrameCount}");
        }
        IEnumerator OuterCo()
        {
            journal.Add("outer");
            yield return InnerCo("a");
            yield return InnerCo("b");
            journal.Add($"outer done {Time.FrameCount}");
        }
        var seq = runner.StartSequence(OuterCo());
        host.Step(70);

        // The first inner iterator starts in frame 0, within StartSequence, and its half second
        // ends at frame 30. The second starts in that same frame, so nesting costs no extra frame
        // and the outer one is done at 60; the 70 steps leave some slack.
        Assert.Equal(new[] { "outer", "a in 0", "a out 30", "b in 30", "b out 60", "outer done 60" }, journal);
        Assert.False(seq.IsRunning);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_sequence()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("R").AddComponent<Runner>();
        long doneAt = 0;
        IEnumerator SlowCo() { yield return new WaitForSeconds(0.25f); }
        IEnumerator WaiterCo() { yield return runner.StartSequence(SlowCo()); doneAt = Time.FrameCount; }
        runner.StartSequence(WaiterCo());
        host.Step(20);
        // A quarter second is 15 frames. The range also accepts 16, so the waiter may go on in the
        // frame the inner sequence ends or in the one after.
        Assert.InRange(doneAt, 15, 16);
    }

    [Theory]
    [InlineData("stop by handle")]
    [InlineData("stop all")]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    public void A_stopped_sequence_never_resumes(string how)
    {
        using var host = new HeadlessHost();
        // The runner sits on a child object so that the last case can deactivate only the parent
        // and reach the sequence through the hierarchy.
        var parent = new SceneObject("Parent");
        var o = new SceneObject("O", parent.Transform);
        var runner = o.AddComponent<Runner>();
        var counter = new int[1];
        var seq = runner.StartSequence(CountFramesCo(counter));
        host.Step(3);

        switch (how)
        {
            case "stop by handle": runner.StopSequence(seq); break;
            case "stop all": runner.StopAllSequences(); break;
            case "deactivate object": o.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        // The count is taken right after the stop, then compared after five frames stopped and
        // five more with both objects active again: reactivating must not revive the sequence. The
        // context must also have dropped it from its list, not merely paused it.
        int stoppedAt = counter[0];
        host.Step(5);
        o.SetActive(true);
        parent.SetActive(true);
        host.Step(5);

        Assert.False(seq.IsRunning);
        Assert.Equal(stoppedAt, counter[0]);
        Assert.Equal(0, host.Context.Sequences.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_owner_ends_its_sequences_at_the_end_of_the_frame(bool destroyComponentOnly)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O");
        var runner = o.AddComponent<Runner>();
        var counter = new int[1];
        var seq = runner.StartSequence(CountFramesCo(counter));
        host.Step(2);

        if (destroyComponentOnly) SceneObject.Destroy(runner);
        else SceneObject.Destroy(o);
        // Destroy takes effect later, so the sequence still counts as running until the next frame
        // has been stepped. The count is read only after that frame, which leaves open whether the
        // iterator runs once more during it.
        Assert.True(seq.IsRunning);
        host.Step();
        int atDestroy = counter[0];
        host.Step(5);

        Assert.False(seq.IsRunning);
        Assert.Equal(atDestroy, counter[0]);
        Assert.Equal(0, host.Context.Sequences.Count);
    }

    [Fact]
    public void A_sequence_is_not_started_on_an_inactive_object()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("O", active: false).AddComponent<Runner>();
        var counter = new int[1];
        // The call still returns a handle, one that is not running, and the body is not entered
        // even for its first step. The warning names the object so the refused start can be
        // traced.
        var seq = runner.StartSequence(CountFramesCo(counter));
        host.Step(3);
        Assert.False(seq.IsRunning);
        Assert.Equal(0, counter[0]);
        Assert.Contains(host.Context.Logger.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("'O'"));
    }

    [Fact]
    public void Disabling_the_component_does_not_stop_its_sequences()
    {
        using var host = new HeadlessHost();
        var runner = new SceneObject("O").AddComponent<Runner>();
        var counter = new int[1];
        runner.StartSequence(CountFramesCo(counter));
        runner.Enabled = false;
        host.Step(4);
        // One step at the start plus four frames gives 5: unlike deactivating the object, clearing
        // Enabled leaves its sequences going.
        Assert.Equal(5, counter[0]);
    }

    [Fact]
    public void An_exception_inside_a_sequence_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("O");
        var runner = o.AddComponent<Runner>();
        var probe = new SceneObject("After").AddComponent<Probe>();
        var counter = new int[1];
        // The start reaches the first yield, frame 1 the second, and frame 2 throws, so the
        // failure comes while frames are being stepped and not inside StartSequence.
        IEnumerator FaultyCo()
        {
            yield return null;
            yield return null;
            throw new InvalidOperationException("sequence went wrong");
        }
        // Here the exception comes from the condition while the wait is being checked, not from
        // the iterator's own body, and it must be contained just the same.
        IEnumerator FaultyWaitCo() { yield return new WaitUntil(() => throw new InvalidOperationException("condition went wrong")); }
        var faulty = runner.StartSequence(FaultyCo());
        var faultyWait = runner.StartSequence(FaultyWaitCo());
        // Started after both faulty sequences, so its full count of 6 (one at the start, five
        // frames) shows that their failures do not cut short the sequences behind them.
        var healthy = runner.StartSequence(CountFramesCo(counter));

        host.Step(5);

        Assert.False(faulty.IsRunning);
        Assert.False(faultyWait.IsRunning);
        Assert.True(healthy.IsRunning);
        Assert.Equal(6, counter[0]);
        Assert.Equal(5, probe.LateUpdates);
        // Exactly two, one for each fault, although five frames were stepped: a sequence that
        // threw is ended and not tried again.
        Assert.Equal(2, host.Context.Exceptions.Count);
        Assert.Contains(host.Context.Exceptions, e => e.Contains("sequence went wrong"));
        Assert.Contains(host.Context.Exceptions, e => e.Contains("condition went wrong"));
        Assert.Equal(2, host.Context.Logger.Recent.Count(e => e.Level == LogLevel.Error));
    }
}
