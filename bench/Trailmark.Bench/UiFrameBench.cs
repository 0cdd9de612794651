/*
 * Measures the interface's frame cost on a long scrolling list of buttons, toggles, sliders and
 * dropdowns. Build makes the screen, and Drive feeds scripted pointer, key and scroll input before
 * each engine frame. After an untimed warm-up, each pass runs the engine frame, then times one
 * further UiSystem frame and one further layout. The result is the median and 95th percentile as a
 * share of a 16.7 ms frame.
 */
using System.Diagnostics;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Bench;

/// <summary>
/// The interface's own work per frame on a 200-widget screen: layout of every object, pointer hit tests and
/// hover, focus moves, state looks and scrolling, with the pointer moving every frame and an arrow press every
/// tenth frame. Layout alone is timed side by side.
/// </summary>
public sealed class UiFrameBench : IBench
{
    public string Name => "ui-frame";
    public string Description => "layout and input of a 200-widget screen per frame, as % of a 16.7 ms frame";

    public string Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        using var h = new SceneHarness(1f / 60f);
        // The size is set before loading, so the screen is laid out at 1920 x 1080 from its first
        // frame.
        h.Engine.Screen.Width = 1920;
        h.Engine.Screen.Height = 1080;
        h.Load(Build, "bench");
        h.Frames(3);
        UiSystem ui = UiSystem.Of(h.Scene);
        int widgets = h.Scene.FindObjectsOfType<Selectable>().Length;
        int objects = ui.Nodes.Count;
        InputState input = h.Engine.Input;

        // Needs consecutive values of i, because a key pressed on one call is released by the
        // next: Down goes down at 0 and up at 1, Right at 10 and 11. The pointer stays within x
        // 260 to 1660 and y 140 to 940, and the two sine rates differ so that it sweeps over the
        // area.
        void Drive(int i)
        {
            float t = i * 0.037f;
            input.SetPointer(new Vector2(960 + 700 * MathF.Sin(t), 540 + 400 * MathF.Sin(t * 1.3f)));
            input.SetKey(i % 20 < 10 ? Key.Down : Key.Right, i % 10 == 0);
            if (i % 97 == 0) input.AddScroll(-1);
        }

        // warm-up, then time the system's frame (layout + input + looks) and layout alone, interleaved
        for (int i = 0; i < 300; i++) { Drive(i); h.Engine.Frame(1f / 60f); }
        var frameTimes = new List<double>(frames);
        var layoutTimes = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            Drive(i);
            h.Engine.Frame(1f / 60f); // moves input and the clock as a real frame does
            // Restarted after the engine frame, so that frame's own cost is not counted.
            sw.Restart();
            ui.Frame();
            frameTimes.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            ui.Layout();
            layoutTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
        frameTimes.Sort();
        layoutTimes.Sort();
        double median = Measure.Percentile(frameTimes, 50), p95 = Measure.Percentile(frameTimes, 95);
        double layout = Measure.Percentile(layoutTimes, 50);
        Console.WriteLine($"{widgets} widgets, {objects} laid-out objects, {frames} frames at 1920 x 1080");
        Console.WriteLine($"layout + input + looks: median {median * 1000:0} µs, p95 {p95 * 1000:0} µs");
        // A ratio of two separate medians, so it need not match the share in any single frame.
        Console.WriteLine($"layout alone: median {layout * 1000:0} µs ({layout / median * 100:0}% of the interface frame)");
        return $"{median / 16.7 * 100:0.00}% of a 16.7 ms frame (median {median * 1000:0} µs, p95 {p95 / 16.7 * 100:0.00}%)";
    }

    private static void Build(Scene s)
    {
        Transform canvas = UiBuild.Canvas(s).Transform;
        GameObject panel = UiBuild.Panel(canvas, "Panel");
        panel.Rect().SetFill(80, 80, 80, 80);
        ScrollView list = UiBuild.ScrollList(panel.Transform, "List", spacing: 8);
        string[] options = { "Very low", "Low", "Normal", "High", "Very high" };
        // Fifty rows of four widgets make the 200. At 96 high with 8 between them they need about
        // 5,190 units, far more than the 1080 of the screen, so the list has something to scroll.
        for (int r = 0; r < 50; r++)
        {
            GameObject row = UiBuild.Object($"Row {r}", list.Content!.Transform);
            row.Rect().SizeDelta = new Vector2(0, 96);
            // The four widgets span 0 to 400, 420 to 860, 880 to 1300 and 1320 to 1700, leaving
            // gaps of 20 so that none overlap.
            UiBuild.Button(row.Transform, "Button", $"Course {r + 1}", () => { }, ButtonStyle.Secondary, "play").Rect.SetTopLeft(0, 0, 400, 90);
            UiBuild.Toggle(row.Transform, "Toggle", "Sound", r % 2 == 0).Rect.SetTopLeft(420, 0, 440, 90);
            UiBuild.Slider(row.Transform, "Slider", 0, 100, r * 2, true).Rect.SetTopLeft(880, 17, 420, 56);
            UiBuild.Dropdown(row.Transform, "Dropdown", options).Rect.SetTopLeft(1320, 0, 380, 90);
        }
    }
}
