using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Vehicles;

/// <summary>One wheel of the simple controller and what it takes: motor, steering, handbrake.</summary>
public sealed class ControlledWheel
{
    public WheelCollider? collider;
    public bool motor = true;
    public bool steering;
    public bool handbrake;
}

/// <summary>
/// A plain vehicle controller without a gearbox: it stores throttle, steering and handbrake as they are set
/// (once a frame by the driving input) and applies them in its physics step as motor torque, steer angle and
/// brake torque. Throttle against the direction of travel brakes before it drives the other way.
/// </summary>
public sealed class SimpleVehicleController : Component
{
    public ControlledWheel[] wheels = Array.Empty<ControlledWheel>();
    public float maxMotorTorque = 1200f;
    public float maxBrakeTorque = 2500f;
    public float handbrakeTorque = 4000f;
    public float maxSteerAngle = 32f;
    public float highSpeedSteerAngle = 8f;
    /// <summary>Speed in km/h from which the steer angle is the high-speed one.</summary>
    public float steerFadeSpeed = 120f;
    public float topSpeed = 120f;

    /// <summary>The body, for the speed; found from the first wheel when unset.</summary>
    public IVehicleBody? Body;

    public float throttleInput { get; private set; }
    public float steeringInput { get; private set; }
    public bool handbrakeInput { get; private set; }

    /// <summary>Stores the three driving values; the physics step applies them.</summary>
    public void SetInputs(float throttle, float steering, bool handbrake)
    {
        throttleInput = float.IsFinite(throttle) ? Math.Clamp(throttle, -1f, 1f) : 0f;
        steeringInput = float.IsFinite(steering) ? steering : 0f;
        handbrakeInput = handbrake;
    }

    /// <summary>Speed along the body's forward axis, m/s.</summary>
    public float ForwardSpeed => Vector3.Dot(BodyOf()?.Velocity ?? Vector3.Zero, Transform.Forward);

    private IVehicleBody? BodyOf() => Body ?? wheels.FirstOrDefault(w => w.collider?.Body != null)?.collider?.Body;

    public override void OnPhysicsStep()
    {
        float v = ForwardSpeed;
        float kmh = MathF.Abs(v) * 3.6f;
        float steer = MathX.Lerp(maxSteerAngle, highSpeedSteerAngle, kmh / steerFadeSpeed) * Math.Clamp(steeringInput, -1f, 1f);
        // Pressing against the motion brakes first; near standstill it drives the new way.
        bool against = MathF.Abs(v) > 0.5f && MathF.Sign(throttleInput) == -MathF.Sign(v) && throttleInput != 0f;
        float motor = against || kmh >= topSpeed ? 0f : throttleInput * maxMotorTorque;
        float brake = against ? MathF.Abs(throttleInput) * maxBrakeTorque : 0f;
        foreach (ControlledWheel w in wheels)
        {
            if (w.collider == null) continue;
            w.collider.motorTorque = w.motor ? motor : 0f;
            if (w.steering) w.collider.steerAngle = steer;
            w.collider.brakeTorque = brake + (handbrakeInput && w.handbrake ? handbrakeTorque : 0f);
        }
    }
}

/// <summary>Cycles through the vehicle's cameras: one active at a time, wrapping after the last.</summary>
public sealed class CameraSwitcher : Component
{
    public GameObject[] cameras = Array.Empty<GameObject>();

    /// <summary>While false, requests to switch are ignored (cut-scenes, menus).</summary>
    public bool switchingAllowed = true;

    public int CurrentIndex { get; private set; }

    public event Action<int>? Switched;

    public override void OnCreate() => Show(CurrentIndex);

    public void NextCamera()
    {
        if (!switchingAllowed || cameras.Length == 0) return;
        Show((CurrentIndex + 1) % cameras.Length);
    }

    /// <summary>Makes camera <paramref name="index"/> the active one; an index outside the list is ignored.</summary>
    public void ActivateCamera(int index)
    {
        if (!switchingAllowed || index < 0 || index >= cameras.Length) return;
        Show(index);
    }

    private void Show(int index)
    {
        if (cameras.Length == 0) return;
        CurrentIndex = index;
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i] != null && !cameras[i].IsDestroyed) cameras[i].SetActive(i == index);
        Switched?.Invoke(index);
    }
}
