using System.Numerics;
using System.Diagnostics;
using Trailmark.Game;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Bench;

/// <summary>The scripted test drive shared by the drive benchmarks: throttle on, a slalom, the locks, a flip.</summary>
internal static class DriveScript
{
    public static void Apply(Engine engine, float t)
    {
        InputState input = engine.Input;
        input.SetKey(Key.W, true);
        // A wandering loop to the left that stays on the four tiles.
        float phase = t % 6f;
        input.SetKey(Key.A, phase is >= 1f and < 3.5f);
        input.SetKey(Key.D, phase is >= 4.5f and < 5.3f);
        bool tap(float at) => t >= at && t < at + 0.05f;
        input.SetKey(Key.D1, tap(20f));
        input.SetKey(Key.D2, tap(21f));
        input.SetKey(Key.D3, tap(22f));
        input.SetKey(Key.F, tap(35f));
    }

    public static SceneHarness Load(float dt, int resolution = TestDriveScene.DefaultResolution, RaylibWindow? window = null)
    {
        // The game's own start-up: in the window as the executable makes it, otherwise headless.
        var h = new SceneHarness(dir => window != null ? GameSetup.CreateDesktop(dir, window, "en") : GameSetup.CreateHeadless(dir), dt);
        TestDriveScene.Register(h.Engine, resolution);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        return h;
    }
}

/// <summary>Per-frame cost of physics and game logic in the headless drive.</summary>
public sealed class DriveFrameBench : IBench
{
    public string Name => "drive-frame";
    public string Description => "headless test_drive, one scripted vehicle for 60 s at 60 fps: p50 and p99 frame cost as % of 16.7 ms; " +
                                 "--free-ride [MAP]: level_1 in free ride on MAP (the largest by default), the autopilot touring its boxes";

    public string Run(string[] args)
    {
        int at = Array.IndexOf(args, "--free-ride");
        if (at >= 0) return FreeRide(at + 1 < args.Length && int.TryParse(args[at + 1], out int map) ? map : Level1Boxes.LargestMap);
        const float dt = 1f / 60f;
        using SceneHarness h = DriveScript.Load(dt);
        // Warm-up: a first 20 s of the same drive, so the measured minute runs the code the runtime has finished
        // optimising (its first calls run quickly compiled code that is rejitted later); then the drive starts afresh.
        for (int i = 0; i < 1200; i++)
        {
            DriveScript.Apply(h.Engine, i * dt);
            h.Engine.Frame(dt);
        }
        h.Engine.Input.ReleaseAll();
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(60); // settle on the springs
        var costs = new List<double>(3600);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes();
        for (int i = 0; i < 3600; i++)
        {
            DriveScript.Apply(h.Engine, i * dt);
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(dt);
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        string gc = $"GC {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen 0/1/2), " +
                    $"{(GC.GetTotalAllocatedBytes() - allocated) / 3600.0 / 1024:0.0} KB allocated a frame";
        costs.Sort();
        double p50 = Measure.Percentile(costs, 50), p99 = Measure.Percentile(costs, 99), max = costs[^1];
        GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        Console.WriteLine($"frames 3600, p50 {p50:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms; vehicle at {truck.Transform.Position}, " +
                          $"{truck.GetComponent<Vehicle>()!.Speed:0} km/h, {h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}; {gc}");
        return $"p50 {p50 / 16.7 * 100:0.0}% p99 {p99 / 16.7 * 100:0.0}% of a 16.7 ms frame";
    }

    // Free ride on one map of level_1: the autopilot drives from box to box (round again after the last), through
    // the zones that show and hide the boxes' groups, the box pickups and the streamed tiles.
    private static string FreeRide(int map)
    {
        const float dt = 1f / 60f;
        using var h = new SceneHarness(dir => GameSetup.CreateHeadless(dir), dt);
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, new Level1Scene.Ground());
        int[] ids = Level1Boxes.IdsOf(map).ToArray();
        CourseAutopilot Start()
        {
            Trailmark.Platform.Storage.Prefs p = h.Engine.Prefs;
            foreach (int id in ids) p.SetInt(Keys.BoxId(id), 0);
            p.SetInt(Keys.freeRide, 1);
            p.SetInt(Keys.freeRideID, map);
            p.SetInt(Keys.CarID, 0);
            h.Engine.Scenes.LoadNow(Level1Scene.Name);
            h.Frames(1);
            return h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { atGate = 12f, gateSlowDistance = 16f });
        }
        hiddenBoxMiniMap Boxes() => h.Scene.FindObjectOfType<hiddenBoxMiniMap>()!;
        void Steer(CourseAutopilot pilot, ref int next)
        {
            Vector3 goal = Boxes().hiddenBoxes[ids[next] - 1].Transform.Position;
            Vector3 at = h.Scene.FindWithTag(TruckContent.VehicleTag)?.Transform.Position ?? goal;
            // On to the next box once this one is found, or driven past within 3 m (a box found on an earlier
            // round is hidden, and the tour goes on all the same).
            if (h.Engine.Prefs.GetInt(Keys.BoxId(ids[next])) == 1 || new Vector2(goal.X - at.X, goal.Z - at.Z).Length() < 3f)
            {
                next = (next + 1) % ids.Length;
                if (next == 0) foreach (int id in ids) h.Engine.Prefs.SetInt(Keys.BoxId(id), 0);   // round again
            }
            pilot.goal = Boxes().hiddenBoxes[ids[next] - 1].Transform.Position;
        }
        // Warm-up, so the measured minute runs optimised code; then the map starts afresh.
        CourseAutopilot pilot = Start();
        int next = 0;
        for (int i = 0; i < 1200; i++)
        {
            Steer(pilot, ref next);
            h.Engine.Frame(dt);
        }
        pilot = Start();
        next = 0;
        var costs = new List<double>(3600);
        long allocated = GC.GetTotalAllocatedBytes();
        int found = 0, lastCoins = h.Engine.Prefs.GetInt(Keys.Coins);
        var pickups = new List<double>();
        for (int i = 0; i < 3600; i++)
        {
            int before = next;
            Steer(pilot, ref next);
            if (next != before) found++;
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(dt);
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            int coins = h.Engine.Prefs.GetInt(Keys.Coins);
            if (coins != lastCoins) pickups.Add(costs[^1]);
            lastCoins = coins;
        }
        string alloc = $"{(GC.GetTotalAllocatedBytes() - allocated) / 3600.0 / 1024:0.0} KB allocated a frame";
        // Where the slowest frames fell (in seconds of the drive): bunched ones point at a cause.
        string slowest = string.Join(" ", costs.Select((c, i) => (c, i)).OrderByDescending(x => x.c).Take(36).OrderBy(x => x.i).Select(x => $"{x.i / 60f:0.0}s:{x.c:0.0}"));
        Console.WriteLine($"slowest frames (s of the drive: ms): {slowest}; the pickup frames {string.Join(", ", pickups.Select(c => $"{c:0.0} ms"))}");
        costs.Sort();
        double p50 = Measure.Percentile(costs, 50), p99 = Measure.Percentile(costs, 99);
        Console.WriteLine($"free ride map {map} ({ids.Length} boxes, {Level1Boxes.TourLength(map):0} m tour): frames 3600, boxes reached {found}, p50 {p50:0.000} ms, " +
                          $"p99 {p99:0.000} ms, max {costs[^1]:0.000} ms, {h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}; {alloc}");
        return $"free ride map {map}: p50 {p50 / 16.7 * 100:0.0}% p99 {p99 / 16.7 * 100:0.0}% of a 16.7 ms frame";
    }
}

/// <summary>The same drive drawn at 1280 × 720 in a real OpenGL context.</summary>
public sealed class RenderFrameBench : IBench
{
    public string Name => "render-frame";
    public string Description => "test_drive drawn at 1280x720 under Xvfb: median fps and the share of the frame in terrain, vehicle and UI drawing";

    public string Run(string[] args)
    {
        XvfbDisplay.Ensure();
        const float dt = 1f / 60f;
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "render-frame", TargetFps: 0, Resizable: false));
        using SceneHarness h = DriveScript.Load(dt, window: window);
        SceneRenderer gpu = window.Scene3D;
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1200;
        h.Frames(30);
        var totals = new List<double>(frames);
        double terrain = 0, vehicle = 0, ui = 0, all = 0;
        for (int i = 0; i < frames; i++)
        {
            // Every fourth frame waits for the GPU between passes, so the shares are real; the rest give the fps.
            bool precise = i % 4 == 3;
            gpu.PreciseTiming = precise;
            DriveScript.Apply(h.Engine, i * dt);
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (!precise) { totals.Add(ms); continue; }
            RenderStats s = gpu.Stats;
            terrain += s.TerrainMs;
            vehicle += s.LayerMs[Layers.Vehicle] + s.LayerMs[Layers.Wheel] + s.LayerMs[Layers.Driver];
            ui += s.UiMs;
            all += ms;
        }
        totals.Sort();
        double median = Measure.Percentile(totals, 50);
        Console.WriteLine($"frames {frames}, median frame {median:0.00} ms; precise frames: terrain {terrain / all * 100:0.0}%, " +
                          $"vehicle {vehicle / all * 100:0.0}%, UI {ui / all * 100:0.0}% of the frame");
        return $"median {1000.0 / median:0.0} fps; terrain {terrain / all * 100:0}%, vehicle {vehicle / all * 100:0}%, UI {ui / all * 100:0}% of the frame";
    }
}

/// <summary>Ten minutes of continuous sliding: how many marks stay alive and whether memory keeps growing.</summary>
public sealed class SkidMemoryBench : IBench
{
    public string Name => "skid-memory";
    public string Description => "ten minutes of donuts in test_drive: mark objects alive per sliding wheel at the end, managed-memory growth over the last 5 min";

    public string Run(string[] args)
    {
        const float dt = 1f / 60f;
        using SceneHarness h = DriveScript.Load(dt, resolution: 513);
        h.Frames(60);
        InputState input = h.Engine.Input;
        // Full lock and throttle on flat-ish ground: the pickup circles with its tyres sliding.
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        int minutes = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 10;
        int total = minutes * 3600;
        long memoryAtHalf = 0;
        int maxMarks = 0;
        var slidingFrames = new int[4];
        for (int i = 0; i < total; i++)
        {
            if (i == total / 2)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memoryAtHalf = GC.GetTotalMemory(true);
            }
            h.Engine.Frame(dt);
            if (i % 60 == 0)
            {
                // Keep it on the ground and circling: flip it back if it rolled.
                GameObject t = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
                if (t.Transform.Up.Y < 0.3f) h.Scene.FindObjectOfType<Trailmark.Game.levels.pauseMenu>()!.flipOver();
            }
            if (i >= total - 300)
            {
                skidMarks[] wheels = h.Scene.FindObjectsOfType<skidMarks>();
                for (int w = 0; w < wheels.Length && w < 4; w++) if (wheels[w].skidding == 1) slidingFrames[w]++;
            }
            maxMarks = Math.Max(maxMarks, CountMarks(h.Scene));
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long memoryAtEnd = GC.GetTotalMemory(true);
        int marks = CountMarks(h.Scene);
        int sliding = Math.Max(1, slidingFrames.Count(f => f > 150));
        Console.WriteLine($"{minutes} min, marks alive at the end {marks} ({sliding} wheels sliding most of the last 5 s: {string.Join(",", slidingFrames)}), " +
                          $"most marks at once {maxMarks}; managed memory {memoryAtHalf / 1048576.0:0.0} MB at half time, {memoryAtEnd / 1048576.0:0.0} MB at the end");
        return $"{(double)marks / sliding:0} marks per sliding wheel; managed memory {(memoryAtEnd - memoryAtHalf) / 1048576.0:+0.0;-0.0} MB over the last {minutes / 2.0:0.#} min";
    }

    private static int CountMarks(Scene scene)
    {
        int n = 0;
        foreach (GameObject o in scene.Objects)
            if (!o.IsDestroyed && o.Name == skidMarks.MarkName) n++;
        return n;
    }
}
