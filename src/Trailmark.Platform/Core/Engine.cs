using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Device;
using Trailmark.Platform.Input;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Storage;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Core;

/// <summary>One running game: it owns the store, clock, input, scenes and the services it was made with, and runs the frame.</summary>
public sealed class Engine : IDisposable
{
    private readonly HashSet<string> _reportedPlaces = new();
    private float _accumulator;

    /// <summary>
    /// Makes an engine over an open store with the given services (see <see cref="EngineServices"/>); a missing
    /// service fails here, at start-up. The engine owns the store and the services from now on.
    /// </summary>
    public Engine(Prefs prefs, EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(services);
        services.Check();
        Prefs = prefs;
        Device = services.Device;
        Renderer = services.Renderer;
        Audio = services.Audio;
        Quality = services.Quality;
        Window = services.Window;
        Clock = new GameClock();
        Input = new InputState();
        Input.Bindings.Load(prefs);
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Screen = new UiScreen();
        Graphics = new Graphics(this);
        Gui = new GuiPass(this);
        Ads = services.Ads(this) ?? throw new ArgumentException("The engine cannot start: its Ads service was not made.", nameof(services));
        Device.QuitRequested += Quit;
        FollowQuality();
        if (Window != null) UiRenderer = UiRenderer.Install(this, Window);
        prefs.SavingFailed += _saveNotice.Raise;
        prefs.ReplayNotice(_saveNotice.Raise);
    }

    private readonly SaveNotice _saveNotice = new();

    /// <summary>The game's words for the few texts the platform shows itself (the notice that progress is not being
    /// saved): a key in, the text in the player's language out, or null where the game has none (English is
    /// shown then).</summary>
    public Func<string, string?>? Texts { get; set; }

    /// <summary>An engine over the store in the services' data folder.</summary>
    public static Engine Create(EngineServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Check();
        Prefs prefs = Prefs.Open(services.Device.DataFolder);
        try
        {
            return new Engine(prefs, services);
        }
        catch
        {
            prefs.Dispose();
            throw;
        }
    }

    /// <summary>An engine for tests and tools: a store in <paramref name="dataDir"/> and the headless services.</summary>
    public static Engine CreateHeadless(string dataDir, string language = "en") =>
        Create(EngineServices.Headless(dataDir, language));

    public Prefs Prefs { get; }
    public DeviceServices Device { get; }
    public IRenderer Renderer { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }

    public AudioService Audio { get; }
    public QualitySettings Quality { get; }
    public IAdsService Ads { get; }

    /// <summary>Texture work outside the cameras and the renderer's global switches.</summary>
    public Graphics Graphics { get; }

    /// <summary>The immediate-mode pass of this frame.</summary>
    public GuiPass Gui { get; }

    /// <summary>The size of the screen the interface is laid out for.</summary>
    public UiScreen Screen { get; }

    /// <summary>The window of a desktop engine; null headless.</summary>
    public RaylibWindow? Window { get; }

    /// <summary>What draws the interface into the window; null headless.</summary>
    public UiRenderer? UiRenderer { get; }

    [ThreadStatic] private static Engine? _current;

    /// <summary>
    /// The engine whose frame, scene load or quit is running on this thread; null outside them. For the few
    /// lookups that have no engine at hand (the localised texts ask it for the language), so that engines side
    /// by side each answer for their own game.
    /// </summary>
    public static Engine? Current => _current;

    internal RunningScope Enter()
    {
        Engine? previous = _current;
        _current = this;
        return new RunningScope(previous);
    }

    internal readonly struct RunningScope(Engine? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    /// <summary>Set by a quit request; the main loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Hook failures logged so far (each place once), for tests.</summary>
    public int FailureCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    // The renderer's own switches follow the quality settings: texture halvings, per-pixel lights, the shadows, whether
    // post effects may draw and the draw distance (the terrain's detail bias is left at 1: the levels' values would
    // double the ground's triangles at the default level, which the frame cannot afford under a software rasteriser). Headless,
    // the chosen resolution is also the screen the interface lays itself out for (a window keeps its own size).
    private void FollowQuality()
    {
        QualitySettings quality = Quality;
        void ToRenderer()
        {
            Graphics.TextureLimit = quality.TextureHalvings;
            Graphics.PixelLightCount = quality.Level.PixelLights;
            Graphics.DrawDistance = quality.Level.DrawDistance;
            Graphics.ShadowDistance = quality.Level.ShadowDistance;
            Graphics.ShadowMapSize = quality.Level.ShadowMapSize;
            Graphics.SoftShadows = quality.Level.SoftShadows;
            Graphics.PostEffectsAllowed = quality.Level.PostEffects;
        }
        ToRenderer();
        quality.Changed += name =>
        {
            if (name is nameof(QualitySettings.TextureSizeLimit) or nameof(QualitySettings.LevelIndex))
            {
                ToRenderer();
            }
            else if (name == QualitySettings.ResolutionChanged && Window == null)
            {
                Screen.Width = quality.ScreenWidth;
                Screen.Height = quality.ScreenHeight;
            }
        };
    }

    public void Quit() => QuitRequested = true;

    internal void RaiseSceneLoaded(Scene scene) => SceneLoaded?.Invoke(scene);

    /// <summary>Runs one frame that took <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt)
    {
        using RunningScope running = Enter();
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
    public void NotifyQuit()
    {
        using RunningScope running = Enter();
        Scenes.Active?.CallQuit();
    }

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
            ReportFailure(c, HookName(hook), e);
        }
    }

    private static string HookName(HookMask hook)
    {
        foreach (var (name, bit) in HookTable.Known)
            if (bit == hook) return name;
        return hook.ToString();
    }

    internal void SendBeforeRender(Component c, Camera cam)
    {
        try { c.OnBeforeRender(cam); }
        catch (Exception e) { ReportFailure(c, nameof(Component.OnBeforeRender), e); }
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
        Send(target, HookMask.TriggerEnter, c => c.OnTriggerEnter(other), nameof(Component.OnTriggerEnter));

    public void SendTriggerExit(GameObject target, Collider other) =>
        Send(target, HookMask.TriggerExit, c => c.OnTriggerExit(other), nameof(Component.OnTriggerExit));

    public void SendCollisionBegin(GameObject target, Collision collision) =>
        Send(target, HookMask.CollisionBegin, c => c.OnCollisionBegin(collision), nameof(Component.OnCollisionBegin));

    public void SendAnimatorIk(GameObject target, int layer) =>
        Send(target, HookMask.AnimatorIk, c => c.OnAnimatorIk(layer), nameof(Component.OnAnimatorIk));

    private void Send(GameObject target, HookMask hook, Action<Component> call, string name)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        foreach (Component c in target.Components.ToArray())
        {
            if ((c.Hooks & hook) != 0 && c.Created && c.IsActiveAndEnabled)
                Invoke(c, name, () => call(c));
        }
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
        using (Enter()) Scenes.Active?.Unload();
        Sequences.Clear();
        UiRenderer?.Dispose();
        Graphics.Dispose();
        Audio.Dispose();
        (Ads as IDisposable)?.Dispose();
        Prefs.Dispose();
    }
}
