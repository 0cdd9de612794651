using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Platform.Tests.Gpu;

/// <summary>The light in a real context: the programs against their C# mirror, the darkened ruts, the fog against the sky.</summary>
[Collection(GpuCollection.Name)]
public sealed class LightGpuTests(XvfbFixture gpu) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tm-gpu-light-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { /* best effort */ }
    }

    private static Vector4 At(Vector4[] px, int w, int h, int x, int yFromTop) => px[(h - 1 - yFromTop) * w + x];

    private static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    [Fact]
    public void Every_program_that_includes_the_light_compiles_and_a_grey_patch_reads_back_as_the_colour_maths_says()
    {
        string[] names = [Shader.LitName, Shader.VehicleName, Shader.VehicleGlassName, Shader.TerrainName, Shader.TerrainVertexLitName, Shader.ParticlesName, Shader.SkyName];
        Assert.All(names, n => Assert.NotNull(gpu.Window.Scene3D.CompiledProgram(Shader.Find(n)!)));
        Assert.All(new[] { Shader.TerrainVariant(true, false), Shader.TerrainVariant(false, false) }, v => Assert.NotNull(gpu.Window.Scene3D.CompiledProgram(v)));
        // Each with the shadow map read and the vehicles without their mud too: the light, the shadow and the mud meet in them.
        var variants = names.Select(n => Shader.Find(n)!).Concat(new[] { Shader.TerrainVariant(true, false), Shader.TerrainVariant(false, false) })
            .SelectMany(sh => new[] { sh, sh.WithoutMud }).Where(sh => sh != null).Select(sh => sh!.ShadowVariant).OfType<Shader>().ToList();
        Assert.NotEmpty(variants);
        Assert.Contains(variants, v => v.Name.Contains("no mud", StringComparison.Ordinal));
        Assert.All(variants, v => Assert.NotNull(gpu.Window.Scene3D.CompiledProgram(v)));

        using Engine e = gpu.NewEngine(_dir);
        var rt = new RenderTexture(64, 64, 24);
        foreach (float grey in new[] { 0.25f, 0.5f, 0.8f })
        {
            e.Scenes.Register("s", s =>
            {
                RenderSettings look = RenderWorld.Of(s).Settings;
                look.Fog = false;
                look.AmbientLight = new Vector4(0.3f, 0.3f, 0.3f, 1f);
                s.CreateObject("sun", Vector3.Zero, MathX.Euler(90f, 0f, 0f)).AddComponent(new Light { Color = Vector4.One, Intensity = 0.8f });
                GameObject patch = s.CreateObject("patch", Vector3.Zero, Quaternion.Identity);
                patch.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(new Vector3(4f, 0.1f, 4f)) });
                var mat = new Material(Shader.Lit) { Color = new Vector4(grey, grey, grey, 1f) };
                mat.SetFloat("_Glossiness", 0f);
                patch.AddComponent(new MeshRenderer(mat));
                GameObject cam = s.CreateObject("cam", new Vector3(0f, 3f, 0f), MathX.Euler(90f, 0f, 0f));
                cam.AddComponent(new Camera { TargetTexture = rt, ClearFlags = CameraClear.SolidColor, FieldOfView = 40f });
            });
            e.Scenes.LoadNow("s");
            e.Frame(0.02f);
            Vector4 got = gpu.Window.Scene3D.ReadPixels(rt)[32 * 64 + 32];
            // No sky: the sky light is the ambient light as set on a face turned up; the sun straight down at 0.8.
            float lit = ColorMath.ToLinear(grey) * (ColorMath.ToLinear(0.3f) + 0.8f);
            Vector3 expected = ColorMath.ToDisplay(new Vector3(lit), RenderSettings.DefaultExposure);
            Assert.True(MathF.Abs(got.X - expected.X) < 2.5f / 255f && MathF.Abs(got.Y - expected.Y) < 2.5f / 255f,
                $"grey {grey}: read {got}, the colour maths gives {expected.X}");
        }
    }

    [Fact]
    public void Ground_pressed_deeper_below_its_first_surface_reads_darker()
    {
        const int r = 129;
        var size = new Vector3(20f, 4f, 20f);
        var data = new TerrainData(r, size, 64, 64, 4);
        data.SetLayers(new TerrainLayer("dirt", 3f), new TerrainLayer("grass", 3f), new TerrainLayer("mud", 2f), new TerrainLayer("rock", 4f));
        data.FillHeights((_, _) => 0.5f);
        data.FillAlphamaps((_, _, w) => w[0] = 1f);
        TerrainData undug = data.Clone();
        // Two straight grooves along z with flat floors (so their floors face up like the ground around), 2 cm and 10 cm deep.
        float spacing = size.X / r;
        foreach ((float x, float depth) in new[] { (7f, 0.02f), (13f, 0.10f) })
        {
            int cx = (int)(x / spacing), z0 = (int)(4f / spacing), len = (int)(12f / spacing);
            float[,] h = data.GetHeights(cx - 3, z0, 7, len);
            for (int i = 0; i < len; i++)
                for (int j = 0; j < 7; j++) h[i, j] -= depth / size.Y;
            data.SetHeights(cx - 3, z0, h);
        }

        using Engine e = gpu.NewEngine(_dir);
        var rt = new RenderTexture(200, 200, 24);
        foreach (bool withUndug in new[] { true, false })
        {
            e.Scenes.Register("s", s =>
            {
                RenderWorld.Of(s).Settings.Fog = false;
                s.CreateObject("sun", Vector3.Zero, MathX.Euler(90f, 0f, 0f)).AddComponent(new Light());
                s.CreateObject("tile", Vector3.Zero, Quaternion.Identity).AddComponent(new TerrainTile(data) { Undug = withUndug ? undug : null });
                GameObject cam = s.CreateObject("cam", new Vector3(10f, 2f + 11f, 10f), MathX.Euler(90f, 0f, 0f));
                cam.AddComponent(new Camera { TargetTexture = rt, ClearFlags = CameraClear.SolidColor, FieldOfView = 60f });
            });
            e.Scenes.LoadNow("s");
            e.Frame(0.02f);
            gpu.Save(rt, withUndug ? "ruts-darkened.png" : "ruts-undarkened.png");
            Vector4[] px = gpu.Window.Scene3D.ReadPixels(rt);
            // 11 m below the eye, 60° across: 200 pixels over 12.7 m. World x to the right, z up the picture.
            float Mean(float x)
            {
                float half = 11f * MathF.Tan(30f * MathF.PI / 180f);
                int px0 = (int)((x - 10f) / half * 100f + 100f);
                float sum = 0f;
                int n = 0;
                for (int y = 60; y < 140; y++)
                    for (int dx = -1; dx <= 1; dx++) { sum += ColorMath.Luminance(Rgb(At(px, 200, 200, px0 + dx, y))); n++; }
                return sum / n;
            }
            float ground = Mean(10f), shallow = Mean(7f), deep = Mean(13f);
            if (withUndug)
            {
                Assert.True(shallow < ground * 0.98f, $"a 2 cm rut {shallow} against the ground's {ground}");
                Assert.True(deep < shallow * 0.9f, $"a 10 cm rut {deep} against a 2 cm one's {shallow}");
            }
            else
            {
                // Nothing to compare with: flat floors read as the ground does.
                Assert.InRange(deep / ground, 0.97f, 1.03f);
            }
        }
    }

    [Fact]
    public void Far_ground_fades_into_the_sky_at_the_horizon_toward_and_away_from_the_sun()
    {
        using Engine e = gpu.NewEngine(_dir);
        // A narrow view, so that the rows next to the horizon are close to it: the sky's gradient climbs fast above it.
        const int w = 64, h = 240;
        var rt = new RenderTexture(w, h, 24);
        Vector3 sunSide = default, awaySide = default;
        foreach (float heading in new[] { 180f, 0f })
        {
            e.Scenes.Register("s", s =>
            {
                RenderSettings look = RenderWorld.Of(s).Settings;
                look.FogDensity = 0.02f;
                var sky = new Material(Shader.Sky);
                sky.SetColor("_SkyTint", new Vector4(0.3f, 0.5f, 0.85f, 1f));
                sky.SetColor("_HorizonColor", new Vector4(0.76f, 0.82f, 0.88f, 1f));
                sky.SetColor("_GroundColor", new Vector4(0.36f, 0.34f, 0.3f, 1f));
                look.Skybox = sky;
                // Light travelling toward +z, 30° up: the sun stands at -z.
                s.CreateObject("sun", Vector3.Zero, MathX.Euler(30f, 0f, 0f)).AddComponent(new Light { Intensity = 1.1f });
                // A dark green plain out to 3 km: what shows of it at the horizon is all fog.
                GameObject plain = s.CreateObject("plain", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
                plain.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(new Vector3(6000f, 1f, 6000f)) });
                plain.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Color = new Vector4(0.1f, 0.3f, 0.1f, 1f) }));
                GameObject cam = s.CreateObject("cam", new Vector3(0f, 2f, 0f), MathX.Euler(0f, heading, 0f));
                cam.AddComponent(new Camera { TargetTexture = rt, ClearFlags = CameraClear.Skybox, FieldOfView = 10f, FarClip = 5000f });
            });
            e.Scenes.LoadNow("s");
            e.Frame(0.02f);
            gpu.Save(rt, $"horizon-{heading:0}.png");
            Vector4[] px = gpu.Window.Scene3D.ReadPixels(rt);
            // The horizon lies between the picture's two middle rows. Ten rows below it the plain is 300 m off (all fog);
            // the row above it is sky within 0.02° of the horizon.
            Vector3 ground = Rgb(At(px, w, h, w / 2, h / 2 + 10)), skyAbove = Rgb(At(px, w, h, w / 2, h / 2 - 1));
            Vector3 near = Rgb(At(px, w, h, w / 2, h - 3));
            SkyLight described = SkyLight.Describe(RenderWorld.Of(e.Scenes.Active!).Settings.Skybox, RenderWorld.Of(e.Scenes.Active!).Sun, RenderWorld.Of(e.Scenes.Active!).Settings);
            Vector3 expected = ColorMath.ToDisplay(described.HorizonToward(new Vector3(MathF.Sin(heading * MathF.PI / 180f), 0f, MathF.Cos(heading * MathF.PI / 180f))), described.Exposure);
            Assert.True(Vector3.Distance(ground, expected) < 4f / 255f, $"heading {heading}: far ground {ground}, the sky's horizon there {expected}");
            Assert.True(Vector3.Distance(ground, skyAbove) < 6f / 255f, $"heading {heading}: far ground {ground}, sky {skyAbove}");
            Assert.True(Vector3.Distance(near, skyAbove) > 0.15f, $"heading {heading}: the near ground {near} is not fogged");
            if (heading == 180f) sunSide = ground;
            else awaySide = ground;
        }
        // Toward the sun the horizon (and so the fog) is warmer and brighter than away from it.
        Assert.True(sunSide.X - sunSide.Z > awaySide.X - awaySide.Z + 0.01f, $"toward the sun {sunSide}, away {awaySide}");
        Assert.True(ColorMath.Luminance(sunSide) > ColorMath.Luminance(awaySide));
    }
}
