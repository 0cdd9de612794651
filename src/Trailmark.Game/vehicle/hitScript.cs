using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>On a trigger volume: true while something is inside (the first collider to leave clears it).</summary>
public sealed class hitScript : Component
{
    public bool hit;

    public override void OnCreate() => hit = false;
    public override void OnTriggerEnter(Collider other) => hit = true;
    public override void OnTriggerExit(Collider other) => hit = false;
    public bool getHit() => hit;
}

