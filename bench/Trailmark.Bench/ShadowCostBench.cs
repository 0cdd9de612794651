using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// What the sun's shadows cost a frame: the scripted "test_drive" at 1280 × 720 in a real OpenGL context (a private
/// Xvfb when DISPLAY is unset), at the default quality level, <see cref="RenderFeatures.Shadows"/> on and off in
/// alternating blocks of 30 frames so the machine's load falls on both alike. <c>--level N</c> measures another
/// quality level; <c>--shots DIR</c> also writes the chase view at Low, High and Ultra at three moments of the drive.
/// </summary>
public sealed class ShadowCostBench : IBench
{
    public string Name => "shadow-cost";
    public string Description => "test_drive at 1280x720 under Xvfb, shadows on and off in turn: median frame times and the difference [FRAMES] [--level N] [--shots DIR]";

    private const float Dt = 1f / 60f;
    private const int Block = 30;

    public string Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        int levelArg = Array.IndexOf(args, "--level");
        int level = levelArg >= 0 && levelArg + 1 < args.Length && int.TryParse(args[levelArg + 1], out int l) ? l : 2;
        int shots = Array.IndexOf(args, "--shots");
        string? shotDir = shots >= 0 && shots + 1 < args.Length ? Path.GetFullPath(args[shots + 1]) : null;
        XvfbDisplay.Ensure();
        // The frames measured and shown are the drive's, not the driving tip's.
        Environment.SetEnvironmentVariable(EngineServices.InterstitialsVariable, "off");
        if (args.Contains("--rocks") && shotDir != null) return RockShots(shotDir);
        Console.WriteLine($"load average {Measure.LoadAverage()}");
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "shadow-cost", TargetFps: 0, Resizable: false));
        using SceneHarness h = DriveScript.Load(Dt, window: window);
        SceneRenderer gpu = window.Scene3D;
        h.Engine.Quality.SetQualityLevel(level, applyExpensiveChanges: false);
        string levelName = h.Engine.Quality.Level.Name;
        // Both ways once before measuring, so that neither pays for compiling its programs.
        gpu.Features.Shadows = false;
        h.Frames(Block);
        gpu.Features.Shadows = true;
        h.Frames(Block);
        var on = new List<double>(frames);
        var off = new List<double>(frames);
        double shadowMs = 0;
        var terrainMs = new double[2];
        var meshMs = new double[2];
        var uiMs = new double[2];
        var preciseN = new int[2];
        long casters = 0, triangles = 0;
        int precise = 0, counted = 0;
        int[] shotFrames = [60, 300, 540];
        for (int i = 0; i < frames; i++)
        {
            if (shotDir != null && Array.IndexOf(shotFrames, i) >= 0) Shots(h, window, shotDir, $"drive-{i}", level);
            bool shadows = i / Block % 2 == 0;
            gpu.Features.Shadows = shadows;
            // Every eighth frame waits for the GPU after the caster pass, so its own time is real; those frames are not counted.
            bool timed = i % 8 == 7;
            gpu.PreciseTiming = timed;
            DriveScript.Apply(h.Engine, i * Dt);
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            RenderStats s = gpu.Stats;
            if (timed)
            {
                int k = shadows ? 1 : 0;
                if (shadows) shadowMs += s.ShadowMs;
                precise += k;
                terrainMs[k] += s.TerrainMs;
                meshMs[k] += s.LayerMs.Sum() ;
                uiMs[k] += s.UiMs;
                preciseN[k]++;
                continue;
            }
            (shadows ? on : off).Add(ms);
            if (shadows)
            {
                casters += s.ShadowCasters;
                triangles += s.ShadowTriangles;
                counted++;
            }
        }
        gpu.PreciseTiming = false;
        gpu.Features.Shadows = true;
        if (args.Contains("--casters"))
        {
            h.Engine.Frame(Dt);
            ListCasters(h, gpu);
        }
        on.Sort();
        off.Sort();
        double mOn = Measure.Percentile(on, 50), mOff = Measure.Percentile(off, 50);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"test_drive at {levelName}: {frames} frames; shadows on: median {mOn:0.00} ms ({1000 / mOn:0.0} fps), p90 {Measure.Percentile(on, 90):0.00} ms; " +
            $"off: median {mOff:0.00} ms ({1000 / mOff:0.0} fps), p90 {Measure.Percentile(off, 90):0.00} ms; " +
            $"{casters / Math.Max(1, counted)} casters and {triangles / Math.Max(1, counted)} triangles in the map a frame; " +
            $"caster pass alone (GPU waited for) {shadowMs / Math.Max(1, precise):0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"precise frames (GPU waited for between groups), off → on: terrain {terrainMs[0] / Math.Max(1, preciseN[0]):0.00} → {terrainMs[1] / Math.Max(1, preciseN[1]):0.00} ms, " +
            $"meshes {meshMs[0] / Math.Max(1, preciseN[0]):0.00} → {meshMs[1] / Math.Max(1, preciseN[1]):0.00} ms, UI {uiMs[0] / Math.Max(1, preciseN[0]):0.00} → {uiMs[1] / Math.Max(1, preciseN[1]):0.00} ms"));
        Console.WriteLine($"load average {Measure.LoadAverage()}");
        return string.Create(CultureInfo.InvariantCulture, $"{mOn - mOff:0.00} ms a frame for shadows at {levelName} ({mOff:0.00} → {mOn:0.00} ms median, {(mOn - mOff) / mOn * 100:0.0}% of the frame)");
    }

    /// <summary>The frame as it stands at Low (the blob), High and Ultra (a frame of no time moves nothing), then back to the measured level.</summary>
    private static void Shots(SceneHarness h, RaylibWindow window, string dir, string name, int level)
    {
        Directory.CreateDirectory(dir);
        foreach ((int index, string label) in new[] { (0, "low"), (2, "high"), (3, "ultra") })
        {
            h.Engine.Quality.SetQualityLevel(index, applyExpensiveChanges: false);
            window.Scene3D.Features.Shadows = true;
            h.Engine.Frame(0f);
            string path = Path.Combine(dir, $"{name}-{label}.png");
            window.RequestScreenshot(path);
            h.Engine.Frame(0f);
            Console.WriteLine($"shot {path}");
        }
        h.Engine.Quality.SetQualityLevel(level, applyExpensiveChanges: false);
    }

    /// <summary>The pickup parked beside the cairn, the chase camera looking past it at the rocks, at Low, High and Ultra.</summary>
    private static string RockShots(string dir)
    {
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "shadow-cost", TargetFps: 0, Resizable: false));
        using SceneHarness h = DriveScript.Load(Dt, window: window);
        h.Frames(30);
        GameObject cairn = h.Scene.Objects.FirstOrDefault(g => g.Name == "Cairn") ?? h.Scene.Objects.First(g => g.Name == "Boulder");
        GameObject truck = h.Scene.FindWithTag(Trailmark.Game.content.TruckContent.VehicleTag)!;
        Vector3 at = cairn.Transform.Position + new Vector3(-3.5f, 0f, -7f);
        float y = Trailmark.Platform.Terrain.Terrain.At(h.Scene, at)!.SampleHeight(at);
        var body = truck.GetComponent<Trailmark.Platform.Physics.Rigidbody>()!;
        body.Position = at with { Y = y + 1f };
        body.Rotation = MathX.Euler(0f, 20f, 0f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        h.Frames(120);
        Shots(h, window, dir, "rocks", 2);
        return $"rock shots in {dir}";
    }

    /// <summary>The casters of the last frame's map with their triangles, most first.</summary>
    private static void ListCasters(SceneHarness h, SceneRenderer gpu)
    {
        if (gpu.ShadowFrame is not { } f) return;
        var rows = new List<(string Name, int Layer, long Tris)>();
        foreach (MeshRenderer r in RenderWorld.Of(h.Scene).Renderers)
        {
            if (!r.CastShadows || !r.IsActiveAndEnabled || r.Filter?.SharedMesh is not { } m) continue;
            if (!ShadowFit.Overlaps(f, m.Bounds.Transformed(r.Transform.LocalToWorld))) continue;
            rows.Add((r.GameObject.Name, r.GameObject.Layer, m.TriangleIndexCount / 3));
        }
        foreach (var g in rows.GroupBy(x => (x.Name.TrimEnd("0123456789".ToCharArray()), x.Layer)).OrderByDescending(g => g.Sum(x => x.Tris)))
            Console.WriteLine($"caster {g.Key.Item1} (layer {g.Key.Layer}): {g.Count()} renderers, {g.Sum(x => x.Tris)} triangles");
    }
}
