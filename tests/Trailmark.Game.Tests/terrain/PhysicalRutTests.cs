using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.terrain;

/// <summary>A vehicle of the vehicle package on soft ground: its wheels feel the ruts it leaves.</summary>
public class PhysicalRutTests
{
    private static readonly Vector3 Start = new(20f, 4.9f, 4f);

    /// <summary>A flat 40 m tile of soft ground (6.4 samples a metre, surface at y = 4) and a pick-up on it whose four wheels dig.</summary>
    private static (Vehicle Car, TerrainData Ground) Rig(SceneHarness h)
    {
        Vehicle car = null!;
        TerrainData ground = null!;
        h.Load(s =>
        {
            ground = new TerrainData(256, new Vector3(40f, 8f, 40f), 128, 128, 4);
            ground.FillHeights((_, _) => 0.5f);
            TerrainTiles.CreateTile(s, "soft ground", ground, 1);
            car = VehicleFactory.BuildPhysicsVehicle(s, Start, Quaternion.Identity);
            GameObject tyre = s.CreateObject("tyre", VehicleFactory.Wheel(car.GameObject, 0).Transform);
            tyre.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(0.3f, 0.76f, 0.76f));
            GameObject Marker(int i) => VehicleFactory.Wheel(car.GameObject, i).GameObject;
            car.GameObject.AddComponent(new LB_Wheel_Deformer
            {
                WheelMesh = tyre.AddComponent<MeshRenderer>(),
                widthMultiplier = 0.2f,
                updateTexture = true,
                rtTest = Marker(0),
                rtTest1 = Marker(1),
                rtTest2 = Marker(2),
                rtTest3 = Marker(3),
            });
        });
        return (car, ground);
    }

    private static float Lowest(TerrainData d)
    {
        float min = 1f;
        foreach (float x in d.Heights) min = MathF.Min(min, x);
        return min * d.Size.Y;
    }

    [Fact]
    public void A_vehicle_driven_twice_along_one_line_sits_lower_on_the_second_pass()
    {
        using var h = GameSetup.Harness();
        var (car, ground) = Rig(h);
        Vector3 start = Start;
        Rigidbody body = car.GetComponent<Rigidbody>()!;

        float Pass()
        {
            body.Position = start;
            body.Rotation = Quaternion.Identity;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            car.SetCommands(0f, 0f, 0f, true);
            h.Seconds(1.5f);   // settle on the springs
            var heights = new List<float>();
            for (int frame = 0; frame < 1500 && body.Position.Z < 30f; frame++)
            {
                // Hold a steady 3 m/s along +z.
                car.SetCommands(car.ForwardSpeed < 3f ? 0.35f : 0f, car.ForwardSpeed > 3.5f ? 0.3f : 0f, 0f, false);
                h.Frames(1);
                if (body.Position.Z is > 14f and < 26f) heights.Add(body.Position.Y);
            }
            Assert.True(heights.Count > 50, $"the vehicle reached z = {body.Position.Z}");
            return heights.Average();
        }

        float first = Pass();
        int dug = TerrainFixtures.Changed(ground, 0.5f);
        Assert.True(dug > 100, $"{dug} samples dug");
        float second = Pass();
        Assert.True(second < first - 0.01f, $"first pass {first:F3} m, second {second:F3} m");
        Assert.InRange(MathF.Abs(body.Position.X - start.X), 0f, 0.3f);   // it kept to the line
    }

    [Fact]
    public void A_parked_vehicle_does_not_dig_itself_in()
    {
        using var h = GameSetup.Harness();
        var (car, ground) = Rig(h);
        Rigidbody body = car.GetComponent<Rigidbody>()!;
        car.SetCommands(0f, 0f, 0f, true);
        h.Seconds(2f);   // the drop onto the springs digs a little, then it rests
        float lowest = Lowest(ground), y = body.Position.Y;
        h.Seconds(8f);
        Assert.Equal(lowest, Lowest(ground), 3);
        Assert.Equal(y, body.Position.Y, 3);

        // Set down 6 m to the side, at rest, just as the gate opens: a respawn, not a 300 m/s dash.
        var wheels = car.GetComponent<LB_Wheel_Deformer>()!;
        h.Until(() => wheels.canUpdate, 20);
        body.Position += new Vector3(6f, 0f, 0f);
        body.Velocity = Vector3.Zero;
        h.Seconds(1f);
        Assert.Equal(lowest, Lowest(ground), 2);
    }
}
