/*
 * Measures level_1 in three ways: how long it takes to load, how the autopilot fares on its
 * courses, and what a frame of a trailer course costs. Each bench builds its own SceneHarness and
 * picks the course and vehicle through Prefs or AutopilotRun before the level loads.
 * Level1BenchArgs holds the argument parsing and the headless harness for course runs; the frame
 * bench makes its own harness because it steps at 1/60 s instead of 0.02 s.
 */
using System.Diagnostics;
using Trailmark.Game;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>From asking for "level_1" to its first frame, on a fresh engine (nothing generated yet) and on a retry.</summary>
public sealed class LevelLoadBench : IBench
{
    public string Name => "level-load";
    public string Description => "level_1 from the request to its first frame (course 5): a first load and a retry, headless and in a 1280x720 window under Xvfb";

    public string Run(string[] args)
    {
        // The headless pair is measured either way; this flag only leaves out the window, and with
        // it the need for a display.
        bool window = !args.Contains("--headless-only");
        (double first, double retry) headless = Measure(null);
        Console.WriteLine($"headless: first load {headless.first:0} ms, retry {headless.retry:0} ms");
        string figure = $"headless {headless.first / 1000:0.00} s (retry {headless.retry / 1000:0.00} s)";
        if (window)
        {
            XvfbDisplay.Ensure();
            using var w = new RaylibWindow(new WindowOptions(1280, 720, "level-load", TargetFps: 0, Resizable: false));
            (double first, double retry) drawn = Measure(w);
            Console.WriteLine($"window: first load {drawn.first:0} ms, retry {drawn.retry:0} ms");
            figure += $", window {drawn.first / 1000:0.00} s (retry {drawn.retry / 1000:0.00} s)";
        }
        return figure;
    }

    /// <summary>
    /// Makes a new engine for each call, so its first load can reuse nothing from an earlier engine
    /// instance. The retry runs on that same engine, and the gap between the two figures is what a
    /// second load saves. A null window means headless.
    /// </summary>
    private static (double First, double Retry) Measure(RaylibWindow? window)
    {
        const float dt = 1f / 60f;
        using var h = new SceneHarness(dir => window != null ? GameSetup.CreateDesktop(dir, window, "en") : GameSetup.CreateHeadless(dir), dt);
        h.Engine.Prefs.SetInt(Keys.LevelID, 5);
        h.Engine.Prefs.SetInt(Keys.freeRide, 0);
        // The request is made from a main scene that has already run three frames, which keeps
        // that scene's own loading out of the figure.
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(3);
        // Loading moves on only as frames are run, so the loop drives the engine until the load is
        // done. The time covers those frames too.
        double Once()
        {
            long t0 = Stopwatch.GetTimestamp();
            SceneLoad load = h.Engine.Scenes.LoadAsync(Level1Scene.Name);
            while (!load.IsDone) h.Engine.Frame(dt);
            h.Engine.Frame(dt);   // the first frame of the level
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double first = Once();
        // Half a second of play, so the retry replaces a level that is already running.
        h.Frames(30);
        double retry = Once();
        return (first, retry);
    }
}

/// <summary>Every course of level_1 driven by the autopilot: finished or not, the countdown, the time taken, the stars.</summary>
public sealed class CourseAutopilotBench : IBench
{
    public string Name => "course-autopilot";
    public string Description => "the autopilot drives each of the 26 courses headless (vehicle 0 for 0-12, vehicle 13 for 13-25): finished, LevelSeconds, elapsed, stars";

    public string Run(string[] args)
    {
        int[] only = Level1BenchArgs.Numbers(args);
        int resolution = Level1BenchArgs.Resolution(args);
        using var h = Level1BenchArgs.Harness();
        // One Ground is registered for the whole run and shared by the courses, which are driven
        // one after another on the same harness.
        var ground = new Level1Scene.Ground();
        Level1Scene.Register(h.Engine, resolution, ground);
        var results = new List<AutopilotRun.Result>();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Trailmark.Game.levels.Level1Courses.Routes.Length; i++)
        {
            // An empty list means no limit, so all the courses run.
            if (only.Length > 0 && !only.Contains(i)) continue;
            AutopilotRun.Result r = AutopilotRun.Drive(h, i, i <= 12 ? 0 : Trailmark.Game.content.VehicleCatalogue.FirstLargeId);
            results.Add(r);
            Console.WriteLine($"course {i,2}: {(r.Finished ? "finished" : "NOT finished"),-12} LevelSeconds {r.LevelSeconds,3}  elapsed {r.Elapsed,5:0.0} s  " +
                              $"stars {r.Stars}  gate {r.Gate}/{r.Gates}  locked {r.Locked}  reversals {r.Reversals}  rights {r.Rights}  at ({r.End.X:0}, {r.End.Y:0}, {r.End.Z:0})  ({sw.Elapsed.TotalSeconds:0} s)");
        }
        int finished = results.Count(r => r.Finished), three = results.Count(r => r.Stars == 3);
        // An entry such as [13: ok 240/187 3*] means course 13 finished, with LevelSeconds 240,
        // 187 s elapsed and three stars.
        return $"{finished}/{results.Count} finished, three stars on {three}, two on {results.Count(r => r.Stars == 2)}, one on {results.Count(r => r.Stars == 1)}; " +
               string.Join(" ", results.Select(r => $"[{r.Course}: {(r.Finished ? "ok" : "--")} {r.LevelSeconds}/{r.Elapsed:0} {r.Stars}*]"));
    }
}

/// <summary>The frame of a trailer course in level_1: the autopilot couples the trailer and tows it along the course.</summary>
public sealed class LevelFrameBench : IBench
{
    public string Name => "level-frame";
    public string Description => "headless level_1, trailer course 13 in vehicle 13 driven by the autopilot at 60 fps for 60 s: p50 and p99 frame cost as % of 16.7 ms";

    public string Run(string[] args)
    {
        const float dt = 1f / 60f;
        const int course = 13;
        using var h = new SceneHarness(dir => GameSetup.CreateHeadless(dir), dt);
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, new Level1Scene.Ground());
        // Loads the course afresh and puts a new autopilot on it. The preferences are written
        // before the load, and the time scale is set back to 1 whatever the last drive left. The
        // manager belongs to the scene just loaded, so callers must use the one returned and drop
        // any from an earlier call.
        CheckpointManager Start()
        {
            Trailmark.Platform.Storage.Prefs p = h.Engine.Prefs;
            p.SetInt(Keys.LevelID, course);
            p.SetInt(Keys.freeRide, 0);
            p.SetInt(Keys.isMain, 0);
            p.SetInt(Keys.CarID, Trailmark.Game.content.VehicleCatalogue.FirstLargeId);
            p.SetInt(Keys.Car(Trailmark.Game.content.VehicleCatalogue.FirstLargeId), Codes.Done);
            h.Engine.Clock.TimeScale = 1f;
            h.Engine.Scenes.LoadNow(Level1Scene.Name);
            h.Frames(1);
            CheckpointManager m = h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!.Active!.GetComponent<CheckpointManager>()!;
            h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { course = m });
            return m;
        }
        // Warm-up drive, so the measured minute runs optimised code; then the course starts afresh.
        Start();
        // 1200 frames are 20 s of driving.
        h.Frames(1200);
        CheckpointManager m = Start();
        // Made before the allocation count is read and with room for all 3600 entries, so the list
        // adds nothing to the bytes per frame.
        var costs = new List<double>(3600);
        // Stays -1 if the trailer is never coupled.
        int coupledAt = -1;
        long allocated = GC.GetTotalAllocatedBytes();
        // Stops early when the course is finished or the failed menu opens, so the figures cover
        // driving only and may rest on fewer than 3600 frames.
        for (int i = 0; i < 3600 && !m.isFinised && !m.failedMenuOpen; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(dt);
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Runs after the frame's time is taken, so the search for the trailer isn't part of
            // the cost.
            if (coupledAt < 0 && h.Scene.FindObjectOfType<Trailmark.Game.vehicle.Trailer>() is { } t && t.WasCoupled) coupledAt = i;
        }
        int n = costs.Count;
        string alloc = $"{(GC.GetTotalAllocatedBytes() - allocated) / (double)n / 1024:0.0} KB allocated a frame";
        // Sorted before the percentiles are taken; costs[^1] is the maximum only because of this
        // order.
        costs.Sort();
        double p50 = Measure.Percentile(costs, 50), p99 = Measure.Percentile(costs, 99);
        Console.WriteLine($"frames {n}, trailer coupled at frame {coupledAt}, p50 {p50:0.000} ms, p99 {p99:0.000} ms, max {costs[^1]:0.000} ms, " +
                          $"{h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}; {alloc}");
        // The budget is a 60 fps frame: a p50 of 1.67 ms reads as 10.0%.
        return $"p50 {p50 / 16.7 * 100:0.0}% p99 {p99 / 16.7 * 100:0.0}% of a 16.7 ms frame (trailer coupled at frame {coupledAt})";
    }
}

/// <summary>What the benches that drive level_1 headless share: the numbers they are limited to, the tile
/// resolution ("--coarse" for a quick run) and the harness at the physics step's frame time.</summary>
internal static class Level1BenchArgs
{
    /// <summary>
    /// Words that aren't numbers become -1 and are dropped along with negative numbers, so
    /// "--coarse 3 7" gives 3 and 7. Callers take an empty result as no limit.
    /// </summary>
    public static int[] Numbers(string[] args) => args.Select(a => int.TryParse(a, out int n) ? n : -1).Where(n => n >= 0).ToArray();

    public static int Resolution(string[] args) => args.Contains("--coarse") ? 257 : Level1Scene.DefaultResolution;

    /// <summary>
    /// Builds a new harness at each call; the caller owns it and must dispose it.
    /// </summary>
    public static SceneHarness Harness() => new(dir => GameSetup.CreateHeadless(dir), 0.02f);
}
