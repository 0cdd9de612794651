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

    private static (double First, double Retry) Measure(RaylibWindow? window)
    {
        const float dt = 1f / 60f;
        using var h = new SceneHarness(dir => window != null ? GameSetup.CreateDesktop(dir, window, "en") : GameSetup.CreateHeadless(dir), dt);
        h.Engine.Prefs.SetInt(Keys.LevelID, 5);
        h.Engine.Prefs.SetInt(Keys.freeRide, 0);
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(3);
        double Once()
        {
            long t0 = Stopwatch.GetTimestamp();
            SceneLoad load = h.Engine.Scenes.LoadAsync(Level1Scene.Name);
            while (!load.IsDone) h.Engine.Frame(dt);
            h.Engine.Frame(dt);   // the first frame of the level
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double first = Once();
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
        int[] only = args.Select(a => int.TryParse(a, out int n) ? n : -1).Where(n => n >= 0).ToArray();
        int resolution = args.Contains("--coarse") ? 257 : Level1Scene.DefaultResolution;
        using var h = new SceneHarness(dir => GameSetup.CreateHeadless(dir), 0.02f);
        var ground = new Level1Scene.Ground();
        Level1Scene.Register(h.Engine, resolution, ground);
        var results = new List<AutopilotRun.Result>();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Trailmark.Game.levels.Level1Courses.Routes.Length; i++)
        {
            if (only.Length > 0 && !only.Contains(i)) continue;
            AutopilotRun.Result r = AutopilotRun.Drive(h, i, i <= 12 ? 0 : Trailmark.Game.content.VehicleCatalogue.FirstLargeId);
            results.Add(r);
            Console.WriteLine($"course {i,2}: {(r.Finished ? "finished" : "NOT finished"),-12} LevelSeconds {r.LevelSeconds,3}  elapsed {r.Elapsed,5:0.0} s  " +
                              $"stars {r.Stars}  gate {r.Gate}/{r.Gates}  locked {r.Locked}  reversals {r.Reversals}  rights {r.Rights}  at ({r.End.X:0}, {r.End.Y:0}, {r.End.Z:0})  ({sw.Elapsed.TotalSeconds:0} s)");
        }
        int finished = results.Count(r => r.Finished), three = results.Count(r => r.Stars == 3);
        return $"{finished}/{results.Count} finished, three stars on {three}, two on {results.Count(r => r.Stars == 2)}, one on {results.Count(r => r.Stars == 1)}; " +
               string.Join(" ", results.Select(r => $"[{r.Course}: {(r.Finished ? "ok" : "--")} {r.LevelSeconds}/{r.Elapsed:0} {r.Stars}*]"));
    }
}
