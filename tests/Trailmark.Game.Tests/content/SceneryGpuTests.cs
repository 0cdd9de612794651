using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.content;

/// <summary>
/// The scenery in the window as the player sees it from the chase camera, at the low and the high quality level, and
/// the renderer's switch that takes it all away. The pictures (NAME-LEVEL.png, with and without the scenery) are
/// left in gpu-output for a person to look at.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class SceneryGpuTests(XvfbFixture gpu, Level1Scene.Ground ground, ITestOutputHelper output) : IClassFixture<Level1Scene.Ground>
{
    private const float Dt = 1f / 60f;

    /// <summary>Triangles of the scenery meshes the main camera has in view (what the switch must take away).</summary>
    private static long SceneryInView(Scene s)
    {
        Camera cam = Camera.Main(s)!;
        Span<Vector4> planes = stackalloc Vector4[6];
        // The renderer's far plane: the camera's, or the quality level's draw distance where that is shorter.
        float far = cam.FarClip;
        cam.FarClip = MathF.Min(far, s.Engine.Graphics.DrawDistance);
        try { cam.FrustumPlanes(planes); }
        finally { cam.FarClip = far; }
        long tris = 0;
        foreach (MeshRenderer r in s.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.GameObject.Layer != Layers.Scenery || r.Filter?.SharedMesh is not { } m || m.VertexCount == 0) continue;
            if (Camera.Visible(planes, m.Bounds.Transformed(r.Transform.LocalToWorld))) tris += m.TriangleIndexCount / 3;
        }
        return tris;
    }

    private static int Enabled(Scene s) => s.FindObjectsOfType<MeshRenderer>().Count(r => r.IsActiveAndEnabled && r.GameObject.Layer == Layers.Scenery);

    /// <summary>At each level: the frame with the scenery and without, their triangles, and the two pictures.</summary>
    private List<(int Level, long On, long Off, long Expected, int Tufts, double Difference)> Compare(SceneHarness h, string name)
    {
        RenderFeatures f = gpu.Window.Scene3D.Features;
        RenderStats stats = gpu.Window.Scene3D.Stats;
        GrassTufts grass = h.Scene.FindObjectOfType<GrassTufts>()!;
        var results = new List<(int, long, long, long, int, double)>();
        try
        {
            foreach (int level in new[] { 0, 2 })
            {
                h.Engine.Quality.SetQualityLevel(level);
                f.Scenery = true;
                h.Frames(8);
                long expected = SceneryInView(h.Scene);
                int tufts = grass.TuftsShown;
                gpu.Window.RequestScreenshot(gpu.OutputPath($"{name}-{h.Engine.Quality.Level.Name}.png"));
                h.Engine.Frame(0f);
                long on = stats.Triangles;
                Vector4[] with = Picture(h);
                f.Scenery = false;
                gpu.Window.RequestScreenshot(gpu.OutputPath($"{name}-{h.Engine.Quality.Level.Name}-none.png"));
                h.Engine.Frame(0f);
                long off = stats.Triangles;
                Assert.Equal(0, Enabled(h.Scene));
                Assert.Equal(0, grass.CellCount);
                results.Add((level, on, off, expected, tufts, Difference(with, Picture(h))));
                output.WriteLine($"{name} level {level}: {on} triangles with the scenery, {off} without ({expected} in view), {tufts} tufts");
            }
        }
        finally
        {
            f.Scenery = true;
            h.Engine.Quality.SetQualityLevel(2);
        }
        return results;
    }

    /// <summary>The main camera's picture drawn into a texture (its own target put back after).</summary>
    private Vector4[] Picture(SceneHarness h)
    {
        Camera cam = Camera.Main(h.Scene)!;
        var rt = new RenderTexture(640, 360, 24);
        RenderTexture? own = cam.TargetTexture;
        cam.TargetTexture = rt;
        try
        {
            h.Engine.Frame(0f);
            return gpu.Window.Scene3D.ReadPixels(rt);
        }
        finally
        {
            cam.TargetTexture = own;
        }
    }

    /// <summary>The share of the pixels that the scenery changes by more than 1 % in a channel (the fog of a short draw
    /// distance makes the far trees faint, but they still cover their part of the picture).</summary>
    private static double Difference(Vector4[] a, Vector4[] b)
    {
        int changed = 0;
        for (int i = 0; i < a.Length; i++)
        {
            Vector4 d = Vector4.Abs(a[i] - b[i]);
            if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) > 0.01f) changed++;
        }
        return changed / (double)a.Length;
    }

    private static void AssertShows(List<(int Level, long On, long Off, long Expected, int Tufts, double Difference)> r, bool grass)
    {
        foreach (var x in r)
        {
            // What the switch takes away is the scenery in view and nothing else (the renderer's far plane is the
            // draw distance's, so a mesh or two at the far edge of the view may count one way and not the other).
            Assert.InRange(x.On - x.Off, x.Expected * 0.97, x.Expected * 1.03);
            Assert.True(x.Expected > 0, $"level {x.Level}: no scenery in view");
            Assert.True(x.Difference > 0.015, $"level {x.Level}: the scenery hardly shows ({x.Difference:P1} of the pixels change)");
        }
        // Less at the low level: fewer triangles, fewer tufts.
        Assert.True(r[0].Expected < r[1].Expected, $"low {r[0].Expected} triangles, high {r[1].Expected}");
        if (grass)
        {
            Assert.True(r[1].Tufts > 0, "no grass by the vehicle");
            Assert.True(r[0].Tufts < r[1].Tufts, $"low {r[0].Tufts} tufts, high {r[1].Tufts}");
        }
    }

    [Fact]
    public void The_test_drive_from_the_chase_camera_shows_bushes_grass_and_the_tree_line_and_the_switch_takes_them_all_away()
    {
        using SceneHarness h = gpu.Harness(Dt);
        h.LoadTestDrive(TestDriveScene.DefaultResolution);
        h.Seconds(1.5f);   // on its springs, the chase camera behind it
        AssertShows(Compare(h, "scenery-test_drive"), grass: true);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Theory]
    [InlineData(0)]   // the old road
    [InlineData(3)]   // the forest
    [InlineData(7)]   // the deep bog
    public void A_free_ride_map_of_level_1_from_the_chase_camera_shows_its_woods(int map)
    {
        using SceneHarness h = gpu.Harness(Dt);
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, ground);
        if (h.Engine.Ads is DesktopAds ads) ads.Options = ads.Options with { InterstitialsEnabled = false };
        h.Engine.Prefs.SetInt(Keys.freeRide, 1);
        h.Engine.Prefs.SetInt(Keys.freeRideID, map);
        h.Engine.Prefs.SetInt(Keys.FreeRideTutorial, 9);   // no tutorial box over the view
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Seconds(1.5f);
        AssertShows(Compare(h, $"scenery-level_1-map{map}"), grass: map != 7);
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
