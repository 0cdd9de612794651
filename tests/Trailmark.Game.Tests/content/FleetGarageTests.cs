/*
 * Checks that what the player's store holds reaches the built vehicle and changes how it looks and
 * drives. A test writes paint and upgrade keys into a fresh engine's preferences, loads a scene
 * that instantiates a catalogue template, steps some frames, then compares the vehicle's figures
 * and body material with its design and its loaders' tables. The keys are written before the scene
 * loads, and nothing is read until frames have run. Other tests time or drive the vehicle, and the
 * last class counts the rut texels its wheels leave on a flat tile.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Storage;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.content;

/// <summary>Paint and upgrades from the stored keys alone, measured on the proving grounds and seen in the test drive.</summary>
public class FleetUpgradeTests(ITestOutputHelper output)
{
    [Fact]
    public void Vehicle_zero_at_engine_level_ten_is_at_least_fifteen_percent_quicker_to_sixty_and_brake_level_ten_stops_shorter()
    {
        // Slot 0 is the stock run, 1 has only the engine upgrade and 2 only the brake upgrade, so
        // a difference from slot 0 has one cause. The runs go in parallel without a lock because
        // each writes its own slot.
        TrialResult[] runs = new TrialResult[3];
        Parallel.For(0, 3, i => runs[i] = FleetTrials.Flat(0, topSpeedSeconds: 1f, prepare: e =>
        {
            if (i == 1) e.Prefs.SetInt(Keys.Engine(0), 10);
            if (i == 2) e.Prefs.SetInt(Keys.Brake(0), 10);
        }));
        output.WriteLine($"stock: 0-60 {runs[0].ZeroToSixty:F2} s, 60-0 {runs[0].StopFromSixty:F1} m; engine 10: {runs[1].ZeroToSixty:F2} s; brake 10: {runs[2].StopFromSixty:F1} m");
        // The upgraded time may be at most 85% of the stock time: a stock 10 s allows 8.5 s.
        Assert.True(runs[1].ZeroToSixty <= 0.85f * runs[0].ZeroToSixty, $"engine level 10: {runs[1].ZeroToSixty} s against {runs[0].ZeroToSixty} s");
        // A whole metre is asked for, so a stock stop of 20 m must come down below 19 m.
        Assert.True(runs[2].StopFromSixty < runs[0].StopFromSixty - 1f, $"brake level 10: {runs[2].StopFromSixty} m against {runs[0].StopFromSixty} m");
        // The engine upgrade leaves the brakes alone, and the brake upgrade the engine.
        Assert.Equal(runs[0].StopFromSixty, runs[1].StopFromSixty, 0.5f);
        Assert.Equal(runs[0].ZeroToSixty, runs[2].ZeroToSixty, 0.01f);
    }

    /// <summary>
    /// Drops the template in from 5 m and steps a single frame, so the vehicle is still in the air
    /// when it is returned. That is enough for reading its figures and paint, not for driving it.
    /// The scene name is passed through because the upgrades depend on it. The object belongs to
    /// the harness, which must stay undisposed while it is used.
    /// </summary>
    private static GameObject BuildIn(SceneHarness h, int id, string sceneName)
    {
        GameObject? root = null;
        h.Load(s => root = s.Instantiate(VehicleCatalogue.Template(id, _ => null), new Vector3(0f, 5f, 0f), Quaternion.Identity), sceneName);
        h.Frames(1);
        return root!;
    }

    [Theory]
    [InlineData("Garage", false)]
    [InlineData("MainMenu", false)]
    [InlineData("level_1", true)]
    [InlineData("test_drive", true)]
    public void Stored_upgrades_apply_in_play_scenes_and_the_garage_and_menus_keep_the_templates_own_values(string sceneName, bool upgraded)
    {
        using var h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.CarID, 4);
        // The three levels differ so that a value taken from another upgrade's key would show up
        // as a wrong table entry.
        h.Engine.Prefs.SetInt(Keys.Engine(4), 10);
        h.Engine.Prefs.SetInt(Keys.Speed(4), 3);
        h.Engine.Prefs.SetInt(Keys.Brake(4), 7);
        GameObject root = BuildIn(h, 4, sceneName);
        Vehicle v = root.GetComponent<Vehicle>()!;
        UpgradeLoader up = root.GetComponent<UpgradeLoader>()!;
        VehicleDesign d = VehicleDesigns.All[4];
        // In a play scene the stored level is the index into the loader's table; elsewhere the
        // design's own figure must come through untouched.
        Assert.Equal(upgraded ? up.enginePower[10] : d.Horsepower, v.Horsepower);
        Assert.Equal(upgraded ? up.maxSpeed[3] : d.TopSpeed, v.TopSpeed);
        Assert.Equal(upgraded ? up.brakeUpgrade[7] : d.BrakePower, v.BrakePower);
    }

    [Fact]
    public void A_never_upgraded_vehicle_uses_level_zero_and_a_level_outside_the_table_reads_as_the_nearest()
    {
        using var h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.CarID, 2);
        // Level 99 lies past the last index, 10, and must read as 10; level -4 must read as 0. The
        // speed key is left unwritten, which covers the vehicle that was never upgraded.
        h.Engine.Prefs.SetInt(Keys.Engine(2), 99);
        h.Engine.Prefs.SetInt(Keys.Brake(2), -4);
        Vehicle v = BuildIn(h, 2, "level_1").GetComponent<Vehicle>()!;
        UpgradeLoader up = v.GetComponent<UpgradeLoader>()!;
        Assert.Equal(up.enginePower[10], v.Horsepower);
        Assert.Equal(up.maxSpeed[0], v.TopSpeed);
        Assert.Equal(up.brakeUpgrade[0], v.BrakePower);
        // Reading a level outside the table must not count as an engine failure either.
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Theory]
    [InlineData(null, 0)]   // never painted: the first colour, the factory's
    [InlineData(5, 5)]
    [InlineData(7, 7)]
    [InlineData(8, -1)]     // outside the shop's colours: the model keeps its own paint
    [InlineData(-1, -1)]
    public void The_stored_colour_paints_the_body_and_a_colour_of_eight_leaves_the_paint(int? stored, int expected)
    {
        using var h = GameSetup.Harness();
        // With null the key is not written at all, which is a different case from a stored 0.
        if (stored is int k) h.Engine.Prefs.SetInt(Keys.CarColor(9), k);
        GameObject root = BuildIn(h, 9, "level_1");
        ColorLoader paint = root.GetComponentsInChildren<ColorLoader>(true).Single();
        // An expected value of -1 stands for the design's own first paint, not for an index into
        // the shop's colours.
        Vector4 own = VehicleDesigns.All[9].Paints[0];
        Vector4 body = root.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal(expected < 0 ? own : paint.Colors[expected], body);
        // Shows that 8 was not pulled back to the last colour, 7, as an upgrade level would be.
        if (expected < 0) Assert.NotEqual(paint.Colors[7], body);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(4, -1)]
    [InlineData(-1, 2)]
    public void The_showroom_texture_limit_follows_the_first_preset_key_set_and_is_two_with_none(int firstSet, int limit)
    {
        using var h = GameSetup.Harness();
        Prefs p = h.Engine.Prefs;
        // The array is in order of precedence, and firstSet is an index into it. With firstSet 2,
        // entries 0 and 1 hold 0 and entries 2 to 4 hold 1, so the third key decides and the limit
        // is 1. With -1 they all hold 0, which must count as not set and give 2.
        string[] keys = { Keys.veryLowOn, Keys.LowOn, Keys.NormalOn, Keys.HighOn, Keys.VeryHighOn };
        // Every later key holds 1 as well, and an earlier one holds 0: the first one set wins.
        for (int i = 0; i < keys.Length; i++) p.SetInt(keys[i], firstSet >= 0 && i >= firstSet ? 1 : 0);
        Assert.Equal(limit, ShowroomTextureLimit.FromStore(p));
    }
}

/// <summary>"test_drive" spawns the stored vehicle from the catalogue, painted and upgraded from the stored keys.</summary>
public class FleetTestDriveTests(ITestOutputHelper output, TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    /// <summary>
    /// Fills the store before the test drive loads, since the stored id picks the vehicle that
    /// spawns. The ground comes from the class fixture, so the tests here share it. The caller
    /// disposes the returned harness.
    /// </summary>
    private SceneHarness Load(Action<Prefs> store)
    {
        var h = GameSetup.Harness();
        store(h.Engine.Prefs);
        h.LoadTestDrive(257, ground);
        h.Frames(2);
        return h;
    }

    [Fact]
    public void The_stored_car_id_spawns_that_vehicle_from_the_catalogue()
    {
        using SceneHarness h = Load(p => p.SetInt(Keys.CarID, 17));
        GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        Assert.Equal(VehicleCatalogue.Entry(17).Name, truck.Name);
        // Six wheels means three axles, which tells this vehicle from a two-axle one by more than
        // its name.
        Assert.Equal(6, truck.GetComponent<Vehicle>()!.Wheels.Length);
        // Gives the springs time to settle, so that the wheels can be expected on the ground.
        h.Seconds(2f);
        Assert.All(truck.GetComponent<Vehicle>()!.Wheels, w => Assert.True(w.isGrounded));
        Assert.True(FleetTrials.Tilt(truck.GetComponent<Vehicle>()!) < 20f);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void A_vehicle_painted_and_upgraded_in_the_store_is_painted_and_faster_in_the_test_drive()
    {
        (float Distance, Vector4 Paint, Vector4 Blue, Vehicle V, UpgradeLoader Up) Drive(bool tuned)
        {
            using SceneHarness h = Load(p =>
            {
                // Both runs drive the same vehicle. The stock run returns before the paint and
                // upgrade keys, so those keys are the only difference between the two.
                p.SetInt(Keys.CarID, 3);
                if (!tuned)
                {
                    return;
                }

                p.SetInt(Keys.CarColor(3), 1);
                p.SetInt(Keys.Engine(3), 10);
                p.SetInt(Keys.Speed(3), 10);
            });
            GameObject car = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
            Vector4 paint = car.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
            Vector4 blue = car.GetComponentsInChildren<ColorLoader>(true).Single().Colors[1];
            Vehicle v = car.GetComponent<Vehicle>()!;
            // The vehicle settles first, so its drop at the spawn point is not counted in the
            // distance.
            h.Seconds(1f);
            // Along the road from the spawn point, before it bends: the distance covered in 6 s at full throttle.
            Vector3 start = v.Transform.Position;
            v.SetCommands(1f, 0f, 0f, false);
            h.Seconds(6f);
            return (Vector3.Distance(start, v.Transform.Position), paint, blue, v, car.GetComponent<UpgradeLoader>()!);
        }
        var stock = Drive(false);
        var tuned = Drive(true);
        output.WriteLine($"in 6 s: stock {stock.Distance:F1} m, upgraded {tuned.Distance:F1} m");
        Assert.Equal(tuned.Blue, tuned.Paint);
        // Without this the paint check above could pass on a vehicle that is blue anyway.
        Assert.NotEqual(stock.Blue, stock.Paint);
        Assert.Equal(tuned.Up.enginePower[10], tuned.V.Horsepower);
        Assert.Equal(tuned.Up.maxSpeed[10], tuned.V.TopSpeed);
        Assert.Equal(VehicleDesigns.All[3].Horsepower, stock.V.Horsepower);
        // The gain must exceed 5%: a stock run of 60 m asks for more than 63 m.
        Assert.True(tuned.Distance > stock.Distance * 1.05f, $"upgraded {tuned.Distance} m against {stock.Distance} m");
    }
}

/// <summary>The ruts a wheel paints, heading along either axis of the ground.</summary>
public class FleetRutTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 90f)]
    [InlineData(17, 0f)]
    [InlineData(17, 90f)]
    [InlineData(12, 0f)]
    public void Wheels_paint_ruts_heading_along_z_as_well_as_along_x(int id, float heading)
    {
        using var h = GameSetup.Harness();
        // A flat tile with the game's paint density (three texels a metre).
        var plan = new TerrainTilePlan
        {
            Seed = 3,
            SizeMetres = 120f,
            HeightRange = 20f,
            Resolution = 513,
            AlphaResolution = 360,
            HillMetres = 0f,
            BumpMetres = 0f,
            RandomRockSpots = 0,
        };
        TerrainData data = TerrainTiles.Generate(plan);
        Terrain? terrain = null;
        Vehicle? v = null;
        h.Load(s =>
        {
            terrain = TerrainTiles.CreateTile(s, "tile", data.Clone(), 1, generated: data).GetComponent<Terrain>();
            // Starts 20 m in from the edge on the axis it drives along and halfway across the 120
            // m tile on the other, which leaves 100 m ahead. Heading 0 runs along z, heading 90
            // along x.
            Vector3 at = heading == 0f ? new Vector3(60f, 0f, 20f) : new Vector3(20f, 0f, 60f);
            at.Y = terrain!.SampleHeight(at) + VehicleCatalogue.RideHeight(id);
            v = s.Instantiate(VehicleCatalogue.Template(id, _ => null), at, MathX.Euler(0f, heading, 0f)).GetComponent<Vehicle>();
        });
        h.Seconds(1f);
        // Counted after the vehicle has settled, so marks made while it came to rest are not
        // credited to the drive.
        int before = Rutted(terrain!.terrainData!);
        v!.SetCommands(0.5f, 0f, 0f, false);
        h.Seconds(5f);
        int after = Rutted(terrain.terrainData!);
        Vector3 p = v.Transform.Position;
        output.WriteLine($"vehicle {id} heading {heading}°: {after - before} rut texels painted over {Vector2.Distance(new(p.X, p.Z), heading == 0f ? new(60f, 20f) : new(20f, 60f)):F0} m");
        // Both tracks of a drive of some tens of metres: at least one texel a metre on each side.
        float driven = Vector2.Distance(new(p.X, p.Z), heading == 0f ? new(60f, 20f) : new(20f, 60f));
        Assert.True(driven > 15f, $"drove only {driven} m");
        // A 20 m drive must add more than 40 texels. At 360 texels over 120 m, two unbroken tracks
        // one texel wide would give about 120, so gaps are tolerated but a missing direction is
        // not.
        Assert.True(after - before > 2f * driven, $"{after - before} texels painted over {driven} m");
    }

    private static int Rutted(TerrainData data)
    {
        // The alpha map is one flat array with l layer weights per texel. Starting at the rut
        // layer and stepping by l visits that layer once per texel; a texel counts when ruts hold
        // more than half the weight.
        int n = 0, l = data.AlphamapLayers;
        ReadOnlySpan<float> a = data.Alphamap;
        for (int i = TerrainTiles.Rut; i < a.Length; i += l) if (a[i] > 0.5f) n++;
        return n;
    }
}
