using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.content;

/// <summary>The vehicle's body as a component, so behaviours on its wheels find it up the hierarchy (the wheel deformers do).</summary>
public sealed class VehicleBodyLink : Component, IVehicleBody
{
    public IVehicleBody? Body;

    public float Mass => Body?.Mass ?? 1f;
    public Vector3 Velocity => Body?.Velocity ?? Vector3.Zero;
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Body?.GetPointVelocity(worldPoint) ?? Vector3.Zero;
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) => Body?.AddForceAtPosition(force, worldPoint);
    public void AddForce(Vector3 force) => Body?.AddForce(force);

    public bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out WheelContact contact)
    {
        contact = default;
        return Body != null && Body.Probe(origin, direction, length, layerMask, out contact);
    }
}
