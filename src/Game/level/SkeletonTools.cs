using Engine;
using QuorlaneStudio.Scripts.Helpers;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>
/// Drives skeleton animations by their index in the skeleton's animation list, on track 0,
/// always with a hard cut.
/// </summary>
public static class SkeletonTools
{
    /// <summary>Restarts the current animation at full speed, then cuts to the one at <paramref name="index"/>.</summary>
    public static void Switch(SkeletonAnimation skeleton, int index, bool isLooping)
    {
        SetTime(skeleton, 0f, true);
        var entry = skeleton.State.SetAnimation(0, skeleton.Animations[index].Name, isLooping);
        entry.MixDuration = 0f;
    }

    /// <summary>Seconds of the animation at <paramref name="index"/>, looked up by its name.</summary>
    public static float Duration(SkeletonAnimation skeleton, int index)
    {
        var name = skeleton.Animations[index].Name;
        return skeleton.FindAnimation(name)?.Duration ?? 0f;
    }

    /// <summary>Restarts the current animation; the loop flag is not applied.</summary>
    public static void Play(SkeletonAnimation skeleton, bool isLooping)
    {
        _ = isLooping;
        SetTime(skeleton, 0f, true);
    }

    public static void SetTime(SkeletonAnimation skeleton, float time, bool isPlaying)
    {
        TransformTools.SetActive(skeleton, true);
        var current = skeleton.State.GetCurrent(0);
        if (current is not null) current.TrackTime = time;
        skeleton.TimeScale = isPlaying ? 1f : 0f;
    }

    public static void Pause(SkeletonAnimation skeleton) => skeleton.TimeScale = 0f;

    /// <summary>List position of the current animation (first of its name); 0 when it is not in the list or nothing plays.</summary>
    public static int GetCurrentAnimationIndex(SkeletonAnimation skeleton)
    {
        var current = skeleton.State.GetCurrent(0);
        if (current is null) return 0;
        return Math.Max(0, skeleton.IndexOf(current.Animation.Name));
    }

    /// <summary>After the from-animation's full length, cuts to <paramref name="indexTo"/> if the from-animation is still current.</summary>
    public static void CheckCompletionAndSwitch(SkeletonAnimation skeleton, int indexFrom, int indexTo, bool isLooping, Action? OnComplete)
    {
        Log.Debug("CheckCompletionAndSwitch " + indexFrom + " to " + indexTo);
        GenericTools.Delay(() =>
        {
            if (!skeleton.IsAlive || GetCurrentAnimationIndex(skeleton) != indexFrom) return;
            Switch(skeleton, indexTo, isLooping);
            OnComplete?.Invoke();
        }, Duration(skeleton, indexFrom));
    }

    public static void CheckCompletionAndSwitchNext(SkeletonAnimation skeleton, bool isLooping, Action? OnComplete)
    {
        int current = GetCurrentAnimationIndex(skeleton);
        CheckCompletionAndSwitch(skeleton, current, current + 1, isLooping, OnComplete);
    }

    public static void SwitchDelayed(SkeletonAnimation skeleton, int index, float duration, bool isLooping) =>
        GenericTools.Delay(() => { if (skeleton.IsAlive) Switch(skeleton, index, isLooping); }, duration);

    public static float GetLastAnimationDuration(SkeletonAnimation skeleton) => Duration(skeleton, skeleton.Animations.Count - 1);

    public static float GetCurrentAnimationDuration(SkeletonAnimation skeleton) => Duration(skeleton, GetCurrentAnimationIndex(skeleton));

    public static void SetAttachment(SkeletonAnimation skeleton, string slot, string attachment) => skeleton.SetAttachment(slot, attachment);
}
