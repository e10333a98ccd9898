/*
 * Checks the two keyframe players: SkeletonAnimation, which poses a tree of sprites and switches
 * the attachments in its slots, and KeyframeAnimator, which plays named states on a single object.
 * MakeRig and MakeAnimator build the objects and clips, and each test opens a HeadlessHost before
 * calling them. The tests then start an animation, step frames of one sixtieth of a second and
 * read transforms, active flags or colours. Many expectations are read before any frame is
 * stepped, because starting an animation also applies its pose at once.
 */
using System.Numerics;
using Engine.Tests.Support;

namespace Engine.Tests;

public class SkeletonAndAnimatorTests
{
    /// <summary>
    /// Tolerance for times and poses that come from adding up many frame steps, where float
    /// rounding keeps them from being exact.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>
    /// The Y values are offsets from the rest pose: Body rests at 2, so it stands at 3 after half a
    /// second and is back at 2 at the end. No curve touches Arm, which the switching test relies
    /// on.
    /// </summary>
    private static readonly KeyframeClip Idle = new("idle", 1f,
        new[] { new Curve("Body", AnimProperty.Y, new Keyframe[] { new(0, 0), new(0.5f, 1), new(1, 0) }) },
        new[] { new AttachmentKey(0, "Hand", "Open") });

    /// <summary>
    /// Turns only Arm, found by its path below the skeleton's object, and leaves Body alone. The
    /// hand shows Open from 0 and Fist from 0.25 s, halfway through the clip.
    /// </summary>
    private static readonly KeyframeClip Punch = new("punch", 0.5f,
        new[] { new Curve("Body/Arm", AnimProperty.Rotation, new Keyframe[] { new(0, 0), new(0.5f, 90) }) },
        new[] { new AttachmentKey(0, "Hand", "Open"), new AttachmentKey(0.25f, "Hand", "Fist") });

    private sealed record Rig(SkeletonAnimation Skeleton, Transform Body, Transform Arm, SceneObject Open, SceneObject Fist);

    /// <summary>
    /// Builds Hero/Body/Arm/Hand with Open and Fist below Hand. The object names must match the
    /// curve paths and the slot and attachment names in the clips, or the animations find nothing
    /// to move.
    /// </summary>
    private static Rig MakeRig(string? start = null)
    {
        var root = new SceneObject("Hero");
        var body = Kit.MakeSprite("Body", new Vector3(0, 2, 0), parent: root.Transform);
        var arm = Kit.MakeSprite("Arm", new Vector3(0.5f, 0, 0), parent: body.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        var open = Kit.MakeSprite("Open", Vector3.Zero, parent: hand.Transform).SceneObject;
        var fist = Kit.MakeSprite("Fist", Vector3.Zero, parent: hand.Transform).SceneObject;
        // The start animation and the clips are set before the component is added, so they are in
        // place when it is attached. The order of the clips also matters: it makes "punch" index
        // 1.
        var skel = new SkeletonAnimation { StartAnimation = start };
        skel.SetAnimations(new[] { Idle, Punch });
        root.AddComponent(skel);
        return new Rig(skel, body.Transform, arm.Transform, open, fist);
    }

    /// <summary>
    /// Track time is real time multiplied by both scales: 0.5 s at 0.5 and 0.5 gives 0.125 s. A
    /// zero in either one holds the track at 0.
    /// </summary>
    [Theory]
    // skeleton time scale, game time scale: track seconds after half a real second
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.125f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    public void Track_time_follows_both_time_scales(float skeletonScale, float gameScale, float expected)
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        rig.Skeleton.TimeScale = skeletonScale;
        host.Context.Clock.TimeScale = gameScale;
        var entry = rig.Skeleton.State.SetAnimation(0, "idle", loop: true);
        host.Step(30);
        Assert.Equal(expected, entry.TrackTime, Eps);
    }

    /// <summary>
    /// A looping entry takes the remainder, so 2.5 s on the one-second clip is 0.5 s and Body
    /// stands at 3. A single one stops at the clip's length, so 1.75 s becomes 1 s, complete, with
    /// Body back at 2. The looping rows never report completion, however many rounds have passed.
    /// </summary>
    [Theory]
    // loop, track seconds: animation seconds, complete, Body's y (rest 2, +1 at 0.5 s)
    [InlineData(true, 0.25f, 0.25f, false, 2.5f)]
    [InlineData(true, 1.25f, 0.25f, false, 2.5f)]
    [InlineData(true, 2.5f, 0.5f, false, 3f)]
    [InlineData(false, 0.5f, 0.5f, false, 3f)]
    [InlineData(false, 1.75f, 1f, true, 2f)]
    public void A_looping_entry_wraps_and_a_single_one_holds_its_end(bool loop, float trackTime, float animTime, bool complete, float bodyY)
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        var entry = rig.Skeleton.State.SetAnimation(0, "idle", loop);
        Assert.Same(entry, rig.Skeleton.State.GetCurrent(0));
        Assert.Equal(loop, entry.Loop);

        rig.Skeleton.TimeScale = 0; // hold the track where it is set
        entry.TrackTime = trackTime;
        // The frame is needed to pose the rig from the new track time; with the time scale at 0 it
        // adds nothing to the track.
        host.Step();

        Assert.Equal(animTime, entry.AnimationTime, Eps);
        Assert.Equal(complete, entry.IsComplete);
        Assert.Equal(bodyY, rig.Body.LocalPosition.Y, Eps);
    }

    [Fact]
    public void Switching_animations_returns_every_touched_part_to_its_rest_pose()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        rig.Skeleton.State.SetAnimation(0, "punch", loop: false);
        // One second is twice the length of the punch, so the arm is read while held on its last
        // pose.
        host.Step(60);
        Assert.Equal(90f, rig.Arm.LocalEulerAngles.Z, Eps);

        // Idle has no curve for Arm, so the 90 degrees would stay unless the switch itself put the
        // part back to rest.
        var idle = rig.Skeleton.State.SetAnimation(0, "idle", loop: true);
        Assert.Equal(0f, idle.TrackTime);
        // posed at once, before any frame
        Assert.Equal(0f, rig.Arm.LocalEulerAngles.Z, Eps);
        Assert.Equal(new Vector3(0, 2, 0), rig.Body.LocalPosition);
        host.Step(30);
        Assert.Equal(3f, rig.Body.LocalPosition.Y, Eps);
        Assert.Equal(new Vector3(0.5f, 0, 0), rig.Arm.LocalPosition);

        // The same the other way round: idle left Body at 3 and punch never moves it, so only the
        // reset can bring it to 2.
        rig.Skeleton.State.SetAnimation(0, "punch", loop: false);
        Assert.Equal(2f, rig.Body.LocalPosition.Y, Eps);
    }

    [Fact]
    public void Attachments_switch_per_slot_as_their_keys_pass_and_again_after_a_loop()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        rig.Skeleton.State.SetAnimation(0, "punch", loop: true);
        // The keys at time 0 are applied by SetAnimation itself, with no frame stepped.
        Assert.Equal((true, false), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));

        host.Step(10); // 0.17 s
        Assert.Equal((true, false), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));
        host.Step(10); // 0.33 s
        Assert.Equal((false, true), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));
        // 32 frames make 0.53 s, which is 0.03 s into the second round: the key at 0 must take
        // effect again and put Open back. At 47 frames the round stands at 0.28 s, just past the
        // Fist key.
        host.Step(12); // 0.53 s: round again
        Assert.Equal((true, false), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));
        host.Step(15); // 0.78 s, 0.28 s into the second round
        Assert.Equal((false, true), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));

        // starting the same animation anew replays its keys from the top
        rig.Skeleton.State.SetAnimation(0, "punch", loop: false);
        Assert.Equal((true, false), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));
    }

    [Fact]
    public void A_skeleton_starts_its_start_animation_and_draws_as_one_sorting_group()
    {
        using var host = new HeadlessHost();
        Kit.MakeCamera();
        var rig = MakeRig(start: "idle");
        // The rig was given only a name, and the animation is already current before the first
        // frame; it starts as a looping one.
        Assert.Equal("idle", rig.Skeleton.State.GetCurrent(0)!.Animation.Name);
        Assert.True(rig.Skeleton.State.GetCurrent(0)!.Loop);

        rig.Skeleton.SortingOrder = 7;
        rig.Skeleton.SortingLayerName = "Foreground";
        // These two stand on either side of the skeleton's order of 7, so the parts must be drawn
        // together between them, in an order of their own. Fist is absent from the list because
        // idle's first key shows Open in that slot.
        Kit.MakeSprite("Front", Vector3.Zero, "Foreground", 8);
        Kit.MakeSprite("Back", Vector3.Zero, "Foreground", 6);
        host.Step();
        var group = rig.Skeleton.GetComponent<SortingGroup>()!;
        Assert.Equal((7, "Foreground"), (group.SortingOrder, group.SortingLayerName));
        Assert.Equal(new[] { "Back", "Body", "Arm", "Open", "Front" }, Kit.DrawnNames(host));
    }

    [Fact]
    public void Asking_for_what_the_skeleton_lacks_fails_plainly()
    {
        using var host = new HeadlessHost();
        var rig = MakeRig();
        // Assert.Throws wants the exact exception type. An unknown name and a track other than 0
        // therefore fail in two distinct ways, while merely asking for the current entry of track
        // 1 gives null.
        Assert.Throws<ArgumentException>(() => rig.Skeleton.State.SetAnimation(0, "dance", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Skeleton.State.SetAnimation(1, "idle", true));
        Assert.Null(rig.Skeleton.State.GetCurrent(1));
        Assert.Equal(1, rig.Skeleton.IndexOf("punch"));
        Assert.Equal(-1, rig.Skeleton.IndexOf("dance"));
        Assert.False(rig.Skeleton.SetAttachment("Foot", "Boot"));
        Assert.True(host.Context.Logger.Contains("slot 'Foot' not found"));
        // The slot exists but the attachment does not: the call returns false and still hides what
        // the slot showed, unlike a missing slot, which is only logged.
        Assert.False(rig.Skeleton.SetAttachment("Hand", "Glove"));
        Assert.Equal((false, false), (rig.Open.ActiveSelf, rig.Fist.ActiveSelf));
    }

    /// <summary>
    /// Both clips use an empty path, which means the animator's own object. Pop scales it from 1 to
    /// 1.5 once over half a second; pulse takes alpha from 1 to 0.2 and back each second. As each
    /// touches a property the other leaves alone, a switch shows whether the rest pose is restored.
    /// </summary>
    private static KeyframeAnimator MakeAnimator(out Image image, out Transform root)
    {
        var canvas = Canvas.Create("UI");
        image = Kit.UiImage("Badge", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        root = image.Transform;
        var anim = image.SceneObject.AddComponent<KeyframeAnimator>();
        anim.AddState(new KeyframeClip("pop", 0.5f, new[] { new Curve("", AnimProperty.Scale, new Keyframe[] { new(0, 1), new(0.5f, 1.5f) }) }), loop: false);
        anim.AddState(new KeyframeClip("pulse", 1f, new[] { new Curve("", AnimProperty.Alpha, new Keyframe[] { new(0, 1), new(0.5f, 0.2f), new(1, 1) }) }), loop: true);
        return anim;
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    [InlineData(0.5f, 60)]
    public void A_single_state_finishes_once_on_its_last_pose(float speed, int frames)
    {
        using var host = new HeadlessHost();
        var anim = MakeAnimator(out _, out var root);
        anim.Speed = speed;
        var finished = new List<string>();
        anim.StateFinished += finished.Add;
        anim.Play("pop");

        // The clip should end after the given number of frames, so it is checked two frames before
        // and two after; rounding in the added steps then cannot decide the result. At speed 2 the
        // half second takes 15 frames, checked at 13 and 17.
        host.Step(frames - 2);
        Assert.True(anim.IsPlaying);
        Assert.Empty(finished);
        host.Step(4);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new[] { "pop" }, finished);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), root.LocalScale);
        // Another half second must not raise the event again, and the normalized time must stay at
        // 1 instead of growing.
        host.Step(30);
        Assert.Single(finished);
        Assert.Equal(1f, anim.NormalizedTime, Eps);
    }

    [Fact]
    public void A_looping_state_repeats_and_switching_states_restores_the_rest_pose()
    {
        using var host = new HeadlessHost();
        var anim = MakeAnimator(out var image, out var root);
        var finished = 0;
        anim.StateFinished += _ => finished++;
        anim.Play("pulse");
        host.Step(30);
        Assert.Equal(0.2f, image.Color.A, 0.01f);
        // One more full round, to 1.5 s in all: the alpha is at its lowest again and the
        // normalized time is 0.5, the place within the round and not the total.
        host.Step(60);
        Assert.Equal(0.2f, image.Color.A, 0.01f);
        Assert.Equal(0.5f, anim.NormalizedTime, 0.01f);
        Assert.True(anim.IsPlaying);
        Assert.Equal(0, finished);

        // Starts halfway into the half-second clip, at 0.25 s, where the scale is midway between 1
        // and 1.5. Both values are read before any frame, so Play has already restored the alpha
        // and applied the new pose.
        anim.Play("pop", normalizedTime: 0.5f);
        Assert.Equal(1f, image.Color.A, Eps);
        Assert.Equal(1.25f, root.LocalScale.X, Eps);
        // An unknown state is logged and otherwise ignored: no exception, and "pop" stays current.
        anim.Play("missing");
        Assert.Equal("pop", anim.CurrentState);
        Assert.True(host.Context.Logger.Contains("no animator state 'missing'"));
    }

    [Fact]
    public void The_default_state_plays_when_the_animator_is_enabled()
    {
        using var host = new HeadlessHost();
        // The inactive parent keeps the animator from being enabled when it is added, so the five
        // frames below must pass without starting the default state.
        var holder = new SceneObject("Holder", active: false);
        var o = new SceneObject("O", holder.Transform);
        var anim = new KeyframeAnimator { DefaultState = "spin" };
        anim.AddState(new KeyframeClip("spin", 1f, new[] { new Curve("", AnimProperty.Rotation, new Keyframe[] { new(0, 0), new(1, 360) }) }), loop: true);
        o.AddComponent(anim);
        host.Step(5);
        Assert.Null(anim.CurrentState);
        Assert.Equal(0f, o.Transform.LocalEulerAngles.Z);

        holder.SetActive(true);
        Assert.Equal("spin", anim.CurrentState);
        // A quarter of the one-second turn gives 90 degrees. Had the five inactive frames counted,
        // it would be 120.
        host.Step(15);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 0.1f);
    }
}
