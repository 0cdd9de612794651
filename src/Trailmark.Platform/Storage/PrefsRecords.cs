using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Trailmark.Platform.Storage;

// Binary records beside the typed entries: for what is one whole thing rather than many small values (a recorded
// drive, say), each in a table of its own in the same file.
public sealed partial class Prefs
{
    [GeneratedRegex("^[a-z][a-z0-9_]{0,31}$")]
    private static partial Regex RecordTableName();

    private readonly HashSet<string> _recordTables = new(StringComparer.Ordinal);

    /// <summary>
    /// The record stored under <paramref name="key"/> in <paramref name="table"/>, or null when there is none, or when
    /// it cannot be read (a table of another shape, a read error): that is logged, never thrown. Records are read
    /// from the file each time, not kept in memory.
    /// </summary>
    public byte[]? GetRecord(string table, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            EnsureRecordTable(table);
            using var cmd = _db.CreateCommand();
            cmd.CommandText = $"SELECT data FROM {table} WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            object? v = cmd.ExecuteScalar();
            return v as byte[];
        }
        catch (SqliteException e)
        {
            Log.Warn($"the record '{key}' of {table} in {FilePath} cannot be read ({e.Message}); it counts as absent");
            return null;
        }
    }

    /// <summary>Stores <paramref name="data"/> under <paramref name="key"/> in <paramref name="table"/>, committed before
    /// it returns. A write the store refuses throws an <see cref="IOException"/>, as the entries' writes do.</summary>
    public void SetRecord(string table, string key, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            EnsureRecordTable(table);
            using var cmd = _db.CreateCommand();
            cmd.CommandText = $"INSERT INTO {table}(key, data) VALUES($k, $d) ON CONFLICT(key) DO UPDATE SET data = excluded.data";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.Add("$d", SqliteType.Blob).Value = data.ToArray();
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Warn($"the record '{key}' of {table} cannot be saved in {FilePath} ({Describe(e)})");
            throw new IOException($"the store could not save record '{key}' of {table}: {e.Message}", e);
        }
    }

    /// <summary>Removes the record under <paramref name="key"/> in <paramref name="table"/>, if there is one.</summary>
    public void RemoveRecord(string table, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            EnsureRecordTable(table);
            using var cmd = _db.CreateCommand();
            cmd.CommandText = $"DELETE FROM {table} WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException($"the store could not remove record '{key}' of {table}: {e.Message}", e);
        }
    }

    // A table name is part of the statement's text (SQL has no parameters for names), so only plain lower-case
    // names are taken, and never the entries' own table.
    private void EnsureRecordTable(string table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!RecordTableName().IsMatch(table) || table == "prefs" || table.StartsWith("sqlite", StringComparison.Ordinal))
            throw new ArgumentException($"'{table}' cannot name a table of records", nameof(table));
        if (_recordTables.Contains(table)) return;
        Exec(_db, $"CREATE TABLE IF NOT EXISTS {table}(key TEXT PRIMARY KEY NOT NULL, data BLOB NOT NULL) WITHOUT ROWID");
        _recordTables.Add(table);
    }
}
