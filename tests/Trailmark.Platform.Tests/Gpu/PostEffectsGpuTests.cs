using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;
using Camera = Trailmark.Platform.Rendering.Camera;
using CameraClear = Trailmark.Platform.Rendering.CameraClear;
using Light = Trailmark.Platform.Rendering.Light;
using Material = Trailmark.Platform.Rendering.Material;
using Shader = Trailmark.Platform.Rendering.Shader;

namespace Trailmark.Platform.Tests.Gpu;

/// <summary>Each post effect changes the screen where it should and nowhere else; with none on the picture is the plain pass.</summary>
[Collection(GpuCollection.Name)]
public sealed class PostEffectsGpuTests(XvfbFixture gpu)
{
    private const int W = XvfbFixture.Width, H = XvfbFixture.Height;

    /// <summary>The screen as RGB bytes, top row first, after one frame with <paramref name="effects"/> chosen.</summary>
    private byte[] Frame(SceneHarness h, PostEffect effects, string name)
    {
        h.Engine.Graphics.PostEffectsChosen = effects;
        string shot = gpu.OutputPath($"post-{name}.png");
        gpu.Window.RequestScreenshot(shot);
        h.Frames(1);
        Image img = Raylib.LoadImage(shot);
        var rgb = new byte[W * H * 3];
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Color c = Raylib.GetImageColor(img, x, y);
                int i = (y * W + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.R, c.G, c.B);
            }
        }
        Raylib.UnloadImage(img);
        return rgb;
    }

    private static float Luma(byte[] rgb, int x, int yFromTop)
    {
        int i = (yFromTop * W + x) * 3;
        return (rgb[i] * 0.2126f + rgb[i + 1] * 0.7152f + rgb[i + 2] * 0.0722f) / 255f;
    }

    private static Vector3 Rgb(byte[] rgb, int x, int yFromTop)
    {
        int i = (yFromTop * W + x) * 3;
        return new Vector3(rgb[i], rgb[i + 1], rgb[i + 2]) / 255f;
    }

    private static void Box(Scene s, Vector3 at, Vector3 size, Vector4 color)
    {
        GameObject go = s.CreateObject("box", at, Quaternion.Identity);
        go.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(size) });
        go.AddComponent(new MeshRenderer(new Material(Shader.Unlit) { Color = color }));
    }

    /// <summary>An orthographic camera looking along +z over a 16 × 9 m window of the plane z = 5, on a background.</summary>
    private static void OrthoCamera(Scene s, Vector4 background)
    {
        RenderWorld.Of(s).Settings.Fog = false;
        GameObject cam = s.CreateObject("cam", Vector3.Zero, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = background, Orthographic = true, OrthographicSize = 4.5f, Aspect = 16f / 9f });
    }

    private static void Sun(Scene s, Vector3 towardSun)
    {
        GameObject sun = s.CreateObject("sun", Vector3.Zero, Quaternion.Identity);
        sun.Transform.LookAt(-towardSun);
        sun.AddComponent(new Light { Color = new Vector4(1f, 0.95f, 0.85f, 1f), Intensity = 1f });
    }

    [Fact]
    public void Bloom_brightens_the_pixels_next_to_a_bright_patch_and_leaves_the_far_ones()
    {
        using var h = gpu.Harness(1f / 60f);
        h.Load(s =>
        {
            OrthoCamera(s, new Vector4(0.1f, 0.1f, 0.1f, 1f));
            Box(s, new Vector3(0, 0, 5), new Vector3(1f, 1f, 0.2f), Vector4.One); // 80 × 80 pixels of white in the middle
        });
        byte[] off = Frame(h, PostEffect.None, "bloom-off");
        byte[] on = Frame(h, PostEffect.Bloom, "bloom-on");

        // 8 and 16 pixels right of the patch's edge (x 680) the glow shows; 400 pixels away nothing has changed.
        Assert.True(Luma(on, 688, 360) > Luma(off, 688, 360) + 0.05f, $"next to the patch: {Luma(off, 688, 360)} → {Luma(on, 688, 360)}");
        Assert.True(Luma(on, 696, 360) > Luma(off, 696, 360) + 0.01f, $"further out: {Luma(off, 696, 360)} → {Luma(on, 696, 360)}");
        Assert.Equal(Rgb(off, 1080, 360), Rgb(on, 1080, 360));
        Assert.Equal(Rgb(off, 100, 100), Rgb(on, 100, 100));
        Assert.Equal(Vector3.One, Rgb(on, 640, 360)); // the patch itself stays white
    }

    /// <summary>A sky with the sun at the top middle, and two dark walls below it with a slit between them.</summary>
    private static void SlitScene(Scene s, bool sunBehind)
    {
        RenderWorld.Of(s).Settings.Fog = false;
        GameObject cam = s.CreateObject("cam", Vector3.Zero, Quaternion.Identity);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.35f, 0.45f, 0.6f, 1f), FieldOfView = 60f, Aspect = 16f / 9f });
        // Up 12° in front (the top middle of a 60° view), or the same behind the camera.
        Vector3 toward = Vector3.Normalize(new Vector3(0, MathF.Sin(12f * MathF.PI / 180f), MathF.Cos(12f * MathF.PI / 180f) * (sunBehind ? -1f : 1f)));
        Sun(s, toward);
        var dark = new Vector4(0.12f, 0.1f, 0.08f, 1f);
        // At 10 m the view is 11.5 m high and 20.5 m wide; the walls reach 1.5 m above the middle and leave 0.6 m between them.
        Box(s, new Vector3(-5.3f, -2.5f, 10f), new Vector3(10f, 8f, 0.2f), dark);
        Box(s, new Vector3(5.3f, -2.5f, 10f), new Vector3(10f, 8f, 0.2f), dark);
    }

    [Fact]
    public void Sun_shafts_brighten_the_sky_through_a_gap_below_the_sun_more_than_the_walls_beside_it()
    {
        using var h = gpu.Harness(1f / 60f);
        h.Load(s => SlitScene(s, sunBehind: false));
        byte[] off = Frame(h, PostEffect.None, "shafts-off");
        byte[] on = Frame(h, PostEffect.SunShafts, "shafts-on");
        Vector3 sun = gpu.Window.Scene3D.PostSun;
        Assert.InRange(sun.X, 0.45f, 0.55f);
        Assert.InRange(sun.Y, 0.66f, 0.71f); // tan 12° / tan 30° above the middle
        Assert.True(sun.Z > 0.99f, $"strength {sun.Z}");

        // In the slit, well below the walls' tops, the rays come through; on the walls at the same height they do not.
        float slit = Luma(on, 640, 600) - Luma(off, 640, 600);
        float wall = Luma(on, 420, 600) - Luma(off, 420, 600);
        Assert.True(slit > 0.04f, $"slit {slit}");
        Assert.True(slit > 1.5f * wall, $"slit {slit}, wall {wall}");
        // The bottom corners, far from the sun and from the gap, keep their colour.
        Assert.True(MathF.Abs(Luma(on, 20, 700) - Luma(off, 20, 700)) < 2f / 255f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]   // the window's off-screen target, resolved into the stage's texture
    [InlineData(4)]   // the window's own samples: the stage draws into a buffer of four
    public void With_the_sun_behind_the_camera_sun_shafts_leave_the_picture_as_the_plain_pass(int samples)
    {
        var q = new QualitySettings(new RaylibQualityBackend(windowHasMultisampling: true, gpu.Window));
        using var h = gpu.Harness(1f / 60f);
        h.Load(s => SlitScene(s, sunBehind: true));
        try
        {
            q.AntiAliasing = samples;
            byte[] plain = Frame(h, PostEffect.None, $"behind-off-{samples}");
            byte[] through = Frame(h, PostEffect.SunShafts, $"behind-on-{samples}");
            Assert.Equal(0f, gpu.Window.Scene3D.PostSun.Z);
            // Off the edges the picture goes through untouched. On them the window's own buffer (four samples)
            // resolves its samples its own way, which a resolve into a texture need not round alike.
            int differing = 0;
            for (int y = 1; y < H - 1; y++)
            {
                for (int x = 1; x < W - 1; x++)
                {
                    if (samples > 0 && !Flat(plain, x, y)) continue;
                    int i = (y * W + x) * 3;
                    if (plain[i] != through[i] || plain[i + 1] != through[i + 1] || plain[i + 2] != through[i + 2]) differing++;
                }
            }
            Assert.Equal(0, differing);
        }
        finally
        {
            q.AntiAliasing = 0;
            gpu.Window.OffscreenSamples = 0;
        }
    }

    /// <summary>The pixel and its eight neighbours have one colour.</summary>
    private static bool Flat(byte[] rgb, int x, int y)
    {
        Vector3 c = Rgb(rgb, x, y);
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
                if (Rgb(rgb, x + dx, y + dy) != c) return false;
        }

        return true;
    }

    [Fact]
    public void Colour_grading_changes_a_grey_ramp_as_its_curve_says()
    {
        using var h = gpu.Harness(1f / 60f);
        h.Load(s =>
        {
            OrthoCamera(s, new Vector4(0, 0, 0, 1));
            for (int i = 0; i < 16; i++) Box(s, new Vector3(-7.5f + i, 0, 5), new Vector3(1f, 4f, 0.2f), new Vector4(new Vector3(i / 15f), 1f));
        });
        byte[] off = Frame(h, PostEffect.None, "grade-off");
        byte[] on = Frame(h, PostEffect.ColorGrading, "grade-on");
        for (int i = 0; i < 16; i++)
        {
            int x = 40 + i * 80;
            Vector3 plain = Rgb(off, x, 360), graded = Rgb(on, x, 360);
            Vector3 expected = ColorGrade.Apply(plain);
            float err = Vector3.Abs(graded - expected) is var d ? MathF.Max(d.X, MathF.Max(d.Y, d.Z)) : 0f;
            Assert.True(err <= 1.5f / 255f, $"step {i}: {plain} graded {graded}, the curve says {expected}");
        }
        // What the curve is for: darker darks with a blue cast, warmer lights.
        Vector3 dark = Rgb(on, 40 + 2 * 80, 360), light = Rgb(on, 40 + 13 * 80, 360);
        Assert.True(dark.Z > dark.X && light.X > light.Z, $"dark {dark}, light {light}");
        Assert.True(Luma(on, 40 + 3 * 80, 360) < Luma(off, 40 + 3 * 80, 360), "a dark step is not darker");
    }

    [Fact]
    public void With_no_effect_on_or_the_feature_switched_off_the_cameras_draw_straight_on_the_screen()
    {
        using var h = gpu.Harness(1f / 60f);
        h.Load(s => SlitScene(s, sunBehind: false));
        SceneRenderer r = gpu.Window.Scene3D;
        byte[] plain = Frame(h, PostEffect.None, "none");
        Assert.Equal(PostEffect.None, r.PostEffectsDrawing);
        try
        {
            r.Features.PostEffects = false;
            byte[] switchedOff = Frame(h, PostEffect.All, "feature-off");
            Assert.Equal(plain, switchedOff);
            h.Engine.Graphics.PostEffectsAllowed = false;
            r.Features.PostEffects = true;
            byte[] lowLevel = Frame(h, PostEffect.All, "not-allowed");
            Assert.Equal(plain, lowLevel);
        }
        finally
        {
            r.Features.PostEffects = true;
        }
    }
}
