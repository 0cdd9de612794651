using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>Backing the pickup up to the trailer in the trailer yard, coupling it and towing it.</summary>
public class TrailerTests(ITestOutputHelper output)
{
    private sealed class Yard : IDisposable
    {
        public readonly SceneHarness H = GameSetup.Harness();
        public GameObject Truck = null!;
        public Trailer Trailer = null!;

        public Yard()
        {
            H.Engine.Scenes.Load(TrailerYard.Name);
            H.Frames(2);
            Truck = H.Scene.FindWithTag(TruckContent.VehicleTag)!;
            Trailer = H.Scene.FindObjectOfType<Trailer>()!;
            H.Seconds(0.6f);
        }

        public Vehicle Vehicle => Truck.GetComponent<Vehicle>()!;
        public Vector3 Ball => Truck.Transform.Find(TrailerHitch.TowBallName)!.Position;
        public Vector3 Eye => TrailerContent.EyeOf(Trailer.GameObject);

        /// <summary>Reverses straight back (steering to keep the ball on the eye) until coupled.</summary>
        public bool BackUp(float limitSeconds = 20f)
        {
            for (int i = 0; i < limitSeconds / H.FrameTime && !Trailer.isActive; i++)
            {
                Vector3 toEye = Eye - Ball;
                // Backing: steer toward the side the eye lies on, seen from the vehicle's rear.
                float side = Vector3.Dot(toEye, Truck.Transform.Right);
                Vehicle.SetCommands(0f, 0.5f, Math.Clamp(-side * 1.5f, -1f, 1f), false);
                H.Frames(1);
            }
            Vehicle.SetCommands(0f, 0f, 0f, false);
            return Trailer.isActive;
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Backing_up_to_the_trailer_couples_it_once_and_the_pickup_tows_it()
    {
        using var y = new Yard();
        Assert.False(y.Trailer.isActive);
        Assert.True(y.BackUp(), $"not coupled: ball {y.Ball}, eye {y.Eye}");
        output.WriteLine($"coupled at {y.H.Engine.Clock.Time:0.0} s, ball {y.Ball}, eye {y.Eye}");

        var joint = y.Trailer.GetComponent<Joint>()!;
        Assert.True(joint.Enabled);
        Assert.Same(y.Truck.GetComponent<Rigidbody>(), joint.ConnectedBody);
        Assert.True(joint.EnableCollision);
        Assert.True(y.Trailer.flashingLights!.Enabled);
        Assert.Equal(2, y.Trailer.flashingLights.lights.Count(l => l != null));
        var cab = y.Truck.GetComponent<VehicleCab>()!;
        Assert.Contains(cab.backLights, l => l.Name == "TrailerBrakeLeft");
        Assert.Contains(cab.backLights, l => l.Name.StartsWith("BrakeLight")); // the pickup's own lamps still light
        y.H.Frames(1);
        Assert.Null(y.Truck.GetComponentInChildren<TrailerConnection>(true));

        // Tow it forward and round a bend.
        Vector3 start = y.Trailer.Transform.Position;
        y.Vehicle.SetCommands(0.6f, 0f, 0f, false);
        y.H.Seconds(6f);
        y.Vehicle.SetCommands(0.5f, 0f, 0.5f, false);
        y.H.Seconds(3f);
        y.Vehicle.SetCommands(0f, 0f, 0f, false);
        float towed = Vector3.Distance(start, y.Trailer.Transform.Position);
        float gap = Vector3.Distance(y.Ball, y.Eye);
        output.WriteLine($"towed {towed:0.0} m, gap {gap:0.000} m, trailer up {y.Trailer.Transform.Up}");
        Assert.True(towed > 15f, $"the trailer moved only {towed:0.0} m");
        Assert.True(gap < 0.05f, $"the eye left the ball by {gap:0.00} m");
        Assert.True(y.Trailer.Transform.Up.Y > 0.9f, "the trailer tipped over");
        Assert.False(joint.IsBroken);
    }
}
