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
    /// <summary>
    /// Looked up through the component on each call, so the benches fetch it once before their
    /// timed loops.
    /// </summary>
    public TerrainData Data => Tile.GetComponent<Terrain>()!.terrainData!;

    /// <summary>
    /// The seed is fixed, so each run asks for the same tile. The local is assigned inside the Load
    /// callback, so this relies on Load running it before returning. One frame passes before the
    /// deformer is fetched.
    /// </summary>
    public BenchTile()
    {
        var plan = new TerrainTilePlan { Seed = 3, RandomRockSpots = 0 };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        TerrainData data = TerrainTiles.Generate(plan);
        Console.WriteLine($"generated a {plan.Resolution}² tile with {plan.AlphaResolution}² texels in {sw.Elapsed.TotalMilliseconds:F0} ms");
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
        // Both x and z fall between 10 and 160 m, which keeps the craters about 10 m from the
        // edges of a 170 m tile. The 4096 points are drawn up front, so the random generator stays
        // out of the timing, and i & 4095 wraps round them.
        var points = Enumerable.Range(0, 4096).Select(_ => new Vector3(10f + 150f * rng.NextSingle(), 0f, 10f + 150f * rng.NextSingle())).ToArray();

        double crater = Measure.NsPerOp(n =>
        {
            for (long i = 0; i < n; i++) tile.Deformer.DestroyTerrain(points[i & 4095], 0.35f, 0.001f, false);
            data.TakeDirtyHeights();
            return n;
        }, 200_000);
        // Uses the same points on the same tile, already dented by the first measurement. Only the
        // last argument and the extra alpha take differ, so the gap between the two results is the
        // cost of painting.
        double painted = Measure.NsPerOp(n =>
        {
            for (long i = 0; i < n; i++) tile.Deformer.DestroyTerrain(points[i & 4095], 0.35f, 0.001f, true);
            data.TakeDirtyHeights();
            data.TakeDirtyAlpha();
            return n;
        }, 100_000);
        // Writes back just what it read, so the heights keep their values. One operation covers
        // 1025 x 1025, about 1.05 million samples, hence only 20 operations where the crater gets
        // 200,000.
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

/// <summary>A vehicle body for benches: a fixed velocity and nothing else.</summary>
internal sealed class BenchBody : Component, Trailmark.Platform.Vehicles.IVehicleBody
{
    public float Mass => 1500f;
    public Vector3 Velocity { get; set; }
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity;
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { }
    public void AddForce(Vector3 force) { }
    /// <summary>
    /// Reports no contact for any ray, and the force methods above drop their input, so the
    /// velocity stays as the bench set it.
    /// </summary>
    public bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out Trailmark.Platform.Vehicles.WheelContact contact) { contact = default; return false; }
}

/// <summary>One wheel-deformer opening (four painted craters of a 0.3 m tyre at 10 m/s) as a share of a 60 Hz frame.</summary>
public sealed class RutBurstBench : IBench
{
    public string Name => "rut-burst";
    public string Description => "one wheel-deformer opening: four craters with painting, as % of a 16.7 ms frame";

    public string Run(string[] args)
    {
        using var tile = new BenchTile();
        Scene scene = tile.Harness.Scene;
        GameObject car = scene.CreateObject("car", new Vector3(20f, 2f, 20f), Quaternion.Identity);
        car.AddComponent(new BenchBody { Velocity = new Vector3(0f, 0f, 10f) });
        GameObject wheel = scene.CreateObject("wheel", car.Transform);
        wheel.AddComponent<Trailmark.Platform.Rendering.MeshFilter>().SharedMesh = Trailmark.Platform.Rendering.Primitives.Box(new Vector3(0.3f, 0.75f, 0.75f));
        var mesh = wheel.AddComponent<Trailmark.Platform.Rendering.MeshRenderer>();
        // Markers are children of the car and follow it when the loop moves it: with the car at
        // (20, 2, 20), the first one stands at (19.2, 1.6, 21.4).
        GameObject Marker(float x, float z)
        {
            GameObject m = scene.CreateObject("marker", car.Transform);
            m.Transform.LocalPosition = new Vector3(x, -0.4f, z);
            return m;
        }
        var d = car.AddComponent(new LB_Wheel_Deformer
        {
            WheelMesh = mesh,
            widthMultiplier = 0.05f,
            updateTexture = true,
            rtTest = Marker(-0.8f, 1.4f),
            rtTest1 = Marker(0.8f, 1.4f),
            rtTest2 = Marker(-0.8f, -1.3f),
            rtTest3 = Marker(0.8f, -1.3f),
        });
        tile.Harness.Frames(1);
        TerrainData data = tile.Data;

        // Kept outside the timed delegate, so a later batch goes on along the track instead of
        // starting over. Opening 125 puts the car at x = 25, z = 21, and the pattern repeats after
        // 120 x 120 = 14,400 openings.
        long opening = 0;
        double ns = Measure.NsPerOp(n =>
        {
            for (long i = 0; i < n; i++)
            {
                // Drive along: a fresh stretch of ground for each opening, as on a real run.
                car.Transform.Position = new Vector3(20f + (opening % 120), 2f, 20f + (opening / 120 % 120));
                opening++;
                // Set before each direct step, so no pass depends on the value the previous one
                // left.
                d.canUpdate = true;
                d.OnPhysicsStep();
                // No engine frame runs inside this loop, so sequences started by the steps are
                // cleared here every 1,024 openings instead of piling up through the batch.
                if ((opening & 1023) == 0) tile.Harness.Engine.Sequences.Clear();
            }
            data.TakeDirtyHeights();
            data.TakeDirtyAlpha();
            return n;
        }, 50_000);
        tile.Harness.Engine.Sequences.Clear();
        // 16.7e6 is the frame in nanoseconds: an opening of 16,700 ns would be 0.1%.
        double share = ns / 16.7e6 * 100.0;
        Console.WriteLine($"one opening (4 craters, c = {0.35f} m, painted): {ns / 1000:F2} us");
        return $"{share:F4}% of a 16.7 ms frame ({ns / 1000:F2} us per opening)";
    }
}
