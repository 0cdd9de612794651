/*
 * Steps a four-wheeled box over a height function by hand. Each step probes the ground under every
 * mount, opens the wheels' step with those contacts, runs the drivetrain in sub-steps, then closes
 * the wheels' step and sums their forces into the motion of the body. Callers set Throttle, Brake,
 * Height and the starting pose directly and read the state back between steps. Gear changes are
 * left to the caller, as Step makes no gearbox update.
 */
using System.Numerics;
using Trailmark.Platform.Storage;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Platform.Tests.Vehicles;

/// <summary>
/// A bare rigid box on four wheels over an analytic ground, integrated here without the physics world, so the
/// wheel and drivetrain numbers can be checked in isolation from colliders and scenes.
/// </summary>
internal sealed class PlaneRig
{
    public Vector3 Position = new(0, 0.8f, 0);
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public float Mass = 1500f;
    /// <summary>
    /// Worked out once in the constructor from Mass and the box size, about the body's own axes;
    /// setting Mass later leaves it unchanged.
    /// </summary>
    public Vector3 InertiaDiag;
    public readonly WheelPhysics[] Wheels = new WheelPhysics[4];
    /// <summary>
    /// Same order as Wheels and the FourWheelDrive arguments: front left, front right, rear left,
    /// rear right, with +Z forward.
    /// </summary>
    public readonly Vector3[] Mounts =
    {
        new(-0.8f, -0.1f, 1.4f), new(0.8f, -0.1f, 1.4f), new(-0.8f, -0.1f, -1.4f), new(0.8f, -0.1f, -1.4f),
    };
    public readonly Drivetrain Drivetrain;
    public Func<float, float, float> Height = (_, _) => 0f;
    public float Throttle, Brake;
    public int SubSteps = 10;
    public Prefs? Prefs;

    public PlaneRig()
    {
        for (int i = 0; i < 4; i++) Wheels[i] = new WheelPhysics();
        Drivetrain = Drivetrain.FourWheelDrive(Wheels[0], Wheels[1], Wheels[2], Wheels[3]);
        Drivetrain.UpdateGearing(Wheels[0].Radius);
        Vector3 size = new(1.8f, 1.2f, 4.2f);
        // Solid box rule, mass / 12 × the sum of the two other sides squared: about 2385, 2610 and
        // 585 kg m² for pitch, yaw and roll.
        InertiaDiag = Mass / 12f * new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y);
    }

    public float Speed => Velocity.Length();

    public void Step(float dt)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, Rotation);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, Rotation);
        Vector3 force = new(0, -9.81f * Mass, 0);
        Vector3 torque = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            Vector3 mount = Position + Vector3.Transform(Mounts[i], Rotation);
            var contact = Probe(mount, -up, Wheels[i].SuspensionDistance + Wheels[i].Radius);
            Vector3 pv = Velocity + Vector3.Cross(AngularVelocity, contact.Point - Position);
            Wheels[i].BeginStep(contact, up, fwd, pv, dt, Mass / 4f);
            Wheels[i].BrakeTorque = Brake * Drivetrain.Engine.BrakePower / 4f;
        }
        float h = dt / SubSteps;
        // Contacts, throttle and brake stay fixed over the sub-steps; only the drivetrain and
        // wheel spin advance at the finer rate.
        for (int s = 0; s < SubSteps; s++) Drivetrain.SubStep(h, Throttle, Prefs);
        foreach (WheelPhysics w in Wheels)
        {
            w.EndStep();
            force += w.Force;
            torque += Vector3.Cross(w.ForcePoint - Position, w.Force);
        }
        Velocity += force / Mass * dt;
        // world inertia: R I R^T
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(Rotation);
        // Vectors multiply from the left here, so the transpose takes the torque into body axes,
        // where inertia is a plain per-axis division.
        Vector3 local = Vector3.TransformNormal(torque, Matrix4x4.Transpose(r));
        Vector3 accLocal = local / InertiaDiag;
        AngularVelocity += Vector3.TransformNormal(accLocal, r) * dt;
        // Position uses the velocity just updated, which keeps stiff suspension springs steadier
        // than the old velocity would.
        Position += Velocity * dt;
        float angle = AngularVelocity.Length() * dt;
        // Without the guard, a body that is not turning would normalize a zero vector and fill
        // Rotation with NaN. The new turn goes on the left because AngularVelocity is in world
        // axes.
        if (angle > 0f) Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(AngularVelocity), angle) * Rotation);
    }

    private WheelContact Probe(Vector3 from, Vector3 dir, float length)
    {
        // March along the ray to the ground; the ground is a height function.
        float prev = 0f;
        // Distance is the first 1 cm sample at or below the ground, so it can exceed the true
        // distance by up to a step.
        for (float t = 0f; t <= length; t += 0.01f)
        {
            Vector3 p = from + dir * t;
            if (p.Y <= Height(p.X, p.Z))
            {
                float e = 0.05f;
                // Height differences across 10 cm give the slope; ground rising towards +Z tilts
                // the normal towards -Z.
                Vector3 n = Vector3.Normalize(new Vector3(Height(p.X - e, p.Z) - Height(p.X + e, p.Z), 2f * e, Height(p.X, p.Z - e) - Height(p.X, p.Z + e)));
                return new WheelContact { Grounded = true, Point = p, Normal = n, Distance = t, Grip = 1f };
            }
            prev = t;
        }
        return default;
    }
}
