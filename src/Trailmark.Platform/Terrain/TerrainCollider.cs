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

    public override int SamplesX => terrainData?.HeightmapResolution ?? 0;
    public override int SamplesZ => terrainData?.HeightmapResolution ?? 0;

    // Samples stand size / R apart, so the sampled surface spans (R − 1) / R of the tile's size.
    public override Vector3 Size
    {
        get
        {
            TerrainData? d = terrainData;
            if (d == null) return Vector3.Zero;
            int r = d.HeightmapResolution;
            Vector3 s = d.Size;
            return new Vector3(s.X * (r - 1) / r, s.Y, s.Z * (r - 1) / r);
        }
    }

    public override float GetHeight(int x, int z)
    {
        TerrainData d = Data;
        return d.RawHeights[z * d.HeightmapResolution + x] * d.Size.Y;
    }

    public override void OnPhysicsStep()
    {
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
