/*
 * Replays two early player actions with the pointer on shipped levels: dropping the bone on the
 * puppy in level 1 and tapping the cloud in level 5. Both read the outcome from the level, its
 * skeleton's animation index or the log of played sounds.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Level;

namespace Game.Tests;

/// <summary>What a new player tries first in the opening levels gets an answer.</summary>
public sealed class PuzzleFrictionTests
{
    [Fact]
    public void The_bone_dropped_on_the_puppy_feeds_him()
    {
        using var h = new LevelHarness();
        var level = h.Load(1);
        var bone = level.Transform.Find("BoneDrag/Bone")!;
        // The drop aims 0.2 below the puppy's position, so the bone itself ends about 0.5 above
        // it.
        var puppy = level.Transform.Find("Puppy")!.Position;
        // the bone is held 0.7 above the pointer
        h.Pointer.Press(h.ScreenOf(bone.Position)).Hold(0.05f).MoveTo(h.ScreenOf(puppy + new Vector3(0, -0.2f, 0)), 0.3f).Hold(0.1f).Release();
        h.Game.Host.RunPointer();
        h.Game.Run(1f);
        Assert.True(level.IsLevelEnded);
    }

    [Fact]
    public void Pressing_the_stuck_cloud_shakes_it_with_a_sound_and_not_once_the_level_is_solved()
    {
        using var h = new LevelHarness();
        var level = h.Load(5);
        var cloud = level.Transform.Find("Beach/Cloud")!;
        var played = ((HeadlessPlatform)h.Game.Host.Platform).SilentAudio.Played;
        // Emptied first, so a "boing" found later must come from the tap and not from loading the
        // level.
        played.Clear();
        h.Pointer.Tap(h.ScreenOf(cloud.Position));
        h.Game.Host.RunPointer();
        Assert.Equal(3, SkeletonTools.GetCurrentAnimationIndex(level.BaseSkeleton!));
        h.Game.Run(0.3f);
        Assert.Contains(played, p => p.Clip == "boing");
        h.Game.Run(1f);
        Assert.Equal(0, SkeletonTools.GetCurrentAnimationIndex(level.BaseSkeleton!)); // back to the melting loop

        // Once solved, the same tap must leave animation 1 running and not bring back the shake,
        // index 3.
        Assert.True(h.PlayWithBot());
        h.Pointer.Tap(h.ScreenOf(cloud.Position));
        h.Game.Host.RunPointer();
        Assert.Equal(1, SkeletonTools.GetCurrentAnimationIndex(level.BaseSkeleton!)); // the payoff plays on
    }
}
