using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Core;

/// <summary>How long and how fast the loop runs.</summary>
public sealed record LoopOptions
{
    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public long? Frames { get; init; }

    /// <summary>Every frame takes exactly this many seconds (null: the real frame time).</summary>
    public float? FixedDt { get; init; }

    /// <summary>Written from the last frame drawn (windowed runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Called before each frame (scripts inject input here).</summary>
    public Action<Engine, long>? BeforeFrame { get; init; }

    /// <summary>When set, the wall-clock cost of every frame is counted here.</summary>
    public FrameCosts? FrameCosts { get; init; }

    /// <summary>When set, gives each frame's time (a replay plays back the recorded ones); wins over
    /// <see cref="FixedDt"/> and the window's clock.</summary>
    public Func<Engine, long, float>? FrameDt { get; init; }

    /// <summary>Called after each frame (a recording takes the frame's time here).</summary>
    public Action<Engine, long>? AfterFrame { get; init; }

    /// <summary>Called once after the last frame, before the game hears that it is quitting (which may undo terrain
    /// edits): the last moment the drive's state can be read.</summary>
    public Action<Engine>? AtEnd { get; init; }
}

/// <summary>The main loop: the same frames with a window or without one.</summary>
public static class MainLoop
{
    public const float HeadlessDefaultDt = 1f / 60f;

    /// <summary>Runs frames until the limit, a quit request or the window closing; returns the frames run.</summary>
    public static long Run(Engine engine, LoopOptions options, RaylibWindow? window = null)
    {
        long frame = 0;
        while (!engine.QuitRequested)
        {
            if (options.Frames is { } max && frame >= max) break;
            if (window != null)
            {
                if (window.ShouldClose) break;
                window.PollInput(engine.Input);
                bool last = options.Frames is { } m && frame == m - 1;
                if (last && options.ScreenshotPath != null) window.RequestScreenshot(options.ScreenshotPath);
            }
            options.BeforeFrame?.Invoke(engine, frame);
            float dt = options.FixedDt ?? (window != null ? window.FrameTime : HeadlessDefaultDt);
            if (window != null && frame == 0 && options.FixedDt == null) dt = 1f / 60f;
            if (options.FrameDt != null) dt = options.FrameDt(engine, frame);
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Frame(dt);
            options.FrameCosts?.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            options.AfterFrame?.Invoke(engine, frame);
            frame++;
        }
        // A run that ended by closing the window or quitting still gets its screenshot, from one more drawn frame.
        if (window != null && options.ScreenshotPath != null && options.Frames == null && !window.ShouldClose)
        {
            window.RequestScreenshot(options.ScreenshotPath);
            engine.Frame(0f);
        }
        options.AtEnd?.Invoke(engine);
        engine.NotifyQuit();
        return frame;
    }
}
