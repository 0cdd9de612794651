using System.Diagnostics;
using System.Numerics;
using Trailmark.Game;
using Trailmark.Game.levels;
using Trailmark.Game.rendering;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// What one mirror costs a viewing camera: "level_1" drawn at 1280 × 720 in a real OpenGL context (a private Xvfb
/// when DISPLAY is unset), the vehicle parked at the far edge of a pool of still water with the chase camera
/// behind it, frames with the pool's reflection against frames with it switched off, in alternating blocks so
/// that the machine's load falls on both alike. <c>--shot FILE</c> also writes the window as it is to a PNG.
/// </summary>
public sealed class MirrorCostBench : IBench
{
    public string Name => "mirror-cost";
    public string Description => "level_1 at 1280x720 under Xvfb, the chase camera over a pool of still water (or the garage's mirror with --garage): the frame time its mirror adds, as % of the frame without it [FRAMES] [--garage] [--size N] [--lod X] [--shot FILE]";

    public string Run(string[] args)
    {
        int frames = 480;
        string? shot = null;
        int? size = null;
        float? lod = null;
        bool garage = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--garage") garage = true;
            if (args[i] == "--shot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
            else if (args[i] == "--size" && i + 1 < args.Length) size = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--lod" && i + 1 < args.Length) lod = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (int.TryParse(args[i], out int n) && n > 0) frames = n;
        }
        XvfbDisplay.Ensure();
        Environment.SetEnvironmentVariable("TRAILMARK_INTERSTITIALS", "0");   // no advert card over the picture
        const float dt = 1f / 60f;
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "mirror-cost", TargetFps: 0, Resizable: false));
        using var h = new SceneHarness(dir => GameSetup.CreateDesktop(dir, window, "en"), dt);
        h.Engine.Prefs.SetInt(Keys.CarID, 0);
        MirrorReflection mirror;
        GameObject vehicle;
        if (garage)
        {
            // The garage's first view: the stand, the vehicle on it and the mirror behind on the left.
            h.Engine.Scenes.LoadNow(GarageScene.Name);
            h.Frames(5);
            mirror = h.Scene.FindObjectOfType<MirrorReflection>()!;
            vehicle = h.Scene.FindWithTag("Vehicle") ?? mirror.GameObject;
            h.Frames(150);
        }
        else
        {
            h.Engine.Prefs.SetInt(Keys.freeRide, 1);
            h.Engine.Prefs.SetInt(Keys.freeRideID, 1);
            h.Engine.Prefs.SetInt(Keys.FreeRideTutorial, DialogueManager.ShowLimit);   // the tutorial has been read: no box over the picture
            h.Engine.Scenes.LoadNow(Level1Scene.Name);
            h.Frames(5);
            mirror = h.Scene.Find("Pool1")!.GetComponent<MirrorReflection>()!;
            vehicle = h.Scene.FindWithTag("Vehicle")!;
            Park(vehicle, mirror.Transform.Position);
            h.Frames(150);   // on its springs, the chase camera settled behind it
        }
        if (size is { } sz) mirror.m_TextureSize = sz;
        if (lod is { } l) mirror.m_TerrainLodScale = l;
        if (shot != null)
        {
            window.RequestScreenshot(shot);
            h.Frames(1);
            Console.WriteLine($"screenshot: {shot}");
        }

        SceneRenderer gpu = window.Scene3D;
        var with = new List<double>();
        var without = new List<double>();
        int drawsWith = 0, drawsWithout = 0, trianglesWith = 0, trianglesWithout = 0, viewers = 0;
        const int block = 8;
        int reflectionFrames = 0;
        for (int b = 0; b * block < frames; b++)
        {
            bool on = b % 2 == 0;
            mirror.Enabled = on;
            h.Frames(2);   // a fresh texture and camera are made on the first frame back: not part of the cost
            for (int i = 0; i < block; i++)
            {
                int reflections = mirror.Reflections;
                long t0 = Stopwatch.GetTimestamp();
                h.Engine.Frame(dt);
                (on ? with : without).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (mirror.Reflections > reflections) reflectionFrames++;
            }
            if (on) { drawsWith = gpu.Stats.DrawCalls; trianglesWith = (int)gpu.Stats.Triangles; viewers = mirror.ReflectionCameras.Count; }
            else { drawsWithout = gpu.Stats.DrawCalls; trianglesWithout = (int)gpu.Stats.Triangles; }
        }
        mirror.Enabled = true;
        with.Sort();
        without.Sort();
        double mWith = Measure.Percentile(with, 50), mWithout = Measure.Percentile(without, 50);
        double extra = (mWith - mWithout) / mWithout * 100;
        Console.WriteLine($"frames {with.Count} with the mirror, {without.Count} without; median {mWith:0.00} ms against {mWithout:0.00} ms " +
                          $"(+{mWith - mWithout:0.00} ms); draws {drawsWith} against {drawsWithout}, triangles {trianglesWith} against {trianglesWithout}; " +
                          $"reflection {mirror.m_TextureSize}² for {viewers} viewing camera(s), drawn in {reflectionFrames} of the {with.Count} frames with it; vehicle at {vehicle.Transform.Position}");
        string where = garage ? "the garage's mirror" : "level_1's pool";
        return $"+{extra:0}% of the frame for one mirror ({where}) and one viewing camera ({mWith:0.0} ms against {mWithout:0.0} ms median, reflection {mirror.m_TextureSize}²); load average {Measure.LoadAverage()}";
    }

    /// <summary>Puts the vehicle on the far side of the pool along the forest track, heading north, water behind it.</summary>
    private static void Park(GameObject vehicle, Vector3 pool)
    {
        var at = new Vector3(pool.X + 1f, pool.Y + 1.2f, pool.Z + 1.5f);
        vehicle.Transform.SetPositionAndRotation(at, MathX.Euler(0f, -15f, 0f));
        if (vehicle.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
