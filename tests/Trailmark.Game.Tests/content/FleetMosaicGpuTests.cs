using System.Numerics;
using Raylib_cs;
using Trailmark.Game.content;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.content;

/// <summary>The twenty vehicles drawn one by one and laid out side by side, so they can be told apart at a glance.</summary>
[Collection(GpuCollection.Name)]
public sealed class FleetMosaicGpuTests(XvfbFixture gpu, ITestOutputHelper output)
{
    private const int TileW = 320, TileH = 200, Columns = 5;

    [Fact]
    public void Each_vehicle_draws_its_own_outline_and_the_mosaic_shows_all_twenty()
    {
        var tiles = new Vector4[VehicleCatalogue.Count][];
        var coverage = new int[VehicleCatalogue.Count];
        for (int id = 0; id < VehicleCatalogue.Count; id++)
        {
            using SceneHarness h = gpu.Harness();
            var rt = new RenderTexture(TileW, TileH, 24);
            VehicleDesign d = VehicleDesigns.All[id];
            h.Load(s =>
            {
                RenderWorld.Of(s).Settings.Fog = false;
                RenderWorld.Of(s).Settings.AmbientLight = new Vector4(0.45f, 0.45f, 0.5f, 1f);
                s.CreateObject("sun", Vector3.Zero, MathX.Euler(50f, -30f, 0f)).AddComponent(new Light { Intensity = 1.1f });
                GameObject ground = s.CreateObject("ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
                ground.LayerName = "Ground";
                ground.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });
                s.Instantiate(VehicleCatalogue.Template(id, _ => null), new Vector3(0f, VehicleCatalogue.RideHeight(id), 0f), Quaternion.Identity);
                // A three-quarter view from the front left, as far back as the vehicle is long.
                float reach = MathF.Max(d.Length, 4f) * 1.05f;
                GameObject cam = s.CreateObject("mosaic camera", new Vector3(-reach * 0.8f, reach * 0.45f + 0.6f, reach * 0.75f), Quaternion.Identity);
                cam.Transform.LookAt(new Vector3(0f, d.RoofHeight * 0.45f + 0.4f, 0f));
                // Cleared to a plain sky blue: whatever is not that colour is the vehicle (or its shadow on nothing).
                cam.AddComponent(new Camera { TargetTexture = rt, ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.62f, 0.74f, 0.86f, 1f), FieldOfView = 50f, FarClip = 200f });
            }, "fleet mosaic");
            h.Seconds(1.5f); // settled on its springs, the wheel models on their colliders
            Vector4[] px = gpu.Window.Scene3D.ReadPixels(rt);
            tiles[id] = px;
            coverage[id] = px.Count(c => MathF.Abs(c.X - 0.62f) + MathF.Abs(c.Y - 0.74f) + MathF.Abs(c.Z - 0.86f) > 0.06f);
            Assert.Equal(0, h.Engine.FailureCount);
        }
        for (int id = 0; id < VehicleCatalogue.Count; id++)
            output.WriteLine($"{id,2} {VehicleCatalogue.Entry(id).Name,-12} covers {coverage[id] * 100f / (TileW * TileH):F0}% of its tile");
        // Every vehicle is drawn and fills a fair part of its tile.
        Assert.All(coverage, c => Assert.InRange(c, TileW * TileH / 20, TileW * TileH * 9 / 10));
        // No two tiles are the same picture.
        for (int a = 0; a < tiles.Length; a++)
        {
            for (int b = a + 1; b < tiles.Length; b++)
            {
                int differ = 0;
                for (int i = 0; i < tiles[a].Length; i++)
                    if (Vector4.Distance(tiles[a][i], tiles[b][i]) > 0.1f) differ++;
                Assert.True(differ > TileW * TileH / 50, $"vehicles {a} and {b} look almost the same ({differ} pixels differ)");
            }
        }

        int rows = (VehicleCatalogue.Count + Columns - 1) / Columns;
        Image img = Raylib.GenImageColor(TileW * Columns, TileH * rows, Color.Black);
        for (int id = 0; id < tiles.Length; id++)
        {
            int ox = id % Columns * TileW, oy = id / Columns * TileH;
            for (int y = 0; y < TileH; y++)
            {
                for (int x = 0; x < TileW; x++)
                    Raylib.ImageDrawPixel(ref img, ox + x, oy + y, RaylibWindow.ToColor(tiles[id][(TileH - 1 - y) * TileW + x] with { W = 1f }));
            }

            VehicleEntry e = VehicleCatalogue.Entry(id);
            Raylib.ImageDrawText(ref img, $"{id} {e.Name}  {e.Horsepower} hp  {e.Price} $", ox + 6, oy + 6, 10, Color.Black);
        }
        string path = gpu.OutputPath("fleet-mosaic.png");
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        output.WriteLine(path);
    }
}
