/*
 * Times headless physics steps with vehicles circling on flat ground. VehicleScene builds the
 * vehicles, gets them moving in its constructor and then times blocks of frames on request; its
 * state runs on between blocks, so each block continues the same drive. One bench reports the step
 * cost of a single vehicle, the other the ratio of four vehicles to one, and both take the median
 * of seven rounds after an untimed warm-up.
 */
using System.Diagnostics;
using System.Numerics;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Bench;

/// <summary>Headless vehicles on the flat proving ground, driven in slow circles.</summary>
internal sealed class VehicleScene : IDisposable
{
    private readonly SceneHarness _h = new();
    private readonly List<Vehicle> _vehicles = new();

    public VehicleScene(int count)
    {
        _h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            // Vehicles start 12 apart along X so that they do not overlap.
            for (int i = 0; i < count; i++)
                _vehicles.Add(VehicleFactory.BuildPhysicsVehicle(s, new Vector3(i * 12f, 0.75f, 0f), Quaternion.Identity, name: "vehicle" + i));
        });
        // The commands are given once and stay in force; the 150 frames after them keep the drop
        // and the pull-away out of the timings.
        foreach (Vehicle v in _vehicles) v.SetCommands(0.5f, 0f, 0.3f, false);
        _h.Frames(150);
    }

    /// <summary>Mean milliseconds per 0.02 s frame (one physics step each) over <paramref name="frames"/> frames.</summary>
    public double MeanStepMs(int frames)
    {
        var sw = Stopwatch.StartNew();
        _h.Frames(frames);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    public void Dispose() => _h.Dispose();
}

public sealed class PhysicsStepBench : IBench
{
    public string Name => "physics-step";
    public string Description => "one vehicle on flat ground: mean cost of a 0.02 s physics step, % of 20 ms";

    public string Run(string[] args)
    {
        using var scene = new VehicleScene(1);
        // The result is thrown away: this run only warms up the code.
        scene.MeanStepMs(500);
        var rounds = new List<double>();
        for (int r = 0; r < 7; r++) rounds.Add(scene.MeanStepMs(1000));
        rounds.Sort();
        double median = rounds[rounds.Count / 2];
        Console.WriteLine($"rounds of 1000 steps, ms per step: {string.Join(", ", rounds.Select(x => x.ToString("F4")))}");
        // A median of 0.4 ms would read as 2.00% and 400 us.
        return $"{median / 20.0 * 100.0:F2}% of 20 ms ({median * 1000.0:F0} us per step, median of 7 rounds)";
    }
}

public sealed class PhysicsScalingBench : IBench
{
    public string Name => "physics-scaling";
    public string Description => "cost of a physics step with four vehicles against one, measured side by side (at most 4.5x)";

    public string Run(string[] args)
    {
        using var one = new VehicleScene(1);
        using var four = new VehicleScene(4);
        one.MeanStepMs(300);
        four.MeanStepMs(300);
        var ratios = new List<double>();
        for (int r = 0; r < 7; r++)
        {
            // Both scenes are timed within each round, so a change in machine load tends to affect
            // both sides of the ratio: 0.10 ms and 0.35 ms give 3.5.
            double a = one.MeanStepMs(600);
            double b = four.MeanStepMs(600);
            ratios.Add(b / a);
            Console.WriteLine($"round {r}: one {a * 1000:F0} us, four {b * 1000:F0} us, ratio {b / a:F2}");
        }
        ratios.Sort();
        double median = ratios[ratios.Count / 2];
        return $"{median:F2}x (four vehicles against one, median of 7 interleaved rounds)";
    }
}
