using System.Diagnostics;
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// What painted tracks cost on a real OpenGL context (a private Xvfb when DISPLAY is unset): one stamp alone (copy
/// of the 1024² float splat map and the brush pass back), and a whole frame with four wheels on a snow field against
/// the same frame with the wheels lifted off it, side by side.
/// </summary>
public sealed class SplatStampBench : IBench
{
    public string Name => "splat-stamp";
    public string Description => "one track stamp (copy + brush over the 1024² float splat map) and a frame with 4 wheels stamping against none (Xvfb)";

    public string Run(string[] args)
    {
        XvfbDisplay.Ensure();
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "splat-stamp", TargetFps: 0, Resizable: false));
        using var h = new SceneHarness(dir => Engine.Create(EngineServices.Headless(dir) with { Renderer = window }), 1f / 60f);
        var wheels = new Transform[4];
        WheelTracks tracks = null!;
        h.Load(s =>
        {
            GameObject field = TrackGround.Build(s, "Field", TrackGroundKind.Snow, Vector2.Zero, 24f, _ => 0f, cell: 1f);
            for (int i = 0; i < 4; i++) wheels[i] = s.CreateObject($"Wheel{i}").Transform;
            tracks = s.CreateObject("Car").AddComponent(new WheelTracks
            {
                _drawShader = TrackGround.Brush, _terrain = field, _wheel = wheels, _brushSize = 0.15f / 24f, _strengthSize = TrackGround.WheelStrength,
            });
            GameObject cam = s.CreateObject("Camera", new Vector3(0f, 8f, -14f), Quaternion.Identity);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent(new Camera());
            s.CreateObject("Sun", Vector3.Zero, MathX.Euler(50f, 30f, 0f)).AddComponent(new Light());
        });
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 240;

        // One stamp alone, the GPU waited for on both sides.
        h.Frames(10);
        Graphics g = h.Engine.Graphics;
        var stamps = new List<double>(rounds);
        for (int i = 0; i < rounds; i++)
        {
            Gl.Finish();
            long t0 = Stopwatch.GetTimestamp();
            SplatStamp.Stamp(g, tracks._splatmap!, tracks._drawMetarial!, new Vector2(0.2f + 0.6f * (i % 97) / 97f, 0.5f), 0.35f, 0.15f / 24f);
            Gl.Finish();
            stamps.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        stamps.Sort();

        // Whole frames, in turn: four wheels 0.45 m over the snow (rolling across it) and the same wheels 3 m up.
        var on = new List<double>(rounds);
        var off = new List<double>(rounds);
        for (int i = 0; i < 2 * rounds; i++)
        {
            bool stamping = i % 2 == 0;
            float z = -8f + 16f * (i % 120) / 120f;
            for (int k = 0; k < 4; k++)
                wheels[k].Position = new Vector3(k % 2 == 0 ? -0.8f : 0.8f, stamping ? 0.45f : 3f, z + (k < 2 ? 1.4f : -1.4f) + 0.013f * k);
            Gl.Finish();
            long t0 = Stopwatch.GetTimestamp();
            h.Frames(1);
            Gl.Finish();
            (stamping ? on : off).Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        on.Sort();
        off.Sort();
        double stamp = Measure.Percentile(stamps, 50);
        double frameOn = Measure.Percentile(on, 50), frameOff = Measure.Percentile(off, 50);
        double perWheel = (frameOn - frameOff) / 4.0;
        Console.WriteLine($"one stamp: median {stamp:F2} ms, p90 {Measure.Percentile(stamps, 90):F2} ms ({rounds} stamps)");
        Console.WriteLine($"frame with 4 wheels stamping: median {frameOn:F2} ms; wheels off the snow: {frameOff:F2} ms");
        return $"{stamp:F2} ms a stamp alone; {perWheel:F2} ms a wheel in the frame ({perWheel / 16.67 * 100:F0}% of 16.7 ms; " +
               $"4 wheels {frameOn:F1} ms a frame against {frameOff:F1} ms off the snow); load average {Measure.LoadAverage()}";
    }
}
