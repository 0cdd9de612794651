using System.Numerics;
using Trailmark.Platform.Physics;

namespace Trailmark.Platform.Terrain;

/// <summary>
/// The collider of a terrain tile: it reads the live height field of the <see cref="Terrain"/> on its object, so a
/// crater dug in one step is felt by wheels, casts and bodies in the next, with no rebuild.
/// </summary>
public sealed class TerrainCollider : HeightFieldCollider
{
    private TerrainData? _data;

    public TerrainCollider() { }

    public TerrainCollider(TerrainData data) { terrainData = data; }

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
}
