using System.Diagnostics;
using System.Numerics;
using Trailmark.Game;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// What bloom, sun shafts and colour grading cost at 1280 × 720 under Xvfb: every step of the test drive and of a level_1
/// course is drawn with none, each alone and all three (same pictures, same machine, same moment). With --shots DIR,
/// the same frame of the test drive looking toward the sun, the garage and level_1 (its course view, and turned to the sun)
/// with each effect off and on.
/// </summary>
public sealed class PostCostBench : IBench
{
    public string Name => "post-cost";
    public string Description => "bloom, sun shafts and colour grading at 1280x720 under Xvfb, each drawn on the same pictures as none: median extra ms [STEPS] [--shots DIR]";

    private const float Dt = 1f / 60f;
    private const int Block = 30;

    public string Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 240;
        int shotsAt = Array.IndexOf(args, "--shots");
        string? shotDir = shotsAt >= 0 && shotsAt + 1 < args.Length ? Path.GetFullPath(args[shotsAt + 1]) : null;
        XvfbDisplay.Ensure();
        Console.WriteLine($"load average {Trailmark.Bench.Measure.LoadAverage()}");
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "post-cost", TargetFps: 0, Resizable: false));
        if (shotDir != null) return Shots(window, shotDir);

        (double on, double off, double extra) drive, level;
        using (SceneHarness h = DriveScript.Load(Dt, window: window))
            drive = Measure("test_drive", h, window, frames, i => DriveScript.Apply(h.Engine, i * Dt));
        using (SceneHarness h = RenderFrameBench.LoadCourse(window))
            level = Measure("level_1", h, window, frames, _ => { });
        Console.WriteLine($"load average {Trailmark.Bench.Measure.LoadAverage()}");
        return $"all three on: test_drive +{drive.extra:0.00} ms a frame on the same pictures ({drive.off:0.00} → {drive.on:0.00} ms median); " +
               $"level_1 +{level.extra:0.00} ms ({level.off:0.00} → {level.on:0.00} ms)";
    }

    private static (double On, double Off, double Post) Measure(string name, SceneHarness h, RaylibWindow window, int steps, Action<int> input)
    {
        Graphics g = h.Engine.Graphics;
        SceneRenderer r = window.Scene3D;
        // Each way once first, so that none pays for compiling its programs or making its targets.
        foreach (var (_, fx) in Variants)
        {
            g.PostEffectsChosen = fx;
            h.Frames(10);
        }
        // Every step of the drive is drawn once more with each variant, in a turning order, by frames of no time
        // (which move nothing): each variant is measured on the very same pictures as the others.
        var times = Variants.ToDictionary(v => v.Name, _ => new List<double>());
        var extra = Variants.ToDictionary(v => v.Name, _ => new List<double>());
        double post = 0;
        var parts = new double[4];
        for (int i = 0; i < steps; i++)
        {
            input(i);
            g.PostEffectsChosen = PostEffect.None;
            h.Engine.Frame(Dt);
            var step = new Dictionary<string, double>();
            for (int k = 0; k < Variants.Length; k++)
            {
                var (label, fx) = Variants[(i + k) % Variants.Length];
                g.PostEffectsChosen = fx;
                long t0 = Stopwatch.GetTimestamp();
                h.Engine.Frame(0f);
                step[label] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            foreach (var (label, _) in Variants)
            {
                times[label].Add(step[label]);
                extra[label].Add(step[label] - step["off"]);
            }
            // And once with all three, waiting for the GPU around the stage: what its own passes take.
            g.PostEffectsChosen = PostEffect.All;
            r.PreciseTiming = true;
            h.Engine.Frame(0f);
            post += r.Stats.PostMs;
            for (int p = 0; p < parts.Length; p++) parts[p] += r.Stats.PostPassMs[p];
            r.PreciseTiming = false;
        }
        g.PostEffectsChosen = PostEffect.None;
        double Median(List<double> l) { l.Sort(); return Trailmark.Bench.Measure.Percentile(l, 50); }
        Console.WriteLine($"{name}: {steps} pictures each way; median ms: " + string.Join(", ", Variants.Select(v => $"{v.Name} {Median(times[v.Name]):0.00}")) +
                          "; median extra over off on the same picture: " + string.Join(", ", Variants.Skip(1).Select(v => $"{v.Name} {Median(extra[v.Name]):+0.00;-0.00}")) +
                          $"; the stage's passes alone (waited for): {post / steps:0.00} ms (resolve {parts[0] / steps:0.00}, gather {parts[1] / steps:0.00}, " +
                          $"spread {parts[2] / steps:0.00}, composite {parts[3] / steps:0.00})");
        return (Median(times["all"]), Median(times["off"]), Median(extra["all"]));
    }

    private static readonly (string Name, PostEffect Effects)[] Variants =
    [
        ("off", PostEffect.None), ("bloom", PostEffect.Bloom), ("shafts", PostEffect.SunShafts), ("grading", PostEffect.ColorGrading), ("all", PostEffect.All),
    ];

    private static string Shots(RaylibWindow window, string dir)
    {
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        // No advert over the pictures.
        using (SceneHarness h = DriveScript.Load(Dt, window: window, setup: DriveScript.NoInterstitials))
        {
            h.Frames(60);
            LookTowardTheSun(h.Scene);
            h.Frames(2);
            written.AddRange(Variant(h, window, dir, "test_drive-sun"));
        }
        using (var h = new SceneHarness(d => GameSetup.CreateDesktop(d, window, "en"), Dt))
        {
            DriveScript.NoInterstitials(h.Engine);
            h.Engine.Prefs.SetInt(Keys.CarID, 0);
            h.Engine.Scenes.LoadNow(GarageScene.Name);
            h.Frames(240);
            written.AddRange(Variant(h, window, dir, "garage"));
        }
        using (SceneHarness h = RenderFrameBench.LoadCourse(window))
        {
            h.Frames(420);
            written.AddRange(Variant(h, window, dir, "level_1"));
            // The course's view has the sun behind it (no rays by design): the same moment turned to the sun.
            LookTowardTheSun(h.Scene);
            h.Frames(2);
            written.AddRange(Variant(h, window, dir, "level_1-sun"));
        }
        return $"{written.Count} screenshots in {dir}";
    }

    /// <summary>The same frame (a frame of no time moves nothing) with each effect alone, all of them and none.</summary>
    private static IEnumerable<string> Variant(SceneHarness h, RaylibWindow window, string dir, string name)
    {
        foreach (var (suffix, effects) in Variants)
        {
            h.Engine.Graphics.PostEffectsChosen = effects;
            string path = Path.Combine(dir, $"{name}-{suffix}.png");
            window.RequestScreenshot(path);
            h.Engine.Frame(0f);
            Console.WriteLine($"{path} (sun on the screen at {window.Scene3D.PostSun})");
            yield return path;
        }
        h.Engine.Graphics.PostEffectsChosen = PostEffect.None;
    }

    /// <summary>A camera low behind the vehicle, turned to the sun so that the vehicle stands against the sky near it.</summary>
    private static void LookTowardTheSun(Scene scene)
    {
        Light sun = scene.FindObjectsOfType<Light>().First(l => l.Type == LightType.Directional);
        Vector3 toSun = -Vector3.Normalize(sun.Direction);
        GameObject truck = scene.FindWithTag("Vehicle")!;
        var flat = Vector3.Normalize(toSun with { Y = 0f });
        Vector3 eye = truck.Transform.Position - flat * 3.2f + new Vector3(0f, 0.3f, 0f);
        foreach (Camera c in scene.FindObjectsOfType<Camera>()) c.Enabled = false;
        GameObject cam = scene.CreateObject("SunCamera", eye, Quaternion.Identity);
        // 14° below the sun, so that the sun is well inside the picture and the vehicle's roof just below it.
        float elevation = MathF.Asin(toSun.Y) - 14f * MathF.PI / 180f;
        cam.Transform.LookAt(eye + flat * MathF.Cos(elevation) + Vector3.UnitY * MathF.Sin(elevation));
        cam.AddComponent(new Camera { ClearFlags = CameraClear.Skybox, FieldOfView = 60f, FarClip = 1500f });
    }
}
