/*
 * Measures the active children that have a RectTransform in one pass, then places them left to
 * right in a second, anew each frame.
 */
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>Lays its shown children side by side, centred in its own rectangle, so a hidden button leaves no gap.</summary>
public sealed class CentredRow : Component
{
    public float Spacing = 18f;

    public override void OnFrame()
    {
        RectTransform? own = GetComponent<RectTransform>();
        if (own == null) return;
        float width = own.SizeDelta.X, total = 0f;
        int count = 0;
        foreach (Transform t in Transform.Children)
        {
            if (!t.GameObject.ActiveSelf || t.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            total += rt.SizeDelta.X;
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);
        // With width 300 and two children of 100, total is 218, so they start at 41 and 159; a
        // total above the width makes x negative.
        float x = (width - total) / 2f;
        foreach (Transform t in Transform.Children)
        {
            // Must skip the same children as the first pass, or the row ends up off centre.
            if (!t.GameObject.ActiveSelf || t.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            float w = rt.SizeDelta.X, h = rt.SizeDelta.Y;
            rt.SetTopLeft(x, 0, w, h);
            x += w + Spacing;
        }
    }
}
