namespace Engine;

/// <summary>What sits under the engine: a window or a headless host.</summary>
public interface IPlatform : IDisposable
{
    /// <summary>Seconds since some fixed point, monotonic.</summary>
    double Now { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }
    IFontMetrics Fonts { get; }
    IAudioDevice Audio { get; }
    /// <summary>Reads the frame's raw input (reference-screen pixels).</summary>
    void PollInput(RawInput raw);
    /// <summary>Draws (or records) the frame.</summary>
    void Present(DrawList list);
    /// <summary>Waits for the next frame when the platform paces itself; returns the real seconds since the last frame.</summary>
    double WaitFrame();
}

/// <summary>Plays clips; the engine's sources talk to it.</summary>
public interface IAudioDevice
{
    bool IsAvailable { get; }
    float MasterVolume { get; set; }
    /// <summary>Starts a voice; returns a handle to stop or query, or 0 when silent.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Holds every voice where it is (the game is paused); false lets them go on.</summary>
    bool Paused { get; set; }
    /// <summary>Called once a frame (restarts loops, frees finished voices).</summary>
    void Update();
}
