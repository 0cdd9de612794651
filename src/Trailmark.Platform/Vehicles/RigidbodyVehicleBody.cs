using System.Numerics;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Vehicles;

/// <summary>The physics world's rigid body as a wheel's body: forces, point velocities, and ground probes that skip the body itself.</summary>
public sealed class RigidbodyVehicleBody : IVehicleBody
{
    private readonly PhysicsWorld _world;

    public RigidbodyVehicleBody(Rigidbody body)
    {
        Rigidbody = body;
        _world = PhysicsWorld.Of(body.Scene);
    }

    public Rigidbody Rigidbody { get; }
    public float Mass => Rigidbody.Mass;

    public void ToSimulated(ref Vector3 point, ref Quaternion rotation)
    {
        Core.Transform drawn = Rigidbody.Transform;
        Vector3 drawnPosition = drawn.Position, simPosition = Rigidbody.Position;
        Quaternion drawnRotation = drawn.Rotation, simRotation = Rigidbody.Rotation;
        if (drawnPosition == simPosition && drawnRotation == simRotation) return;
        Quaternion toLocal = Quaternion.Inverse(drawnRotation);
        point = simPosition + Vector3.Transform(Vector3.Transform(point - drawnPosition, toLocal), simRotation);
        rotation = Quaternion.Normalize(simRotation * (toLocal * rotation));
    }

    /// <summary>
    /// The body's mean velocity over the last physics step, from how far its centre of mass moved. The velocity the
    /// solver leaves behind carries part of the last step's gravity, so a body at rest would read a few cm/s
    /// downwards; a parked vehicle's springs and tyre anchors would chase that. Falls back to the solver's
    /// velocity on the first step and after a teleport.
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            Refresh();
            return _meanVelocity;
        }
    }

    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Refresh();
        return _meanVelocity + Vector3.Cross(Rigidbody.AngularVelocity, worldPoint - _lastCom);
    }

    private long _stepSeen = long.MinValue;
    private Vector3 _lastCom;
    private Vector3 _meanVelocity;

    private void Refresh()
    {
        long step = _world.StepCount;
        if (step == _stepSeen) return;
        Vector3 com = Rigidbody.WorldCenterOfMass;
        Vector3 solver = Rigidbody.Velocity;
        float dt = Rigidbody.Scene.Engine.Clock.FixedDeltaTime;
        if (step == _stepSeen + 1 && dt > 0f)
        {
            Vector3 mean = (com - _lastCom) / dt;
            _meanVelocity = (mean - solver).LengthSquared() < 4f ? mean : solver;
        }
        else
        {
            _meanVelocity = solver;
        }

        _lastCom = com;
        _stepSeen = step;
    }
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Rigidbody.AddForceAtPosition(force, worldPoint);
    public void AddForce(Vector3 force) => Rigidbody.AddForce(force);

    public bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out WheelContact contact)
    {
        contact = default;
        if (!_world.Raycast(origin, direction, out RaycastHit hit, length, layerMask, QueryTriggerInteraction.Ignore, Rigidbody)) return false;
        contact.Grounded = true;
        contact.Point = hit.Point;
        contact.Normal = hit.Normal;
        contact.Distance = hit.Distance;
        contact.Collider = hit.Collider;
        // A ground that varies (a painted terrain) says what lies under the contact; otherwise the ground's
        // friction against the default surface's sets the grip: firm ground 1, mud or ice below.
        if (hit.Collider is IGroundSurfaceSource source && source.TryGetSurface(hit.Point, out GroundSurface surface))
        {
            contact.Grip = Math.Clamp(surface.Grip, 0.05f, 2f);
            contact.RollingResistance = Math.Clamp(surface.RollingResistance, 0f, 1f);
            contact.Softness = Math.Clamp(surface.Softness, 0f, 1f);
        }
        else
        {
            float friction = hit.Collider?.Material?.Friction ?? PhysicMaterial.Default.Friction;
            contact.Grip = Math.Clamp(friction / PhysicMaterial.Default.Friction, 0.05f, 2f);
        }
        Rigidbody? other = hit.Rigidbody;
        contact.GroundVelocity = other != null && other != Rigidbody ? other.GetPointVelocity(hit.Point) : Vector3.Zero;
        return true;
    }
}
