/*
 * Tests SkeletonTools on a single SkeletonAnimation in a headless host, without the game's scene.
 * The constructor runs anew for each test and gives the hero three clips, addressed by index: 0 is
 * idle (1 s), 1 is win (2 s) and 2 is oops (0.5 s), with idle looping on track 0. A test then
 * calls a tool, moves simulated time on with the host's Run where needed, and reads the track
 * entry or the current index.
 */
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

public sealed class SkeletonToolsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SkeletonAnimation _skeleton;

    public SkeletonToolsTests()
    {
        // Field initializers run before this body, so the host already exists when the first
        // SceneObject is made. The child is named "arm" because the idle curve refers to it by
        // that name.
        var o = new SceneObject("hero");
        new SceneObject("arm", o.Transform);
        _skeleton = o.AddComponent<SkeletonAnimation>();
        _skeleton.SetAnimations(new[]
        {
            new KeyframeClip("idle", 1f, new[] { new Curve("arm", AnimProperty.Rotation, new Keyframe[] { new(0, 0), new(1, 30) }) }),
            new KeyframeClip("win", 2f),
            new KeyframeClip("oops", 0.5f),
        });
        _skeleton.State.SetAnimation(0, "idle", true);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Switch_to_the_playing_index_restarts_it_with_a_hard_cut()
    {
        // Moves idle off its start, so that a TrackTime of 0 afterwards proves a restart and not
        // just an untouched entry.
        _host.Run(0.5f);
        SkeletonTools.Switch(_skeleton, 0, true);
        var e = _skeleton.State.GetCurrent(0)!;
        Assert.Equal("idle", e.Animation.Name);
        Assert.Equal(0f, e.TrackTime);
        Assert.Equal(0f, e.MixDuration);
    }

    [Fact]
    public void Switch_wakes_a_paused_hidden_skeleton()
    {
        SkeletonTools.Pause(_skeleton);
        _skeleton.SceneObject.SetActive(false);
        // Switch has to undo both the pause and the hiding. The run below then shows that time
        // really advances on the new clip.
        SkeletonTools.Switch(_skeleton, 1, false);
        Assert.Equal(1f, _skeleton.TimeScale);
        Assert.True(_skeleton.SceneObject.ActiveSelf);
        _host.Run(0.5f);
        Assert.InRange(_skeleton.State.GetCurrent(0)!.TrackTime, 0.49f, 0.52f);
    }

    [Fact]
    public void Check_completion_does_nothing_when_another_animation_took_over()
    {
        bool completed = false;
        SkeletonTools.CheckCompletionAndSwitch(_skeleton, 0, 1, false, () => completed = true);
        _host.Run(0.3f);
        // Comes 0.3 s into the 1 s wait. The next run ends at 1.8 s, well past the moment when the
        // completion would have fired.
        SkeletonTools.Switch(_skeleton, 2, true);
        _host.Run(1.5f);
        Assert.False(completed);
        Assert.Equal(2, SkeletonTools.GetCurrentAnimationIndex(_skeleton));
    }

    [Fact]
    public void Check_completion_waits_the_full_length_from_the_call()
    {
        _host.Run(0.5f); // idle is half-way
        bool completed = false;
        SkeletonTools.CheckCompletionAndSwitchNext(_skeleton, false, () => completed = true);
        // Idle reaches its end 0.5 s after the call, but the wait is the clip's whole length of 1
        // s. So nothing has happened at 0.9 s, and the switch is done at 1.1 s.
        _host.Run(0.9f);
        Assert.False(completed);
        _host.Run(0.2f);
        Assert.True(completed);
        Assert.Equal(1, SkeletonTools.GetCurrentAnimationIndex(_skeleton));
        Assert.True(_host.Context.Logger.Contains("CheckCompletionAndSwitch 0 to 1"));
    }

    [Fact]
    public void Current_index_is_zero_when_the_name_is_not_in_the_list()
    {
        SkeletonTools.Switch(_skeleton, 2, true);
        // The playing clip "oops" is in neither entry of the new list, so the lookup finds
        // nothing. An index of 0 therefore does not prove that the first clip is playing.
        _skeleton.SetAnimations(new[] { new KeyframeClip("other", 1f), new KeyframeClip("idle", 1f) });
        Assert.Equal(0, SkeletonTools.GetCurrentAnimationIndex(_skeleton));
    }

    [Fact]
    public void Play_without_loop_keeps_a_looping_animation_looping()
    {
        _host.Run(0.4f);
        // Passing false does not clear the loop flag of the current entry; the call only rewinds
        // it.
        SkeletonTools.Play(_skeleton, false);
        var e = _skeleton.State.GetCurrent(0)!;
        Assert.True(e.Loop);
        Assert.Equal(0f, e.TrackTime);
    }

    [Fact]
    public void Durations_by_index()
    {
        Assert.Equal(2f, SkeletonTools.Duration(_skeleton, 1));
        // "Last" means the final clip in the list, oops with 0.5 s, and not the one played most
        // recently.
        Assert.Equal(0.5f, SkeletonTools.GetLastAnimationDuration(_skeleton));
        Assert.Equal(1f, SkeletonTools.GetCurrentAnimationDuration(_skeleton));
    }

    [Fact]
    public void Switch_delayed_cuts_after_its_wait()
    {
        SkeletonTools.SwitchDelayed(_skeleton, 1, 0.5f, false);
        // Just short of the 0.5 s wait, so idle must still play. The second run brings the total
        // to 0.55 s, past the cut.
        _host.Run(0.45f);
        Assert.Equal(0, SkeletonTools.GetCurrentAnimationIndex(_skeleton));
        _host.Run(0.1f);
        Assert.Equal(1, SkeletonTools.GetCurrentAnimationIndex(_skeleton));
    }
}
