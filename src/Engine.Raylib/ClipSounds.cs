using Raylib_cs;
using RlWave = Raylib_cs.Wave;

namespace Engine.RaylibPlatform;

/// <summary>
/// One clip's raylib sounds, kept in <see cref="AudioClip.PlatformData"/>: the loaded sound and
/// aliases of it (sharing its samples), one per voice that plays the clip at the same time.
/// </summary>
internal sealed unsafe class ClipSounds
{
    public const int MaxVoices = 8;

    public readonly RaylibAudioDevice Owner;
    public readonly AudioClip Clip;
    public readonly Sound[] Sounds = new Sound[MaxVoices];
    /// <summary>The voice id playing on each sound, 0 when free.</summary>
    public readonly int[] VoiceOf = new int[MaxVoices];
    public int Count { get; private set; }

    private ClipSounds(RaylibAudioDevice owner, AudioClip clip, Sound main)
    {
        Owner = owner;
        Clip = clip;
        Sounds[0] = main;
        Count = 1;
    }

    /// <summary>Loads a clip's samples into a sound; null when raylib refuses them.</summary>
    public static ClipSounds? Load(RaylibAudioDevice owner, AudioClip clip)
    {
        Sound main;
        // raylib copies the samples into its own buffer, so the pinned managed array is never freed by it
        fixed (short* p = clip.Samples)
        {
            var wave = new RlWave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            main = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(main)) return null;
        return new ClipSounds(owner, clip, main);
    }

    /// <summary>A sound not playing for any voice (growing the aliases up to the limit), or -1.</summary>
    public int FreeSlot()
    {
        for (int i = 0; i < Count; i++) if (VoiceOf[i] == 0) return i;
        if (Count == MaxVoices) return -1;
        var alias = Raylib.LoadSoundAlias(Sounds[0]);
        if (!Raylib.IsSoundValid(alias)) return -1;
        Sounds[Count] = alias;
        return Count++;
    }

    public void Unload()
    {
        for (int i = 0; i < Count; i++) Raylib.StopSound(Sounds[i]);
        // aliases first: they point into the main sound's buffer
        for (int i = Count - 1; i >= 1; i--) Raylib.UnloadSoundAlias(Sounds[i]);
        if (Count > 0) Raylib.UnloadSound(Sounds[0]);
        Count = 0;
        if (ReferenceEquals(Clip.PlatformData, this)) Clip.PlatformData = null;
    }
}
