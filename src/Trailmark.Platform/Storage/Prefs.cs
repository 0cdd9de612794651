using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Trailmark.Platform.Storage;

/// <summary>The kind of a stored entry.</summary>
public enum PrefKind { Int = 1, Float = 2, String = 3 }

/// <summary>
/// The persistent key-value store: typed entries (32-bit int, 32-bit float, text) under exact, case-sensitive keys.
/// It lives in prefs.db (SQLite, WAL); every write is committed before the call returns, so a killed process keeps
/// every write it made. Reads come from an in-memory copy, refreshed from the file when another process changed it.
/// </summary>
public sealed class Prefs : IDisposable
{
    public const string FileName = "prefs.db";

    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _pKey, _pKind, _pValue;
    private readonly SqliteCommand _dataVersion;
    private long _lastDataVersion;
    private bool _disposed;

    private Prefs(SqliteConnection db, string path)
    {
        _db = db;
        FilePath = path;
        _upsert = db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$t", SqliteType.Integer);
        _pValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
        _upsert.Prepare();
        _dataVersion = db.CreateCommand();
        _dataVersion.CommandText = "PRAGMA data_version";
        LoadAll();
        _lastDataVersion = ReadDataVersion();
    }

    /// <summary>The store file, or ":memory:" for a store that is not kept.</summary>
    public string FilePath { get; }

    /// <summary>Set when the file on disk could not be used and was moved aside at opening; the moved file's path.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>. A file that is not a usable store is
    /// moved aside under a dated name and a fresh store starts.</summary>
    public static Prefs Open(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, FileName);
        try
        {
            return new Prefs(Connect(path), path);
        }
        catch (Exception e) when (e is SqliteException or DamagedStoreException)
        {
            string aside = SetAside(path);
            Log.Warn($"the store {path} could not be opened ({e.Message}); it was moved to {aside} and a fresh store was started");
            var fresh = new Prefs(Connect(path), path) { SetAsidePath = aside };
            return fresh;
        }
    }

    /// <summary>A store that lives in memory only (tools and tests that must not touch a file).</summary>
    public static Prefs InMemory()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateSchema(db);
        return new Prefs(db, ":memory:");
    }

    private static SqliteConnection Connect(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA busy_timeout = 10000");
            // Everything that decides whether the file is ours only reads, so a file that is set aside keeps its bytes.
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                string? result = check.ExecuteScalar() as string;
                if (result != "ok") throw new DamagedStoreException($"integrity check said: {result}");
            }
            bool hasTables, hasPrefs;
            using (var tables = db.CreateCommand())
            {
                tables.CommandText = "SELECT count(*), count(*) FILTER (WHERE name = 'prefs') FROM sqlite_master WHERE type = 'table'";
                using var r = tables.ExecuteReader();
                r.Read();
                hasTables = r.GetInt64(0) > 0;
                hasPrefs = r.GetInt64(1) > 0;
            }
            if (hasTables && !hasPrefs)
                throw new DamagedStoreException("the file is a database of something else (it has no prefs table)");
            if (hasPrefs)
            {
                // A prefs table of another shape fails here, before anything is written to the file.
                using var probe = db.CreateCommand();
                probe.CommandText = "SELECT key, kind, value FROM prefs LIMIT 1";
                using var r = probe.ExecuteReader();
                r.Read();
            }
            Exec(db, "PRAGMA journal_mode = WAL");
            // NORMAL in WAL mode: a commit is in the log before the call returns, so a killed process loses nothing.
            Exec(db, "PRAGMA synchronous = NORMAL");
            CreateSchema(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void CreateSchema(SqliteConnection db) =>
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID");

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string SetAside(string path)
    {
        SqliteConnection.ClearAllPools();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, aside);
        foreach (string side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, aside + side);
        return aside;
    }

    private void LoadAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            switch ((PrefKind)r.GetInt32(1))
            {
                case PrefKind.Int: if (!r.IsDBNull(2)) _ints[key] = (int)r.GetInt64(2); break;
                // SQLite has no NaN: it is kept as NULL
                case PrefKind.Float: _floats[key] = r.IsDBNull(2) ? float.NaN : (float)r.GetDouble(2); break;
                case PrefKind.String: _strings[key] = r.IsDBNull(2) ? "" : r.GetString(2); break;
            }
        }
    }

    private long ReadDataVersion() => (long)_dataVersion.ExecuteScalar()!;

    /// <summary>Takes in what another process wrote since the last check (cheap when nothing changed); the engine
    /// calls it once a frame.</summary>
    public void Refresh()
    {
        if (_disposed) return;
        long v = ReadDataVersion();
        if (v == _lastDataVersion) return;
        _lastDataVersion = v;
        LoadAll();
    }

    // ---- reads ----

    public int GetInt(string key) => _ints.TryGetValue(key, out int v) ? v : 0;
    public int GetInt(string key, int defaultValue) => _ints.TryGetValue(key, out int v) ? v : defaultValue;
    public float GetFloat(string key) => _floats.TryGetValue(key, out float v) ? v : 0f;
    public float GetFloat(string key, float defaultValue) => _floats.TryGetValue(key, out float v) ? v : defaultValue;
    public string GetString(string key) => _strings.TryGetValue(key, out string? v) ? v : "";
    public string GetString(string key, string defaultValue) => _strings.TryGetValue(key, out string? v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public PrefKind? KindOf(string key) =>
        _ints.ContainsKey(key) ? PrefKind.Int : _floats.ContainsKey(key) ? PrefKind.Float : _strings.ContainsKey(key) ? PrefKind.String : null;

    /// <summary>Every entry, sorted by key (for the state dump).</summary>
    public SortedDictionary<string, object> Snapshot()
    {
        var all = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in _ints) all[k] = v;
        foreach (var (k, v) in _floats) all[k] = v;
        foreach (var (k, v) in _strings) all[k] = v;
        return all;
    }

    public int Count => _ints.Count + _floats.Count + _strings.Count;

    // ---- writes: committed before they return ----

    public void SetInt(string key, int value)
    {
        Write(key, PrefKind.Int, (long)value);
        _floats.Remove(key);
        _strings.Remove(key);
        _ints[key] = value;
    }

    public void SetFloat(string key, float value)
    {
        Write(key, PrefKind.Float, (double)value);
        _ints.Remove(key);
        _strings.Remove(key);
        _floats[key] = value;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PrefKind.String, value);
        _ints.Remove(key);
        _floats.Remove(key);
        _strings[key] = value;
    }

    private void Write(string key, PrefKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _pKey.Value = key;
        _pKind.Value = (int)kind;
        _pValue.Value = value is double d && double.IsNaN(d) ? DBNull.Value : value;
        _pValue.SqliteType = kind switch { PrefKind.Int => SqliteType.Integer, PrefKind.Float => SqliteType.Real, _ => SqliteType.Text };
        try
        {
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"the store could not save '{key}': {e.Message}", e);
        }
        // Our own commit bumps nothing in data_version, so this process's copy stays valid without a reload.
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _dataVersion.Dispose();
        _db.Dispose();
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
}
