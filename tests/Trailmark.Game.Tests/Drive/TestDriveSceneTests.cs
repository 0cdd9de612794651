/*
 * Runs the complete test drive scene and plays it as a user would, through keys, pointer, scroll
 * and HUD buttons, then reads the outcome from the scene, the clock and the stored preferences.
 * Load builds a harness around the shared generated ground, and each test disposes its own. Input
 * acts only as frames are run, so most checks follow a Tap or Frames call. Several tests finish by
 * requiring that the engine counted no failures during the drive.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.Drive;

// The generated ground is shared by the tests of this class (each drive digs its own copy).
public class TestDriveSceneTests(TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    /// <summary>
    /// The tests that do not examine the ground pass a low resolution; the rut test passes 513
    /// because it counts individual height samples.
    /// </summary>
    private SceneHarness Load(int resolution = 257)
    {
        var h = GameSetup.Harness();
        h.LoadTestDrive(resolution, ground);
        return h;
    }

    /// <summary>
    /// Looked up afresh on each call, because flipping over replaces the truck and an earlier
    /// reference would point at a destroyed object.
    /// </summary>
    private static GameObject Truck(SceneHarness h) => h.Scene.FindWithTag(TruckContent.VehicleTag)!;

    [Fact]
    public void A_scripted_drive_digs_ruts_and_lays_skid_marks()
    {
        using SceneHarness h = Load(513);
        Terrain tile = h.Scene.FindWithTag("deformable_terrain")!.GetComponent<Terrain>()!;
        // ToArray takes a copy, so the digging that follows cannot alter the baseline.
        float[] before = tile.terrainData!.Heights.ToArray();
        h.Frames(20);
        h.Engine.Input.SetKey(Key.W, true);
        h.Frames(150);
        // W is still held, so the truck is steered hard while already moving, which makes the
        // tyres slide.
        h.Engine.Input.SetKey(Key.D, true);
        int marks = 0;
        for (int i = 0; i < 60; i++)
        {
            h.Frames(1);
            // The peak is kept, not the final count, because marks are removed again some seconds
            // after they are laid.
            marks = Math.Max(marks, h.Scene.Objects.Count(o => o.Name == SkidMarksName));
        }
        float[] after = tile.terrainData.Heights.ToArray();
        // The small tolerance keeps rounding noise from being counted as digging.
        int dug = before.Zip(after).Count(p => p.Second < p.First - 1e-6f);
        Assert.True(dug > 20, $"only {dug} height samples were lowered");
        // Ruts, not trenches: nothing sank more than 40 cm.
        float deepest = before.Zip(after).Max(p => p.First - p.Second) * tile.terrainData.Size.Y;
        // Heights are stored as fractions of the terrain's vertical size, so the difference was
        // scaled by Size.Y to compare in metres. The lower bound demands a rut that can be seen.
        Assert.InRange(deepest, 0.01f, 0.4f);
        Assert.True(marks > 10, $"only {marks} skid marks");
        Assert.True(Truck(h).GetComponent<Vehicle>()!.Speed > 20f);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    /// <summary>
    /// Taken from the component that names the marks, so the count keeps working if the name
    /// changes.
    /// </summary>
    private const string SkidMarksName = Trailmark.Game.terrain.skidMarks.MarkName;

    [Fact]
    public void Flip_over_rights_the_pickup_four_metres_up_with_its_heading_and_a_fresh_set_of_cameras()
    {
        using SceneHarness h = Load(129);
        // Lets the truck settle on its wheels, so the height noted next is a resting height.
        h.Frames(30);
        GameObject old = Truck(h);
        Vector3 at = old.Transform.Position;
        // A heading of 90 degrees and a roll of 180 puts it on its roof, so that righting and
        // keeping the heading can be told apart.
        old.Transform.Rotation = MathX.Euler(0f, 90f, 180f);
        h.Tap(Key.F);
        GameObject fresh = Truck(h);
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        // Measured from the old position: four metres up, less what it has dropped in the frames
        // since.
        Assert.InRange(fresh.Transform.Position.Y - at.Y, 3.5f, 4.01f); // it has begun to fall
        Assert.Equal(90f, fresh.Transform.EulerAngles.Y, 1);
        Assert.True(fresh.Transform.Up.Y > 0.99f);
        // The old cameras hung on the replaced truck, so a main camera must exist again after the
        // swap.
        Assert.NotNull(Camera.Main(h.Scene));
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void The_camera_button_cycles_chase_driver_and_orbit_and_the_hands_hold_the_wheel_in_the_driver_view()
    {
        using SceneHarness h = Load(129);
        h.Frames(5);
        var hud = h.Scene.FindObjectOfType<TestDriveHud>()!;
        GameObject truck = Truck(h);
        GameObject arms = truck.Transform.Find("Hands")!.GameObject;
        Assert.Equal(TruckContent.ChaseCameraName, Camera.Main(h.Scene)!.Name);
        Assert.False(arms.ActiveSelf);

        // The HUD method and the C key advance the same cycle of chase, driver, orbit and back to
        // chase; the test mixes the two to show they share their position in it.
        hud.NextCamera();
        h.Frames(2);
        Assert.Equal(TruckContent.DriverCameraName, Camera.Main(h.Scene)!.Name);
        Assert.True(arms.ActiveSelf);
        h.Engine.Input.SetKey(Key.D, true); // turn the wheel a little: the hands follow it
        h.Frames(15);
        foreach (string side in new[] { "Left", "Right" })
        {
            // The hand and its goal are separate transforms, so their distance shows whether the
            // arm really reaches the turning rim.
            Vector3 hand = truck.Transform.Find($"Hand{side}")!.Position;
            Vector3 goal = truck.Transform.Find($"{side}Goal")!.Position;
            Assert.True(Vector3.Distance(hand, goal) < 0.03f, $"the {side} hand is {Vector3.Distance(hand, goal):0.000} m off the rim");
        }

        h.Tap(Key.C);
        Assert.Equal(TruckContent.OrbitCameraName, Camera.Main(h.Scene)!.Name);
        Assert.False(arms.ActiveSelf);
        hud.NextCamera();
        h.Frames(1);
        Assert.Equal(TruckContent.ChaseCameraName, Camera.Main(h.Scene)!.Name);
    }

    [Fact]
    public void The_orbit_view_circles_the_pickup_above_the_ground_follows_a_drag_and_zooms_with_the_wheel()
    {
        using SceneHarness h = Load(257);
        h.Frames(30);
        GameObject truck = Truck(h);
        // Two steps lead from the chase view past the driver view to the orbit view.
        h.Tap(Key.C);
        h.Tap(Key.C);
        Camera cam = Camera.Main(h.Scene)!;
        Assert.Equal(TruckContent.OrbitCameraName, cam.Name);
        Transform pivot = truck.Transform.Find("OrbitPivot")!;
        // The tile under the truck also serves for the height below the camera, so the view has to
        // stay over this same tile.
        Terrain ground = h.Scene.FindObjectsOfType<Terrain>().First(t => t.Covers(truck.Transform.Position));

        void Check(string when, float distance)
        {
            // The point looked at lies 0.4 m above the pivot, and distances are measured to it. A
            // forward dot product above 0.99 allows about 8 degrees of aiming error.
            Vector3 p = cam.Transform.Position, to = pivot.Position + new Vector3(0, 0.4f, 0);
            // At its distance, or a little further where the ground under it lifts it.
            Assert.InRange(Vector3.Distance(p, to), distance - 0.05f, distance + 2f);
            Assert.True(p.Y > to.Y + 0.5f, $"{when}: the camera is at {p.Y:F2}, the pivot at {to.Y:F2}");
            Assert.True(p.Y > ground.SampleHeight(p) + 0.5f, $"{when}: the camera is under the ground");
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(to - p)) > 0.99f, $"{when}: not looking at the pickup");
        }
        // Checked straight after the switch, so the view may not start somewhere else and glide
        // into place.
        Check("at once", 9f);
        // From behind the pickup, where the chase camera was.
        Vector3 behind = Vector3.Normalize(pivot.Position - cam.Transform.Position) with { Y = 0 };
        // Flattened and normalised again so that the camera's height does not count; 0.9 allows
        // about 26 degrees off the truck's heading.
        Assert.True(Vector3.Dot(Vector3.Normalize(behind), truck.Transform.Forward with { Y = 0 }) > 0.9f);
        h.Seconds(0.5f); // past the start sequence
        Check("after the start", 9f);

        // A mouse drag to the right turns it round the pickup.
        float yawBefore = cam.Transform.EulerAngles.Y;
        // The pointer is placed and a frame run before the button goes down, otherwise the jump to
        // this position could count as part of the drag.
        h.Engine.Input.SetPointer(new Vector2(900, 500));
        h.Frames(1);
        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(1);
        // Ten steps of 20 pixels, one a frame, make a drag of 200 pixels in small movements like
        // those of a real mouse.
        for (int i = 1; i <= 10; i++)
        {
            h.Engine.Input.SetPointer(new Vector2(900 + i * 20, 500));
            h.Frames(1);
        }
        h.Engine.Input.SetMouseButton(MouseButton.Left, false);
        h.Frames(1);
        // The signed shortest difference, so passing 360 does no harm: from 350 to 20 is 30, not
        // -330. A positive result also fixes the direction of the turn.
        float turned = MathX.DeltaAngle(yawBefore, cam.Transform.EulerAngles.Y);
        Assert.InRange(turned, 30f, 120f);
        Check("after the drag", 9f);

        h.Engine.Input.AddScroll(2f);
        h.Frames(3);
        var orbit = cam.GetComponent<Trailmark.Game.cameras.CameraMove>()!;
        // A positive scroll moves the camera out from its 9 m; the upper bound catches a runaway
        // zoom.
        Assert.InRange(orbit.distance, 9.5f, 18f);
        Check("after the wheel", orbit.distance);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void The_differential_buttons_lock_and_open_the_stored_flags()
    {
        using SceneHarness h = Load(129);
        h.Frames(2);
        Button front = h.Scene.Find("FrontDiff")!.GetComponent<Button>()!;
        Drivetrain drivetrain = Truck(h).GetComponent<Vehicle>()!.Drivetrain;
        DifferentialType TypeOf(string name) => drivetrain.Find(name)!.Type;
        // The click stores the flag and shows the lock at once; no frame is run before the checks.
        front.Click();
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.front_differancial));
        Assert.True(front.Transform.Find("Locked")!.GameObject.ActiveSelf);
        // The rear lock is reached by key instead of by button, and the frame run by the tap also
        // lets the drivetrain pick up both flags.
        h.Tap(Key.D3);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.rear_differancial));
        // The truck's drivetrain follows the flags from its next sub-step.
        Assert.Equal(DifferentialType.Locked, TypeOf(Differential.FrontName));
        // Nobody touched the centre differential, so it shows that the flags do not spill over to
        // one another.
        Assert.Equal(DifferentialType.Open, TypeOf(Differential.CenterName));
        Assert.Equal(DifferentialType.Locked, TypeOf(Differential.RearName));
        front.Click();
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.front_differancial));
        Assert.False(front.Transform.Find("Locked")!.GameObject.ActiveSelf);
        // The stored flag is already 0, but the drivetrain reads it only while stepping, so a
        // frame has to pass before it opens.
        h.Frames(1);
        Assert.Equal(DifferentialType.Open, TypeOf(Differential.FrontName));
    }

    [Fact]
    public void Pause_freezes_the_drive_mutes_it_and_the_keyboard_resumes_it()
    {
        using SceneHarness h = Load(129);
        h.Frames(5);
        // One of the engine's sources stands for the sound of the drive, and it is held across the
        // pause to see the same source come back.
        AudioSource engine = Truck(h).GetComponent<EngineSound>()!.offLoad!;
        h.Tap(Key.P);
        GameObject screen = h.Scene.Find("Canvas_new/PauseMenu")!;
        Assert.True(screen.ActiveSelf);
        Assert.Equal(0f, h.Engine.Clock.TimeScale);
        Assert.False(engine.Enabled);
        Vector3 at = Truck(h).Transform.Position;
        h.Frames(30);
        // Exact equality is intended: with the time scale at 0, thirty frames must not move the
        // truck at all.
        Assert.Equal(at, Truck(h).Transform.Position);
        h.Tap(Key.Escape);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        // Enabling the source is not enough; it has to be playing again too, or the engine would
        // stay silent after the pause.
        Assert.True(engine.Enabled && engine.isPlaying);
    }

    [Fact]
    public void Home_goes_to_the_menu_scene()
    {
        using SceneHarness h = Load(129);
        h.Frames(2);
        h.Scene.FindObjectOfType<pauseMenu>()!.Home();
        // The scene change is requested by Home and is checked after a frame has given the engine
        // time to carry it out.
        h.Frames(1);
        Assert.Equal(pauseMenu.MenuScene, h.Engine.Scenes.ActiveName);
    }
}
