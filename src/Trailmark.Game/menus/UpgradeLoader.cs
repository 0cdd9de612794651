using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.menus;

/// <summary>
/// Sits on a vehicle template and, in play scenes, sets its engine power, top speed and brake power from the
/// garage upgrade levels stored for the chosen vehicle. In a scene whose name contains "Garage" or "Menu" the
/// vehicle keeps its template's own values.
/// </summary>
public sealed class UpgradeLoader : Component
{
    public const int Levels = 11;

    /// <summary>Horsepower per engine level 0 to 10.</summary>
    public float[] enginePower = Array.Empty<float>();
    /// <summary>Top speed (km/h) per speed level 0 to 10.</summary>
    public float[] maxSpeed = Array.Empty<float>();
    /// <summary>Total brake torque (N m) per brake level 0 to 10.</summary>
    public float[] brakeUpgrade = Array.Empty<float>();

    private Vehicle? _vehicle;

    public override void OnCreate()
    {
        string scene = Scene.Name;
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene.Contains("Menu", StringComparison.Ordinal)) return;
        _vehicle = GetComponent<Vehicle>();
        if (_vehicle == null) return;
        int c = Engine.Prefs.GetInt(Keys.CarID, 0);
        _vehicle.Horsepower = At(enginePower, Engine.Prefs.GetInt(Keys.Engine(c), 0));
        _vehicle.TopSpeed = At(maxSpeed, Engine.Prefs.GetInt(Keys.Speed(c), 0));
        _vehicle.BrakePower = At(brakeUpgrade, Engine.Prefs.GetInt(Keys.Brake(c), 0));
    }

    // A stored level outside 0 to 10 (a damaged or hand-edited store) reads as the nearest level instead of failing.
    private static float At(float[] values, int level) => values[Math.Clamp(level, 0, values.Length - 1)];
}
