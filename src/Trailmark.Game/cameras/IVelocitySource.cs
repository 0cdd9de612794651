using System.Numerics;

namespace Trailmark.Game.cameras;

/// <summary>Anything with a world velocity in metres per second (a rigid body).</summary>
public interface IVelocitySource
{
    Vector3 Velocity { get; }
}
