using System.Buffers.Binary;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Trailmark.Platform.Storage;
using Trailmark.Platform.Tests;
using Trailmark.Platform.Tests.Storage;
using static Trailmark.Platform.Tests.Storage.FolderRights;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// The game started on damaged and hostile data folders: it starts in every case, never ends on an unhandled
/// exception, keeps every entry it can read, moves nothing that is not damaged, and says what happened.
/// </summary>
public sealed class HostileDataFolderTests : IDisposable
{
    private const int Entries = 304;
    private readonly TempFolder _temp = GameProcess.TempDir();
    private string _dir => _temp.Path;
    private readonly List<Action> _undo = new();

    public void Dispose()
    {
        for (int i = _undo.Count - 1; i >= 0; i--) _undo[i]();
        SqliteConnection.ClearAllPools();
        _temp.Dispose();
    }

    private string StorePath => Path.Combine(_dir, Prefs.FileName);

    /// <summary>What the game said and kept.</summary>
    private sealed record Outcome(int Code, string Err, Dictionary<string, JsonElement> Prefs, string[] Files);

    private Outcome RunGame()
    {
        var (code, output, err) = GameProcess.Run(new[] { "--headless", "--frames", "20", "--fixed-dt", "0.02", "--data-dir", _dir, "--dump-prefs" });
        Assert.DoesNotContain("Unhandled exception", err);
        Assert.DoesNotContain("   at ", err);   // no stack trace anywhere
        Assert.True(code == 0, $"exit {code}: {err}");
        var prefs = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(output.Trim().Split('\n')[^1])!;
        string[] files = Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).Order().ToArray()!;
        return new Outcome(code, err, prefs, files);
    }

    /// <summary>A healthy store: ints, floats and texts, long enough to fill a few pages.</summary>
    private Dictionary<string, object> Seed()
    {
        var seeded = new Dictionary<string, object>();
        using (Prefs p = Prefs.Open(_dir))
        {
            for (int i = 0; i < Entries; i++)
            {
                string key = (i % 3) switch { 0 => $"Car{i}", 1 => $"LapTime{i}", _ => $"name{i}" };
                switch (i % 3)
                {
                    case 0: p.SetInt(key, i * 7); seeded[key] = i * 7; break;
                    case 1: p.SetFloat(key, i + 0.25f); seeded[key] = i + 0.25f; break;
                    default: string v = new('x', 20 + i % 40); p.SetString(key, v); seeded[key] = v; break;
                }
            }
        }
        SqliteConnection.ClearAllPools();
        Assert.False(File.Exists(StorePath + "-wal") && new FileInfo(StorePath + "-wal").Length > 0, "the seed store was not checkpointed");
        return seeded;
    }

    /// <summary>Every seeded entry the game shows has its seeded value; returns how many it shows.</summary>
    private static int KeptOf(Dictionary<string, object> seeded, Outcome o)
    {
        int kept = 0;
        foreach (var (key, value) in seeded)
        {
            if (!o.Prefs.TryGetValue(key, out JsonElement got)) continue;
            kept++;
            switch (value)
            {
                case int i: Assert.Equal(i, got.GetInt32()); break;
                case float f: Assert.Equal(f, got.GetSingle()); break;
                case string s: Assert.Equal(s, got.GetString()); break;
            }
        }
        return kept;
    }

    public static TheoryData<string> DamagedCases => new() { "truncated", "random bytes", "one bad page" };

    [Theory]
    [MemberData(nameof(DamagedCases))]
    public void A_damaged_store_keeps_what_can_be_read_and_is_moved_aside(string damage)
    {
        Dictionary<string, object> seeded = Seed();
        int lostAtMost = Damage(damage);
        byte[] damaged = File.ReadAllBytes(StorePath);

        Outcome o = RunGame();
        int kept = KeptOf(seeded, o);
        Assert.InRange(kept, Entries - lostAtMost, Entries);
        string aside = Assert.Single(o.Files, f => f.StartsWith("prefs.db.damaged-", StringComparison.Ordinal));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_dir, aside)));
        Assert.Contains($"kept {kept}, lost ", o.Err);
        if (damage == "random bytes") Assert.Equal(0, kept);

        // The fresh store holds the salvage, and the next start is a plain one.
        using Prefs again = Prefs.Open(_dir);
        Assert.Null(again.SetAsidePath);
        Assert.Null(again.NotSavedReason);
        Assert.True(again.Count >= kept);
    }

    /// <summary>Damages the seeded store; returns how many entries the damage may take at most.</summary>
    private int Damage(string damage)
    {
        byte[] file = File.ReadAllBytes(StorePath);
        switch (damage)
        {
            case "truncated":
                {
                    // Cut in the middle of the last page: the entries of the whole pages before the cut stay readable.
                    int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
                    int cut = file.Length - pageSize / 2;
                    int lastPage = file.Length / pageSize;
                    Assert.Equal(0x0A, file[(lastPage - 1) * pageSize]);
                    File.WriteAllBytes(StorePath, file[..cut]);
                    return BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan((lastPage - 1) * pageSize + 3));
                }
            case "random bytes":
                var junk = new byte[file.Length];
                new Random(3).NextBytes(junk);
                File.WriteAllBytes(StorePath, junk);
                return Entries;
            default:
                {
                    // The leaf page in the middle of the table, overwritten with noise: only its own entries may go.
                    int pageSize = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(16));
                    var leaves = Enumerable.Range(2, file.Length / pageSize - 1).Where(p => file[(p - 1) * pageSize] == 0x0A).ToList();
                    Assert.True(leaves.Count >= 3, $"the seed store has {leaves.Count} leaf pages");
                    int page = leaves[leaves.Count / 2];
                    int at = (page - 1) * pageSize;
                    int cells = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 3));
                    new Random(5).NextBytes(file.AsSpan(at, pageSize));
                    File.WriteAllBytes(StorePath, file);
                    return cells;
                }
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_store_is_left_alone_and_the_session_runs_unsaved()
    {
        Directory.CreateDirectory(StorePath);
        File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
        Outcome o = RunGame();
        Assert.True(Directory.Exists(StorePath));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(StorePath, "keep.txt")));
        Assert.DoesNotContain(o.Files, f => f.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains("progress cannot be saved", o.Err);
        Assert.Contains("is a folder", o.Err);
    }

    public static TheoryData<string> ReadOnlyCases => new() { "read-only file", "read-only folder", "read-only folder, no store" };

    [RootTheory]
    [MemberData(nameof(ReadOnlyCases))]
    public void A_store_that_cannot_be_written_is_read_left_untouched_and_reported(string which)
    {
        Dictionary<string, object> seeded = which.EndsWith("no store", StringComparison.Ordinal) ? new() : Seed();
        string[] before = Directory.EnumerateFileSystemEntries(_dir).Select(Path.GetFileName).Order().ToArray()!;
        byte[]? bytes = seeded.Count > 0 ? File.ReadAllBytes(StorePath) : null;
        // Root passes over file modes, so the file or folder is made immutable instead, which binds root too.
        MakeImmutable(which == "read-only file" ? StorePath : _dir);

        Outcome o = RunGame();
        Assert.Equal(seeded.Count, KeptOf(seeded, o));
        Assert.Contains("progress cannot be saved", o.Err);
        if (which == "read-only folder")
        {
            Assert.Equal(before, o.Files);
            Assert.Contains("cannot be written", o.Err);
        }
        if (which == "read-only file")
        {
            Assert.Contains("read-only", o.Err);
            Assert.DoesNotContain(o.Files, f => f.Contains("damaged", StringComparison.Ordinal));
        }
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(StorePath));
    }

    private void MakeImmutable(string path)
    {
        Assert.Equal(0, Tool("chattr", "+i", path));
        _undo.Add(() => Tool("chattr", "-i", path));
    }

    [Fact]
    public void A_store_another_process_holds_locked_is_not_moved_and_keeps_everything()
    {
        Dictionary<string, object> seeded = Seed();
        byte[] bytes = File.ReadAllBytes(StorePath);
        Outcome o;
        // This test process holds the lock; the game is another process, so SQLite's file locks keep it out.
        using (var locker = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            locker.Open();
            using var cmd = locker.CreateCommand();
            cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "BEGIN EXCLUSIVE";
            cmd.ExecuteNonQuery();
            cmd.CommandText = "SELECT count(*) FROM prefs";
            Assert.Equal((long)Entries, cmd.ExecuteScalar());
            o = RunGame();
            cmd.CommandText = "ROLLBACK";
            cmd.ExecuteNonQuery();
        }
        // Read as it stands on disk, without a lock: the session has every entry, and says it cannot save.
        Assert.Equal(Entries, KeptOf(seeded, o));
        Assert.Contains("locked", o.Err);
        Assert.Contains("progress cannot be saved", o.Err);
        Assert.DoesNotContain(o.Files, f => f.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
        // Once the lock is gone the store opens as before, with every entry.
        SqliteConnection.ClearAllPools();
        using Prefs after = Prefs.Open(_dir);
        Assert.Null(after.NotSavedReason);
        Assert.Equal(Entries, after.Count);
    }

    [RootFact]
    public void A_full_disk_at_start_is_not_damage()
    {
        MountSmallDisk(_dir, "4m");
        Dictionary<string, object> seeded = Seed();
        Fill(_dir);
        byte[] bytes = File.ReadAllBytes(StorePath);
        Outcome o = RunGame();
        Assert.Equal(Entries, KeptOf(seeded, o));
        Assert.DoesNotContain(o.Files, f => f.Contains("damaged", StringComparison.Ordinal));
        Assert.Contains("progress cannot be saved", o.Err);
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
    }

    private void MountSmallDisk(string dir, string size)
    {
        Assert.Equal(0, Tool("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", dir));
        _undo.Add(() => Tool("umount", "-l", dir));
    }

}

