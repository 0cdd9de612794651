/*
 * Checks the vehicle catalogue as a whole, from its tables and built templates to how the vehicles
 * drive on flat ground, a slope, a cross-axle course and in mud. Driving trials run in parallel,
 * and their results come back in arrays that are judged one after another once all have finished.
 * In the per-vehicle arrays the index is the vehicle id. Ids 0 to 12 are the light class and 13 to
 * 19 the large one, and the comparisons within and between classes rely on that split.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.menus;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.content;

/// <summary>Runs one trial per vehicle id side by side, one engine each.</summary>
internal static class Fleet
{
    /// <summary>
    /// Blocks until each id has had its trial and returns the results in id order, whichever
    /// finishes first. A trial writes only its own slot, so no lock is needed, but the delegate
    /// runs on several threads at once and must not share an engine or other changing state between
    /// ids.
    /// </summary>
    public static T[] Each<T>(Func<int, T> trial)
    {
        var results = new T[VehicleCatalogue.Count];
        // Uses half the processors but at least two workers: 16 processors give 8, and 1, 2 or 4
        // give 2.
        Parallel.For(0, VehicleCatalogue.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            id => results[id] = trial(id));
        return results;
    }

    /// <summary>Builds template <paramref name="id"/> in a bare scene named <paramref name="sceneName"/>.</summary>
    public static GameObject Build(SceneHarness h, int id, string sceneName = "fleet")
    {
        // Set inside the load callback, so the result is valid only because Load has run the
        // callback by the time it returns. After one frame the vehicle is still falling from 5 m,
        // which is enough for looking at its parts.
        GameObject? root = null;
        h.Load(s => root = s.Instantiate(VehicleCatalogue.Template(id, _ => null), new Vector3(0f, 5f, 0f), Quaternion.Identity), sceneName);
        h.Frames(1);
        return root!;
    }
}

public class FleetCatalogueTests
{
    [Fact]
    public void Twenty_entries_whose_prices_and_horsepower_rise_with_the_id_and_the_first_is_free()
    {
        // The literal 20 is deliberate here: a test against Count would follow the catalogue if an
        // entry were added or lost.
        Assert.Equal(20, VehicleCatalogue.Prices.Length);
        Assert.Equal(20, VehicleCatalogue.Horsepower.Length);
        Assert.Equal(0, VehicleCatalogue.Prices[0]);
        // Starts at 1 because each id is compared with the one before. The rise must be strict, so
        // two equal prices fail.
        for (int id = 1; id < VehicleCatalogue.Count; id++)
        {
            Assert.True(VehicleCatalogue.Prices[id] > VehicleCatalogue.Prices[id - 1], $"price of {id}");
            Assert.True(VehicleCatalogue.Horsepower[id] > VehicleCatalogue.Horsepower[id - 1], $"horsepower of {id}");
        }
        for (int id = 0; id < VehicleCatalogue.Count; id++)
        {
            // An entry must agree with the separate price and horsepower tables at the same index,
            // and its class with IsLarge: 12 is the last light id and 13 the first large one.
            VehicleEntry e = VehicleCatalogue.Entry(id);
            Assert.Equal(id, e.Id);
            Assert.Equal(VehicleCatalogue.Prices[id], e.Price);
            Assert.Equal(VehicleCatalogue.Horsepower[id], e.Horsepower);
            Assert.Equal(id >= 13, VehicleCatalogue.IsLarge(id));
            Assert.Equal(id >= 13 ? VehicleClass.Large : VehicleClass.Light, e.Class);
        }
        Assert.Equal(20, VehicleCatalogue.Table(_ => null).Select(p => p.Name).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => VehicleCatalogue.Entry(20));
        Assert.Throws<ArgumentOutOfRangeException>(() => VehicleCatalogue.Template(-1, _ => null));
        // Unlike the two calls above, IsLarge answers false past the end instead of throwing, so
        // it needs an upper bound as well as the lower one.
        Assert.False(VehicleCatalogue.IsLarge(20));
    }

    [Fact]
    public void Every_template_carries_its_loaders_lights_driver_cameras_sounds_and_wheel_deformers()
    {
        // Sizes and idle pitches are gathered here because each vehicle's harness is disposed at
        // the end of its pass, while the comparisons between vehicles need the whole fleet.
        var silhouettes = new List<(int Id, Vector3 Size)>();
        var voices = new Dictionary<int, float>();
        for (int id = 0; id < VehicleCatalogue.Count; id++)
        {
            using var h = GameSetup.Harness();
            GameObject root = Fleet.Build(h, id);
            Vehicle v = root.GetComponent<Vehicle>()!;
            VehicleDesign d = VehicleDesigns.All[id];
            Assert.Equal(TruckContent.VehicleTag, root.Tag);
            Assert.Equal(d.Axles * 2, v.Wheels.Length);

            var up = root.GetComponent<UpgradeLoader>()!;
            // Eleven entries because the index is the upgrade level, 0 to 10. Level 0 must equal
            // the design's own power, so a vehicle without upgrades drives as designed.
            Assert.All(new[] { up.enginePower, up.maxSpeed, up.brakeUpgrade }, a => Assert.Equal(11, a.Length));
            Assert.Equal(d.Horsepower, up.enginePower[0]);
            Assert.True(up.enginePower[10] > up.enginePower[0] && up.maxSpeed[10] > up.maxSpeed[0] && up.brakeUpgrade[10] > up.brakeUpgrade[0]);

            var paint = root.GetComponentsInChildren<ColorLoader>(true).Single();
            Assert.Equal(8, paint.Colors.Length);
            Assert.Equal(id.ToString(), paint.CarID);
            // Must be the same material object, not an equal one: the loader colours the body
            // through mat, and with another instance the paint would never show.
            Assert.Same(root.Transform.Find(VehicleBuilder.PaintedBodyName)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial, paint.mat);

            var cab = root.GetComponent<VehicleCab>()!;
            Assert.Equal(2, cab.backLights.Length);
            Assert.Equal(2, cab.reverseLights.Length);
            Assert.NotNull(root.GetComponentInChildren<hands>(true));
            // The order is checked as well as the names, since the sequences are compared element
            // by element.
            Assert.Equal(new[] { TruckContent.ChaseCameraName, TruckContent.DriverCameraName, TruckContent.OrbitCameraName },
                root.GetComponent<CameraSwitcher>()!.cameras.Select(c => c.Name));
            Assert.NotNull(root.GetComponent<collisionSound>());
            EngineSound engine = root.GetComponent<EngineSound>()!;
            Assert.NotNull(engine.source);
            voices[id] = engine.IdleHz;
            Assert.Equal(d.Class == VehicleClass.Large ? ClipSynth.EngineLargeOn : ClipSynth.EngineLightOn, engine.source!.clip!.Name);
            Assert.Equal(d.Class == VehicleClass.Large ? ClipSynth.EngineLargeOff : ClipSynth.EngineLightOff, engine.offLoad!.clip!.Name);

            // Every wheel digs: the six-wheelers with the eight-point deformer on the first tile, the rest with four markers.
            foreach (WheelCollider w in v.Wheels)
            {
                // Each wheel holds six deformer entries. On three-axle vehicles the first must be
                // exactly a Deformer_8x8, and the wheel must carry that component; on the others
                // it must be absent.
                var tiles = w.GetComponent<WheelTileDeformers>()!;
                Assert.Equal(6, tiles.deformers.Length);
                Component first = tiles.deformers[0].deformer;
                if (d.Axles == 3) Assert.IsType<Deformer_8x8>(first);
                else Assert.IsType<LB_Wheel_Deformer>(first);
                Assert.Equal(d.Axles == 3, w.GetComponent<Deformer_8x8>() != null);
            }

            // Grows one box around all the mesh bounds, inactive ones included. The lambda returns
            // a so that the grown box is carried on to the next step.
            Bounds box = root.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Bounds).Aggregate((a, b) => { a.Encapsulate(b); return a; });
            silhouettes.Add((id, box.Size));
        }
        Assert.Contains(VehicleDesigns.All, d => d.Axles > 2 && d.Class == VehicleClass.Large);
        // Told apart at a glance: no two vehicles share a style and an outline within 10 cm.
        for (int a = 0; a < silhouettes.Count; a++)
        {
            for (int b = a + 1; b < silhouettes.Count; b++)
            {
                // Only pairs of one style are held to the size rule. Boxes that differ by 3 cm in
                // length and 4 cm in height are 5 cm apart and fail; different styles may share a
                // size.
                bool sameStyle = VehicleDesigns.All[a].Style == VehicleDesigns.All[b].Style;
                float diff = (silhouettes[a].Size - silhouettes[b].Size).Length();
                Assert.False(sameStyle && diff < 0.1f, $"vehicles {a} and {b} have one outline ({silhouettes[a].Size})");
            }
        }
        // The trucks' engines sound lower than any light vehicle's.
        Assert.True(Enumerable.Range(13, 7).Max(i => voices[i]) < Enumerable.Range(0, 13).Min(i => voices[i]));
    }

    [Fact]
    public void The_large_vehicles_are_heavier_than_the_light_ones()
    {
        // The lightest of the large class is set against the heaviest of the light one, so the
        // rule holds for every pair: a light vehicle of 3000 kg would need each truck above 6000
        // kg.
        float lightest = VehicleDesigns.All.Where(d => d.Class == VehicleClass.Large).Min(d => d.Mass);
        float heaviest = VehicleDesigns.All.Where(d => d.Class == VehicleClass.Light).Max(d => d.Mass);
        Assert.True(lightest > 2f * heaviest, $"lightest truck {lightest} kg, heaviest light vehicle {heaviest} kg");
        // The rigid body carries the plan's mass.
        using var h = GameSetup.Harness();
        Assert.Equal(VehicleDesigns.All[17].Mass, Fleet.Build(h, 17).GetComponent<Trailmark.Platform.Physics.Rigidbody>()!.Mass);
    }
}

public class FleetFlatGroundTests(ITestOutputHelper output)
{
    [Fact]
    public void Each_vehicle_settles_accelerates_brakes_and_steers_and_within_a_class_more_power_is_quicker_to_sixty()
    {
        TrialResult[] runs = Fleet.Each(id => FleetTrials.Flat(id, topSpeedSeconds: 4f));
        foreach (TrialResult r in runs)
        {
            output.WriteLine($"{r.Id,2} {VehicleCatalogue.Entry(r.Id).Name,-12} 0-60 {r.ZeroToSixty:F2} s, 60-0 {r.StopFromSixty:F1} m, turned {r.Turned:F0}°, " +
                             $"rest {r.RestHeight:F2} m, tilt {r.WorstTilt:F1}°");
        }

        // These are wide limits that the whole fleet must meet. The finite check comes first so
        // that a broken simulation is reported as that and not as a bad height or time.
        Assert.All(runs, r =>
        {
            Assert.True(r.AllFinite, $"vehicle {r.Id} went non-finite");
            Assert.Equal(0, r.Failures);
            Assert.InRange(r.RestHeight, 0.3f, 2.5f);
            Assert.True(r.WorstTilt < 25f, $"vehicle {r.Id} tilted {r.WorstTilt}°");
            Assert.InRange(r.ZeroToSixty, 1.5f, 16f);
            Assert.InRange(r.StopFromSixty, 8f, 40f);
            // The absolute value is taken because only the amount of turning matters, not its
            // direction.
            Assert.True(MathF.Abs(r.Turned) > 60f, $"vehicle {r.Id} turned only {r.Turned}° in 6 s at full lock");
        });
        // Each range starts comparing at its second id, so 13 is never measured against 12: a
        // heavy truck may be slower than the strongest light vehicle despite having more power.
        foreach (var (from, to) in new[] { (0, 12), (13, 19) })
        {
            for (int id = from + 1; id <= to; id++)
            {
                // Neighbours may tie (a shift point can land either side); a tenth of a second is a tie.
                Assert.True(runs[id].ZeroToSixty <= runs[id - 1].ZeroToSixty + 0.1f,
                    $"vehicle {id} ({runs[id].ZeroToSixty:F2} s) is slower to 60 than {id - 1} ({runs[id - 1].ZeroToSixty:F2} s)");
            }
        }
    }
}

public class FleetSlopeAndCrossAxleTests(ITestOutputHelper output)
{
    [Fact]
    public void On_the_fifteen_degree_slope_each_vehicle_holds_parked_and_climbs_on_the_throttle()
    {
        var runs = Fleet.Each(FleetTrials.Slope);
        // Printed in a loop of its own before any assertion, so the figures for the whole fleet
        // are in the output even when one vehicle fails.
        for (int id = 0; id < runs.Length; id++)
            output.WriteLine($"{id,2}: slid {runs[id].Slid * 100f:F1} cm parked, climbed {runs[id].Climbed:F1} m in 3 s, worst extra tilt {runs[id].WorstTilt:F1}°");
        for (int id = 0; id < runs.Length; id++)
        {
            // The tilt is what the body adds to the slope's own angle, so the limit of 20° allows
            // up to 35° from level on the 15° slope.
            var (slid, climbed, tilt, finite) = runs[id];
            Assert.True(finite, $"vehicle {id} went non-finite");
            Assert.True(slid < 0.02f, $"vehicle {id} slid {slid} m parked");
            Assert.True(climbed > 6f, $"vehicle {id} climbed only {climbed} m");
            Assert.True(tilt < 20f, $"vehicle {id} tilted {tilt}° beyond the slope");
        }
    }

    [Fact]
    public void With_every_differential_locked_each_vehicle_climbs_out_of_the_cross_axle_course()
    {
        var runs = Fleet.Each(FleetTrials.CrossAxle);
        for (int id = 0; id < runs.Length; id++)
        {
            var (moved, tilt) = runs[id];
            // Written before the assertions, so a failing vehicle's own figures are still in the
            // output.
            output.WriteLine($"{id,2}: moved {moved:F1} m, worst tilt {tilt:F1}°");
            Assert.True(moved > 5f, $"vehicle {id} moved only {moved} m");
            Assert.True(tilt < 40f, $"vehicle {id} tilted {tilt}°");
        }
    }
}

public class FleetMudPitTests(ITestOutputHelper output)
{
    /// <summary>The game's own mud, then deeper mud in steps of 2 cm up to where nobody gets through.</summary>
    private static readonly float[] Depths = [0.2f, .. Enumerable.Range(0, 11).Select(i => 0.6f + 0.02f * i)];

    [Fact]
    public void With_every_differential_locked_the_large_vehicles_pull_through_deeper_mud_than_the_light_ones()
    {
        // The pickup and the strongest light vehicle against the first truck and both six-wheelers.
        int[] light = [0, 12], large = [13, 17, 19];
        // Pairs each of the five vehicles with each of the twelve depths, 0.20 m and then 0.60 to
        // 0.80 m, giving 60 independent runs. One flat list lets the workers share out single runs
        // rather than whole vehicles.
        var cases = light.Concat(large).SelectMany(id => Depths.Select(depth => (id, depth))).ToArray();
        var runs = new FleetTrials.MudPitRun[cases.Length];
        Parallel.For(0, cases.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => runs[i] = FleetTrials.MudPit(cases[i].id, cases[i].depth, seconds: 20f));

        var deepest = new Dictionary<int, float>();
        foreach (int id in light.Concat(large))
        {
            // Sorting by depth matters: the first and last runs are taken as the shallowest and
            // deepest, and the search for the limit stops at the first failure. Through at 0.60
            // and 0.62, stuck at 0.64 and through again at 0.66 counts as 0.62.
            FleetTrials.MudPitRun[] own = runs.Where(r => r.Id == id).OrderBy(r => r.Depth).ToArray();
            foreach (FleetTrials.MudPitRun r in own)
                output.WriteLine($"{id,2} in {r.Depth:F2} m of mud: {(r.Through ? "through" : "stuck")}, {r.Reached:F1} m in {r.Seconds:F1} s, dug {r.Dug:F2} m");
            // Also guarantees that the search below has at least one run to take its last depth
            // from.
            Assert.True(own[0].Through, $"vehicle {id} did not get through the game's own mud");
            // If the deepest step were passed, the real limit would be unknown and the comparison
            // between classes would mean nothing.
            Assert.False(own[^1].Through, $"vehicle {id} got through the deepest mud tried: the ladder does not find its limit");
            // The deepest mud it gets through, with every shallower step too.
            deepest[id] = own.TakeWhile(r => r.Through).Last().Depth;
            output.WriteLine($"{id,2}: through {deepest[id]:F2} m of mud");
        }
        // Each large vehicle must beat the better of the two light ones by at least one step: if
        // that one stops at 0.66 m, 0.68 m is needed and a tie fails.
        float lightBest = light.Max(id => deepest[id]);
        foreach (int id in large)
            Assert.True(deepest[id] > lightBest, $"vehicle {id} got through {deepest[id]:F2} m of mud, a light one {lightBest:F2} m");
    }
}
