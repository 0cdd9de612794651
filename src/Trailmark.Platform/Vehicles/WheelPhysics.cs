using System.Numerics;

namespace Trailmark.Platform.Vehicles;

/// <summary>What a wheel's ground probe found this step.</summary>
public struct WheelContact
{
    public bool Grounded;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Distance along the suspension from the mount point to the contact.</summary>
    public float Distance;
    /// <summary>Velocity of the ground at the contact (zero for static ground).</summary>
    public Vector3 GroundVelocity;
    /// <summary>Grip of the surface, multiplies the tyre's friction (1 = firm ground).</summary>
    public float Grip;
    /// <summary>Rolling resistance coefficient of the surface; 0 leaves the wheel's own (<see cref="WheelPhysics.RollingResistance"/>).</summary>
    public float RollingResistance;
    /// <summary>How deep, metres, a tyre spinning in one place digs itself into this ground; 0 on hard ground
    /// (see <see cref="WheelPhysics.Sinkage"/>).</summary>
    public float Softness;
    /// <summary>The ground collider, reported back through the ground hit.</summary>
    public object? Collider;
}

/// <summary>
/// The simulation of one wheel: a massless ray-cast suspension (spring, damper, dead bump stop), wheel spin with motor
/// and brake torque integrated in drivetrain sub-steps, slip-based tyre forces and, at walking pace, a contact
/// anchor that holds the tyre like static friction so parked vehicles neither creep nor jitter.
/// Directions are world vectors; the caller owns the body and applies <see cref="Force"/> at <see cref="ForcePoint"/>.
/// </summary>
public sealed class WheelPhysics : IDriveShaft
{
    public float Radius = 0.38f;
    /// <summary>Mass of wheel and tyre, kg; with the drivetrain it sets the spin inertia.</summary>
    public float Mass = 30f;
    /// <summary>Suspension travel, metres.</summary>
    public float SuspensionDistance = 0.3f;
    /// <summary>Spring rate N/m and damper N s/m.</summary>
    public float Spring = 40000f;
    public float Damper = 4500f;
    /// <summary>Extra inertia from the axle and the drivetrain behind it, kg m².</summary>
    public float DrivelineInertia = 0.6f;
    /// <summary>Rolling resistance coefficient of the tyre on firm ground and bearing friction torque (N m).</summary>
    public float RollingResistance = 0.015f;
    /// <summary>Forward speed of the contact (m/s) over which soft ground's drag builds up from nothing at rest.</summary>
    public float GroundDragSpeed = 0.3f;
    public float BearingFriction = 4f;

    // Digging in: see Sinkage.
    /// <summary>Metres of tread slipped over soft ground that dig the tyre about 63 % of the way down to the ground's softness.</summary>
    public float DigLength = 40f;
    /// <summary>Metres rolled on that bring a dug-in tyre about 63 % of the way back out of its hole.</summary>
    public float ClimbOutLength = 0.5f;
    /// <summary>Rolling resistance a dug-in tyre adds (over its load) per unit of <see cref="Sinkage"/> over <see cref="Radius"/>:
    /// the front wall of its hole that it has to climb.</summary>
    public float SinkageResistance = 0.5f;
    public readonly TyreModel Tyre = new();

    // Anchor gains, as fractions of what would cancel the slide in one step; see the tyre notes in the docs.
    public float AnchorVelocityGain = 0.4f;
    public float AnchorPositionGain = 0.04f;
    /// <summary>Below this forward speed (m/s) the side force is the anchor's alone; above twice it, the slip model's alone.</summary>
    public float StictionSpeed = 1.2f;

    // ---- inputs ----
    public float MotorTorque;
    public float BrakeTorque;
    /// <summary>Degrees, positive turns right.</summary>
    public float SteerAngle;

    // ---- state ----
    public float AngularVelocity { get; set; }
    public float SpinAngle { get; private set; }
    public float Compression { get; private set; }
    public bool IsGrounded { get; private set; }
    public WheelContact Contact { get; private set; }
    public Vector3 Force { get; private set; }
    public Vector3 ForcePoint { get; private set; }

    /// <summary>How far above the contact, along the suspension axis, the tyre forces act, metres (0: at the contact
    /// patch). Raising it toward the centre of mass tames the roll a tall vehicle gets from grip on rut edges.</summary>
    public float ForceAppPointDistance { get; set; }
    /// <summary>Suspension force along the suspension axis, newtons (0 in the air).</summary>
    public float SuspensionForce { get; private set; }
    public float ForwardSlip { get; private set; }
    public float SidewaysSlip { get; private set; }

    /// <summary>
    /// How deep the tyre has dug itself into soft ground, metres. Tread slipping over the ground digs it in towards
    /// the ground's <see cref="WheelContact.Softness"/> (by <see cref="DigLength"/>), rolling on brings it back out
    /// (by <see cref="ClimbOutLength"/>), and harder ground holds no deeper a hole than its own softness. The tyre
    /// sits that much below the surface the probe finds, so its spring lets go of the body as it digs (the other
    /// wheels hold the body up), and it adds <see cref="SinkageResistance"/> × sinkage / radius to the ground's drag
    /// on the body, which spinning does not take away. So a wheel spinning in one place in mud digs itself a hole
    /// and hangs in it, and through an open differential every wheel then gets only the little it holds; wheels
    /// that all dig alike only lower the body, and wheels that turn with the ground roll on out of what they dig.
    /// </summary>
    public float Sinkage { get; private set; }
    public Vector3 ForwardDir { get; private set; }
    public Vector3 SidewaysDir { get; private set; }
    public float Rpm => AngularVelocity * 30f / MathF.PI;

    public float Inertia => 0.5f * Mass * Radius * Radius * 1.4f + DrivelineInertia;
    public float LoadTorque => _loadTorque;

    // per-step values
    private float _load, _vx, _vy, _grip, _dt, _groundDrag;
    private Vector3 _up;
    private float _loadTorque, _stiffness, _drive;
    private float _sumFx, _sumFy, _sumSlipSpeed;
    private int _subSteps;
    private bool _locked;
    private float _anchorX, _anchorY;

    /// <summary>
    /// Starts a physics step: suspension force and the contact's speeds. <paramref name="up"/> is the body's up,
    /// <paramref name="forward"/> its forward (steering is added here), <paramref name="pointVelocity"/> the body's
    /// velocity at the contact.
    /// </summary>
    public void BeginStep(in WheelContact contact, Vector3 up, Vector3 forward, Vector3 pointVelocity, float dt, float sprungMassShare)
    {
        _dt = dt;
        _up = up;
        _sumFx = _sumFy = _sumSlipSpeed = 0f;
        _subSteps = 0;
        _drive = 0f;
        Contact = contact;
        IsGrounded = contact.Grounded;
        Quaternion steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathF.PI / 180f);
        Vector3 fwd = Vector3.Transform(forward, steer);
        _sprungMass = MathF.Max(sprungMassShare, 1f);
        if (!contact.Grounded)
        {
            Compression = 0f;
            SuspensionForce = 0f;
            StopForce = 0f;
            _load = 0f;
            _vx = _vy = 0f;
            _groundDrag = 0f;
            _anchorX = _anchorY = 0f;
            Sinkage = 0f; // off the ground: out of its hole
            ForwardDir = fwd;
            SidewaysDir = Vector3.Normalize(Vector3.Cross(up, fwd));
            ForwardSlip = SidewaysSlip = 0f;
            return;
        }

        // A tyre dug into soft ground sits that much deeper than the surface the probe finds.
        float travel = contact.Distance + MathF.Min(Sinkage, MathF.Max(contact.Softness, 0f)) - Radius;   // mount point to wheel centre
        float compression = SuspensionDistance - travel;
        Vector3 rel = pointVelocity - contact.GroundVelocity;
        float closing = -Vector3.Dot(rel, up);                 // compression rate
        float spring = Spring * Math.Clamp(compression, 0f, SuspensionDistance);
        float damper = Damper * closing;
        Compression = Math.Clamp(compression, 0f, SuspensionDistance);
        SuspensionForce = MathF.Max(0f, spring + damper);

        // A probe that starts inside a collider has no normal: push along the suspension then.
        Vector3 n = contact.Normal.LengthSquared() > 0.25f ? contact.Normal : up;
        StopForce = compression > SuspensionDistance ? BumpStop(compression - SuspensionDistance, rel, n, dt) : 0f;
        _load = SuspensionForce * MathF.Max(0f, Vector3.Dot(up, n)) + StopForce;
        Vector3 f = fwd - n * Vector3.Dot(fwd, n);
        f = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : fwd;
        Vector3 s = Vector3.Normalize(Vector3.Cross(n, f));
        ForwardDir = f;
        SidewaysDir = s;
        _vx = Vector3.Dot(rel, f);
        _vy = Vector3.Dot(rel, s);
        _grip = contact.Grip > 0f ? contact.Grip : 1f;
        // Soft ground resists more than the tyre's own rolling resistance: the rest is ground the tyre pushes
        // aside, a drag on the body that no spinning of the wheel takes away.
        _groundDrag = contact.RollingResistance > 0f ? MathF.Max(0f, contact.RollingResistance - RollingResistance) : 0f;
    }

    private float _sprungMass = 375f;

    /// <summary>Push-out speed at most, m/s, when the wheel has been driven past its full travel.</summary>
    public const float MaxPushOutSpeed = 1f;

    /// <summary>Force of the bump stop this step, newtons, along the ground's normal (0 within the travel).</summary>
    public float StopForce { get; private set; }

    /// <summary>
    /// The wheel at the end of its travel is a rigid, dead stop: it cancels the contact's speed into the ground
    /// (along the ground's normal, so a rock face also takes speed off the vehicle) for the wheel's share of the
    /// mass, and eases the wheel back out of the ground no faster than <see cref="MaxPushOutSpeed"/>. A stiff
    /// spring here would store a hard hit and hand it back as a jump; this never gives more than the small push-out.
    /// </summary>
    private float BumpStop(float over, Vector3 rel, Vector3 normal, float dt)
    {
        if (dt <= 0f) return 0f;
        float approach = -Vector3.Dot(rel, normal);
        float pushOut = MathF.Min(over * 0.2f / dt, MaxPushOutSpeed);
        float change = MathF.Max(0f, approach) + MathF.Max(0f, pushOut - MathF.Max(0f, -approach));
        return _sprungMass * change / dt;
    }

    /// <summary>Tyre force at the current spin, before the drivetrain splits its torque.</summary>
    public void PrepareSubStep()
    {
        if (!IsGrounded || _load <= 0f)
        {
            _loadTorque = 0f;
            _stiffness = 0f;
            _lastFx = _lastFy = 0f;
            return;
        }
        float surface = AngularVelocity * Radius;
        float sx = Tyre.ForwardSlip(surface, _vx);
        float sy = Tyre.SidewaysSlip(_vy, _vx);
        Vector2 f = Tyre.Force(sx, sy, _load, _grip);
        _lastFx = f.X;
        _lastFy = f.Y;
        ForwardSlip = sx;
        SidewaysSlip = sy;
        // dFx/dω = dFx/dsx · r / denominator
        float denom = MathF.Max(MathF.Abs(_vx), Tyre.LowSpeedFloor);
        _stiffness = Tyre.ForwardStiffness(sx, sy, _load, _grip) * Radius / denom;
        _loadTorque = -f.X * Radius;
    }

    private float _lastFx, _lastFy;

    public void ApplyDriveTorque(float torque) => _drive += torque;

    /// <summary>Advances the spin by <paramref name="h"/> seconds with the drive torque gathered this sub-step.</summary>
    public void IntegrateSubStep(float h)
    {
        float inertia = Inertia;
        float drive = _drive + MotorTorque;
        _drive = 0f;
        float w = AngularVelocity;
        float friction = BearingFriction + (IsGrounded ? RollingResistance * _load * Radius : 0f);
        // Tyre torque taken semi-implicitly: stable however stiff the tyre is.
        float effective = inertia + h * Radius * _stiffness;
        float free = w + h * (drive + _loadTorque) / effective;
        float stop = h * (MathF.Max(0f, BrakeTorque) + friction) / effective;
        _locked = false;
        if (MathF.Abs(free) <= stop)
        {
            free = 0f;
            _locked = BrakeTorque > 0f;
        }
        else
        {
            free -= MathF.Sign(free) * stop;
        }

        AngularVelocity = free;
        SpinAngle = (SpinAngle + free * h) % (2f * MathF.PI);
        _sumFx += _lastFx;
        _sumFy += _lastFy;
        _sumSlipSpeed += MathF.Abs(free * Radius - _vx);
        _subSteps++;
    }

    /// <summary>Ends the step: the force on the body, tyre forces averaged over the sub-steps, the anchor blended in at low speed.</summary>
    public void EndStep()
    {
        if (!IsGrounded)
        {
            Force = Vector3.Zero;
            ForcePoint = Contact.Point;
            GroundDrag = 0f;
            return;
        }
        int n = Math.Max(1, _subSteps);
        float fx = _sumFx / n;
        float fy = _sumFy / n;
        float limit = Tyre.PeakFriction * _grip * _load;
        float m = _sprungMass;

        // Side: the anchor holds at walking pace, handing over to the slip model as the wheel rolls faster.
        float speed = MathF.Abs(_vx);
        float w = Math.Clamp((2f * StictionSpeed - speed) / StictionSpeed, 0f, 1f);
        if (w > 0f)
        {
            _anchorY += _vy * _dt;
            float hold = -m * (AnchorVelocityGain * _vy / _dt + AnchorPositionGain * _anchorY / (_dt * _dt));
            if (MathF.Abs(hold) > limit)
            {
                hold = MathF.Sign(hold) * limit;
                _anchorY = 0f; // sliding: the patch lets go of its anchor
            }
            fy = w * hold + (1f - w) * fy;
        }
        else
        {
            _anchorY = 0f;
        }

        // Forward: a braked wheel at rest holds up to what its brake (and the ground) can take.
        if (_locked && speed < 0.5f)
        {
            _anchorX += _vx * _dt;
            float brakeLimit = MathF.Min(limit, BrakeTorque / Radius);
            float hold = -m * (AnchorVelocityGain * _vx / _dt + AnchorPositionGain * _anchorX / (_dt * _dt));
            if (MathF.Abs(hold) > brakeLimit)
            {
                hold = MathF.Sign(hold) * brakeLimit;
                _anchorX = 0f;
            }
            fx = hold;
        }
        else
        {
            _anchorX = 0f;
        }

        // Keep the sum inside the friction circle.
        float total = MathF.Sqrt(fx * fx + fy * fy);
        if (total > limit && total > 0f)
        {
            fx *= limit / total;
            fy *= limit / total;
        }
        // Soft ground's drag opposes the patch's motion over the ground, building up over the first few tenths of a
        // metre a second so that a vehicle at rest is not pushed. A tyre dug in has its hole's wall to climb too.
        float soft = _groundDrag + Dig(n);
        float drag = soft > 0f ? -soft * _load * Math.Clamp(_vx / MathF.Max(GroundDragSpeed, 1e-3f), -1f, 1f) : 0f;
        GroundDrag = drag;
        Vector3 groundNormal = Contact.Normal.LengthSquared() > 0.25f ? Contact.Normal : _up;
        Force = _up * SuspensionForce + groundNormal * StopForce + ForwardDir * (fx + drag) + SidewaysDir * fy;
        // Moving the point along the suspension axis leaves the spring's moment alone and shortens the tyre forces' lever.
        ForcePoint = Contact.Point + _up * ForceAppPointDistance;
        LastForwardForce = fx;
        LastSidewaysForce = fy;
    }

    /// <summary>Updates <see cref="Sinkage"/> for this step and returns the rolling resistance it adds.</summary>
    private float Dig(int subSteps)
    {
        float deepest = MathF.Min(MathF.Max(Contact.Softness, 0f), 0.9f * Radius);
        float z = MathF.Min(Sinkage, deepest);
        if (deepest > 0f && _load > 0f)
        {
            float slipped = _sumSlipSpeed / subSteps * _dt;
            float rolled = MathF.Abs(_vx) * _dt;
            z += (deepest - z) * MathF.Min(1f, slipped / MathF.Max(DigLength, 1e-3f)) - z * MathF.Min(1f, rolled / MathF.Max(ClimbOutLength, 1e-3f));
        }
        Sinkage = z;
        return z > 0f ? SinkageResistance * z / Radius : 0f;
    }

    public float LastForwardForce { get; private set; }
    /// <summary>Soft ground's drag along the forward direction in the last step, newtons (negative resists forward motion).</summary>
    public float GroundDrag { get; private set; }
    public float LastSidewaysForce { get; private set; }

    /// <summary>Runs a whole step for a wheel driven by its own motor torque (no drivetrain).</summary>
    public void StepAlone(int subSteps)
    {
        float h = _dt / subSteps;
        for (int i = 0; i < subSteps; i++)
        {
            PrepareSubStep();
            IntegrateSubStep(h);
        }
        EndStep();
    }

    /// <summary>Wheel centre for a mount point and suspension direction (down = −up).</summary>
    public Vector3 CenterFrom(Vector3 mount, Vector3 up) =>
        mount - up * (IsGrounded ? SuspensionDistance - Compression : SuspensionDistance);
}
