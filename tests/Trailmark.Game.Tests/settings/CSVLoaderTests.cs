using System.Text.RegularExpressions;
using Trailmark.Game.settings;

namespace Trailmark.Game.Tests.settings;

public class CSVLoaderTests
{
    private static Dictionary<string, string> Column(string table, string id) =>
        new CSVLoader { csvFile = table }.GetDictionaryValues(id);

    private const string Header = "\"key\",\"en\",\"de\"\n";

    [Theory]
    // quoted comma stays in its cell, quotes trimmed
    [InlineData("\"k\",\"a, b\",\"x\"", "en", "a, b")]
    // the same text unquoted is cut at the comma
    [InlineData("k,a, b,x", "en", "a")]
    [InlineData("k,a, b,x", "de", "b")]
    // doubled quotes inside a cell stay doubled; several trailing quotes all go
    [InlineData("\"k\",\"say \"\"hi\"\" now\",\"x\"", "en", "say \"\"hi\"\" now")]
    [InlineData("\"k\",\"ends\"\"\"\"\",\"x\"", "en", "ends")]
    // leading spaces inside or outside the opening quote go; trailing spaces stay
    [InlineData("k,  \"  padded  \",x", "en", "padded  ")]
    [InlineData("k,   bare   ,x", "en", "bare   ")]
    // empty cells are cells
    [InlineData("k,,x", "de", "x")]
    [InlineData("k,,x", "en", "")]
    // a carriage return is not a separator: it stays, and the closing quote before it is kept
    [InlineData("\"k\",\"a\",\"b\"\r", "de", "b\"\r")]
    public void Cells_are_cut_and_trimmed_by_the_table_rules(string row, string column, string expected)
    {
        Dictionary<string, string> d = Column(Header + row + "\n", column);
        Assert.Equal(expected, d["k"]);
    }

    [Fact]
    public void First_row_of_a_key_wins_and_short_rows_add_nothing_to_far_columns()
    {
        string table = Header + "\"dup\",\"first\",\"erst\"\n\"dup\",\"second\",\"zweit\"\n\"short\",\"only en\"\n";
        Assert.Equal("first", Column(table, "en")["dup"]);
        Assert.Equal("erst", Column(table, "de")["dup"]);
        Assert.Equal("only en", Column(table, "en")["short"]);
        Assert.False(Column(table, "de").ContainsKey("short"));
    }

    [Fact]
    public void Empty_rows_including_the_one_after_the_final_line_feed_add_nothing()
    {
        string table = Header + "\"a\",\"A\",\"Ä\"\n\n\"b\",\"B\",\"Ö\"\n";
        Dictionary<string, string> en = Column(table, "en");
        Assert.Equal(new[] { "a", "b" }, en.Keys.Order());
    }

    [Fact]
    public void A_language_column_is_the_first_header_cell_containing_its_id()
    {
        // "en" is found inside "english (en)"; with "end" placed first, English reads the Indonesian column.
        string good = "\"id-less key\",\"english (en)\",\"indo (end)\"\n\"k\",\"hello\",\"halo\"\n";
        Assert.Equal("hello", Column(good, "en")["k"]);
        Assert.Equal("halo", Column(good, "end")["k"]);

        string swapped = "\"key\",\"end\",\"en\"\n\"k\",\"halo\",\"hello\"\n";
        Assert.Equal("halo", Column(swapped, "en")["k"]);
        Assert.Equal("halo", Column(swapped, "end")["k"]);
    }

    [Fact]
    public void Header_cells_are_cut_only_at_quote_comma_quote()
    {
        var loader = new CSVLoader { csvFile = "\"key\",\"en\", \"de\"\n" };
        Assert.Equal(1, loader.ColumnIndex("en"));
        // ", " is not the separator, so "de" shares the English cell
        Assert.Equal(1, loader.ColumnIndex("de"));
    }

    [Fact]
    public void A_column_no_header_names_gives_an_empty_dictionary()
    {
        Assert.Empty(Column(Header + "\"k\",\"a\",\"b\"\n", "fr"));
        Assert.Empty(new CSVLoader().GetDictionaryValues("en"));
    }

    [Fact]
    public void Rows_are_cut_exactly_as_a_split_by_the_comma_pattern()
    {
        var pattern = new Regex(CSVLoader.CommaRule);
        var loader = new CSVLoader();
        var cells = new List<string>();
        var rng = new Random(12345);
        const string alphabet = "ab,,\"\"  \r{}";
        for (int n = 0; n < 20_000; n++)
        {
            char[] row = new char[rng.Next(0, 24)];
            for (int i = 0; i < row.Length; i++) row[i] = alphabet[rng.Next(alphabet.Length)];
            string text = new(row);
            loader.SplitRow(text, cells);
            Assert.True(pattern.Split(text).SequenceEqual(cells), $"row <{text}>: {string.Join(" | ", cells)}");
        }
    }

    [Fact]
    public void LoadCSV_reads_the_shipped_resource_without_a_byte_order_mark()
    {
        var loader = new CSVLoader();
        loader.LoadCSV();
        Assert.NotNull(loader.csvFile);
        Assert.StartsWith("\"", loader.csvFile);
    }
}
