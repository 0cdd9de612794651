using System.Reflection;

namespace Trailmark.Platform.UI;

/// <summary>The bundled fonts (DejaVu Sans, which covers Latin Extended and Cyrillic) and the characters loaded from them.</summary>
public static class FontSource
{
    public const string Regular = "DejaVuSans";
    public const string Bold = "DejaVuSans-Bold";

    /// <summary>The raw TrueType bytes of a bundled font.</summary>
    public static byte[] Load(string name)
    {
        using Stream? s = Assembly.GetExecutingAssembly().GetManifestResourceStream($"Trailmark.Fonts.{name}.ttf");
        if (s == null) throw new FileNotFoundException($"The bundled font '{name}' is missing from the build.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>Every code point the game's texts use: Basic Latin, Latin-1, Latin Extended-A and -B, Cyrillic,
    /// and general punctuation and currency signs.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x24F);
        Range(0x400, 0x482);   // Cyrillic, without the combining marks 0x483-0x489
        Range(0x48A, 0x52F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x20A0, 0x20BF);
        list.AddRange(new[] { 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x25C0, 0x25B6, 0x2713, 0x2715, 0x2605, 0x2606 });
        return list.ToArray();
    }
}
