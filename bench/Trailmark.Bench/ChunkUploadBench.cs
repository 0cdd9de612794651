/*
 * Measures what it costs to bring the GPU up to date after a small terrain change, compared with
 * sending the whole tile again. A generated tile is loaded with a camera and a light, then each
 * round digs four craters through the deformer and times the renderer's sync. Every sixth round
 * also times a full upload of the same tile. Both timings end in `Gl.Finish`, and the medians of
 * the two lists give the returned ratio.
 */
using System.Diagnostics;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// The GPU update after one wheel-deformer opening (four painted craters) against re-sending the whole tile,
/// both measured on a real OpenGL context (a private Xvfb when DISPLAY is unset), side by side.
/// </summary>
public sealed class ChunkUploadBench : IBench
{
    public string Name => "chunk-upload";
    public string Description => "GPU update after one wheel opening (4 painted craters) against re-uploading the whole tile (Xvfb)";

    public string Run(string[] args)
    {
        XvfbDisplay.Ensure();
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "chunk-upload", TargetFps: 0, Resizable: false));
        // Declared after the window, so it is disposed first, while the window its engine draws
        // with still exists.
        using var harness = new SceneHarness(dir => Engine.Create(EngineServices.Headless(dir) with { Renderer = window }));
        TerrainData data = TerrainTiles.Generate(new TerrainTilePlan { Seed = 3, RandomRockSpots = 0 });
        GameObject tileObject = null!;
        harness.Load(s =>
        {
            tileObject = TerrainTiles.CreateTile(s, "tile", data, 1);
            GameObject cam = s.CreateObject("cam", new Vector3(85f, 40f, 20f), Quaternion.Identity);
            cam.Transform.LookAt(new Vector3(85f, 10f, 85f));
            cam.AddComponent(new Camera());
            s.CreateObject("sun", Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0.5f, 1f, 0f)).AddComponent(new Light());
        });
        harness.Frames(2);
        Terrain tile = tileObject.GetComponent<Terrain>()!;
        TerrainDeformerBase deformer = tileObject.GetComponent<TerrainDeformerBase>()!;
        SceneRenderer gpu = window.Scene3D;
        gpu.UploadWholeTile(tile); // every chunk has its full-detail mesh, so an opening always has chunks to refresh
        Gl.Finish();

        // The fixed seed digs at the same places in every run, which keeps results comparable.
        var rng = new Random(7);
        var openings = new List<double>();
        var wholes = new List<double>();
        long bytes = 0, texels = 0;
        int chunks = 0;
        const int rounds = 60;
        for (int round = 0; round < rounds; round++)
        {
            // One opening: the four marker points around a wheel, each a painted crater of 0.35 m.
            var wheel = new Vector3(20f + 130f * rng.NextSingle(), 0f, 20f + 130f * rng.NextSingle());
            for (int k = 0; k < 4; k++)
            {
                // Bit 0 of k picks the x side and bit 1 the z side: k = 0 gives (-0.12, -0.15), k
                // = 1 (0.12, -0.15), k = 2 (-0.12, 0.15) and k = 3 (0.12, 0.15).
                Vector3 marker = wheel + new Vector3((k & 1) == 0 ? -0.12f : 0.12f, 0f, (k & 2) == 0 ? -0.15f : 0.15f);
                deformer.DestroyTerrain(marker, 0.35f, 0.002f, true);
            }
            TerrainUploadStats up = gpu.TerrainUploads(tile)!;
            // Cleared after the digging and just before the sync, so the counts added below belong
            // to this round's sync alone.
            up.Clear();
            long t0 = Stopwatch.GetTimestamp();
            gpu.SyncTerrainNow(tile);
            // OpenGL calls may return before the GPU has done the work; waiting here puts that
            // work inside the measured time.
            Gl.Finish();
            openings.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            bytes += up.VertexBytes;
            texels += up.AlphaTexels;
            chunks += up.ChunkUpdates;

            // Rounds 0, 6, up to 54 qualify, giving 10 whole-tile samples against 60 openings. It
            // runs after the opening has been timed and counted, so it adds nothing to that
            // round's figures.
            if (round % 6 == 0)
            {
                t0 = Stopwatch.GetTimestamp();
                gpu.UploadWholeTile(tile);
                Gl.Finish();
                wholes.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }
        // Sorted before the percentiles are read from them.
        openings.Sort();
        wholes.Sort();
        double opening = Measure.Percentile(openings, 50), whole = Measure.Percentile(wholes, 50);
        Console.WriteLine($"tile R = {data.HeightmapResolution}, alpha {data.AlphamapWidth}², {data.AlphamapLayers} layers, chunks of {TerrainDrawer.ChunkCells} cells");
        Console.WriteLine($"one opening: median {opening * 1000:F0} us, p90 {Measure.Percentile(openings, 90) * 1000:F0} us; " +
                          $"{chunks / (double)rounds:F2} chunks, {bytes / rounds / 1024.0:F1} KiB of vertices, {texels / rounds} alpha texels per opening");
        Console.WriteLine($"whole tile:  median {whole:F1} ms ({wholes.Count} runs)");
        // Both medians are in milliseconds, so 20 ms against 0.5 ms prints 40x.
        return $"{whole / opening:F0}x (opening {opening * 1000:F0} us, whole tile {whole:F1} ms)";
    }
}
