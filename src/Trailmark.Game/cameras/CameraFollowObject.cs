using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.cameras;

/// <summary>Keeps a fixed distance and height from its target and always faces it.</summary>
public sealed class CameraFollowObject : Component
{
    public Transform? TargetObject;
    public float followDistance = 5f;
    public float followHeight = 2f;
    public bool smoothedFollow;
    public float smoothSpeed = 5f;
    public bool useFixedLookDirection;
    public Vector3 fixedLookDirection = new(1f, 1f, 1f);

    public override void OnFrame()
    {
        if (TargetObject == null || TargetObject.GameObject.IsDestroyed) return;
        Vector3 target = TargetObject.Position;
        Vector3 cam = Transform.Position;

        Vector3 d = useFixedLookDirection ? fixedLookDirection : target - cam;
        // A camera sitting on its target (or a zero fixed direction) has no direction to back off along;
        // keep the way it faces instead of producing NaN.
        if (d.LengthSquared() < 1e-12f) d = Transform.Forward;
        Vector3 wanted = target - Vector3.Normalize(d) * followDistance;
        wanted.Y = target.Y + followHeight;

        Vector3 next = smoothedFollow ? cam + (wanted - cam) * (Clock.DeltaTime * smoothSpeed) : wanted;
        Transform.Position = next;
        Vector3 look = target - next;
        if (look.LengthSquared() > 1e-12f) Transform.Rotation = MathX.LookRotation(look, Vector3.UnitY);
    }
}
