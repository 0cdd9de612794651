using System.Numerics;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Terrain;

/// <summary>A terrain tile in a scene: its object's world position is the tile's origin (the corner of smallest x and z).</summary>
/// <remarks>
/// Tiles are axis-aligned: the object's rotation and scale are ignored, as the height field's rows and columns
/// run along world x and z. The object normally sits on the "Ground" layer.
/// </remarks>
public sealed class Terrain : Component
{
    public Terrain() { }

    public Terrain(TerrainData data) { terrainData = data; }

    /// <summary>The tile's heights and weights. Copies of a tile made from a template get their own data.</summary>
    public TerrainData? terrainData;

    /// <summary>
    /// The tile as it was made, before any wheel dug into it (same resolution and size), or null. The renderer darkens
    /// ground pressed below it, so a deeper rut reads deeper; without it the ground is drawn as it is.
    /// </summary>
    public TerrainData? Undug;

    /// <summary>The tile's origin in world space.</summary>
    public Vector3 Origin => Transform.Position;

    /// <summary>Height of the ground in world metres under a world point (its y is ignored); edges extend outward.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        TerrainData data = terrainData ?? throw new InvalidOperationException($"The terrain on '{Name}' has no data.");
        Vector3 o = Origin;
        return o.Y + data.SampleHeight(worldPosition.X - o.X, worldPosition.Z - o.Z);
    }

    /// <summary>True when the world point lies over the tile (x and z only).</summary>
    public bool Covers(Vector3 worldPosition)
    {
        if (terrainData == null) return false;
        Vector3 o = Origin, s = terrainData.Size;
        return worldPosition.X >= o.X && worldPosition.X < o.X + s.X && worldPosition.Z >= o.Z && worldPosition.Z < o.Z + s.Z;
    }

    /// <summary>The first tile of the scene under a world point, or null.</summary>
    public static Terrain? At(Scene scene, Vector3 worldPosition)
    {
        foreach (Terrain t in scene.FindObjectsOfType<Terrain>())
            if (t.Covers(worldPosition)) return t;
        return null;
    }
}
