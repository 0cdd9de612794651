using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Platform.Widgets;

/// <summary>Something on screen that reports whether it is held down.</summary>
public interface IHoldable
{
    bool IsHeld { get; }
}

/// <summary>
/// A hold-to-use on-screen button (pedal, arrow): held while the pointer presses inside its box, or while its
/// keyboard key or gamepad button is down, so it works without a touch screen too.
/// </summary>
public sealed class TouchButton : Component, IHoldable
{
    /// <summary>Box in canvas units (origin top left), used when the object has no laid-out rectangle; with one,
    /// the button is held inside that rectangle wherever the layout has put it.</summary>
    public Vector2 Position;
    public Vector2 Size = new(160f, 160f);
    public Key Key = Key.None;
    public PadButton PadButton = PadButton.Unknown;

    /// <summary>Maps a window pointer position to canvas units; by the window fit of the canvas when unset.</summary>
    public Func<Vector2, Vector2>? PointerToCanvas;

    private bool _pointerHeld;

    public bool IsHeld => IsActiveAndEnabled && (_pointerHeld || (Created && (Key != Key.None && Input.GetKey(Key) || PadButton != PadButton.Unknown && Input.GetPadButton(PadButton))));

    public override void OnFrame()
    {
        Vector2 p = PointerToCanvas?.Invoke(Input.PointerPosition) ?? UI.UiSystem.Of(Scene).WindowToCanvas(Input.PointerPosition);
        UI.Rect box = HitBox;
        bool inside = p.X >= box.X && p.Y >= box.Y && p.X <= box.XMax && p.Y <= box.YMax;
        if (Input.GetMouseButtonDown(MouseButton.Left) && inside) _pointerHeld = true;
        if (!Input.GetMouseButton(MouseButton.Left)) _pointerHeld = false;
    }

    public override void OnDisable() => _pointerHeld = false;

    /// <summary>Where the pointer holds the button, in canvas units.</summary>
    public UI.Rect HitBox =>
        GameObject.GetComponent<UI.RectTransform>() is { LaidOutFrame: >= 0 } rt ? rt.WorldRect : new UI.Rect(Position.X, Position.Y, Size.X, Size.Y);
}
