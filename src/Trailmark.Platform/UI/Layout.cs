using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

public enum LayoutDirection { Vertical, Horizontal, Grid }

/// <summary>
/// Places the active children in a column, a row or a grid (left to right, then down), with padding and
/// spacing. With <see cref="FitContent"/> the object grows or shrinks along the flow to hold them all (a
/// scrolling list's content).
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction = LayoutDirection.Vertical;
    public float Spacing = 12f;
    public Vector4 Padding; // left, top, right, bottom

    /// <summary>Grid cell size; columns are as many as fit the width.</summary>
    public Vector2 CellSize = new(300, 200);

    /// <summary>Stretches children across the cross axis (the width of a column).</summary>
    public bool ExpandCross = true;

    public bool FitContent = true;

    private readonly List<RectTransform> _children = new();

    /// <summary>Sets the children's rectangles for a parent laid out at <paramref name="own"/> (unscaled units);
    /// returns the length along the flow the children need.</summary>
    internal float Arrange(RectTransform self, Rect own)
    {
        _children.Clear();
        foreach (Transform t in Transform.Children)
        {
            if (!t.GameObject.ActiveSelf) continue;
            RectTransform? rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null) _children.Add(rt);
        }
        float l = Padding.X, top = Padding.Y, r = Padding.Z, b = Padding.W;
        switch (Direction)
        {
            case LayoutDirection.Vertical:
                {
                    float y = top;
                    foreach (RectTransform c in _children)
                    {
                        float h = c.SizeDelta.Y;
                        c.AnchorMin = new Vector2(0, 0);
                        c.AnchorMax = new Vector2(ExpandCross ? 1 : 0, 0);
                        c.Pivot = Vector2.Zero;
                        c.AnchoredPosition = new Vector2(l, y);
                        c.SizeDelta = new Vector2(ExpandCross ? -(l + r) : c.SizeDelta.X, h);
                        y += h + Spacing;
                    }
                    return (_children.Count > 0 ? y - Spacing : y) + b;
                }
            case LayoutDirection.Horizontal:
                {
                    float x = l;
                    foreach (RectTransform c in _children)
                    {
                        float w = c.SizeDelta.X;
                        c.AnchorMin = new Vector2(0, 0);
                        c.AnchorMax = new Vector2(0, ExpandCross ? 1 : 0);
                        c.Pivot = Vector2.Zero;
                        c.AnchoredPosition = new Vector2(x, top);
                        c.SizeDelta = new Vector2(w, ExpandCross ? -(top + b) : c.SizeDelta.Y);
                        x += w + Spacing;
                    }
                    return (_children.Count > 0 ? x - Spacing : x) + r;
                }
            default:
                {
                    float inner = own.Width - l - r;
                    int cols = Math.Max(1, (int)((inner + Spacing) / (CellSize.X + Spacing)));
                    float used = cols * CellSize.X + (cols - 1) * Spacing;
                    float x0 = l + MathF.Max(0, (inner - used) / 2); // the grid is centred across
                    for (int i = 0; i < _children.Count; i++)
                    {
                        RectTransform c = _children[i];
                        c.AnchorMin = c.AnchorMax = c.Pivot = Vector2.Zero;
                        c.AnchoredPosition = new Vector2(x0 + (i % cols) * (CellSize.X + Spacing), top + (i / cols) * (CellSize.Y + Spacing));
                        c.SizeDelta = CellSize;
                    }
                    int rows = (_children.Count + cols - 1) / cols;
                    return top + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing + b;
                }
        }
    }
}

/// <summary>
/// A clipped viewport over a taller content object: the mouse wheel, dragging and the keyboard or gamepad
/// focus scroll it; a thin bar shows where the view is.
/// </summary>
public sealed class ScrollView : UiElement
{
    /// <summary>The scrolled child; its top edge is pinned to the viewport's and it is as wide.</summary>
    public RectTransform? Content;

    /// <summary>The thumb of the scroll bar (optional); sized and moved to show the visible part.</summary>
    public RectTransform? Thumb;

    public float WheelStep = 140f;

    /// <summary>How far the content is scrolled up, in canvas units (0 = top).</summary>
    public float ScrollOffset;

    private float _target;
    private bool _smooth;

    /// <summary>How far it can scroll: content height minus viewport height (0 when it all shows).</summary>
    public float MaxOffset { get; private set; }

    public float ViewportHeight { get; private set; }
    public float ContentHeight { get; private set; }

    /// <summary>Scrolls by <paramref name="units"/> (positive: further down the list), eased over a few frames.</summary>
    public void ScrollBy(float units)
    {
        _target = Math.Clamp((_smooth ? _target : ScrollOffset) + units, 0, MaxOffset);
        _smooth = true;
    }

    public void ScrollTo(float offset)
    {
        _smooth = false;
        ScrollOffset = _target = Math.Clamp(offset, 0, MaxOffset);
    }

    /// <summary>Scrolls just enough that <paramref name="child"/> (a descendant of the content) is fully in view.</summary>
    public void ScrollIntoView(RectTransform child, float margin = 16f)
    {
        Rect view = Rect.WorldRect;
        Rect r = child.WorldRect;
        float s = MathF.Max(Rect.WorldScale, 1e-4f);
        float off = _smooth ? _target : ScrollOffset;
        if (r.Y < view.Y + margin * s) off -= (view.Y + margin * s - r.Y) / s;
        else if (r.YMax > view.YMax - margin * s) off += (r.YMax - (view.YMax - margin * s)) / s;
        _target = Math.Clamp(off, 0, MaxOffset);
        _smooth = true;
    }

    /// <summary>Before the first layout of a fresh list: puts row <paramref name="index"/> of <paramref name="count"/> in view.</summary>
    internal void ScrollToShow(int index, int count)
    {
        _pendingRow = (index, count);
    }

    private (int Index, int Count)? _pendingRow;

    /// <summary>Called by the layout pass with the viewport and content sizes (unscaled units).</summary>
    internal void Measure(float viewport, float content)
    {
        ViewportHeight = viewport;
        ContentHeight = content;
        MaxOffset = MathF.Max(0, content - viewport);
        if (_pendingRow is { } pr && pr.Count > 0)
        {
            float rowH = content / pr.Count;
            ScrollOffset = _target = Math.Clamp(pr.Index * rowH - (viewport - rowH) / 2, 0, MaxOffset);
            _pendingRow = null;
        }
        ScrollOffset = Math.Clamp(ScrollOffset, 0, MaxOffset);
        _target = Math.Clamp(_target, 0, MaxOffset);
    }

    internal void Step(float dt)
    {
        if (_smooth)
        {
            float k = dt <= 0 ? 1f : 1f - MathF.Exp(-dt * 18f);
            ScrollOffset += (_target - ScrollOffset) * k;
            if (MathF.Abs(_target - ScrollOffset) < 0.5f) { ScrollOffset = _target; _smooth = false; }
        }
        if (Thumb != null)
        {
            float frac = ContentHeight > 0 ? Math.Clamp(ViewportHeight / ContentHeight, 0.08f, 1f) : 1f;
            float pos = MaxOffset > 0 ? ScrollOffset / MaxOffset : 0f;
            Thumb.AnchorMin = new Vector2(0, pos * (1 - frac));
            Thumb.AnchorMax = new Vector2(1, pos * (1 - frac) + frac);
            Thumb.Pivot = new Vector2(0.5f, 0);
            Thumb.AnchoredPosition = Vector2.Zero;
            Thumb.SizeDelta = Vector2.Zero;
            // the whole bar goes when everything fits
            GameObject bar = Thumb.Transform.Parent is { } p && p != Transform ? p.GameObject : Thumb.GameObject;
            bar.SetActive(MaxOffset > 0.5f);
        }
    }

    /// <summary>Stops an eased scroll (a drag takes over).</summary>
    internal void DragBy(float units)
    {
        _smooth = false;
        ScrollOffset = _target = Math.Clamp(ScrollOffset + units, 0, MaxOffset);
    }
}
