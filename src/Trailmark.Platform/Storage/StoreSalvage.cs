using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Trailmark.Platform.Storage;

/// <summary>
/// Reads what a damaged store file still gives, through SQLite itself, from a working copy (the damaged file is
/// never changed): the table in key order until the first unreadable stretch, then on from keys just past it (each
/// seek finds the next readable page), and the table backwards from its end. Pages that the table can no longer
/// reach (a damaged page above them in its tree) are then read one by one: each page of the table's kind is named
/// in the copy's schema as the root of a table of its own, so SQLite reads it and whatever lies below it.
/// </summary>
internal static class StoreSalvage
{
    public readonly record struct SalvagedRow(string Key, long Kind, object? Value);

    /// <summary>What was read, and what the page headers say was there: the entries counted on pages that still look
    /// like pages of the table, and the pages that do not (their entries cannot be counted). Null counts: the file
    /// could not be read as pages at all.</summary>
    public sealed record Result(List<SalvagedRow> Rows, long? Counted, int UnreadablePages, int Pages)
    {
        public string LostText
        {
            get
            {
                if (Counted is not { } counted) return "an unknown number (the file's pages cannot be read)";
                long lost = Math.Max(0, counted - Rows.Count);
                return UnreadablePages == 0 ? $"{lost}"
                    : $"{(lost > 0 ? $"at least {lost}, and" : "")} those on {UnreadablePages} unreadable page{(UnreadablePages == 1 ? "" : "s")} of {Pages}".Trim();
            }
        }
    }

    private const int MaxSeeks = 20_000;

    public static Result Read(string path)
    {
        var rows = new Dictionary<string, SalvagedRow>(StringComparer.Ordinal);
        string? work = null;
        try
        {
            work = Directory.CreateTempSubdirectory("trailmark-salvage-").FullName;
            string copy = Copy(path, work);
            using (SqliteConnection db = OpenCopy(copy, SqliteOpenMode.ReadOnly))
            {
                if (HasPrefsTable(db))
                {
                    Forward(db, "prefs", rows);
                    Scan(db, "prefs", null, true, rows);
                }
            }
            SqliteConnection.ClearAllPools();
            ReadPages(copy, rows);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or InvalidCastException or ArgumentException
                                      or IOException or UnauthorizedAccessException)
        {
            // Not even the schema could be read (or the reading ended on a value it cannot take): what was read is kept.
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            if (work != null) try { Directory.Delete(work, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        List<SalvagedRow> list = rows.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        (long? counted, int unreadable, int pages) = CountEntries(path);
        return new Result(list, counted, unreadable, pages);
    }

    /// <summary>
    /// A working copy to read from, so the damaged file gains no -shm or -wal beside it. A page cut off by a short
    /// file would read as zeros past the cut (records that look whole but hold zeros): the copy keeps the whole pages
    /// only and stands an empty page, which reads as damage, for every page the header counts beyond them.
    /// </summary>
    private static string Copy(string path, string work)
    {
        string copy = Path.Combine(work, Prefs.FileName);
        byte[] file = File.ReadAllBytes(path);
        int pageSize = PageSize(file);
        if (pageSize > 0)
        {
            long whole = file.Length / pageSize;
            long header = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(28));
            long pages = header > whole && header < whole + 100_000 ? header : whole;
            using var output = new FileStream(copy, FileMode.Create, FileAccess.Write);
            output.Write(file, 0, (int)(whole * pageSize));
            output.Write(new byte[(pages - whole) * pageSize]);
        }
        else
        {
            File.WriteAllBytes(copy, file);
        }
        if (File.Exists(path + "-wal")) File.Copy(path + "-wal", copy + "-wal");
        return copy;
    }

    private static bool HasPrefsTable(SqliteConnection db)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
        return (long)cmd.ExecuteScalar()! > 0;
    }

    /// <summary>Reads in key order from <paramref name="from"/> (inclusive) until the end or an error; returns the keys
    /// read that were new, and whether it reached the end.</summary>
    private static (int added, string? last, bool ended) Scan(SqliteConnection db, string table, string? from, bool descending, Dictionary<string, SalvagedRow> rows)
    {
        int added = 0;
        string? last = null;
        try
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT key, kind, value FROM {table}" + (from == null ? "" : " WHERE key >= $from") + (descending ? " ORDER BY key DESC" : " ORDER BY key");
            if (from != null) cmd.Parameters.AddWithValue("$from", from);
            using SqliteDataReader r = cmd.ExecuteReader();
            while (r.Read())
            {
                // A damaged record can read as NULL where the table allows none: it is not an entry.
                if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                string key = r.GetString(0);
                last = key;
                if (rows.ContainsKey(key)) continue;
                rows[key] = new SalvagedRow(key, r.GetInt64(1), r.IsDBNull(2) ? null : r.GetValue(2));
                added++;
            }
            return (added, last, true);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or InvalidOperationException or OverflowException)
        {
            return (added, last, false);
        }
    }

    private static void Forward(SqliteConnection db, string table, Dictionary<string, SalvagedRow> rows)
    {
        (_, string? last, bool ended) = Scan(db, table, null, false, rows);
        for (int seeks = 0; !ended && seeks < MaxSeeks;)
        {
            // Seek to keys ever further past the last one read, until a seek lands on a page that reads.
            bool moved = false;
            foreach (string probe in KeysAfter(last))
            {
                if (++seeks >= MaxSeeks) break;
                (int added, string? l, bool e) = Scan(db, table, probe, false, rows);
                if (added == 0 && !e) continue;
                if (l != null) last = l;
                ended = e;
                moved = true;
                break;
            }
            if (!moved) break;
        }
    }

    private static SqliteConnection OpenCopy(string copy, SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = copy,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        db.Open();
        return db;
    }

    /// <summary>Reads every page of the table's kind (index b-tree pages that are not free) as a table of its own.
    /// An entry found on two pages with two values is left out: one of them is stale and nothing tells which.</summary>
    private static void ReadPages(string copy, Dictionary<string, SalvagedRow> rows)
    {
        byte[] file = File.ReadAllBytes(copy);
        int pageSize = PageSize(file);
        if (pageSize == 0) return;
        int pages = file.Length / pageSize;
        HashSet<int> free = FreePages(file, pageSize, pages);
        List<int> roots = Enumerable.Range(2, Math.Max(0, pages - 1))
            .Where(p => !free.Contains(p) && file[(p - 1) * pageSize] is 0x02 or 0x0A).ToList();
        if (roots.Count == 0) return;
        using (SqliteConnection db = OpenCopy(copy, SqliteOpenMode.ReadWrite))
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA writable_schema = ON";
            cmd.ExecuteNonQuery();
            using var tx = db.BeginTransaction();
            cmd.Transaction = tx;
            foreach (int p in roots)
            {
                cmd.CommandText = $"INSERT INTO sqlite_master(type, name, tbl_name, rootpage, sql) VALUES('table', 'page_{p}', 'page_{p}', {p}, " +
                                  $"'CREATE TABLE page_{p}(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value BLOB) WITHOUT ROWID')";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        SqliteConnection.ClearAllPools();
        var found = new Dictionary<string, SalvagedRow>(StringComparer.Ordinal);
        var conflicting = new HashSet<string>(StringComparer.Ordinal);
        using (SqliteConnection db = OpenCopy(copy, SqliteOpenMode.ReadOnly))
        {
            foreach (int p in roots)
            {
                var onPage = new Dictionary<string, SalvagedRow>(StringComparer.Ordinal);
                Forward(db, $"page_{p}", onPage);
                foreach (var (key, row) in onPage)
                {
                    if (rows.ContainsKey(key)) continue;
                    if (found.TryGetValue(key, out SalvagedRow other) && !Same(other, row)) conflicting.Add(key);
                    else found[key] = row;
                }
            }
        }
        foreach (var (key, row) in found)
            if (!conflicting.Contains(key)) rows[key] = row;
    }

    private static bool Same(SalvagedRow a, SalvagedRow b) =>
        a.Kind == b.Kind && (a.Value is byte[] x && b.Value is byte[] y ? x.AsSpan().SequenceEqual(y) : Equals(a.Value, b.Value));

    private static int PageSize(byte[] file)
    {
        if (file.Length < 100 || !file.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return 0;
        int size = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
        if (size == 1) size = 65536;
        return size >= 512 && (size & (size - 1)) == 0 ? size : 0;
    }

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
    /// The entries the file's pages hold, from their headers: every cell of an index b-tree page is one entry (the
    /// table has no row ids), and a page that is neither a b-tree page nor a free page is unreadable. Pages the header
    /// counts past the end of a cut-off file are unreadable too. A write-ahead log with changes makes the main file
    /// out of date, so nothing is counted then.
    /// </summary>
    private static (long? counted, int unreadable, int pages) CountEntries(string path)
    {
        try
        {
            string wal = path + "-wal";
            if (File.Exists(wal) && new FileInfo(wal).Length > 0) return (null, 0, 0);
            byte[] file = File.ReadAllBytes(path);
            int pageSize = PageSize(file);
            if (pageSize == 0) return (null, 0, 0);
            int inFile = (file.Length + pageSize - 1) / pageSize;
            long header = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(28));
            int pages = header > inFile && header < inFile + 1_000_000 ? (int)header : inFile;
            HashSet<int> free = FreePages(file, pageSize, inFile);
            long total = 0;
            int unreadable = 0;
            for (int p = 2; p <= pages; p++)
            {
                if (free.Contains(p)) continue;
                int at = (p - 1) * pageSize;
                if (at + 8 > file.Length) { unreadable++; continue; }
                switch (file[at])
                {
                    case 0x02 or 0x0A: total += BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 3)); break;
                    case 0x05 or 0x0D: break;   // table b-tree pages: the schema
                    default: unreadable++; break;   // damage, or an overflow page of a long value: not counted either way
                }
            }
            return (total, unreadable, pages);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, 0, 0);
        }
    }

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
