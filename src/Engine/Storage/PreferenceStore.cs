using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Integers, floats and texts under text keys in one SQLite file, written through at once: every
/// write is its own committed transaction (WAL, synchronous=FULL). A file that cannot be opened,
/// or is not a sound database, is moved aside under a dated name and a fresh one is started.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const char IntKind = 'i', FloatKind = 'f', TextKind = 't';
    private SqliteConnection _db = null!;
    private SqliteCommand _get = null!, _set = null!, _has = null!;
    private SqliteParameter _getKey = null!, _setKey = null!, _setKind = null!, _setValue = null!, _hasKey = null!;

    public string Path { get; }
    /// <summary>Where a damaged file was moved at open, if one was.</summary>
    public string? MovedAside { get; private set; }
    public long Writes { get; private set; }
    /// <summary>When set and true at a write, the write is reported as coming from a per-frame path.</summary>
    public Func<bool>? FramePathProbe { get; set; }
    public long FramePathWrites { get; private set; }

    public PreferenceStore(string dataDir, string fileName = "save.db")
    {
        Directory.CreateDirectory(dataDir);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDir, fileName));
        try
        {
            Open();
            Check();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            CloseQuietly();
            MovedAside = MoveAside(e.Message);
            Open();
        }
    }

    private void Open()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value) WITHOUT ROWID;");
        _get = _db.CreateCommand();
        _get.CommandText = "SELECT kind, value FROM prefs WHERE key = $k;";
        _getKey = _get.Parameters.Add("$k", SqliteType.Text);
        _set = _db.CreateCommand();
        _set.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        _setKey = _set.Parameters.Add("$k", SqliteType.Text);
        _setKind = _set.Parameters.Add("$t", SqliteType.Text);
        _setValue = _set.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        _has = _db.CreateCommand();
        _has.CommandText = "SELECT 1 FROM prefs WHERE key = $k;";
        _hasKey = _has.Parameters.Add("$k", SqliteType.Text);
        _get.Prepare(); _set.Prepare(); _has.Prepare();
    }

    private void Check()
    {
        using var c = _db.CreateCommand();
        c.CommandText = "PRAGMA quick_check;";
        var r = c.ExecuteScalar() as string;
        if (r != "ok") throw new InvalidDataException($"the database check failed: {r}");
        using var t = _db.CreateCommand();
        t.CommandText = "SELECT count(*) FROM prefs;";
        t.ExecuteScalar();
    }

    private void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void CloseQuietly()
    {
        try { _get?.Dispose(); _set?.Dispose(); _has?.Dispose(); _db?.Dispose(); }
        catch (SqliteException) { }
        SqliteConnection.ClearAllPools();
    }

    private string MoveAside(string reason)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{Path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{Path}.damaged-{stamp}-{n}";
        File.Move(Path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(Path + side)) File.Move(Path + side, target + side);
        Log.Error($"the save file {Path} could not be opened ({reason}); it was kept as {target} and a fresh save was started");
        return target;
    }

    private (char Kind, object? Value)? Read(string key)
    {
        _getKey.Value = key;
        using var r = _get.ExecuteReader();
        if (!r.Read()) return null;
        var kind = r.GetString(0);
        return (kind.Length > 0 ? kind[0] : ' ', r.IsDBNull(1) ? null : r.GetValue(1));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key) is { Kind: IntKind, Value: long v } ? unchecked((int)v) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key) is { Kind: FloatKind, Value: double v } ? (float)v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key) is { Kind: TextKind, Value: string v } ? v : defaultValue;

    public bool HasKey(string key)
    {
        _hasKey.Value = key;
        return _has.ExecuteScalar() is not null;
    }

    /// <summary>Every stored text value by key (tools and checks; not for a frame path).</summary>
    public IReadOnlyList<(string Key, string Value)> TextEntries()
    {
        var list = new List<(string, string)>();
        using var c = _db.CreateCommand();
        c.CommandText = "SELECT key, value FROM prefs WHERE kind = $t ORDER BY key;";
        c.Parameters.AddWithValue("$t", TextKind.ToString());
        using var r = c.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.IsDBNull(1) ? "" : r.GetValue(1)?.ToString() ?? ""));
        return list;
    }

    public void SetInt(string key, int value) => Write(key, IntKind, (long)value);
    public void SetFloat(string key, float value) => Write(key, FloatKind, (double)value);
    public void SetString(string key, string value) => Write(key, TextKind, value ?? "");

    private void Write(string key, char kind, object value)
    {
        Writes++;
        if (FramePathProbe?.Invoke() == true) FramePathWrites++;
        _setKey.Value = key;
        _setKind.Value = kind.ToString();
        _setValue.Value = value;
        try { _set.ExecuteNonQuery(); }
        catch (SqliteException e)
        {
            // a full disk or a vanished file must not stop the game; the value lives on until the next write
            Log.Error($"could not save '{key}' to {Path}: {e.Message}");
        }
    }

    public void Dispose()
    {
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
}
