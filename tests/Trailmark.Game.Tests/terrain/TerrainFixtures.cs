using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.Tests.terrain;

/// <summary>Small tiles for deformer tests: 16 m square, 4 height samples and 2 alpha texels per metre, 8 m tall.</summary>
internal static class TerrainFixtures
{
    public const int R = 64;
    public const int Texels = 32;
    public static readonly Vector3 Size = new(16f, 8f, 16f);

    public static TerrainData Data(float height = 0.5f)
    {
        var data = new TerrainData(R, Size, Texels, Texels, 4);
        data.FillHeights((_, _) => height);
        return data;
    }

    /// <summary>A tile object at <paramref name="origin"/> carrying a terrain and a deformer of type <typeparamref name="T"/>.</summary>
    public static (GameObject Tile, T Deformer) Tile<T>(Scene scene, Vector3 origin, string tag = "deformable_terrain", float height = 0.5f)
        where T : TerrainDeformerBase, new()
    {
        GameObject go = scene.CreateObject("tile", origin, Quaternion.Identity);
        go.Tag = tag;
        go.LayerName = "Ground";
        go.AddComponent(new Terrain(Data(height)));
        return (go, go.AddComponent(new T()));
    }

    /// <summary>How many height samples of the tile differ from <paramref name="baseline"/>.</summary>
    public static int Changed(TerrainData data, float baseline)
    {
        int n = 0;
        foreach (float h in data.Heights) if (h != baseline) n++;
        return n;
    }

    /// <summary>How many alpha texels carry full weight in <paramref name="layer"/>.</summary>
    public static int Painted(TerrainData data, int layer)
    {
        int n = 0, l = data.AlphamapLayers;
        ReadOnlySpan<float> a = data.Alphamap;
        for (int i = layer; i < a.Length; i += l) if (a[i] == 1f) n++;
        return n;
    }
}
