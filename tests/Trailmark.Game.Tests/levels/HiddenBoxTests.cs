using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.levels;

/// <summary>A small free-ride ground: a minimap, three boxes 40 m apart each in its zone, the box list, the chime,
/// and a probe that stands in for a vehicle (a kinematic body on the vehicle layer, one or more colliders).</summary>
internal sealed class BoxScene : IDisposable
{
    public readonly SceneHarness H = GameSetup.Harness();
    public readonly Minimap Map;
    public readonly hiddenBoxMiniMap List;
    public readonly GameObject Picture;
    public readonly GameObject[] Groups = new GameObject[3];
    public readonly rotateBox[] Boxes = new rotateBox[3];
    public GameObject? Probe;

    public static Vector3 At(int id) => new((id - 2) * 40f, 0f, 0f);

    public BoxScene(int freeRide = 1, params int[] found)
    {
        H.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        foreach (int id in found) H.Engine.Prefs.SetInt(Keys.BoxId(id), 1);
        Minimap? map = null;
        hiddenBoxMiniMap? list = null;
        GameObject? picture = null;
        H.Load(scene =>
        {
            // As in the game: one mark per placement in free ride, the course's single mark otherwise.
            map = scene.CreateObject("MiniMap").AddComponent(new Minimap { singleMarkSource = () => H.Engine.Prefs.GetInt(Keys.freeRide) == 0 });
            scene.CreateObject("banner_sound").AddComponent(new AudioSource { playOnAwake = false });
            picture = scene.CreateObject("BoxFound");
            picture.SetActive(false);
            var boxes = new GameObject[3];
            for (int id = 1; id <= 3; id++)
            {
                string name = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
                GameObject zone = scene.CreateObject("Zone" + name, At(id), Quaternion.Identity);
                zone.Layer = Layers.Trigger;
                zone.AddComponent(new SphereCollider { Radius = 12f, IsTrigger = true, TriggerLayers = 1 << Layers.Vehicle });
                GameObject group = scene.CreateObject("Group" + name, At(id), Quaternion.Identity);
                zone.AddComponent(new hidden_box_hide_show { boxGroup = group, box_id = name });
                GameObject box = scene.CreateObject("Box" + name, At(id) + Vector3.UnitY, Quaternion.Identity, group.Transform);
                var mesh = box.AddComponent(new MeshRenderer(new Material(Shader.Lit)));
                box.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true, TriggerLayers = 1 << Layers.Vehicle });
                Boxes[id - 1] = box.AddComponent(new rotateBox { box_id = name, PLS = mesh, find_image = picture });
                group.SetActive(false);
                Groups[id - 1] = group;
                boxes[id - 1] = box;
            }
            list = scene.CreateObject("HiddenBoxes").AddComponent(new hiddenBoxMiniMap { hiddenBoxes = boxes });
        });
        H.Frames(1);
        (Map, List, Picture) = (map!, list!, picture!);
    }

    public int Coins => H.Engine.Prefs.GetInt(Keys.Coins);

    /// <summary>Drives the probe to box <paramref name="id"/> the way a vehicle comes: through its zone first.</summary>
    public void Pick(int id, int colliders = 1)
    {
        Drive(At(id) + new Vector3(6f, 1f, 0f), colliders);   // into the zone first: its group, box and all, shows
        Drive(At(id) + Vector3.UnitY);
    }

    /// <summary>Puts the probe (made on first use, with <paramref name="colliders"/> boxes) at a place; it is
    /// kinematic, so the next physics step sees it there.</summary>
    public void Drive(Vector3 to, int colliders = 1)
    {
        if (Probe == null)
        {
            Probe = H.Scene.CreateObject("probe", new Vector3(0f, 1f, 200f), Quaternion.Identity);
            Probe.Layer = Layers.Vehicle;
            for (int i = 0; i < colliders; i++)
            {
                GameObject part = H.Scene.CreateObject("part", Probe.Transform);
                part.Layer = Layers.Vehicle;
                part.Transform.LocalPosition = new Vector3(i * 0.3f, 0f, 0f);
                part.AddComponent(new BoxCollider { Size = new Vector3(0.5f) });
            }
            Probe.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = true });
            H.Frames(2);
        }
        Probe.Transform.Position = to;
        H.Frames(2);
    }

    public void Dispose() => H.Dispose();
}

public class HiddenBoxTests
{
    [Fact]
    public void The_first_pickup_stores_the_flag_pays_once_removes_only_its_mark_and_a_second_touch_pays_nothing()
    {
        using var t = new BoxScene();
        Assert.Equal(new[] { BoxScene.At(1), BoxScene.At(2), BoxScene.At(3) }.Select(p => p + Vector3.UnitY), t.Map.Marks);
        int shownAds = ((DesktopAds)t.H.Engine.Ads).InterstitialsShown + ((DesktopAds)t.H.Engine.Ads).InterstitialsSkipped;

        // Into box 3's zone (its group shows), then through the box with a probe of three colliders at once.
        t.Drive(BoxScene.At(3) + new Vector3(8f, 1f, 0f), colliders: 3);
        Assert.True(t.Groups[2].ActiveSelf);
        t.Drive(BoxScene.At(3) + Vector3.UnitY);
        Assert.Equal(1, t.H.Engine.Prefs.GetInt(Keys.BoxId(3)));
        Assert.Equal(rotateBox.Reward, t.Coins);
        Assert.True(t.Picture.ActiveSelf);
        Assert.False(t.Boxes[2].PLS!.Enabled);
        Assert.True(t.Boxes[2].beingHandled);
        Assert.Equal(shownAds + 1, ((DesktopAds)t.H.Engine.Ads).InterstitialsShown + ((DesktopAds)t.H.Engine.Ads).InterstitialsSkipped);
        t.H.Frames(1);
        Assert.Equal(new[] { BoxScene.At(1), BoxScene.At(2) }.Select(p => p + Vector3.UnitY), t.Map.Marks);   // only box 3's mark went
        Assert.Equal(0, t.H.Engine.Prefs.GetInt(Keys.BoxId(1)));

        // Out of the box and back in within the two seconds: nothing more is paid.
        t.Drive(BoxScene.At(3) + new Vector3(5f, 1f, 0f));
        t.Drive(BoxScene.At(3) + Vector3.UnitY);
        Assert.Equal(rotateBox.Reward, t.Coins);
        Assert.Equal(2, t.Map.Marks.Count);
        Assert.Equal(0, t.H.Engine.FailureCount);
    }

    [Fact]
    public void The_find_picture_goes_two_seconds_of_game_time_after_the_pickup_and_stays_while_the_clock_is_stopped()
    {
        using var t = new BoxScene();
        t.Pick(1);
        Assert.True(t.Picture.ActiveSelf);
        t.H.Engine.Clock.TimeScale = 0f;
        t.H.Frames(300);   // six seconds of real frames, no game time
        Assert.True(t.Picture.ActiveSelf);
        Assert.True(t.Boxes[0].GameObject.ActiveSelf);
        t.H.Engine.Clock.TimeScale = 1f;
        t.H.Seconds(1.8f);
        Assert.True(t.Picture.ActiveSelf);
        t.H.Seconds(0.3f);
        Assert.False(t.Picture.ActiveSelf);
        Assert.False(t.Boxes[0].GameObject.ActiveSelf);
        Assert.False(t.Boxes[0].beingHandled);
    }

    [Fact]
    public void Driving_out_of_the_zone_within_the_two_seconds_still_takes_the_picture_away()
    {
        using var t = new BoxScene();
        t.Pick(2);
        t.Drive(new Vector3(0f, 1f, 200f));   // out of the zone: the group, box and all, hides at once
        Assert.False(t.Groups[1].ActiveSelf);
        Assert.True(t.Picture.ActiveSelf);
        t.H.Seconds(2.1f);
        Assert.False(t.Picture.ActiveSelf);
        Assert.False(t.Boxes[1].beingHandled);
    }

    [Theory]
    [InlineData(1, false, true)]    // free ride, box not found: the group shows
    [InlineData(1, true, false)]    // found on an earlier visit: it stays hidden
    [InlineData(0, false, false)]   // a course: the free-ride boxes never show
    public void A_zone_shows_its_group_only_in_free_ride_for_an_unfound_box_and_leaving_always_hides_it(int freeRide, bool found, bool shows)
    {
        using var t = found ? new BoxScene(freeRide, 2) : new BoxScene(freeRide);
        t.Drive(BoxScene.At(2) + new Vector3(6f, 1f, 0f));
        Assert.Equal(shows, t.Groups[1].ActiveSelf);
        Assert.All(new[] { t.Groups[0], t.Groups[2] }, g => Assert.False(g.ActiveSelf));
        // Shown or not, the group is hidden once the vehicle leaves (here: shown by hand, as if it had been).
        t.Groups[1].SetActive(true);
        t.Drive(new Vector3(0f, 1f, 200f));
        Assert.False(t.Groups[1].ActiveSelf);
        Assert.Equal(0, t.Coins);
        // The minimap marks the unfound boxes in free ride, and none in a course (its one mark is the course's).
        Assert.Equal(freeRide == 1 ? (found ? 2 : 3) : 0, t.Map.Marks.Count);
    }
}

public class LevelManagerSpawnTests
{
    private static (SceneHarness H, GameObject[] Points) Level(int freeRide, int map, bool vehiclePresent, string scene = "level_1")
    {
        SceneHarness h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        h.Engine.Prefs.SetInt(Keys.freeRideID, map);
        h.Engine.Prefs.SetInt(Keys.CarID, 1);
        var points = new GameObject[3];
        h.Load(s =>
        {
            for (int i = 0; i < points.Length; i++) points[i] = s.CreateObject($"Point{i}", new Vector3(i * 10f, 1f, 0f), MathX.Euler(0f, i * 30f, 0f));
            if (vehiclePresent) s.CreateObject("Parked").Tag = Trailmark.Game.content.TruckContent.VehicleTag;
            Prefab car(string name) => new(name, sc => { GameObject go = sc.CreateObject(name); go.Tag = Trailmark.Game.content.TruckContent.VehicleTag; return go; });
            s.CreateObject("Manager").AddComponent(new levelManager { point = [.. points.Select(p => p.Transform)], vehicles = [car("car0"), car("car1")] });
        }, scene);
        h.Frames(1);
        return (h, points);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(3, 0)]     // a map index past the scene's points (a test drive's "test_drive" has one): point 0
    [InlineData(-1, 0)]
    [InlineData(12, 0)]
    public void Free_ride_spawns_the_stored_vehicle_at_the_maps_point_or_at_point_0_when_there_is_none(int map, int at)
    {
        (SceneHarness h, GameObject[] points) = Level(1, map, vehiclePresent: false);
        using (h)
        {
            GameObject v = Assert.Single(h.Scene.FindObjectsWithTag(Trailmark.Game.content.TruckContent.VehicleTag));
            Assert.Equal("car1", v.Name);
            Assert.Equal(points[at].Transform.Position, v.Transform.Position);
            Assert.Equal(0, h.Engine.FailureCount);
        }
    }

    [Fact]
    public void Entering_free_ride_with_a_vehicle_present_spawns_none_and_a_course_spawns_none_either()
    {
        (SceneHarness h, _) = Level(1, 1, vehiclePresent: true);
        using (h) Assert.Equal("Parked", Assert.Single(h.Scene.FindObjectsWithTag(Trailmark.Game.content.TruckContent.VehicleTag)).Name);
        (SceneHarness c, _) = Level(0, 1, vehiclePresent: false);
        using (c) Assert.Empty(c.Scene.FindObjectsWithTag(Trailmark.Game.content.TruckContent.VehicleTag));
    }
}
