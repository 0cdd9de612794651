using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>The pickup against the test drive's own rocks on flat ground: a hit takes energy away, it never adds any.</summary>
public class RockImpactTests(ITestOutputHelper output)
{
    private const float Ground = 12f; // a flat tile at its base height

    private sealed class Run : IDisposable
    {
        public readonly SceneHarness H = new();
        public Rigidbody Body = null!;
        public Vehicle Vehicle = null!;
        public GameObject Truck = null!;

        public Run(Action<Scene> rocks, Vector3 start, float heading)
        {
            H.Load(scene =>
            {
                var plan = new TerrainTilePlan
                {
                    Seed = 3, SizeMetres = 120f, HeightRange = 40f, Resolution = 513, AlphaResolution = 128,
                    HillMetres = 0f, BumpMetres = 0f, RandomRockSpots = 0,
                };
                TerrainTiles.CreateTile(scene, "tile", TerrainTiles.Generate(plan), 1, Vector3.Zero);
                rocks(scene);
                Truck = VehicleCatalogue.Template(0, _ => null).Build(scene);
                Truck.Transform.Position = start with { Y = Ground + 0.8f };
                Truck.Transform.Rotation = MathX.Euler(0f, heading, 0f);
            });
            Body = Truck.GetComponent<Rigidbody>()!;
            Vehicle = Truck.GetComponent<Vehicle>()!;
            H.Seconds(0.6f); // settle on the springs
        }

        /// <summary>Everything the vehicle holds: motion, height, wheel spin and the energy in its springs.</summary>
        public float Energy()
        {
            float e = Body.KineticEnergy + Body.Mass * 9.81f * (Body.WorldCenterOfMass.Y - Ground);
            foreach (WheelCollider w in Vehicle.Wheels)
            {
                WheelPhysics p = w.Physics;
                e += 0.5f * p.Inertia * p.AngularVelocity * p.AngularVelocity + 0.5f * p.Spring * p.Compression * p.Compression;
            }
            return e;
        }

        /// <summary>Sets the vehicle rolling at <paramref name="kmh"/> along its heading in a fitting gear, pedals off.</summary>
        public void Launch(float kmh)
        {
            float v = kmh / 3.6f;
            Body.Velocity = Truck.Transform.Forward * v;
            foreach (WheelCollider w in Vehicle.Wheels) w.Physics.AngularVelocity = v / w.radius;
            Vehicle.Gearbox.Select(kmh < 40f ? 2 : kmh < 75f ? 3 : 4);
            // A touch of throttle lets go of the brakes held at rest; then it coasts.
            Vehicle.SetCommands(0.06f, 0f, 0f, false);
            H.Frames(2);
            Vehicle.SetCommands(0f, 0f, 0f, false);
        }

        public void Dispose() => H.Dispose();
    }

    public static IEnumerable<object[]> Impacts()
    {
        foreach (float kmh in new[] { 30f, 60f, 90f })
        {
            foreach (string what in new[] { "boulder head-on", "boulder under the right wheels", "cairn" })
                yield return new object[] { kmh, what };
        }
    }

    [Theory]
    [MemberData(nameof(Impacts))]
    public void Driving_into_a_rock_never_leaves_the_vehicle_with_more_energy_than_before(float kmh, string what)
    {
        var rockAt = new Vector3(60f, Ground, 60f);
        float side = what.Contains("right") ? -(VehicleDesigns.All[0].Track / 2f) : 0f; // heading +x, so the right wheels run at lower z
        void Rocks(Scene s)
        {
            var rng = new Random(5);
            if (what.StartsWith("boulder")) TestDriveScene.Boulder(s, TestDriveScene.RockMaterial(), rng, rockAt, 1.0f, 30f);
            else TestDriveScene.Cairn(s, TestDriveScene.RockMaterial(), rng, rockAt);
        }
        using var run = new Run(Rocks, new Vector3(rockAt.X - 9f, 0f, rockAt.Z - side), 90f);
        run.Launch(kmh);
        float before = run.Energy();
        float highest = before, peakRise = 0f, startY = run.Body.WorldCenterOfMass.Y;
        for (int i = 0; i < 150; i++)
        {
            run.H.Frames(1);
            highest = MathF.Max(highest, run.Energy());
            peakRise = MathF.Max(peakRise, run.Body.WorldCenterOfMass.Y - startY);
        }
        output.WriteLine($"{what} at {kmh} km/h: {before / 1000f:F1} kJ before, at most {highest / 1000f:F1} kJ after, rose {peakRise:F2} m, " +
                         $"now {run.Vehicle.Speed:F0} km/h, up {run.Truck.Transform.Up.Y:F2}");
        Assert.True(run.Vehicle.Speed < kmh / 2f, "the vehicle rolled on: it never met the rock");
        // Slack for rounding only: a few joules against some hundred kilojoules.
        Assert.True(highest <= before + 20f, $"the hit added {highest - before:F0} J");
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(90f)]
    public void A_ledge_under_the_right_wheels_gives_no_more_than_their_springs_can_hold(float kmh)
    {
        // A 30 cm kerb too low for the body to touch: only the right wheels meet it, and their probes see its top at
        // once. The springs then hold what the sudden squeeze put in (at most their full travel's worth); the stiff
        // bump stop this replaced took several times that from nowhere and threw the vehicle up.
        const float ledgeHeight = 0.3f;
        using var run = new Run(s =>
        {
            GameObject ledge = s.CreateObject("ledge", new Vector3(60f, Ground + ledgeHeight / 2f, 60f - (VehicleDesigns.All[0].Track / 2f)), Quaternion.Identity);
            ledge.LayerName = "Ground";
            ledge.AddComponent(new BoxCollider { Size = new Vector3(4f, ledgeHeight, 0.6f) });
        }, new Vector3(40f, 0f, 60f), 90f);
        run.Launch(kmh);
        float before = float.NaN, highest = float.MinValue, last = run.Energy(), startY = run.Body.WorldCenterOfMass.Y, rise = 0f;
        for (int i = 0; i < 150; i++)
        {
            run.H.Frames(1);
            bool onLedge = run.Vehicle.Wheels.Any(w => w.isGrounded && (w.Physics.Contact.Collider as Collider)?.GameObject.Name == "ledge");
            if (onLedge && float.IsNaN(before)) before = last; // the step before the first wheel met it
            float e = run.Energy();
            if (!float.IsNaN(before)) highest = MathF.Max(highest, e);
            last = e;
            rise = MathF.Max(rise, run.Body.WorldCenterOfMass.Y - startY);
        }
        WheelPhysics spring = run.Vehicle.Wheels[0].Physics;
        float twoSprings = 2f * 0.5f * spring.Spring * spring.SuspensionDistance * spring.SuspensionDistance;
        output.WriteLine($"{kmh} km/h onto a {ledgeHeight} m ledge: {before / 1000f:F2} kJ before, at most {highest / 1000f:F2} kJ after " +
                         $"({highest - before:F0} J; two springs hold {twoSprings:F0} J), rose {rise:F2} m");
        Assert.False(float.IsNaN(before), "no wheel met the ledge");
        Assert.True(highest - before <= twoSprings, $"the ledge added {highest - before:F0} J");
        Assert.True(rise < 0.3f, $"thrown {rise:F2} m up");
    }

    [Fact]
    public void A_hard_landing_bottoms_the_suspension_without_throwing_the_vehicle_back_up()
    {
        // Dropped 2.5 m flat onto the ground: 6.6 m/s at touch-down, far more than the springs' travel can take.
        using var run = new Run(_ => { }, new Vector3(60f, 0f, 60f), 0f);
        float rideHeight = run.Body.WorldCenterOfMass.Y;
        run.Body.MovePosition(run.Truck.Transform.Position + new Vector3(0f, 2.5f, 0f));
        run.H.Frames(1);
        bool landed = false;
        float above = float.MinValue, hardestStop = 0f;
        for (int i = 0; i < 150; i++)
        {
            run.H.Frames(1);
            hardestStop = MathF.Max(hardestStop, run.Vehicle.Wheels.Max(w => w.Physics.StopForce));
            if (!landed && run.Body.Velocity.Y > -0.5f && run.Vehicle.Wheels.All(w => w.isGrounded)) landed = true;
            if (landed) above = MathF.Max(above, run.Body.WorldCenterOfMass.Y - rideHeight);
        }
        output.WriteLine($"after the landing it rose {above:F3} m above its ride height; hardest stop {hardestStop / 1000f:F0} kN on one wheel");
        Assert.True(landed);
        Assert.True(hardestStop > 0f, "the suspension never reached its end");
        // The springs lift it back to its ride height, with the overshoot of a damped spring and no jump.
        Assert.True(above < 0.06f, $"thrown {above:F2} m above its ride height");
    }
}
