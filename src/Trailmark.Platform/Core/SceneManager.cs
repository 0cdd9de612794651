namespace Trailmark.Platform.Core;

/// <summary>An asynchronous scene load: its progress (0 to 1) and whether it has taken effect.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) { Name = name; }

    public string Name { get; }

    /// <summary>0 when asked for, 0.9 when the scene is built and waits for the end of the frame, 1 when active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    internal bool Async;
    internal bool Built;
    internal IEnumerator<float>? Steps;
    internal Scene? Building;
}

/// <summary>Scenes registered by name and loaded by name; a load takes effect at the end of the frame.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<Scene, IEnumerable<float>>> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _pending;

    internal SceneManager(Engine engine) { _engine = engine; }

    public Scene? Active { get; private set; }

    /// <summary>The active scene's name, or empty text before the first load.</summary>
    public string ActiveName => Active?.Name ?? "";

    public IEnumerable<string> Registered => _builders.Keys;

    /// <summary>The load asked for and not yet in effect (a loading screen reads its progress), or null.</summary>
    public SceneLoad? Pending => _pending;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Registers a builder that fills a fresh scene in one go.</summary>
    public void Register(string name, Action<Scene> build) =>
        _builders[name] = scene => { build(scene); return Array.Empty<float>(); };

    /// <summary>Registers a builder that fills a scene in steps, yielding its progress (0 to 1) between them;
    /// an asynchronous load runs one step a frame, a plain load runs them all at once.</summary>
    public void RegisterStepwise(string name, Func<Scene, IEnumerable<float>> build) => _builders[name] = build;

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public void Load(string name)
    {
        RequireRegistered(name);
        _pending = new SceneLoad(name);
    }

    /// <summary>Starts building a scene over the next frames; it becomes active at the end of the frame in which it is built.</summary>
    public SceneLoad LoadAsync(string name)
    {
        RequireRegistered(name);
        var load = new SceneLoad(name) { Async = true };
        _pending = load;
        return load;
    }

    /// <summary>Replaces the active scene at once (used at start-up and by tests).</summary>
    public Scene LoadNow(string name)
    {
        RequireRegistered(name);
        _pending = null;
        using Engine.RunningScope running = _engine.Enter();
        Scene scene = Build(name);
        Activate(scene);
        return scene;
    }

    private void RequireRegistered(string name)
    {
        if (!_builders.ContainsKey(name))
            throw new ArgumentException($"No scene is named '{name}'. Scenes: {string.Join(", ", _builders.Keys.Order())}.");
    }

    private Scene Build(string name)
    {
        var scene = new Scene(_engine, name);
        foreach (float _ in _builders[name](scene)) { }
        return scene;
    }

    /// <summary>Advances an asynchronous build by one step (called once per frame).</summary>
    internal void StepAsync()
    {
        SceneLoad? load = _pending;
        if (load == null || !load.Async || load.Built) return;
        if (load.Steps == null)
        {
            load.Building = new Scene(_engine, load.Name);
            load.Steps = _builders[load.Name](load.Building).GetEnumerator();
        }
        if (load.Steps.MoveNext())
        {
            load.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
        }
        else
        {
            load.Progress = 0.9f;
            load.Built = true;
        }
    }

    /// <summary>At the end of the frame: a pending load replaces the active scene (an asynchronous one once built).</summary>
    internal void ApplyPending()
    {
        SceneLoad? load = _pending;
        if (load == null || load.Async && !load.Built) return;
        _pending = null;
        Scene scene = load.Async ? load.Building! : Build(load.Name);
        Activate(scene);
        load.Progress = 1f;
        load.IsDone = true;
    }

    private void Activate(Scene scene)
    {
        Scene? old = Active;
        Active = scene;
        old?.Unload();
        Log.Debug($"scene '{scene.Name}' is active");
        _engine.RaiseSceneLoaded(scene);
    }
}
