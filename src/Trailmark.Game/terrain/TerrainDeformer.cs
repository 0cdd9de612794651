using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.terrain;

/// <summary>
/// Digs craters into the tile on its own object and repaints its ground. Shared by the deformer of every tile;
/// the tile-1 class and the numbered ones differ only in how wide they paint and in restoring on a trigger exit.
/// </summary>
public abstract class TerrainDeformerBase : Component
{
    /// <summary>Alpha layer that painted samples show (weight 1); every other layer gets 0.</summary>
    public int terrainDeformationTextureNum = 1;
    public Terrain? terr;
    public int hmWidth;
    public int hmHeight;
    public int alphaMapWidth;
    public int alphaMapHeight;
    public int numOfAlphaLayers;
    /// <summary>The whole tile as it was at start; taken in development builds only.</summary>
    public float[,] heightMapBackup = new float[0, 0];
    public float[,,] alphaMapBackup = new float[0, 0, 0];

    /// <summary>Tile 1 paints every sample with 0.6 × d below half the size (whole squares); the others a disc.</summary>
    protected abstract bool PaintsWholeSquare { get; }

    /// <summary>The numbered copies also restore when a tile collider leaves their trigger volume.</summary>
    protected abstract bool RestoresOnTriggerExit { get; }

    private bool IsDevelopment => Engine.Device.IsDevelopment;

    public override void OnCreate()
    {
        terr = GetComponent<Terrain>();
        if (terr?.terrainData is not { } data) return;
        hmWidth = data.HeightmapResolution;
        hmHeight = data.HeightmapResolution;
        alphaMapWidth = data.AlphamapWidth;
        alphaMapHeight = data.AlphamapHeight;
        numOfAlphaLayers = data.AlphamapLayers;
        if (IsDevelopment)
        {
            heightMapBackup = data.GetHeights(0, 0, hmWidth, hmHeight);
            alphaMapBackup = data.GetAlphamaps(0, 0, alphaMapWidth, alphaMapHeight);
        }
    }

    /// <summary>Lowers the disc of radius ½ × size around <paramref name="pos"/> and, if asked, repaints 1.5 × that size.</summary>
    public void DestroyTerrain(Vector3 pos, float craterSizeInMeters, float intensity, bool updateTexture)
    {
        DeformTerrain(pos, craterSizeInMeters, intensity);
        if (updateTexture) TextureDeformation(pos, craterSizeInMeters * 1.5f);
    }

    /// <summary>
    /// Lowers every height sample nearer than ½ × size to the point by size × intensity / 3 metres (flat floor,
    /// vertical wall). A crater whose block would overhang the field is dropped whole.
    /// </summary>
    public void DeformTerrain(Vector3 pos, float craterSizeInMeters, float intensity)
    {
        try
        {
            TerrainData data = terr!.terrainData!;
            Vector3 size = data.Size;
            float c = craterSizeInMeters;
            var (x0, y0, w, h, perMetreX, perMetreZ) = Block(pos, c, hmWidth, hmHeight, size);
            int hw = w / 2, hh = h / 2;
            float[,] heights = data.GetHeights(x0, y0, w, h);
            float depth = c / 3f / size.Y * intensity;
            float r = 0.5f * c;
            for (int i = 0; i < h; i++)
            {
                float dz = (i - hh) / perMetreZ;
                for (int j = 0; j < w; j++)
                {
                    float dx = (j - hw) / perMetreX;
                    if (MathF.Sqrt(dx * dx + dz * dz) < r)
                        heights[i, j] = Math.Clamp(heights[i, j] - depth, 0f, 1f);
                }
            }
            data.SetHeightsDelayLOD(x0, y0, heights);
        }
        catch (Exception)
        {
            // A crater near the edge of the tile (or on a tile without data) is simply not dug.
        }
    }

    /// <summary>
    /// Paints layer <see cref="terrainDeformationTextureNum"/> around the point. A block that reaches past this tile
    /// paints the part on this tile, and the part across the border on the neighbouring tiles (with this deformer's
    /// layer and shape, so a mark on the seam is one mark); only a block that lies on no tile at all, or one of
    /// negative size, is refused, and the refusal passes to the caller. An empty block paints nothing.
    /// </summary>
    public void TextureDeformation(Vector3 pos, float craterSizeInMeters)
    {
        Terrain own = terr ?? throw new InvalidOperationException($"'{Name}' has no terrain to paint.");
        TerrainData data = own.terrainData ?? throw new InvalidOperationException($"'{Name}' has no terrain to paint.");
        bool painted = PaintBlock(own, data, pos, craterSizeInMeters, out bool whole, out var block);
        if (whole) return;
        foreach (Terrain other in Scene.FindObjectsOfType<Terrain>())
        {
            if (other != own && other.terrainData is { } od && PaintBlock(other, od, pos, craterSizeInMeters, out _, out _))
                painted = true;
        }

        if (painted) return;
        // A negative size is refused by the block read itself; a block on no tile at all is refused here.
        if (block.W < 0 || block.H < 0) data.GetAlphamaps(block.X, block.Y, block.W, block.H);
        throw new ArgumentOutOfRangeException(nameof(pos), $"Alpha block ({block.X}, {block.Y}, {block.W} × {block.H}) of '{Name}' lies on no tile.");
    }

    /// <summary>
    /// Paints the part of the crater's alpha block that lies on <paramref name="tile"/>. <paramref name="whole"/>
    /// says the block lay wholly on it; <paramref name="block"/> is the block in the tile's texels, before clipping.
    /// </summary>
    private bool PaintBlock(Terrain tile, TerrainData data, Vector3 pos, float cs, out bool whole, out (int X, int Y, int W, int H) block)
    {
        Vector3 size = data.Size;
        int mapW = data.AlphamapWidth, mapH = data.AlphamapHeight, layers = data.AlphamapLayers;
        Vector3 rel = pos - tile.Transform.Position;
        float px = rel.X / size.X * mapW, pz = rel.Z / size.Z * mapH;
        float perMetreX = mapW / size.X, perMetreZ = mapH / size.Z;
        int w = (int)(perMetreX * cs), h = (int)(perMetreZ * cs);
        int hw = w / 2, hh = h / 2;
        // Rounded down, not toward zero, so that the blocks of two neighbouring tiles continue one grid.
        int x0 = (int)MathF.Floor(px - hw), y0 = (int)MathF.Floor(pz - hh);
        block = (x0, y0, w, h);
        // An empty block (a crater narrower than a texel) has nothing to paint anywhere and is no refusal.
        whole = w >= 0 && h >= 0 && (w == 0 || h == 0 || (x0 >= 0 && y0 >= 0 && x0 + w <= mapW && y0 + h <= mapH));
        if (w < 0 || h < 0) return false;
        int cx0 = Math.Max(x0, 0), cy0 = Math.Max(y0, 0);
        int cx1 = Math.Min(x0 + w, mapW), cy1 = Math.Min(y0 + h, mapH);
        if (cx1 <= cx0 || cy1 <= cy0) return false;
        float[,,] map = data.GetAlphamaps(cx0, cy0, cx1 - cx0, cy1 - cy0);
        float half = 0.5f * cs;
        int paintLayer = terrainDeformationTextureNum;
        for (int y = cy0; y < cy1; y++)
        {
            float dz = (y - y0 - hh) / perMetreZ;
            for (int x = cx0; x < cx1; x++)
            {
                float dx = (x - x0 - hw) / perMetreX;
                float d = MathF.Sqrt(dx * dx + dz * dz);
                bool paint = PaintsWholeSquare ? 0.6f * d < half : d < half;
                if (!paint) continue;
                for (int l = 0; l < layers; l++) map[y - cy0, x - cx0, l] = l == paintLayer ? 1f : 0f;
            }
        }
        data.SetAlphamaps(cx0, cy0, map);
        return true;
    }

    /// <summary>The block of a map (heights or alpha texels) that a crater of <paramref name="c"/> metres around
    /// <paramref name="pos"/> covers: its corner, its size in samples, and the samples per metre.</summary>
    private (int X0, int Y0, int W, int H, float PerMetreX, float PerMetreZ) Block(Vector3 pos, float c, int mapWidth, int mapHeight, Vector3 size)
    {
        Vector3 p = GetRelativeTerrainPositionFromPos(pos, terr!, mapWidth, mapHeight);
        float perMetreX = mapWidth / size.X, perMetreZ = mapHeight / size.Z;
        int w = (int)(perMetreX * c);
        int h = (int)(perMetreZ * c);
        return ((int)(p.X - w / 2), (int)(p.Z - h / 2), w, h, perMetreX, perMetreZ);
    }

    /// <summary>(pos − the tile object's position) / this deformer's tile size, component by component.</summary>
    public Vector3 GetNormalizedPositionRelativeToTerrain(Vector3 pos, Terrain terrain)
    {
        Vector3 rel = pos - terrain.Transform.Position;
        Vector3 size = terr!.terrainData!.Size;
        return new Vector3(rel.X / size.X, rel.Y / size.Y, rel.Z / size.Z);
    }

    /// <summary>Map coordinates of a world point: (n.x × width, 0, n.z × height); the point's height plays no part.</summary>
    public Vector3 GetRelativeTerrainPositionFromPos(Vector3 pos, Terrain terrain, int mapWidth, int mapHeight)
    {
        Vector3 n = GetNormalizedPositionRelativeToTerrain(pos, terrain);
        return new Vector3(n.X * mapWidth, 0f, n.Z * mapHeight);
    }

    public override void OnQuit()
    {
        if (IsDevelopment) Restore();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (RestoresOnTriggerExit && IsDevelopment && other.GameObject.CompareTag("deformable_terrain")) Restore();
    }

    /// <summary>Writes the start-of-drive copy back (development builds), rebuilding at once.</summary>
    private void Restore()
    {
        if (terr?.terrainData is not { } data) return;
        data.SetHeights(0, 0, heightMapBackup);
        data.SetAlphamaps(0, 0, alphaMapBackup);
    }
}

/// <summary>The deformer of tile 1 ("deformable_terrain"): it paints whole squares.</summary>
public sealed class TerrainDeformer : TerrainDeformerBase
{
    protected override bool PaintsWholeSquare => true;
    protected override bool RestoresOnTriggerExit => false;
}

/// <summary>The deformer of tiles 2 to 8: paints a disc and restores when a tile collider leaves its volume.</summary>
public abstract class NumberedTerrainDeformer : TerrainDeformerBase
{
    protected sealed override bool PaintsWholeSquare => false;
    protected sealed override bool RestoresOnTriggerExit => true;
}

public sealed class TerrainDeformer2 : NumberedTerrainDeformer { }
public sealed class TerrainDeformer3 : NumberedTerrainDeformer { }
public sealed class TerrainDeformer4 : NumberedTerrainDeformer { }
public sealed class TerrainDeformer5 : NumberedTerrainDeformer { }
public sealed class TerrainDeformer6 : NumberedTerrainDeformer { }
public sealed class TerrainDeformer7 : NumberedTerrainDeformer { }
public sealed class TerrainDeformer8 : NumberedTerrainDeformer { }
