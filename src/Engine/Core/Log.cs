/*
 * Carries log lines from static calls to the logger of the current engine context, or to an early
 * hook or standard error while no context exists. The logger keeps a bounded history, echoes to an
 * optional text writer and then calls the subscribed sinks. Its lock covers only the history, so
 * the writer and the sinks run outside it on the calling thread.
 */
namespace Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine's log. Lines go to the sinks of the current context.</summary>
public static class Log
{
    /// <summary>Where lines go while no engine runs yet (the window and the sound device open first).</summary>
    public static Action<LogEntry>? BeforeEngine { get; set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var ctx = EngineContext.CurrentOrNull;
        if (ctx is null)
        {
            // The hook receives every level, while the fallback to standard error drops Debug
            // lines.
            if (BeforeEngine is { } early) early(new LogEntry(level, message));
            else if (level >= LogLevel.Info) Console.Error.WriteLine($"[{level}] {message}");
            return;
        }
        ctx.Logger.Write(level, message);
    }
}

public sealed class Logger
{
    private readonly List<LogEntry> _recent = new();
    private readonly object _gate = new();
    public int MaxRecent { get; set; } = 2000;
    public TextWriter? Console { get; set; }
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public event Action<LogEntry>? Written;

    /// <summary>
    /// Copied under the lock, so a caller can enumerate it while other threads keep writing.
    /// </summary>
    public IReadOnlyList<LogEntry> Recent { get { lock (_gate) return _recent.ToArray(); } }

    public void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        lock (_gate)
        {
            _recent.Add(e);
            // Drops the oldest entries first: at the default 2000, entry 2001 pushes out one.
            // After MaxRecent is lowered, the next write removes the whole excess.
            if (_recent.Count > MaxRecent) _recent.RemoveRange(0, _recent.Count - MaxRecent);
        }
        // a log that cannot be written is simply not written: logging never ends the game
        if (Console is not null && level >= ConsoleLevel)
        {
            try { Console.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}"); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException) { Console = null; }
        }
        if (Written is not { } sinks) return;
        // Sinks are called one by one so that one failing with these I/O errors is unsubscribed
        // and the rest still get the line. Other exception types reach the caller.
        foreach (var sink in sinks.GetInvocationList())
        {
            try { ((Action<LogEntry>)sink)(e); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                Written -= (Action<LogEntry>)sink;
                SinkFailures++;
            }
        }
    }

    /// <summary>Sinks dropped because they could not be written.</summary>
    public int SinkFailures { get; private set; }

    /// <summary>
    /// Case-sensitive, and sees only the kept history, so a trimmed line is no longer found.
    /// </summary>
    public bool Contains(string fragment) { lock (_gate) return _recent.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal)); }
    public int Count(string fragment) { lock (_gate) return _recent.Count(e => e.Message.Contains(fragment, StringComparison.Ordinal)); }
}
