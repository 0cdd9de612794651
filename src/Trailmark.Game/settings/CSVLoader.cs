using System.Text;

namespace Trailmark.Game.settings;

/// <summary>Reads the localisation table and turns one language column into a key-to-text dictionary.</summary>
public sealed class CSVLoader
{
    /// <summary>Name of the game's text resource that holds the table.</summary>
    public const string ResourceName = "localisation";

    /// <summary>The whole table text; set by <see cref="LoadCSV"/> (tests may set a table of their own).</summary>
    public string? csvFile;
    public char lineSeperator = '\n';
    public char surround = '"';
    public string[] fieldSeperator = ["\",\""];

    /// <summary>The comma rule of the table as a pattern: a comma cuts only where an even number of quotes follows
    /// it to the end of the row. <see cref="SplitRow"/> applies exactly this rule without a regular expression.</summary>
    public const string CommaRule = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";

    /// <summary>Loads the text resource "localisation" into <see cref="csvFile"/>.</summary>
    public void LoadCSV()
    {
        using Stream stream = typeof(CSVLoader).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game has no text resource named '{ResourceName}'; the localisation table is missing from the build");
        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
        csvFile = Encoding.UTF8.GetString(text);
    }

    /// <summary>The texts of the column whose header contains <paramref name="attribuId"/>, by key. The first row
    /// holding a key wins; a row too short for the column adds nothing; no such column gives an empty dictionary.</summary>
    public Dictionary<string, string> GetDictionaryValues(string attribuId)
    {
        var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines = (csvFile ?? "").Split(lineSeperator);
        int attributeIndex = ColumnIndex(lines[0], attribuId);
        if (attributeIndex < 0) return dictionary;

        var fields = new List<string>();
        for (int i = 1; i < lines.Length; i++)
        {
            SplitRow(lines[i], fields);
            if (attributeIndex >= fields.Count) continue;
            string key = Trim(fields[0]);
            dictionary.TryAdd(key, Trim(fields[attributeIndex]));
        }
        return dictionary;
    }

    /// <summary>Index of the first header cell that contains <paramref name="attribuId"/>, or -1.</summary>
    internal int ColumnIndex(string headerRow, string attribuId)
    {
        string[] headers = headerRow.Split(fieldSeperator, StringSplitOptions.None);
        for (int i = 0; i < headers.Length; i++)
            if (headers[i].Contains(attribuId, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal int ColumnIndex(string attribuId) => ColumnIndex((csvFile ?? "").Split(lineSeperator)[0], attribuId);

    /// <summary>Cuts a row at every comma followed by an even number of quotes (none included) up to the row's end,
    /// as a split by <see cref="CommaRule"/> would; empty cells stay. Scanning from the right keeps the count of
    /// quotes seen so far, so a row costs one pass rather than a look-ahead per comma.</summary>
    internal void SplitRow(string row, List<string> cells)
    {
        cells.Clear();
        int end = row.Length, quotesAfter = 0;
        for (int i = row.Length - 1; i >= 0; i--)
        {
            char ch = row[i];
            if (ch == '"')
            {
                quotesAfter++;
            }
            else if (ch == ',' && (quotesAfter & 1) == 0)
            {
                cells.Add(row.Substring(i + 1, end - i - 1));
                end = i;
            }
        }
        cells.Add(row[..end]);
        cells.Reverse();
    }

    // Leading spaces and quotes go, then trailing quotes; trailing spaces and inner doubled quotes stay.
    private string Trim(string field) => field.TrimStart(' ', surround).TrimEnd(surround);
}
