namespace Engine;

/// <summary>
/// The ambient engine: one per running game (the window or a headless host). Everything a
/// component reaches through the static helpers lives here, so every boot starts clean.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? t_current;
    private static EngineContext? s_process;

    public static EngineContext Current => t_current ?? s_process ?? throw new InvalidOperationException("no engine is running");
    public static EngineContext? CurrentOrNull => t_current ?? s_process;

    public Logger Logger { get; } = new();
    public Scene Scene { get; } = new();
    public GameClock Clock { get; } = new();
    public SequenceRunner Sequences { get; } = new();
    public TweenEngine Tweens { get; } = new();
    public PhysicsWorld Physics { get; } = new();
    public InputState Input { get; } = new();
    public UiSystem Ui { get; } = new();
    public AudioSystem Audio { get; }
    public Assets Assets { get; }
    public WallClock WallClock { get; } = new();
    public Random Random { get; set; } = new();
    public Camera? MainCamera { get; set; }
    /// <summary>Where art can be rasterised ahead of its first draw; none without a window.</summary>
    public IArtPreparer? ArtPreparer { get; set; }
    /// <summary>The player's save; opened by the host with its data folder.</summary>
    public PreferenceStore? Prefs { get; set; }
    public PublisherSdk Sdk { get; } = new();
    public AnalyticsSink Analytics { get; set; } = new(null);
    public Haptics Haptics { get; } = new();
    public OnlineServices OnlineServices { get; } = new();
    /// <summary>Messages for the player about saving and content trouble, each said once.</summary>
    public PlayerNotices Notices { get; } = new();
    public IFontMetrics Fonts { get; set; } = ApproxFontMetrics.Instance;
    /// <summary>Every player-visible text by key, in the player's language.</summary>
    public StringTable Strings { get; set; } = new();
    /// <summary>The system's preferred languages, best first; a headless host answers English whatever the machine says.</summary>
    public Func<IEnumerable<string>> SystemLanguages { get; set; } = () => Engine.SystemLanguages.Preferred();
    /// <summary>Exceptions caught from components (bounded; a repeat is counted, not stored again).</summary>
    public ExceptionRing Exceptions { get; } = new();
    /// <summary>A tester's run: debug keys and the debug console work only while this is on.</summary>
    public bool DebugMode { get; set; }

    public EngineContext(string? contentRoot = null, IAudioDevice? audio = null)
        : this(new Assets(contentRoot ?? Engine.Assets.FindContentRoot()), audio) { }

    /// <summary>A context over a content store made earlier (a host that reads art while its window opens).</summary>
    public static EngineContext Over(Assets assets, IAudioDevice? audio = null) => new(assets, audio);

    private EngineContext(Assets assets, IAudioDevice? audio)
    {
        ArgumentNullException.ThrowIfNull(assets);
        Audio = new AudioSystem(audio ?? new SilentAudioDevice());
        Assets = assets;
    }

    /// <summary>Makes this the context of the calling thread (and of the process when none is).</summary>
    public EngineContext MakeCurrent()
    {
        t_current = this;
        s_process ??= this;
        return this;
    }

    public void Dispose()
    {
        if (t_current == this) t_current = null;
        if (s_process == this) s_process = null;
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    internal static void ReportException(Exception e, string where)
    {
        var ctx = CurrentOrNull;
        string line = $"exception in {where}: {e.GetType().Name}: {e.Message}";
        if (ctx is null) { Console.Error.WriteLine(line); return; }
        int seen = ctx.Exceptions.Add(line, e.StackTrace);
        // a fault that repeats every frame is logged once, then at 10, 100, 1000... with its count
        if (seen == 1) ctx.Logger.Write(LogLevel.Error, line);
        else if (IsPowerOfTen(seen)) ctx.Logger.Write(LogLevel.Error, $"{line} (seen {seen} times)");
    }
}
