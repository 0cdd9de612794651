/*
 * Checks the camera components by loading a small scene on a harness, stepping whole frames and
 * comparing where the camera ends up. The objects are made inside the Load callback and kept in
 * nullable locals, which hold something only once Load has run it. Expected values follow from the
 * number of frames times the frame length, 0.02 s unless a test hands GameSetup.Harness its own,
 * so changing either changes the numbers. Input set on the engine stays set over the following
 * frames until it is cleared.
 */
using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.Tests.Drive;

public class CameraTests
{
    /// <summary>
    /// Implements both interfaces the cameras read from a car with plain fields, so a test sets
    /// control and speed by hand and no physics has to run to produce them.
    /// </summary>
    private sealed class Car : Component, IPlayerCar, IVelocitySource
    {
        public bool Controlled = true;
        public Vector3 Vel;
        public bool controlled => Controlled;
        public float steerWheelAngle => 0f;
        public Vector3 Velocity => Vel;
    }

    [Fact]
    public void Chase_camera_takes_the_short_way_round_and_arrives_without_overshoot()
    {
        CarSmoothFollow? follow = null;
        GameObject? car = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            car = s.CreateObject("car", new Vector3(3, 1, 4), MathX.Euler(0, 170, 0));
            // Starts the camera where it wants to be, 20 m behind the car and 5 m above it with
            // the same heading, so the later turn is the only thing it has to follow.
            GameObject cam = s.CreateObject("cam", new Vector3(3, 6, 4) - 20f * car.Transform.Forward, MathX.Euler(0, 170, 0));
            follow = cam.AddComponent(new CarSmoothFollow { target = car.Transform, distanceSnapTime = 0.1f });
        });
        h.Frames(100);
        Assert.Equal(170f, follow!.Transform.EulerAngles.Y, 1);

        // From 170 to -170 is 20 degrees through 180 but 340 through 0, so blending the raw
        // numbers would swing the camera the long way round.
        car!.Transform.Rotation = MathX.Euler(0, -170, 0);
        var headings = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            h.Frames(1);
            float y = follow.Transform.EulerAngles.Y;
            headings.Add(y < 0 ? y + 360f : y); // unwrap round 180 so the path reads 170 → 190
        }
        // Every frame moves toward 190 (never through 0), never passes it, and is close after about the smooth time.
        for (int i = 1; i < headings.Count; i++) Assert.True(headings[i] >= headings[i - 1] - 1e-3f);
        // The extra 0.001 allows for float rounding only; a real overshoot fails.
        Assert.All(headings, y => Assert.InRange(y, 170f, 190.001f));
        // The casts give indexes 15 and 50. The first entry is taken after one frame, so these are
        // the headings 0.32 s and 1.02 s after the turn.
        Assert.InRange(headings[(int)(0.3f / 0.02f)], 180f, 190f);
        Assert.InRange(headings[(int)(1.0f / 0.02f)], 189.5f, 190.001f);
        Assert.Equal(190f, headings[^1], 2);
    }

    [Fact]
    public void Chase_camera_settles_behind_at_its_distance_and_height_and_pulls_back_with_speed()
    {
        CarSmoothFollow? follow = null;
        Car? car = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            // Heading 90 makes the car's forward world +X, so behind it is -X; that is where the
            // -20 in the settled position comes from.
            GameObject c = s.CreateObject("car", new Vector3(0, 2, 0), MathX.Euler(0, 90, 0));
            car = c.AddComponent<Car>();
            follow = s.CreateObject("cam").AddComponent(new CarSmoothFollow
            {
                target = c.Transform,
                parentRigidbody = car,
                distanceSnapTime = 0f,
                distanceMultiplier = 0.5f,
                lookAtHeight = 1f,
            });
        });
        h.Frames(1);
        // With no distance smoothing the distance is at its wanted value at once.
        Assert.Equal(20f, follow!.usedDistance, 2);
        // Height closes at rate 2 per second: one 0.02 s frame covers 4 % of the gap from 0 to 7.
        Assert.Equal(7f * 0.04f, follow.Transform.Position.Y, 3);
        // Each frame leaves 96 % of the height gap, so after 300 more frames less than 0.0001 of
        // the 7 m remains, well inside the tolerance of 0.01.
        h.Frames(300);
        Approx.Near(new Vector3(-20, 7, 0), follow.Transform.Position, 0.01f);
        // It looks at the look-at height above the target.
        Approx.Near(Vector3.Normalize(new Vector3(0, 3, 0) - new Vector3(-20, 7, 0)), follow.Transform.Forward);

        // The distance grows by the speed times distanceMultiplier: 20 + 10 × 0.5 = 25. One frame
        // is enough because the snap time is 0.
        car!.Vel = new Vector3(10, 0, 0);
        h.Frames(1);
        Assert.Equal(25f, follow.usedDistance, 2);
    }

    [Fact]
    public void Follow_camera_with_the_fixed_direction_sits_off_the_target_and_faces_it()
    {
        GameObject? cam = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            GameObject t = s.CreateObject("t", new Vector3(10, 1, -3), Quaternion.Identity);
            cam = s.CreateObject("cam");
            cam.AddComponent(new CameraFollowObject { TargetObject = t.Transform, useFixedLookDirection = true });
        });
        h.Frames(1);
        // The target is at (10, 1, -3), so the camera sits 2.887 back on both X and Z and 2 above
        // it, reached in a single frame because no smoothing is on.
        Approx.Near(new Vector3(10 - 2.887f, 3, -3 - 2.887f), cam!.Transform.Position);
        Vector3 toTarget = Vector3.Normalize(new Vector3(10, 1, -3) - cam.Transform.Position);
        Approx.Near(toTarget, cam.Transform.Forward);
    }

    [Fact]
    public void Smoothed_follow_overshoots_when_the_frame_is_longer_than_the_approach_time()
    {
        GameObject? cam = null;
        // A frame of 0.3 s instead of the usual 0.02 s makes the step larger than the whole gap.
        using var h = GameSetup.Harness(0.3f);
        h.Load(s =>
        {
            GameObject t = s.CreateObject("t");
            cam = s.CreateObject("cam", new Vector3(0, 0, -10), Quaternion.Identity);
            cam.AddComponent(new CameraFollowObject { TargetObject = t.Transform, smoothedFollow = true });
        });
        h.Frames(1); // 0.3 × 5 = 1.5 of the way
        // The wanted place is (0, 2, -5). Going 1.5 times the way from (0, 0, -10) ends at (0, 3,
        // -2.5), beyond it, so this pins that the step is not capped at the goal.
        Approx.Near(new Vector3(0, 2 * 1.5f, -10 + 5 * 1.5f), cam!.Transform.Position);
    }

    /// <summary>
    /// -400 gains a turn to become -40 and is then clamped to -20; 370 loses one to become 10; -370
    /// becomes -10, which is already within its limits; 45 needs neither step.
    /// </summary>
    [Theory]
    [InlineData(-400f, -20f, 80f, -20f)]
    [InlineData(370f, 10f, 80f, 10f)]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(45f, 10f, 80f, 45f)]
    public void ClampAngle_unwraps_one_turn_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraAngles.ClampAngle(angle, min, max), 4);

    [Fact]
    public void Orbit_camera_does_not_move_while_dragging_is_off_and_wheel_zoom_stays_in_limits()
    {
        CameraMove? orbit = null;
        GameObject? player = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            player = s.CreateObject("player", new Vector3(5, 0, 5), Quaternion.Identity);
            player.Tag = "Player";
            GameObject cam = s.CreateObject("Camera-4-Orbit", new Vector3(0, 3, 0), MathX.Euler(20, 0, 0));
            cam.AddComponent<Camera>();
            orbit = cam.AddComponent(new CameraMove { canDrag = false, distance = 1f });
        });
        h.Frames(30);
        // The test never sets the target, so the orbit has found the player by itself during these
        // frames, even with dragging off.
        Assert.Equal(player!.Transform, orbit!.target);
        Approx.Near(new Vector3(0, 3, 0), orbit.Transform.Position);

        orbit.canDrag = true;
        // The axis stays at 0.1, so each frame adds 0.1 to the distance: 1 becomes 1.1 after one
        // frame, and ten more would give 2.1 but stop at the limit of 1.5.
        h.Engine.Input.SetAxis("Mouse ScrollWheel", 0.1f);
        h.Frames(1);
        Assert.Equal(1.1f, orbit.distance, 4);
        h.Frames(10);
        Assert.Equal(1.5f, orbit.distance, 4);
        h.Engine.Input.ClearAxis("Mouse ScrollWheel");
        // At yaw −15 (set after the start-up) and pitch clamped into 10..80.
        Quaternion rot = MathX.Euler(20, -15, 0);
        // The orbit place is the target plus an arm of 1.5 m pointing back along Z, turned by the
        // camera's rotation.
        Approx.Near(new Vector3(5, 0, 5) + Vector3.Transform(new Vector3(0, 0, -1.5f), rot), orbit.Transform.Position);
    }

    [Fact]
    public void Orbit_camera_start_up_freezes_the_rotation_of_a_body_on_it()
    {
        // The two bodies are set up alike except that one shares its object with a CameraMove, so
        // a difference in FreezeRotation can only come from that component.
        Rigidbody? body = null, bare = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            GameObject cam = s.CreateObject("Camera-4-Orbit", new Vector3(0, 3, 0), MathX.Euler(20, 0, 0));
            cam.AddComponent(new SphereCollider { Radius = 0.3f });
            body = cam.AddComponent(new Rigidbody { UseGravity = false });
            cam.AddComponent(new CameraMove { canDrag = false });
            GameObject other = s.CreateObject("other", new Vector3(5, 3, 0), Quaternion.Identity);
            other.AddComponent(new SphereCollider { Radius = 0.3f });
            bare = other.AddComponent(new Rigidbody { UseGravity = false });
        });
        h.Frames(1);
        Assert.True(body!.FreezeRotation);
        Assert.False(bare!.FreezeRotation);   // only the camera's own body

        // A spin given to the body does not turn the camera; the unfrozen body beside it does turn.
        body.AngularVelocity = new Vector3(0, 3, 1);
        // This spin is about 3.16 rad/s, so ten frames would turn the body some 36 degrees if
        // nothing slowed it; asking for more than 5 leaves room for damping.
        bare.AngularVelocity = new Vector3(0, 3, 1);
        h.Frames(10);
        Approx.Near(MathX.Euler(20, 0, 0), body.Transform.Rotation);
        Assert.True(MathX.Angle(Quaternion.Identity, bare.Transform.Rotation) > 5f);
    }

    [Fact]
    public void Orbit_camera_hidden_as_it_is_made_starts_up_when_shown_and_stays_above_the_ground()
    {
        CameraMove? orbit = null;
        GameObject? cam = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            GameObject player = s.CreateObject("player", new Vector3(0, 1, 0), Quaternion.Identity);
            player.Tag = "Player";
            // A bank right behind the target, higher than the orbit's lowest pitch would reach.
            GameObject bank = s.CreateObject("bank", new Vector3(0, 1.5f, -6f), Quaternion.Identity);
            bank.LayerName = "Ground";
            // Centred at (0, 1.5, -6), the box spans z -9 to -3 and its top is at 3 m, so the
            // orbit's place at about z -4.9 falls inside it.
            bank.AddComponent(new BoxCollider { Size = new Vector3(20, 3, 6) });
            cam = s.CreateObject("Camera-4-Orbit", new Vector3(0, 3, -5), MathX.Euler(10, 0, 0));
            cam.AddComponent<Camera>();
            orbit = cam.AddComponent(new CameraMove { canDrag = true, distance = 5f, minDistance = 2f, maxDistance = 10f, newXValue = 0f });
        });
        cam!.SetActive(false); // what a camera switcher does to every camera but the first
        h.Frames(30);
        // Thirty frames pass while the object is inactive, and start-up must wait for it to be
        // shown rather than be lost.
        Assert.False(orbit!.StartedUp);
        cam.SetActive(true);
        h.Frames(20);
        Assert.True(orbit.StartedUp);
        Assert.NotNull(orbit.target);
        // Pitch 10° at 5 m puts the camera at 1.87 m, inside the 3 m bank: it rides its top instead.
        Vector3 p = orbit.Transform.Position;
        Assert.True(p.Y >= 3f + orbit.groundClearance - 1e-3f, $"camera at {p}");
        // The camera is lifted without being pulled in: it keeps its depth behind the target, 5 ×
        // cos 10° = 4.92 m.
        Assert.InRange(p.Z, -5.5f, -4.5f);
    }

    [Fact]
    public void Drag_switch_finds_the_orbit_camera_by_name()
    {
        DragCamera? drag = null, lonely = null;
        CameraMove? orbit = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            orbit = s.CreateObject("Camera-4-Orbit").AddComponent<CameraMove>();
            drag = s.CreateObject("ui").AddComponent<DragCamera>();
        });
        h.Frames(1);
        // Both directions are tried, so the result does not depend on what canDrag was to begin
        // with.
        drag!.EnableDrag(true);
        Assert.True(orbit!.canDrag);
        drag.EnableDrag(false);
        Assert.False(orbit.canDrag);

        // A second scene has no orbit camera to find, and there the switch turns itself off
        // instead of failing.
        using var empty = GameSetup.Harness();
        empty.Load(s => lonely = s.CreateObject("ui").AddComponent<DragCamera>());
        empty.Frames(1);
        Assert.False(lonely!.Enabled);
    }

    [Fact]
    public void Mouse_orbit_follows_only_while_the_car_is_controlled_and_zoom_can_pass_through_the_target()
    {
        Car? car = null;
        GameObject? main = null;
        cameraControl? control = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            GameObject c = s.CreateObject("car", new Vector3(0, 1, 0), Quaternion.Identity);
            car = c.AddComponent(new Car { Controlled = false });
            main = s.CreateObject("main", new Vector3(7, 7, 7), Quaternion.Identity);
            // The control sits on an object of its own but moves the one tagged as main camera, so
            // the assertions read main and not the orbit object.
            main.Tag = Camera.MainCameraTag;
            control = s.CreateObject("orbit").AddComponent(new cameraControl { car1 = car, target = c.Transform, xSpeed = 1, ySpeed = 1 });
        });
        h.Frames(5);
        // Five frames without control must leave the main camera exactly where it was made.
        Approx.Near(new Vector3(7, 7, 7), main!.Transform.Position);

        car!.Controlled = true;
        h.Engine.Input.SetAxis("Mouse ScrollWheel", 100f);
        h.Frames(1);
        // One frame of a huge scroll takes the distance below zero. The arm (0, 0, -distance) then
        // points forward, which puts the camera on the far side of the target.
        Assert.True(control!.distance < 0);
        Approx.Near(new Vector3(0, 1, 0) + Vector3.Transform(new Vector3(0, 0, -control.distance), control.rotation), main.Transform.Position);
    }

    [Fact]
    public void Marker_slides_along_its_own_right_axis()
    {
        GameObject? marker = null;
        using var h = GameSetup.Harness();
        h.Load(s =>
        {
            marker = s.CreateObject("end", Vector3.Zero, MathX.Euler(0, 90, 0));
            s.CreateObject("cam").AddComponent(new myMainCamera { endMarker = marker.Transform });
        });
        // Fifty frames are one second, in which the marker moves one unit. Turned by 90 degrees,
        // its right axis is world -Z; a slide along world X would end at (1, 0, 0).
        h.Frames(50);
        Approx.Near(new Vector3(0, 0, -1), marker!.Transform.Position);
    }
}
