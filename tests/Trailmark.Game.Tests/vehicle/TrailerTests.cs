/*
 * Plays through coupling a trailer in a running scene: reversing onto it, towing it, replacing the
 * pickup and switching to the hitch view. The nested fixture loads either the trailer yard or a
 * small course, finds the pickup and trailer, and offers driving helpers that step the simulation
 * until a condition holds. Tests drive through these helpers and then inspect the joint, lamps,
 * wheels, cameras or course progress. Many checks come a frame or more after the action, because
 * the components react as the simulation steps.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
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
    /// <summary>
    /// Owns the harness, so each test disposes it with using. Truck can be assigned again: a test
    /// that replaces the pickup must store the new one here, or the helpers go on using the
    /// destroyed one.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly SceneHarness H = GameSetup.Harness();
        public GameObject Truck = null!;
        public Trailer Trailer = null!;

        public Yard(bool course = false)
        {
            if (course) H.Load(BuildCourse);
            else H.Engine.Scenes.Load(TrailerYard.Name);
            // The scene runs two frames before the lookups, and then 0.6 s for the vehicle and
            // trailer to settle before a test measures anything.
            H.Frames(2);
            Truck = H.Scene.FindWithTag(TruckContent.VehicleTag)!;
            Trailer = H.Scene.FindObjectOfType<Trailer>()!;
            H.Seconds(0.6f);
        }

        /// <summary>
        /// Looked up through Truck at each access rather than stored, so these follow a replaced
        /// pickup.
        /// </summary>
        public Vehicle Vehicle => Truck.GetComponent<Vehicle>()!;
        public CameraSwitcher Cameras => Truck.GetComponent<CameraSwitcher>()!;
        public TrailerCamera Zone => Trailer.GetComponentInChildren<TrailerCamera>()!;

        /// <summary>Drives with fixed pedals until <paramref name="done"/> holds.</summary>
        public bool DriveUntil(float throttle, float brake, Func<bool> done, float limitSeconds = 20f)
        {
            bool ok = true;
            Vehicle.SetCommands(throttle, brake, 0f, false);
            // A wait that ends in an exception becomes false, so the caller can fail with its own
            // message. This also covers an exception thrown by the condition itself. The pedals
            // are released either way.
            try { H.Until(done, (int)(limitSeconds / H.FrameTime)); }
            catch (Exception) { ok = false; }
            Vehicle.SetCommands(0f, 0f, 0f, false);
            return ok;
        }

        /// <summary>A course of two gates far ahead, with the trailer placed under its level object.</summary>
        private static void BuildCourse(Scene s)
        {
            // The ground height carries the spawn point, the gates and the trailer, so they all
            // stand on the same level.
            float g = TrailerYard.BuildGround(s);
            CourseVehicles.Install(s, VehicleCatalogue.Table(_ => null));
            GameObject levels = s.CreateObject("Levels");
            var plan = new CoursePlan(0, TrailerYard.SpawnPosition with { Y = g + 0.8f }, 0f,
                [new Vector3(60f, g, 100f), new Vector3(60f, g, 112f)], 300f, 10, 20, 30);
            GameObject level = CourseObject.Build(s, plan, levels.Transform);
            GameObject trailer = TrailerContent.Build(s, TrailerYard.TrailerEye with { Y = g }, 0f);
            // Parented before the level is switched on, so the trailer is already part of it at
            // that moment.
            trailer.Transform.SetParent(level.Transform);
            level.SetActive(true);
        }
        /// <summary>
        /// Both points are read in world space at each call, so their distance is the current gap
        /// at the coupling.
        /// </summary>
        public Vector3 Ball => Truck.Transform.Find(TrailerHitch.TowBallName)!.Position;
        public Vector3 Eye => TrailerContent.EyeOf(Trailer.GameObject);

        /// <summary>Reverses straight back (steering to keep the ball on the eye) until coupled.</summary>
        public bool BackUp(float limitSeconds = 20f)
        {
            // Coupling ends the loop at once, and an already coupled trailer returns true without
            // the pickup moving. Otherwise the time limit decides.
            for (int i = 0; i < limitSeconds / H.FrameTime && !Trailer.isActive; i++)
            {
                Vector3 toEye = Eye - Ball;
                // Backing with the wheels turned right swings the rear to the right: steer to the side the eye is on.
                float side = Vector3.Dot(toEye, Truck.Transform.Right);
                // With no throttle, the brake pedal drives it backwards from rest. Steering grows
                // with the sideways error: an eye 0.2 m to the right gives 0.3, and from about
                // 0.67 m it is at full lock.
                Vehicle.SetCommands(0f, 0.5f, Math.Clamp(side * 1.5f, -1f, 1f), false);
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
        // Empty entries in the lamp array are skipped, so only lamps really found count towards
        // the two.
        Assert.Equal(2, y.Trailer.flashingLights.lights.Count(l => l != null));
        var cab = y.Truck.GetComponent<VehicleCab>()!;
        Assert.Contains(cab.backLights, l => l.Name == "TrailerBrakeLeft");
        Assert.Contains(cab.backLights, l => l.Name.StartsWith("BrakeLight")); // the pickup's own lamps still light
        // The connection is looked up a frame after coupling. Passing true includes inactive
        // objects, so it must be gone and not just switched off.
        y.H.Frames(1);
        Assert.Null(y.Truck.GetComponentInChildren<TrailerConnection>(true));

        // Tow it forward and round a bend.
        Vector3 start = y.Trailer.Transform.Position;
        y.Vehicle.SetCommands(0.6f, 0f, 0f, false);
        y.H.Seconds(6f);
        y.Vehicle.SetCommands(0.5f, 0f, 0.5f, false);
        y.H.Seconds(3f);
        y.Vehicle.SetCommands(0f, 0f, 0f, false);
        // Straight-line distance from the start, so the bend adds less than the path actually
        // driven.
        float towed = Vector3.Distance(start, y.Trailer.Transform.Position);
        float gap = Vector3.Distance(y.Ball, y.Eye);
        output.WriteLine($"towed {towed:0.0} m, gap {gap:0.000} m, trailer up {y.Trailer.Transform.Up}");
        Assert.True(towed > 15f, $"the trailer moved only {towed:0.0} m");
        // The joint has to hold the eye within 5 cm of the ball even after the bend.
        Assert.True(gap < 0.05f, $"the eye left the ball by {gap:0.00} m");
        Assert.True(y.Trailer.Transform.Up.Y > 0.9f, "the trailer tipped over");
        Assert.False(joint.IsBroken);
    }

    [Fact]
    public void In_a_course_the_coupling_advances_the_course_once_and_a_vehicle_put_back_on_its_wheels_couples_without_advancing_again()
    {
        using var y = new Yard(course: true);
        var course = y.H.Scene.FindObjectOfType<CheckpointManager>()!;
        Assert.Equal(0, course.currentCheckpoint);

        // Touching anything but the trailer's eye does nothing.
        var connection = y.Truck.GetComponentInChildren<TrailerConnection>()!;
        // Calls the handler directly with the camera zone's collider, which tests the refusal
        // without having to drive there.
        connection.OnTriggerEnter(y.Zone.GetComponent<Collider>()!);
        Assert.False(y.Trailer.isActive);
        Assert.Equal(0, course.currentCheckpoint);

        Assert.True(y.BackUp(), "not coupled");
        y.H.Seconds(1f); // the eye stays on the ball: nothing couples twice
        Assert.Equal(1, course.currentCheckpoint);

        // Looking through the hitch view when the pause menu's flip replaces the vehicle by a fresh copy four metres up.
        y.Cameras.NextCamera();
        y.H.Frames(1);
        Assert.True(y.Trailer.hitchCamera!.ActiveSelf);
        Vector3 at = y.Truck.Transform.Position + new Vector3(0f, 4f, 0f);
        y.H.Scene.Destroy(y.Truck);
        // Storing the copy in y.Truck points Ball, Cameras and BackUp at the new vehicle.
        y.Truck = y.H.Scene.Instantiate(VehicleCatalogue.Template(0, _ => null), at, y.Truck.Transform.Rotation);
        // The trailer gets three frames to notice that its vehicle is gone: it must uncouple,
        // disable its joint and switch off the hitch view.
        y.H.Frames(3);
        Assert.False(y.Trailer.isActive);
        Assert.False(y.Trailer.GetComponent<Joint>()!.Enabled);
        Assert.False(y.Trailer.hitchCamera!.ActiveSelf);
        Assert.NotNull(y.Truck.GetComponentInChildren<TrailerConnection>());
        y.H.Seconds(2f);
        // The dropped copy may land with its ball on the eye and couple by itself. If not, it
        // first has to move more than 3 m away. Both ways must end coupled.
        if (!y.Trailer.isActive)
        {
            // Pull away and back up again.
            y.DriveUntil(0.4f, 0f, () => Vector3.Distance(y.Ball, y.Eye) > 3f);
            y.H.Seconds(1.5f);
            Assert.True(y.BackUp(), $"not coupled again: ball {y.Ball}, eye {y.Eye}");
        }
        y.H.Seconds(1f);
        Assert.True(y.Trailer.isActive);
        Assert.Same(y.Truck.GetComponent<Rigidbody>(), y.Trailer.GetComponent<Joint>()!.ConnectedBody);
        // Still 1 after the second coupling: the progress belongs to the course, not to the
        // vehicle that was replaced.
        Assert.Equal(1, course.currentCheckpoint);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, Trailer.RollingTorque)]
    [InlineData(true, true, 0f)]
    public void A_trailer_wheel_gets_half_a_newton_metre_only_when_coupled_and_on_the_ground(bool coupled, bool airborne, float torque)
    {
        using var y = new Yard();
        // Sets the coupled state directly, so the torque rule is tested without a drive.
        if (coupled) y.Trailer.SetActive(true);
        if (airborne)
        {
            y.Trailer.Transform.Position += new Vector3(0f, 3f, 0f);
            // Three frames let the wheels register that they have left the ground, while the
            // trailer is still far from landing.
            y.H.Frames(3);
        }
        else
        {
            y.H.Frames(2);
        }

        foreach (WheelCollider w in y.Trailer.Wheel_Colliders)
        {
            Assert.Equal(!airborne, w.isGrounded);
            Assert.Equal(torque, w.motorTorque);
        }
        // The wheel models follow the colliders either way.
        y.Trailer.Wheel_Colliders[0].GetWorldPose(out Vector3 pose, out _);
        Assert.True(Vector3.Distance(pose, y.Trailer.Wheel_Transforms[0].Position) < 0.05f);
    }

    [Fact]
    public void The_hitch_view_is_the_second_camera_while_the_vehicle_is_near_the_trailer_and_stays_there_once_coupled()
    {
        using var y = new Yard();
        GameObject hitch = y.Trailer.hitchCamera!;
        GameObject chase = y.Cameras.cameras[0];
        Assert.Equal(3, y.Cameras.cameras.Length);
        Assert.NotNull(y.Zone.helpArrow);

        // The second pass shows that leaving the zone restores everything needed to enter it
        // again, and that the help arrow does not come back.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(y.DriveUntil(0f, 0.35f, () => y.Zone.PlayerInside), $"pass {pass}: never reached the zone");
            Assert.Same(hitch, y.Cameras.cameras[1]);
            Assert.Equal(1, y.Cameras.CurrentIndex);
            Assert.False(y.Cameras.switchingAllowed);
            // The camera index changes on entering, but the camera objects are checked only after
            // another frame.
            y.H.Frames(1);
            Assert.True(hitch.ActiveSelf);
            Assert.False(chase.ActiveSelf);
            Assert.Null(y.Zone.helpArrow);
            Assert.Null(y.H.Scene.Find(TrailerContent.HelpArrowName));
            // The driver's arms belong to the driver's view, not to the second camera.
            Assert.False(y.Truck.GetComponent<VehicleCab>()!.handsObject!.ActiveSelf);

            Assert.True(y.DriveUntil(0.4f, 0f, () => !y.Zone.PlayerInside), $"pass {pass}: never left the zone");
            Assert.Equal(0, y.Cameras.CurrentIndex);
            Assert.True(y.Cameras.switchingAllowed);
            Assert.DoesNotContain(hitch, y.Cameras.cameras);
            // Lets the pickup roll on with its pedals released before the next approach.
            y.H.Seconds(1.5f);
        }

        Assert.True(y.BackUp(), "not coupled");
        Assert.Same(hitch, y.Cameras.cameras[1]);
        // Coupling keeps the hitch view in the list but returns to the first camera and frees
        // switching, whereas the zone alone forces the view and locks it.
        Assert.Equal(0, y.Cameras.CurrentIndex);
        Assert.True(y.Cameras.switchingAllowed);
        y.Cameras.NextCamera();
        y.H.Frames(2);
        Assert.True(hitch.ActiveSelf);
        Vector3 toBall = Vector3.Normalize(y.Ball - hitch.Transform.Position);
        // A dot product above 0.8 puts the ball within about 37° of the centre of the view.
        Assert.True(Vector3.Dot(hitch.Transform.Forward, toBall) > 0.8f, "the hitch view does not look at the tow ball");
        y.Cameras.NextCamera();
        Assert.Equal(TruckContent.DriverCameraName, y.Cameras.cameras[y.Cameras.CurrentIndex].Name);
        y.H.Frames(1);
        Assert.True(y.Truck.GetComponent<VehicleCab>()!.handsObject!.ActiveSelf);
    }
}
