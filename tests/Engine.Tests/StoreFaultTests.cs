/*
 * Puts the preference store through failing opens, failing writes and full or read-only disks.
 * Faults come from real conditions, such as a lock held by a second connection or a small mounted
 * disk, or from a hook that the store calls with a step name and that may return an error. Tests
 * compare three views: what the store returns from memory, what a separate connection finds on
 * disk, and what the current context collected as notices and log lines. Where time matters, the
 * test supplies the store's clock and moves it forward by hand.
 */
using System.Security.Cryptography;
using Engine;
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

/// <summary>
/// What the player keeps when the save is in trouble: each case asserts the progress read, whether
/// the file was left alone or set aside, the one notice on screen and the log line.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("store-fault-").FullName;
    private readonly EngineContext _ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
    private string SavePath => Path.Combine(_dir, "save.db");

    public void Dispose()
    {
        _ctx.Dispose();
        // Pooled connections keep their file handles open after disposal, which can block deleting
        // the folder. A folder that still cannot be deleted does not fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Opens and closes a store of its own, so the level is on disk and the store is closed before
    /// the test sets up its fault.
    /// </summary>
    private void SaveLevel(int level)
    {
        using var s = new PreferenceStore(_dir);
        s.SetInt("CurrentLevelId", level);
    }

    /// <summary>
    /// Fingerprints the content to show that a save was left untouched. A missing file or a folder
    /// at the path gives an empty text instead of an exception, so all the cases can share one
    /// comparison.
    /// </summary>
    private static string Hash(string path) => File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "";

    /// <summary>
    /// Bypasses the store to act as another program. Pooling is off so that disposing really closes
    /// the connection and drops its locks; the caller must dispose it.
    /// </summary>
    private static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads what is committed, through a connection of its own. The result is null when the key
    /// has no row, and also when the value is not an integer, because SQLite integers arrive as
    /// long.
    /// </summary>
    private static long? OnDisk(string path, string key)
    {
        using var c = Raw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as long?;
    }

    /// <summary>
    /// Builds the exception without throwing it: the hook returns it to the store, and a null
    /// return means that the step goes ahead normally.
    /// </summary>
    private static SqliteException Error(int code) => new($"injected error {code}", code);

    /// <summary>
    /// One row of the start-up table. KeepsLevel is the level the player should see, and Name also
    /// selects the set-up in the test's switch, so renaming a case means changing both places.
    /// </summary>
    public sealed record OpenCase(string Name, int KeepsLevel, bool CanSave, bool SetAside, string Notice, string LogLine)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The save holds level 7 and the test reads with default 1. A 7 therefore means that the old
    /// progress was readable, and a 1 that the session began without it.
    /// </summary>
    public static TheoryData<OpenCase> OpenCases() => new()
    {
        new("garbage file", 1, true, true, "a new game has started", "could not be opened"),
        new("locked by another program", 1, false, false, "in use by another program", "in use by another program"),
        new("unreadable (permission)", 1, false, false, "cannot be read (permission denied)", "cannot be read"),
        new("read-only file", 7, false, false, "cannot be written (it is read-only). You keep your progress", "cannot be written"),
        new("data folder is a file", 1, false, false, "the data folder cannot be used", "cannot be used"),
        new("save.db is a folder", 1, false, false, "save.db in the data folder is a folder", "is a folder"),
    };

    [Theory]
    [MemberData(nameof(OpenCases))]
    public void A_save_in_trouble_at_start_keeps_what_can_be_kept_and_says_so_once(OpenCase c)
    {
        string dataDir = _dir;
        Func<string, SqliteException?>? fault = null;
        SqliteConnection? holder = null;
        // The two excluded cases need no save: one uses another data path, and the other needs the
        // name save.db free for a folder.
        if (c.Name != "save.db is a folder" && c.Name != "data folder is a file") SaveLevel(7);
        switch (c.Name)
        {
            case "garbage file":
                File.WriteAllText(SavePath, "not a database, written by hand" + new string('x', 5000));
                break;
            case "locked by another program":
                // Stays open across the store's whole life, since the lock lasts only as long as
                // this connection.
                holder = Raw(SavePath);
                Exec(holder, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE;");
                break;
            case "unreadable (permission)":
                // Every step fails, with one code for opening and another for the rest, so nothing
                // can be read and the level falls back to 1.
                fault = step => Error(step == "open" ? 14 : 3);
                break;
            case "read-only file":
                // Only the step named open reports SQLite's read-only error; the other steps run
                // normally, which is how level 7 can still be read.
                fault = step => step == "open" ? Error(8) : null;
                break;
            case "data folder is a file":
                dataDir = Path.Combine(_dir, "data");
                File.WriteAllText(dataDir, "a file where the folder should be");
                break;
            case "save.db is a folder":
                Directory.CreateDirectory(SavePath);
                break;
        }
        // Taken after the set-up and before the store opens, so any later difference would be the
        // store's doing.
        string before = Hash(SavePath);
        try
        {
            using (var s = new PreferenceStore(dataDir, "save.db", fault))
            {
                Assert.Equal(c.KeepsLevel, s.GetInt("CurrentLevelId", 1));
                Assert.Equal(c.CanSave, s.CanSave);
                Assert.Equal(c.SetAside, s.MovedAside is not null);
                // the session plays on from memory either way
                s.SetInt("CurrentLevelId", 8);
                Assert.Equal(8, s.GetInt("CurrentLevelId", 1));
                s.SetInt("BrainCurrencyValue", 165);
            }
            // Single is the point here: a failed open followed by two writes must still produce
            // one notice, not one for each attempt.
            var notice = Assert.Single(_ctx.Notices.All);
            Assert.Contains(c.Notice, notice, StringComparison.Ordinal);
            Assert.True(_ctx.Logger.Contains(c.LogLine), $"log: {string.Join("\n", _ctx.Logger.Recent.Select(e => e.Message))}");
            // When the save was set aside, a new one takes its place, so the kept copy is checked
            // instead of the hash. Otherwise a store that cannot save must leave the bytes as they
            // were.
            if (c.SetAside) Assert.StartsWith("not a database", File.ReadAllText(Directory.GetFiles(_dir, "save.db.damaged-*").Single()));
            else if (!c.CanSave) Assert.Equal(before, Hash(SavePath));
        }
        finally { holder?.Dispose(); }
        if (c.Name == "locked by another program")
        {
            // once the other program lets go, the old progress is all there
            using var again = new PreferenceStore(_dir);
            Assert.Equal(7, again.GetInt("CurrentLevelId", 1));
        }
    }

    /// <summary>
    /// Follows one failure from start to end: two writes stay in memory, an early retry does
    /// nothing, and a later retry stores both.
    /// </summary>
    [Theory]
    [InlineData("busy: another program holds the write lock")]
    [InlineData("I/O error at commit")]
    public void A_write_that_fails_is_kept_in_memory_retried_and_told_once(string kind)
    {
        SaveLevel(3);
        var now = DateTime.UtcNow;
        // The hook captures this variable, not its present value, so clearing it later makes
        // commits succeed.
        bool failing = kind.StartsWith("I/O", StringComparison.Ordinal);
        using var s = new PreferenceStore(_dir, "save.db", step => failing && step == "commit" ? Error(10) : null) { Now = () => now };
        SqliteConnection? holder = null;
        if (kind.StartsWith("busy", StringComparison.Ordinal))
        {
            holder = Raw(SavePath);
            // Takes the write lock and never commits. Disposing the connection rolls the insert
            // back, so the 'other' row does not reach the save.
            Exec(holder, "BEGIN IMMEDIATE; INSERT INTO prefs (key, kind, value) VALUES ('other', 'i', 1) ON CONFLICT(key) DO NOTHING;");
        }
        s.SetInt("CurrentLevelId", 4);
        s.SetInt("BrainCurrencyValue", 195);
        Assert.Equal(4, s.GetInt("CurrentLevelId"));
        // Two different keys are waiting, while the getter already returns the new level from
        // memory.
        Assert.Equal(2, s.PendingCount);
        Assert.NotNull(s.Problem);
        Assert.Contains("cannot be saved right now", Assert.Single(_ctx.Notices.All), StringComparison.Ordinal);
        Assert.Equal(1, _ctx.Logger.Count("kept in memory and retried"));

        holder?.Dispose();
        failing = false;
        // The cause is gone but the clock has not moved, so this call must leave both values
        // pending.
        s.RetryIfDue();
        Assert.Equal(2, s.PendingCount); // not due yet
        // The captured clock now reads 11 seconds later, enough for the retry to be due without
        // really waiting.
        now += TimeSpan.FromSeconds(11);
        s.RetryIfDue();
        Assert.Equal(0, s.PendingCount);
        Assert.Null(s.Problem);
        Assert.True(_ctx.Logger.Contains("works again"));
        Assert.Equal(4, OnDisk(SavePath, "CurrentLevelId"));
        Assert.Equal(195, OnDisk(SavePath, "BrainCurrencyValue"));
    }

    [Fact]
    public void A_batch_reaches_the_disk_whole_or_not_at_all()
    {
        SaveLevel(5);
        bool fail = false;
        using var s = new PreferenceStore(_dir, "save.db", step => fail && step == "commit" ? Error(10) : null);
        using (s.Batch())
        {
            s.SetInt("CurrentLevelId", 6);
            // Ending the inner batch must not write anything: only the outer one commits, as the
            // reads from disk just below show.
            using (s.Batch()) s.SetInt("BrainCurrencyValue", 225);
            // nothing reaches the disk before the outermost batch ends
            Assert.Equal(5, OnDisk(SavePath, "CurrentLevelId"));
            Assert.Null(OnDisk(SavePath, "BrainCurrencyValue"));
        }
        Assert.Equal(6, OnDisk(SavePath, "CurrentLevelId"));
        Assert.Equal(225, OnDisk(SavePath, "BrainCurrencyValue"));

        // From here each commit fails. Both disk values must stay at 6 and 225, while memory
        // already answers 7.
        fail = true;
        using (s.Batch())
        {
            s.SetInt("CurrentLevelId", 7);
            s.SetInt("BrainCurrencyValue", 240);
        }
        Assert.Equal(6, OnDisk(SavePath, "CurrentLevelId"));
        Assert.Equal(225, OnDisk(SavePath, "BrainCurrencyValue"));
        Assert.Equal(7, s.GetInt("CurrentLevelId"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_kept_aside_and_logged_and_a_64_bit_value_is_kept_whole()
    {
        using (var c = Raw(SavePath))
        {
            // The value column has no declared type, so SQLite keeps each value as inserted:
            // 'twelve' stays text and 9000000000 stays a 64-bit integer.
            Exec(c, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
            Exec(c, "INSERT INTO prefs VALUES ('CurrentLevelId', 't', 'twelve'), ('BrainCurrencyValue', 'i', 9000000000), ('TimeScaleValue', 'i', 2);");
        }
        using (var s = new PreferenceStore(_dir))
        {
            Assert.Equal(1, s.GetInt("CurrentLevelId", 1));
            // Read a second time on purpose: the bad value must be backed up and logged once, not
            // on every read.
            Assert.Equal(1, s.GetInt("CurrentLevelId", 1));
            var backup = Assert.Single(s.TextEntries(), e => e.Key.StartsWith("CurrentLevelId.bad-", StringComparison.Ordinal));
            Assert.Equal("twelve", backup.Value);
            Assert.Equal(1, _ctx.Logger.Count("stored value CurrentLevelId is not an integer"));
            // The row is marked as an integer, so a float read gives the default 1 rather than 2.
            Assert.Equal(1f, s.GetFloat("TimeScaleValue", 1f));
            Assert.True(_ctx.Logger.Contains("stored value TimeScaleValue is not a number"));

            // 9000000000 exceeds the 32-bit maximum of 2147483647, so the int getter returns that
            // maximum. GetLong returns the full number, and the last assertion shows that the
            // capped read changed nothing on disk.
            Assert.Equal(int.MaxValue, s.GetInt("BrainCurrencyValue"));
            Assert.Equal(9000000000L, s.GetLong("BrainCurrencyValue"));
            Assert.True(_ctx.Logger.Contains("does not fit a 32-bit integer"));
        }
        Assert.Equal(9000000000L, OnDisk(SavePath, "BrainCurrencyValue"));
    }

    [TmpfsFact]
    public void A_full_disk_keeps_the_session_going_and_saves_once_there_is_room_again()
    {
        using var disk = Tmpfs.Mount(384);
        var now = DateTime.UtcNow;
        using var s = new PreferenceStore(disk.Dir) { Now = () => now };
        s.SetInt("CurrentLevelId", 9);
        var filler = Path.Combine(disk.Dir, "filler");
        try
        {
            using var f = File.OpenWrite(filler);
            // Writes 4 KiB blocks until the disk refuses one; the IOException is the only way out
            // of this loop.
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
        var big = new string('r', 64 * 1024);
        // Each value is 64 KiB, so the database needs new pages that the full disk cannot give.
        // The loop ends at the first reported problem, or after eight values.
        for (int i = 0; i < 8 && s.Problem is null; i++) s.SetString("MarketData" + i, big);
        s.SetInt("CurrentLevelId", 10);
        Assert.Contains("the disk is full", s.Problem ?? "", StringComparison.Ordinal);
        Assert.Equal(10, s.GetInt("CurrentLevelId"));
        Assert.Contains("cannot be saved right now (the disk is full)", Assert.Single(_ctx.Notices.All), StringComparison.Ordinal);

        // Makes room again; with the clock moved on, one retry must bring the pending values to
        // disk, including level 10.
        File.Delete(filler);
        now += TimeSpan.FromSeconds(11);
        s.RetryIfDue();
        Assert.Null(s.Problem);
        Assert.Equal(10, OnDisk(s.Path, "CurrentLevelId"));
    }

    [TmpfsFact]
    public void A_save_on_a_read_only_disk_is_read_and_never_written()
    {
        using var disk = Tmpfs.Mount(1024);
        using (var s = new PreferenceStore(disk.Dir)) s.SetInt("CurrentLevelId", 12);
        var path = Path.Combine(disk.Dir, "save.db");
        // A pooled connection could still hold the database open for writing, and a file system
        // cannot be remounted read-only while that is so.
        SqliteConnection.ClearAllPools();
        disk.RemountReadOnly();
        string before = Hash(path);
        using (var s = new PreferenceStore(disk.Dir))
        {
            Assert.Equal(12, s.GetInt("CurrentLevelId", 1));
            Assert.False(s.CanSave);
            s.SetInt("CurrentLevelId", 13);
            Assert.Equal(13, s.GetInt("CurrentLevelId", 1));
        }
        Assert.Equal(before, Hash(path));
        Assert.Contains("You keep your progress", Assert.Single(_ctx.Notices.All), StringComparison.Ordinal);
        Assert.True(_ctx.Logger.Contains("cannot be written"));
    }

    [TmpfsFact]
    public void A_data_folder_on_a_read_only_disk_starts_a_session_that_says_it_is_not_saved()
    {
        using var disk = Tmpfs.Mount(256);
        // Happens before any store has run, so there is no earlier progress to read, and the
        // folder must still be empty at the end.
        disk.RemountReadOnly();
        using (var s = new PreferenceStore(disk.Dir))
        {
            Assert.False(s.CanSave);
            s.SetInt("CurrentLevelId", 2);
            Assert.Equal(2, s.GetInt("CurrentLevelId", 1));
        }
        Assert.Contains("Progress will not be saved: the data folder cannot be written", Assert.Single(_ctx.Notices.All), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(disk.Dir));
    }
}
