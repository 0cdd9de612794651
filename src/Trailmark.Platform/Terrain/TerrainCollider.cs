using System.Numerics;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Terrain;

/// <summary>
/// The collider of a terrain tile: it reads the live height field of the <see cref="Terrain"/> on its object, so a
/// crater dug in one step is felt by wheels, casts and bodies in the next, with no rebuild.
/// </summary>
/// <remarks>
/// A body resting on the ground falls asleep, and a sleeping body does not notice the ground going from under
/// it; the contacts it keeps from the step before would also hold it up where the ground was. So before each
/// physics step the collider wakes the bodies over the samples written since the last and drops their cached
/// contacts, which the next step makes afresh from the new heights.
/// </remarks>
public sealed class TerrainCollider : HeightFieldCollider, IGroundSurfaceSource
{
    private TerrainData? _data;
    private TerrainData? _watched;
    private TerrainRect _changed;
    private readonly Action<TerrainRect> _onChanged;

    public TerrainCollider()
    {
        _onChanged = r => _changed = _changed.IsEmpty ? r : _changed.Union(r);
    }

    public TerrainCollider(TerrainData data) : this() { _data = data; }

    /// <summary>The data read; when null, the data of the <see cref="Terrain"/> on the same object.</summary>
    public TerrainData? terrainData
    {
        get => _data ?? GetComponent<Terrain>()?.terrainData;
        set
        {
            _data = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// What the ground gives a wheel at a point of the tile (grip, rolling resistance), supplied by the game from the
    /// tile's paint; null leaves the collider's material to decide, as on any other collider.
    /// </summary>
    public IGroundSurfaceSource? SurfaceSource { get; set; }

    public bool TryGetSurface(Vector3 worldPoint, out GroundSurface surface)
    {
        if (SurfaceSource is { } source) return source.TryGetSurface(worldPoint, out surface);
        surface = default;
        return false;
    }

    private TerrainData Data => terrainData ?? throw new InvalidOperationException($"The terrain collider on '{Name}' has no data.");

    // A tile's R samples stand size / R apart, so they reach (R − 1) / R of its size. The last cell up to the tile's
    // edge runs on to the first samples of the tile beyond it, as the drawn mesh does, or keeps the edge height
    // where no tile follows: without it every seam between two tiles was a gap one cell wide (0.17 m at 1025
    // samples over 170 m) that a wheel's ray fell through and a body's corner sank into.
    public override int SamplesX => terrainData is { } d ? d.HeightmapResolution + 1 : 0;
    public override int SamplesZ => terrainData is { } d ? d.HeightmapResolution + 1 : 0;

    public override Vector3 Size => terrainData?.Size ?? Vector3.Zero;

    public override float GetHeight(int x, int z)
    {
        TerrainData d = Data;
        int r = d.HeightmapResolution;
        if (x < r && z < r) return d.RawHeights[z * r + x] * d.Size.Y;
        return SeamHeight(d, x, z);
    }

    // ---- the seam with the tiles along +x and +z ----

    private TerrainCollider? _east, _north, _northEast;
    private int _linkedVersion = -1;
    private Vector3 _linkedOrigin;

    /// <summary>The tiles this one's last cells run on to (null where none follows), for tests.</summary>
    internal (TerrainCollider? East, TerrainCollider? North, TerrainCollider? NorthEast) Neighbours
    {
        get
        {
            Link(force: false);
            return (_east, _north, _northEast);
        }
    }

    /// <summary>Height of sample (x, z) past the tile's own samples: the neighbour's first row or column.</summary>
    private float SeamHeight(TerrainData d, int x, int z)
    {
        int r = d.HeightmapResolution;
        Link(force: false);
        bool east = x >= r, north = z >= r;
        if (east && north && Read(_northEast, d, 0, 0, out float h)) return h;
        if (east && Read(_east, d, 0, Math.Min(z, r - 1), out h)) return h;
        if (north && Read(_north, d, Math.Min(x, r - 1), 0, out h)) return h;
        return d.RawHeights[Math.Min(z, r - 1) * r + Math.Min(x, r - 1)] * d.Size.Y;
    }

    private static bool Read(TerrainCollider? n, TerrainData own, int x, int z, out float height)
    {
        height = 0f;
        TerrainData? nd = n?.terrainData;
        if (nd == null || nd.HeightmapResolution != own.HeightmapResolution || nd.Size != own.Size) return false;
        height = nd.RawHeights[z * nd.HeightmapResolution + x] * nd.Size.Y;
        return true;
    }

    /// <summary>Finds the tiles that continue this one along +x, +z and both: again when a height field came or
    /// went, when this tile moved, and before every step (a neighbour may have moved).</summary>
    private void Link(bool force)
    {
        PhysicsWorld? w = World;
        TerrainData? d = terrainData;
        if (w == null || d == null)
        {
            _east = _north = _northEast = null;
            _linkedVersion = -1;
            return;
        }
        Vector3 o = Transform.Position;
        if (!force && _linkedVersion == w.HeightFieldsVersion && o == _linkedOrigin) return;
        _linkedVersion = w.HeightFieldsVersion;
        _linkedOrigin = o;
        _east = _north = _northEast = null;
        Vector3 size = d.Size;
        float tol = size.X / d.HeightmapResolution * 0.25f;
        IReadOnlyList<HeightFieldCollider> fields = w.HeightFields;
        for (int i = 0; i < fields.Count; i++)   // indexed: this runs every step and must not allocate
        {
            if (fields[i] == this || fields[i] is not TerrainCollider tc || !tc.IsActiveAndEnabled) continue;
            TerrainData? nd = tc.terrainData;
            if (nd == null || nd.HeightmapResolution != d.HeightmapResolution || nd.Size != size) continue;
            Vector3 rel = tc.Transform.Position - o;
            if (MathF.Abs(rel.Y) > tol) continue;
            bool alongX = MathF.Abs(rel.X - size.X) < tol, sameX = MathF.Abs(rel.X) < tol;
            bool alongZ = MathF.Abs(rel.Z - size.Z) < tol, sameZ = MathF.Abs(rel.Z) < tol;
            if (alongX && sameZ) _east ??= tc;
            else if (sameX && alongZ) _north ??= tc;
            else if (alongX && alongZ) _northEast ??= tc;
        }
    }

    public override void OnPhysicsStep()
    {
        Link(force: true);
        TerrainData? d = terrainData;
        if (d != _watched)
        {
            if (_watched != null) _watched.HeightsChanged -= _onChanged;
            _watched = d;
            if (d != null) d.HeightsChanged += _onChanged;
            _changed = default;
        }
        if (d == null || _changed.IsEmpty) return;
        TerrainRect rect = _changed;
        _changed = default;
        WakeBodiesOver(d, rect);
    }

    public override void OnDestroyed()
    {
        if (_watched != null) _watched.HeightsChanged -= _onChanged;
        _watched = null;
    }

    private void WakeBodiesOver(TerrainData d, TerrainRect rect)
    {
        Vector3 o = Transform.Position;
        Vector2 step = d.SampleSpacing;
        // One sample of margin: a changed sample moves the two cells on either side of it.
        float x0 = o.X + (rect.X - 1) * step.X, x1 = o.X + (rect.XMax + 1) * step.X;
        float z0 = o.Z + (rect.Y - 1) * step.Y, z1 = o.Z + (rect.YMax + 1) * step.Y;
        foreach (Collider c in Scene.FindObjectsOfType<Collider>())
        {
            if (c.AttachedRigidbody is not { } body) continue;
            var (min, max) = c.WorldBounds;
            if (max.X < x0 || min.X > x1 || max.Z < z0 || min.Z > z1) continue;
            body.WakeUp();
            body.Body?.ClearContactCache();
        }
    }
}
