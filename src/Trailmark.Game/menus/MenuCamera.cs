using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>Switches its camera object off in a garage scene, where the garage's own camera shows the vehicle.</summary>
public sealed class MenuCamera : Component
{
    public override void OnCreate()
    {
        if (Engine.Scenes.ActiveName.Contains("Garage", StringComparison.Ordinal)) GameObject.SetActive(false);
    }
}
