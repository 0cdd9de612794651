using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Vehicles;

/// <summary>Which wheels the drivetrain turns.</summary>
public enum DriveLayout { FourWheelDrive, RearWheelDrive }

/// <summary>
/// The vehicle physics of the levels' vehicles: engine, clutch, automatic gearbox with reverse and the
/// differentials down to four <see cref="WheelCollider"/>s. Driving commands come from the <see cref="IVehicleInput"/>
/// components on the object (keyboard and gamepad, on-screen) or from <see cref="SetCommands"/>.
/// The three default differentials follow <see cref="differentialLocks"/> at every drivetrain sub-step.
/// </summary>
public sealed class Vehicle : Component
{
    public WheelCollider? frontLeft, frontRight, rearLeft, rearRight;
    /// <summary>A middle axle ahead of the rear one (six-wheelers); both or neither. Driven with the rear axle as a bogie.</summary>
    public WheelCollider? middleLeft, middleRight;
    public DriveLayout layout = DriveLayout.FourWheelDrive;

    /// <summary>Steer angle at standstill and at <see cref="steerFadeSpeed"/> km/h and above, degrees.</summary>
    public float maxSteerAngle = 34f;
    public float highSpeedSteerAngle = 10f;
    public float steerFadeSpeed = 110f;
    /// <summary>Degrees a second the front wheels turn at most.</summary>
    public float steerRate = 90f;

    /// <summary>Share of the brake torque on the front axle.</summary>
    public float brakeBalance = 0.6f;
    public float handbrakeTorque = 4000f;
    /// <summary>Highest speed backing up, km/h: the throttle eases off over the last few km/h below it.</summary>
    public float reverseTopSpeed = 18f;
    /// <summary>Air drag force per (m/s)² of speed.</summary>
    public float airDrag = 0.9f;
    /// <summary>Drivetrain sub-steps per physics step.</summary>
    public int subSteps = 10;
    /// <summary>Hold the brakes at standstill when no pedal is pressed, like an automatic in park.</summary>
    public bool holdAtRest = true;
    /// <summary>Share of <see cref="BrakePower"/> the hold at rest applies.</summary>
    public float restHold = 0.5f;
    /// <summary>Locks or opens the default differentials, asked at every drivetrain sub-step; null keeps their types.</summary>
    public IDifferentialLockSource? differentialLocks;

    private Drivetrain? _drivetrain;
    private IVehicleInput[] _inputs = Array.Empty<IVehicleInput>();
    private bool _commandsSet;
    private float _cmdThrottle, _cmdBrake, _cmdSteer;
    private bool _cmdHandbrake;
    private float _reverseTimer;
    private float _steer;
    private bool _holding;

    public Drivetrain Drivetrain => _drivetrain ?? throw new InvalidOperationException("The vehicle has no wheels set up.");
    public VehicleEngine Motor => Drivetrain.Engine;
    public Gearbox Gearbox => Drivetrain.Gearbox;

    /// <summary>Settable while driving.</summary>
    public float Horsepower { get => Motor.Horsepower; set => Motor.Horsepower = value; }

    /// <summary>Top speed in km/h; the gearing follows it.</summary>
    public float TopSpeed
    {
        get => Motor.TopSpeed;
        set
        {
            if (!(value > 1f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Top speed must be above 1 km/h.");
            Motor.TopSpeed = value;
            if (frontLeft != null) Drivetrain.UpdateGearing(frontLeft.radius);
        }
    }

    /// <summary>Total brake torque, N m.</summary>
    public float BrakePower
    {
        get => Motor.BrakePower;
        set => Motor.BrakePower = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Brake power must be zero or more.");
    }

    public IVehicleBody? Body => frontLeft?.ResolveBody();

    /// <summary>Speed along the body's forward axis, m/s (negative backing up).</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Speed in km/h.</summary>
    public float Speed => (Body?.Velocity.Length() ?? 0f) * 3.6f;

    public float Throttle { get; private set; }
    public float BrakeInput { get; private set; }
    public float SteerInput { get; private set; }
    public bool HandbrakeInput { get; private set; }

    private WheelCollider[] _wheels = Array.Empty<WheelCollider>();

    /// <summary>Front left, front right, rear left, rear right, then the middle pair of a six-wheeler (set up by <see cref="Setup"/>).</summary>
    public WheelCollider[] Wheels => _wheels;

    /// <summary>Drives the vehicle from code (AI, tests, scripts) instead of the input components.</summary>
    public void SetCommands(float throttle, float brake, float steering, bool handbrake)
    {
        _commandsSet = true;
        _cmdThrottle = Math.Clamp(float.IsFinite(throttle) ? throttle : 0f, 0f, 1f);
        _cmdBrake = Math.Clamp(float.IsFinite(brake) ? brake : 0f, 0f, 1f);
        _cmdSteer = Math.Clamp(float.IsFinite(steering) ? steering : 0f, -1f, 1f);
        _cmdHandbrake = handbrake;
    }

    public override void OnCreate()
    {
        Setup();
        _inputs = GetComponents<IVehicleInput>();
    }

    /// <summary>Builds the drivetrain for the wheels set; runs at creation, or earlier when called.</summary>
    public void Setup()
    {
        if (_drivetrain != null) return;
        if (frontLeft == null || frontRight == null || rearLeft == null || rearRight == null)
            throw new InvalidOperationException($"Vehicle '{GameObject.Name}' needs all four wheels set.");
        if ((middleLeft == null) != (middleRight == null))
            throw new InvalidOperationException($"Vehicle '{GameObject.Name}' needs both middle wheels or neither.");
        bool sixWheels = middleLeft != null && middleRight != null;
        if (sixWheels && layout != DriveLayout.FourWheelDrive)
            throw new InvalidOperationException($"Vehicle '{GameObject.Name}': a middle axle is only driven with all-wheel drive.");
        _drivetrain = sixWheels
            ? Drivetrain.SixWheelDrive(frontLeft.Physics, frontRight.Physics, middleLeft!.Physics, middleRight!.Physics, rearLeft.Physics, rearRight.Physics)
            : layout == DriveLayout.FourWheelDrive
            ? Drivetrain.FourWheelDrive(frontLeft.Physics, frontRight.Physics, rearLeft.Physics, rearRight.Physics)
            : Drivetrain.RearWheelDrive(frontLeft.Physics, frontRight.Physics, rearLeft.Physics, rearRight.Physics);
        _drivetrain.UpdateGearing(frontLeft.radius);
        // The middle wheels come last, so the first four keep their places for every vehicle.
        _wheels = sixWheels
            ? new[] { frontLeft, frontRight, rearLeft, rearRight, middleLeft!, middleRight! }
            : new[] { frontLeft, frontRight, rearLeft, rearRight };
        foreach (WheelCollider w in _wheels) w.DrivenBy = this;
    }

    public override void OnDestroyed()
    {
        foreach (WheelCollider w in Wheels)
            if (w.DrivenBy == this) w.DrivenBy = null;
    }

    public override void OnPhysicsStep()
    {
        IVehicleBody? body = Body;
        if (_drivetrain == null || body == null) return;
        float dt = Clock.FixedDeltaTime;
        ReadCommands();

        Vector3 fwd = Transform.Forward;
        ForwardSpeed = Vector3.Dot(body.Velocity, fwd);
        float kmh = body.Velocity.Length() * 3.6f;

        // Automatic reverse: hold the brake at a standstill to back up, the throttle to go forward again.
        Gearbox box = _drivetrain.Gearbox;
        bool inReverse = box.Gear < 0;
        float pedalGo = inReverse ? BrakeInput : Throttle;
        float pedalStop = inReverse ? Throttle : BrakeInput;
        bool wantsOtherWay = inReverse ? Throttle > 0.1f && BrakeInput < 0.1f : BrakeInput > 0.1f && Throttle < 0.1f;
        if (wantsOtherWay && MathF.Abs(ForwardSpeed) < 0.6f)
        {
            _reverseTimer += dt;
            if (_reverseTimer > 0.3f)
            {
                box.Select(inReverse ? 1 : -1);
                _reverseTimer = 0f;
                inReverse = !inReverse;
                (pedalGo, pedalStop) = (pedalStop, pedalGo);
            }
        }
        else
        {
            _reverseTimer = 0f;
        }

        // Throttle eases off over the last few km/h below the top speed (backing up, below the reverse top speed).
        float top = inReverse ? MathF.Min(reverseTopSpeed, Motor.TopSpeed) : Motor.TopSpeed;
        float limit = Math.Clamp((top - kmh) / 4f, 0f, 1f);
        float throttle = pedalGo * limit;

        float brake = pedalStop;
        // Once held, it stays held until a pedal asks for motion, so a nudge does not let it roll away.
        _holding = holdAtRest && pedalGo < 0.05f && (_holding || MathF.Abs(ForwardSpeed) < 0.4f);
        if (_holding) brake = MathF.Max(brake, Math.Clamp(restHold, 0f, 1f));

        // Steering: less lock at speed, turned at a finite rate.
        float lockAngle = MathX.Lerp(maxSteerAngle, highSpeedSteerAngle, kmh / steerFadeSpeed);
        _steer = MathX.MoveTowards(_steer, SteerInput * lockAngle, steerRate * dt);
        frontLeft!.steerAngle = _steer;
        frontRight!.steerAngle = _steer;

        float front = brake * Motor.BrakePower * brakeBalance * 0.5f;
        int rearAxles = middleLeft != null ? 2 : 1;
        float rear = brake * Motor.BrakePower * (1f - brakeBalance) * 0.5f / rearAxles;
        float hand = HandbrakeInput ? handbrakeTorque : 0f;
        frontLeft.brakeTorque = front;
        frontRight.brakeTorque = front;
        rearLeft!.brakeTorque = rear + hand;
        rearRight!.brakeTorque = rear + hand;
        if (middleLeft != null && middleRight != null)
        {
            middleLeft.brakeTorque = rear;
            middleRight.brakeTorque = rear;
        }
        foreach (WheelCollider w in Wheels) w.Physics.MotorTorque = 0f;

        WheelCollider[] wheels = Wheels;
        float share = body.Mass / wheels.Length;
        foreach (WheelCollider w in wheels) w.BeginStep(dt, share);
        int n = Math.Max(1, subSteps);
        float h = dt / n;
        for (int i = 0; i < n; i++) _drivetrain.SubStep(h, throttle, differentialLocks);
        foreach (WheelCollider w in wheels) w.EndStep();

        Vector3 v = body.Velocity;
        body.AddForce(-v * v.Length() * airDrag);
        // Shift on what the road speed gives, not on spinning wheels: a wheel in the air must not pull the box up.
        float roadRpm = MathF.Abs(ForwardSpeed) / frontLeft.radius * MathF.Abs(box.RatioOf(box.Gear)) * _drivetrain.FinalDrive * 30f / MathF.PI;
        box.Update(dt, MathF.Max(roadRpm, 0f), Motor.MaxRpm, throttle);
    }

    private void ReadCommands()
    {
        if (_commandsSet)
        {
            Throttle = _cmdThrottle;
            BrakeInput = _cmdBrake;
            SteerInput = _cmdSteer;
            HandbrakeInput = _cmdHandbrake;
            return;
        }
        float t = 0f, b = 0f, s = 0f;
        bool hb = false;
        foreach (IVehicleInput input in _inputs)
        {
            if (input is Component { IsActiveAndEnabled: false }) continue;
            t = MathF.Max(t, input.Throttle);
            b = MathF.Max(b, input.Brake);
            hb |= input.Handbrake;
            float si = input.GetSteering();
            if (MathF.Abs(si) > MathF.Abs(s)) s = si;
        }
        Throttle = Math.Clamp(t, 0f, 1f);
        BrakeInput = Math.Clamp(b, 0f, 1f);
        SteerInput = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        HandbrakeInput = hb;
    }
}
