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
public sealed partial class Prefs : IDisposable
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

    private Prefs(SqliteConnection db, string path, string? notSavedReason = null)
    {
        _db = db;
        FilePath = path;
        NotSavedReason = notSavedReason;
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

    /// <summary>Entries read back from a damaged file into the fresh store (with <see cref="SetAsidePath"/>).</summary>
    public int SalvagedCount { get; private set; }

    /// <summary>Set when this session's progress is not kept on disk (the file is read-only, locked, on a full disk, or
    /// cannot be made): why, in a few words for the player (the log has the detail). Writes then live in memory for
    /// this session only.</summary>
    public string? NotSavedReason { get; private set; }

    /// <summary>Why the last write failed, while writes fail (cleared by the next write that commits).</summary>
    public string? LastWriteError { get; private set; }

    /// <summary>Raised once when progress stops being saved (at opening or at a failed write), with the reason;
    /// the engine shows it on screen.</summary>
    public event Action<string>? SavingFailed;

    /// <summary>How long opening waits for another process that holds the file locked.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(10);

    /// <summary>Opens (or creates) the store in <paramref name="dataFolder"/>. A damaged file has what can still be read
    /// copied into a fresh store and is moved aside under a dated name. A file that is sound but cannot be written
    /// (read-only, locked, a full disk) is left where it is, untouched, and the session runs on what it could read.</summary>
    public static Prefs Open(string dataFolder) => Open(dataFolder, DefaultLockWait);

    public static Prefs Open(string dataFolder, TimeSpan lockWait)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(path))
            return NotSaved(path, [], "the save file is a folder", $"{path} is a folder, not a store file; it was left as it is");
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotSaved(path, [], "the data folder cannot be made", $"the data folder {dataFolder} cannot be made ({e.Message})");
        }

        SqliteConnection? db = null;
        try
        {
            db = Connect(path, lockWait);
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
            {
                List<Row> rows = ReadRows(db);
                db.Dispose();
                return NotSaved(path, rows, "the save file is read-only", $"the store {path} is read-only");
            }
            return new Prefs(db, path);
        }
        catch (Exception e) when (e is DamagedStoreException || e is SqliteException s && IsDamage(s))
        {
            db?.Dispose();
            return SetAsideAndSalvage(path, e.Message, lockWait);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            db?.Dispose();
            // Not damage: locked, read-only, out of space, no access. The file stays where it is, as it is.
            // A locked file has been waited for already: read it as it stands on disk, without taking a lock.
            bool locked = e is SqliteException { SqliteErrorCode: var c } && (c & 0xff) is 5 or 6;
            List<Row>? rows = TryReadOnly(path, lockWait, locked, out string? readError);
            string why = Describe(e);
            string said = $"{why}: {e.Message}";
            return rows == null
                ? NotSaved(path, [], why, File.Exists(path) ? $"the store {path} cannot be read ({said}; read-only: {readError})" : $"the store {path} cannot be made ({said})")
                : NotSaved(path, rows, why, $"the store {path} cannot be written ({said}); it was left as it is");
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

    private readonly record struct Row(string Key, long Kind, object? Value);

    /// <summary>A session store over what could be read; the file is not touched again.</summary>
    private static Prefs NotSaved(string path, List<Row> rows, string reason, string detail)
    {
        string message = $"progress cannot be saved: {detail}; this session starts with the {rows.Count} entries that could be read and keeps its changes in memory only";
        Log.Warn(message);
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        CreateSchema(db);
        Insert(db, rows);
        return new Prefs(db, path, reason);
    }

    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) is 11 /* CORRUPT */ or 26 /* NOTADB */;

    private static string Describe(Exception e) => e switch
    {
        SqliteException s when (s.SqliteErrorCode & 0xff) is 5 or 6 => "another program is using the save file",
        SqliteException s when (s.SqliteErrorCode & 0xff) is 13 => "the disk is full",
        SqliteException s when (s.SqliteErrorCode & 0xff) is 8 => "the save file is read-only",
        SqliteException s when (s.SqliteErrorCode & 0xff) is 14 or 3 or 23 => "the data folder cannot be written",
        SqliteException s when (s.SqliteErrorCode & 0xff) is 10 => "the disk reported an error",
        _ => $"the save file cannot be used ({e.Message})",
    };

    private static SqliteConnection Open(string path, SqliteOpenMode mode, TimeSpan lockWait, bool immutable = false)
    {
        // An immutable open reads the main file as it is, with no lock and no -shm (for a folder that cannot be written).
        string source = immutable ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path;
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = (int)Math.Ceiling(lockWait.TotalSeconds),
        }.ToString());
        try
        {
            db.Open();
            Exec(db, $"PRAGMA busy_timeout = {(long)lockWait.TotalMilliseconds}");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string path, TimeSpan lockWait)
    {
        SqliteConnection db = Open(path, SqliteOpenMode.ReadWriteCreate, lockWait);
        try
        {
            CheckShape(db);
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1) return db;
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

    /// <summary>Everything that decides whether the file is ours only reads, so a file that is set aside keeps its bytes.</summary>
    private static void CheckShape(SqliteConnection db)
    {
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
            try
            {
                using var probe = db.CreateCommand();
                probe.CommandText = "SELECT key, kind, value FROM prefs LIMIT 1";
                using var r = probe.ExecuteReader();
                r.Read();
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xff) == 1 /* ERROR: no such column */)
            {
                throw new DamagedStoreException($"the prefs table is not ours ({e.Message})");
            }
        }
    }

    /// <summary>Reads a sound store that cannot be written; null when even that fails.</summary>
    private static List<Row>? TryReadOnly(string path, TimeSpan lockWait, bool locked, out string? error)
    {
        error = null;
        if (!File.Exists(path)) return [];
        foreach (bool immutable in locked ? new[] { true } : new[] { false, true })
        {
            try
            {
                using SqliteConnection db = Open(path, SqliteOpenMode.ReadOnly, immutable ? TimeSpan.Zero : lockWait, immutable);
                CheckShape(db);
                return ReadRows(db);
            }
            catch (Exception e) when (e is SqliteException or DamagedStoreException or IOException or UnauthorizedAccessException)
            {
                error = e is SqliteException s ? Describe(s) : e.Message;
            }
        }
        return null;
    }

    private static List<Row> ReadRows(SqliteConnection db)
    {
        var rows = new List<Row>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        if (cmd.ExecuteScalar() == null) return rows;
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (!r.IsDBNull(0) && !r.IsDBNull(1)) rows.Add(ReadRow(r));
        return rows;
    }

    private static Row ReadRow(SqliteDataReader r) => new(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2));

    private static void Insert(SqliteConnection db, List<Row> rows)
    {
        using var tx = db.BeginTransaction();
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES($k, $t, $v)";
        SqliteParameter k = cmd.Parameters.Add("$k", SqliteType.Text), t = cmd.Parameters.Add("$t", SqliteType.Integer);
        SqliteParameter v = cmd.Parameters.Add("$v", SqliteType.Blob);
        foreach (Row row in rows)
        {
            k.Value = row.Key;
            t.Value = row.Kind;
            v.Value = row.Value ?? DBNull.Value;
            v.SqliteType = row.Value switch { long => SqliteType.Integer, double => SqliteType.Real, string => SqliteType.Text, _ => SqliteType.Blob };
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    private static void CreateSchema(SqliteConnection db) =>
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID");

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Copies what a damaged file still gives into a fresh store and moves the damaged file aside. When the
    /// file cannot be moved or the fresh store cannot be made, the session runs on the salvaged entries.</summary>
    private static Prefs SetAsideAndSalvage(string path, string damage, TimeSpan lockWait)
    {
        StoreSalvage.Result salvage = StoreSalvage.Read(path);
        var rows = salvage.Rows.Select(r => new Row(r.Key, r.Kind, r.Value)).ToList();
        string aside;
        try
        {
            aside = SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return NotSaved(path, rows, "the damaged save file cannot be moved aside", $"the store {path} is damaged ({damage}) and cannot be moved aside ({e.Message})");
        }
        Log.Warn($"the store {path} is damaged ({damage}); it was moved to {aside} and a fresh store was started with the entries " +
                 $"that could still be read: kept {rows.Count}, lost {salvage.LostText}");
        try
        {
            SqliteConnection db = Connect(path, lockWait);
            try
            {
                Insert(db, rows);
            }
            catch
            {
                db.Dispose();
                throw;
            }
            return new Prefs(db, path) { SetAsidePath = aside, SalvagedCount = rows.Count };
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return NotSaved(path, rows, Describe(e), $"a fresh store {path} cannot be made ({Describe(e)})");
        }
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
        // Read whole before the copy changes, so a read that fails half-way leaves the copy as it was.
        List<Row> rows = ReadRows(_db);
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        foreach (Row row in rows)
        {
            switch ((PrefKind)row.Kind)
            {
                case PrefKind.Int: if (row.Value is long l) _ints[row.Key] = (int)l; else if (row.Value is double d0) _ints[row.Key] = (int)d0; break;
                // SQLite has no NaN: it is kept as NULL
                case PrefKind.Float: _floats[row.Key] = row.Value switch { double d => (float)d, long l2 => l2, _ => float.NaN }; break;
                case PrefKind.String: _strings[row.Key] = row.Value switch { string t => t, null => "", byte[] b => System.Text.Encoding.UTF8.GetString(b), var o => Convert.ToString(o, CultureInfo.InvariantCulture) ?? "" }; break;
            }
        }
    }

    private long ReadDataVersion() => (long)_dataVersion.ExecuteScalar()!;

    /// <summary>Tells a handler added after opening that this session's progress is not being saved.</summary>
    public void ReplayNotice(Action<string> handler)
    {
        string? reason = NotSavedReason ?? LastWriteError;
        if (reason != null) handler(reason);
    }

    /// <summary>Takes in what another process wrote since the last check (cheap when nothing changed); the engine
    /// calls it once a frame.</summary>
    public void Refresh()
    {
        if (_disposed) return;
        try
        {
            long v = ReadDataVersion();
            if (v == _lastDataVersion) return;
            LoadAll();
            _lastDataVersion = v;
        }
        catch (SqliteException e)
        {
            // The copy in memory stays as it was; the next frame asks again.
            Log.OncePer($"prefs-refresh:{FilePath}", LogLevel.Warning, $"the store {FilePath} could not be read for changes from other processes ({Describe(e)})");
        }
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
            if (LastWriteError == null)
            {
                Log.Warn($"progress cannot be saved: the store {FilePath} refused a write ({Describe(e)}); it is tried again at every change");
                SavingFailed?.Invoke(Describe(e));
            }
            LastWriteError = Describe(e);
            throw new IOException($"the store could not save '{key}': {e.Message}", e);
        }
        if (LastWriteError != null)
        {
            LastWriteError = null;
            Log.Info($"the store {FilePath} takes writes again");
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
