using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>
/// The place of a user-interface object inside its parent's rectangle. Canvas units, origin top left, y down:
/// anchors and pivot are fractions of the parent (0,0 = top left, 1,1 = bottom right). With both anchors at one
/// point the rectangle has the size <see cref="SizeDelta"/>; with stretched anchors SizeDelta is added to the
/// anchored span. <see cref="AnchoredPosition"/> moves the pivot away from its anchor point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Extra offset and scale (about the pivot) that animations set; children move with them.</summary>
    public Vector2 AnimatedOffset;
    public float AnimatedScale = 1f;

    /// <summary>The rectangle in canvas units after the last layout pass.</summary>
    public Rect WorldRect { get; internal set; }

    /// <summary>The cumulative scale of this object and its parents after the last layout pass (fonts use it).</summary>
    public float WorldScale { get; internal set; } = 1f;

    /// <summary>Frame number of the last layout pass that placed this object (-1: never; hidden objects keep their last).</summary>
    public long LaidOutFrame { get; internal set; } = -1;

    /// <summary>Offset of the top-left corner from the min anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Bottom-right corner offset from the max anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>This rectangle inside <paramref name="parent"/>, before animation.</summary>
    public Rect Compute(Rect parent)
    {
        Vector2 aMin = parent.Min + parent.Size * AnchorMin;
        Vector2 aMax = parent.Min + parent.Size * AnchorMax;
        Vector2 size = aMax - aMin + SizeDelta;
        Vector2 pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        Vector2 min = pivotPos - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    // ---- shortcuts for scene builders ----

    /// <summary>A fixed-size box whose top-left corner sits at <paramref name="x"/>, <paramref name="y"/> of the parent's top left.</summary>
    public RectTransform SetTopLeft(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>
    /// A box drawn at <paramref name="x"/>, <paramref name="y"/> (its top-left corner), <paramref name="width"/> ×
    /// <paramref name="height"/> on a parent of <paramref name="drawnOn"/> size (the 1920 × 1080 reference canvas
    /// when not given), held to <paramref name="anchor"/> of the parent (one of <see cref="Anchors"/>): when the
    /// parent has another size the box keeps its distance from that corner, edge or centre, as drawn.
    /// </summary>
    public RectTransform SetPinned(Vector2 anchor, float x, float y, float width, float height, Vector2? drawnOn = null)
    {
        Vector2 parent = drawnOn ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        AnchorMin = AnchorMax = Pivot = anchor;
        SizeDelta = new Vector2(width, height);
        AnchoredPosition = new Vector2(x, y) + SizeDelta * anchor - parent * anchor;
        return this;
    }

    /// <summary>Anchored at a point of the parent (0..1), pivot at the same point, moved by <paramref name="offset"/>.</summary>
    public RectTransform SetAnchored(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform SetFill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    public override void OnCreate() => UiSystem.Of(Scene).Register(this);
}

/// <summary>The nine points of a parent a control is held to: its corners, the middles of its edges and its centre.</summary>
public static class Anchors
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}
