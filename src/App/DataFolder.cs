using System.Text;

namespace App;

/// <summary>One running game per data folder: an OS lock on data-folder/game.lock, held for the run.</summary>
public static class DataFolderLock
{
    /// <summary>
    /// The held lock, or null. <paramref name="heldByOther"/> is true when another process holds
    /// it; a folder where no lock file can be made gives null and false (the game runs unlocked).
    /// </summary>
    public static FileStream? TryTake(string dataDir, out bool heldByOther)
    {
        heldByOther = false;
        var path = Path.Combine(dataDir, "game.lock");
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            fs.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            fs.Flush();
            return fs;
        }
        // EWOULDBLOCK from the lock on Unix, a sharing violation on Windows
        catch (IOException e) when ((e.HResult & 0xFFFF) is 11 or 32 or 33)
        {
            heldByOther = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>game.log for this run; the previous run's log is kept beside it as game.log.1.</summary>
public static class GameLogFile
{
    public static StreamWriter? Open(string dataDir)
    {
        var path = Path.Combine(dataDir, "game.log");
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            return new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>
/// The data folder made, its lock taken and the log opened with its first line, on a worker while
/// the window opens. Log lines from before then wait, in order, and go in behind the first line.
/// Disposed last: the waiting lines are written if the run ended before the log was taken up,
/// the log is closed, then the lock let go. Safe from any thread.
/// </summary>
public sealed class DataFolderStart : IDisposable
{
    public readonly record struct Prepared(string? Problem, FileStream? Lock, bool HeldByOther, StreamWriter? Log);

    private readonly Task<Prepared> _setUp;
    private readonly object _gate = new();
    private List<string>? _waiting = new();
    private TextWriter? _file;
    private bool _closed;

    public DataFolderStart(string dataDir, string firstLine) => _setUp = Task.Run(() => SetUp(dataDir, firstLine));

    /// <summary>What the set-up found (waiting for it).</summary>
    public Prepared Result => _setUp.GetAwaiter().GetResult();

    private static Prepared SetUp(string dataDir, string firstLine)
    {
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Prepared(e.Message, null, false, null); }
        var instance = DataFolderLock.TryTake(dataDir, out bool held);
        if (instance is null && held) return new Prepared(null, null, true, null);
        var log = GameLogFile.Open(dataDir);
        log?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [Info] {firstLine}");
        return new Prepared(null, instance, false, log);
    }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_waiting is not null) _waiting.Add(line);
            else _file?.WriteLine(line);
        }
    }

    /// <summary>From now on lines go to the log (or nowhere, when there is none), those waiting first.</summary>
    public void OpenLog() => OpenLog(Result.Log);

    private void OpenLog(TextWriter? file)
    {
        lock (_gate)
        {
            if (_waiting is not { } lines) return;
            _file = file;
            foreach (var l in lines) file?.WriteLine(l);
            _waiting = null;
        }
    }

    public void Dispose()
    {
        Prepared r;
        // a set-up that failed has already been reported where it was waited for
        try { if (!_setUp.Wait(TimeSpan.FromSeconds(30))) return; }
        catch (AggregateException) { return; }
        r = _setUp.Result;
        // a run stopped before the log was taken up (no graphics, say) still leaves what it said
        OpenLog(r.Log);
        lock (_gate)
        {
            _closed = true;
            _file = null;
        }
        r.Log?.Dispose();
        r.Lock?.Dispose();
    }
}
