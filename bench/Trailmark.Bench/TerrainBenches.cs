using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Terrain;

namespace Trailmark.Bench;

/// <summary>A driving-size tile (170 m, R = 1025, 512² alpha texels × 4 layers) with its deformer, in a headless scene.</summary>
internal sealed class BenchTile : IDisposable
{
    public readonly SceneHarness Harness = new();
    public readonly GameObject Tile;
    public readonly TerrainDeformer Deformer;
    public TerrainData Data => Tile.GetComponent<Terrain>()!.terrainData!;

    public BenchTile()
    {
        var spec = new TerrainTileSpec { Seed = 3, RandomRockSpots = 0 };
        TerrainData data = TerrainTiles.Generate(spec);
        GameObject tile = null!;
        Harness.Load(s => tile = TerrainTiles.CreateTile(s, "tile", data, 1));
        Harness.Frames(1);
        Tile = tile;
        Deformer = tile.GetComponent<TerrainDeformer>()!;
    }

    public void Dispose() => Harness.Dispose();
}

/// <summary>One crater against reading and writing the whole height field, side by side.</summary>
public sealed class CraterVsFieldBench : IBench
{
    public string Name => "crater-vs-field";
    public string Description => "one DestroyTerrain (c = 0.35 m, R = 1025) against a whole-field read and write";

    public string Run(string[] args)
    {
        using var tile = new BenchTile();
        TerrainData data = tile.Data;
        int r = data.HeightmapResolution;
        var rng = new Random(1);
        var points = Enumerable.Range(0, 4096).Select(_ => new Vector3(10f + 150f * rng.NextSingle(), 0f, 10f + 150f * rng.NextSingle())).ToArray();

        double crater = Measure.NsPerOp(n =>
        {
            for (long i = 0; i < n; i++) tile.Deformer.DestroyTerrain(points[i & 4095], 0.35f, 0.001f, false);
            data.TakeDirtyHeights();
            return n;
        }, 200_000);
        double painted = Measure.NsPerOp(n =>
        {
            for (long i = 0; i < n; i++) tile.Deformer.DestroyTerrain(points[i & 4095], 0.35f, 0.001f, true);
            data.TakeDirtyHeights();
            data.TakeDirtyAlpha();
            return n;
        }, 100_000);
        double field = Measure.NsPerOp(n =>
        {
            for (long i = 0; i < n; i++) data.SetHeightsDelayLOD(0, 0, data.GetHeights(0, 0, r, r));
            data.TakeDirtyHeights();
            return n;
        }, 20, rounds: 5);

        Console.WriteLine($"tile R = {r}, {data.Size.X} m, {r / data.Size.X:F2} samples/m");
        Console.WriteLine($"crater (heights)          {crater,12:F0} ns");
        Console.WriteLine($"crater (heights + paint)  {painted,12:F0} ns");
        Console.WriteLine($"whole field read + write  {field,12:F0} ns");
        return $"{field / crater:F0}x (crater {crater / 1000:F2} us, painted {painted / 1000:F2} us, whole field {field / 1e6:F2} ms)";
    }
}
