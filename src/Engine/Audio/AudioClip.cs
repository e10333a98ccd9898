namespace Engine;

/// <summary>Mono 16-bit PCM made in code (or read from a file), 44.1 kHz unless told otherwise.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public float Length => SampleRate == 0 ? 0 : Samples.Length / (float)SampleRate;
    /// <summary>The platform's loaded sound for this clip.</summary>
    public object? PlatformData { get; set; }

    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
    {
        var s = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) s[i] = (short)Math.Clamp((int)(samples[i] * 32767f), -32768, 32767);
        return new AudioClip(name, s, sampleRate);
    }

    public override string ToString() => Name;
}

/// <summary>A device that plays nothing (no sound card, or tests). It still tracks what plays, for how long.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (AudioClip Clip, double Ends, bool Loop)> _voices = new();
    private int _next = 1;
    public Func<double>? Clock { get; set; }
    public bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public bool Paused { get; set; }
    /// <summary>Every clip started, in order, with the master volume it started at.</summary>
    public List<(string Clip, float Volume, float Master)> Played { get; } = new();

    private double Now => Clock?.Invoke() ?? 0;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add((clip.Name, volume, MasterVolume));
        int id = _next++;
        _voices[id] = (clip, Now + clip.Length, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || Clock is null || Now < v.Ends);
    public void Update() { }
}
