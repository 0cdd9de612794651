/*
 * Checks the Prefs store on real files: typed entries, exact values after reopening, recovery from
 * damage, and several processes writing at once. Most tests write through one Prefs and judge the
 * result through a second one opened on the same folder, because only that proves the data reached
 * the disk. SetAsidePath tells whether opening had to move a damaged file away, so tests of a
 * sound store expect it to be null. StoreWriterProcess supplies the outside writers and the list
 * of keys whose writes they reported as done. IntegrityCheck asks SQLite itself about the file.
 */
using Microsoft.Data.Sqlite;
using Trailmark.Platform.Storage;

namespace Trailmark.Platform.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each starts with a folder of its own.
    /// The stores are disposed inside the test methods, before Dispose removes the folder.
    /// </summary>
    private readonly TempFolder _temp = new("trailmark-prefs-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Absent_entries_read_as_zero_empty_or_the_default()
    {
        using Prefs p = Prefs.Open(_temp.Path);
        Assert.Equal(0, p.GetInt("Coins"));
        Assert.Equal(1, p.GetInt("musicStatus", 1));
        Assert.Equal(0f, p.GetFloat("volume"));
        Assert.Equal(0.5f, p.GetFloat("volume", 0.5f));
        Assert.Equal("", p.GetString("LastDay"));
        Assert.Equal("-1", p.GetString("LastDay", "-1"));
        Assert.False(p.HasKey("Coins"));
        Assert.Null(p.KindOf("Coins"));
    }

    [Fact]
    public void Keys_are_exact_and_case_sensitive_and_one_kind_at_a_time()
    {
        using Prefs p = Prefs.Open(_temp.Path);
        p.SetInt("Coins", 250);
        // A lookup that differs only in case or in a trailing space must miss and give the
        // default.
        Assert.Equal(0, p.GetInt("coins"));
        Assert.Equal(0, p.GetInt("Coins "));
        Assert.Equal(0, p.GetInt("COINS", 0));
        Assert.Equal(250, p.GetInt("Coins", 7));
        // another kind under the same key replaces the entry; reading it as the old kind gives the absent value
        p.SetString("Coins", "many");
        Assert.Equal(0, p.GetInt("Coins"));
        Assert.Equal(PrefKind.String, p.KindOf("Coins"));
        p.SetFloat("Coins", 1.5f);
        Assert.Equal("", p.GetString("Coins"));
        Assert.Equal(1.5f, p.GetFloat("Coins"));
        // a default is only for absent entries: a stored 0 is a value
        p.SetInt("LevelNum", 0);
        Assert.Equal(0, p.GetInt("LevelNum", 1));
    }

    [Fact]
    public void Reopening_keeps_every_value_exactly()
    {
        (string key, object value)[] entries =
        [
            ("Car12", 3), ("min", int.MinValue), ("max", int.MaxValue), ("neg", -1),
            ("f", 0.1f), ("tiny", float.Epsilon), ("big", float.MaxValue), ("negzero", -0f),
            ("inf", float.PositiveInfinity), ("nan", float.NaN),
            ("LastDay", "07"), ("empty", ""), ("uk", "Головне меню"), ("quote", "a \"b\" 'c'; DROP TABLE prefs; --"),
            ("ключ з пробілом", "x"), ("", "empty key"),
        ];
        using (Prefs p = Prefs.Open(_temp.Path))
            foreach (var (key, value) in entries) Set(p, key, value);

        using Prefs again = Prefs.Open(_temp.Path);
        // A null path shows the values came from the same file and not from a fresh store begun
        // after damage.
        Assert.Null(again.SetAsidePath);
        Assert.Equal(entries.Length, again.Count);
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i: Assert.Equal(i, again.GetInt(key)); break;
                // Compared without tolerance, since the store must give back the same float. NaN
                // passes because Assert.Equal uses Equals, under which NaN equals NaN, unlike with
                // ==.
                case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(float.NaN) ? float.NaN : f, again.GetFloat(key)); break;
                case string s: Assert.Equal(s, again.GetString(key)); break;
            }
        }
        // Equality treats -0 and 0 as the same, so the loop above cannot notice a lost sign.
        Assert.True(float.IsNegative(again.GetFloat("negzero")));
    }

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value, so one table of entries can mix the
    /// three kinds.
    /// </summary>
    private static void Set(Prefs p, string key, object value)
    {
        switch (value)
        {
            case int i: p.SetInt(key, i); break;
            case float f: p.SetFloat(key, f); break;
            case string s: p.SetString(key, s); break;
        }
    }

    /// <summary>
    /// Each name selects a case in MakeDamaged; a name added here without a case there would leave
    /// no damaged file to read.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "garbage", "truncated", "other schema", "wrong columns" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_is_set_aside_with_a_log_line_and_a_fresh_one_starts(string damage)
    {
        string path = Path.Combine(_temp.Path, Prefs.FileName);
        MakeDamaged(path, damage);
        // Taken before opening, to prove later that the file was moved aside byte for byte and not
        // altered by the attempt to read it.
        byte[] original = File.ReadAllBytes(path);

        var lines = new List<string>();
        // Log.Written is static and hears the whole process. The folder name in the message picks
        // out this test's lines, the lock allows for lines from other threads, and the handler
        // must come off in the finally block or it would outlive the test.
        void Collect(LogLevel level, string message) { if (level >= LogLevel.Warning && message.Contains(_temp.Path)) lock (lines) lines.Add(message); }
        Log.Written += Collect;
        try
        {
            using Prefs p = Prefs.Open(_temp.Path);
            Assert.NotNull(p.SetAsidePath);
            Assert.StartsWith(path + ".damaged-", p.SetAsidePath);
            Assert.Equal(original, File.ReadAllBytes(p.SetAsidePath!));
            // What could still be read is in the fresh store, with the values it had; nothing else is.
            Assert.Equal(p.SalvagedCount, p.Count);
            if (damage == "truncated")
            {
                // Some of the 400 entries must be saved, but not all, as about half the file is
                // gone.
                Assert.InRange(p.SalvagedCount, 1, 399);
                foreach (string key in p.Snapshot().Keys)
                    Assert.Equal(new string((char)('a' + int.Parse(key[1..]) % 26), 200), p.GetString(key));
            }
            else
            {
                Assert.Equal(0, p.Count);
            }

            // The replacement store must accept writes at once; the reopening below checks that
            // this one lasted and that the new file is not taken for damaged in its turn.
            p.SetInt("FirstRun", 3);
        }
        finally
        {
            Log.Written -= Collect;
        }
        Assert.Contains(lines, l => l.Contains("moved"));

        using Prefs reopened = Prefs.Open(_temp.Path);
        Assert.Null(reopened.SetAsidePath);
        Assert.Equal(3, reopened.GetInt("FirstRun"));
    }

    /// <summary>
    /// Leaves a file at path that is damaged in the named way, with no connection left open on it.
    /// </summary>
    private static void MakeDamaged(string path, string damage)
    {
        switch (damage)
        {
            case "garbage":
                // A fixed seed gives the same junk on every run, so a failure can be repeated.
                var rng = new Random(7);
                byte[] junk = new byte[20_000];
                rng.NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case "truncated":
                using (Prefs p = Prefs.Open(Path.GetDirectoryName(path)!))
                    for (int i = 0; i < 400; i++) p.SetString("k" + i, new string((char)('a' + i % 26), 200));
                // Pooled connections can keep the file open after Prefs is disposed; they are
                // closed before it is read and overwritten.
                SqliteConnection.ClearAllPools();
                byte[] whole = File.ReadAllBytes(path);
                // The values alone come to 400 * 200 = 80,000 bytes, so a small file would mean
                // the rows had not reached it and the cut would test nothing.
                Assert.True(whole.Length > 40_000);
                // A SQLite file is a whole number of pages, so the extra 100 bytes make the cut
                // fall inside a page and not neatly between two.
                File.WriteAllBytes(path, whole[..(whole.Length / 2 + 100)]);
                break;
            case "other schema":
            case "wrong columns":
                // Both cases are sound SQLite files. One has no prefs table, the other has one
                // with columns the store does not use, so only a look at the schema can reject
                // them.
                using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    db.Open();
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = damage == "other schema"
                        ? "CREATE TABLE scores(player TEXT, points INTEGER); INSERT INTO scores VALUES('a', 1);"
                        : "CREATE TABLE prefs(name TEXT, data TEXT); INSERT INTO prefs VALUES('Coins', '5');";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Fact]
    public void A_store_written_by_another_process_is_seen_after_a_refresh_and_both_processes_keep_their_writes()
    {
        using Prefs mine = Prefs.Open(_temp.Path);
        mine.SetInt("mine-before", 1);
        using var a = new StoreWriterProcess(_temp.Path, "a", 0, 400);
        using var b = new StoreWriterProcess(_temp.Path, "b", 0, 400);
        // Written while both other processes may be writing, so the three compete for the same
        // file.
        for (int i = 0; i < 100; i++) mine.SetInt("m" + i, i);
        Assert.Equal(0, a.WaitForExit());
        Assert.Equal(0, b.WaitForExit());
        Assert.Equal(400, a.Acknowledged().Count);
        Assert.Equal(400, b.Acknowledged().Count);

        // This store does not count on seeing outside writes until Refresh; after it, its own
        // entries must still be there beside the others'.
        mine.Refresh();
        Assert.Equal(399, mine.GetInt("a399"));
        Assert.Equal(250, mine.GetInt("b250"));
        Assert.Equal(99, mine.GetInt("m99"));
        // One entry from before the writers started, 100 from the loop and 400 from each writer:
        // 901.
        Assert.Equal(1 + 100 + 800, mine.Count);
        mine.Dispose();

        Assert.Equal("ok", IntegrityCheck(Path.Combine(_temp.Path, Prefs.FileName)));
        using Prefs fresh = Prefs.Open(_temp.Path);
        Assert.Null(fresh.SetAsidePath);
        Assert.Equal(901, fresh.Count);
    }

    /// <summary>
    /// The folder is kept from round to round, so each kill hits a store that already went through
    /// the earlier ones.
    /// </summary>
    [Fact]
    public void A_killed_writer_loses_no_acknowledged_write_and_leaves_a_sound_store()
    {
        int next = 0;
        var acknowledged = new List<string>();
        // Kill at a few different depths, each time going on in the same folder.
        foreach (int killAfter in new[] { 50, 400, 1500 })
        {
            using var writer = new StoreWriterProcess(_temp.Path, "k", next, 0);
            Assert.True(writer.WaitReady(60_000), writer.Stderr);
            writer.WaitForAcknowledged(killAfter);
            writer.KillHard();
            IReadOnlyList<string> acked = writer.Acknowledged();
            // Guards against a writer that ended by itself: with too few acknowledged writes, the
            // kill would not have interrupted anything.
            Assert.True(acked.Count >= killAfter, $"the writer stopped early: {writer.Stderr}");
            acknowledged.AddRange(acked);
            // For example, after 50 acknowledged writes, k0 to k49, the next round starts at 51
            // and leaves the doubtful k50 out of the reckoning.
            next += acked.Count + 1;   // the write in flight at the kill may or may not have landed

            string path = Path.Combine(_temp.Path, Prefs.FileName);
            Assert.Equal("ok", IntegrityCheck(path));
            using Prefs p = Prefs.Open(_temp.Path);
            Assert.Null(p.SetAsidePath);
            // Each key carries its own value: k12 must hold 12. The default of -1 matches no key,
            // so a missing entry counts as lost too. The list spans all rounds so far, so a later
            // kill that harms older writes is caught as well.
            var lost = acknowledged.Where(k => p.GetInt(k, -1) != int.Parse(k[1..])).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} acknowledged writes lost, first {string.Join(", ", lost.Take(5))}");
        }
    }

    /// <summary>
    /// Returns "ok" for a sound database; otherwise the first problem SQLite reports, which then
    /// shows in the failed assertion.
    /// </summary>
    private static string IntegrityCheck(string path)
    {
        // Read-only mode makes a missing file an error instead of creating an empty one that would
        // pass, and without pooling no connection stays behind.
        using var db = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA integrity_check";
        return (string)cmd.ExecuteScalar()!;
    }
}
