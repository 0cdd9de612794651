using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

namespace Trailmark.Game.cameras;

/// <summary>A look-at camera that stays put, lifts itself when it has sunk onto the ground, and always faces its target.</summary>
public sealed class DungeonCamera : Component
{
    public GameObject? target;
    public bool hit;

    public override void OnCreate() => hit = false;

    public override void OnLateFrame()
    {
        hit = Scene.Physics().Raycast(Transform.Position, -Vector3.UnitY, 0.5f);
        if (hit) Transform.Position += new Vector3(0f, 4f, 0f);
        if (target != null && !target.IsDestroyed) Transform.LookAt(target.Transform.Position);
    }
}
