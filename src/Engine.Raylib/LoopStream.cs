using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// A looping clip fed to the device as a stream, wrapping from its last sample to its first
/// inside one buffer, so a loop (the music above all) never has a gap where it restarts.
/// </summary>
internal sealed unsafe class LoopStream
{
    // about 0.19 s a buffer at 44.1 kHz: a slow frame (a level load) does not starve it
    private const int Frames = 8192;

    private readonly AudioStream _stream;
    private readonly short[] _samples;
    private readonly short[] _chunk = new short[Frames];
    private int _position;

    public int Id { get; }
    public AudioClip Clip { get; }

    private LoopStream(int id, AudioClip clip, AudioStream stream)
    {
        Id = id;
        Clip = clip;
        _samples = clip.Samples;
        _stream = stream;
    }

    /// <summary>Opens and starts a stream for the clip; null when raylib refuses one.</summary>
    public static LoopStream? Open(int id, AudioClip clip, float volume)
    {
        Raylib.SetAudioStreamBufferSizeDefault(Frames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        var loop = new LoopStream(id, clip, stream);
        loop.Pump();
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayAudioStream(stream);
        return loop;
    }

    /// <summary>Refills the buffers the device has played (at most both).</summary>
    public void Pump()
    {
        for (int refills = 0; refills < 2 && Raylib.IsAudioStreamProcessed(_stream); refills++)
        {
            for (int i = 0; i < Frames; i++)
            {
                _chunk[i] = _samples[_position];
                if (++_position == _samples.Length) _position = 0;
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(_stream, p, Frames);
        }
    }

    /// <summary>Holds the stream where it is (the game is paused) or lets it go on.</summary>
    public void SetPaused(bool paused)
    {
        if (paused) Raylib.PauseAudioStream(_stream);
        else Raylib.ResumeAudioStream(_stream);
    }

    public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(_stream, Math.Clamp(volume, 0f, 1f));

    public void Close()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
