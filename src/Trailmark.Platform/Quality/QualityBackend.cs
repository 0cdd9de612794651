namespace Trailmark.Platform.Quality;

/// <summary>Where the quality settings take effect: the window and its swap chain.</summary>
public interface IQualityBackend
{
    /// <summary>The screen as it is when the settings are made: width, height, full screen.</summary>
    (int Width, int Height, bool FullScreen) CurrentScreen { get; }

    void ApplyResolution(int width, int height, bool fullScreen);
    void ApplyVSync(int count);
    void ApplyAntiAliasing(int samples);
    void ApplyTargetFrameRate(int fps);
}

/// <summary>No window: every applied value is recorded so tests can see what reached the platform.</summary>
public sealed class HeadlessQualityBackend : IQualityBackend
{
    public (int Width, int Height, bool FullScreen) CurrentScreen { get; private set; } = (1920, 1080, false);

    public List<string> Applied { get; } = new();

    public int AppliedVSync { get; private set; }
    public int AppliedSamples { get; private set; }
    public int AppliedFrameRate { get; private set; } = -1;

    public void ApplyResolution(int width, int height, bool fullScreen)
    {
        CurrentScreen = (width, height, fullScreen);
        Applied.Add($"resolution {width}x{height}{(fullScreen ? " full" : "")}");
    }

    public void ApplyVSync(int count)
    {
        AppliedVSync = count;
        Applied.Add($"vsync {count}");
    }

    public void ApplyAntiAliasing(int samples)
    {
        AppliedSamples = samples;
        Applied.Add($"msaa {samples}");
    }

    public void ApplyTargetFrameRate(int fps)
    {
        AppliedFrameRate = fps;
        Applied.Add($"fps {fps}");
    }
}
