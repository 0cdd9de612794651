using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.levels;

/// <summary>
/// A free-ride map of "level_1" driven by the <see cref="CourseAutopilot"/>: from the map's start to each of its
/// hidden boxes in turn, as a player hunting them would; and a second visit that puts the vehicle on every box
/// again, to show that a found box pays nothing.
/// </summary>
public static class BoxHuntRun
{
    public sealed record Box(int Id, int Map, bool Collected, float Seconds, Vector3 End);

    /// <summary>Stores the hand-over for free ride on <paramref name="map"/> in vehicle <paramref name="car"/>, loads
    /// the level and drives to each box of the map, giving up on one after <paramref name="secondsPerBox"/>.</summary>
    public static IReadOnlyList<Box> Drive(SceneHarness h, int map, int car, float secondsPerBox = 120f)
    {
        Load(h, map, car);
        hiddenBoxMiniMap list = h.Scene.FindObjectOfType<hiddenBoxMiniMap>()!;
        // Slower than for a gate near the goal: a box is a small target, and a wide circle round it finds nothing.
        var pilot = h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { atGate = 12f, gateSlowDistance = 16f });
        var found = new List<Box>();
        Prefs p = h.Engine.Prefs;
        foreach (int id in Level1Boxes.IdsOf(map))
        {
            pilot.goal = list.hiddenBoxes[id - 1].Transform.Position;
            double start = h.Engine.Clock.Time;
            // A box it cannot reach is given up, and the hunt goes on to the next from wherever the vehicle is.
            for (int frames = (int)(secondsPerBox / h.FrameTime); frames > 0 && p.GetInt(Keys.BoxId(id)) != 1; frames--) h.Frames(1);
            Vector3 end = h.Scene.FindWithTag(TruckContent.VehicleTag)?.Transform.Position ?? default;
            found.Add(new Box(id, map, p.GetInt(Keys.BoxId(id)) == 1, (float)(h.Engine.Clock.Time - start), end));
        }
        pilot.goal = null;
        h.Frames((int)(rotateBox.ShowSeconds / h.FrameTime) + 2);   // the last find picture goes
        return found;
    }

    /// <summary>Loads the map again and sets a fresh vehicle down on each of its boxes for a second: returns the
    /// coins that paid (none, once every box was found) and whether any box's group showed.</summary>
    public static (int Paid, bool Shown) Revisit(SceneHarness h, int map, int car)
    {
        Load(h, map, car);
        Prefs p = h.Engine.Prefs;
        int before = p.GetInt(Keys.Coins);
        hiddenBoxMiniMap list = h.Scene.FindObjectOfType<hiddenBoxMiniMap>()!;
        levelManager manager = h.Scene.FindObjectOfType<levelManager>()!;
        bool shown = false;
        foreach (int id in Level1Boxes.IdsOf(map))
        {
            if (h.Scene.FindWithTag(TruckContent.VehicleTag) is { } old) h.Scene.DestroyImmediate(old);
            Vector3 at = list.hiddenBoxes[id - 1].Transform.Position;
            h.Scene.Instantiate(manager.vehicles[car], at + new Vector3(0f, 0.4f, 0f), Quaternion.Identity);
            for (int i = 0; i < (int)(1f / h.FrameTime); i++)
            {
                h.Frames(1);
                shown |= list.hiddenBoxes[id - 1].Transform.Parent!.GameObject.ActiveSelf;
            }
        }
        return (p.GetInt(Keys.Coins) - before, shown);
    }

    private static void Load(SceneHarness h, int map, int car)
    {
        Prefs p = h.Engine.Prefs;
        p.SetInt(Keys.freeRide, 1);
        p.SetInt(Keys.freeRideID, map);
        AutopilotRun.LoadLevel(h, car);
    }
}
