/*
 * Finds what scenery adds to a frame by flipping the renderer's scenery switch in blocks during
 * one run and comparing the medians of the two groups. Run reads the options, opens one window and
 * lends it to two scenes in turn, each in a harness that is disposed before the next is loaded.
 * Measure warms up, alternates and sums for either scene, then has Breakdown list the objects in
 * view; Shot adds a pair of pictures when a directory is given. The on and off frames are
 * different moments of the drive, so medians are compared, not single frames.
 */
using System.Diagnostics;
using System.Globalization;
using Trailmark.Game;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// What the scenery (trees, bushes, grass) costs a frame: "test_drive" (the scripted drive) and "level_1" (course 5 by
/// the autopilot, or with <c>--map N</c> free ride on map N, the autopilot hunting its boxes) drawn at 1280 × 720 under
/// Xvfb, the renderer's scenery switch off and on every 30 frames of one run (the first frames of each block, where
/// the grass fills in again, are left out). <c>--quality N</c> picks the quality level (default 2, High).
/// </summary>
public sealed class SceneryCostBench : IBench
{
    public string Name => "scenery-cost";
    public string Description => "test_drive and level_1 at 1280x720 under Xvfb, scenery off and on in turn: median ms both ways, triangles and draws it adds [FRAMES] [--quality N] [--map N] [--shots DIR]";

    /// <summary>
    /// Of each 30 frames the first 6 are dropped and 24 count: 600 frames make 20 blocks, ten each
    /// way, and so 240 times for each median.
    /// </summary>
    private const int Block = 30, Settle = 6;
    private const float Dt = 1f / 60f;

    public string Run(string[] args)
    {
        // The frame count is read only from the first argument; if an option such as --quality
        // stands there, the count stays 600.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 600;
        int quality = Arg(args, "--quality") ?? 2;
        int? map = Arg(args, "--map");
        int shots = Array.IndexOf(args, "--shots");
        string? shotDir = shots >= 0 && shots + 1 < args.Length ? Path.GetFullPath(args[shots + 1]) : null;
        XvfbDisplay.Ensure();
        Console.WriteLine($"load average {Trailmark.Bench.Measure.LoadAverage()}; quality level {quality}");
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "scenery-cost", TargetFps: 0, Resizable: false));
        string drive, level;
        using (SceneHarness h = DriveScript.Load(Dt, window: window))
        {
            h.Engine.Quality.SetQualityLevel(quality);
            drive = Measure("test_drive", h, window, frames, i => DriveScript.Apply(h.Engine, i * Dt), shotDir);
        }
        using (SceneHarness h = LoadLevel(window, map))
        {
            h.Engine.Quality.SetQualityLevel(quality);
            level = Measure(map is { } m ? $"level_1 map {m}" : "level_1", h, window, frames, _ => { }, shotDir);
        }
        Console.WriteLine($"load average {Trailmark.Bench.Measure.LoadAverage()}");
        return $"{drive}; {level}";
    }

    /// <summary>
    /// Gives null when the name is absent, stands last or is followed by something that is not a
    /// whole number, so the caller picks the fallback: quality level 2, or the course instead of a
    /// map.
    /// </summary>
    private static int? Arg(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int v) ? v : null;
    }

    private static SceneHarness LoadLevel(RaylibWindow window, int? map)
    {
        if (map is not { } m) return RenderFrameBench.LoadCourse(window);
        var h = new SceneHarness(dir => GameSetup.CreateDesktop(dir, window, "en"), Dt);
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, new Level1Scene.Ground());
        DriveScript.NoInterstitials(h.Engine);
        // The level and the free ride map go into the preferences before LoadNow, so that they are
        // in place when the scene loads.
        h.Engine.Prefs.SetInt(Keys.LevelID, 5);
        h.Engine.Prefs.SetInt(Keys.freeRide, 1);
        h.Engine.Prefs.SetInt(Keys.freeRideID, m);
        h.Engine.Prefs.SetInt(Keys.isMain, 0);
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Frames(1);
        var pilot = h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { atGate = 12f, gateSlowDistance = 16f });
        hiddenBoxMiniMap list = h.Scene.FindObjectOfType<hiddenBoxMiniMap>()!;
        int first = Level1Boxes.IdsOf(m).First();
        // Box ids count from 1 and the list from 0, so id 7 is found at index 6.
        pilot.goal = list.hiddenBoxes[first - 1].Transform.Position;
        return h;
    }

    private static string Measure(string name, SceneHarness h, RaylibWindow window, int frames, Action<int> input, string? shotDir)
    {
        SceneRenderer gpu = window.Scene3D;
        RenderFeatures features = gpu.Features;
        // Both ways once first, so neither pays for compiling programs or first uploads.
        features.Scenery = false;
        h.Frames(Block);
        features.Scenery = true;
        h.Frames(Block);
        var on = new List<double>();
        var off = new List<double>();
        long trisOn = 0, trisOff = 0, drawsOn = 0, drawsOff = 0, tufts = 0;
        int countedOn = 0, countedOff = 0;
        GrassTufts? grass = h.Scene.FindObjectOfType<GrassTufts>();
        for (int i = 0; i < frames; i++)
        {
            // Even blocks show the scenery: frames 0 to 29 with it, 30 to 59 without, and so on.
            // The warm-up ended with it on, which matches the first block.
            bool sceneryOn = i / Block % 2 == 0;
            features.Scenery = sceneryOn;
            if (shotDir != null && i == frames / 2) Shot(h, window, shotDir, name.Replace(' ', '-'));
            // Input is applied before the clock starts, so the script's own work is not in the
            // time.
            input(i);
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // A dropped frame has still been drawn and has moved the scene on; only its numbers
            // are left out.
            if (i % Block < Settle) continue;
            RenderStats s = gpu.Stats;
            if (sceneryOn)
            {
                on.Add(ms);
                trisOn += s.Triangles;
                drawsOn += s.DrawCalls;
                tufts += grass?.TuftsShown ?? 0;
                countedOn++;
            }
            else
            {
                off.Add(ms);
                trisOff += s.Triangles;
                drawsOff += s.DrawCalls;
                countedOff++;
            }
        }
        // The last block may have left the switch off, and Breakdown runs more frames to look at
        // the scene with its scenery.
        features.Scenery = true;
        Breakdown(name, h);
        on.Sort();
        off.Sort();
        double mOn = Trailmark.Bench.Measure.Percentile(on, 50), mOff = Trailmark.Bench.Measure.Percentile(off, 50);
        // Whole-number division drops the fraction of each mean before the subtraction, and Max
        // avoids dividing by zero when no frame of a kind was counted.
        long addedTris = trisOn / Math.Max(1, countedOn) - trisOff / Math.Max(1, countedOff);
        long addedDraws = drawsOn / Math.Max(1, countedOn) - drawsOff / Math.Max(1, countedOff);
        Console.WriteLine($"{name}: scenery on: median {mOn:0.00} ms ({1000 / mOn:0.0} fps), p90 {Trailmark.Bench.Measure.Percentile(on, 90):0.00} ms, " +
                          $"{trisOn / Math.Max(1, countedOn)} triangles, {drawsOn / Math.Max(1, countedOn)} draws, {tufts / Math.Max(1, countedOn)} tufts; " +
                          $"off: median {mOff:0.00} ms ({1000 / mOff:0.0} fps), p90 {Trailmark.Bench.Measure.Percentile(off, 90):0.00} ms, " +
                          $"{trisOff / Math.Max(1, countedOff)} triangles, {drawsOff / Math.Max(1, countedOff)} draws");
        return $"{name} scenery {mOn - mOff:+0.00;-0.00} ms a frame ({mOff:0.00} -> {mOn:0.00} ms median), +{addedTris} triangles, +{addedDraws} draws";
    }

    /// <summary>What the scenery draws in the frame as it stands, by object: meshes in view and their triangles.</summary>
    private static void Breakdown(string name, SceneHarness h)
    {
        h.Frames(Settle);
        if (Camera.Main(h.Scene) is not { } cam) return;
        Span<System.Numerics.Vector4> planes = stackalloc System.Numerics.Vector4[6];
        cam.FrustumPlanes(planes);
        var parts = new SortedDictionary<string, (int Draws, long Triangles)>(StringComparer.Ordinal);
        foreach (MeshRenderer r in h.Scene.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.GameObject.Layer != Layers.Scenery || r.Filter?.SharedMesh is not { } m) continue;
            if (!Camera.Visible(planes, m.Bounds.Transformed(r.Transform.LocalToWorld))) continue;
            // Numbered copies share one key: Pine12 under Trees becomes Trees/Pine, as the name is
            // cut at its first character that is not a letter. An object without a parent goes
            // under "?".
            string key = (r.Transform.Parent?.GameObject.Name ?? "?") + "/" + new string(r.GameObject.Name.TakeWhile(char.IsLetter).ToArray());
            // A key met for the first time leaves v at zero draws and zero triangles, so the sum
            // below needs no special case. Each renderer counts as one draw.
            parts.TryGetValue(key, out var v);
            parts[key] = (v.Draws + 1, v.Triangles + m.TriangleIndexCount / 3);
        }
        Console.WriteLine($"{name}: scenery in view: " + string.Join(", ", parts.Select(p => $"{p.Key} {p.Value.Draws} draws {p.Value.Triangles} triangles")));
    }

    private static void Shot(SceneHarness h, RaylibWindow window, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        window.Scene3D.Features.Scenery = true;
        // The grass gets its frames to fill in before the picture. Both pictures are drawn by
        // frames of no time, but the 6 and 2 frames run before them do advance the scene.
        h.Frames(Settle);
        window.RequestScreenshot(Path.Combine(dir, name + "-scenery.png"));
        h.Engine.Frame(0f);
        window.Scene3D.Features.Scenery = false;
        h.Frames(2);
        window.RequestScreenshot(Path.Combine(dir, name + "-none.png"));
        h.Engine.Frame(0f);
        Console.WriteLine($"shots: {Path.Combine(dir, name)}-scenery.png, -none.png");
    }
}
