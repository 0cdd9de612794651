/*
 * Checks on a real graphics device what the wheel and mouse brushes leave in their splat maps. The
 * tests run frames in a scene, read the map's pixels back from the shared window and look up the
 * texels under known world points. The first two use a small flat field centred on the origin,
 * while the last drives a pickup through the test drive's snow and looks for pressed texels behind
 * each wheel. Some also save pictures, one of which is itself examined.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.terrain;

/// <summary>
/// xUnit runs the tests of one collection one after another and gives them the same fixture, so
/// they do not draw to its window at the same time.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class WheelTracksGpuTests(XvfbFixture gpu)
{
    private const float FieldSize = 20f;
    /// <summary>
    /// Must equal the side of the splat map in texels, since it serves both as the scale and as the
    /// row length when indexing the pixels.
    /// </summary>
    private const int Map = 1024;

    private static GameObject Field(Scene s) =>
        TrackGround.Build(s, "Field", TrackGroundKind.Snow, Vector2.Zero, FieldSize, _ => 0f, lift: 0f, cell: 2f);

    /// <summary>The texel under a world point of the field (rows bottom first, v along z).</summary>
    private static Vector4 Texel(Vector4[] px, Vector3 world)
    {
        // The field runs from −10 to 10 m: x = 3.3 gives 0.665 × 1024, texel 680, and z = −5.4
        // gives 0.23 × 1024, row 235. Points must lie inside the field; at +10 m the index would
        // already be 1024.
        int x = (int)((world.X / FieldSize + 0.5f) * Map), y = (int)((world.Z / FieldSize + 0.5f) * Map);
        return px[y * Map + x];
    }

    [Theory]
    [InlineData(1, 0.3f)]
    [InlineData(2, 0.6f)]
    [InlineData(3, 0.9f)]
    public void Wheels_over_one_spot_in_one_frame_each_stamp_on_top_of_the_last(int wheels, float pressed)
    {
        using SceneHarness h = gpu.Harness();
        var spot = new Vector3(3.3f, 0f, -5.4f);
        var lifted = new Transform[wheels];
        WheelTracks tracks = null!;
        h.Load(s =>
        {
            GameObject field = Field(s);
            // The wheels start 3 m up, out of the brush's reach, so the warm-up frames leave the
            // map empty.
            for (int i = 0; i < wheels; i++) lifted[i] = s.CreateObject($"Wheel{i}", spot + new Vector3(0f, 3f, 0f), Quaternion.Identity).Transform;
            tracks = s.CreateObject("Car").AddComponent(new WheelTracks
            {
                _drawShader = TrackGround.Brush, _terrain = field, _wheel = lifted, _brushSize = 0.02f, _strengthSize = 0.3f,
            });
        });
        h.Frames(3);
        // One frame with every wheel 0.45 m over the spot, then up out of reach again.
        foreach (Transform w in lifted) w.Position = spot + new Vector3(0f, 0.45f, 0f);
        // Exactly one frame, so that each wheel stamps once. Three stamps of 0.3 must add up to
        // 0.9; if each started from the map as it was before the frame, the result would stay at
        // 0.3.
        h.Frames(1);
        foreach (Transform w in lifted) w.Position = spot + new Vector3(0f, 3f, 0f);
        h.Frames(1);

        Vector4[] px = gpu.Window.Scene3D.ReadPixels(tracks._splatmap!);
        Vector4 under = Texel(px, spot);
        Assert.Equal(pressed, under.X, 0.002f);
        Assert.Equal(0f, under.Y);
        // Outside the brush's radius (0.4 m here) the snow is untouched.
        Assert.Equal(Vector4.Zero, Texel(px, spot + new Vector3(0.5f, 0f, 0f)));
        Assert.Equal(Vector4.Zero, Texel(px, new Vector3(-6f, 0f, 6f)));
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void With_the_button_up_the_mouse_brush_leaves_its_map_as_it_was()
    {
        // With the window as the engine's own, so the immediate-mode pass draws the map in the corner.
        using var h = new SceneHarness(dir => Engine.Create(gpu.Services(dir) with { Window = gpu.Window }));
        DrawWithMouse brush = null!;
        Camera cam = null!;
        h.Load(s =>
        {
            GameObject field = Field(s);
            brush = field.AddComponent(new DrawWithMouse { _drawShader = TrackGround.Brush, _brushSize = 0.03f, _strengthSize = 0.25f });
            // Pitched by 90°, the camera looks straight down, so the ray through the middle of the
            // picture meets the field at (5.3, 4.6).
            cam = s.CreateObject("Eye", new Vector3(5.3f, 10f, 4.6f), MathX.Euler(90f, 0f, 0f)).AddComponent(new Camera());
            brush._camera = cam;
        });
        h.Frames(3);
        h.Engine.Input.SetPointer(new Vector2(cam.PixelWidth, cam.PixelHeight) / 2f);
        h.Engine.Input.SetMouseButton(MouseButton.Left, true);
        h.Frames(2);
        h.Engine.Input.SetMouseButton(MouseButton.Left, false);
        h.Frames(1);
        // Read only after the button is up, so this copy is the state that the idle frames must
        // preserve.
        Vector4[] held = gpu.Window.Scene3D.ReadPixels(brush._splatmap!);
        // Two frames held: two red stamps of 0.25 under the pointer.
        Assert.Equal(new Vector4(0.5f, 0f, 0f, 0.5f), Texel(held, new Vector3(5.3f, 0f, 4.6f)));

        h.Frames(4);
        string shot = gpu.OutputPath("splat-mouse-brush-corner.png");
        gpu.Window.RequestScreenshot(shot);
        // The screenshot is only requested above; this frame has to run before the picture can be
        // loaded.
        h.Frames(1);
        Vector4[] after = gpu.Window.Scene3D.ReadPixels(brush._splatmap!);
        Assert.Equal(held, after);

        // The corner shows the map the right way up: the stamp red where its coordinate falls, the rest black.
        Raylib_cs.Image img = Raylib_cs.Raylib.LoadImage(shot);
        // The picture may have more pixels than the engine's screen has units, so corner positions
        // in GUI units are scaled to image pixels.
        float scale = img.Width / (float)h.Engine.Screen.Width;
        // Image rows count from the top and v from the bottom, hence 1 − v. The stamp at u =
        // 0.765, v = 0.73 lands at pixel (195, 69) when the scale is 1.
        Raylib_cs.Color At(float u, float v) => Raylib_cs.Raylib.GetImageColor(img, (int)(u * 256f * scale), (int)((1f - v) * 256f * scale));
        Raylib_cs.Color stamp = At(0.5f + 5.3f / FieldSize, 0.5f + 4.6f / FieldSize), clear = At(0.2f, 0.2f);
        // Both colours are read before this, because the image's memory is native and At may not
        // be called once it is released.
        Raylib_cs.Raylib.UnloadImage(img);
        // A red of 0.5 is about 127 of 255, so the limit of 100 leaves some slack for how it is
        // drawn.
        Assert.True(stamp.R > 100 && stamp.G < 30, $"the stamp shows as {stamp.R}, {stamp.G}, {stamp.B}");
        Assert.Equal((0, 0, 0), (clear.R, clear.G, clear.B));
    }

    [Fact]
    public void A_pickup_driven_through_the_snow_field_of_the_test_drive_leaves_a_track_behind_every_wheel()
    {
        using SceneHarness h = gpu.Harness();
        TestDriveScene.Register(h.Engine, 257);
        // An empty builder makes the menu scene's name known to the engine without building a
        // menu.
        h.Engine.Scenes.Register(pauseMenu.MenuScene, _ => { });
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(2);
        Scene s = h.Scene;
        Vector2 c = TestDriveScene.SnowFieldCentre;
        float half = TestDriveScene.SnowFieldSize / 2f;
        GameObject truck = s.FindWithTag(TruckContent.VehicleTag)!;
        float Ground(float x, float z) => Terrain.At(s, new Vector3(x, 0f, z))!.SampleHeight(new Vector3(x, 0f, z));
        // In at the north edge of the field, heading south across it.
        var start = new Vector2(c.X - 2f, c.Y + half - 3f);
        // Placed 1 m above the ground to drop and settle during the next second. A yaw of 170°
        // heads towards −z and slightly towards +x.
        truck.Transform.SetPositionAndRotation(new Vector3(start.X, Ground(start.X, start.Y) + 1f, start.Y), MathX.Euler(0f, 170f, 0f));
        Vehicle v = truck.GetComponent<Vehicle>()!;
        h.Seconds(1f);
        v.SetCommands(0.6f, 0f, 0f, false);
        h.Until(() => truck.Transform.Position.Z < c.Y - 2f, maxFrames: 600);
        v.SetCommands(0f, 1f, 0f, false);
        h.Seconds(1.5f);

        WheelTracks tracks = Assert.Single(truck.GetComponents<WheelTracks>());
        Vector4[] px = gpu.Window.Scene3D.ReadPixels(tracks._splatmap!);
        // Each wheel's path from its start to where it stopped is pressed.
        float Metres(float u) => (u - 0.5f) * TestDriveScene.SnowFieldSize;
        int pressed = px.Count(p => p.X > 0.2f);
        Assert.True(pressed > 4 * 40 * 10, $"only {pressed} texels are pressed");
        foreach (Transform wheel in tracks._wheel!)
        {
            Vector3 w = wheel.Position;
            // The same mapping as in Texel, except that this field is not at the origin, so its
            // centre is subtracted first.
            var uv = new Vector2(w.X - c.X, w.Z - c.Y) / TestDriveScene.SnowFieldSize + new Vector2(0.5f);
            // A metre behind the wheel (towards where it came from), along its line of travel.
            Vector3 back = Vector3.Transform(new Vector3(0f, 0f, -1f), truck.Transform.Rotation);
            Vector2 behind = uv + new Vector2(back.X, back.Z) / TestDriveScene.SnowFieldSize;
            int x = (int)(behind.X * Map), y = (int)(behind.Y * Map);
            float best = 0f;
            // Takes the strongest of 7 × 7 texels, as the track need not run exactly through the
            // computed one. Clamping keeps the search inside the map at its edges.
            for (int dy = -3; dy <= 3; dy++)
                for (int dx = -3; dx <= 3; dx++) best = MathF.Max(best, px[Math.Clamp(y + dy, 0, Map - 1) * Map + Math.Clamp(x + dx, 0, Map - 1)].X);
            Assert.True(best > 0.3f, $"{wheel.GameObject.Name} at ({Metres(uv.X):F1}, {Metres(uv.Y):F1}) m on the field left {best:F2} a metre behind it");
        }

        // For a person to look at: the field from behind and above the pickup's start.
        var rt = new RenderTexture(1280, 720, 24);
        Vector3 p = truck.Transform.Position;
        GameObject eye = s.CreateObject("shot camera", new Vector3(start.X + 5f, Ground(start.X, start.Y) + 5.5f, start.Y + 6f), Quaternion.Identity);
        eye.Transform.LookAt(p + new Vector3(0f, 0f, 4f));
        eye.AddComponent(new Camera { TargetTexture = rt, FieldOfView = 55f, FarClip = 900f });
        h.Frames(2);
        string path = gpu.Save(rt, "splat-tracks-in-snow.png");
        string shots = Environment.GetEnvironmentVariable("TRAILMARK_SHOTS") ?? "";
        // The picture is copied only when the environment variable names a folder; unset and empty
        // both skip it.
        if (shots.Length > 0)
        {
            Directory.CreateDirectory(shots);
            File.Copy(path, Path.Combine(shots, Path.GetFileName(path)), overwrite: true);
        }
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
