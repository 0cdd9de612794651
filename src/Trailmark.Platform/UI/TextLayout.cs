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
    /// size steps down toward <paramref name="minSize"/> until the text fits.
    /// </summary>
    public static TextLayout Build(string text, FontMetrics font, float size, Vector2 box, TextAlign align, bool wrap,
        bool shrink = true, float minSize = 10f, float lineSpacing = 1f)
    {
        size = MathF.Max(1f, size);
        minSize = MathF.Min(MathF.Max(1f, minSize), size);
        int[] cps = ToCodepoints(text);
        List<(int Start, int End)> lines = Break(cps, font, size, box.X, wrap);
        if (shrink && !Fits(cps, lines, font, size, box, lineSpacing))
        {
            // Binary search for the largest size that fits; widths scale linearly, breaks do not.
            float lo = minSize, hi = size;
            if (!Fits(cps, Break(cps, font, lo, box.X, wrap), font, lo, box, lineSpacing)) size = lo;
            else
            {
                for (int i = 0; i < 12 && hi - lo > 0.25f; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(cps, Break(cps, font, mid, box.X, wrap), font, mid, box, lineSpacing)) lo = mid; else hi = mid;
                }
                size = MathF.Floor(lo * 4f) / 4f;
            }
            lines = Break(cps, font, size, box.X, wrap);
        }
        float lineHeight = size * FontMetrics.LineHeightFactor * lineSpacing;
        bool truncated = false;
        var widths = new List<float>();
        var shown = new List<int[]>();
        int maxLines = Math.Max(1, (int)MathF.Floor((box.Y + 0.01f) / lineHeight));
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e) = lines[li];
            int[] line = cps[s..e];
            bool last = li == maxLines - 1 && lines.Count > maxLines;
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

    private static bool Fits(int[] cps, List<(int Start, int End)> lines, FontMetrics font, float size, Vector2 box, float lineSpacing)
    {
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
