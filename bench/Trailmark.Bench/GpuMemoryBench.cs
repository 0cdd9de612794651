/*
 * Plays the DriveScript drive in a real window and watches the mesh bytes in Gl and the terrain
 * chunk counts in the SceneRenderer. The growth figure compares the end of the run with its
 * halfway point, so buffers filled while the drive gets going don't count as growth.
 */
using System.Globalization;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;
using TerrainTile = Trailmark.Platform.Terrain.Terrain;

namespace Trailmark.Bench;

/// <summary>
/// The drive of render-frame drawn in a real context for a while: the bytes the renderer's meshes hold on the GPU and the
/// terrain's chunk meshes, sampled every 10 s of driving, and how fast they grow over the second half.
/// </summary>
public sealed class GpuMemoryBench : IBench
{
    public string Name => "gpu-memory";
    public string Description => "test_drive drawn at 1280x720 under Xvfb for a while: mesh bytes on the GPU and terrain chunk meshes every 10 s, growth a frame over the second half [FRAMES]";

    public string Run(string[] args)
    {
        // Counted in frames of 1/60 s: the default 7200 is two minutes of driving. An argument
        // that isn't a whole number falls back to it.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 7200;
        const float dt = 1f / 60f;
        XvfbDisplay.Ensure();
        Console.WriteLine($"load average {Measure.LoadAverage()}");
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "gpu-memory", TargetFps: 0, Resizable: false));
        using SceneHarness h = DriveScript.Load(dt, window: window);
        SceneRenderer gpu = window.Scene3D;
        long bytesAtHalf = 0;
        int meshesAtHalf = 0, builds = 0, frees = 0;
        for (int i = 1; i <= frames; i++)
        {
            DriveScript.Apply(h.Engine, i * dt);
            h.Engine.Frame(dt);
            // The halfway frame is sampled even when it is no multiple of 600. With 1000 frames,
            // frame 500 only sets the baseline and frame 600 prints a line.
            if (i % 600 != 0 && i != frames / 2) continue;
            TerrainTile[] tiles = h.Scene.FindObjectsOfType<TerrainTile>(includeInactive: true);
            int meshes = tiles.Sum(gpu.TerrainChunkMeshes);
            // The counters are running totals, so each sample replaces the last one instead of
            // adding to it. A tile without upload data counts as 0.
            builds = tiles.Sum(t => gpu.TerrainUploads(t)?.ChunkBuilds ?? 0);
            frees = tiles.Sum(t => gpu.TerrainUploads(t)?.ChunkFrees ?? 0);
            if (i == frames / 2) (bytesAtHalf, meshesAtHalf) = (Gl.MeshBytesAlive, meshes);
            if (i % 600 == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i / 60,4} s: mesh buffers {Gl.MeshBytesAlive / 1048576.0:0.00} MB, terrain chunk meshes {meshes} ({builds} built, {frees} freed so far)"));
            }
        }
        TerrainTile[] all = h.Scene.FindObjectsOfType<TerrainTile>(includeInactive: true);
        int end = all.Sum(gpu.TerrainChunkMeshes);
        // Subtracting the halved count keeps odd runs right: 7201 frames leave 3601 after frame
        // 3600. A gain of 3600 KB over 3600 frames reads as +1.00 KB.
        double perFrame = (Gl.MeshBytesAlive - bytesAtHalf) / (double)(frames - frames / 2);
        return string.Create(CultureInfo.InvariantCulture,
            $"mesh buffers {bytesAtHalf / 1048576.0:0.00} MB at half time, {Gl.MeshBytesAlive / 1048576.0:0.00} MB at the end ({perFrame / 1024:+0.00;-0.00} KB a frame); " +
            $"terrain chunk meshes {meshesAtHalf} → {end}, {builds} built and {frees} freed over {frames} frames");
    }
}
