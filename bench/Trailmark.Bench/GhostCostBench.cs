using System.Diagnostics;
using System.Numerics;
using Trailmark.Game;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// What the ghost of a course's best run costs a frame, on a real OpenGL context (a private Xvfb when DISPLAY is
/// unset): "course_trial" driven on full throttle with a ghost beside the vehicle in the chase camera's view, whole
/// frames in turn with the ghost (recording, its pose, its translucent meshes drawn) and without it (recorder off,
/// ghost hidden); and the recorder's and the ghost's own per-frame work timed alone.
/// </summary>
public sealed class GhostCostBench : IBench
{
    public string Name => "ghost-cost";
    public string Description => "recording and drawing a course's ghost per frame, as % of a 16.7 ms frame (Xvfb)";

    public string Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 300;
        XvfbDisplay.Ensure();
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "ghost-cost", TargetFps: 0, Resizable: false));
        using SceneHarness h = GameSetup.Harness(1f / 60f, services: s => s with { Renderer = window });
        h.Engine.Prefs.SetInt(Keys.Interstitials, Codes.Off);
        h.Engine.Prefs.SetInt(Keys.freeRide, 0);
        h.Engine.Prefs.SetInt(Keys.LevelID, 0);
        h.Engine.Prefs.SetInt(Keys.CarID, 0);

        // A ghost of the course: a straight run 3 m to the left of the spawn point at 16 m/s.
        h.Engine.Scenes.LoadNow(CourseTrialScene.Name);
        h.Frames(1);
        CheckpointManager m = CheckpointManager.Active(h.Scene)!;
        Vector3 spawn = m.point!.Position - new Vector3(3f, 0.45f, 0f);
        var poses = Enumerable.Range(0, 20 * GhostRun.SampleRate)
            .Select(i => new GhostPose(spawn + new Vector3(0f, 0f, 16f * i * GhostRun.SampleInterval), m.point.Rotation, 4f * MathF.Sin(i * 0.1f)))
            .ToArray();
        var run = new GhostRun { Course = 0, VehicleId = 0, Layout = GhostRecorder.LayoutOf(m), Time = 19.9f, Splits = [9f, 12f, 15f], Poses = poses };
        h.Engine.Prefs.SetRecord(GhostRecorder.Table, GhostRecorder.KeyOf(CourseTrialScene.Name, 0), run.Encode());

        h.Engine.Scenes.LoadNow(CourseTrialScene.Name);
        h.Frames(3);
        GhostRecorder rec = h.Scene.FindObjectOfType<GhostRecorder>()!;
        GhostCar car = rec.Car ?? throw new InvalidOperationException("the ghost did not drive");
        int renderers = car.GameObject.GetComponentsInChildren<MeshRenderer>().Length;
        h.Engine.Input.SetKey(Key.W, true);
        h.Frames(30);

        var with = new List<double>(rounds);
        var without = new List<double>(rounds);
        for (int i = 0; i < 2 * rounds; i++)
        {
            bool ghost = i % 2 == 0;
            rec.Enabled = ghost;
            car.GameObject.SetActive(ghost);
            Gl.Finish();
            long t0 = Stopwatch.GetTimestamp();
            h.Frames(1);
            Gl.Finish();
            (ghost ? with : without).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        rec.Enabled = true;
        car.GameObject.SetActive(true);
        with.Sort();
        without.Sort();

        // The two components' own work, alone.
        var own = new List<double>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rec.OnLateFrame();
            car.OnLateFrame();
            own.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        own.Sort();

        double a = Measure.Percentile(with, 50), b = Measure.Percentile(without, 50), c = Measure.Percentile(own, 50);
        double drawn = a - b;
        Console.WriteLine($"ghost of {renderers} translucent meshes; {rounds} frames each way at 1280 x 720");
        Console.WriteLine($"frame with the ghost: median {a:F2} ms (p90 {Measure.Percentile(with, 90):F2}); without: {b:F2} ms (p90 {Measure.Percentile(without, 90):F2})");
        Console.WriteLine($"recorder + ghost pose alone: median {c * 1000:F1} µs");
        return $"{drawn:F2} ms a frame with the ghost ({drawn / 16.67 * 100:F1}% of 16.7 ms); its recording and pose alone {c * 1000:F1} µs ({c / 16.67 * 100:F2}%)";
    }
}
