using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>
/// The level scene's set-up for free ride and the extreme ride: shows an advert at every level start and, in free
/// ride ("freeRide" 1), spawns the chosen vehicle at the spot of the chosen map (unless one is already there). In
/// "test_drive" outside free ride it spawns at spot 0; in a course it does nothing (the course spawns the vehicle).
/// </summary>
#pragma warning disable IDE1006 // the game's own name
public sealed class levelManager : Component
#pragma warning restore IDE1006
{
    public const string ExtremeRideScene = "test_drive";

    public Transform[] point = [];
    public Prefab[] vehicles = [];
    public int ID;
    public int point_id;

    public override void OnCreate()
    {
        ID = Prefs.GetInt(Keys.CarID);
        point_id = Prefs.GetInt(Keys.freeRideID);
        Engine.Ads.ShowInterstitial();
        if (Prefs.GetInt(Keys.freeRide) == 1)
        {
            if (Scene.FindWithTag(TruckContent.VehicleTag) != null) return;
            Spawn(point_id);
        }
        else if (Scene.Name == ExtremeRideScene)
        {
            Spawn(0);
        }
    }

    // A stored vehicle outside the table is a configuration error, as for a course. A map index with no spawn point
    // here starts at point 0: a test drive from the vehicle screen arrives in "test_drive" (one point) with
    // "freeRide" 1 and whatever map was last chosen, and a drive with no vehicle at all is the one thing to avoid.
    private void Spawn(int at)
    {
        if ((uint)ID >= (uint)vehicles.Length)
        {
            throw new InvalidOperationException($"\"CarID\" {ID} has no vehicle in this scene's table of {vehicles.Length}.");
        }
        if (point.Length == 0) throw new InvalidOperationException("This scene's level manager has no spawn point.");
        Transform spot = SpawnPoint(at);
        Scene.Instantiate(vehicles[ID], spot.Position, spot.Rotation);
    }

    /// <summary>The spawn point of map <paramref name="at"/>, or point 0 when there is none by that index.</summary>
    public Transform SpawnPoint(int at) => (uint)at < (uint)point.Length && point[at] != null ? point[at] : point[0];
}
