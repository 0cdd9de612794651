/*
 * Checks the records of Prefs: byte arrays filed under a table name and a key, kept apart from the
 * ordinary entries in the same database file. Tests that need a file write through one Prefs,
 * dispose it and open another on the same folder, so what they read comes from disk. One test
 * changes the file through a raw SQLite connection between two openings, to give Prefs a table it
 * did not make.
 */
using Microsoft.Data.Sqlite;
using Trailmark.Platform.Storage;

namespace Trailmark.Platform.Tests.Storage;

public class PrefsRecordsTests
{
    [Fact]
    public void Records_live_in_their_own_table_and_survive_reopening_beside_the_entries()
    {
        using var temp = new TempFolder("trailmark-records-");
        using (Prefs p = Prefs.Open(temp.Path))
        {
            p.SetInt("Coins", 5);
            p.SetRecord("ghosts", "level_1/0", [1, 2, 3]);
            // A second write under the same key replaces the first, even with a different length.
            p.SetRecord("ghosts", "level_1/0", [4, 5, 6, 7]);
            // The key holds SQL that would drop the entries' table if it were pasted into a
            // statement. It must come back as plain data, with Coins still there.
            p.SetRecord("ghosts", "level_1/1'; DROP TABLE prefs; --", [9]);
            Assert.Null(p.GetRecord("ghosts", "level_1/2"));
        }
        using (Prefs p = Prefs.Open(temp.Path))
        {
            Assert.Equal(5, p.GetInt("Coins"));
            // Count covers entries only: two records are stored here, yet it is 1.
            Assert.Equal(1, p.Count);
            Assert.Equal([4, 5, 6, 7], p.GetRecord("ghosts", "level_1/0"));
            Assert.Equal([9], p.GetRecord("ghosts", "level_1/1'; DROP TABLE prefs; --"));
            p.RemoveRecord("ghosts", "level_1/0");
            Assert.Null(p.GetRecord("ghosts", "level_1/0"));
        }
    }

    /// <summary>
    /// Reading and writing both refuse the store's own entry table, SQLite's catalogue, a name with
    /// more than a bare word in it, one with a capital, and an empty one.
    /// </summary>
    [Theory]
    [InlineData("prefs")]
    [InlineData("sqlite_master")]
    [InlineData("ghosts; DROP TABLE prefs")]
    [InlineData("Ghosts")]
    [InlineData("")]
    public void A_table_name_that_is_not_plain_is_refused(string table)
    {
        using Prefs p = Prefs.InMemory();
        Assert.Throws<ArgumentException>(() => p.SetRecord(table, "k", [1]));
        Assert.Throws<ArgumentException>(() => p.GetRecord(table, "k"));
    }

    [Fact]
    public void A_table_of_another_shape_reads_as_absent_and_refuses_writes_with_an_io_error()
    {
        using var temp = new TempFolder("trailmark-records-");
        using (Prefs p = Prefs.Open(temp.Path)) p.SetInt("Coins", 1);
        // Pooling is off so that disposing the connection really closes the file before Prefs
        // opens it again.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(temp.Path, Prefs.FileName)};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "CREATE TABLE ghosts(name TEXT, blob BLOB)";
            cmd.ExecuteNonQuery();
        }
        using (Prefs p = Prefs.Open(temp.Path))
        {
            Assert.Null(p.GetRecord("ghosts", "level_1/0"));
            // The table lacks the columns a record needs. A read treats that as no record, while a
            // write has to fail loudly, since the caller would otherwise believe the data was
            // kept. The entries stay usable.
            Assert.Throws<IOException>(() => p.SetRecord("ghosts", "level_1/0", [1]));
            Assert.Equal(1, p.GetInt("Coins"));
        }
    }
}
