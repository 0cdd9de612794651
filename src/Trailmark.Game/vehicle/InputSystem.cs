using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.vehicle;

/// <summary>Input schemes of <see cref="InputSystem"/>; the numbers are fixed.</summary>
public enum InputType { Keyboard = 0, Mobile = 1 }

/// <summary>
/// Turns the player's input into throttle, steering and handbrake for the simple vehicle controller, once a frame.
/// Keyboard: "Vertical" forward is full throttle (or full reverse while reversing), back is the handbrake, R
/// toggles reversing, H the horn, C the camera. Mobile: on-screen buttons call the public operations, and the
/// steering comes from the on-screen wheel or the device tilt as "ControlType" chose when the vehicle was made.
/// </summary>
public sealed class InputSystem : Component
{
    public InputType controllType = InputType.Keyboard;
    public bool autoSwitch;
    public SimpleVehicleController? controller;
    public float motorInput;
    public float steerInput;
    public bool handBrake;
    public bool reversing;
    public Image? reverseImage;
    public Sprite? reverseOffSprite, reverseOnSprite;
    public SteeringWheelControl? steeringWheel;
    public bool sWheelControl;
    public GameObject? sWheel;
    public GameObject? arrowKeys;
    public bool accelInput;
    public VehicleHorn? hornComponent;
    public CameraSwitcher? camManager;

    public override void OnCreate() => StartSequence(StartUp());

    private IEnumerator<object?> StartUp()
    {
        if (autoSwitch) controllType = InputType.Mobile;
        hornComponent = GetComponent<VehicleHorn>();
        camManager = GetComponent<CameraSwitcher>();
        if (Prefs.GetInt(Keys.ControlType, 0) == 0)
        {
            sWheel?.SetActive(true);
            arrowKeys?.SetActive(false);
            sWheelControl = true;
        }
        if (Prefs.GetInt(Keys.ControlType, 0) == 1)
        {
            sWheel?.SetActive(false);
            arrowKeys?.SetActive(true);
        }
        if (Prefs.GetInt(Keys.ControlType, 0) == 3)
        {
            sWheel?.SetActive(false);
            arrowKeys?.SetActive(false);
            accelInput = true;
        }
        yield return Wait.EndOfFrame;
        controller = Scene.FindObjectOfType<SimpleVehicleController>();
    }

    public override void OnFrame()
    {
        if (controller == null || controller.IsDestroyed) return;
        InputState input = Input;

        float tilt = input.Acceleration.X;
        if (accelInput && (tilt > 0.2f || tilt < -0.2f)) steerInput = tilt;
        if (sWheelControl && steeringWheel != null) steerInput = steeringWheel.GetClampedValue();

        if (controllType == InputType.Keyboard)
        {
            float vertical = input.GetAxis("Vertical");
            motorInput = vertical > 0f ? (reversing ? -1f : 1f) : 0f;
            steerInput = input.GetAxis("Horizontal");
            handBrake = input.GetAction(DriveAction.Handbrake) || vertical < 0f;
            if (input.GetKeyDown(Key.R)) ToggleReversing();
            if (input.GetAction(DriveAction.Horn)) hornComponent?.HornOn();
            if (input.GetActionUp(DriveAction.Horn) || input.GetActionUp(DriveAction.Handbrake)) hornComponent?.HornOff();
            if (input.GetActionDown(DriveAction.Camera)) camManager?.NextCamera();
        }

        controller.SetInputs(motorInput, steerInput, handBrake);
    }

    public void Throttle() => motorInput = reversing ? -1f : 1f;

    public void ThrottleRelease()
    {
        if (controllType == InputType.Mobile) motorInput = 0f;
    }

    public void Steer(bool state) => steerInput = state ? 1f : -1f;

    public void SteerRelease()
    {
        if (controllType == InputType.Mobile) steerInput = 0f;
    }

    public void Brake(bool state) => handBrake = state;

    public void ToggleReversing()
    {
        reversing = !reversing;
        if (reverseImage != null) reverseImage.SetSprite(reversing ? reverseOnSprite : reverseOffSprite);
    }
}
