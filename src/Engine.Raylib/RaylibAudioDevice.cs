/*
 * Plays clips through raylib as voices known to callers by an int id, where 0 means nothing is
 * playing. One-shot clips take a slot in their clip's ClipSounds and are listed in _voices;
 * looping ones get a LoopStream in _loops, and both draw ids from one counter. The device opens on
 * a worker, and the first use of IsAvailable waits for it and applies the master volume. Update
 * has to be called regularly, since it pumps the loops and drops finished voices.
 */
using Raylib_cs;

namespace Engine.RaylibPlatform;

/// <summary>
/// The sound card through raylib. When it cannot be opened the device reports itself
/// unavailable and every call does nothing, so the game runs silent.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// A playing one-shot; Slot indexes both Sounds.Sounds and Sounds.VoiceOf.
    /// </summary>
    private struct Voice
    {
        public int Id;
        public ClipSounds Sounds;
        public int Slot;
    }

    private readonly List<ClipSounds> _clips = new();
    private readonly List<Voice> _voices = new(32);
    private readonly List<LoopStream> _loops = new(4);
    /// <summary>
    /// Starts at 1 because 0 is the "no voice" answer of Play, which Find and FindLoop turn away.
    /// </summary>
    private int _nextId = 1;
    private float _master = 1f;
    private bool _disposed;
    /// <summary>
    /// Shared by clips and loops, so only the first refusal of either kind is logged.
    /// </summary>
    private bool _toldRefused;

    private readonly Task<bool> _opening;
    private readonly bool _open;
    /// <summary>
    /// Null until Settle has run; from then on the answer is cached and nobody waits.
    /// </summary>
    private bool? _available;

    /// <summary>Whether the device opened; the first to ask waits for the open still under way.</summary>
    public bool IsAvailable => _available ?? Settle();

    /// <summary>
    /// Opens the default sound device (unless <paramref name="open"/> is false) on a worker, so
    /// it opens while the window does; it needs neither the window nor the main thread.
    /// </summary>
    public RaylibAudioDevice(bool open = true)
    {
        _open = open;
        _opening = open ? Task.Run(() => { Raylib.InitAudioDevice(); return (bool)Raylib.IsAudioDeviceReady(); }) : Task.FromResult(false);
    }

    private bool Settle()
    {
        // Blocks the caller until the worker is done; with sound off the task is already complete.
        bool ready = _opening.Result;
        _available = ready;
        if (!ready) Log.Info(_open ? "audio: no sound device could be opened; the game runs silent" : "audio: sound is off; the game runs silent");
        else Raylib.SetMasterVolume(_master);
        return ready;
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            // Stored even while silent, so Settle can apply it; 1.5 becomes 1.
            _master = Math.Clamp(value, 0f, 1f);
            if (IsAvailable && !_disposed) Raylib.SetMasterVolume(_master);
        }
    }

    private bool _paused;

    /// <summary>Pausing holds every voice where it is; a paused voice still counts as playing.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            if (!IsAvailable || _disposed) return;
            foreach (var v in _voices)
            {
                if (value) Raylib.PauseSound(v.Sounds.Sounds[v.Slot]);
                else Raylib.ResumeSound(v.Sounds.Sounds[v.Slot]);
            }
            foreach (var loop in _loops) loop.SetPaused(value);
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Empty clips count as not played and use up no id.
        if (!IsAvailable || _disposed || clip.Samples.Length == 0) return 0;
        if (loop) return PlayLoop(clip, volume);
        var sounds = SoundsFor(clip);
        if (sounds is null) return 0;
        int slot = sounds.FreeSlot();
        // A negative slot means none is free; only then is a running voice of the same clip cut
        // off.
        if (slot < 0) slot = StealOldest(sounds);
        if (slot < 0) return 0;
        var sound = sounds.Sounds[slot];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        int id = NextId();
        sounds.VoiceOf[slot] = id;
        // Appending keeps _voices in start order, oldest first.
        _voices.Add(new Voice { Id = id, Sounds = sounds, Slot = slot });
        return id;
    }

    private int PlayLoop(AudioClip clip, float volume)
    {
        int id = NextId();
        var stream = LoopStream.Open(id, clip, volume);
        if (stream is null)
        {
            if (!_toldRefused) Log.Warning($"audio: raylib could not open a stream for '{clip.Name}'; it stays silent");
            _toldRefused = true;
            return 0;
        }
        _loops.Add(stream);
        return id;
    }

    private int NextId()
    {
        int id = _nextId++;
        // Wraps before the counter could overflow, so ids run from 1 to int.MaxValue - 1.
        if (_nextId == int.MaxValue) _nextId = 1;
        return id;
    }

    private int FindLoop(int voice)
    {
        if (voice == 0) return -1;
        for (int i = 0; i < _loops.Count; i++) if (_loops[i].Id == voice) return i;
        return -1;
    }

    public void Stop(int voice)
    {
        int l = FindLoop(voice);
        if (l >= 0) { _loops[l].Close(); _loops.RemoveAt(l); return; }
        int i = Find(voice);
        // A voice that has ended and been removed is no longer found, so stopping it late does
        // nothing.
        if (i < 0) return;
        var v = _voices[i];
        Raylib.StopSound(v.Sounds.Sounds[v.Slot]);
        Remove(i);
    }

    public void SetVolume(int voice, float volume)
    {
        int l = FindLoop(voice);
        if (l >= 0) { _loops[l].SetVolume(volume); return; }
        int i = Find(voice);
        if (i < 0) return;
        var v = _voices[i];
        Raylib.SetSoundVolume(v.Sounds.Sounds[v.Slot], Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice)
    {
        // A loop counts as playing until Stop removes it.
        if (FindLoop(voice) >= 0) return true;
        int i = Find(voice);
        if (i < 0) return false;
        var v = _voices[i];
        // raylib reports a paused sound as not playing, hence the check of _paused first.
        return _paused || Raylib.IsSoundPlaying(v.Sounds.Sounds[v.Slot]);
    }

    /// <summary>Feeds the looping streams and frees finished voices.</summary>
    public void Update()
    {
        // Sweeping while paused would take the held voices for finished ones and drop them.
        if (!IsAvailable || _disposed || _paused) return;
        foreach (var loop in _loops) loop.Pump();
        // Runs backwards because Remove shifts later entries down, which would make a forward loop
        // skip one.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!Raylib.IsSoundPlaying(v.Sounds.Sounds[v.Slot])) Remove(i);
        }
    }

    private ClipSounds? SoundsFor(AudioClip clip)
    {
        // Sounds cached on the clip are reused only if this device loaded them; another device's
        // are replaced by a fresh load.
        if (clip.PlatformData is ClipSounds known && known.Owner == this && known.Count > 0) return known;
        var cs = ClipSounds.Load(this, clip);
        if (cs is null)
        {
            if (!_toldRefused) Log.Warning($"audio: raylib could not load clip '{clip.Name}' ({clip.Samples.Length} samples at {clip.SampleRate} Hz); it stays silent");
            _toldRefused = true;
            return null;
        }
        clip.PlatformData = cs;
        _clips.Add(cs);
        return cs;
    }

    /// <summary>All of a clip's sounds are busy: the voice that started first gives its sound up.</summary>
    private int StealOldest(ClipSounds sounds)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            // The first match is the oldest: with voices of clips A, B, B, a steal for B takes
            // index 1.
            if (_voices[i].Sounds != sounds) continue;
            int slot = _voices[i].Slot;
            Raylib.StopSound(sounds.Sounds[slot]);
            Remove(i);
            return slot;
        }
        return -1;
    }

    private int Find(int voice)
    {
        if (voice == 0) return -1;
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Id == voice) return i;
        return -1;
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        // Frees the slot only if it still carries this voice's id, so a newer owner keeps its
        // mark.
        if (v.Sounds.VoiceOf[v.Slot] == v.Id) v.Sounds.VoiceOf[v.Slot] = 0;
        // keeps the start order, which StealOldest relies on
        _voices.RemoveAt(index);
    }

    /// <summary>Unloads every sound, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _voices.Clear();
        foreach (var loop in _loops) loop.Close();
        _loops.Clear();
        foreach (var cs in _clips) cs.Unload();
        _clips.Clear();
        // Asking IsAvailable waits for an open still under way, so the device is closed even if no
        // sound was ever played.
        if (IsAvailable) Raylib.CloseAudioDevice();
    }
}
