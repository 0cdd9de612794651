using Trailmark.Game.content;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>
/// The vehicle table of a drive scene, on one object of it: one template per vehicle id. The scene's builder
/// adds it with the templates wired to its on-screen controls; the courses spawn the chosen id from it.
/// </summary>
public sealed class CourseVehicles : Component
{
    public const string ObjectName = "VehicleTable";

    public Prefab[] vehicles = [];

    /// <summary>Adds the scene's table (or replaces the templates of the one already there).</summary>
    public static CourseVehicles Install(Scene scene, Prefab[] table)
    {
        CourseVehicles? found = scene.FindObjectOfType<CourseVehicles>(includeInactive: true);
        found ??= scene.CreateObject(ObjectName).AddComponent<CourseVehicles>();
        found.vehicles = table;
        return found;
    }

    /// <summary>The scene's table; a scene without one drives the fleet on the keyboard and gamepad alone.</summary>
    public static Prefab[] Of(Scene scene) =>
        scene.FindObjectOfType<CourseVehicles>(includeInactive: true)?.vehicles is { Length: > 0 } t ? t : VehicleCatalogue.Table(_ => null);
}
