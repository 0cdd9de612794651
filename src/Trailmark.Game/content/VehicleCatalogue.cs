using System.Collections.Immutable;
using Trailmark.Platform.Core;

namespace Trailmark.Game.content;

/// <summary>The two classes of the fleet: the light four-by-fours and the large vehicles (trucks).</summary>
public enum VehicleClass { Light, Large }

/// <summary>What the showroom and the garage show of a vehicle: its name, class, price in coins, horsepower and top speed (km/h).</summary>
public sealed record VehicleEntry(int Id, string Name, VehicleClass Class, int Price, int Horsepower, float TopSpeed)
{
    public bool IsLarge => Class == VehicleClass.Large;
}

/// <summary>
/// The fleet: twenty vehicles, ids 0 to 19, that every scene's vehicle table, price list and horsepower list comes
/// from. Ids 0 to 12 are the light vehicles, 13 to 19 the large ones. Prices and horsepower rise with the id;
/// vehicle 0 is free.
/// </summary>
public static class VehicleCatalogue
{
    public const int Count = 20;
    public const int FirstLargeId = 13;

    public static bool IsLarge(int id) => id >= FirstLargeId && id < Count;

    /// <summary>The entry of vehicle <paramref name="id"/>; an id outside 0 to 19 is refused.</summary>
    public static VehicleEntry Entry(int id)
    {
        if (id < 0 || id >= Count) throw new ArgumentOutOfRangeException(nameof(id), id, $"Vehicle ids run from 0 to {Count - 1}.");
        return Entries[id];
    }

    /// <summary>Price in coins per vehicle id.</summary>
    public static ImmutableArray<int> Prices { get; } = VehicleDesigns.All.Select(d => d.Price).ToImmutableArray();

    /// <summary>Horsepower per vehicle id.</summary>
    public static ImmutableArray<int> Horsepower { get; } = VehicleDesigns.All.Select(d => d.Horsepower).ToImmutableArray();

    private static readonly VehicleEntry[] Entries = VehicleDesigns.All
        .Select(d => new VehicleEntry(d.Id, d.Name, d.Class, d.Price, d.Horsepower, d.TopSpeed)).ToArray();

    /// <summary>Height of vehicle <paramref name="id"/>'s origin above level ground when its wheels just touch it
    /// (springs unloaded): where to put it down so that it neither drops far nor starts in the ground.</summary>
    public static float RideHeight(int id)
    {
        VehicleDesign d = VehicleDesigns.All[Entry(id).Id];
        return -d.MountHeight + d.SuspensionTravel + d.WheelRadius + 0.02f;
    }

    /// <summary>The template of vehicle <paramref name="id"/>: built fresh at the origin each time it is instantiated.</summary>
    public static Prefab Template(int id, Func<Scene, DrivingControls?> controls)
    {
        VehicleDesign design = VehicleDesigns.All[Entry(id).Id];
        return new Prefab(design.TemplateName, scene => VehicleBuilder.Build(scene, design, controls(scene)));
    }

    /// <summary>A scene's vehicle table: the twenty templates indexed by vehicle id.</summary>
    public static Prefab[] Table(Func<Scene, DrivingControls?> controls) =>
        Enumerable.Range(0, Count).Select(id => Template(id, controls)).ToArray();
}
