/*
 * Follows the mud level of the vehicle's wheels and body, from 0 for clean to 1 for caked, as it
 * drives through mud, over grass and in water. OnMudPit builds the scene and lets the vehicle
 * settle; each test then sets commands, steps time and reads VehicleDirt. Where two conditions are
 * compared, a local function runs each in a new scene, so no mud carries over. The caller of
 * OnMudPit owns the returned harness and must dispose it.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

public class VehicleDirtTests(ITestOutputHelper output)
{
    /// <summary>The pickup on the mud pit (grass, a 20 m strip of the game's mud across z 20–40, grass beyond), every
    /// differential locked, standing on the grass <paramref name="startZ"/> along.</summary>
    private static (SceneHarness H, Vehicle V, VehicleDirt Dirt) OnMudPit(float startZ)
    {
        SceneHarness h = GameSetup.Harness();
        // Set before the scene is built, so the stored choices are already there when the vehicle
        // is created.
        h.Engine.Prefs.SetInt(Keys.front_differancial, 1);
        h.Engine.Prefs.SetInt(Keys.center_differancial, 1);
        h.Engine.Prefs.SetInt(Keys.rear_differancial, 1);
        GameObject? root = null;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildMudPit(s, TerrainTiles.GroundSurfaces[TerrainTiles.Mud].Softness);
            var at = new Vector3(VehicleTestGrounds.MudPitTileSize / 2f, VehicleTestGrounds.MudPitSurface + VehicleCatalogue.RideHeight(0), startZ);
            root = s.Instantiate(VehicleCatalogue.Template(0, _ => null), at, Quaternion.Identity);
        }, FleetTrials.SceneName);
        h.Seconds(1f);
        return (h, root!.GetComponent<Vehicle>()!, root!.GetComponent<VehicleDirt>()!);
    }

    /// <summary>
    /// The muddiest wheel, so a test using it passes as soon as one wheel has gathered enough.
    /// </summary>
    private static float Worst(VehicleDirt d) => d.Wheel.Max();

    [Fact]
    public void Mud_builds_up_on_the_wheels_and_lower_panels_in_the_mud_and_wears_off_slowly_on_the_grass()
    {
        var (h, v, dirt) = OnMudPit(startZ: 8f);
        using (h)
        {
            v.SetCommands(0.7f, 0f, 0f, false);
            // On the grass before the strip: clean it stays.
            h.Until(() => v.Transform.Position.Z > VehicleTestGrounds.MudPitStartZ - 4f, maxFrames: 1500);
            Assert.All(dirt.Wheel, w => Assert.Equal(0f, w));
            Assert.Equal(0f, dirt.Body);

            // Through the mud: every wheel comes out muddy, and the flung mud has reached the panels.
            h.Until(() => v.Transform.Position.Z > VehicleTestGrounds.MudPitEndZ + 4f, maxFrames: 3000);
            // A copy, because the wheel levels go on changing while the vehicle drives over the
            // grass.
            float[] out1 = dirt.Wheel.ToArray();
            float body1 = dirt.Body;
            output.WriteLine($"out of the mud: wheels {string.Join(" ", out1.Select(w => w.ToString("F2")))}, body {body1:F2}");
            Assert.All(out1, w => Assert.InRange(w, 0.4f, 1f));
            Assert.InRange(body1, 0.1f, 1f);

            // Circling on the grass beyond, it wears off slowly: less after ten seconds, most of it still there.
            v.SetCommands(0f, 1f, 0f, false);
            h.Seconds(2f);
            v.SetCommands(0.2f, 0f, 1f, false);
            h.Seconds(8f);
            output.WriteLine($"at {v.Transform.Position}");
            // Guards the wear figures: with the vehicle back in the mud or off the tile, they
            // would not be about grass.
            Assert.True(v.Transform.Position.Z is > VehicleTestGrounds.MudPitEndZ + 1f and < VehicleTestGrounds.MudPitTileSize - 1f, "left the grass");
            output.WriteLine($"ten seconds on: wheels {string.Join(" ", dirt.Wheel.Select(w => w.ToString("F2")))}, body {dirt.Body:F2}");
            // A wheel that left the mud at 0.80 must now read between 0.48 and 0.75. The 0.4 floor
            // checked earlier keeps the range from being empty, as 0.24 is still below 0.35.
            for (int i = 0; i < out1.Length; i++) Assert.InRange(dirt.Wheel[i], out1[i] * 0.6f, out1[i] - 0.05f);
            Assert.InRange(dirt.Body, body1 * 0.6f, body1 - 0.01f);
        }
    }

    [Fact]
    public void Wheels_churning_the_mud_at_full_throttle_gather_it_faster_than_wheels_crawling_through_it()
    {
        float After(float throttle)
        {
            // Starts at z 30, the middle of the strip, so the wheels stand in mud from the first
            // frame.
            var (h, v, dirt) = OnMudPit(startZ: 30f);
            using (h)
            {
                v.SetCommands(throttle, 0f, 0f, false);
                h.Seconds(3f);
                return Worst(dirt);
            }
        }
        float crawl = After(0.15f), spin = After(1f);
        output.WriteLine($"worst wheel after 3 s in the mud: crawling {crawl:F2}, full throttle {spin:F2}");
        Assert.True(crawl > 0.05f, "a wheel rolling through mud picks some up");
        Assert.True(spin > crawl + 0.1f, $"churning ({spin:F2}) should gather more than crawling ({crawl:F2})");
    }

    [Fact]
    public void Water_over_the_wheels_washes_mud_off_faster_than_the_grass_wears_it()
    {
        float Lost(bool water)
        {
            var (h, v, dirt) = OnMudPit(startZ: 8f);
            using (h)
            {
                // A pond a metre deep over the grass.
                if (water) h.Scene.CreateObject("pond").AddComponent(new WaterSurface { Level = _ => VehicleTestGrounds.MudPitSurface + 1f });
                // Caked by hand, so both runs start from the same level and the loss is simply 1
                // minus the mean.
                for (int i = 0; i < dirt.Wheel.Length; i++) dirt.Wheel[i] = 1f;
                dirt.Body = 1f;
                v.SetCommands(0.3f, 0f, 0f, false);
                h.Seconds(5f);
                return 1f - dirt.Wheel.Average();
            }
        }
        float grass = Lost(water: false), pond = Lost(water: true);
        output.WriteLine($"lost in 5 s: on grass {grass:F3}, in water {pond:F3}");
        // The lower bound matters to the next check as well: with no wear on grass, the slightest
        // loss in water would pass as more than double.
        Assert.InRange(grass, 0.01f, 0.2f);
        Assert.True(pond > grass * 2f);
    }

    [Fact]
    public void Every_drive_starts_clean()
    {
        var (h, v, dirt) = OnMudPit(startZ: 30f);
        using (h)
        {
            v.SetCommands(1f, 0f, 0f, false);
            h.Seconds(3f);
            // Without this, a vehicle that never got dirty would pass as one that starts clean.
            Assert.True(Worst(dirt) > 0.2f);
            // Loads by name the scene OnMudPit registered under it, so the same builder runs again
            // and makes a new vehicle.
            h.Engine.Scenes.LoadNow(FleetTrials.SceneName);
            h.Frames(2);
            VehicleDirt again = h.Scene.FindObjectOfType<VehicleDirt>()!;
            // Makes sure the levels read next belong to the new vehicle and not to the one just
            // replaced.
            Assert.NotSame(dirt, again);
            Assert.All(again.Wheel, w => Assert.Equal(0f, w));
            Assert.Equal(0f, again.Body);
        }
    }
}
