namespace Engine;

/// <summary>Design events appended to a log file in the data folder (and kept for tests).</summary>
public sealed class AnalyticsSink
{
    private readonly string? _file;
    private bool _failed;
    public List<string> Events { get; } = new();

    public AnalyticsSink(string? dataDir) => _file = dataDir is null ? null : Path.Combine(dataDir, "analytics.log");

    public void DesignEvent(string id)
    {
        Events.Add(id);
        if (_file is null) return;
        if (_failed) return;
        // analytics never stands between the player and what the event is about
        try { File.AppendAllText(_file, $"{DateTime.UtcNow:O}\tdesign\t{id}\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            _failed = true;
            Log.Warning($"analytics: could not write {_file} ({e.Message}); events are no longer written this run");
        }
    }
}

public enum HapticKind { LightImpact, MediumImpact }

/// <summary>Haptic impacts; a desktop has no motor, so they are recorded (and logged at debug level).</summary>
public sealed class Haptics
{
    public List<HapticKind> Played { get; } = new();
    public void Play(HapticKind kind) { Played.Add(kind); Log.Debug($"haptic: {kind}"); }
}

/// <summary>The online-services layer: started with an environment name; it may fail (tests make it).</summary>
public sealed class OnlineServices
{
    public string? Environment { get; private set; }
    public Exception? FailWith { get; set; }
    public bool ThrowOnStart { get; set; }

    public Task InitializeAsync(string environment)
    {
        if (ThrowOnStart) throw new InvalidOperationException("online services could not start");
        Environment = environment;
        return FailWith is null ? Task.CompletedTask : Task.FromException(FailWith);
    }
}
