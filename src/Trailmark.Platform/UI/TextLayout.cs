using System.Numerics;
using System.Text;

namespace Trailmark.Platform.UI;

/// <summary>One glyph placed by a layout: its code point and top-left pen position relative to the box.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 Position);

/// <summary>
/// Text laid out in a box: line breaking (explicit and, when wrapping, at spaces or inside over-long words),
/// shrinking to fit, and an ellipsis on the last line when even the smallest size does not fit.
/// </summary>
public sealed class TextLayout
{
    public const int Ellipsis = 0x2026;

    private TextLayout(float size, List<PlacedGlyph> glyphs, List<float> lineWidths, bool truncated, Vector2 origin, float lineHeight)
    {
        FontSize = size;
        Glyphs = glyphs;
        LineWidths = lineWidths;
        Truncated = truncated;
        Origin = origin;
        LineHeight = lineHeight;
    }

    /// <summary>The size the text is drawn at (the asked size, or smaller when it had to shrink).</summary>
    public float FontSize { get; }
    public IReadOnlyList<PlacedGlyph> Glyphs { get; }
    public IReadOnlyList<float> LineWidths { get; }
    public int LineCount => LineWidths.Count;
    public float LineHeight { get; }

    /// <summary>True when the text did not fit even at the smallest size and was cut with an ellipsis.</summary>
    public bool Truncated { get; }

    /// <summary>Top-left corner of the text block relative to the box.</summary>
    public Vector2 Origin { get; }

    /// <summary>Width and height of the text block.</summary>
    public Vector2 Extent => new(LineWidths.Count == 0 ? 0 : LineWidths.Max(), LineWidths.Count * LineHeight);

    /// <summary>
    /// Lays <paramref name="text"/> out in a box of <paramref name="box"/> size. With <paramref name="shrink"/> the
    /// size steps down toward <paramref name="minSize"/> until the text fits. Without <paramref name="wrap"/>, a
    /// <paramref name="maxLines"/> above 1 lets a line that is too long break at its spaces into up to that many
    /// lines before the size goes down (a label wraps before it shrinks); words are never broken inside.
    /// </summary>
    public static TextLayout Build(string text, FontMetrics font, float size, Vector2 box, TextAlign align, bool wrap,
        bool shrink = true, float minSize = 10f, float lineSpacing = 1f, int maxLines = 1)
    {
        size = MathF.Max(1f, size);
        minSize = MathF.Min(MathF.Max(1f, minSize), size);
        int[] cps = ToCodepoints(text);
        bool label = !wrap && maxLines > 1 && Array.IndexOf(cps, '\n') < 0;
        int lineCap = label ? maxLines : int.MaxValue;
        List<(int Start, int End)> LinesAt(float s) => label ? BreakAtSpaces(cps, font, s, box.X) : Break(cps, font, s, box.X, wrap);
        List<(int Start, int End)> lines = LinesAt(size);
        if (shrink && !Fits(cps, lines, font, size, box, lineSpacing, lineCap))
        {
            // Binary search for the largest size that fits; widths scale linearly, breaks do not.
            float lo = minSize, hi = size;
            if (!Fits(cps, LinesAt(lo), font, lo, box, lineSpacing, lineCap))
            {
                size = lo;
            }
            else
            {
                for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(cps, LinesAt(mid), font, mid, box, lineSpacing, lineCap)) lo = mid; else hi = mid;
                }
                size = MathF.Floor(lo * 4f) / 4f;
            }
            lines = LinesAt(size);
        }
        if (label && lines.Count == 2) lines = Balance(cps, font, size, lines);
        float lineHeight = size * FontMetrics.LineHeightFactor * lineSpacing;
        bool truncated = false;
        var widths = new List<float>();
        var shown = new List<int[]>();
        int maxShown = Math.Min(lineCap, Math.Max(1, (int)MathF.Floor((box.Y + 0.01f) / lineHeight)));
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e) = lines[li];
            int[] line = cps[s..e];
            bool last = li == maxShown - 1 && lines.Count > maxShown;
            if (last || font.Width(line, size) > box.X + 0.5f)
            {
                line = Cut(line, font, size, box.X, forceEllipsis: last);
                truncated = true;
            }
            shown.Add(line);
            widths.Add(font.Width(line, size));
            if (last) break;
        }
        int col = (int)align % 3, row = (int)align / 3;
        float blockH = shown.Count * lineHeight;
        float y0 = (box.Y - blockH) * row / 2f;
        var glyphs = new List<PlacedGlyph>(cps.Length);
        float blockW = widths.Count == 0 ? 0 : widths.Max();
        for (int li = 0; li < shown.Count; li++)
        {
            float x = (box.X - widths[li]) * col / 2f;
            float y = y0 + li * lineHeight + (lineHeight - size * FontMetrics.LineHeightFactor) * 0.5f;
            foreach (int cp in shown[li])
            {
                if (cp != ' ') glyphs.Add(new PlacedGlyph(cp, new Vector2(x, y)));
                x += font.Advance(cp, size);
            }
        }
        var origin = new Vector2((box.X - blockW) * col / 2f, y0);
        return new TextLayout(size, glyphs, widths, truncated, origin, lineHeight);
    }

    /// <summary>A label's lines: the whole text when it fits the width, else broken greedily at spaces only (a word
    /// wider than the box stays whole and makes the size shrink).</summary>
    private static List<(int Start, int End)> BreakAtSpaces(int[] cps, FontMetrics font, float size, float width)
    {
        var lines = new List<(int, int)>();
        if (font.Width(cps, size) <= width + 0.5f)
        {
            lines.Add((0, cps.Length));
            return lines;
        }
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < cps.Length; i++)
        {
            int cp = cps[i];
            if (cp == ' ')
            {
                lastSpace = i;
                x += font.Advance(cp, size);
                continue;
            }
            float adv = font.Advance(cp, size);
            if (x + adv > width + 0.5f && lastSpace > lineStart)
            {
                lines.Add((lineStart, lastSpace));
                lineStart = lastSpace + 1;
                lastSpace = -1;
                x = font.Width(cps.AsSpan(lineStart, i - lineStart), size);
            }
            x += adv;
        }
        lines.Add((lineStart, cps.Length));
        return lines;
    }

    /// <summary>Two lines split at the space that makes the longer of them shortest, so a wrapped label looks even.</summary>
    private static List<(int Start, int End)> Balance(int[] cps, FontMetrics font, float size, List<(int Start, int End)> lines)
    {
        int end = lines[1].End, start = lines[0].Start;
        float best = MathF.Max(font.Width(cps.AsSpan(start, lines[0].End - start), size), font.Width(cps.AsSpan(lines[1].Start, end - lines[1].Start), size));
        var result = lines;
        for (int i = start + 1; i < end - 1; i++)
        {
            if (cps[i] != ' ') continue;
            float w = MathF.Max(font.Width(cps.AsSpan(start, i - start), size), font.Width(cps.AsSpan(i + 1, end - i - 1), size));
            if (w < best - 0.01f)
            {
                best = w;
                result = [(start, i), (i + 1, end)];
            }
        }
        return result;
    }

    private static bool Fits(int[] cps, List<(int Start, int End)> lines, FontMetrics font, float size, Vector2 box, float lineSpacing, int lineCap)
    {
        if (lines.Count > lineCap) return false;
        if (lines.Count * size * FontMetrics.LineHeightFactor * lineSpacing > box.Y + 0.5f) return false;
        foreach (var (s, e) in lines)
            if (font.Width(cps.AsSpan(s, e - s), size) > box.X + 0.5f) return false;
        return true;
    }

    private static int[] ToCodepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes())
        {
            int v = r.Value;
            if (v == '\r') continue;
            if (v == '\t') v = ' ';
            list.Add(v);
        }
        return list.ToArray();
    }

    /// <summary>Line spans (end exclusive, without the breaking space or newline).</summary>
    private static List<(int Start, int End)> Break(int[] cps, FontMetrics font, float size, float width, bool wrap)
    {
        var lines = new List<(int, int)>();
        int start = 0;
        for (int i = 0; i <= cps.Length; i++)
        {
            if (i < cps.Length && cps[i] != '\n') continue;
            if (wrap) WrapParagraph(cps, start, i, font, size, width, lines);
            else lines.Add((start, i));
            start = i + 1;
        }
        return lines;
    }

    private static void WrapParagraph(int[] cps, int start, int end, FontMetrics font, float size, float width, List<(int, int)> lines)
    {
        if (start == end) { lines.Add((start, end)); return; }
        int lineStart = start, lastSpace = -1;
        float x = 0;
        for (int i = start; i < end; i++)
        {
            int cp = cps[i];
            float adv = font.Advance(cp, size);
            if (cp == ' ') lastSpace = i;
            if (x + adv > width + 0.5f && i > lineStart && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i)); // a word longer than the line breaks inside
                    lineStart = i;
                }
                lastSpace = -1;
                x = font.Width(cps.AsSpan(lineStart, i - lineStart), size);
            }
            x += adv;
        }
        lines.Add((lineStart, end));
    }

    private static int[] Cut(int[] line, FontMetrics font, float size, float width, bool forceEllipsis)
    {
        float ell = font.Advance(Ellipsis, size);
        int n = line.Length;
        if (!forceEllipsis && font.Width(line, size) <= width) return line;
        while (n > 0 && font.Width(line.AsSpan(0, n), size) + ell > width) n--;
        while (n > 0 && line[n - 1] == ' ') n--;
        var cut = new int[n + 1];
        Array.Copy(line, cut, n);
        cut[n] = Ellipsis;
        return cut;
    }
}
