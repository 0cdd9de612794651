/*
 * Exercises the trigger boxes that bring scenery into the scene and take it away, along with a
 * wheel deformer, a switch and a camera that work beside them. A test builds a small scene through
 * the harness, lets a frame pass, then sends enter and exit events by hand or lets a moving body
 * cause them. A box spawns its copy when the X size of its collider equals collider_id, and an
 * exit leads to removal on the following frame. Results are read from the number of live copies
 * and from the components' public fields.
 */
using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;
using static Trailmark.Game.Tests.terrain.TerrainFixtures;

namespace Trailmark.Game.Tests.terrain;

public sealed class RegionVisibilityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no scene carries over from
    /// one test to the next.
    /// </summary>
    private readonly SceneHarness _h = GameSetup.Harness();
    public void Dispose() => _h.Dispose();

    private static readonly Prefab Rocks = new("rocks", s => s.CreateObject("rock group"));

    /// <summary>
    /// The width of the trigger and its collider_id are separate arguments so that a test can make
    /// them agree (12 and 12) or differ (12 and 11). The two returned colliders have no Rigidbody;
    /// they are the visitors named in events sent by hand.
    /// </summary>
    private (rockHideShow Box, BoxCollider A, BoxCollider B) RockBox(float boxX, int id)
    {
        rockHideShow box = null!;
        BoxCollider a = null!, b = null!;
        _h.Load(s =>
        {
            GameObject go = s.CreateObject("region");
            go.AddComponent(new BoxCollider { Size = new Vector3(boxX, 10f, 10f), IsTrigger = true });
            GameObject spot = s.CreateObject("spot", new Vector3(5f, 1f, 7f), MathX.Euler(0f, 30f, 0f));
            box = go.AddComponent(new rockHideShow { rockGroup = Rocks, point = spot.Transform, collider_id = id });
            a = s.CreateObject("car").AddComponent(new BoxCollider());
            b = s.CreateObject("trailer").AddComponent(new BoxCollider());
        });
        _h.Frames(1);
        return (box, a, b);
    }

    /// <summary>
    /// Copies are found by the name the Rocks prefab gives them, and the IsDestroyed check leaves
    /// out an object that is destroyed but still listed.
    /// </summary>
    private int Copies => _h.Scene.Objects.Count(o => o.Name == "rock group" && !o.IsDestroyed);

    [Fact]
    public void A_box_spawns_on_enter_and_removes_the_copy_on_the_frame_after_an_exit()
    {
        var (box, car, trailer) = RockBox(12f, 12);
        _h.Engine.SendTriggerEnter(box.GameObject, car);
        Assert.Equal(1, Copies);
        // The copy takes its position from point, not from the region object, which was created
        // without a position.
        Assert.Equal(new Vector3(5f, 1f, 7f), box.multiIconeInstantiated!.Transform.Position);
        _h.Engine.SendTriggerEnter(box.GameObject, trailer);   // already holding a copy
        Assert.Equal(1, Copies);

        _h.Engine.SendTriggerExit(box.GameObject, car);        // the first to leave takes the copy away
        // The exit itself just raises rt; the copy is still counted here and is gone after one
        // more frame.
        Assert.True(box.rt);
        Assert.Equal(1, Copies);
        _h.Frames(1);
        Assert.Equal(0, Copies);
        Assert.False(box.terrain_one);
        _h.Frames(3);
        Assert.Equal(0, Copies);                                // the trailer still inside brings nothing back

        // With the old copy gone and terrain_one cleared, a fresh enter spawns again, so the cycle
        // can repeat.
        _h.Engine.SendTriggerEnter(box.GameObject, car);
        Assert.Equal(1, Copies);
    }

    [Fact]
    public void A_body_driving_through_a_region_box_brings_the_copy_in_and_takes_it_away()
    {
        rockHideShow box = null!;
        Rigidbody car = null!;
        _h.Load(s =>
        {
            GameObject go = s.CreateObject("region");
            go.AddComponent(new BoxCollider { Size = new Vector3(10f, 10f, 10f), IsTrigger = true });
            // collider_id is 10 to match the X size of the box; with a different number nothing
            // would spawn and the count below would stay at 0.
            box = go.AddComponent(new rockHideShow { rockGroup = Rocks, point = s.CreateObject("spot").Transform, collider_id = 10 });
            // The box reaches 5 m from its centre along z and the car 2 m from its own, so they
            // overlap while the car's z lies between -7 and 7. It starts outside at -12, is well
            // inside at 0, and by 10 has had 3 m for the exit and the removal frame. Gravity is
            // off because there is no ground to drive on.
            GameObject c = s.CreateObject("car", new Vector3(0f, 0f, -12f), Quaternion.Identity);
            c.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1f, 4f) });
            car = c.AddComponent(new Rigidbody { Mass = 1500f, UseGravity = false });
        });
        _h.Frames(1);
        car.Velocity = new Vector3(0f, 0f, 8f);
        Assert.Equal(0, Copies);
        _h.Until(() => car.Position.Z > 0f, 200);
        Assert.Equal(1, Copies);
        _h.Until(() => car.Position.Z > 10f, 200);
        Assert.Equal(0, Copies);
        Assert.False(box.terrain_one);
    }

    [Fact]
    public void A_box_whose_size_is_not_its_id_never_spawns_and_an_early_exit_changes_nothing()
    {
        var (box, car, _) = RockBox(12f, 11);
        _h.Engine.SendTriggerExit(box.GameObject, car);   // no enter yet: fails inside the call
        Assert.False(box.rt);
        // The width of 12 does not match the id of 11, so this enter spawns nothing and the exit
        // after it has no copy to mark: rt stays false, unlike in the matching case.
        _h.Engine.SendTriggerEnter(box.GameObject, car);
        _h.Engine.SendTriggerExit(box.GameObject, car);
        _h.Frames(2);
        Assert.Equal(0, Copies);
        Assert.False(box.rt || box.terrain_one);
        box.DestroyPlayer();                               // nothing alive: a no-op
    }

    [Fact]
    public void A_streamed_tile_is_dug_by_the_tile_two_wheel_deformer_after_it_replaces_the_old_one()
    {
        terraninHideShow region = null!;
        BoxCollider car = null!;
        LB_Wheel_Deformer2 wheels = null!;
        GameObject first = null!;
        // The same prefab makes both the first tile and the streamed one, so they share a tag and
        // a starting height and have to be told apart by reference, as Assert.Same does below.
        var tilePrefab = new Prefab("tile2", s => Tile<TerrainDeformer2>(s, Vector3.Zero, "deformable_terrain2").Tile);
        _h.Load(s =>
        {
            first = s.Instantiate(tilePrefab);
            GameObject go = s.CreateObject("region");
            go.AddComponent(new BoxCollider { Size = new Vector3(40f, 10f, 40f), IsTrigger = true });
            region = go.AddComponent(new terraninHideShow { terrain = tilePrefab, point = s.CreateObject("at").Transform, collider_id = 40 });
            GameObject vehicle = s.CreateObject("vehicle", new Vector3(8f, 0.5f, 8f), Quaternion.Identity);
            vehicle.AddComponent(new TestBody { Velocity = new Vector3(0f, 0f, 3f) });
            car = vehicle.AddComponent(new BoxCollider());
            GameObject m = s.CreateObject("marker", vehicle.Transform);
            GameObject wheel = s.CreateObject("wheel", vehicle.Transform);
            wheel.AddComponent<Trailmark.Platform.Rendering.MeshFilter>().SharedMesh = Trailmark.Platform.Rendering.Primitives.Box(1f);
            wheels = vehicle.AddComponent(new LB_Wheel_Deformer2 { WheelMesh = wheel.AddComponent<Trailmark.Platform.Rendering.MeshRenderer>(), rtTest = m, rtTest1 = m, rtTest2 = m, rtTest3 = m });
        });
        _h.Frames(1);
        // The old tile goes at once and before the enter, so the deformer cannot keep digging it
        // and has to take up the copy that is spawned next.
        _h.Scene.DestroyImmediate(first);       // the level's first copy goes, the region box brings the next
        _h.Engine.SendTriggerEnter(region.GameObject, car);
        _h.Seconds(0.2f);
        TerrainData streamed = region.multiIconeInstantiated!.GetComponent<Terrain>()!.terrainData!;
        Assert.Same(region.multiIconeInstantiated, wheels.deformable_terrain2);
        Assert.True(Changed(streamed, 0.5f) > 0);
    }

    [Fact]
    public void Deformable_hide_show_switches_on_the_tile_six_wheel_deformer()
    {
        LB_Wheel_Deformer6 six = null!;
        _h.Load(s =>
        {
            GameObject v = s.CreateObject("vehicle");
            v.Tag = "Vehicle";
            six = v.AddComponent(new LB_Wheel_Deformer6());
            // Starts disabled, so finding it enabled after a frame shows that a switch turned it
            // on.
            six.Enabled = false;
            s.CreateObject("switch").AddComponent<deformable_hide_show>();
            s.CreateObject("switch without vehicle component").AddComponent<deformable_hide_show>();
        });
        _h.Frames(1);
        Assert.True(six.Enabled);
    }

    [Fact]
    public void Real_camera_ignores_region_boxes_and_terrain()
    {
        RealCamera cam = null!;
        var others = new Dictionary<string, BoxCollider>();
        _h.Load(s =>
        {
            cam = s.CreateObject("camera").AddComponent<RealCamera>();
            foreach (string tag in new[] { "terrain_box_collider", "rock_box_colliders", "deformable_terrain", "Untagged", "Vehicle" })
            {
                GameObject o = s.CreateObject(tag);
                o.Tag = tag;
                others[tag] = o.AddComponent(new BoxCollider());
            }
        });
        _h.Frames(1);
        foreach (var (tag, hit) in new[] { ("Vehicle", true), ("terrain_box_collider", false), ("Untagged", true), ("rock_box_colliders", false), ("deformable_terrain", false) })
        {
            // The vehicle enters first in each round, so a false result means that the enter after
            // it overrode the vehicle's hit, not that nothing had touched the camera yet.
            _h.Engine.SendTriggerEnter(cam.GameObject, others["Vehicle"]);
            _h.Engine.SendTriggerEnter(cam.GameObject, others[tag]);
            Assert.Equal(hit, cam.rt());
        }
        _h.Engine.SendTriggerExit(cam.GameObject, others["Untagged"]);
        Assert.False(cam.hit);
    }
}
