using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Platform.Tests.Gpu;

[Collection(GpuCollection.Name)]
public sealed class ShadowGpuTests(XvfbFixture gpu) : IDisposable
{
    private const int Px = 256;
    private readonly string _dir = Directory.CreateTempSubdirectory("tm-gpu-shadow-").FullName;

    public void Dispose()
    {
        gpu.Window.Scene3D.Features.Shadows = true;
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    /// <summary>
    /// A 2 m box standing on flat ground at (20, 4, 20), the sun low from +x (45° up), a camera straight down over it
    /// (+x to the right of the picture, +z up). The ground is a terrain tile or a lit slab.
    /// </summary>
    private (Engine e, RenderTexture rt) Setup(bool terrainGround)
    {
        Engine e = gpu.NewEngine(_dir);
        var rt = new RenderTexture(Px, Px, 24);
        e.Scenes.Register("s", s =>
        {
            RenderWorld.Of(s).Settings.Fog = false;
            RenderWorld.Of(s).Settings.AmbientLight = new Vector4(0.3f, 0.3f, 0.3f, 1f);
            GameObject sun = s.CreateObject("sun", new Vector3(30f, 14f, 20f), Quaternion.Identity);
            sun.Transform.LookAt(new Vector3(20f, 4f, 20f));
            sun.AddComponent(new Light { Color = Vector4.One, Intensity = 1f });
            if (terrainGround)
            {
                var data = new TerrainData(129, new Vector3(40f, 8f, 40f), 64, 64, 1);
                data.SetLayers(new TerrainLayer("grass", 3f));
                data.FillHeights((_, _) => 0.5f);
                s.CreateObject("tile", Vector3.Zero, Quaternion.Identity).AddComponent(new TerrainTile(data));
            }
            else
            {
                GameObject slab = s.CreateObject("slab", new Vector3(20f, 3.5f, 20f), Quaternion.Identity);
                slab.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(new Vector3(40f, 1f, 40f)) });
                slab.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Color = new Vector4(0.6f, 0.7f, 0.5f, 1f) }));
                slab.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
            }
            GameObject box = s.CreateObject("box", new Vector3(20f, 5f, 20f), Quaternion.Identity);
            box.AddComponent(new ShadowBlob { Width = 3.4f, Length = 3.4f });
            box.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(new Vector3(2f, 2f, 2f)) });
            box.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Color = new Vector4(0.8f, 0.2f, 0.2f, 1f) }));
            GameObject cam = s.CreateObject("cam", new Vector3(20f, 24f, 20f), MathX.Euler(new Vector3(90, 0, 0)));
            cam.AddComponent(new Camera { TargetTexture = rt, FieldOfView = 40f, ClearFlags = CameraClear.SolidColor });
        });
        e.Scenes.LoadNow("s");
        return (e, rt);
    }

    /// <summary>Brightness of the ground at world (x, z): the mean of a 3 × 3 patch of pixels.</summary>
    private static float Ground(Vector4[] px, float x, float z)
    {
        float half = 20f * MathF.Tan(20f * MathF.PI / 180f); // the camera stands 20 m above the ground
        int cx = (int)((x - 20f) / half * (Px / 2f) + Px / 2f), cy = (int)((z - 20f) / half * (Px / 2f) + Px / 2f); // cy: rows from the bottom
        float sum = 0f;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                Vector4 c = px[(cy + dy) * Px + cx + dx];
                sum += c.X + c.Y + c.Z;
            }
        }
        return sum / 9f;
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]   // the soft filter (the highest level's): its own programs
    [InlineData(false, true)]
    public void A_box_on_flat_ground_casts_its_shadow_away_from_the_sun_and_none_without_shadows(bool terrainGround, bool soft)
    {
        (Engine e, RenderTexture rt) = Setup(terrainGround);
        using Engine _ = e;
        e.Graphics.SoftShadows = soft;
        SceneRenderer r = gpu.Window.Scene3D;
        e.Frame(0.02f);
        Vector4[] px = r.ReadPixels(rt);
        gpu.Save(rt, $"shadow-box-{(terrainGround ? "terrain" : "lit")}{(soft ? "-soft" : "")}.png");
        Assert.Equal(2048, r.Stats.ShadowMapSize);
        Assert.True(r.Stats.ShadowCasters >= 1, "the box is not among the casters");

        // The box covers x 19 … 21; with the sun 45° up from +x its shadow covers x 17 … 19 on the ground.
        float shade = Ground(px, 18f, 20f), sunSide = Ground(px, 22f, 20f), open = Ground(px, 25.5f, 24f), beyond = Ground(px, 15.5f, 20f);
        string seen = $"shadow side {shade:0.000}, sun side {sunSide:0.000}, open ground {open:0.000}, past the shadow {beyond:0.000}";
        Assert.True(shade < 0.6f * open, $"no shadow away from the sun: {seen}");
        Assert.True(MathF.Abs(sunSide - open) < 0.08f * open, $"the sun side is shaded: {seen}");
        Assert.True(MathF.Abs(beyond - open) < 0.08f * open, $"the shadow reaches too far: {seen}");

        r.Features.Shadows = false;
        e.Frame(0.02f);
        Vector4[] off = r.ReadPixels(rt);
        Assert.Equal(0, r.Stats.ShadowMapSize);
        Assert.Null(r.ShadowFrame);
        Assert.True(MathF.Abs(Ground(off, 18f, 20f) - Ground(off, 25.5f, 24f)) < 0.08f * Ground(off, 25.5f, 24f), "with shadows off the ground is still shaded");
    }

    [Fact]
    public void Without_a_shadow_map_a_blob_darkens_the_ground_beside_the_box_away_from_the_sun_unless_shadows_are_off()
    {
        using Engine e = Setup(terrainGround: false).e;
        SceneRenderer r = gpu.Window.Scene3D;
        RenderTexture rt = e.Scenes.Active!.FindObjectOfType<Camera>()!.TargetTexture!;
        e.Quality.SetQualityLevel(0, applyExpensiveChanges: false);
        e.Frame(0.02f);
        Vector4[] px = r.ReadPixels(rt);
        gpu.Save(rt, "shadow-blob.png");
        Assert.Equal(0, r.Stats.ShadowMapSize);
        float open = Ground(px, 25.5f, 24f);
        // The blob, 3.4 m across, lies 0.7 m off the 2 m box away from the sun (a 0.7 m high bulk's shadow at 45°):
        // it shows beside the box on the side away from the sun, and not on the sun's side.
        float away = Ground(px, 18.5f, 20f), toward = Ground(px, 21.5f, 20f);
        Assert.True(away < 0.85f * open && toward > 0.95f * open, $"blob away from the sun {away:0.000}, toward it {toward:0.000}, open ground {open:0.000}");

        r.Features.Shadows = false;
        e.Frame(0.02f);
        Vector4[] off = r.ReadPixels(rt);
        Assert.True(Ground(off, 18.5f, 20f) > 0.95f * Ground(off, 25.5f, 24f), "the blob is drawn with shadows off");
    }

    [Fact]
    public void The_map_size_follows_the_quality_level_and_the_lowest_level_draws_none()
    {
        using Engine e = Setup(terrainGround: false).e;
        SceneRenderer r = gpu.Window.Scene3D;
        foreach ((int level, int size) in new[] { (3, 4096), (0, 0), (1, 1024), (2, 2048) })
        {
            e.Quality.SetQualityLevel(level, applyExpensiveChanges: false);
            e.Frame(0.02f);
            Assert.Equal(size, r.Stats.ShadowMapSize);
            Assert.Equal(size == 0, r.ShadowFrame == null);
            if (r.ShadowFrame is { } f) Assert.Equal(e.Quality.Level.ShadowDistance, f.Distance);
            Assert.Equal(level == 3, e.Graphics.SoftShadows); // the soft filter only at the highest level
        }
    }
}
