namespace Trailmark.Platform.Core;

/// <summary>
/// Drives an engine frame by frame for tests, tools and benchmarks: a temporary data folder, a fixed frame time,
/// run N frames or until a condition holds (with a frame limit). The engine is the platform's headless one, or
/// whatever <c>makeEngine</c> builds over the data folder (the game passes its own wiring).
/// </summary>
public sealed class SceneHarness : IDisposable
{
    private readonly bool _ownsFolder;

    /// <summary>A harness over the platform's headless engine (no game wiring).</summary>
    public SceneHarness(float frameTime = 0.02f, string? dataDir = null, string language = "en")
        : this(dir => Engine.CreateHeadless(dir, language), frameTime, dataDir)
    {
    }

    /// <summary>A harness over the engine that <paramref name="makeEngine"/> makes for the data folder.</summary>
    public SceneHarness(Func<string, Engine> makeEngine, float frameTime = 0.02f, string? dataDir = null)
    {
        ArgumentNullException.ThrowIfNull(makeEngine);
        _ownsFolder = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("trailmark-").FullName;
        FrameTime = frameTime;
        try
        {
            Engine = makeEngine(DataDir);
        }
        catch
        {
            DeleteFolder();
            throw;
        }
    }

    public Engine Engine { get; }
    public string DataDir { get; }
    public float FrameTime { get; set; }
    public Scene Scene => Engine.Scenes.Active ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Registers <paramref name="build"/> under <paramref name="name"/> and makes it the active scene.</summary>
    public Scene Load(Action<Scene> build, string name = "test")
    {
        Engine.Scenes.Register(name, build);
        return Engine.Scenes.LoadNow(name);
    }

    public SceneHarness Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.Frame(FrameTime);
        return this;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public SceneHarness Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameTime));

    /// <summary>Runs frames until <paramref name="condition"/> holds; returns the frames it took, or throws after the limit.</summary>
    public int Until(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Frame(FrameTime);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
    }

    public void Dispose()
    {
        Engine.Dispose();
        DeleteFolder();
    }

    private void DeleteFolder()
    {
        if (!_ownsFolder) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
