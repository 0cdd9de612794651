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

    // A stored vehicle or map outside the tables is a configuration error, as for a course.
    private void Spawn(int at)
    {
        if ((uint)ID >= (uint)vehicles.Length)
        {
            throw new InvalidOperationException($"\"CarID\" {ID} has no vehicle in this scene's table of {vehicles.Length}.");
        }
        if ((uint)at >= (uint)point.Length)
        {
            throw new InvalidOperationException($"\"freeRideID\" {at} has no spawn point among this scene's {point.Length}.");
        }
        Scene.Instantiate(vehicles[ID], point[at].Position, point[at].Rotation);
    }
}
