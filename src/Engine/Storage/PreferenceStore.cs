using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Integers, floats and texts under text keys in one SQLite file (WAL, synchronous=FULL). Every
/// value also lives in memory, so a write that cannot reach the disk (full, read-only, busy) keeps
/// the session going and is retried; the player is told once. Only a file SQLite itself calls not
/// a database or corrupt is moved aside; a busy, locked or unreadable file is never touched.
/// Writes inside <see cref="Batch"/> reach the disk together in one transaction.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const char IntKind = 'i', FloatKind = 'f', TextKind = 't';
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteFull = 13, SqliteNotADb = 26;
    private static readonly TimeSpan s_retryEvery = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, (char Kind, object? Value)> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (char Kind, object? Value)> _pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _set;
    private SqliteParameter? _setKey, _setKind, _setValue;
    private int _batchDepth;
    private bool _failing;
    private DateTime _nextRetry;

    public string Path { get; }
    /// <summary>Where a damaged file was moved at open, if one was.</summary>
    public string? MovedAside { get; private set; }
    /// <summary>False when this session cannot save at all (folder or file unusable); values live in memory only.</summary>
    public bool CanSave => _db is not null;
    /// <summary>Why progress is not being saved now, or null while it is.</summary>
    public string? Problem { get; private set; }
    /// <summary>Values written but not yet on disk.</summary>
    public int PendingCount => _pending.Count;
    public long Writes { get; private set; }
    /// <summary>When set and true at a write, the write is reported as coming from a per-frame path.</summary>
    public Func<bool>? FramePathProbe { get; set; }
    public long FramePathWrites { get; private set; }
    /// <summary>Test seam: an error to raise instead of a step ("open", "commit").</summary>
    internal Func<string, SqliteException?>? Fault { get; set; }
    /// <summary>The clock retries are timed by (tests move it).</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    public PreferenceStore(string dataDir, string fileName = "save.db") : this(dataDir, fileName, null) { }

    internal PreferenceStore(string dataDir, string fileName, Func<string, SqliteException?>? fault)
    {
        Fault = fault;
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDir, fileName));
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = File.Exists(dataDir) ? "it is a file, not a folder" : Short(e);
            Detach("folder", $"the data folder {dataDir} cannot be used ({e.Message})", $"Progress will not be saved: the data folder cannot be used ({why}).");
            return;
        }
        if (Directory.Exists(Path))
        {
            Detach("folder", $"the save file {Path} is a folder", $"Progress will not be saved: {fileName} in the data folder is a folder.");
            return;
        }
        try
        {
            OpenWritable();
            return;
        }
        catch (Exception e) when (IsDamage(e))
        {
            CloseQuietly();
            if (!TryMoveAside(e.Message)) return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            CloseQuietly();
            Detach("busy", $"the save file {Path} is in use by another program ({e.Message}); it is left untouched and this session is not saved",
                "Your save is in use by another program. Progress will not be saved this time.");
            return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            OpenReadOnly(e);
            return;
        }
        try
        {
            OpenWritable();
            EngineContext.CurrentOrNull?.Notices.Post("save-damaged", "Your save could not be read, so a new game has started. The old save was kept.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseQuietly();
            Detach("open", $"a fresh save could not be started at {Path} ({e.Message})", $"Progress will not be saved: the save cannot be created ({Short(e)}).");
        }
    }

    private static bool IsDamage(Exception e) =>
        e is InvalidDataException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADb };

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = mode, Pooling = false, DefaultTimeout = 1 }.ToString();
        var db = new SqliteConnection(cs);
        db.Open();
        return db;
    }

    private void OpenWritable()
    {
        if (Fault?.Invoke("open") is { } f) throw f;
        _db = Connect(SqliteOpenMode.ReadWriteCreate);
        // a second program holding the file gets a little time to let go
        Exec(_db, "PRAGMA busy_timeout=1000;");
        Exec(_db, "PRAGMA journal_mode=WAL;");
        Exec(_db, "PRAGMA synchronous=FULL;");
        Exec(_db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
        using (var c = _db.CreateCommand())
        {
            c.CommandText = "PRAGMA quick_check;";
            var r = c.ExecuteScalar() as string;
            if (r != "ok") throw new InvalidDataException($"the database check failed: {r}");
        }
        LoadAll(_db);
        _set = _db.CreateCommand();
        _set.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _setKey = _set.Parameters.Add("$k", SqliteType.Text);
        _setKind = _set.Parameters.Add("$t", SqliteType.Text);
        _setValue = _set.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        _set.Prepare();
    }

    /// <summary>A save that cannot be written may still be read: the player keeps what is there.</summary>
    private void OpenReadOnly(Exception why)
    {
        try
        {
            if (!File.Exists(Path))
            {
                // no save yet, and none can be made: a folder the game may not write
                Detach("folder", $"a save cannot be created at {Path} ({why.Message}); this session is not saved",
                    $"Progress will not be saved: the data folder cannot be written ({Short(why)}).");
                return;
            }
            if (Fault?.Invoke("read") is { } f) throw f;
            ReadCopy();
            Detach("readonly", $"the save file {Path} cannot be written ({why.Message}); it was read and is left untouched, and this session is not saved",
                $"Your save cannot be written ({Short(why)}). You keep your progress, but new progress will not be saved.");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _values.Clear();
            Detach("unreadable", $"the save file {Path} cannot be read ({e.Message}); it is left untouched, and this session starts fresh and is not saved",
                $"Your save cannot be read ({Short(e)}). It was left as it is; progress will not be saved this time.");
        }
        finally { SqliteConnection.ClearAllPools(); }
    }

    /// <summary>
    /// Reads a copy in a temporary folder: SQLite cannot open a WAL file read-only where it may
    /// not make its side files, and the original must stay exactly as it is.
    /// </summary>
    private void ReadCopy()
    {
        var tmp = Directory.CreateTempSubdirectory("save-read-").FullName;
        try
        {
            var copy = System.IO.Path.Combine(tmp, "save.db");
            File.Copy(Path, copy);
            if (File.Exists(Path + "-wal")) File.Copy(Path + "-wal", copy + "-wal");
            var cs = new SqliteConnectionStringBuilder { DataSource = copy, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 1 }.ToString();
            using var db = new SqliteConnection(cs);
            db.Open();
            LoadAll(db);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
    }

    private void LoadAll(SqliteConnection db)
    {
        _values.Clear();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = c.ExecuteReader();
        while (r.Read())
        {
            var kind = r.GetString(1);
            _values[r.GetString(0)] = (kind.Length > 0 ? kind[0] : ' ', r.IsDBNull(2) ? null : r.GetValue(2));
        }
    }

    private void Detach(string kind, string logLine, string notice)
    {
        _db = null;
        Problem = notice;
        Log.Error(logLine);
        EngineContext.CurrentOrNull?.Notices.Post("save-" + kind, notice);
    }

    private static string Short(Exception e) => e switch
    {
        SqliteException { SqliteErrorCode: SqliteFull } => "the disk is full",
        SqliteException { SqliteErrorCode: 8 } => "it is read-only",
        SqliteException { SqliteErrorCode: 3 or 23 } => "permission denied",
        SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked } => "it is in use by another program",
        SqliteException { SqliteErrorCode: 14 } => "the file cannot be opened",
        SqliteException { SqliteErrorCode: 10 } => "a disk error",
        UnauthorizedAccessException => "permission denied",
        IOException io when io.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase) => "it is read-only",
        _ => "a disk error",
    };

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void CloseQuietly()
    {
        try { _set?.Dispose(); _db?.Dispose(); }
        catch (SqliteException) { }
        _set = null;
        _db = null;
        SqliteConnection.ClearAllPools();
    }

    private bool TryMoveAside(string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{Path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{Path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(Path, target);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(Path + side)) File.Move(Path + side, target + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            Detach("damaged-stuck", $"the save file {Path} is damaged ({reason}) and could not be moved aside ({e.Message}); it is left untouched and this session is not saved",
                "Your save could not be read, and progress will not be saved this time.");
            return false;
        }
        _values.Clear();
        MovedAside = target;
        Log.Error($"the save file {Path} could not be opened ({reason}); it was kept as {target} and a fresh save was started");
        return true;
    }

    private (char Kind, object? Value)? Read(string key) => _values.TryGetValue(key, out var v) ? v : null;

    public int GetInt(string key, int defaultValue = 0)
    {
        var v = Read(key);
        if (v is null) return defaultValue;
        if (v is { Kind: IntKind, Value: long l })
        {
            if (l is >= int.MinValue and <= int.MaxValue) return (int)l;
            int clamped = l > 0 ? int.MaxValue : int.MinValue;
            if (_reported.Add(key)) Log.Warning($"stored value {key} = {l} does not fit a 32-bit integer; read as {clamped}, the stored value is kept");
            return clamped;
        }
        return WrongType(key, v.Value.Value, "an integer", defaultValue);
    }

    /// <summary>A 64-bit integer, kept whole.</summary>
    public long GetLong(string key, long defaultValue = 0)
    {
        var v = Read(key);
        if (v is null) return defaultValue;
        return v is { Kind: IntKind, Value: long l } ? l : WrongType(key, v.Value.Value, "an integer", defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var v = Read(key);
        if (v is null) return defaultValue;
        return v is { Kind: FloatKind, Value: double d } ? (float)d : WrongType(key, v.Value.Value, "a number", defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        var v = Read(key);
        if (v is null) return defaultValue;
        return v is { Kind: TextKind, Value: string s } ? s : WrongType(key, v.Value.Value, "a text", defaultValue);
    }

    /// <summary>A value of another type is kept under a backup key (once) and logged; the default is read.</summary>
    private T WrongType<T>(string key, object? stored, string expected, T defaultValue)
    {
        if (!_reported.Add(key)) return defaultValue;
        string backup = key + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        string shown = Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "null";
        if (shown.Length > 80) shown = shown[..80] + "...";
        Write(backup, TextKind, Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "");
        Log.Error($"stored value {key} is not {expected} ('{shown}'); kept under {backup}, the default {Convert.ToString(defaultValue, CultureInfo.InvariantCulture)} is used");
        return defaultValue;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Every stored text value by key (tools and checks; not for a frame path).</summary>
    public IReadOnlyList<(string Key, string Value)> TextEntries()
    {
        var list = new List<(string, string)>();
        foreach (var (k, v) in _values)
            if (v.Kind == TextKind) list.Add((k, v.Value?.ToString() ?? ""));
        list.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    public void SetInt(string key, int value) => Write(key, IntKind, (long)value);
    public void SetLong(string key, long value) => Write(key, IntKind, value);
    // SQLite has no NaN; binding one would fail the whole transaction, and every retry after it
    public void SetFloat(string key, float value) => Write(key, FloatKind, float.IsNaN(value) ? null : (double)value);
    public void SetString(string key, string value) => Write(key, TextKind, value ?? "");

    /// <summary>
    /// Groups the writes of one player action: they reach the disk in one transaction when the
    /// outermost batch ends, so a crash keeps all of them or none.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope : IDisposable
    {
        private readonly PreferenceStore? _store;
        internal BatchScope(PreferenceStore store) => _store = store;
        public void Dispose() => _store?.EndBatch();
    }

    private void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth == 0) Flush();
    }

    private void Write(string key, char kind, object? value)
    {
        Writes++;
        if (FramePathProbe?.Invoke() == true) FramePathWrites++;
        _values[key] = (kind, value);
        _reported.Remove(key);
        _pending[key] = (kind, value);
        if (_batchDepth > 0) return;
        if (_failing && Now() < _nextRetry) return;
        Flush();
    }

    /// <summary>Writes what is pending when a retry is due (cheap to call every frame).</summary>
    public void RetryIfDue()
    {
        if (_failing && _batchDepth == 0 && _pending.Count > 0 && Now() >= _nextRetry) Flush();
    }

    /// <summary>Writes every pending value now, in one transaction. False when they stay in memory.</summary>
    public bool Flush()
    {
        if (_pending.Count == 0) return true;
        if (_db is null || _set is null) return false;
        SqliteTransaction? tx = null;
        try
        {
            tx = _db.BeginTransaction();
            _set.Transaction = tx;
            foreach (var (k, v) in _pending)
            {
                _setKey!.Value = k;
                _setKind!.Value = v.Kind.ToString();
                _setValue!.Value = v.Value ?? DBNull.Value;
                _set.ExecuteNonQuery();
            }
            if (Fault?.Invoke("commit") is { } f) throw f;
            tx.Commit();
            _pending.Clear();
            if (_failing)
            {
                _failing = false;
                Problem = null;
                Log.Info($"saving to {Path} works again; everything kept in memory is saved");
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            try { tx?.Rollback(); }
            catch (Exception r) when (r is SqliteException or InvalidOperationException) { }
            _nextRetry = Now() + s_retryEvery;
            if (!_failing)
            {
                _failing = true;
                Problem = $"Progress cannot be saved right now ({Short(e)}). It is kept while you play and saved when possible.";
                Log.Error($"could not save {_pending.Count} value(s) to {Path}: {e.Message}; they are kept in memory and retried");
                EngineContext.CurrentOrNull?.Notices.Post("save-write", Problem);
            }
            return false;
        }
        finally
        {
            _set.Transaction = null;
            tx?.Dispose();
        }
    }

    public void Dispose()
    {
        _batchDepth = 0;
        if (_pending.Count > 0 && !Flush() && _db is not null)
            Log.Error($"{_pending.Count} value(s) could not be saved before closing {Path}");
        CloseQuietly();
    }
}

/// <summary>The current game's preference store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => EngineContext.Current.Prefs ?? throw new InvalidOperationException("no preference store is open");
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);

    /// <summary>One player action's writes as one transaction; a no-op scope without a store.</summary>
    public static PreferenceStore.BatchScope Batch() => EngineContext.CurrentOrNull?.Prefs?.Batch() ?? default;
}
