using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.content;

/// <summary>Lets the wheels of a vehicle push its rigid body and feel the ground through the physics world's ray casts.</summary>
public sealed class RigidbodyVehicleBody : Component, IVehicleBody
{
    /// <summary>Grip of ground tagged or named as mud, against 1 for firm ground.</summary>
    public float mudGrip = 0.7f;

    private Rigidbody? _body;

    private Rigidbody? Body => _body ??= GetComponent<Rigidbody>();

    public float Mass => Body?.Mass ?? 1f;
    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? Vector3.Zero;
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Body?.AddForceAtPosition(force, worldPoint);
    public void AddForce(Vector3 force) => Body?.AddForce(force);

    public bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out WheelContact contact)
    {
        contact = default;
        if (!Scene.Physics().Raycast(origin, direction, out RaycastHit hit, length, layerMask, QueryTriggerInteraction.Ignore, Body))
            return false;
        contact = new WheelContact
        {
            Grounded = true, Point = hit.Point, Normal = hit.Normal, Distance = hit.Distance, Grip = GripOf(hit), Collider = hit.Collider,
            GroundVelocity = hit.Rigidbody?.GetPointVelocity(hit.Point) ?? Vector3.Zero,
        };
        return true;
    }

    private float GripOf(in RaycastHit hit) => hit.Collider?.Material?.Friction is float f && f > 0f ? Math.Clamp(f / 0.6f, 0.3f, 1.2f) : 1f;
}
