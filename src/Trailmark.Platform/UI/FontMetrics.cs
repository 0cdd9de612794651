using System.Collections.Concurrent;
using Raylib_cs;

namespace Trailmark.Platform.UI;

/// <summary>
/// Advance widths of the bundled fonts, read from the font files without a GPU, so text is laid out the same
/// headless and in the window. Built once per face and never changed afterwards.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The pixel size the widths are measured at; other sizes scale linearly.</summary>
    public const int BaseSize = 64;

    /// <summary>Line advance as a multiple of the font size (DejaVu's ascent plus descent is about 1.17 em).</summary>
    public const float LineHeightFactor = 1.2f;

    private static readonly ConcurrentDictionary<string, Lazy<FontMetrics>> Faces = new();
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallback;

    private FontMetrics(string face)
    {
        Face = face;
        try
        {
            LoadFromFile(face);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or FileNotFoundException or BadImageFormatException)
        {
            // Without the native library widths are estimated; layout still works, only less exactly.
            Log.Warn($"font metrics for {face} could not be read ({e.Message}); using estimated widths");
            foreach (int cp in FontSource.Codepoints()) _advance[cp] = cp == ' ' ? 0.28f * BaseSize : 0.6f * BaseSize;
        }
        _fallback = _advance.TryGetValue('?', out float q) ? q : 0.55f * BaseSize;
    }

    public string Face { get; }

    public static FontMetrics Regular => Get(FontSource.Regular);
    public static FontMetrics Bold => Get(FontSource.Bold);

    public static FontMetrics Get(string face) => Faces.GetOrAdd(face, f => new Lazy<FontMetrics>(() => new FontMetrics(f))).Value;

    public static FontMetrics For(bool bold) => bold ? Bold : Regular;

    private unsafe void LoadFromFile(string face)
    {
        byte[] data = FontSource.Load(face);
        int[] cps = FontSource.Codepoints();
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            if (glyphs == null) throw new FileNotFoundException($"the font {face} has no readable glyphs");
            for (int i = 0; i < cps.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                // stb reports missing glyphs with an empty image and no advance, except for the space
                if (g.AdvanceX > 0 && (g.Image.Width > 0 || g.Value == ' ' || g.Value == 0xA0))
                    _advance[g.Value] = g.AdvanceX;
            }
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
    }

    /// <summary>True when the face has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => _advance.ContainsKey(codepoint);

    public float Advance(int codepoint, float size) =>
        (_advance.TryGetValue(codepoint, out float a) ? a : _fallback) * size / BaseSize;

    public float Width(ReadOnlySpan<int> codepoints, float size)
    {
        float w = 0;
        foreach (int cp in codepoints) w += Advance(cp, size);
        return w;
    }

    public float Width(string s, float size)
    {
        float w = 0;
        foreach (System.Text.Rune r in s.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    /// <summary>The code points of <paramref name="s"/> this face cannot show.</summary>
    public IEnumerable<int> Missing(string s)
    {
        foreach (System.Text.Rune r in s.EnumerateRunes())
            if (r.Value >= ' ' && !Has(r.Value)) yield return r.Value;
    }
}
