/*
 * Drives a simulated vehicle over the test grounds and checks its motion against bounds on
 * distance, speed and time. The tests of the first class open a Bench, which builds the grounds
 * and one vehicle in a fresh scene. They set throttle, brake, steering and handbrake through
 * SetCommands, step the harness by frames or seconds, then read position, speed and wheel contact.
 * Commands have to be set before the frames they are meant to act on. The second class builds its
 * own scene, with two vehicles on different ground.
 */
using System.Numerics;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>The 1.5 t four-wheel-drive vehicle on the proving grounds, headless at 50 frames a second.</summary>
public class VehicleBenchTests(ITestOutputHelper output)
{
    private sealed class Bench : IDisposable
    {
        public readonly SceneHarness H = GameSetup.Harness();
        /// <summary>
        /// Filled in by the callback the constructor hands to Load, hence the null-forgiving start
        /// value.
        /// </summary>
        public Vehicle V = null!;
        public Rigidbody Body = null!;
        public differancial_script? Diffs;

        public Bench(Vector3 position, Quaternion rotation, bool withSelector = false)
        {
            H.Load(s =>
            {
                VehicleTestGrounds.BuildAll(s);
                // Diffs stays null unless the selector is asked for, so a test that presses its
                // buttons must pass withSelector: true.
                if (withSelector) Diffs = s.CreateObject("diff_buttons").AddComponent<differancial_script>();
                V = VehicleFactory.BuildPhysicsVehicle(s, position, rotation);
                Body = V.GetComponent<Rigidbody>()!;
            });
        }

        public Vector3 Position => V.Transform.Position;
        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Parked_on_flat_ground_it_stays_put_without_jitter()
    {
        using var b = new Bench(new Vector3(0f, 0.75f, 0f), Quaternion.Identity);
        // Two seconds to sink from the spawn height onto the springs, so that settling does not
        // count as drift.
        b.H.Seconds(2f);
        Vector3 start = b.Position;
        float worst = 0f;
        // 500 frames at 50 a second are the 10 s of the message. Stepping singly catches the
        // fastest moment, which the start-to-end distance would miss if the vehicle rocked out and
        // back.
        for (int i = 0; i < 500; i++)
        {
            b.H.Frames(1);
            worst = MathF.Max(worst, b.V.Body!.Velocity.Length());
        }
        float drift = Vector3.Distance(start, b.Position);
        output.WriteLine($"drift {drift * 100f:F3} cm over 10 s, fastest motion {worst * 1000f:F2} mm/s");
        Assert.True(drift < 0.01f, $"drifted {drift} m");
        Assert.True(worst < 0.005f, $"jitters at {worst} m/s");
        Assert.All(b.V.Wheels, w => Assert.True(w.isGrounded));
    }

    [Fact]
    public void On_the_fifteen_degree_slope_the_brakes_hold()
    {
        Quaternion q = VehicleTestGrounds.SlopeRotation;
        // The 0.75 m offset is turned with the slope, so the vehicle starts clear of the surface
        // along its normal and not straight up.
        Vector3 at = VehicleTestGrounds.SlopeOrigin + Vector3.Transform(new Vector3(0f, 0.75f, 0f), q);
        // The handbrake, and the brakes an automatic holds at rest with no pedal pressed.
        foreach (bool handbrake in new[] { true, false })
        {
            using var b = new Bench(at, q);
            b.V.SetCommands(0f, 0f, 0f, handbrake);
            b.H.Seconds(3f);
            Vector3 start = b.Position;
            b.H.Seconds(10f);
            float drift = Vector3.Distance(start, b.Position);
            output.WriteLine($"handbrake {handbrake}: drift {drift * 100f:F3} cm over 10 s");
            Assert.True(drift < 0.02f, $"slid {drift} m");
        }
    }

    [Fact]
    public void Full_throttle_reaches_hundred_in_a_trucks_time_and_full_brakes_stop_within_forty_to_sixty_metres()
    {
        using var b = new Bench(new Vector3(0f, 0.75f, -900f), Quaternion.Identity);
        b.H.Seconds(1f);
        b.V.SetCommands(1f, 0f, 0f, false);
        // The cap of 1500 frames is 30 s, well past the 16 s accepted below.
        int frames = b.H.Until(() => b.V.Speed >= 100f, maxFrames: 50 * 30);
        float time = frames * b.H.FrameTime;
        output.WriteLine($"0-100 km/h in {time:F1} s");
        Assert.InRange(time, 9f, 16f);

        b.V.SetCommands(0f, 1f, 0f, false);
        Vector3 start = b.Position;
        b.H.Until(() => b.V.ForwardSpeed < 0.05f, maxFrames: 50 * 15);
        float distance = Vector3.Distance(start, b.Position);
        output.WriteLine($"100-0 km/h in {distance:F1} m");
        // 100 km/h is 27.8 m/s, so by v²/2d the bounds stand for a mean deceleration of about 9.6
        // m/s² at 40 m and 6.4 m/s² at 60 m.
        Assert.InRange(distance, 40f, 60f);
    }

    [Fact]
    public void On_the_cross_axle_ramp_open_differentials_stay_stuck_and_locked_ones_climb_out()
    {
        Vector3 c = VehicleTestGrounds.CrossAxleCenter;
        using var b = new Bench(c + new Vector3(0f, VehicleTestGrounds.CrossAxleBlockHeight + 0.75f, 0f), Quaternion.Identity, withSelector: true);
        b.H.Seconds(2f);
        WheelCollider[] w = b.V.Wheels;
        output.WriteLine($"grounded FL {w[0].isGrounded} FR {w[1].isGrounded} RL {w[2].isGrounded} RR {w[3].isGrounded}");
        // Wheels are indexed front left, front right, rear left, rear right. The test means
        // nothing unless the rear left hangs free, since that is the wheel an open differential
        // lets spin.
        Assert.True(w[0].isGrounded && w[3].isGrounded && !w[2].isGrounded, "diagonal pair up, rear left hanging");

        float z0 = b.Position.Z;
        b.V.SetCommands(1f, 0f, 0f, false);
        b.H.Seconds(6f);
        float stuck = b.Position.Z - z0;
        output.WriteLine($"open: moved {stuck:F2} m in 6 s; hanging wheel at {MathF.Abs(w[2].rpm):F0} rpm");
        // The absolute value makes rolling backwards off the blocks count as movement too.
        Assert.True(MathF.Abs(stuck) < 0.5f, $"open differentials moved it {stuck} m");

        // The on-screen buttons, while driving: no reload, the drivetrain picks the flags up at its next sub-step.
        b.Diffs!.front();
        b.Diffs.center();
        b.Diffs.rear();
        b.H.Seconds(8f);
        // Measured from the same z0 as the open run, so it includes the under half a metre already
        // moved.
        float climbed = b.Position.Z - z0;
        output.WriteLine($"locked: moved {climbed:F2} m in 8 s");
        Assert.True(climbed > 5f, $"locked differentials only moved it {climbed} m");
        Assert.All(b.V.Drivetrain.Differentials, d => Assert.Equal(DifferentialType.Locked, d.Type));
    }

    [Fact]
    public void Dropped_from_one_metre_it_settles_with_at_most_two_bounces()
    {
        // One metre above a body height of 0.69 m, which lies inside the 0.6 to 0.75 m accepted at
        // rest.
        using var b = new Bench(new Vector3(0f, 0.69f + 1f, 0f), Quaternion.Identity);
        var heights = new List<float>();
        for (int i = 0; i < 250; i++)
        {
            b.H.Frames(1);
            heights.Add(b.Position.Y);
        }
        // A bounce: the body rises at least 1 cm again after touching down.
        int bounces = 0;
        float low = float.MaxValue;
        bool rising = false;
        // With heights 0.60, 0.59, 0.605, 0.62, 0.61, 0.60 the low falls to 0.59, and 0.605 counts
        // one bounce as it is over 1 cm higher. While rising, further gains count nothing. The
        // first fall, to 0.61, moves the low up to 0.61; the next, to 0.60, goes under it and
        // clears the flag, so another rise can count.
        for (int i = 1; i < heights.Count; i++)
        {
            if (heights[i] < low) { low = heights[i]; rising = false; }
            else if (!rising && heights[i] > low + 0.01f) { bounces++; rising = true; }
            if (rising && heights[i] < heights[i - 1]) low = heights[i];
        }
        output.WriteLine($"bounces {bounces}, rest height {heights[^1]:F3}, lowest {heights.Min():F3}");
        Assert.True(bounces <= 2, $"{bounces} bounces");
        Assert.InRange(heights[^1], 0.6f, 0.75f);
        // The two samples are 24 frames apart, about half a second.
        Assert.True(MathF.Abs(heights[^1] - heights[^25]) < 0.002f, "still moving after 5 s");
    }

    [Fact]
    public void Ten_minutes_of_random_driving_stays_finite_and_below_top_speed()
    {
        using var b = new Bench(new Vector3(0f, 0.75f, 0f), Quaternion.Identity);
        // The fixed seed repeats the same drive on each run. A draw added or removed below shifts
        // all later commands.
        var random = new Random(1234);
        float throttle = 0f, brake = 0f, steer = 0f;
        bool handbrake = false;
        float top = 0f;
        for (int frame = 0; frame < 50 * 600; frame++)
        {
            // New commands every 60 frames, held for 1.2 s, so the vehicle has time to respond to
            // them.
            if (frame % 60 == 0)
            {
                throttle = random.NextSingle() < 0.7f ? random.NextSingle() : 0f;
                brake = random.NextSingle() < 0.2f ? random.NextSingle() : 0f;
                steer = random.NextSingle() * 2f - 1f;
                handbrake = random.NextSingle() < 0.05f;
                // Steer home when far out, so the drive stays on the grounds.
                Vector3 p = b.Position;
                if (new Vector2(p.X, p.Z).Length() > 400f)
                {
                    // The horizontal distance is over 400 m here, so the vector being normalised
                    // cannot be zero.
                    Vector3 home = Vector3.Normalize(-new Vector3(p.X, 0f, p.Z));
                    steer = Vector3.Cross(b.V.Transform.Forward, home).Y < 0f ? 1f : -1f;
                }
            }
            b.V.SetCommands(throttle, brake, steer, handbrake);
            b.H.Frames(1);
            top = MathF.Max(top, b.V.Speed);
            Vector3 pos = b.Position;
            // A NaN or infinity in any coordinate carries into the sum, so one test covers all
            // three.
            Assert.True(float.IsFinite(pos.X + pos.Y + pos.Z), $"position not finite at frame {frame}");
        }
        output.WriteLine($"top speed {top:F1} km/h, end at {b.Position}");
        Assert.True(top < b.V.TopSpeed, $"reached {top} km/h");
        Assert.True(b.Position.Y > -5f, "fell off the grounds");
        Assert.All(b.V.Wheels, w => Assert.True(float.IsFinite(w.rpm)));
    }
}

public class VehicleGroundTests(ITestOutputHelper output)
{
    [Fact]
    public void At_the_step_it_stays_upright_and_sane_and_slippery_ground_brakes_longer()
    {
        using var h = GameSetup.Harness();
        Vehicle v = null!, onIce = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildAll(s);
            v = VehicleFactory.BuildPhysicsVehicle(s, VehicleTestGrounds.StepOrigin + new Vector3(0f, 0.75f, -8f), Quaternion.Identity, name: "a");
            // The slab's top lies at 0.05 + 0.1 / 2 = 0.1 m, and the vehicle spawns at 0.85 m,
            // which gives the same 0.75 m clearance as on firm ground. It runs from z -200 to 200,
            // leaving 350 m ahead of the start at -150.
            GameObject ice = s.CreateObject("ice", new Vector3(-200f, 0.05f, 0f), Quaternion.Identity);
            ice.LayerName = "Ground";
            ice.AddComponent(new BoxCollider { Size = new Vector3(20f, 0.1f, 400f), Material = new PhysicMaterial { Friction = 0.3f } });
            onIce = VehicleFactory.BuildPhysicsVehicle(s, new Vector3(-200f, 0.85f, -150f), Quaternion.Identity, name: "b");
        });
        h.Seconds(1f);
        v.SetCommands(0.4f, 0f, 0f, false);
        onIce.SetCommands(1f, 0f, 0f, false);
        float maxTilt = 0f;
        Vector3? brakeFrom = null;
        // NaN means not stopped yet. If the vehicle has not stopped after the 1000 frames, NaN
        // reaches the range check at the end and fails it.
        float iceStop = float.NaN;
        for (int i = 0; i < 1000; i++)
        {
            h.Frames(1);
            // The angle between the vehicle's up axis and the vertical: an up.Y of 0.707 gives
            // 45°. Rounding can push up.Y just past 1, where Acos returns NaN and Max would keep
            // it, hence the clamp.
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(v.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI);
            // The null test latches the first frame at 60 km/h or more, so braking starts once and
            // the distance has one origin.
            if (brakeFrom == null && onIce.Speed >= 60f)
            {
                onIce.SetCommands(0f, 1f, 0f, false);
                brakeFrom = onIce.Transform.Position;
            }
            if (brakeFrom != null && float.IsNaN(iceStop) && onIce.ForwardSpeed < 0.05f)
                iceStop = Vector3.Distance(brakeFrom.Value, onIce.Transform.Position);
        }
        Vector3 p = v.Transform.Position;
        output.WriteLine($"at the step: z {p.Z - VehicleTestGrounds.StepOrigin.Z:F2}, height {p.Y:F2}, worst tilt {maxTilt:F1}°, speed {v.Speed:F1}");
        Assert.True(float.IsFinite(p.X + p.Y + p.Z));
        Assert.True(maxTilt < 45f, $"tipped {maxTilt}°");
        Assert.True(v.Speed < 40f);
        // 60 km/h on firm ground stops in about 16 m (v²/2a at 0.85 g); half the friction about doubles it.
        output.WriteLine($"60-0 km/h on ice-like ground: {iceStop:F1} m");
        Assert.InRange(iceStop, 25f, 45f);
    }
}
