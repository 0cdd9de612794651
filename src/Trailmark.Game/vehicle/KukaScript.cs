using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>On a prop: hides a box object when the vehicle runs into the prop.</summary>
public sealed class KukaScript : Component
{
    public GameObject? Box;

    public override void OnCollisionBegin(Collision collision)
    {
        string tag = collision.GameObject.Tag;
        Log.Info("Tag: " + tag);
        if (tag == "Vehicle") Box?.SetActive(false);
    }
}

