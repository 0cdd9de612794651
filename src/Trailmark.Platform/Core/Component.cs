using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Storage;

namespace Trailmark.Platform.Core;

/// <summary>A behaviour attached to a game object; the platform calls the hooks it overrides.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal bool Created;
    internal bool Destroyed;
    internal bool WasActive;      // the activity last reported through OnEnable/OnDisable
    internal HookMask Hooks;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public Engine Engine => GameObject.Scene.Engine;

    /// <summary>The persistent store, read and written directly by behaviours.</summary>
    public Prefs Prefs => Engine.Prefs;
    public GameClock Clock => Engine.Clock;
    public Input.InputState Input => Engine.Input;

    public string Name => GameObject.Name;

    /// <summary>True once the component has been destroyed (or its object has).</summary>
    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.Scene.RefreshActivity(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _gameObject is { ActiveInHierarchy: true, IsDestroyed: false };

    internal void Attach(GameObject go) => _gameObject = go;

    // Hooks. Each is optional; the platform skips a component that does not override one.

    /// <summary>Once, before the first frame in which the component is active.</summary>
    public virtual void OnCreate() { }
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    /// <summary>After all per-frame work of the frame.</summary>
    public virtual void OnLateFrame() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionBegin(Collision collision) { }
    /// <summary>The immediate-mode GUI pass, after the cameras have drawn.</summary>
    public virtual void OnGui() { }
    public virtual void OnBeforeRender(Camera camera) { }
    public virtual void OnAnimatorIk(int layerIndex) { }
    public virtual void OnDestroyed() { }
    public virtual void OnQuit() { }

    // Conveniences that game code reaches for constantly.

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence that the main loop resumes; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<object?> routine) => Engine.Sequences.Start(this, routine);

    public Sequence StartSequence(System.Collections.IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}
