using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>Horizontal and vertical placement of text in its box.</summary>
public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label of the canvas in the bundled font. Text that does not fit its box on one line breaks at its spaces
/// into up to <see cref="MaxLines"/> lines, then shrinks (down to <see cref="MinFontSize"/>), and is cut with an
/// ellipsis beyond that, so it never spills. A null text shows nothing. Texts of one <see cref="TextSizeGroup"/>
/// are shown at one size.
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>The shown text; null or empty shows nothing.</summary>
    public string? text;

    public float FontSize = 48f;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap;
    public bool Bold;

    /// <summary>Shrink to fit the box (never grows past <see cref="FontSize"/>).</summary>
    public bool ShrinkToFit = true;
    public float MinFontSize = 14f;
    public float LineSpacing = 1f;

    /// <summary>Without <see cref="Wrap"/>: how many lines a text that is too long for one may take before it
    /// shrinks (broken at spaces only). 1 keeps it on one line.</summary>
    public int MaxLines = 2;

    /// <summary>The size its <see cref="TextSizeGroup"/> allows (the group's shared size); infinity when in none.</summary>
    public float SharedSize { get; internal set; } = float.PositiveInfinity;

    /// <summary>A soft drop shadow under the glyphs, for text over the 3D view.</summary>
    public bool Shadow;

    private Vector2? _legacyPosition, _legacySize;
    private TextLayout? _layout, _alone;
    private (string? Text, float Size, Vector2 Box, TextAlign Align, bool Wrap, bool Shrink, float Min, bool Bold, float Spacing, int Lines) _layoutKey, _aloneKey;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>Top-left corner of the box in the 1920 × 1080 reference frame (kept centred on wider windows).</summary>
    public Vector2 Position
    {
        get => _legacyPosition ?? (HasRect ? Rect.AnchoredPosition + new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight) / 2 : Vector2.Zero);
        set { _legacyPosition = value; if (HasRect) ApplyLegacy(Rect); }
    }

    /// <summary>Size of the box in canvas units.</summary>
    public Vector2 Size
    {
        get => _legacySize ?? (HasRect ? Rect.SizeDelta : new Vector2(1920, 200));
        set { _legacySize = value; if (HasRect) ApplyLegacy(Rect); }
    }

    protected override void InitRect(RectTransform rect)
    {
        _legacySize ??= new Vector2(1920, 200);
        ApplyLegacy(rect);
    }

    private void ApplyLegacy(RectTransform rect)
    {
        if (_legacyPosition == null && _legacySize == null) return;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = (_legacyPosition ?? Vector2.Zero) - new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight) / 2;
        rect.SizeDelta = _legacySize ?? rect.SizeDelta;
    }

    /// <summary>The layout for the current text and box (canvas units), rebuilt only when one of them changed.</summary>
    public TextLayout? GetLayout()
    {
        TextLayout? alone = LayoutAlone();
        if (alone == null || alone.FontSize <= SharedSize) return alone;
        Vector2 box = Rect.WorldRect.Size / MathF.Max(Rect.WorldScale, 1e-4f);
        var key = (text, SharedSize, box, Alignment, Wrap, ShrinkToFit, MinFontSize, Bold, LineSpacing, MaxLines);
        if (_layout == null || key != _layoutKey)
        {
            _layout = TextLayout.Build(text!, FontMetrics.For(Bold), SharedSize, box, Alignment, Wrap, ShrinkToFit, MinFontSize, LineSpacing, MaxLines);
            _layoutKey = key;
        }
        return _layout;
    }

    /// <summary>The layout this text would have outside any group: its own size, shrunk only to fit its own box.</summary>
    public TextLayout? LayoutAlone()
    {
        if (string.IsNullOrEmpty(text)) return null;
        Vector2 box = Rect.WorldRect.Size / MathF.Max(Rect.WorldScale, 1e-4f);
        var key = (text, FontSize, box, Alignment, Wrap, ShrinkToFit, MinFontSize, Bold, LineSpacing, MaxLines);
        if (_alone == null || key != _aloneKey)
        {
            _alone = TextLayout.Build(text, FontMetrics.For(Bold), FontSize, box, Alignment, Wrap, ShrinkToFit, MinFontSize, LineSpacing, MaxLines);
            _aloneKey = key;
        }
        return _alone;
    }

    /// <summary>The size the text is shown at after shrinking (the font size when it fits).</summary>
    public float ShownFontSize => GetLayout()?.FontSize ?? FontSize;
}
