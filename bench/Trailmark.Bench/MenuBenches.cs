using System.Diagnostics;
using System.Numerics;
using Trailmark.Game;
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Bench;

/// <summary>
/// The menu's own work per frame, headless: the showroom vehicle turning on its stand, the camera touring its
/// waypoints, the screens' panels and the interface (layout, pointer, focus), with the pointer moving every frame,
/// a browse every second and a screen change every few seconds. The figure is the p99 frame as a share of 16.7 ms.
/// </summary>
public sealed class MenuFrameBench : IBench
{
    public string Name => "menu-frame";
    public string Description => "the menu with the showroom and its camera tour: p99 frame (logic and interface) as % of a 16.7 ms frame";

    public string Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 6000;
        const float dt = 1f / 60f;
        using SceneHarness h = GameSetup.Harness(dt);
        h.Engine.Screen.Width = 1920;
        h.Engine.Screen.Height = 1080;
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(30);
        CanvasAnimations menu = h.Scene.Find(CanvasAnimations.CanvasName)!.GetComponent<CanvasAnimations>()!;
        menu.LetsOffroadOnClick();

        var times = new List<double>(frames);
        var browsing = new List<double>();
        var sw = new Stopwatch();
        int step = 1;
        for (int i = -600; i < frames; i++) // ten seconds to warm up
        {
            float t = i * 0.031f;
            h.Engine.Input.SetPointer(new Vector2(960 + 600 * MathF.Sin(t), 540 + 300 * MathF.Sin(t * 1.7f)));
            bool browse = i % 60 == 0;
            if (browse)
            {
                if (menu.ID == 19) step = -1;
                else if (menu.ID == 0) step = 1;
                if (step > 0) menu.NextCarOnClick(); else menu.PrevCarOnClick();
            }
            // Now and then over to the settings or the shop and back, so the panels' animations run too.
            if (i % 400 == 200) menu.SettingsOnClick();
            if (i % 400 == 260) menu.ShopOnClick();
            if (i % 400 == 320) menu.BackOnClick();
            sw.Restart();
            h.Engine.Frame(dt);
            double ms = sw.Elapsed.TotalMilliseconds;
            if (i < 0) continue;
            // A browse builds the next vehicle from its template: timed apart (see vehicle-swap).
            if (browse || i % 60 == 1) browsing.Add(ms);
            else times.Add(ms);
        }
        if (h.Engine.FailureCount != 0) throw new InvalidOperationException($"{h.Engine.FailureCount} failures in the menu");
        times.Sort();
        browsing.Sort();
        double median = Measure.Percentile(times, 50), p99 = Measure.Percentile(times, 99);
        Console.WriteLine($"{times.Count} menu frames at 1920 x 1080, headless, {UiSystem.Of(h.Scene).Nodes.Count} laid-out objects, {h.Scene.Objects.Count} objects");
        Console.WriteLine($"frame: median {median:0.000} ms, p99 {p99:0.000} ms, longest {times[^1]:0.000} ms");
        Console.WriteLine($"the two frames of each browse (a vehicle built from its template): median {Measure.Percentile(browsing, 50):0.00} ms, p99 {Measure.Percentile(browsing, 99):0.00} ms");
        return $"p99 {p99 / 16.7 * 100:0.00}% of a 16.7 ms frame ({p99:0.000} ms; median {median / 16.7 * 100:0.00}%)";
    }
}

/// <summary>
/// From the splash screen handing over to the menu to the menu taking input: real time from the frame in which
/// the splash's two seconds end (its load of "mainScene" is issued) to the first frame in which Let's Offroad can
/// be pressed, the showroom vehicle built. In a fresh process, so the menu's code runs for the first time as on a
/// first start. Headless by default; with "window" (and a display) in a 1280 × 720 window, the drawing and the
/// GPU's upload of the showroom and the interface included.
/// </summary>
public sealed class MenuLoadBench : IBench
{
    public string Name => "menu-load";
    public string Description => "splash to an interactive menu (fresh process; headless, or drawn with 'window'): seconds";

    public string Run(string[] args)
    {
        const float dt = 1f / 60f;
        bool windowed = args.Contains("window");
        using RaylibWindow? window = windowed
            ? new RaylibWindow(new WindowOptions(1280, 720, "menu-load", TargetFps: 0, Resizable: false, MsaaSamples: 4))
            : null;
        using SceneHarness h = window == null
            ? GameSetup.Harness(dt)
            : GameSetup.Harness(dt, services: s => EngineServices.Desktop(s.Device.DataFolder, window, "en"));
        h.Engine.Scenes.LoadNow(SceneCatalog.Splash);
        h.Until(() => h.Engine.Clock.Time >= splahScreen.ShowSeconds - 2 * dt, 1000);

        var sw = new Stopwatch();
        double built = double.NaN;
        int frames = 0;
        while (true)
        {
            // The clock starts again before every frame of the splash: the one that counts is the frame whose
            // end builds the menu.
            if (h.Engine.Scenes.ActiveName == SceneCatalog.Splash) sw.Restart();
            h.Engine.Frame(dt);
            if (++frames > 600) throw new InvalidOperationException("the menu never became interactive");
            if (h.Engine.Scenes.ActiveName != SceneCatalog.MainScene) continue;
            if (double.IsNaN(built)) built = sw.Elapsed.TotalSeconds;
            Button? go = h.Scene.Find("LetsOffroad")?.GetComponent<Button>();
            CanvasAnimations? menu = h.Scene.Find(CanvasAnimations.CanvasName)?.GetComponent<CanvasAnimations>();
            if (go is { IsInteractable: true } && menu?.Shown != null) break;
        }
        sw.Stop();
        double seconds = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{(windowed ? "drawn in a 1280 x 720 window" : "headless")}: the menu scene was built in {built:0.000} s; " +
            $"interactive {seconds:0.000} s after the splash's load ({frames} frames from the splash's last)");
        return $"{seconds:0.000} s";
    }
}
