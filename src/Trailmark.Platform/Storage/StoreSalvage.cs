using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Trailmark.Platform.Storage;

/// <summary>
/// Reads what a damaged store file still gives, through SQLite itself: the table in key order until the first
/// unreadable stretch, then on from keys just past it (each seek finds the next readable page), and the table
/// backwards from its end. The file is opened read-only and never changed.
/// </summary>
internal static class StoreSalvage
{
    public readonly record struct SalvagedRow(string Key, long Kind, object? Value);

    public sealed record Result(List<SalvagedRow> Rows, long? Total)
    {
        /// <summary>The lost count in words: exact when the file's pages could be counted, else "unknown".</summary>
        public string LostText => Total is { } t ? $"{Math.Max(0, t - Rows.Count)}" : "an unknown number (the damaged pages cannot be counted)";
    }

    private const int MaxSeeks = 20_000;

    public static Result Read(string path)
    {
        var rows = new Dictionary<string, SalvagedRow>(StringComparer.Ordinal);
        try
        {
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1,
            }.ToString());
            db.Open();
            if (HasPrefsTable(db))
            {
                Forward(db, rows);
                Backward(db, rows);
            }
        }
        catch (SqliteException)
        {
            // Not even the schema could be read: nothing is kept.
        }
        List<SalvagedRow> list = rows.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        return new Result(list, CountEntries(path, list.Count));
    }

    private static bool HasPrefsTable(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return (long)cmd.ExecuteScalar()! > 0;
    }

    /// <summary>Reads in key order from <paramref name="from"/> (inclusive) until the end or an error; returns the keys
    /// read that were new, and whether it reached the end.</summary>
    private static (int added, string? last, bool ended) Scan(SqliteConnection db, string? from, bool descending, Dictionary<string, SalvagedRow> rows)
    {
        int added = 0;
        string? last = null;
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM prefs" + (from == null ? "" : " WHERE key >= $from") + (descending ? " ORDER BY key DESC" : " ORDER BY key");
            if (from != null) cmd.Parameters.AddWithValue("$from", from);
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                string key = r.GetString(0);
                last = key;
                if (rows.ContainsKey(key)) continue;
                rows[key] = new SalvagedRow(key, r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2));
                added++;
            }
            return (added, last, true);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
        {
            return (added, last, false);
        }
    }

    private static void Forward(SqliteConnection db, Dictionary<string, SalvagedRow> rows)
    {
        (_, string? last, bool ended) = Scan(db, null, false, rows);
        for (int seeks = 0; !ended && seeks < MaxSeeks;)
        {
            // Seek to keys ever further past the last one read, until a seek lands on a page that reads.
            bool moved = false;
            foreach (string probe in KeysAfter(last))
            {
                if (++seeks >= MaxSeeks) break;
                (int added, string? l, bool e) = Scan(db, probe, false, rows);
                if (added == 0 && !e) continue;
                if (l != null) last = l;
                ended = e;
                moved = true;
                break;
            }
            if (!moved) break;
        }
    }

    private static void Backward(SqliteConnection db, Dictionary<string, SalvagedRow> rows) => Scan(db, null, true, rows);

    /// <summary>Keys a little and then ever further after <paramref name="key"/>: its last character raised, then the
    /// same on ever shorter prefixes, then every first character above its own.</summary>
    private static IEnumerable<string> KeysAfter(string? key)
    {
        if (!string.IsNullOrEmpty(key))
        {
            yield return key + "\0";
            for (int n = key.Length; n >= 1; n--)
                if (key[n - 1] < char.MaxValue) yield return key[..(n - 1)] + (char)(key[n - 1] + 1);
        }
        int first = string.IsNullOrEmpty(key) ? 0 : key[0] + 1;
        for (int c = first; c < 0x250; c++) yield return ((char)c).ToString();
    }

    /// <summary>
    /// The entries the file held, counted from its page headers: every cell of an index b-tree page (the table has no
    /// row ids, so each cell is one entry). Null when that cannot be told: the file has a write-ahead log with changes
    /// not in the main file, or a page is neither a b-tree page nor a free page.
    /// </summary>
    private static long? CountEntries(string path, int kept)
    {
        try
        {
            string wal = path + "-wal";
            if (File.Exists(wal) && new FileInfo(wal).Length > 0) return null;
            byte[] file = File.ReadAllBytes(path);
            if (file.Length < 100 || !file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return kept == 0 ? 0 : null;
            int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
            if (pageSize == 1) pageSize = 65536;
            if (pageSize < 512 || (pageSize & (pageSize - 1)) != 0) return null;
            int pages = (file.Length + pageSize - 1) / pageSize;
            var free = FreePages(file, pageSize, pages);
            long total = 0;
            for (int p = 2; p <= pages; p++)
            {
                if (free.Contains(p)) continue;
                int at = (p - 1) * pageSize;
                if (at + 8 > file.Length) return null;   // cut off mid-page: its cells cannot be counted
                byte type = file[at];
                int cells = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 3));
                switch (type)
                {
                    case 0x02 or 0x0A: total += cells; break;   // index b-tree pages: the entries
                    case 0x05 or 0x0D: break;                   // table b-tree pages: the schema
                    default:
                        // An overflow page starts with the next page's number; anything else is damage we cannot count.
                        if (!LooksLikeOverflow(file, at, pages)) return null;
                        break;
                }
            }
            return total;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static bool LooksLikeOverflow(byte[] file, int at, int pages) =>
        BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)) is var next && next <= pages;

    private static HashSet<int> FreePages(byte[] file, int pageSize, int pages)
    {
        var free = new HashSet<int>();
        int trunk = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(32));
        for (int guard = 0; trunk > 0 && trunk <= pages && guard < pages && free.Add(trunk); guard++)
        {
            int at = (trunk - 1) * pageSize;
            if (at + 8 > file.Length) break;
            int count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 4));
            for (int i = 0; i < count && at + 8 + i * 4 + 4 <= file.Length && i < pageSize / 4; i++)
                free.Add((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at + 8 + i * 4)));
            trunk = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
        }
        return free;
    }
}
