using System.Numerics;

namespace Trailmark.Platform.Core;

/// <summary>A per-scene system (the physics world, for one) that the frame loop steps.</summary>
public interface ISceneSystem : IDisposable
{
    /// <summary>Order among systems; lower runs first.</summary>
    int Order => 0;

    /// <summary>One fixed physics step, after the components' <c>OnPhysicsStep</c> hooks.</summary>
    void PhysicsStep(float dt) { }

    /// <summary>Once per frame, after the physics steps and before <c>OnFrame</c>.</summary>
    void Frame() { }

    /// <summary>At the end of the frame, after deferred destroys (uploads, coalesced work).</summary>
    void EndOfFrame() { }
}

/// <summary>The objects of one loaded scene and the finding, instantiating and destroying of them.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingCreate = new();
    // Bumped by anything that can make a waiting component active (a new component, an object shown, a component
    // enabled, a parent changed); RunCreates skips its scan while nothing has changed since the last one, so a
    // scene with many hidden objects pays nothing for them each frame.
    private int _activityVersion;
    private int _scannedVersion = -1;
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<ISceneSystem> _systems = new();
    private readonly Dictionary<Type, ISceneSystem> _systemsByType = new();
    private Component[] _buffer = new Component[64];
    private bool _componentsDirty;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public bool IsUnloaded { get; private set; }

    /// <summary>Every object of the scene, active or not, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    public IReadOnlyList<ISceneSystem> Systems => _systems;

    private readonly Dictionary<Type, object> _scratch = new();

    /// <summary>A reusable list for per-frame work of the platform (one per element type and scene).</summary>
    internal List<T> Scratch<T>()
    {
        if (!_scratch.TryGetValue(typeof(T), out object? l)) _scratch[typeof(T)] = l = new List<T>();
        return (List<T>)l;
    }

    /// <summary>Bumped whenever an object changes parent, so systems that cache hierarchy lookups know to redo them.</summary>
    public int HierarchyVersion { get; internal set; }

    // ---- creation ----

    private int _lastObjectId;

    internal int NextObjectId() => ++_lastObjectId;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _objects.Add(go);
        if (parent != null) go.Transform.SetParent(parent, keepWorld: false);
        return go;
    }

    public GameObject CreateObject(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject go = CreateObject(name, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>Makes a fresh object tree from a prefab at a world position and rotation.</summary>
    public GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject root = prefab.Build(this);
        if (root.Scene != this) throw new InvalidOperationException($"Prefab '{prefab.Name}' built its object in another scene.");
        if (parent != null) root.Transform.SetParent(parent, keepWorld: false);
        root.Transform.SetPositionAndRotation(position, rotation);
        return root;
    }

    public GameObject Instantiate(Prefab prefab) => Instantiate(prefab, Vector3.Zero, Quaternion.Identity);

    /// <summary>The scene's system of type <typeparamref name="T"/>, made on first use.</summary>
    public T GetSystem<T>(Func<Scene, T> make) where T : class, ISceneSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        T made = make(this);
        _systemsByType[typeof(T)] = made;
        _systems.Add(made);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return made;
    }

    public T? FindSystem<T>() where T : class, ISceneSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- finding ----

    /// <summary>The first active object with this tag, or null.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
            if (go.Tag == tag && !go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    public GameObject[] FindObjectsWithTag(string tag, bool includeInactive = false) =>
        _objects.Where(go => go.Tag == tag && !go.IsDestroyed && (includeInactive || go.ActiveInHierarchy)).ToArray();

    /// <summary>The first active object with this name, or null. A path "a/b" looks below a root object "a".</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        if (name.Contains('/'))
        {
            string[] parts = name.Split('/', 2);
            foreach (GameObject go in _objects)
            {
                if (go.Transform.Parent != null || go.Name != parts[0] || go.IsDestroyed) continue;
                GameObject? hit = go.Transform.Find(parts[1])?.GameObject;
                if (hit != null && (includeInactive || hit.ActiveInHierarchy)) return hit;
            }
            return null;
        }
        foreach (GameObject go in _objects)
            if (go.Name == name && !go.IsDestroyed && (includeInactive || go.ActiveInHierarchy)) return go;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.Destroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>As <see cref="FindObjectsOfType{T}(bool)"/>, adding to <paramref name="into"/> (for per-frame lookups that allocate nothing).</summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.Destroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) into.Add(t);
    }

    // ---- destroying ----

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.IsMarkedForDestroy) return;
        go.IsMarkedForDestroy = true;
        _toDestroy.Add(go);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        _pendingComponentDestroy.Add(c);
    }

    private readonly List<Component> _pendingComponentDestroy = new();

    /// <summary>Destroys the object and everything below it now.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        CollectTree(go, all);
        // Disable first (deepest last is fine), then tell every component, then unlink.
        foreach (GameObject o in all)
        {
            foreach (Component c in o.Components.ToArray())
                DeactivateForDestroy(c);
        }

        foreach (GameObject o in all)
        {
            foreach (Component c in o.Components.ToArray())
                FinishDestroy(c);
        }

        go.Transform.Parent?.DetachChild(go.Transform);
        foreach (GameObject o in all)
        {
            o.IsDestroyed = true;
            _objects.Remove(o);
        }
        _componentsDirty = true;
    }

    public void DestroyImmediate(Component c)
    {
        if (c.Destroyed) return;
        DeactivateForDestroy(c);
        FinishDestroy(c);
        c.GameObject.RemoveComponent(c);
        _componentsDirty = true;
    }

    private void DeactivateForDestroy(Component c)
    {
        if (c.WasActive)
        {
            c.WasActive = false;
            Engine.Call(c, HookMask.Disable);
        }
    }

    private void FinishDestroy(Component c)
    {
        Engine.Sequences.StopAll(c);
        if (c.Created) Engine.Call(c, HookMask.Destroyed);
        c.Destroyed = true;
    }

    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (Transform t in go.Transform.Children) CollectTree(t.GameObject, into);
    }

    internal void FlushDestroys()
    {
        if (_pendingComponentDestroy.Count > 0)
        {
            var cs = _pendingComponentDestroy.ToArray();
            _pendingComponentDestroy.Clear();
            foreach (Component c in cs)
                if (!c.Destroyed) DestroyImmediate(c);
        }
        // Destroys asked for by OnDestroyed hooks are taken in the same pass.
        while (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (GameObject go in batch)
                if (!go.IsDestroyed) DestroyImmediate(go);
        }
        if (_componentsDirty)
        {
            _components.RemoveAll(c => c.Destroyed);
            _pendingCreate.RemoveAll(c => c.Destroyed);
            _componentsDirty = false;
        }
    }

    // ---- activity and hooks ----

    internal void Register(Component c)
    {
        _components.Add(c);
        _pendingCreate.Add(c);
        _activityVersion++;
    }

    /// <summary>Runs OnCreate (then OnEnable) for every component that has become active and is not yet created.</summary>
    internal void RunCreates()
    {
        if (_pendingCreate.Count == 0 || _scannedVersion == _activityVersion) return;
        // A change made while creating (a hook showing an object) leaves the versions apart, so the next call looks again.
        int version = _activityVersion;
        // Creating may add components; take them in the same pass.
        for (int i = 0; i < _pendingCreate.Count; i++)
        {
            Component c = _pendingCreate[i];
            if (c.Destroyed || c.Created || !c.IsActiveAndEnabled) continue;
            c.Created = true;
            Engine.Call(c, HookMask.Create);
            if (c.IsActiveAndEnabled && !c.Destroyed && !c.WasActive)
            {
                c.WasActive = true;
                Engine.Call(c, HookMask.Enable);
            }
        }
        _pendingCreate.RemoveAll(c => c.Created || c.Destroyed);
        _scannedVersion = version;
    }

    internal void RefreshActivity(Component c)
    {
        _activityVersion++;
        if (!c.Created || c.Destroyed) return;
        bool now = c.IsActiveAndEnabled;
        if (now == c.WasActive) return;
        c.WasActive = now;
        Engine.Call(c, now ? HookMask.Enable : HookMask.Disable);
    }

    internal void RefreshActivityTree(GameObject root, bool deactivated)
    {
        _activityVersion++;
        foreach (Component c in root.Components.ToArray())
        {
            if (deactivated) Engine.Sequences.StopAll(c);
            RefreshActivity(c);
        }
        foreach (Transform t in root.Transform.Children.ToArray())
            RefreshActivityTree(t.GameObject, deactivated);
    }

    /// <summary>Calls one hook on every active component that overrides it, in registration order.</summary>
    internal void Broadcast(HookMask hook)
    {
        int n = _components.Count;
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        _components.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            Component c = _buffer[i];
            _buffer[i] = null!;
            if ((c.Hooks & hook) == 0 || !c.Created || !c.IsActiveAndEnabled) continue;
            Engine.Call(c, hook);
        }
    }

    /// <summary>Adds every created, active component that overrides <paramref name="hook"/> to <paramref name="into"/>
    /// (the allocation-free form the frame loop uses).</summary>
    public void CollectWithHook(HookMask hook, List<Component> into)
    {
        foreach (Component c in _components)
            if ((c.Hooks & hook) != 0 && c.Created && c.IsActiveAndEnabled) into.Add(c);
    }

    /// <summary>Every component of type <typeparamref name="T"/> (active or not), added to <paramref name="into"/>.</summary>
    public void CollectOfType<T>(List<T> into) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    internal void Unload()
    {
        foreach (GameObject go in _objects.Where(o => o.Transform.Parent == null && !o.IsDestroyed).ToArray())
            DestroyImmediate(go);
        FlushDestroys();
        foreach (ISceneSystem s in _systems)
        {
            try { s.Dispose(); }
            catch (Exception e) { Log.Error($"disposing {s.GetType().Name} of scene '{Name}': {e.Message}"); }
        }
        _systems.Clear();
        _systemsByType.Clear();
        IsUnloaded = true;
    }

    internal void CallQuit()
    {
        foreach (Component c in _components.ToArray())
            if ((c.Hooks & HookMask.Quit) != 0 && c.Created && !c.Destroyed) Engine.Call(c, HookMask.Quit);
    }
}
