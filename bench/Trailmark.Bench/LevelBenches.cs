using System.Diagnostics;
using Trailmark.Game;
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
