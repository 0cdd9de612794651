using System.Text;
using System.Text.RegularExpressions;

namespace Trailmark.Game.settings;

/// <summary>Reads the localisation table and turns one language column into a key-to-text dictionary.</summary>
public sealed partial class CSVLoader
{
    /// <summary>Name of the game's text resource that holds the table.</summary>
    public const string ResourceName = "localisation";

    /// <summary>The whole table text; set by <see cref="LoadCSV"/> (tests may set a table of their own).</summary>
    public string? csvFile;
    public char lineSeperator = '\n';
    public char surround = '"';
    public string[] fieldSeperator = ["\",\""];

    // A comma cuts a row only where an even number of quotes follows it to the end of the row,
    // so commas inside a quoted stretch stay in their cell.
    [GeneratedRegex(",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))", RegexOptions.CultureInvariant)]
    private static partial Regex CommaOutsideQuotes();

    /// <summary>Loads the text resource "localisation" into <see cref="csvFile"/>.</summary>
    public void LoadCSV()
    {
        using Stream stream = typeof(CSVLoader).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"the game has no text resource named '{ResourceName}'; the localisation table is missing from the build");
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        csvFile = reader.ReadToEnd();
    }

    /// <summary>The texts of the column whose header contains <paramref name="attribuId"/>, by key. The first row
    /// holding a key wins; a row too short for the column adds nothing; no such column gives an empty dictionary.</summary>
    public Dictionary<string, string> GetDictionaryValues(string attribuId)
    {
        var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        string[] lines = (csvFile ?? "").Split(lineSeperator);
        int attributeIndex = ColumnIndex(lines[0], attribuId);
        if (attributeIndex < 0) return dictionary;

        Regex comma = CommaOutsideQuotes();
        for (int i = 1; i < lines.Length; i++)
        {
            string[] fields = comma.Split(lines[i]);
            if (attributeIndex >= fields.Length) continue;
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

    // Leading spaces and quotes go, then trailing quotes; trailing spaces and inner doubled quotes stay.
    private string Trim(string field) => field.TrimStart(' ', surround).TrimEnd(surround);
}
