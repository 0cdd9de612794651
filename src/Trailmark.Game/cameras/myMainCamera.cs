using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.cameras;

/// <summary>Slides a marker sideways along its own right axis at one metre a second.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class myMainCamera : Component
{
    public Transform? endMarker;

    public override void OnFrame()
    {
        if (endMarker == null) return;
        endMarker.Translate(Vector3.UnitX * Clock.DeltaTime);
    }
}

/// <summary>Marks a vehicle's camera point (the driver's view); it has no behaviour of its own.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class myCarCamera : Component
{
}
