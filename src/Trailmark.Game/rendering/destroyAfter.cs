using Trailmark.Platform.Core;

namespace Trailmark.Game.rendering;

/// <summary>Destroys its object once it has aged <see cref="destroyTime"/> seconds of game time.</summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class destroyAfter : Component
{
    public float destroyTime = 5f;
    public float timer;

    public override void OnFrame()
    {
        timer += Clock.DeltaTime;
        if (destroyTime <= timer) Scene.Destroy(GameObject);
    }
}
