using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Rendering;

/// <summary>Holds the mesh an object draws with.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _owned;

    /// <summary>The mesh as given; other filters may draw the same one.</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set { _shared = value; _owned = false; }
    }

    /// <summary>This object's own mesh: the first read copies a shared mesh so that changes stay here.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared != null && !_owned)
            {
                _shared = _shared.Clone();
                _owned = true;
            }
            return _shared;
        }
        set { _shared = value; _owned = value != null; }
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with one material per submesh.</summary>
public sealed class MeshRenderer : Component
{
    private Material?[] _shared = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();

    public MeshRenderer() { }

    public MeshRenderer(Material material) { SharedMaterial = material; }

    public bool CastShadows = true;

    /// <summary>The first material, shared with whatever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) { _shared = new Material?[1]; _owned = new bool[1]; }
            _shared[0] = value;
            _owned[0] = false;
        }
    }

    /// <summary>One material per submesh; a missing entry repeats the last.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            _shared = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _owned = new bool[_shared.Length];
        }
    }

    /// <summary>This renderer's own instance of the first material (copied from the shared one on first use).</summary>
    public Material? Material
    {
        get => OwnedAt(0);
        set
        {
            SharedMaterial = value;
            if (_owned.Length > 0) _owned[0] = value != null;
        }
    }

    private Material? OwnedAt(int i)
    {
        if (i >= _shared.Length) return null;
        if (_shared[i] is { } m && !_owned[i])
        {
            _shared[i] = new Material(m);
            _owned[i] = true;
        }
        return _shared[i];
    }

    /// <summary>The material the renderer draws submesh <paramref name="subMesh"/> with.</summary>
    internal Material? MaterialFor(int subMesh) =>
        _shared.Length == 0 ? null : _shared[Math.Min(subMesh, _shared.Length - 1)];

    internal int MaterialCount => _shared.Length;

    public MeshFilter? Filter => GetComponent<MeshFilter>();

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Mesh? m = Filter?.SharedMesh;
            if (m == null) return new Bounds(Transform.Position, Vector3.Zero);
            return m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    public override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    public override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    public override void OnDestroyed() => RenderWorld.Of(Scene).Remove(this);
}

public enum LightType { Directional, Point }

/// <summary>A light. The brightest enabled directional light is the scene's sun.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Vector4 Color = new(1f, 0.96f, 0.88f, 1f);
    public float Intensity = 1f;
    public float Range = 10f;

    /// <summary>The way the light travels (the object's forward axis).</summary>
    public Vector3 Direction => Transform.Forward;

    public override void OnEnable() => RenderWorld.Of(Scene).Add(this);
    public override void OnDisable() => RenderWorld.Of(Scene).Remove(this);
    public override void OnDestroyed() => RenderWorld.Of(Scene).Remove(this);
}

/// <summary>A sky drawn behind everything by the camera it sits on (when the camera clears to the sky box).</summary>
public sealed class Skybox : Component
{
    public Material? Material;
}

/// <summary>The scene-wide look: ambient light, fog, the default sky and the exposure.</summary>
/// <remarks>Colours are as they look on screen (sRGB). Under a sky the ambient light sets how bright the sky light is
/// and the sky its colour, and the fog takes the sky's horizon; without one they are used as set (see <see cref="SkyLight"/>).</remarks>
public sealed class RenderSettings
{
    public Vector4 AmbientLight = new(0.42f, 0.45f, 0.5f, 1f);
    public bool Fog = true;
    /// <summary>The fog's colour where no sky is drawn or set; under a sky the fog is the sky's horizon.</summary>
    public Vector4 FogColor = new(0.72f, 0.79f, 0.86f, 1f);
    /// <summary>What the linear light is multiplied by before the tone map: the default keeps the brightness the
    /// scenes were made at (a surface lit by the sun and the sky as bright as before the light went linear).</summary>
    public float Exposure = DefaultExposure;
    public const float DefaultExposure = 1.6f;
    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity = 0.0035f;
    /// <summary>The sky of cameras that clear to the sky box and carry no <see cref="Skybox"/> of their own.</summary>
    public Material? Skybox;
}

/// <summary>Per-scene registry of what draws: renderers, lights, emitters and terrain tiles.</summary>
public sealed class RenderWorld : ISceneSystem
{
    private readonly HashSet<MeshRenderer> _renderers = new();
    // The registered renderers in registration order; removed ones stay in it until the next read (or add) drops them.
    private readonly List<MeshRenderer> _rendererList = new();
    private bool _removedPending;
    private readonly Predicate<MeshRenderer> _notRegistered;
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEmitter> _emitters = new();

    public RenderSettings Settings { get; } = new();

    public RenderWorld() => _notRegistered = r => !_renderers.Contains(r);

    public static RenderWorld Of(Scene scene) => scene.GetSystem(_ => new RenderWorld());

    // Marks come and go every few frames while a vehicle slides: keeping the list up to date in place allocates
    // nothing (rebuilding it, with a set of what it held, was some 20 KB a frame on a track full of marks).
    internal void Add(MeshRenderer r)
    {
        if (_renderers.Contains(r)) return;
        // A renderer removed and added back before the list was read is still in it: drop the removed ones first (while
        // it is not registered), so that it is listed once.
        DropRemoved();
        _renderers.Add(r);
        _rendererList.Add(r);
    }

    internal void Remove(MeshRenderer r) { if (_renderers.Remove(r)) _removedPending = true; }

    private void DropRemoved()
    {
        if (!_removedPending) return;
        _rendererList.RemoveAll(_notRegistered);
        _removedPending = false;
    }
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleEmitter e) { if (!_emitters.Contains(e)) _emitters.Add(e); }
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);

    /// <summary>The registered renderers in a stable order (registration order).</summary>
    public IReadOnlyList<MeshRenderer> Renderers
    {
        get
        {
            DropRemoved();
            return _rendererList;
        }
    }

    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (Light l in _lights)
                if (l.IsActiveAndEnabled && l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    public void Dispose() { }
}
