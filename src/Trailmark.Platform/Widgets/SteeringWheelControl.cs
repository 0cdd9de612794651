using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Platform.Widgets;

/// <summary>
/// On-screen steering wheel: grab it with the pointer (or a touch) and turn it about its centre; let go and it
/// springs back to straight. Its turn angle is clamped to ±<see cref="MaximumSteeringAngle"/>. Without a pointer,
/// the gamepad's left stick or the arrow keys turn it, so it works with any input.
/// </summary>
public sealed class SteeringWheelControl : Component
{
    /// <summary>Centre and radius of the wheel's picture in canvas units (origin top left), used when the object has
    /// no laid-out rectangle; with one, the wheel is the circle in that rectangle wherever the layout puts it.</summary>
    public Vector2 Center = new(260f, 820f);
    public float Radius = 190f;

    /// <summary>Largest turn of the wheel each way, degrees.</summary>
    public float MaximumSteeringAngle = 200f;

    /// <summary>Degrees a second the wheel returns towards straight once released.</summary>
    public float WheelReleasedSpeed = 350f;

    /// <summary>Degrees a second the keyboard or stick turns it.</summary>
    public float KeyTurnSpeed = 400f;

    /// <summary>Maps a window pointer position to canvas units; the UI canvas sets it, by the window fit of the canvas when unset.</summary>
    public Func<Vector2, Vector2>? PointerToCanvas;

    private bool _held;
    private float _lastPointerAngle;

    /// <summary>Current turn in degrees; positive turns right.</summary>
    public float TurnAngle { get; private set; }

    public bool WheelBeingHeld => _held;

    /// <summary>Set by <see cref="Restart"/>: the on-screen area the wheel grabs from.</summary>
    public Vector2 MeasuredCenter { get; private set; }
    public float MeasuredRadius { get; private set; }

    public int StartCount { get; private set; }

    /// <summary>Turn angle over the maximum, −1..1.</summary>
    public float GetClampedValue() => MaximumSteeringAngle > 0f ? Math.Clamp(TurnAngle / MaximumSteeringAngle, -1f, 1f) : 0f;

    public override void OnCreate() => Restart();

    /// <summary>Runs the start-up again: re-measures the on-screen area and lets go of the wheel (after a resolution change).</summary>
    public void Restart()
    {
        Measure();
        _held = false;
        TurnAngle = 0f;
        StartCount++;
    }

    public override void OnDisable()
    {
        _held = false;
        TurnAngle = 0f;
    }

    public override void OnFrame()
    {
        float dt = Clock.UnscaledDeltaTime;
        InputState input = Input;
        // A laid-out wheel follows its rectangle as the layout moves it (a resized window); the fixed centre and
        // radius are only taken again by a re-run of the start-up.
        if (GameObject.GetComponent<UI.RectTransform>() is { LaidOutFrame: >= 0 }) Measure();
        Vector2 p = PointerToCanvas?.Invoke(input.PointerPosition) ?? UI.UiSystem.Of(Scene).WindowToCanvas(input.PointerPosition);
        if (input.GetMouseButtonDown(MouseButton.Left) && Vector2.Distance(p, MeasuredCenter) <= MeasuredRadius)
        {
            _held = true;
            _lastPointerAngle = PointerAngle(p);
        }
        if (_held && !input.GetMouseButton(MouseButton.Left)) _held = false;

        if (_held)
        {
            // Near the centre the angle is meaningless; hold the wheel where it is.
            if (Vector2.Distance(p, MeasuredCenter) > MeasuredRadius * 0.1f)
            {
                float a = PointerAngle(p);
                TurnAngle = Math.Clamp(TurnAngle + MathX.DeltaAngle(_lastPointerAngle, a), -MaximumSteeringAngle, MaximumSteeringAngle);
                _lastPointerAngle = a;
            }
            return;
        }

        float stick = input.GetPadAxis(PadAxis.LeftX);
        if (MathF.Abs(stick) < InputState.PadDeadZone) stick = 0f;
        float keys = (input.GetAction(DriveAction.SteerRight) ? 1f : 0f) - (input.GetAction(DriveAction.SteerLeft) ? 1f : 0f);
        if (stick != 0f) TurnAngle = stick * MaximumSteeringAngle;
        else if (keys != 0f) TurnAngle = Math.Clamp(TurnAngle + keys * KeyTurnSpeed * dt, -MaximumSteeringAngle, MaximumSteeringAngle);
        else TurnAngle = MathX.MoveTowards(TurnAngle, 0f, WheelReleasedSpeed * dt);
    }

    private void Measure()
    {
        if (GameObject.GetComponent<UI.RectTransform>() is { LaidOutFrame: >= 0 } rt)
        {
            MeasuredCenter = rt.WorldRect.Center;
            MeasuredRadius = MathF.Max(1f, MathF.Min(rt.WorldRect.Width, rt.WorldRect.Height) / 2f);
        }
        else
        {
            MeasuredCenter = Center;
            MeasuredRadius = MathF.Max(1f, Radius);
        }
    }

    /// <summary>Clockwise angle of the pointer about the centre in degrees (canvas y points down).</summary>
    private float PointerAngle(Vector2 p) => MathF.Atan2(p.X - MeasuredCenter.X, MeasuredCenter.Y - p.Y) * 180f / MathF.PI;

    /// <summary>Sets the turn directly (scripts, tests, the UI drawing it from elsewhere).</summary>
    public void SetTurnAngle(float degrees) => TurnAngle = Math.Clamp(degrees, -MaximumSteeringAngle, MaximumSteeringAngle);
}
