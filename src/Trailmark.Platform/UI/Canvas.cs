using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>
/// The root of a user-interface tree. Laid out at 1920 × 1080 and scaled uniformly to the window by the smaller
/// of the two ratios; the spare width (or height) of other aspect ratios is added to the canvas, so objects
/// anchored to an edge stay on that edge and centred ones stay centred.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    /// <summary>Canvases draw in ascending order; the higher one is on top and gets the pointer first.</summary>
    public int SortOrder;

    public override void OnCreate() => UiSystem.Of(Scene).Register(this);

    /// <summary>The scale from canvas units to pixels and the canvas size for a window of this size.</summary>
    public static (float Scale, Vector2 CanvasSize) Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
        return (scale, new Vector2(w / scale, h / scale));
    }
}

/// <summary>Fades a whole subtree and switches its interaction off (panels, dialogs).</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;

    /// <summary>When false, the pointer passes through the subtree.</summary>
    public bool BlocksRaycasts = true;

    /// <summary>While a modal group is shown, the keyboard and gamepad focus and the pointer stay inside the
    /// topmost one: controls outside it take no clicks.</summary>
    public bool Modal;

    /// <summary>A head-up display's group: its controls answer the pointer and their own key bindings only. The
    /// keyboard and pad never focus or press them, so a drive's keys (Space, Enter, the arrows) cannot work them
    /// by accident. A modal group inside (a pause screen) is a menu again, reachable by keys.</summary>
    public bool PointerOnly;
}

/// <summary>The size of the window the canvas is shown in, in pixels (<see cref="Engine.Screen"/>). The window
/// keeps it current; headless runs use 1920 × 1080, or the chosen resolution, unless a test sets another size.</summary>
public sealed class UiScreen
{
    public int Width { get; set; } = 1920;
    public int Height { get; set; } = 1080;
}
