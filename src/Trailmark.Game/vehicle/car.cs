/*
 * Each frame works out drag and whether the pedal opposes the motion, then, only while the car is
 * controlled, runs the camera, drive and brake steps in that order. Drive and steering use the
 * speed measured on the previous frame, and the brake step uses the fresh one. The brake step must
 * come last because it cancels motor torque the drive step has just written. Wheel models follow
 * their colliders even when the car is not controlled. The brake state reaches the lights through
 * the alpha of a shared colour, which the physics step copies into their materials.
 */
using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>
/// A self-contained four-wheel controller: reads "Vertical", "Horizontal" and "Jump", drives and brakes the
/// wheel colliders, adds a speed-squared drag, moves the wheel models onto the colliders, turns the cab's
/// steering-wheel model with a speed-dependent shake, tints the brake lights and cycles the cameras with C.
/// </summary>
public sealed class car : Component, IPlayerCar, IVelocitySource
{
    public const string TintColor = "_TintColor";
    public const string NoCameraMessage = "please add a camera to the scene with tag 'MainCamera' ";

    public bool controlled = true;
    public bool fourWheelDrive;
    public Transform? centerOfMass;
    public Transform? steerWheel;
    public GameObject[] cams = Array.Empty<GameObject>();
    public GameObject[] backLights = Array.Empty<GameObject>();
    public GameObject? hands;
    public Vector4 color = new(1f, 0f, 0f, 0.5f);
    public float Cdrag = 0.2f;
    public float Fdrag;
    /// <summary>
    /// Torque per driven wheel, so switching on four-wheel drive doubles the total.
    /// </summary>
    public float maxTorque = 1000f;
    public float maxBrakeTorque = 1000f;
    /// <summary>
    /// In m/s, unlike speed: the steering angle reaches highSpeedSteerAngle here, at 45 m/s or 162
    /// km/h.
    /// </summary>
    public float lowestSpeedAtSteer = 45f;
    public float lowSpeedSteerAngle = 32f;
    public float highSpeedSteerAngle = 1f;
    public float torque;
    public float steerWheelAngle;
    public float steerWheelRotateFactor = 1f;
    /// <summary>
    /// In km/h, like speed.
    /// </summary>
    public float MaxBackwardSpeed = 35f;
    public bool braked;
    public bool backWardBrake;
    public WheelCollider? WheelFrontRight, WheelFrontLeft, WheelRearRight, WheelRearLeft;
    public GameObject? wheelFR, wheelFL, wheelRR, wheelRL;
    /// <summary>
    /// Length of the velocity in km/h, so it carries no sign; the direction of travel has to come
    /// from a dot product with the forward axis.
    /// </summary>
    public float speed;
    public float oldAngle, newAngle;
    public float timer;
    public float angleChangeTimer;
    public float steerwheelOffset;
    /// <summary>
    /// Index into cams of the current view; index 1 is the one that shows the hands and carries the
    /// main camera along.
    /// </summary>
    public int i;
    public Quaternion rot = Quaternion.Identity;

    /// <summary>Random numbers for the steering-wheel shake; seeded by the scene builder for repeatable runs, and seeded
    /// when it is not, so a drive never depends on the system's chance.</summary>
    public Random random = new(1);

    private Rigidbody? _body;
    private bool _reportedNoCamera;

    bool IPlayerCar.controlled => controlled;
    float IPlayerCar.steerWheelAngle => steerWheelAngle;
    public Vector3 Velocity => _body?.Velocity ?? Vector3.Zero;

    /// <summary>
    /// The centre of mass is read as a local position, so its transform has to be a direct child of
    /// the body for the two spaces to agree. The steering wheel's starting rotation is kept as the
    /// rest pose that later turns are applied to. The first camera is left as it is and the others
    /// are switched off, matching index 0.
    /// </summary>
    public override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        if (_body != null && centerOfMass != null) _body.CenterOfMass = centerOfMass.LocalPosition;
        Material? first = backLights.Length > 0 ? backLights[0]?.GetComponent<MeshRenderer>()?.Material : null;
        if (first != null) color = first.GetColor(TintColor);
        if (steerWheel != null) rot = steerWheel.LocalRotation;
        hands?.SetActive(false);
        for (int k = 1; k < cams.Length; k++) cams[k]?.SetActive(false);
    }

    public override void OnFrame()
    {
        float vertical = Input.GetAxis("Vertical");
        backWardBrake = false;
        // At 10 km/h or less an opposing pedal drives the wheels instead of braking, which lets
        // the car change direction.
        if (speed > 10f)
        {
            float d = Vector3.Dot(Transform.Forward, Velocity);
            // Grows with the square of km/h: at 50 km/h it is 0.2 * 50 * 50 = 500, half of the
            // full torque on a driven wheel.
            float drag = Cdrag * speed * speed;
            if (d > 0f)
            {
                Fdrag = drag;
                backWardBrake = vertical < 0f;
            }
            else
            {
                // Rolling backwards flips the sign, so subtracting it in control() pushes
                // forwards, again against the motion.
                Fdrag = -drag;
                backWardBrake = vertical > 0f;
            }
        }
        if (controlled)
        {
            CameraSwitch();
            control();
            speed = Velocity.Length() * 3.6f;
            HandBrake();
        }
        WheelOffset(wheelFL, WheelFrontLeft);
        WheelOffset(wheelFR, WheelFrontRight);
        WheelOffset(wheelRL, WheelRearLeft);
        WheelOffset(wheelRR, WheelRearRight);
    }

    public override void OnPhysicsStep()
    {
        if (!controlled) return;
        foreach (GameObject light in backLights)
            light?.GetComponent<MeshRenderer>()?.Material?.SetColor(TintColor, color);
    }

    public void CameraSwitch()
    {
        GameObject? main = Scene.FindWithTag(Camera.MainCameraTag);
        if (main == null)
        {
            // Said once, not every frame: the log would fill with the same line.
            if (!_reportedNoCamera) Log.Warn(NoCameraMessage);
            _reportedNoCamera = true;
            return;
        }
        // Rearms the warning, so losing the camera again later is reported once more.
        _reportedNoCamera = false;
        if (Input.GetKeyDown(Key.C) && cams.Length > 0)
        {
            cams[i]?.SetActive(false);
            i = (i + 1) % cams.Length;
            cams[i]?.SetActive(true);
            hands?.SetActive(i == 1);
        }
        // Repeated every frame, not just on the key press, so the main camera stays with the
        // moving mount.
        if (i == 1 && cams.Length > 1 && cams[1] != null)
            main.Transform.SetPositionAndRotation(cams[1].Transform.Position, cams[1].Transform.Rotation);
    }

    public void control()
    {
        float vertical = Input.GetAxis("Vertical");
        torque = maxTorque * vertical;
        // Cuts reverse drive above the limit; drag is subtracted afterwards and still acts.
        if (vertical < 0f && speed > MaxBackwardSpeed) torque = 0f;
        torque -= Fdrag;
        if (WheelRearRight != null) WheelRearRight.motorTorque = torque;
        if (WheelRearLeft != null) WheelRearLeft.motorTorque = torque;
        if (fourWheelDrive)
        {
            if (WheelFrontLeft != null) WheelFrontLeft.motorTorque = torque;
            if (WheelFrontRight != null) WheelFrontRight.motorTorque = torque;
        }
        SteerWheelControl();
    }

    /// <summary>"Jump": Space on the keyboard, the bottom face button on a pad.</summary>
    private bool JumpHeld => Input.GetKey(Key.Space) || Input.GetPadButton(PadButton.FaceDown);

    public void HandBrake()
    {
        float vertical = Input.GetAxis("Vertical");
        // The cast drops the fraction, so with no pedal input the car is held once it is below 1
        // km/h.
        bool apply = JumpHeld || (vertical == 0f && (int)speed == 0) || backWardBrake;
        if (apply)
        {
            braked = true;
            SetBrake(WheelRearLeft, maxBrakeTorque, stopMotor: true);
            SetBrake(WheelRearRight, maxBrakeTorque, stopMotor: true);
            // Without four-wheel drive only the rear wheels brake, while the release below clears
            // all four, so no front brake stays on if the mode changes in between.
            if (fourWheelDrive)
            {
                SetBrake(WheelFrontLeft, maxBrakeTorque, stopMotor: true);
                SetBrake(WheelFrontRight, maxBrakeTorque, stopMotor: true);
            }
            color.W = 1f;
        }
        else
        {
            braked = false;
            SetBrake(WheelRearLeft, 0f, false);
            SetBrake(WheelRearRight, 0f, false);
            SetBrake(WheelFrontLeft, 0f, false);
            SetBrake(WheelFrontRight, 0f, false);
            color.W = 0.5f;
        }
    }

    /// <summary>
    /// With stopMotor false the motor torque set by control() is left in place.
    /// </summary>
    private static void SetBrake(WheelCollider? w, float brake, bool stopMotor)
    {
        if (w == null) return;
        w.brakeTorque = brake;
        if (stopMotor) w.motorTorque = 0f;
    }

    public void SteerWheelControl()
    {
        float dt = Clock.DeltaTime;
        // Draws a new shake offset every 0.2 to 1 s, up to 0.4 degrees per km/h, so within 20
        // degrees at 50 km/h. The offset is drawn before the interval; swapping them would change
        // seeded runs.
        if (angleChangeTimer < 0f)
        {
            steerwheelOffset = Uniform(-0.4f, 0.4f) * speed;
            angleChangeTimer += Uniform(0.2f, 1f);
        }
        // At 81 km/h, or 22.5 m/s, the blend is half way, giving 16.5 degrees at full input.
        float steer = MathX.Lerp(lowSpeedSteerAngle, highSpeedSteerAngle, speed / 3.6f / lowestSpeedAtSteer) * Input.GetAxis("Horizontal");
        if (WheelFrontRight != null) WheelFrontRight.steerAngle = steer;
        if (WheelFrontLeft != null) WheelFrontLeft.steerAngle = steer;

        // The shake goes only into the model's angle; the road wheels have already received the
        // plain steer value.
        float target = steer * 10f + steerwheelOffset;
        timer += dt * steerWheelRotateFactor;
        // The timer is zeroed at the end of each call, so this closes a fraction dt *
        // steerWheelRotateFactor of the remaining gap, and the clamp prevents overshoot on a long
        // frame.
        newAngle = oldAngle + (target - oldAngle) * Math.Clamp(timer, 0f, 1f);
        steerWheelAngle = newAngle;
        if (steerWheel != null) steerWheel.LocalRotation = rot * MathX.AngleAxis(steerWheelAngle, Vector3.UnitY);
        oldAngle = steerWheelAngle;
        timer = 0f;
        angleChangeTimer -= dt;
    }

    public static void WheelOffset(GameObject? model, WheelCollider? collider)
    {
        if (model == null || collider == null) return;
        collider.GetWorldPose(out Vector3 p, out Quaternion q);
        model.Transform.SetPositionAndRotation(p, q);
    }

    private float Uniform(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
