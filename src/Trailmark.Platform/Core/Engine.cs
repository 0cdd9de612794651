using Trailmark.Platform.Device;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Storage;

namespace Trailmark.Platform.Core;

/// <summary>One running game: it owns the store, clock, input, scenes and device services, and runs the frame.</summary>
public sealed class Engine : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly HashSet<string> _reportedPlaces = new();
    private float _accumulator;

    public Engine(Prefs prefs, DeviceServices device, IRenderer? renderer = null)
    {
        Prefs = prefs;
        Device = device;
        Renderer = renderer ?? new HeadlessRenderer();
        Clock = new GameClock();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        device.QuitRequested += Quit;
        prefs.SavingFailed += _saveNotice.Raise;
        prefs.ReplayNotice(_saveNotice.Raise);
    }

    private readonly SaveNotice _saveNotice = new();

    /// <summary>An engine for tests and tools: a store in <paramref name="dataDir"/> and headless services.</summary>
    public static Engine CreateHeadless(string dataDir, string language = "en") =>
        new(Prefs.Open(dataDir), new DeviceServices(dataDir, language));

    public Prefs Prefs { get; }
    public DeviceServices Device { get; }
    public IRenderer Renderer { get; set; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }

    /// <summary>Set by a quit request; the main loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Hook failures logged so far (each place once), for tests.</summary>
    public int FailureCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Platform services added by the packages that need them (audio, quality, ads ...).</summary>
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T Service<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service has been set up.");

    public void Quit() => QuitRequested = true;

    internal void RaiseSceneLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    /// <summary>Runs one frame that took <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt)
    {
        Clock.Advance(dt);
        Input.FrameTime = MathF.Max(Clock.UnscaledDeltaTime, 1e-4f);
        Prefs.Refresh();
        Input.BeginFrame();
        Scenes.StepAsync();
        Scene? scene = Scenes.Active;
        if (scene != null)
        {
            _saveNotice.Frame(this, scene);
            scene.RunCreates();
            RunPhysicsSteps(scene);
            RunSystems(scene, SystemCall.Frame, 0f);
            scene.Broadcast(HookMask.Frame);
            Sequences.RunFrame();
            scene.Broadcast(HookMask.LateFrame);
            Render(scene);
            Sequences.RunEndOfFrame();
            scene.FlushDestroys();
            RunSystems(scene, SystemCall.EndOfFrame, 0f);
        }
        Input.EndFrame();
        Scenes.ApplyPending();
    }

    private void RunPhysicsSteps(Scene scene)
    {
        float fixedDt = Clock.FixedDeltaTime;
        _accumulator += Clock.FrameDelta;
        // Steps owed by the accumulator; the small tolerance keeps 0.02 s frames at one step each despite rounding.
        while (_accumulator >= fixedDt - 1e-6f)
        {
            _accumulator -= fixedDt;
            Clock.InPhysicsStep = true;
            try
            {
                scene.RunCreates();
                scene.Broadcast(HookMask.PhysicsStep);
                RunSystems(scene, SystemCall.PhysicsStep, fixedDt);
                Sequences.RunPhysics();
                Clock.AdvanceFixed();
            }
            finally
            {
                Clock.InPhysicsStep = false;
            }
            if (scene != Scenes.Active) break;
        }
        if (_accumulator < 0f) _accumulator = 0f;
    }

    private readonly List<Component> _beforeRender = new();

    private void Render(Scene scene)
    {
        Renderer.BeginFrame(scene);
        IReadOnlyList<Camera> cameras = Renderer.CamerasInOrder(scene);
        scene.CollectWithHook(HookMask.BeforeRender, _beforeRender);
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera cam = cameras[i];
            foreach (Component c in _beforeRender)
                if (c.IsActiveAndEnabled) SendBeforeRender(c, cam);
            Renderer.RenderCamera(scene, cam);
        }
        _beforeRender.Clear();
        scene.Broadcast(HookMask.Gui);
        Renderer.EndFrame(scene);
    }

    /// <summary>Tells every component of the active scene that the game is quitting.</summary>
    public void NotifyQuit() => Scenes.Active?.CallQuit();

    // ---- hook calls with failure isolation ----

    internal void Call(Component c, HookMask hook)
    {
        try
        {
            switch (hook)
            {
                case HookMask.Create: c.OnCreate(); break;
                case HookMask.Enable: c.OnEnable(); break;
                case HookMask.Disable: c.OnDisable(); break;
                case HookMask.Frame: c.OnFrame(); break;
                case HookMask.PhysicsStep: c.OnPhysicsStep(); break;
                case HookMask.LateFrame: c.OnLateFrame(); break;
                case HookMask.Gui: c.OnGui(); break;
                case HookMask.Destroyed: c.OnDestroyed(); break;
                case HookMask.Quit: c.OnQuit(); break;
                case HookMask.AnimatorIk: c.OnAnimatorIk(0); break;
                default: throw new ArgumentException($"{hook} needs an argument.");
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, hook.ToString(), e);
        }
    }

    internal void SendBeforeRender(Component c, Camera cam)
    {
        try { c.OnBeforeRender(cam); }
        catch (Exception e) { ReportFailure(c, "OnBeforeRender", e); }
    }

    private enum SystemCall { Frame, PhysicsStep, EndOfFrame }

    private void RunSystems(Scene scene, SystemCall call, float dt)
    {
        IReadOnlyList<ISceneSystem> systems = scene.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            ISceneSystem s = systems[i];
            try
            {
                switch (call)
                {
                    case SystemCall.Frame: s.Frame(); break;
                    case SystemCall.PhysicsStep: s.PhysicsStep(dt); break;
                    default: s.EndOfFrame(); break;
                }
            }
            catch (Exception e)
            {
                FailureCount++;
                if (_reportedPlaces.Add($"{s.GetType().FullName}.{call}"))
                    Log.Error($"{s.GetType().Name} {call} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    /// <summary>Runs a call on a component; a failure ends that call only and is logged once per place.</summary>
    public void Invoke(Component c, string hookName, Action call)
    {
        try { call(); }
        catch (Exception e) { ReportFailure(c, hookName, e); }
    }

    /// <summary>Calls <c>OnTriggerEnter</c> on the active components of <paramref name="target"/>.</summary>
    public void SendTriggerEnter(GameObject target, Collider other) =>
        Send(target, HookMask.TriggerEnter, c => c.OnTriggerEnter(other), "OnTriggerEnter");

    public void SendTriggerExit(GameObject target, Collider other) =>
        Send(target, HookMask.TriggerExit, c => c.OnTriggerExit(other), "OnTriggerExit");

    public void SendCollisionBegin(GameObject target, Collision collision) =>
        Send(target, HookMask.CollisionBegin, c => c.OnCollisionBegin(collision), "OnCollisionBegin");

    public void SendAnimatorIk(GameObject target, int layer) =>
        Send(target, HookMask.AnimatorIk, c => c.OnAnimatorIk(layer), "OnAnimatorIk");

    private void Send(GameObject target, HookMask hook, Action<Component> call, string name)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (Component c in target.Components.ToArray())
            if ((c.Hooks & hook) != 0 && c.Created && c.IsActiveAndEnabled)
                Invoke(c, name, () => call(c));
    }

    internal void ReportFailure(Component c, string place, Exception e)
    {
        FailureCount++;
        string key = $"{c.GetType().FullName}.{place}";
        if (_reportedPlaces.Add(key))
            Log.Error($"{c.GetType().Name}.{place} on '{SafeName(c)}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private static string SafeName(Component c)
    {
        try { return c.GameObject.Name; } catch { return "(detached)"; }
    }

    public void Dispose()
    {
        Scenes.Active?.Unload();
        Sequences.Clear();
        foreach (object s in _services.Values)
            if (s is IDisposable d) d.Dispose();
        Prefs.Dispose();
    }
}
