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
