/*
 * Checks the car component: steering, brakes and brake lights, steering wheel shake, camera
 * switching and wheel models. CarTests builds a Rig, a chassis floating without gravity, and calls
 * Drive to force a speed before each frame, so a result depends on the chosen speed and input
 * alone. CarOnGroundTests instead lets the car drive on flat ground and checks the top speed,
 * braking and reversing that follow. Input is set on the harness's engine first and takes effect
 * in the frames run afterwards.
 */
using System.Numerics;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.vehicle;

public class CarTests
{
    /// <summary>A car floating without gravity, so its speed is whatever the test sets.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly SceneHarness H = GameSetup.Harness();
        public car Car = null!;
        public Rigidbody Body = null!;
        public GameObject[] Cams = null!;
        public GameObject Hands = null!, MainCam = null!;
        public Material Light = null!;
        public MeshRenderer LightRenderer = null!;
        public WheelCollider FL = null!, FR = null!, RL = null!, RR = null!;

        /// <summary>
        /// Builds the scene inside one load callback, so the car has its wheels, cameras and lights
        /// before its first frame. Leaving out the main camera is a case of its own.
        /// </summary>
        public Rig(bool fourWheelDrive = false, bool mainCamera = true, int cameras = 3)
        {
            H.Load(s =>
            {
                if (mainCamera)
                {
                    MainCam = s.CreateObject("main");
                    MainCam.Tag = Camera.MainCameraTag;
                    MainCam.AddComponent<Camera>();
                }
                GameObject root = VehicleFactory.BuildChassis(s, new Vector3(0f, 50f, 0f), Quaternion.Identity);
                Body = root.GetComponent<Rigidbody>()!;
                // Without gravity, 50 m up, the wheels touch nothing and the body keeps the
                // velocity it is given.
                Body.UseGravity = false;
                FL = VehicleFactory.Wheel(root, 0); FR = VehicleFactory.Wheel(root, 1);
                RL = VehicleFactory.Wheel(root, 2); RR = VehicleFactory.Wheel(root, 3);
                Cams = Enumerable.Range(0, cameras).Select(i => s.CreateObject("cam" + i, root.Transform)).ToArray();
                // The second camera sits away from the chassis's origin, so a main camera that
                // follows it can be told from one that does not.
                if (cameras > 1) Cams[1].Transform.LocalPosition = new Vector3(-0.4f, 0.6f, 0.3f);
                Hands = s.CreateObject("hands", root.Transform);
                Light = new Material(Shader.Unlit);
                // The alpha of 0.3 differs from the 0.5 and 1 that the car sets, so a test can see
                // that the tint was written while red, green and blue were kept.
                Light.SetColor(car.TintColor, new Vector4(1f, 0.1f, 0f, 0.3f));
                GameObject light = s.CreateObject("brake_light", root.Transform);
                LightRenderer = light.AddComponent(new MeshRenderer(Light));
                var com = s.CreateObject("com", root.Transform);
                com.Transform.LocalPosition = new Vector3(0f, -0.3f, 0.1f);
                // The fixed seed makes the shake's random draws the same on each run.
                Car = root.AddComponent(new car
                {
                    fourWheelDrive = fourWheelDrive,
                    cams = Cams,
                    hands = Hands,
                    backLights = new[] { light },
                    centerOfMass = com.Transform,
                    WheelFrontLeft = FL,
                    WheelFrontRight = FR,
                    WheelRearLeft = RL,
                    WheelRearRight = RR,
                    random = new Random(7),
                });
            });
        }

        /// <summary>Sets the speed (km/h, forward) and runs frames, so the car measures it.</summary>
        public void Drive(float kmh, int frames = 2)
        {
            for (int i = 0; i < frames; i++)
            {
                // Set again before each frame, because motor and brakes would change it, and
                // turned from km/h to m/s: 60 km/h is 16.7 m/s. Clearing the spin keeps the nose
                // along +z, so the whole speed counts as forward.
                Body.Velocity = new Vector3(0f, 0f, kmh / 3.6f);
                Body.AngularVelocity = Vector3.Zero;
                H.Frames(1);
            }
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The angle falls in a straight line from 32° at rest to 1° at 162 km/h and stays there: at 81
    /// km/h it is 32 − 31 × 81 / 162 = 16.5°.
    /// </summary>
    [Theory]
    [InlineData(0f, 32f)]
    [InlineData(81f, 16.5f)]
    [InlineData(162f, 1f)]
    [InlineData(230f, 1f)]
    public void Full_steering_turns_the_front_wheels_less_with_speed(float kmh, float angle)
    {
        using var r = new Rig();
        r.H.Engine.Input.SetAxis("Horizontal", 1f);
        r.Drive(kmh, 3);
        Assert.Equal(angle, r.FR.steerAngle, 1);
        Assert.Equal(angle, r.FL.steerAngle, 1);
        Assert.Equal(0f, r.RL.steerAngle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pulling_back_at_sixty_brakes_the_driven_wheels_and_lights_the_brake_lights(bool fourWheelDrive)
    {
        using var r = new Rig(fourWheelDrive);
        r.H.Engine.Input.SetAxis("Vertical", 1f);
        // Driving with throttle first gives the unbraked state to compare with, in which the
        // lights are at alpha 0.5.
        r.Drive(60f, 3);
        Assert.False(r.Car.braked);
        Assert.Equal(0.5f, r.Car.color.W);
        r.H.Engine.Input.SetAxis("Vertical", -1f);
        r.Drive(60f, 1);
        Assert.True(r.Car.backWardBrake);
        Assert.True(r.Car.braked);
        Assert.Equal(-r.Car.Fdrag, r.Car.torque, 3);                  // no motor torque above 35 km/h backwards
        // At 60 km/h the drag is 0.2 × 60² = 720. It is all that is left of the torque, since
        // pulling back adds none at this speed.
        Assert.Equal(0.2f * r.Car.speed * r.Car.speed, r.Car.Fdrag, 0);
        foreach (var w in new[] { r.RL, r.RR }) Assert.Equal((1000f, 0f), (w.brakeTorque, w.motorTorque));
        // The front wheels brake only when they are driven too, so with rear-wheel drive they must
        // stay at 0.
        foreach (var w in new[] { r.FL, r.FR }) Assert.Equal(fourWheelDrive ? 1000f : 0f, w.brakeTorque);
        Assert.Equal(1f, r.Car.color.W);
        // The colour is chosen in the frame before; one more frame lets a physics step put it on
        // the material.
        r.H.Frames(1);
        Assert.Equal(1f, r.LightRenderer.Material!.GetColor(car.TintColor).W);   // tinted in the physics step
        Assert.Equal(new Vector3(1f, 0.1f, 0f), new Vector3(r.Car.color.X, r.Car.color.Y, r.Car.color.Z)); // the light's own colour
    }

    [Fact]
    public void At_a_standstill_the_brakes_hold_until_throttle()
    {
        using var r = new Rig();
        r.Drive(0f, 2);
        Assert.True(r.Car.braked);
        Assert.Equal(1000f, r.RL.brakeTorque);
        Assert.Equal(1f, r.Car.color.W);
        r.H.Engine.Input.SetAxis("Vertical", 0.2f);
        r.Drive(0f, 1);
        Assert.False(r.Car.braked);
        Assert.Equal(0f, r.RL.brakeTorque);
        // At rest there is no drag, so an axis of 0.2 gives 0.2 × 1000 = 200 on each driven wheel.
        Assert.Equal(200f, r.RL.motorTorque, 1);
    }

    [Fact]
    public void Steering_wheel_shake_grows_with_speed()
    {
        using var r = new Rig();
        r.Drive(0f, 100);
        Assert.Equal(0f, r.Car.steerwheelOffset);
        var offsets = new List<float>();
        // NaN is unequal to every number, so the first frame always counts as a change. That is
        // why the limit below is 51 and not 50.
        float last = float.NaN;
        int changes = 0;
        // 500 frames of 0.02 s are the 10 s that the expected number of draws is worked out from.
        for (int i = 0; i < 500; i++)
        {
            r.Drive(100f, 1);
            offsets.Add(r.Car.steerwheelOffset);
            if (r.Car.steerwheelOffset != last) changes++;
            last = r.Car.steerwheelOffset;
        }
        Assert.All(offsets, o => Assert.InRange(o, -40.1f, 40.1f));
        // 10 s at a redraw every 0.2-1 s: between 10 and 50 draws.
        Assert.InRange(changes, 10, 51);
        // A shake stuck near one value would still pass the range check above, so the spread is
        // tested as well.
        Assert.True(offsets.Max() - offsets.Min() > 20f);
    }

    [Fact]
    public void C_presses_cycle_the_cameras_with_hands_only_in_the_drivers_view()
    {
        using var r = new Rig();
        r.H.Frames(1);
        Assert.Equal(new[] { true, false, false }, r.Cams.Select(c => c.ActiveSelf));
        Assert.False(r.Hands.ActiveSelf);
        var seen = new List<(int Cam, bool Hands, bool Follows)>();
        for (int press = 0; press < 3; press++)
        {
            // One frame down and one frame up make a single press; without the release the next
            // round would not be a new one.
            r.H.Engine.Input.SetKey(Key.C, true);
            r.Drive(30f, 1);
            r.H.Engine.Input.SetKey(Key.C, false);
            r.Drive(30f, 1);
            // The main camera counts as following when it is within a millimetre of the second
            // camera, the driver's view.
            bool follows = Vector3.Distance(r.MainCam.Transform.Position, r.Cams[1].Transform.Position) < 1e-3f;
            seen.Add((r.Car.i, r.Hands.ActiveSelf, follows));
            Assert.Equal(1, r.Cams.Count(c => c.ActiveSelf));
        }
        // The index wraps from 2 to 0 on the third press. Hands and following go with index 1
        // only.
        Assert.Equal(new[] { (1, true, true), (2, false, false), (0, false, false) }, seen);
    }

    [Fact]
    public void Without_a_main_camera_it_says_so_and_does_not_switch()
    {
        using var r = new Rig(mainCamera: false);
        var lines = new List<string>();
        void Hook(Trailmark.Platform.LogLevel l, string m) => lines.Add(m);
        // Log.Written is static and outlives the test, so the hook is taken off in the finally
        // block even when a frame throws.
        Trailmark.Platform.Log.Written += Hook;
        try
        {
            r.H.Engine.Input.SetKey(Key.C, true);
            r.H.Frames(3);
        }
        finally { Trailmark.Platform.Log.Written -= Hook; }
        Assert.Contains(car.NoCameraMessage, lines);
        Assert.Equal(0, r.Car.i);
        Assert.True(r.Car.braked);                                     // driving goes on
    }

    [Fact]
    public void Wheel_models_follow_the_colliders()
    {
        using var r = new Rig();
        GameObject model = null!;
        r.H.Scene.CreateObject("x");
        model = r.H.Scene.CreateObject("wheel_model");
        // Assigned after the scene has loaded, so the car has to read the field while running and
        // not only at its start.
        r.Car.wheelFL = model;
        r.H.Frames(2);
        r.FL.GetWorldPose(out Vector3 p, out _);
        Assert.Equal(p, model.Transform.Position);
    }
}

public class CarOnGroundTests
{
    [Fact]
    public void On_flat_ground_full_throttle_levels_off_where_the_drag_meets_the_torque_and_it_stops_again()
    {
        using var h = GameSetup.Harness();
        car c = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            GameObject main = s.CreateObject("main");
            main.Tag = Camera.MainCameraTag;
            main.AddComponent<Camera>();
            GameObject root = VehicleFactory.BuildChassis(s, new Vector3(0f, 0.75f, 0f), Quaternion.Identity);
            c = root.AddComponent(new car
            {
                fourWheelDrive = true,
                WheelFrontLeft = VehicleFactory.Wheel(root, 0),
                WheelFrontRight = VehicleFactory.Wheel(root, 1),
                WheelRearLeft = VehicleFactory.Wheel(root, 2),
                WheelRearRight = VehicleFactory.Wheel(root, 3),
            });
        });
        // The chassis starts above the ground and gets a second to settle before its parked
        // position is noted.
        h.Seconds(1f);
        Vector3 parked = c.Transform.Position;
        h.Seconds(3f);
        // With no input for 3 s the car may creep by less than a centimetre.
        Assert.True(Vector3.Distance(parked, c.Transform.Position) < 0.01f, "the standstill brake holds");
        h.Engine.Input.SetAxis("Vertical", 1f);
        // The range checked next is wide below 70.7, the root of 1000 / 0.2, because the car only
        // creeps up to that speed as the net torque shrinks.
        h.Seconds(25f);
        // 1000 N m a wheel against 0.2 × speed²: the net torque is zero at about 70.7 km/h.
        Assert.InRange(c.speed, 55f, 72f);
        // Pulling back brakes down to 10 km/h; below that it is reverse throttle.
        h.Engine.Input.SetAxis("Vertical", -1f);
        // 50 frames make a second, so braking gets at most 15 s.
        h.Until(() => c.speed < 10f, 50 * 15);
        h.Seconds(4f);
        // The dot product is the speed along the nose with its sign, so a value below −1 means
        // rolling backwards at more than 1 m/s.
        Assert.True(Vector3.Dot(c.Transform.Forward, c.Velocity) < -1f, "backing up");
    }
}
