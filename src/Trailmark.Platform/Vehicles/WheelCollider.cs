using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Vehicles;

/// <summary>What a wheel's contact with the ground reports.</summary>
public readonly record struct WheelHit(
    Vector3 point, Vector3 normal, float force, float forwardSlip, float sidewaysSlip, Vector3 forwardDir, Vector3 sidewaysDir, Collider? collider);

/// <summary>
/// A wheel of a rigid body: ray-cast suspension, slip-based tyre, motor and brake torque, steer angle. The mount
/// point is the object's position plus <see cref="center"/>; the wheel hangs down the body's up axis by up to
/// <see cref="suspensionDistance"/>. Driven by a <see cref="Vehicle"/> when one owns it, otherwise by its own torques.
/// </summary>
public sealed class WheelCollider : QueryCollider
{
    public readonly WheelPhysics Physics = new();

    /// <summary>Mount point offset in the object's local axes.</summary>
    public Vector3 center;

    /// <summary>Layers the suspension rests on.</summary>
    public int groundMask = Layers.AllLayers;

    /// <summary>Sub-steps of the spin integration when the wheel runs on its own.</summary>
    public int subSteps = 10;

    /// <summary>The body; found from the physics world when unset.</summary>
    public IVehicleBody? Body;

    /// <summary>Set by the vehicle that drives this wheel through its drivetrain.</summary>
    public Vehicle? DrivenBy { get; internal set; }

    public float radius { get => Physics.Radius; set => Physics.Radius = value; }
    public float suspensionDistance { get => Physics.SuspensionDistance; set => Physics.SuspensionDistance = value; }
    public float suspensionSpring { get => Physics.Spring; set => Physics.Spring = value; }
    public float suspensionDamper { get => Physics.Damper; set => Physics.Damper = value; }
    public float mass { get => Physics.Mass; set => Physics.Mass = value; }
    /// <summary>Height above the contact at which the tyre forces act, metres.</summary>
    public float forceAppPointDistance { get => Physics.ForceAppPointDistance; set => Physics.ForceAppPointDistance = float.IsFinite(value) ? Math.Max(0f, value) : 0f; }
    public float motorTorque { get => Physics.MotorTorque; set => Physics.MotorTorque = SafeTorque(value); }
    public float brakeTorque { get => Physics.BrakeTorque; set => Physics.BrakeTorque = MathF.Max(0f, SafeTorque(value)); }
    public float steerAngle { get => Physics.SteerAngle; set => Physics.SteerAngle = float.IsFinite(value) ? value : 0f; }
    public float rpm => Physics.Rpm;
    public bool isGrounded => Physics.IsGrounded;

    private static float SafeTorque(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Mount point in world space.</summary>
    public Vector3 MountPoint => Transform.TransformPoint(center);

    /// <summary>Wheel centre and rotation (steer and spin included), for moving a wheel model onto it.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion body = Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, body);
        position = Physics.CenterFrom(MountPoint, up);
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Physics.SteerAngle * MathF.PI / 180f);
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Physics.SpinAngle);
        rotation = body * steer * spin;
    }

    /// <summary>The contact of the last physics step; false in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!Physics.IsGrounded)
        {
            hit = default;
            return false;
        }
        WheelContact c = Physics.Contact;
        hit = new WheelHit(c.Point, c.Normal, Physics.SuspensionForce + Physics.StopForce, Physics.ForwardSlip, Physics.SidewaysSlip,
            Physics.ForwardDir, Physics.SidewaysDir, c.Collider as Collider);
        return true;
    }

    /// <summary>Probes the ground and starts the physics step (suspension and contact speeds).</summary>
    internal void BeginStep(float dt, float massShare)
    {
        IVehicleBody? body = Body;
        Quaternion rot = Transform.Rotation;
        Vector3 mount = MountPoint;
        body?.ToSimulated(ref mount, ref rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        WheelContact contact = default;
        if (body != null && body.Probe(mount, -up, Physics.SuspensionDistance + Physics.Radius, groundMask, out contact))
            contact.Grounded = true;
        else contact.Grounded = false;
        Vector3 pv = body?.GetPointVelocity(contact.Grounded ? contact.Point : mount) ?? Vector3.Zero;
        Physics.BeginStep(contact, up, fwd, pv, dt, massShare);
    }

    /// <summary>Ends the step and pushes the body.</summary>
    internal void EndStep()
    {
        Physics.EndStep();
        if (Physics.IsGrounded) Body?.AddForceAtPosition(Physics.Force, Physics.ForcePoint);
    }

    /// <summary>Takes the rigid body above the wheel as its body when none was given.</summary>
    internal IVehicleBody? ResolveBody()
    {
        if (Body == null && AttachedRigidbody is { } rb) Body = new RigidbodyVehicleBody(rb);
        return Body;
    }

    public override void GetTriggerVolume(out Vector3 a, out Vector3 b, out float radius)
    {
        // From the mount down to the wheel centre, as thick as the wheel: what the tyre sweeps.
        a = MountPoint;
        b = Physics.CenterFrom(a, Transform.Up);
        radius = Physics.Radius;
    }

    public override void OnPhysicsStep()
    {
        ResolveBody();
        if (DrivenBy != null || Body == null) return;
        float dt = Clock.FixedDeltaTime;
        BeginStep(dt, Body.Mass / MathF.Max(1, CountWheelsOnBody()));
        Physics.StepAlone(Math.Max(1, subSteps));
        EndStep();
    }

    private int _wheelCount;

    private int CountWheelsOnBody()
    {
        if (_wheelCount == 0) _wheelCount = Math.Max(1, Transform.Root.GameObject.GetComponentsInChildren<WheelCollider>(true).Length);
        return _wheelCount;
    }
}
