using System.Diagnostics;
using Trailmark.Game;
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;

namespace Trailmark.Bench;

/// <summary>
/// Browsing in the garage: each browse destroys the vehicle on the stand and builds the next one from its
/// template (meshes, wheels, drivetrain, cameras), and the frame after creates its components. Both frames are
/// timed, headless, walking the whole fleet up and down; the figure is the p99 of the longer of the two.
/// </summary>
public sealed class VehicleSwapBench : IBench
{
    public string Name => "vehicle-swap";
    public string Description => "a browse in the garage (destroy and create a vehicle): p99 frame as % of a 16.7 ms frame";

    public string Run(string[] args)
    {
        int swaps = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 400;
        const float dt = 1f / 60f;
        using SceneHarness h = GameSetup.Harness(dt);
        h.Engine.Scenes.LoadNow(GarageScene.Name);
        h.Frames(10);
        VehicleSelect select = h.Scene.FindObjectOfType<VehicleSelect>()!;

        var worst = new List<double>(swaps);
        var both = new List<double>(swaps);
        var idle = new List<double>(swaps);
        var sw = new Stopwatch();
        int step = 1;
        for (int i = -40; i < swaps; i++) // the first forty warm the code paths up
        {
            if (select.ID == 19) step = -1;
            else if (select.ID == 0) step = 1;
            sw.Restart();
            if (step > 0) select.NextCar(); else select.PrevCar();
            h.Engine.Frame(dt);
            double a = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            h.Engine.Frame(dt);
            double b = sw.Elapsed.TotalMilliseconds;
            // past the browse gate before the next one; the last of these frames is a resting frame to compare
            h.Engine.Frame(dt);
            h.Engine.Frame(dt);
            sw.Restart();
            h.Engine.Frame(dt);
            double rest = sw.Elapsed.TotalMilliseconds;
            if (i < 0) continue;
            worst.Add(Math.Max(a, b));
            both.Add(a + b);
            idle.Add(rest);
        }
        if (h.Scene.FindObjectsWithTag(Showroom.VehicleTag).Length != 1) throw new InvalidOperationException("the stand does not hold exactly one vehicle");
        worst.Sort();
        both.Sort();
        idle.Sort();
        double p99 = Measure.Percentile(worst, 99), median = Measure.Percentile(worst, 50);
        Console.WriteLine($"{swaps} browses over the fleet, headless (no GPU upload), {h.Scene.Objects.Count} objects in the scene at the end");
        Console.WriteLine($"longer of the two frames: median {median:0.00} ms, p99 {p99:0.00} ms; both frames together p99 {Measure.Percentile(both, 99):0.00} ms");
        Console.WriteLine($"resting garage frame: median {Measure.Percentile(idle, 50):0.000} ms");
        return $"p99 {p99 / 16.7 * 100:0.0}% of a 16.7 ms frame ({p99:0.00} ms; median {median / 16.7 * 100:0.0}%)";
    }
}
