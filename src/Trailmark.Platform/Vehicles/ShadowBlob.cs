using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Vehicles;

/// <summary>
/// The shadow of a vehicle where the quality level draws no shadow map: a soft dark patch on the ground under the
/// body, a grid of <see cref="Side"/> × <see cref="Side"/> points each laid on the ground found by a ray straight down,
/// so it follows slopes, banks and the road. It fades as the vehicle leaves the ground. While the level has a shadow
/// map it does nothing (and draws nothing); the renderer leaves it out when shadows are switched off.
/// </summary>
public sealed class ShadowBlob : Component
{
    /// <summary>Points along each side of the patch.</summary>
    public const int Side = 6;

    /// <summary>The patch across and along the vehicle, metres (more than the body, so that the soft edge shows round it).</summary>
    public float Width = 2.8f;
    public float Length = 5.5f;

    /// <summary>How dark the middle is (the blob's alpha there).</summary>
    public float Darkness = 0.7f;

    /// <summary>How high the body's bulk stands above the ground: the patch moves away from the sun by this height's shadow
    /// length (at most <see cref="MaxShift"/>), so it lies where the body's shadow would.</summary>
    public float CasterHeight = 0.7f;
    public float MaxShift = 1.2f;

    /// <summary>Height above the ground at which the patch is drawn (clear of a road strip laid over the terrain).</summary>
    public float Lift = 0.08f;

    /// <summary>Height of this object above the ground at which the patch starts to fade (standing on its wheels it is below), and the
    /// height over which it fades away.</summary>
    public float FadeStart = 1.5f;
    public float FadeHeight = 3f;

    /// <summary>The vehicle's own body, whose colliders the rays pass through (found on this object when not set).</summary>
    public Rigidbody? Body;

    private const int NotGround = (1 << Layers.Vehicle) | (1 << Layers.Wheel) | (1 << Layers.Driver) | (1 << Layers.IgnoreRaycast) | (1 << Layers.Water);
    private readonly Vector3[] _points = new Vector3[Side * Side];
    private readonly Vector4[] _colours = new Vector4[Side * Side];
    private readonly float[] _rim = new float[Side * Side];
    private readonly bool[] _hit = new bool[Side * Side];
    private GameObject? _patch;
    private MeshRenderer? _renderer;
    private MeshFilter? _filter;
    private Mesh? _mesh;

    /// <summary>Whether the patch is drawn this frame (the level has no shadow map and the ground is near).</summary>
    public bool Showing => _filter?.SharedMesh != null && _patch is { ActiveInHierarchy: true };

    /// <summary>The patch's mesh, in world space (null before the first frame).</summary>
    public Mesh? Patch => _mesh;

    public override void OnCreate()
    {
        Body ??= GetComponent<Rigidbody>();
        _patch = Scene.CreateObject(GameObject.Name + " shadow");
        _patch.Layer = Layers.IgnoreRaycast;
        _mesh = new Mesh("shadow blob") { IsDynamic = true };
        var uv = new Vector2[Side * Side];
        for (int j = 0; j < Side; j++)
        {
            for (int i = 0; i < Side; i++)
            {
                // Dark over the middle (most of it under the body), fading out over the outer part of an ellipse.
                float x = i / (Side - 1f) * 2f - 1f, z = j / (Side - 1f) * 2f - 1f;
                float r = Math.Clamp((MathF.Sqrt(x * x + z * z) - 0.55f) / 0.45f, 0f, 1f);
                _rim[j * Side + i] = 1f - r * r * (3f - 2f * r);
                uv[j * Side + i] = new Vector2(i / (Side - 1f), j / (Side - 1f));
            }
        }
        var tris = new int[(Side - 1) * (Side - 1) * 6];
        int k = 0;
        for (int j = 0; j < Side - 1; j++)
        {
            for (int i = 0; i < Side - 1; i++)
            {
                int a = j * Side + i, b = a + 1, c = a + Side, d = c + 1;
                tris[k++] = a; tris[k++] = c; tris[k++] = d;
                tris[k++] = d; tris[k++] = b; tris[k++] = a;
            }
        }
        _mesh.Vertices = (Vector3[])_points.Clone();
        _mesh.Uv = uv;
        _mesh.Colors = (Vector4[])_colours.Clone();
        _mesh.Triangles = tris;
        // Hidden by taking its mesh away (the renderer stays registered, and a renderer without a mesh costs nothing).
        _filter = _patch.AddComponent(new MeshFilter());
        _renderer = _patch.AddComponent(new MeshRenderer(new Material(Shader.Find(Shader.ShadowBlobName)!) { Name = "shadow blob" }) { CastShadows = false });
    }

    public override void OnDisable()
    {
        if (_filter != null) _filter.SharedMesh = null;
    }

    public override void OnDestroyed()
    {
        if (_patch is { IsDestroyed: false }) Scene.Destroy(_patch);
    }

    public override void OnLateFrame()
    {
        if (_filter == null || _mesh == null) return;
        bool wanted = !Engine.Graphics.ShadowMapped && Lay();
        _filter.SharedMesh = wanted ? _mesh : null;
    }

    /// <summary>Across the ground away from the sun, as far as a shadow of <see cref="CasterHeight"/> falls.</summary>
    private Vector3 SunShift()
    {
        if (RenderWorld.Of(Scene).Sun is not { } sun) return Vector3.Zero;
        Vector3 d = sun.Direction;
        if (d.Y > -0.05f) return Vector3.Zero;
        var across = new Vector3(d.X, 0f, d.Z) * (CasterHeight / -d.Y);
        float length = across.Length();
        return length > MaxShift ? across * (MaxShift / length) : across;
    }

    /// <summary>Lays the patch on the ground under the body; false when there is no ground near enough to show it.</summary>
    private bool Lay()
    {
        Transform t = Transform;
        Vector3 centre = t.Position + SunShift();
        // Across and along the vehicle, kept level: the patch turns with the vehicle's heading only.
        Vector3 forward = t.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        PhysicsWorld world = Scene.Physics();
        const float above = 2f;
        float reach = above + FadeStart + FadeHeight;
        float nearest = float.PositiveInfinity;
        int hits = 0;
        for (int j = 0; j < Side; j++)
        {
            for (int i = 0; i < Side; i++)
            {
                int n = j * Side + i;
                float x = (i / (Side - 1f) - 0.5f) * Width, z = (j / (Side - 1f) - 0.5f) * Length;
                Vector3 from = centre + right * x + forward * z + new Vector3(0f, above, 0f);
                if (world.Raycast(from, -Vector3.UnitY, out RaycastHit hit, reach, ~NotGround, QueryTriggerInteraction.Ignore, Body))
                {
                    _points[n] = hit.Point + new Vector3(0f, Lift, 0f);
                    _hit[n] = true;
                    nearest = MathF.Min(nearest, hit.Distance - above);
                    hits++;
                }
                else
                {
                    _points[n] = from - new Vector3(0f, reach, 0f);
                    _hit[n] = false;
                }
            }
        }
        if (hits == 0) return false;
        // The higher the body above the ground, the fainter the patch.
        float fade = Math.Clamp(1f - MathF.Max(0f, nearest - FadeStart) / FadeHeight, 0f, 1f);
        if (fade <= 0f) return false;
        for (int n = 0; n < _points.Length; n++)
            _colours[n] = _hit[n] ? new Vector4(0f, 0f, 0f, _rim[n] * fade) : Vector4.Zero;
        Material m = _renderer!.SharedMaterial!;
        if (m.Color.W != Darkness) m.Color = new Vector4(0f, 0f, 0f, Darkness);
        Array.Copy(_points, _mesh!.Vertices, _points.Length);
        Array.Copy(_colours, _mesh.Colors, _colours.Length);
        _mesh.Vertices = _mesh.Vertices;
        _mesh.Colors = _mesh.Colors;
        _mesh.RecalculateBounds();
        return true;
    }
}
