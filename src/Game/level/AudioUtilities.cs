using Engine;

namespace QuorlaneStudio.Scripts.Level;

/// <summary>One sound of a level, played at a frame of one of the level's main animations.</summary>
public sealed class AudioUtilities
{
    public AudioClip? AudioClip;
    public int FrameToPlay;
    public int AnimationSlotToPlay;
    public int LoopDelay;
    public bool IsLooping;
    public bool IsPlayed;
}
