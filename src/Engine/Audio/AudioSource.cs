namespace Engine;

/// <summary>Plays a clip on the audio device: one voice for Play, overlapping voices for one-shots.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;
    private bool _mute;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != 0) Device.SetVolume(_voice, Effective); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; if (_voice != 0) Device.SetVolume(_voice, Effective); }
    }

    private float Effective => _mute ? 0f : _volume;
    private static IAudioDevice Device => EngineContext.Current.Audio.Device;

    public bool IsPlaying => _voice != 0 && Device.IsPlaying(_voice);

    protected override void Awake() { if (PlayOnAwake) Play(); }

    /// <summary>Starts the clip from its beginning, replacing what this source played.</summary>
    public void Play()
    {
        if (Clip is null) return;
        if (_voice != 0) Device.Stop(_voice);
        _voice = Device.Play(Clip, Effective, Loop);
        EngineContext.Current.Audio.NotePlayed(this, Clip);
    }

    /// <summary>Plays a clip over whatever plays already.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Device.Play(clip, Effective * volumeScale, false);
        EngineContext.Current.Audio.NotePlayed(this, clip);
    }

    public void Stop()
    {
        if (_voice != 0) { Device.Stop(_voice); _voice = 0; }
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();
}

/// <summary>The master volume and the device; says once when there is no sound device.</summary>
public sealed class AudioSystem
{
    public IAudioDevice Device { get; }
    /// <summary>Clip names as they were started, for tests and the log.</summary>
    public List<string> History { get; } = new();

    private float _master;
    private bool _muted;

    public AudioSystem(IAudioDevice device)
    {
        Device = device;
        _master = device.MasterVolume;
    }

    /// <summary>The game's master volume; the player's mute holds the device at 0 whatever it is set to.</summary>
    public float MasterVolume { get => _master; set { _master = Math.Clamp(value, 0f, 1f); Apply(); } }

    /// <summary>The player's mute (the M key): silent until unmuted, whatever the game sets the volume to meanwhile.</summary>
    public bool Muted { get => _muted; set { _muted = value; Apply(); } }

    private void Apply() => Device.MasterVolume = _muted ? 0f : _master;

    internal void NotePlayed(AudioSource s, AudioClip clip)
    {
        if (History.Count > 4096) History.RemoveRange(0, 2048);
        History.Add(clip.Name);
    }

    internal void Update() => Device.Update();
}
