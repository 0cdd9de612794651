using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

#pragma warning disable IDE1006 // the game's own name
/// <summary>Turns its object about its own vertical axis by 0.3° a frame (18° a second at 60 frames a second).</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class myRotateCar : Component
{
    public const float DegreesPerFrame = 0.3f;

    public override void OnFrame() => Transform.Rotate(new Vector3(0f, DegreesPerFrame, 0f));
}

/// <summary>Marks a turntable in the scene; it has no behaviour of its own.</summary>
public sealed class RotateCar : Component
{
}
