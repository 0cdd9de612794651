/*
 * Renders small scenes into off-screen textures and checks the pixels read back. Each test makes
 * its own engine over the fixture's window, registers a scene, loads it with LoadNow and draws
 * before it calls ReadPixels. The scene callback runs during loading and hands objects out through
 * captured variables, so a test can alter them between frames. A change to a camera, a renderer or
 * the graphics settings shows up only in a picture drawn after it. Pixel rows come bottom row
 * first, so a plain row index counts upwards.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class RendererGpuTests(XvfbFixture gpu) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own directory
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tm-gpu-").FullName;

    public void Dispose()
    {
        // A failed delete is swallowed so that it cannot turn a passing test into a failing one.
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// The caller owns the engine and disposes it, while the window stays with the fixture.
    /// </summary>
    private Engine NewEngine()
    {
        Engine e = gpu.NewEngine(_dir);
        return e;
    }

    /// <summary>
    /// The black background gives 0 in the colour channels wherever nothing is drawn, which the
    /// tests rely on when they look for colour or expect an empty centre.
    /// </summary>
    private static Camera AddCamera(Scene s, Vector3 at, Vector3 lookAt, RenderTexture target)
    {
        GameObject go = s.CreateObject("cam", at, Quaternion.Identity);
        go.Transform.LookAt(lookAt);
        Camera cam = go.AddComponent(new Camera { TargetTexture = target, ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0, 0, 0, 1), FieldOfView = 50f });
        return cam;
    }

    /// <summary>
    /// Each box gets its own lit material, and the object is returned so that a test can set its
    /// layer or reach its renderer.
    /// </summary>
    private static GameObject AddBox(Scene s, string name, Vector3 at, Vector3 size, Vector4 color)
    {
        GameObject go = s.CreateObject(name, at, Quaternion.Identity);
        go.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(size) });
        go.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Color = color }));
        return go;
    }

    /// <summary>
    /// Turns a row counted from the top into the bottom-first order of the pixel array. With w 160
    /// and h 120, x 2 and y 2 from the top give row 117 and index 117 × 160 + 2 = 18722.
    /// </summary>
    private static Vector4 At(Vector4[] px, int w, int x, int yFromTop, int h) => px[(h - 1 - yFromTop) * w + x];

    [Fact]
    public void Lit_box_is_drawn_with_the_sun_on_its_top_and_plus_x_on_the_right()
    {
        using Engine e = NewEngine();
        var rt = new RenderTexture(160, 120, 24);
        e.Scenes.Register("s", s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            RenderWorld.Of(s).Settings.AmbientLight = new Vector4(0.25f, 0.25f, 0.25f, 1);
            GameObject sun = s.CreateObject("sun", Vector3.Zero, MathX.Euler(new Vector3(90, 0, 0))); // shining straight down
            sun.AddComponent(new Light { Color = Vector4.One, Intensity = 1f });
            AddBox(s, "red", Vector3.Zero, new Vector3(1, 1, 1), new Vector4(1, 0, 0, 1));
            // It spans x 1.35 to 1.85 and the red box ends at 0.5, so the gap keeps green out of
            // the middle column scanned for red.
            AddBox(s, "green", new Vector3(1.6f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), new Vector4(0, 1, 0, 1));
            AddCamera(s, new Vector3(0, 1.6f, -4f), Vector3.Zero, rt);
        });
        e.Scenes.LoadNow("s");
        e.Frame(0.02f);
        Vector4[] px = gpu.Window.Scene3D.ReadPixels(rt);
        gpu.Save(rt, "lit-box.png");
        int w = rt.Width, h = rt.Height;

        Assert.Equal(0f, At(px, w, 2, 2, h).X, 2); // background in the corner
        // Find the red box's rows: the top face (lit by the sun) lies above the front face (in shade).
        Vector4 top = Vector4.Zero, front = Vector4.Zero;
        // -1 means no red row yet. Going down the middle column, firstRed keeps the first match
        // and lastRed moves on with each later one, so they end as the box's top and bottom rows.
        int firstRed = -1, lastRed = -1;
        for (int y = 0; y < h; y++)
        {
            Vector4 c = At(px, w, w / 2, y, h);
            if (c.X > 0.1f && c.Y < 0.05f) { if (firstRed < 0) firstRed = y; lastRed = y; }
        }
        // This must come before the samples below, which would otherwise work from row -1.
        Assert.True(firstRed >= 0, "the red box is not in the picture");
        // Both samples lie two rows inside the box, clear of the blended or half-covered pixels at
        // its outline.
        top = At(px, w, w / 2, firstRed + 2, h);
        front = At(px, w, w / 2, lastRed - 2, h);
        Assert.True(top.X > 0.85f, $"top face {top}"); // full sun on pure red, rolled off by the tone map's shoulder
        Assert.InRange(front.X, 0.15f, 0.35f); // ambient only: linear 0.25 × (0.75 + 0.25 × 0), through the tone map
        // The green box at +x is on the right half of the picture, none of it on the left.
        int greenRight = 0, greenLeft = 0;
        // The middle column itself counts as left, so even a green pixel exactly at w / 2 fails
        // the test.
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Vector4 c = At(px, w, x, y, h);
                if (c.Y > 0.1f && c.X < 0.05f) { if (x > w / 2) greenRight++; else greenLeft++; }
            }
        }

        Assert.True(greenRight > 20 && greenLeft == 0, $"green pixels right {greenRight}, left {greenLeft}");
    }

    /// <summary>
    /// Watches the centre pixel while one thing at a time changes: the camera's mask, the
    /// renderer's switch, then the culling direction. Each hiding step is undone before the next,
    /// so a dark pixel has a single cause.
    /// </summary>
    [Fact]
    public void Culling_mask_and_disabled_renderer_hide_objects_and_inverted_culling_shows_back_faces_only()
    {
        using Engine e = NewEngine();
        var rt = new RenderTexture(64, 64, 24);
        GameObject? box = null;
        Camera? cam = null;
        e.Scenes.Register("s", s =>
        {
            box = AddBox(s, "box", Vector3.Zero, Vector3.One, new Vector4(1, 1, 1, 1));
            box.Layer = Layers.Props;
            cam = AddCamera(s, new Vector3(0, 0, -3), Vector3.Zero, rt);
        });
        e.Scenes.LoadNow("s");
        // Draws a fresh frame on each call, so the value reflects whatever was set just before.
        // Index 32 × 64 + 32 is the middle of the picture, which the box covers.
        float Centre() { e.Frame(0.02f); return gpu.Window.Scene3D.ReadPixels(rt)[32 * 64 + 32].X; }

        Assert.True(Centre() > 0.1f);
        // Clears only the bit of the box's layer and leaves the other layers visible.
        cam!.CullingMask = ~(1 << Layers.Props);
        Assert.Equal(0f, Centre(), 2);
        cam.CullingMask = Layers.AllLayers;
        box!.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Equal(0f, Centre(), 2);
        box.GetComponent<MeshRenderer>()!.Enabled = true;
        // With culling inverted the near face goes and the inside of the far face shows (it faces away from
        // the sun and the camera's view differently, so it is darker than the near face was).
        float near = Centre();
        e.Graphics.InvertCulling = true;
        float inside = Centre();
        // The flag can go back before the assertion because the inverted picture has already been
        // read.
        e.Graphics.InvertCulling = false;
        Assert.True(inside > 0.01f && MathF.Abs(inside - near) > 0.02f, $"near {near}, inside {inside}");
    }

    /// <summary>
    /// Fills a float and an 8-bit texture with one constant through the same shader, so any
    /// difference between them comes from the format. Blit draws without a camera, which is why the
    /// scene is empty and no frame is run.
    /// </summary>
    [Fact]
    public void Float_render_texture_keeps_values_outside_0_to_1_and_8_bit_clamps_them()
    {
        using Engine e = NewEngine();
        e.Scenes.Register("s", _ => { });
        e.Scenes.LoadNow("s");
        var shader = new Shader("test/constant", Shader.Source("blit.vs"),
            "#version 330\nuniform vec4 _Value;\nout vec4 finalColor;\nvoid main() { finalColor = _Value; }\n",
            new[] { new ShaderProperty("_Value", ShaderPropertyKind.Vector) });
        var mat = new Material(shader);
        // One value lies above 1 and one below 0 to test clamping. All four are exact in binary
        // floating point, so the float texture can be compared without a tolerance.
        mat.SetVector("_Value", new Vector4(3.5f, -2f, 0.125f, 1f));
        Graphics g = e.Graphics;
        RenderTexture f = g.GetTemporary(16, 16, 0, RenderTextureFormat.ARGBFloat);
        var b = new RenderTexture(16, 16, 0, RenderTextureFormat.ARGB32);
        // The shader samples no texture, so there is no source to pass.
        g.Blit(null, f, mat);
        g.Blit(null, b, mat);
        Vector4 fv = gpu.Window.Scene3D.ReadPixels(f)[5];
        Vector4 bv = gpu.Window.Scene3D.ReadPixels(b)[5];
        Assert.Equal(new Vector4(3.5f, -2f, 0.125f, 1f), fv);
        Assert.Equal(1f, bv.X, 2);
        Assert.Equal(0f, bv.Y, 2);

        // A copy into another float texture keeps the exact values; a blit through the copy shader of a copy too.
        RenderTexture f2 = g.GetTemporary(16, 16, 0, RenderTextureFormat.ARGBFloat);
        // The first texture has not been released yet, so the pool must hand out a different one,
        // or the copy would prove nothing.
        Assert.NotSame(f, f2);
        g.CopyTexture(f, f2);
        // Pixel 200 is row 12, column 8. It may be compared with pixel 5 because the fill is the
        // same everywhere.
        Assert.Equal(fv, gpu.Window.Scene3D.ReadPixels(f2)[200]);
        // Temporary textures go back to Graphics, whereas the one made with new is released
        // directly.
        g.ReleaseTemporary(f2);
        g.ReleaseTemporary(f);
        b.Release();
    }

    /// <summary>
    /// Takes two pictures with a level camera: first sky and marks alone, for the gradient and the
    /// draw counts, then the same view with smoke, whose centre is compared with the earlier
    /// horizon colour.
    /// </summary>
    [Fact]
    public void Sky_clear_draws_a_gradient_smoke_shows_against_it_and_small_meshes_share_one_draw()
    {
        using Engine e = NewEngine();
        var rt = new RenderTexture(64, 64, 24);
        Camera? cam = null;
        ParticleEmitter? smoke = null;
        // A single material instance serves all fifty marks, whose merging into few draws is
        // checked below.
        var mark = new Material(Shader.Unlit) { Color = new Vector4(0.1f, 0.1f, 0.1f, 1) };
        e.Scenes.Register("s", s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            cam = AddCamera(s, Vector3.Zero, new Vector3(0, 0, 10), rt);
            cam.ClearFlags = CameraClear.Skybox;
            // No speed, no gravity, equal start and end sizes and a long lifetime keep the white
            // particles still and unchanged in front of the camera.
            smoke = s.CreateObject("smoke", new Vector3(0, 0, 4), Quaternion.Identity).AddComponent(new ParticleEmitter { StartSpeed = 0f, Gravity = Vector3.Zero, StartColor = new Vector4(1, 1, 1, 1), EndColor = new Vector4(1, 1, 1, 1), StartSize = 1.5f, EndSize = 1.5f, Lifetime = 100f });
            // With automatic emission off, the first frame holds no smoke and its sky samples are
            // clean; Emit adds the particles later.
            smoke.Emission.Enabled = false;
            for (int i = 0; i < 50; i++)
            {
                // The row runs from x -2 to 1.92 at y -1.5, which lands near pixel row 15 and so
                // misses the sampled rows 63, 33 and 2.
                GameObject q = s.CreateObject("mark" + i, new Vector3(-2f + i * 0.08f, -1.5f, 6f), Quaternion.Identity);
                q.AddComponent(new MeshFilter { SharedMesh = Primitives.Quad(0.1f) });
                q.AddComponent(new MeshRenderer(mark));
            }
        });
        e.Scenes.LoadNow("s");
        e.Frame(0.02f);
        Vector4[] px = gpu.Window.Scene3D.ReadPixels(rt);
        // Rows count from the bottom: 63 is the top, 33 lies just above the level horizon and 2 is
        // well below it.
        Vector4 top = px[63 * 64 + 32], horizon = px[33 * 64 + 32], below = px[2 * 64 + 2];
        Assert.True(top.Z > top.X + 0.2f, $"zenith {top} is not sky blue");
        Assert.True(horizon.X > top.X && horizon.Y > top.Y, $"horizon {horizon} is not lighter than the zenith {top}");
        Assert.True(below.Z < horizon.Z, $"below the horizon {below} is not ground-toned");
        Assert.Equal(50, gpu.Window.Scene3D.Stats.Batched);
        Assert.True(gpu.Window.Scene3D.Stats.DrawCalls <= 3, $"{gpu.Window.Scene3D.Stats.DrawCalls} draws for 50 marks and a sky");

        smoke!.Emit(20);
        e.Frame(0.02f);
        Vector4 centre = gpu.Window.Scene3D.ReadPixels(rt)[32 * 64 + 32];
        Assert.True(centre.X > horizon.X + 0.05f, $"smoke {centre} does not show against the sky {horizon}");
    }

    [Fact]
    public void A_camera_with_a_mirrored_view_matrix_and_inverted_culling_draws_the_scene_mirrored()
    {
        using Engine e = NewEngine();
        var normal = new RenderTexture(64, 64, 24);
        var mirrored = new RenderTexture(64, 64, 24);
        Camera? a = null, b = null;
        e.Scenes.Register("s", s =>
        {
            AddBox(s, "right", new Vector3(1.2f, 0, 0), new Vector3(0.8f, 0.8f, 0.8f), new Vector4(1, 0, 0, 1));
            a = AddCamera(s, new Vector3(0, 0, -5), Vector3.Zero, normal);
            b = AddCamera(s, new Vector3(0, 0, -5), Vector3.Zero, mirrored);
            // Disabled, so that Frame skips it; it is drawn by hand once its matrix is set.
            b.Enabled = false;
        });
        e.Scenes.LoadNow("s");
        e.Frame(0.02f);
        // Reflect in the plane x = 0 (normal +x): written for column vectors, so transposed for System.Numerics.
        var reflect = new Matrix4x4(-1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        // System.Numerics multiplies row vectors, so the left factor acts first: a point at x 1.2
        // moves to -1.2 and then goes through the normal view.
        b!.WorldToCamera = reflect * a!.WorldToCamera;
        // A reflection reverses the winding of the triangles. Without inverted culling the near
        // faces would be dropped and the far ones drawn, so the flag must be on during Render.
        e.Graphics.InvertCulling = true;
        b.Render();
        e.Graphics.InvertCulling = false;
        Vector4[] n = gpu.Window.Scene3D.ReadPixels(normal), m = gpu.Window.Scene3D.ReadPixels(mirrored);
        // Counts red pixels in one half of the picture, columns 32 to 63 for the right and 0 to 31
        // for the left.
        int RedSide(Vector4[] px, bool right)
        {
            int count = 0;
            for (int y = 0; y < 64; y++)
            {
                for (int x = right ? 32 : 0; x < (right ? 64 : 32); x++)
                    if (px[y * 64 + x].X > 0.1f) count++;
            }

            return count;
        }
        Assert.True(RedSide(n, true) > 50 && RedSide(n, false) == 0);
        Assert.True(RedSide(m, false) > 50 && RedSide(m, true) == 0, "the reflection is not on the other side");
        Assert.Equal(RedSide(n, true), RedSide(m, false)); // same faces, same lighting: an exact mirror image
    }

    [Fact]
    public void A_point_light_lights_the_ground_within_its_range_while_pixel_lights_are_allowed()
    {
        using Engine e = NewEngine();
        var rt = new RenderTexture(64, 64, 24);
        e.Scenes.Register("s", s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            // With no ambient light and a sun of zero intensity, the lamp is the only source, so
            // any brightness on the ground is its doing.
            RenderWorld.Of(s).Settings.AmbientLight = Vector4.Zero;
            s.CreateObject("sun").AddComponent(new Light { Intensity = 0f }); // night
            GameObject ground = s.CreateObject("ground");
            ground.AddComponent(new MeshFilter { SharedMesh = Primitives.Plane(20, 20, 4) });
            ground.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Color = Vector4.One }));
            s.CreateObject("lamp", new Vector3(0, 1, 0), Quaternion.Identity).AddComponent(new Light { Type = LightType.Point, Range = 4f, Intensity = 1f, Color = Vector4.One });
            GameObject cam = s.CreateObject("cam", new Vector3(0, 10, 0), MathX.Euler(new Vector3(90, 0, 0)));
            cam.AddComponent(new Camera { TargetTexture = rt, ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0, 0, 1, 1) });
        });
        e.Scenes.LoadNow("s");
        e.Frame(0.02f);
        Vector4[] lit = gpu.Window.Scene3D.ReadPixels(rt);
        // The lamp stays in the scene and only the allowance drops to zero, so the second picture
        // isolates that setting.
        e.Graphics.PixelLightCount = 0;
        e.Frame(0.02f);
        Vector4[] unlit = gpu.Window.Scene3D.ReadPixels(rt);
        Assert.True(lit[32 * 64 + 32].X > 0.5f, $"under the lamp {lit[32 * 64 + 32]}");
        Assert.True(lit[2 * 64 + 2].X < 0.02f && lit[2 * 64 + 2].Z < 0.02f, $"ground out of range {lit[2 * 64 + 2]}"); // dark ground, not background
        Assert.True(unlit[32 * 64 + 32].X < 0.02f, $"with no pixel lights {unlit[32 * 64 + 32]}");
    }

    /// <summary>
    /// Draws the same wall twice, changing only the draw distance. The wall is red and the fog
    /// blue, so the two channels tell how much of each reaches the pixel.
    /// </summary>
    [Fact]
    public void Where_the_draw_distance_cuts_the_view_short_the_fog_hides_the_cut()
    {
        using Engine e = NewEngine();
        var rt = new RenderTexture(32, 32, 24);
        e.Scenes.Register("s", s =>
        {
            RenderSettings look = RenderWorld.Of(s).Settings;
            look.FogColor = new Vector4(0, 0, 1, 1);
            look.FogDensity = 0.0005f; // next to no fog at 95 m
            look.AmbientLight = Vector4.One;
            s.CreateObject("sun").AddComponent(new Light { Intensity = 0f });
            AddBox(s, "far wall", new Vector3(0, 0, 95f), new Vector3(60, 60, 1), new Vector4(1, 0, 0, 1));
            // The far plane lies well beyond the wall, so the camera's own clipping plays no part
            // in either picture.
            AddCamera(s, Vector3.Zero, new Vector3(0, 0, 10), rt).FarClip = 1000f;
        });
        e.Scenes.LoadNow("s");
        e.Frame(0.02f);
        Vector4 open = gpu.Window.Scene3D.ReadPixels(rt)[16 * 32 + 16];
        // The limit is still beyond the wall at 95 m, so the wall itself is not cut off and its
        // change of colour must come from the fog.
        e.Graphics.DrawDistance = 100f;
        e.Frame(0.02f);
        Vector4 capped = gpu.Window.Scene3D.ReadPixels(rt)[16 * 32 + 16];
        Assert.True(open.X > 0.6f && open.Z < 0.1f, $"the wall in clear air {open}");
        // At 95 m of a 100 m draw distance the wall has all but gone into the fog (the 3 % of its light left, mixed in
        // linear light, shows as about a sixth of its red on screen).
        Assert.True(capped.Z > 0.9f && capped.X < 0.2f, $"the wall near the draw distance {capped}");
    }
}
