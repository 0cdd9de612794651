using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.menus;

/// <summary>Places the chosen vehicle's template here when the scene has no vehicle (nothing tagged "Player") yet.</summary>
public sealed class VehicleLoader : Component
{
    public Prefab[] Vehicle = Array.Empty<Prefab>();

    /// <summary>The vehicle it placed, if any.</summary>
    public GameObject? Placed { get; private set; }

    public override void OnCreate()
    {
        if (Scene.FindWithTag(Showroom.PlayerTag) != null) return;
        int id = Prefs.GetInt(Keys.CarID);
        if (id < 0 || id >= Vehicle.Length) return;
        Placed = Scene.Instantiate(Vehicle[id], Transform.Position, Transform.Rotation);
    }
}
