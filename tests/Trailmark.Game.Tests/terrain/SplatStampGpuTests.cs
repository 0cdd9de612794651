using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Game.Tests.terrain;

[Collection(GpuCollection.Name)]
public sealed class SplatStampGpuTests(XvfbFixture gpu)
{
    /// <summary>A stamp as the brush would make it over the whole map: all of it copied, all of it drawn back.</summary>
    private static void WholeMapStamp(Graphics g, RenderTexture map, Material brush, Vector2 uv, float strength, float size)
    {
        brush.SetVector("_Coordinate", new Vector4(uv.X, uv.Y, 0f, 0f));
        brush.SetFloat("_Strength", strength);
        brush.SetFloat("_Size", size);
        RenderTexture temp = g.GetTemporary(map.Width, map.Height, 0, RenderTextureFormat.ARGBFloat);
        g.CopyTexture(map, temp);
        g.Blit(temp, map, brush);
        g.ReleaseTemporary(temp);
    }

    [Fact]
    public void Stamps_into_the_brushs_square_leave_the_map_as_whole_map_stamps_do()
    {
        using SceneHarness h = gpu.Harness();
        h.Frames(1);
        Graphics g = h.Engine.Graphics;
        var brush = new Material(TrackGround.Brush);
        RenderTexture square = SplatStamp.NewMap(), whole = SplatStamp.NewMap();
        (Vector2 Uv, float Strength, float Size)[] stamps =
        {
            (new Vector2(0.31f, 0.62f), 0.35f, 0.01f),
            (new Vector2(0.312f, 0.618f), 0.35f, 0.01f),   // overlapping the first: reads what it left
            (new Vector2(0.5f, 0.5f), 0.9f, 0.0004f),      // smaller than a texel
            (new Vector2(0.7f, 0.2f), 0.5f, 0f),           // no radius at all
            (new Vector2(0.002f, 0.999f), 0.6f, 0.03f),    // over two edges of the map
            (new Vector2(1.01f, 0.4f), 0.6f, 0.02f),       // its centre off the map, its disc partly on it
            (new Vector2(-0.5f, 0.4f), 0.6f, 0.02f),       // wholly off the map
            (new Vector2(0.6f, 0.55f), 0.7f, 0.2f),        // a wide one over the others
            (new Vector2(0.6f, 0.55f), 0.7f, 0.2f),        // and again, up to the cap of 1
        };
        foreach ((Vector2 uv, float strength, float size) in stamps)
        {
            SplatStamp.Stamp(g, square, brush, uv, strength, size);
            WholeMapStamp(g, whole, brush, uv, strength, size);
        }

        Vector4[] a = gpu.Window.Scene3D.ReadPixels(square), b = gpu.Window.Scene3D.ReadPixels(whole);
        Assert.Contains(a, p => p.X > 0f);
        int differing = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) differing++;
        Assert.Equal(0, differing);
        square.Release();
        whole.Release();
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
