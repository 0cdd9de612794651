/*
 * Loads the test-drive level in a scene harness and checks what vehicles meet there: the spawn at
 * the start, hidden boxes, beacons that move a mound, and a trigger that shifts a terrain piece.
 * Ride stores the preferences, registers the scene builder and loads it, and the caller disposes
 * the harness it returns. Probe then supplies a body that tests teleport into trigger volumes;
 * frames must run after a move before its effect can be read. Results are read from the
 * preferences, the scene objects and the engine's failure count. The terrain mover test builds a
 * small scene of its own instead of using Ride.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.levels;

// The generated ground (coarse) is shared by the tests of this class; each load digs its own copy.
public class ExtremeRideTests(TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    private const int Resolution = 129;

    /// <summary>
    /// The before callback runs inside the registered builder, ahead of the level itself, so it can
    /// plant objects or stored flags that the level finds while it is being built. It runs again on
    /// a reload of the same harness.
    /// </summary>
    private SceneHarness Ride(string language = "en", Action<Scene>? before = null, int freeRide = 0, int map = 0)
    {
        var h = GameSetup.Harness(0.02f, language: language);
        // These are stored before the load, so that the level already finds them when it starts.
        h.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        h.Engine.Prefs.SetInt(Keys.freeRideID, map);
        h.Engine.Prefs.SetInt(Keys.CarID, 0);
        h.Engine.Scenes.Register(TestDriveScene.Name, scene =>
        {
            before?.Invoke(scene);
            TestDriveScene.Build(scene, Resolution, ground);
        });
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(2);
        return h;
    }

    /// <summary>A kinematic stand-in for a vehicle, far above the map: a hull and two wheels, so three colliders
    /// enter a volume together.</summary>
    private static GameObject Probe(SceneHarness h)
    {
        GameObject p = h.Scene.CreateObject("probe", new Vector3(0f, 300f, 0f), Quaternion.Identity);
        p.Layer = Layers.Vehicle;
        p.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 0.8f, 3f) });
        // The wheel centres lie on the hull's side faces (half of 1.6 is 0.8) and reach lower than
        // it: -0.3 - 0.35 = -0.65 against -0.4. The parts overlap, so one teleport carries them
        // all into a volume.
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            GameObject wheel = h.Scene.CreateObject("wheel", p.Transform);
            wheel.Layer = Layers.Wheel;
            wheel.Transform.LocalPosition = new Vector3(x, -0.3f, 1f);
            wheel.AddComponent(new SphereCollider { Radius = 0.35f });
        }
        // Without gravity and kinematic, the probe stays exactly where a test puts it.
        p.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = true });
        h.Frames(2);
        return p;
    }

    /// <summary>
    /// Inactive objects are included because a box deactivates itself once its find is over. An
    /// unknown id gives null, which fails at the caller's first use.
    /// </summary>
    private static GameObject Box(SceneHarness h, int id) => h.Scene.Find($"{ExtremeRide.RootName}/ExtremeBoxes/HiddenBox{id}", includeInactive: true)!;

    [Fact]
    public void The_extreme_ride_always_spawns_a_vehicle_at_the_start_and_shows_every_box_again()
    {
        // A vehicle already in the scene does not stop the extreme ride's own; a box taken on the last visit is back.
        using SceneHarness h = Ride(before: scene =>
        {
            scene.CreateObject("Parked", new Vector3(100f, 200f, 100f), Quaternion.Identity).Tag = TruckContent.VehicleTag;
            // Stored before the level is built, so finding box 3 available below proves that the
            // load itself resets the flag.
            scene.Engine.Prefs.SetInt(Keys.AvaliableBox(3), Codes.BoxTaken);
        });
        GameObject[] vehicles = h.Scene.Objects.Where(o => o.Tag == TruckContent.VehicleTag && o.Name != "Parked").ToArray();
        Assert.Single(vehicles);
        Vector3 spawn = h.Scene.Find(TestDriveScene.SpawnPointName)!.Transform.Position;
        // Only X and Z are compared, so the vehicle's height over the spawn point does not matter.
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(vehicles[0].Transform.Position.X, vehicles[0].Transform.Position.Z)) < 0.5f);

        HiddenBoxFound[] boxes = ExtremeRide.Boxes.Select(b => Box(h, b.Id).GetComponent<HiddenBoxFound>()!).ToArray();
        Assert.True(boxes.Length >= 3);
        // The id is part of the preference key, so two boxes with the same id would share one
        // taken flag.
        Assert.Equal(boxes.Length, boxes.Select(b => b.box_id).Distinct().Count());
        foreach (HiddenBoxFound b in boxes)
        {
            Assert.True(b.GameObject.ActiveSelf, $"box {b.box_id} is not shown");
            Assert.InRange(b.HiddenBoxReward, 500, 5000);
            Assert.Equal(Codes.BoxAvailable, h.Engine.Prefs.GetInt(Keys.AvaliableBox(b.box_id)));
        }
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(1, 7)]  // a test drive after free ride on map 7
    [InlineData(1, 12)]
    public void The_drive_starts_with_one_vehicle_at_the_start_whatever_map_was_driven_last(int freeRide, int map)
    {
        using SceneHarness h = Ride(freeRide: freeRide, map: map);
        // Nothing is parked here, so the single tagged object must be the level's own spawn,
        // whatever mode and map the preferences still hold.
        GameObject vehicle = Assert.Single(h.Scene.Objects.Where(o => o.Tag == TruckContent.VehicleTag).ToArray());
        Vector3 spawn = h.Scene.Find(TestDriveScene.SpawnPointName)!.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(vehicle.Transform.Position.X, vehicle.Transform.Position.Z)) < 0.5f);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Theory]
    [InlineData("en", 4, "You found a hidden box! +3000 coins")]
    [InlineData("de", 2, "Versteckte Kiste gefunden! +1000 Münzen")]
    public void A_box_pays_its_own_reward_once_shows_it_for_two_seconds_of_game_time_and_is_back_after_a_reload(string language, int id, string expected)
    {
        using SceneHarness h = Ride(language);
        var ads = (DesktopAds)h.Engine.Ads;
        // A balance other than zero shows that the reward is added and does not overwrite it: box
        // 4 leaves 250 + 3000 = 3250.
        h.Engine.Prefs.SetInt(Keys.Coins, 250);
        HiddenBoxFound box = Box(h, id).GetComponent<HiddenBoxFound>()!;
        Text text = h.Scene.Find($"{TestDriveScene.CanvasName}/{ExtremeRide.FindTextName}", includeInactive: true)!.GetComponent<Text>()!;
        Assert.False(text.GameObject.ActiveSelf);
        // Shown and skipped are summed, so the check counts requests for an advert whether or not
        // one was displayed.
        int asked = ads.InterstitialsShown + ads.InterstitialsSkipped;

        GameObject probe = Probe(h);
        probe.Transform.Position = box.Transform.Position;
        // Three colliders enter at once, yet the balance below allows for a single reward.
        h.Until(() => box.beingHandled, 5);
        double found = h.Engine.Clock.TimeExact;
        Assert.Equal(250 + box.HiddenBoxReward, h.Engine.Prefs.GetInt(Keys.Coins));
        Assert.Equal(Codes.BoxTaken, h.Engine.Prefs.GetInt(Keys.AvaliableBox(id)));
        Assert.Equal(expected, text.text);
        Assert.True(text.GameObject.ActiveSelf);
        Assert.False(box.PLS!.Enabled);
        Assert.Equal(asked + 1, ads.InterstitialsShown + ads.InterstitialsSkipped); // an advert after the find

        // Out and in again within the two seconds: nothing more is paid.
        probe.Transform.Position = box.Transform.Position + new Vector3(0f, 50f, 0f);
        // Frames must run between the two moves; otherwise physics would see the probe as never
        // having left, and no second entry would be tested.
        h.Frames(5);
        probe.Transform.Position = box.Transform.Position;
        h.Frames(5);
        Assert.Equal(250 + box.HiddenBoxReward, h.Engine.Prefs.GetInt(Keys.Coins));

        // Game time: with the time scale at 0 the text stays, however long.
        h.Until(() => h.Engine.Clock.TimeExact - found >= 1.9, 200);
        h.Engine.Clock.TimeScale = 0f;
        h.Frames(300);
        Assert.True(text.GameObject.ActiveSelf);
        h.Engine.Clock.TimeScale = 1f;
        h.Until(() => !text.GameObject.ActiveSelf, 20);
        // The end can only be noticed on a frame, so it may come up to one frame late: between
        // 2.00 and 2.02 s at 0.02 s a frame. The 1e-6 absorbs rounding.
        Assert.InRange(h.Engine.Clock.TimeExact - found, 2.0 - 1e-6, 2.0 + h.FrameTime + 1e-6);
        Assert.False(box.GameObject.ActiveSelf);
        Assert.False(box.beingHandled);

        // The next visit has it again, and it pays again.
        probe = null!;
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(2);
        // The reload builds new objects, so the box has to be looked up again; the old reference
        // belongs to the scene that was left.
        box = Box(h, id).GetComponent<HiddenBoxFound>()!;
        Assert.True(box.GameObject.ActiveSelf);
        Assert.Equal(Codes.BoxAvailable, h.Engine.Prefs.GetInt(Keys.AvaliableBox(id)));
        GameObject again = Probe(h);
        again.Transform.Position = box.Transform.Position;
        h.Until(() => box.beingHandled, 5);
        // Coins outlive the reload while the box's flag does not, so box 4 ends at 250 + 2 * 3000
        // = 6250.
        Assert.Equal(250 + 2 * box.HiddenBoxReward, h.Engine.Prefs.GetInt(Keys.Coins));
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void Two_boxes_found_within_two_seconds_keep_the_text_up_until_the_second_ones_time_is_out()
    {
        using SceneHarness h = Ride();
        HiddenBoxFound first = Box(h, 1).GetComponent<HiddenBoxFound>()!, second = Box(h, 2).GetComponent<HiddenBoxFound>()!;
        // Both boxes write to this one text, so the first box's timer must not hide it while the
        // second's is still running.
        Text text = first.FindText!;
        GameObject probe = Probe(h);
        probe.Transform.Position = first.Transform.Position;
        h.Until(() => first.beingHandled, 5);
        // The finds are about one second apart, so the first ends near 2 s and the second near 3
        // s, which leaves a second in which only the later one holds the text.
        h.Seconds(1f);
        // (A second stand-in: the first has come to rest inside the first box.)
        GameObject other = Probe(h);
        other.Transform.Position = second.Transform.Position;
        h.Until(() => second.beingHandled, 5);
        h.Until(() => !first.beingHandled, 100);
        Assert.True(text.GameObject.ActiveSelf);
        // Box 2 pays 1000, so the text must still be showing the second find.
        Assert.Contains("+1000", text.text);
        h.Until(() => !second.beingHandled, 100);
        Assert.False(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void Driving_through_a_beacon_calls_the_mound_to_the_road_ahead_where_it_stands_its_height_over_the_ground()
    {
        using SceneHarness h = Ride();
        GameObject hump = h.Scene.Find(ExtremeRide.HumpName)!;
        // Taken before any beacon is touched: a call may move the mound but must not turn it.
        Quaternion turn = hump.Transform.Rotation;
        PhysicsWorld world = h.Scene.Physics();
        GameObject probe = Probe(h);
        // In an order that moves it every time: the mound starts at the first beacon's place.
        foreach (int k in new[] { 2, 3, 5, 4, 1 })
        {
            GameObject beacon = h.Scene.Find($"HumpBeacon{k}")!;
            // Going back up first takes the probe out of the previous beacon, so the next move is
            // a fresh entry.
            probe.Transform.Position = new Vector3(0f, 300f, 0f);
            h.Frames(2);
            probe.Transform.Position = beacon.Transform.Position + new Vector3(0f, 1f, 0f);
            h.Frames(3);
            (Vector2 pad, Vector2 place) = ExtremeRide.Pad(k - 1);
            // Beacon names count from 1 and pads from 0, hence k - 1. The Y of place is a world Z.
            Assert.True(Vector2.Distance(new Vector2(hump.Transform.Position.X, hump.Transform.Position.Z), place) < 0.01f, $"beacon {k}");
            // HumpAhead along the road, a little less straight across where the road bends.
            Assert.InRange(Vector2.Distance(pad, place), ExtremeRide.HumpAhead - 1.5f, ExtremeRide.HumpAhead + 0.01f);
            Approx.Near(turn, hump.Transform.Rotation);
            // Solid where it is drawn: its top stands out of the ground by its height.
            var top = new Vector3(place.X, 200f, place.Y);
            // The sampled height is that of the terrain alone, without the mound, so it serves as
            // the base from which the mound's height is measured.
            float groundY = Trailmark.Platform.Terrain.Terrain.At(h.Scene, top)!.SampleHeight(top);
            Assert.True(world.Raycast(top, -Vector3.UnitY, out RaycastHit hit, 400f));
            // The ray falls from 200 and must meet the mound before the ground, which shows that
            // its collider moved along with its transform.
            Assert.True(hump == hit.Collider!.GameObject, $"beacon {k}: {hit.Collider.GameObject.Name} at {hit.Point}, ground {groundY}");
            Assert.Equal(groundY + ExtremeRide.HumpHeight, hit.Point.Y, 0.05f);
        }
        Assert.Equal(0, h.Engine.FailureCount);
    }

    // id_ → which of the eleven points the terrain goes to (0: stays where it is)
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(11, 11)]
    [InlineData(0, 0)]
    [InlineData(12, 0)]
    [InlineData(-1, 0)]
    public void The_terrain_mover_moves_only_the_position_to_the_point_its_id_names(int id, int point)
    {
        using var h = GameSetup.Harness();
        testMove? mover = null;
        GameObject? terrain = null;
        h.Load(scene =>
        {
            terrain = scene.CreateObject("piece", new Vector3(0f, -5f, 0f), MathX.Euler(0f, 30f, 0f));
            GameObject trigger = scene.CreateObject("trigger");
            trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f) });
            mover = trigger.AddComponent(new testMove { terrain = terrain, id_ = id });
            // Point n stands at (10n, n, 0), so the final position tells which point was used: id
            // 6 gives (60, 6, 0). The points are turned 90 degrees and the piece 30, so a copied
            // rotation would show.
            Transform P(int n) => scene.CreateObject($"p{n}", new Vector3(n * 10f, n, 0f), MathX.Euler(0f, 90f, 0f)).Transform;
            (mover.point1, mover.point2, mover.point3, mover.point4, mover.point5, mover.point6) = (P(1), P(2), P(3), P(4), P(5), P(6));
            (mover.point7, mover.point8, mover.point9, mover.point10, mover.point11) = (P(7), P(8), P(9), P(10), P(11));
        });
        GameObject probe = Probe(h);
        // The origin is the centre of the 4 m trigger box, so this move is what sets off the
        // mover.
        probe.Transform.Position = Vector3.Zero;
        h.Frames(3);
        // Ids outside 1 to 11 name no point, and the piece must keep its starting place at (0, -5,
        // 0).
        Vector3 want = point == 0 ? new Vector3(0f, -5f, 0f) : new Vector3(point * 10f, point, 0f);
        Assert.Equal(want, terrain!.Transform.Position);
        Approx.Near(MathX.Euler(0f, 30f, 0f), terrain.Transform.Rotation);
    }
}
