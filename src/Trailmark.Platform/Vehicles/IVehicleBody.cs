using System.Numerics;

namespace Trailmark.Platform.Vehicles;

/// <summary>
/// What a wheel needs from the body it hangs on and the ground below it: point velocities, forces, and a probe
/// along the suspension. The physics world's rigid body provides it; tests may provide their own.
/// </summary>
public interface IVehicleBody
{
    float Mass { get; }
    Vector3 Velocity { get; }
    Vector3 GetPointVelocity(Vector3 worldPoint);
    void AddForceAtPosition(Vector3 force, Vector3 worldPoint);
    void AddForce(Vector3 force);

    /// <summary>Casts from <paramref name="origin"/> along <paramref name="direction"/> against the ground layers, ignoring the body itself.</summary>
    bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out WheelContact contact);

    /// <summary>Moves a point and rotation given on the body's drawn pose onto its simulated pose. The two differ
    /// while the drawn pose is interpolated between physics steps, and a wheel must probe from where the
    /// simulation has it, or several steps in one frame would all probe from the same stale place.</summary>
    void ToSimulated(ref Vector3 point, ref Quaternion rotation) { }
}
