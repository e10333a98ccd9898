namespace Engine;

/// <summary>
/// The engine without a window: a fixed-step clock, a scripted pointer, a draw recorder and a
/// silent audio device. Tests step frames through it.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private double _now;
    public float FrameSeconds { get; set; } = 1f / 60f;
    public ScriptedPointer Pointer { get; } = new();
    public SilentAudioDevice SilentAudio { get; } = new();
    public readonly List<Key> PendingKeys = new();
    public readonly List<char> PendingChars = new();
    /// <summary>The gamepad a test holds: read every frame, as the window reads a real one.</summary>
    public GamepadState Gamepad;
    /// <summary>Whether the pretend window has the focus.</summary>
    public bool Focused { get; set; } = true;
    /// <summary>The last frame's draw list, copied when <see cref="RecordFrames"/> is on.</summary>
    public DrawList? LastFrame { get; private set; }
    public bool RecordFrames { get; set; } = true;
    public int FramesPresented { get; private set; }

    public HeadlessPlatform() => SilentAudio.Clock = () => _now;

    public double Now => _now;
    public bool ShouldClose => false;
    public IFontMetrics Fonts => ApproxFontMetrics.Instance;
    public IAudioDevice Audio => SilentAudio;

    public void PollInput(RawInput raw)
    {
        Pointer.Advance(FrameSeconds, raw);
        raw.Gamepad = Gamepad;
        raw.Focused = Focused;
        raw.KeysPressed.AddRange(PendingKeys);
        PendingKeys.Clear();
        raw.Chars.AddRange(PendingChars);
        PendingChars.Clear();
    }

    public void Present(DrawList list)
    {
        FramesPresented++;
        if (RecordFrames) LastFrame = list;
    }

    public double WaitFrame() { _now += FrameSeconds; return FrameSeconds; }

    public void Dispose() { }
}

/// <summary>A headless engine: context, platform and loop, stepped by hand.</summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineContext Context { get; }
    public HeadlessPlatform Platform { get; }
    public EngineLoop Loop { get; }
    public ScriptedPointer Pointer => Platform.Pointer;

    public HeadlessHost(string? contentRoot = null)
    {
        Platform = new HeadlessPlatform();
        Context = new EngineContext(contentRoot, Platform.SilentAudio).MakeCurrent();
        Context.Random = new Random(1234);
        Context.SystemLanguages = () => new[] { StringTable.English };
        Loop = new EngineLoop(Context, Platform);
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Loop.Step(Platform.WaitFrame());

    public void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }

    /// <summary>Runs frames for <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void Run(float seconds)
    {
        int n = (int)Math.Ceiling(seconds / Platform.FrameSeconds - 1e-6);
        Step(n);
    }

    /// <summary>Runs until the pointer script is done (or a frame limit).</summary>
    public void RunPointer(int maxFrames = 100000)
    {
        for (int i = 0; i < maxFrames && !Pointer.IsIdle; i++) Step();
        Step();
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int n = (int)(maxSeconds / Platform.FrameSeconds);
        for (int i = 0; i < n; i++) { if (condition()) return true; Step(); }
        return condition();
    }

    public void PressKey(Key k) => Platform.PendingKeys.Add(k);

    /// <summary>Types characters that the next frame reads, as a keyboard would.</summary>
    public void TypeText(string text) => Platform.PendingChars.AddRange(text);

    /// <summary>The screen point of a world point, through the main camera.</summary>
    public System.Numerics.Vector2 ScreenOf(System.Numerics.Vector3 world)
    {
        var s = Context.MainCamera!.WorldToScreenPoint(world);
        return new System.Numerics.Vector2(s.X, s.Y);
    }

    public void Dispose() { Context.Dispose(); Context.Assets.Dispose(); }
}
