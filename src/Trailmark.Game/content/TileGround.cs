using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.content;

/// <summary>
/// The ground of a generated tile as the wheels feel it: grip and rolling resistance of the layers painted at the
/// alpha texel under a point (<see cref="TerrainTiles.GroundSurfaces"/>). A rut that the wheels have painted is
/// worse ground than the ground it was dug in: <see cref="RutGrip"/> of its grip and <see cref="RutRolling"/> times
/// its rolling resistance, so a rut in the mud is the least of all. The ground beneath a rut is read from the tile
/// as it was generated, since painting a rut leaves no trace of what was there.
/// </summary>
public sealed class TileGround : IGroundSurfaceSource
{
    public const float RutGrip = 0.85f;
    public const float RutRolling = 1.2f;
    public const float RutSoftness = 1.2f;

    private readonly Terrain _terrain;
    private readonly ImmutableArray<GroundSurface> _table;
    private readonly TerrainData? _beneath;
    private readonly float[]? _beneathCopy;

    /// <param name="beneath">The tile as generated (never dug); when null, the tile's paint as it is now is kept.</param>
    /// <param name="table">The ground of each layer, in layer order; by default the game's (<see cref="TerrainTiles.GroundSurfaces"/>).</param>
    public TileGround(Terrain terrain, TerrainData? beneath = null, ImmutableArray<GroundSurface> table = default)
    {
        _terrain = terrain;
        _table = table.IsDefault ? TerrainTiles.GroundSurfaces : table;
        TerrainData? live = terrain.terrainData;
        if (beneath != null && live != null && beneath.AlphamapWidth == live.AlphamapWidth && beneath.AlphamapHeight == live.AlphamapHeight &&
            beneath.AlphamapLayers == live.AlphamapLayers)
        {
            _beneath = beneath;
        }
        else if (live != null)
        {
            _beneathCopy = live.Alphamap.ToArray();
        }
    }

    /// <summary>A rut dug in ground of <paramref name="ground"/>.</summary>
    public static GroundSurface RutIn(GroundSurface ground) =>
        new(ground.Grip * RutGrip, ground.RollingResistance * RutRolling, ground.Softness * RutSoftness);

    public bool TryGetSurface(Vector3 worldPoint, out GroundSurface surface)
    {
        TerrainData? live = _terrain.terrainData;
        if (live == null)
        {
            surface = default;
            return false;
        }
        Vector3 rel = worldPoint - _terrain.Transform.Position;
        int i = live.AlphaTexelAt(rel.X, rel.Z);
        int layers = live.AlphamapLayers;
        ReadOnlySpan<GroundSurface> table = _table.AsSpan();
        ReadOnlySpan<float> now = live.Alphamap.Slice(i, layers);
        float rut = layers > TerrainTiles.Rut ? now[TerrainTiles.Rut] : 0f;
        GroundSurface fresh = GroundSurface.Blend(now, table, GroundSurface.Firm);
        if (!(rut > 0f))
        {
            surface = fresh;
            return true;
        }
        ReadOnlySpan<float> before = _beneath != null ? _beneath.Alphamap.Slice(i, layers) : _beneathCopy.AsSpan(i, layers);
        GroundSurface dug = RutIn(GroundSurface.Blend(before, table, GroundSurface.Firm));
        if (rut >= 1f)
        {
            surface = dug;
            return true;
        }
        // Part rut (a tile painted by other means): the fresh part as it is, the rest as a rut in the ground beneath.
        float keep = 1f - rut;
        GroundSurface rest = GroundSurface.Blend(now[..TerrainTiles.Rut], table, dug);
        surface = new GroundSurface(keep * rest.Grip + rut * dug.Grip, keep * rest.RollingResistance + rut * dug.RollingResistance,
            keep * rest.Softness + rut * dug.Softness);
        return true;
    }
}
