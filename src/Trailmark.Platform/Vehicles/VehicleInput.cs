using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Widgets;

namespace Trailmark.Platform.Vehicles;

/// <summary>A source of driving commands for a <see cref="Vehicle"/>.</summary>
public interface IVehicleInput
{
    /// <summary>0..1.</summary>
    float Throttle { get; }

    /// <summary>0..1.</summary>
    float Brake { get; }

    bool Handbrake { get; }

    /// <summary>−1 full left .. +1 full right (tilt may go beyond).</summary>
    float GetSteering();
}

/// <summary>Steering sources of the on-screen input; the numbers are fixed.</summary>
public enum SteeringMode { Accelerometer = 0, SteeringWheel = 1, Button = 2, Screen = 3 }

/// <summary>The player's choice of steering source for the on-screen input, asked at every steering query.</summary>
public interface ISteeringChoice
{
    /// <summary>The mode to steer with now, or null to keep the mode set last.</summary>
    SteeringMode? Current { get; }
}

/// <summary>
/// On-screen driving input: pedals and handbrake as hold buttons, steering from buttons, the on-screen wheel or
/// the device tilt. <see cref="steeringChoice"/> picks the steering source at every query (null keeps the mode
/// set last), so a change made while driving applies at once.
/// </summary>
public sealed class MobileVehicleInput : Component, IVehicleInput
{
    /// <summary>Asked at every steering query; without one the mode stays as set.</summary>
    public ISteeringChoice? steeringChoice;

    public SteeringMode steeringMode = SteeringMode.Button;
    public IHoldable? steerLeftButton;
    public IHoldable? steerRightButton;
    public SteeringWheelControl? steeringWheel;
    public float tiltSensitivity = 1f;

    public IHoldable? throttleButton;
    public IHoldable? brakeButton;
    public IHoldable? handbrakeButton;

    private string? _lastMissing;

    public float Throttle => throttleButton?.IsHeld == true ? 1f : 0f;
    public float Brake => brakeButton?.IsHeld == true ? 1f : 0f;
    public bool Handbrake => handbrakeButton?.IsHeld == true;

    public float GetSteering()
    {
        if (steeringChoice?.Current is SteeringMode chosen) steeringMode = chosen;

        switch (steeringMode)
        {
            case SteeringMode.Button:
                if (steerLeftButton == null || steerRightButton == null) return Missing("a steering button");
                Found();
                if (steerLeftButton.IsHeld) return -1f;
                return steerRightButton.IsHeld ? 1f : 0f;
            case SteeringMode.SteeringWheel:
                if (steeringWheel == null || steeringWheel.IsDestroyed) return Missing("the on-screen steering wheel");
                Found();
                return steeringWheel.GetClampedValue();
            case SteeringMode.Accelerometer:
                return Input.Acceleration.X * tiltSensitivity;
            default:
                return 0f;
        }
    }

    private float Missing(string what)
    {
        // One line when the source goes missing, not one per query.
        if (_lastMissing != what) Log.Warn($"{GameObject.Name}: steering mode {steeringMode} has no {what}; steering is 0");
        _lastMissing = what;
        return 0f;
    }

    private void Found() => _lastMissing = null;
}

/// <summary>
/// Keyboard and gamepad driving input, through the player's bindings (by default W/Up or the right trigger
/// accelerate, S/Down or the left trigger brake, Space or the pad's right face button is the handbrake, A/D, the
/// arrows or the left stick steer).
/// </summary>
public sealed class KeyboardVehicleInput : Component, IVehicleInput
{
    public float Throttle
    {
        get
        {
            float keys = Input.GetAction(DriveAction.Throttle) ? 1f : 0f;
            return MathF.Max(keys, Input.Bindings[DriveAction.Throttle].Pad == PadButton.RightTrigger ? Trigger(PadAxis.RightTrigger) : 0f);
        }
    }

    public float Brake
    {
        get
        {
            float keys = Input.GetAction(DriveAction.Brake) ? 1f : 0f;
            return MathF.Max(keys, Input.Bindings[DriveAction.Brake].Pad == PadButton.LeftTrigger ? Trigger(PadAxis.LeftTrigger) : 0f);
        }
    }

    public bool Handbrake => Input.GetAction(DriveAction.Handbrake);

    public float GetSteering() => Input.GetAxis("Horizontal");

    // Triggers rest at −1 on most pads and at 0 on some; both read as released.
    private float Trigger(PadAxis axis)
    {
        float v = Input.GetPadAxis(axis);
        return v > InputState.PadDeadZone ? v : 0f;
    }
}
