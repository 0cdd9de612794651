using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Terrain;
using RlTexture = Raylib_cs.Texture2D;

namespace Trailmark.Platform.Rendering;

/// <summary>Upload counters of one terrain tile, for tests and the chunk-upload benchmark.</summary>
public sealed class TerrainUploadStats
{
    /// <summary>Chunk meshes built from scratch (any level of detail).</summary>
    public int ChunkBuilds;
    /// <summary>Partial refreshes of chunks after height writes (one per chunk per frame, all its levels).</summary>
    public int ChunkUpdates;
    /// <summary>Alpha-map rectangles sent to the splat textures.</summary>
    public int AlphaUploads;
    public long AlphaTexels;
    public long VertexBytes;
    /// <summary>Chunk meshes freed because no camera had drawn them for a while.</summary>
    public int ChunkFrees;
    /// <summary>Which chunks (x, z) were refreshed since the counters were last cleared.</summary>
    public readonly HashSet<(int X, int Z)> UpdatedChunks = new();

    public void Clear()
    {
        ChunkBuilds = ChunkUpdates = AlphaUploads = ChunkFrees = 0;
        AlphaTexels = VertexBytes = 0;
        UpdatedChunks.Clear();
    }
}

/// <summary>
/// Draws one terrain tile as a grid of chunks of 64 × 64 cells. Each chunk keeps a mesh per level of detail
/// (every 1st, 2nd, 4th, 8th, 16th sample), made when first needed; far away, blocks of 4 × 4 chunks draw as one
/// mesh at the coarsest level. After a height write only the chunks the write touched are patched, row span by
/// row span, in every level they have on the GPU; the far blocks wait for the tile's level-of-detail rebuild.
/// Alpha writes are copied into two RGBA splat textures (layers 0-3 and 4-7) texel rectangle by rectangle.
/// All of this happens once per frame, before the cameras draw. Skirts hide the cracks between levels.
/// </summary>
internal sealed unsafe class TerrainDrawer : IDisposable
{
    public const int ChunkCells = 64;
    public const int LodLevels = 5;

    private readonly Terrain.Terrain _terrain;
    private TerrainData? _data;
    private Chunk[] _chunks = Array.Empty<Chunk>();
    private int _chunksX;
    // Far away, blocks of 4 × 4 chunks draw as one mesh at the coarsest level (one draw instead of sixteen).
    private const int BlockChunks = 4;
    private Chunk[] _blocks = Array.Empty<Chunk>();
    private int _blocksX;
    private int _seenLodVersion;
    private TerrainRect _coarseDirty;
    private RlTexture _splat0, _splat1;
    private ExternalTexture? _splatTex0, _splatTex1;
    private Material? _material;
    private TerrainData? _undug;
    private GpuVertex[] _scratch = new GpuVertex[4096];
    private readonly Dictionary<string, Texture2D> _groundTextures;
    private readonly Vector4[] _frustum = new Vector4[6];

    /// <summary>Distances (metres from the eye to the chunk's box) up to which levels 0 … 3 are used; the coarsest beyond.</summary>
    public static ReadOnlySpan<float> LodDistances => [8f, 18f, 36f, 72f];

    public TerrainDrawer(Terrain.Terrain terrain, Dictionary<string, Texture2D> groundTextures)
    {
        _terrain = terrain;
        _groundTextures = groundTextures;
    }

    public TerrainUploadStats Uploads { get; } = new();

    private readonly List<(float Dist, Chunk Chunk)> _visible = new();
    /// <summary>For each of <see cref="_visible"/>: a block's quarters in view, or a chunk's four quarter levels (each
    /// level + 1 in four bits; 0: not drawn), worked out once for both passes over them.</summary>
    private readonly List<int> _visibleQuarters = new();

    public Terrain.Terrain Terrain => _terrain;

    internal sealed class Chunk
    {
        public int X0, Z0, CellsX, CellsZ;   // in height samples (cells) of the tile's grid
        public float MinY, MaxY;              // metres above the origin
        public readonly GpuMesh?[] Lod = new GpuMesh?[LodLevels];
        public readonly MeshParts[] Parts = new MeshParts[LodLevels];
        public readonly bool[] Stale = new bool[LodLevels];
        /// <summary>The renderer's frame in which each level last drew (its GPU copy is freed when that is long ago).</summary>
        public readonly long[] LastDrawn = new long[LodLevels];
        public int LodInUse = -1;
        public int LodStamp;
        public int Cx, Cz;                    // index in the tile's grid of chunks (blocks: of their first chunk)
        public bool Block;                    // a far block of BlockChunks × BlockChunks chunks
        public bool UpperLayers;              // some alpha texel under it has weight in layers 4-7
    }

    /// <summary>Index ranges of one chunk mesh: its four quarters (south-west, south-east, north-west, north-east), then for
    /// each quarter the skirt strips along its south, north, west and east edges.</summary>
    internal struct MeshParts
    {
        public PartRanges Start, Count;
    }

    [System.Runtime.CompilerServices.InlineArray(20)]
    internal struct PartRanges
    {
        private int _element;
    }

    /// <summary>Bits of <see cref="TerrainPiece.Skirts"/>: the skirt strip along each edge.</summary>
    internal const int SkirtSouth = 1, SkirtNorth = 2, SkirtWest = 4, SkirtEast = 8, AllSkirts = 15;
    internal const int AllQuarters = 15;
    /// <summary>The level recorded for the chunks of a far block drawn as one mesh.</summary>
    internal const int BlockLevel = LodLevels;
    /// <summary>Neighbour levels for <see cref="SkirtsToDraw"/>: another tile or an unknown mesh lies there (its edge may not
    /// match), or nothing of this tile is drawn there.</summary>
    internal const int NeighbourUnknown = -2, NeighbourNotDrawn = -1;
    /// <summary>Full-detail levels (0 and 1) cull their quarters separately; coarser ones are too cheap to split.</summary>
    internal const int QuarterCullingLevels = 2;

    /// <summary>One piece of a tile to draw: a chunk (or far block) at a level, the quarters of it drawn at that level and the
    /// skirts they need (bits quarter × 4 + <see cref="SkirtSouth"/> …).</summary>
    internal readonly record struct TerrainPiece(Chunk Chunk, int Lod, bool IsBlock, float Distance, int Quarters, int Skirts);

    // ---- frame sync ----

    public void Sync()
    {
        TerrainData? data = _terrain.terrainData;
        if (data == null) return;
        if (!ReferenceEquals(data, _data)) Rebuild(data);
        TerrainRect[] heights = data.TakeDirtyHeights();
        if (heights.Length > 0)
        {
            HeightsChanged(heights);
            ForwardEdgeWrites(heights);
        }
        if (data.LodVersion != _seenLodVersion)
        {
            _seenLodVersion = data.LodVersion;
            if (!_coarseDirty.IsEmpty)
            {
                foreach (Chunk c in ChunksTouching(_coarseDirty))
                {
                    for (int l = 1; l < LodLevels; l++) c.Stale[l] = true;
                    Chunk block = BlockOf(c);
                    block.Stale[LodLevels - 1] = true;
                    block.MinY = MathF.Min(block.MinY, c.MinY);
                    block.MaxY = MathF.Max(block.MaxY, c.MaxY);
                }
                _coarseDirty = default;
            }
        }
        foreach (TerrainRect r in data.TakeDirtyAlpha())
        {
            UploadAlpha(r);
            AlphaChanged(r);
        }
    }

    private void Rebuild(TerrainData data)
    {
        DisposeGpu();
        LayOut(data);
        _seenLodVersion = data.LodVersion;
        _coarseDirty = default;
        data.TakeDirtyHeights();
        data.TakeDirtyAlpha();
        CreateSplatTextures(data);
        _material = MakeMaterial(data);
        foreach (Chunk c in _chunks.Concat(_blocks)) c.UpperLayers = HasUpperLayers(c);
    }

    /// <summary>
    /// Whether any alpha texel the chunk's ground can sample (its own and one more round them, for the filtering) holds
    /// a weight of layers 4-7 that shows in the splat texture (at least half of 1/255).
    /// </summary>
    internal bool HasUpperLayers(Chunk c)
    {
        TerrainData d = _data!;
        int layers = d.AlphamapLayers;
        if (layers <= 4) return false;
        (int x0, int x1, int z0, int z1) = AlphaFootprint(c);
        ReadOnlySpan<float> a = d.Alphamap;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = (z * d.AlphamapWidth + x) * layers;
                for (int l = 4; l < layers; l++)
                {
                    if (a[i + l] >= 0.5f / 255f) return true;
                }
            }
        }
        return false;
    }

    /// <summary>The alpha texels (inclusive) under a chunk, widened by one on every side.</summary>
    private (int X0, int X1, int Z0, int Z1) AlphaFootprint(Chunk c)
    {
        TerrainData d = _data!;
        float perSampleX = d.AlphamapWidth / (float)d.HeightmapResolution, perSampleZ = d.AlphamapHeight / (float)d.HeightmapResolution;
        return (Math.Max(0, (int)MathF.Floor(c.X0 * perSampleX) - 1), Math.Min(d.AlphamapWidth - 1, (int)MathF.Ceiling((c.X0 + c.CellsX) * perSampleX) + 1),
                Math.Max(0, (int)MathF.Floor(c.Z0 * perSampleZ) - 1), Math.Min(d.AlphamapHeight - 1, (int)MathF.Ceiling((c.Z0 + c.CellsZ) * perSampleZ) + 1));
    }

    /// <summary>After an alpha write: the chunks and blocks whose footprint it reached look at their layers again.</summary>
    private void AlphaChanged(TerrainRect texels)
    {
        CheckUpperLayers(_chunks, texels);
        CheckUpperLayers(_blocks, texels);
    }

    private void CheckUpperLayers(Chunk[] pieces, TerrainRect texels)
    {
        foreach (Chunk c in pieces)
        {
            (int x0, int x1, int z0, int z1) = AlphaFootprint(c);
            if (x1 < texels.X || x0 >= texels.XMax || z1 < texels.Y || z0 >= texels.YMax) continue;
            c.UpperLayers = HasUpperLayers(c);
        }
    }

    /// <summary>Cuts the tile into chunks and far blocks and measures their heights (no GPU work).</summary>
    internal void LayOut(TerrainData data)
    {
        _data = data;
        TerrainData? undug = _terrain.Undug;
        _undug = undug != null && undug != data && undug.HeightmapResolution == data.HeightmapResolution && undug.Size == data.Size ? undug : null;
        int r = data.HeightmapResolution;
        // The grid has R samples a side plus one edge column and row (repeating the last sample) so the tile
        // covers all of [0, size) and meets its neighbour's first sample without a gap.
        int cells = r;
        _chunksX = (cells + ChunkCells - 1) / ChunkCells;
        _chunks = new Chunk[_chunksX * _chunksX];
        for (int cz = 0; cz < _chunksX; cz++)
        {
            for (int cx = 0; cx < _chunksX; cx++)
            {
                var c = new Chunk
                {
                    X0 = cx * ChunkCells,
                    Z0 = cz * ChunkCells,
                    CellsX = Math.Min(ChunkCells, cells - cx * ChunkCells),
                    CellsZ = Math.Min(ChunkCells, cells - cz * ChunkCells),
                    Cx = cx,
                    Cz = cz,
                };
                MeasureHeights(c);
                _chunks[cz * _chunksX + cx] = c;
            }
        }

        _quartersX = (cells + QuarterCellCount - 1) / QuarterCellCount;
        _quarterLevel = new int[_quartersX * _quartersX];
        _quarterStamp = new int[_quartersX * _quartersX];
        _blocksX = (_chunksX + BlockChunks - 1) / BlockChunks;
        _blocks = new Chunk[_blocksX * _blocksX];
        for (int bz = 0; bz < _blocksX; bz++)
        {
            for (int bx = 0; bx < _blocksX; bx++)
            {
                int x0 = bx * BlockChunks * ChunkCells, z0 = bz * BlockChunks * ChunkCells;
                var b = new Chunk
                {
                    X0 = x0, Z0 = z0, CellsX = Math.Min(BlockChunks * ChunkCells, cells - x0), CellsZ = Math.Min(BlockChunks * ChunkCells, cells - z0),
                    Cx = bx * BlockChunks, Cz = bz * BlockChunks, Block = true,
                };
                MeasureHeights(b);
                _blocks[bz * _blocksX + bx] = b;
            }
        }
    }

    private void MeasureHeights(Chunk c)
    {
        TerrainData d = _data!;
        ReadOnlySpan<float> h = d.Heights;
        int r = d.HeightmapResolution;
        float min = float.MaxValue, max = float.MinValue;
        for (int z = c.Z0; z <= c.Z0 + c.CellsZ; z++)
        {
            int row = Math.Min(z, r - 1) * r;
            for (int x = c.X0; x <= c.X0 + c.CellsX; x++)
            {
                float v = h[row + Math.Min(x, r - 1)];
                if (v < min) min = v;
                if (v > max) max = v;
            }
        }
        c.MinY = min * d.Size.Y;
        c.MaxY = max * d.Size.Y;
    }

    private Material MakeMaterial(TerrainData data)
    {
        var m = new Material(Shader.Terrain) { Name = "terrain " + _terrain.Name };
        m.SetTexture("_Splat0", _splatTex0);
        m.SetTexture("_Splat1", _splatTex1);
        m.SetFloat("_LayerCount", data.AlphamapLayers);
        var tiles = new float[8];
        for (int i = 0; i < 8; i++)
        {
            TerrainLayer? layer = i < data.Layers.Length ? data.Layers[i] : null;
            tiles[i] = layer is { TileSize: > 0f } ? layer.TileSize : 4f;
            if (layer == null) continue;
            string key = layer.Name.ToLowerInvariant();
            if (!_groundTextures.TryGetValue(key, out Texture2D? tex)) _groundTextures[key] = tex = GroundTextures.Create(key);
            m.SetTexture($"_Layer{i}", tex);
        }
        var avg = new Vector4[8];
        for (int i = 0; i < 8; i++)
            avg[i] = m.GetTexture($"_Layer{i}") is Texture2D t ? Average(t) : new Vector4(0.5f, 0.5f, 0.5f, 1f);
        // Column i of each matrix is layer i's colour (GL reads the first index as the column here).
        _layerColors0 = new Matrix4x4(avg[0].X, avg[1].X, avg[2].X, avg[3].X, avg[0].Y, avg[1].Y, avg[2].Y, avg[3].Y,
                                      avg[0].Z, avg[1].Z, avg[2].Z, avg[3].Z, avg[0].W, avg[1].W, avg[2].W, avg[3].W);
        _layerColors1 = new Matrix4x4(avg[4].X, avg[5].X, avg[6].X, avg[7].X, avg[4].Y, avg[5].Y, avg[6].Y, avg[7].Y,
                                      avg[4].Z, avg[5].Z, avg[6].Z, avg[7].Z, avg[4].W, avg[5].W, avg[6].W, avg[7].W);
        AverageAlbedo = MeanColour(data, avg);
        m.SetVector("_LayerTiles0", new Vector4(tiles[0], tiles[1], tiles[2], tiles[3]));
        m.SetVector("_LayerTiles1", new Vector4(tiles[4], tiles[5], tiles[6], tiles[7]));
        return m;
    }

    private Matrix4x4 _layerColors0, _layerColors1;

    /// <summary>The tile's ground colour averaged over all of it (linear), once its material is made: what it throws
    /// back of the light that falls on it.</summary>
    public Vector3? AverageAlbedo { get; private set; }

    private static Vector3 MeanColour(TerrainData data, Vector4[] layerColours)
    {
        ReadOnlySpan<float> a = data.Alphamap;
        int layers = data.AlphamapLayers;
        var sums = new double[layers];
        // Every fourth texel each way is plenty for an average.
        for (int y = 0; y < data.AlphamapHeight; y += 4)
        {
            for (int x = 0; x < data.AlphamapWidth; x += 4)
            {
                int i = (y * data.AlphamapWidth + x) * layers;
                for (int l = 0; l < layers; l++) sums[l] += a[i + l];
            }
        }
        double total = sums.Sum();
        if (total <= 0) return ColorMath.ToLinear(new Vector3(layerColours[0].X, layerColours[0].Y, layerColours[0].Z));
        Vector3 c = Vector3.Zero;
        for (int l = 0; l < Math.Min(layers, 8); l++)
            c += ColorMath.ToLinear(new Vector3(layerColours[l].X, layerColours[l].Y, layerColours[l].Z)) * (float)(sums[l] / total);
        return c;
    }

    private Chunk BlockOf(Chunk c) => _blocks[c.Z0 / ChunkCells / BlockChunks * _blocksX + c.X0 / ChunkCells / BlockChunks];

    private static Vector4 Average(Texture2D t)
    {
        byte[] px = t.Pixels;
        var sum = Vector4.Zero;
        for (int i = 0; i < px.Length; i += 4) sum += new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]);
        return sum / (255f * (px.Length / 4));
    }

    private IEnumerable<Chunk> ChunksTouching(TerrainRect samples)
    {
        // A chunk's vertices run X0 … X0 + CellsX; normals reach one sample further.
        int x0 = Math.Max(0, (samples.X - 1) / ChunkCells - 1), x1 = Math.Min(_chunksX - 1, (samples.XMax + 1) / ChunkCells);
        int z0 = Math.Max(0, (samples.Y - 1) / ChunkCells - 1), z1 = Math.Min(_chunksX - 1, (samples.YMax + 1) / ChunkCells);
        for (int cz = z0; cz <= z1; cz++)
        {
            for (int cx = x0; cx <= x1; cx++)
            {
                Chunk c = _chunks[cz * _chunksX + cx];
                if (c.X0 + c.CellsX < samples.X - 1 || c.X0 > samples.XMax || c.Z0 + c.CellsZ < samples.Y - 1 || c.Z0 > samples.YMax) continue;
                yield return c;
            }
        }
    }

    private readonly Dictionary<Chunk, TerrainRect> _touched = new();

    private void HeightsChanged(TerrainRect[] rects)
    {
        // Every chunk is refreshed at most once per frame, over the union of what reached it.
        _touched.Clear();
        foreach (TerrainRect r in rects)
        {
            _coarseDirty = _coarseDirty.IsEmpty ? r : _coarseDirty.Union(r);
            foreach (Chunk c in ChunksTouching(r))
                _touched[c] = _touched.TryGetValue(c, out TerrainRect had) ? had.Union(r) : r;
        }
        TerrainData d = _data!;
        ReadOnlySpan<float> h = d.Heights;
        int res = d.HeightmapResolution;
        foreach (var (c, r) in _touched)
        {
            // Heights only grow the box (a shrink is harmless: the box is for culling).
            float min = float.MaxValue, max = float.MinValue;
            TerrainRect inChunk = r.Intersect(new TerrainRect(c.X0, c.Z0, c.CellsX + 1, c.CellsZ + 1));
            for (int z = inChunk.Y; z < inChunk.YMax; z++)
            {
                for (int x = inChunk.X; x < inChunk.XMax; x++)
                {
                    float v = h[Math.Min(z, res - 1) * res + Math.Min(x, res - 1)];
                    min = MathF.Min(min, v);
                    max = MathF.Max(max, v);
                }
            }

            if (min <= max)
            {
                c.MinY = MathF.Min(c.MinY, min * d.Size.Y);
                c.MaxY = MathF.Max(c.MaxY, max * d.Size.Y);
            }
            UpdateChunk(c, r);
        }
    }

    /// <summary>
    /// Rewrites the vertices of every level a chunk has on the GPU that a height write reached (with the samples
    /// around it whose normals it changed), row span by row span. Coarse levels are cheap to patch, so a fresh rut
    /// shows at once at any distance its level can show it, not only after a level-of-detail rebuild.
    /// </summary>
    private void UpdateChunk(Chunk c, TerrainRect r)
    {
        long before = Gl.BufferBytesUploaded;
        bool any = false;
        for (int lod = 0; lod < LodLevels; lod++)
        {
            if (c.Lod[lod] is not { } mesh || c.Stale[lod]) continue;
            int step = 1 << lod;
            int[] xs = Samples(c.X0, c.CellsX, step), zs = Samples(c.Z0, c.CellsZ, step);
            int ia = Array.FindIndex(xs, x => x >= r.X - step), ib = Array.FindLastIndex(xs, x => x < r.XMax + step);
            int ja = Array.FindIndex(zs, z => z >= r.Y - step), jb = Array.FindLastIndex(zs, z => z < r.YMax + step);
            if (ia < 0 || ib < ia || ja < 0 || jb < ja) continue;
            int span = ib - ia + 1;
            EnsureScratch(span);
            for (int j = ja; j <= jb; j++)
            {
                for (int i = ia; i <= ib; i++) _scratch[i - ia] = Vertex(xs[i], zs[j], step);
                mesh.UpdateVertices(j * xs.Length + ia, _scratch.AsSpan(0, span));
            }
            // The skirts repeat the lines of vertices along the chunk's edges and between its quarters lower down;
            // refresh the part of each line that the write reached.
            (int hx, int hz) = QuarterSplit(xs.Length - 1, zs.Length - 1);
            SkirtLines lines = new(xs.Length, zs.Length, hx, hz);
            for (int line = 0; line < SkirtLines.Count; line++)
            {
                bool alongX = lines.AlongX(line);
                int at = lines.At(line);
                if (alongX ? at < ja || at > jb : at < ia || at > ib) continue;
                int from = alongX ? ia : ja, to = alongX ? ib : jb;
                EnsureScratch(to - from + 1);
                for (int k = from; k <= to; k++) _scratch[k - from] = SkirtVertex(alongX ? xs[k] : xs[at], alongX ? zs[at] : zs[k], step);
                mesh.UpdateVertices(lines.Start(line) + from, _scratch.AsSpan(0, to - from + 1));
            }
            any = true;
        }
        if (!any) return;
        Uploads.ChunkUpdates++;
        Uploads.VertexBytes += Gl.BufferBytesUploaded - before;
        Uploads.UpdatedChunks.Add((c.X0 / ChunkCells, c.Z0 / ChunkCells));
    }

    private void EnsureScratch(int n)
    {
        if (_scratch.Length < n) _scratch = new GpuVertex[Math.Max(n, _scratch.Length * 2)];
    }

    // ---- vertices ----

    // ---- neighbours ----

    /// <summary>The tiles that continue this one along +x, +z and both (null where there is none).</summary>
    internal TerrainDrawer? East, North, NorthEast;
    internal TerrainDrawer? West, South, SouthWest;

    /// <summary>True when <paramref name="other"/> sits exactly <paramref name="dx"/>, <paramref name="dz"/> tiles away on the same grid.</summary>
    internal bool IsNeighbour(TerrainDrawer other, int dx, int dz)
    {
        TerrainData? a = _terrain.terrainData, b = other._terrain.terrainData;
        if (a == null || b == null || a.HeightmapResolution != b.HeightmapResolution || a.Size != b.Size) return false;
        Vector3 expected = _terrain.Origin + new Vector3(dx * a.Size.X, 0f, dz * a.Size.Z);
        Vector3 o = other._terrain.Origin;
        float tol = a.Size.X / a.HeightmapResolution * 0.25f;
        return MathF.Abs(o.X - expected.X) < tol && MathF.Abs(o.Z - expected.Z) < tol;
    }

    /// <summary>
    /// Height in metres above this tile's origin of grid sample (gx, gz). The grid reaches one sample past the
    /// field on the far sides: there it takes the neighbouring tile's first samples, so the two meet without a
    /// step, or repeats the edge where there is no neighbour.
    /// </summary>
    private float HeightAt(int gx, int gz) => SampleAt(gx, gz, undug: false);

    /// <summary>
    /// The height at grid sample (gx, gz) in metres above the origin: the live surface, or (<paramref name="undug"/>) the
    /// surface the tile was made with (the live one where it does not say). Past the far edges the neighbour's.
    /// </summary>
    private float SampleAt(int gx, int gz, bool undug)
    {
        TerrainData d = _data!;
        int r = d.HeightmapResolution;
        gx = Math.Max(gx, 0);
        gz = Math.Max(gz, 0);
        if (gx >= r || gz >= r)
        {
            TerrainDrawer? n = gx >= r && gz >= r ? NorthEast : gx >= r ? East : North;
            TerrainData? nd = n?._terrain.terrainData;
            if (n != null && nd != null && nd.HeightmapResolution == r)
            {
                int nx = gx >= r ? Math.Min(gx - r, r - 1) : gx, nz = gz >= r ? Math.Min(gz - r, r - 1) : gz;
                ReadOnlySpan<float> nh = undug && n._undug is { } nu ? nu.Heights : nd.Heights;
                return nh[nz * r + nx] * nd.Size.Y + (n._terrain.Origin.Y - _terrain.Origin.Y);
            }
        }
        ReadOnlySpan<float> h = undug && _undug is { } u ? u.Heights : d.Heights;
        return h[Math.Min(gz, r - 1) * r + Math.Min(gx, r - 1)] * d.Size.Y;
    }

    /// <summary>How much darker ground pressed below its first surface looks, at the most (deep ruts).</summary>
    public const float RutDarkening = 0.5f;

    /// <summary>The depth (metres) over which the darkening comes in: a rut this deep has 63 % of it.</summary>
    public const float RutDarkeningDepth = 0.06f;

    /// <summary>
    /// What the ground's colour is multiplied by where it lies <paramref name="depth"/> metres below its first surface:
    /// 1 at or above it, darker the deeper, so a fresh 10 cm rut reads deeper than a 2 cm one.
    /// </summary>
    public static float PressedShade(float depth) => depth <= 0f ? 1f : 1f - RutDarkening * (1f - MathF.Exp(-depth / RutDarkeningDepth));

    /// <summary>The height the mesh uses at grid sample (gx, gz), in metres above the origin (for tests).</summary>
    internal float MeshHeightAt(int gx, int gz) => HeightAt(gx, gz);

    /// <summary>Drops every mesh (they are rebuilt as they come into view), for when the neighbours changed.</summary>
    internal void Invalidate()
    {
        foreach (Chunk c in _chunks.Concat(_blocks))
            for (int l = 0; l < LodLevels; l++) { c.Lod[l]?.Dispose(); c.Lod[l] = null; }
    }

    /// <summary>A neighbour's first rows or columns changed: refresh this tile's far edge that repeats them.</summary>
    internal void NeighbourEdgeChanged(TerrainRect ownSamples)
    {
        if (_data == null) return;
        HeightsChanged(new[] { ownSamples });
    }

    /// <summary>Tells the tiles to the west and south when a write reached the samples their far edges show.</summary>
    private void ForwardEdgeWrites(TerrainRect[] rects)
    {
        int r = _data!.HeightmapResolution;
        foreach (TerrainRect w in rects)
        {
            bool west = w.X <= 1, south = w.Y <= 1;
            // The neighbour shows our samples 0 (and, in its normals, 1) at its grid positions R and R + 1.
            if (west && West != null) West.NeighbourEdgeChanged(new TerrainRect(r - 1, w.Y, 2, w.Height));
            if (south && South != null) South.NeighbourEdgeChanged(new TerrainRect(w.X, r - 1, w.Width, 2));
            if (west && south && SouthWest != null) SouthWest.NeighbourEdgeChanged(new TerrainRect(r - 1, r - 1, 2, 2));
        }
    }

    // ---- vertices ----

    private GpuVertex Vertex(int gx, int gz, int step)
    {
        TerrainData d = _data!;
        int r = d.HeightmapResolution;
        float sx = d.Size.X / r, sz = d.Size.Z / r;
        // Central differences over the level's own spacing keep coarse levels from looking noisy; the grid
        // ends one sample past the field, where the neighbour (or the repeated edge) takes over.
        int xl = Math.Max(gx - step, 0), xr = Math.Min(gx + step, r), zl = Math.Max(gz - step, 0), zr = Math.Min(gz + step, r);
        float dx = (HeightAt(xr, gz) - HeightAt(xl, gz)) / (MathF.Max(1, xr - xl) * sx);
        float dz = (HeightAt(gx, zr) - HeightAt(gx, zl)) / (MathF.Max(1, zr - zl) * sz);
        float y = HeightAt(gx, gz);
        // The colour's red channel darkens ground pressed below the surface the tile was made with (the vertex stage
        // passes it on: no extra work per pixel).
        float shade = _undug != null ? PressedShade(SampleAt(gx, gz, undug: true) - y) : 1f;
        return new GpuVertex
        {
            Position = new Vector3(gx * sx, y, gz * sz),
            Normal = Vector3.Normalize(new Vector3(-dx, 1f, -dz)),
            Uv = new Vector2(gx * sx / d.Size.X, gz * sz / d.Size.Z),
            Color = shade >= 1f ? GpuVertex.White : GpuVertex.Pack(new Vector4(shade, shade, shade, 1f)),
        };
    }

    private static int[] Samples(int start, int cells, int step)
    {
        var list = new List<int>();
        for (int i = 0; i < cells; i += step) list.Add(start + i);
        list.Add(start + cells);
        return list.ToArray();
    }

    /// <summary>
    /// The lines of grid vertices a chunk's skirts hang from, in the order their copies follow the grid in the vertex
    /// buffer: the south, north, west and east edges, then the row and the column between the quarters.
    /// </summary>
    private readonly record struct SkirtLines(int Nx, int Nz, int Hx, int Hz)
    {
        public const int Count = 6;
        public const int South = 0, North = 1, West = 2, East = 3, MidRow = 4, MidColumn = 5;

        /// <summary>True for a row (along x), false for a column.</summary>
        public bool AlongX(int line) => line is South or North or MidRow;

        /// <summary>The row (z index) of a row line, the column (x index) of a column line.</summary>
        public int At(int line) => line switch { South => 0, North => Nz - 1, West => 0, East => Nx - 1, MidRow => Hz, _ => Hx };

        /// <summary>Where the line's skirt copies start in the vertex buffer.</summary>
        public int Start(int line) => Nx * Nz + line switch
        {
            South => 0, North => Nx, West => 2 * Nx, East => 2 * Nx + Nz, MidRow => 2 * Nx + 2 * Nz, _ => 3 * Nx + 2 * Nz,
        };

    }

    private GpuVertex SkirtVertex(int x, int z, int step)
    {
        GpuVertex v = Vertex(x, z, step);
        v.Position.Y -= 0.3f + 0.25f * step;
        return v;
    }

    private GpuMesh BuildChunk(Chunk c, int lod)
    {
        int step = 1 << lod;
        int[] xs = Samples(c.X0, c.CellsX, step), zs = Samples(c.Z0, c.CellsZ, step);
        int nx = xs.Length, nz = zs.Length;
        (int hx, int hz) = QuarterSplit(nx - 1, nz - 1);
        var lines = new SkirtLines(nx, nz, hx, hz);
        var verts = new GpuVertex[nx * nz + 3 * nx + 3 * nz];
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++) verts[j * nx + i] = Vertex(xs[i], zs[j], step);
        for (int line = 0; line < SkirtLines.Count; line++)
        {
            int at = lines.At(line), n = lines.AlongX(line) ? nx : nz;
            for (int k = 0; k < n; k++)
                verts[lines.Start(line) + k] = lines.AlongX(line) ? SkirtVertex(xs[k], zs[at], step) : SkirtVertex(xs[at], zs[k], step);
        }
        var idx = new List<uint>((nx - 1) * (nz - 1) * 6 + 12 * (nx + nz) * 6);
        var parts = new MeshParts();
        // The cells quarter by quarter (each quarter row by row), so that a quarter can be left out or drawn alone.
        for (int q = 0; q < 4; q++)
        {
            parts.Start[q] = idx.Count;
            (int i0, int i1, int j0, int j1) = QuarterCells(q, nx - 1, nz - 1, hx, hz);
            for (int j = j0; j < j1; j++)
            {
                for (int i = i0; i < i1; i++)
                {
                    uint a = (uint)(j * nx + i), b = a + 1, cc = a + (uint)nx, dd = cc + 1;
                    // Counter-clockwise seen from above once on screen (see GpuMesh.PackIndices).
                    idx.Add(a); idx.Add(dd); idx.Add(cc);
                    idx.Add(a); idx.Add(b); idx.Add(dd);
                }
            }
            parts.Count[q] = idx.Count - parts.Start[q];
        }
        // Skirt strips, one along each edge of each quarter, facing out of it: wherever two pieces at different levels
        // meet, the strip of the one further from the eye faces the eye and covers the crack.
        void Strip(int part, int line, int from, int to, Vector3 outward)
        {
            parts.Start[part] = idx.Count;
            bool alongX = lines.AlongX(line);
            int at = lines.At(line);
            for (int k = from; k < to; k++)
            {
                uint e0 = (uint)(alongX ? at * nx + k : k * nx + at), e1 = (uint)(alongX ? at * nx + k + 1 : (k + 1) * nx + at);
                uint s0 = (uint)(lines.Start(line) + k), s1 = s0 + 1;
                // In the order given to GL, (c − a) × (b − a) points to the front (see GpuMesh.PackIndices).
                Vector3 front = Vector3.Cross(verts[s1].Position - verts[e0].Position, verts[e1].Position - verts[e0].Position);
                if (Vector3.Dot(front, outward) >= 0f) { idx.Add(e0); idx.Add(e1); idx.Add(s1); idx.Add(e0); idx.Add(s1); idx.Add(s0); }
                else { idx.Add(e0); idx.Add(s1); idx.Add(e1); idx.Add(e0); idx.Add(s0); idx.Add(s1); }
            }
            parts.Count[part] = idx.Count - parts.Start[part];
        }
        for (int q = 0; q < 4; q++)
        {
            (int i0, int i1, int j0, int j1) = QuarterCells(q, nx - 1, nz - 1, hx, hz);
            if (i1 <= i0 || j1 <= j0) continue;
            int first = 4 + q * 4;
            Strip(first + 0, j0 == 0 ? SkirtLines.South : SkirtLines.MidRow, i0, i1, -Vector3.UnitZ);
            Strip(first + 1, j1 == nz - 1 ? SkirtLines.North : SkirtLines.MidRow, i0, i1, Vector3.UnitZ);
            Strip(first + 2, i0 == 0 ? SkirtLines.West : SkirtLines.MidColumn, j0, j1, -Vector3.UnitX);
            Strip(first + 3, i1 == nx - 1 ? SkirtLines.East : SkirtLines.MidColumn, j0, j1, Vector3.UnitX);
        }
        c.Parts[lod] = parts;
        var mesh = new GpuMesh(dynamic: false);
        long before = Gl.BufferBytesUploaded;
        mesh.SetVertices(verts);
        mesh.SetIndices(idx.ToArray());
        Uploads.VertexBytes += Gl.BufferBytesUploaded - before;
        Uploads.ChunkBuilds++;
        mesh.SubMeshes = new[] { (0, idx.Count) };
        return mesh;
    }

    /// <summary>The cells [i0, i1) × [j0, j1) of quarter <paramref name="q"/> of a level with the given cells and split.</summary>
    private static (int I0, int I1, int J0, int J1) QuarterCells(int q, int cellsX, int cellsZ, int hx, int hz) =>
        ((q & 1) == 0 ? 0 : hx, (q & 1) == 0 ? hx : cellsX, (q & 2) == 0 ? 0 : hz, (q & 2) == 0 ? hz : cellsZ);

    // ---- alpha map ----

    private void CreateSplatTextures(TerrainData d)
    {
        int w = d.AlphamapWidth, h = d.AlphamapHeight;
        _splat0 = MakeSplat(w, h);
        _splatTex0 = new ExternalTexture(w, h) { Name = "splat 0-3", Id = _splat0.Id };
        if (d.AlphamapLayers > 4)
        {
            _splat1 = MakeSplat(w, h);
            _splatTex1 = new ExternalTexture(w, h) { Name = "splat 4-7", Id = _splat1.Id };
        }
        UploadAlpha(new TerrainRect(0, 0, w, h));
    }

    private static RlTexture MakeSplat(int w, int h)
    {
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var t = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    private void UploadAlpha(TerrainRect r)
    {
        TerrainData d = _data!;
        r = r.Intersect(new TerrainRect(0, 0, d.AlphamapWidth, d.AlphamapHeight));
        if (r.IsEmpty) return;
        int layers = d.AlphamapLayers;
        ReadOnlySpan<float> a = d.Alphamap;
        var bytes = new byte[r.Width * r.Height * 4];
        for (int pass = 0; pass < (layers > 4 ? 2 : 1); pass++)
        {
            int first = pass * 4;
            for (int y = 0; y < r.Height; y++)
            {
                for (int x = 0; x < r.Width; x++)
                {
                    int src = ((r.Y + y) * d.AlphamapWidth + r.X + x) * layers;
                    int dst = (y * r.Width + x) * 4;
                    for (int k = 0; k < 4; k++)
                    {
                        int l = first + k;
                        bytes[dst + k] = l < layers ? (byte)Math.Clamp((int)(a[src + l] * 255f + 0.5f), 0, 255) : (byte)0;
                    }
                }
            }

            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(pass == 0 ? _splat0.Id : _splat1.Id);
            fixed (byte* p = bytes) Gl.TexSubImage2D(r.X, r.Y, r.Width, r.Height, Gl.Rgba, Gl.UnsignedByte, p, bytes.Length);
            Rlgl.DisableTexture();
        }
        Uploads.AlphaUploads++;
        Uploads.AlphaTexels += (long)r.Width * r.Height;
    }

    // ---- drawing ----

    /// <summary>The cells of a chunk's level split into quarters: the first quarter's cells along x and z.</summary>
    internal static (int Hx, int Hz) QuarterSplit(int cellsX, int cellsZ) => ((cellsX + 1) / 2, (cellsZ + 1) / 2);

    private int _drawStamp;
    private readonly List<TerrainPiece> _pieces = new();

    /// <summary>Quarters are QuarterCells × QuarterCells cells of the tile's grid; the level grid records what each shows.</summary>
    internal const int QuarterCellCount = ChunkCells / 2;
    private int[] _quarterLevel = Array.Empty<int>();
    private int[] _quarterStamp = Array.Empty<int>();
    private int _quartersX;

    /// <summary>
    /// What to draw for one camera: the chunks (near) and far blocks whose boxes are in the view, nearest first (so that
    /// the depth test throws away what hills hide before it is shaded), each at the level its distance asks for. With
    /// <paramref name="options"/>' terrain cuts on, the quarters of a full-detail chunk that are out of view are left out
    /// and each quarter takes the level of its own distance (a chunk half in the distance is not drawn at full detail
    /// all over), and each piece keeps only the skirts that can show a crack: on edges that face the eye where the
    /// ground beyond is drawn at another level (or by another tile). The result stays valid until the next call.
    /// </summary>
    internal List<TerrainPiece> Select(Vector3 eye, ReadOnlySpan<Vector4> frustum, float lodBias, RenderOptions options)
    {
        _visible.Clear();
        _pieces.Clear();
        TerrainData? d = _data;
        if (d == null) return _pieces;
        _drawStamp = _drawStamp == int.MaxValue ? 1 : _drawStamp + 1;
        Vector3 origin = _terrain.Origin;
        float sx = d.Size.X / d.HeightmapResolution, sz = d.Size.Z / d.HeightmapResolution;
        float reach = 1f / MathF.Max(lodBias, 0.01f);
        float blockFrom = LodDistances[^1] * reach;
        foreach (Chunk block in _blocks)
        {
            (Vector3 bmin, Vector3 bmax) = Box(block, block.X0, block.X0 + block.CellsX, block.Z0, block.Z0 + block.CellsZ, origin, sx, sz, 2f);
            if (!Camera.Visible(frustum, Bounds.FromMinMax(bmin, bmax))) continue;
            float bdist = Vector3.Distance(Vector3.Clamp(eye, bmin, bmax), eye);
            if (bdist > blockFrom)
            {
                _visible.Add((bdist, block));
                continue;
            }
            int bx = block.X0 / ChunkCells, bz = block.Z0 / ChunkCells;
            for (int cz = bz; cz < Math.Min(bz + BlockChunks, _chunksX); cz++)
            {
                for (int cx = bx; cx < Math.Min(bx + BlockChunks, _chunksX); cx++)
                {
                    Chunk c = _chunks[cz * _chunksX + cx];
                    (Vector3 min, Vector3 max) = Box(c, c.X0, c.X0 + c.CellsX, c.Z0, c.Z0 + c.CellsZ, origin, sx, sz, 1f);
                    if (!Camera.Visible(frustum, Bounds.FromMinMax(min, max))) continue;
                    _visible.Add((Vector3.Distance(Vector3.Clamp(eye, min, max), eye), c));
                }
            }
        }
        _visible.Sort((p, q) => p.Dist.CompareTo(q.Dist));

        // Levels first, quarter by quarter (the skirts depend on the neighbours' levels), then the pieces.
        Span<int> levels = stackalloc int[4];
        _visibleQuarters.Clear();
        foreach ((float dist, Chunk c) in _visible)
        {
            if (c.Block)
            {
                int inView = BlockQuarters(c, options, frustum, origin, sx, sz);
                _visibleQuarters.Add(inView);
                for (int q = 0; q < 4; q++)
                {
                    if ((inView & (1 << q)) == 0) continue;
                    (int x0, int x1, int z0, int z1) = QuarterSamples(c, q);
                    MarkQuarters(x0, x1, z0, z1, BlockLevel);
                }
                continue;
            }
            int own = LevelAt(dist, reach);
            bool split = own < QuarterCullingLevels;
            ChunkQuarterLevels(c, own, split ? options.TerrainQuarterCulling : options.TerrainCoarseQuarterCulling, split && options.TerrainQuarterLevels, eye, frustum, reach, origin, sx, sz, levels);
            int packed = 0;
            for (int q = 0; q < 4; q++)
            {
                packed |= (levels[q] + 1) << (4 * q);
                if (levels[q] < 0) continue;
                (int x0, int x1, int z0, int z1) = QuarterSamples(c, q);
                MarkQuarters(x0, x1, z0, z1, levels[q]);
            }
            _visibleQuarters.Add(packed);
        }
        for (int i = 0; i < _visible.Count; i++)
        {
            (float dist, Chunk c) = _visible[i];
            if (c.Block)
            {
                int inView = _visibleQuarters[i];
                if (inView != 0) _pieces.Add(new TerrainPiece(c, LodLevels - 1, true, dist, inView, PieceSkirts(c, inView, BlockLevel, eye, origin, sx, sz, options)));
                continue;
            }
            for (int q = 0; q < 4; q++) levels[q] = ((_visibleQuarters[i] >> (4 * q)) & 0xF) - 1;
            // One piece per level among the quarters (finest first).
            for (int level = 0; level < LodLevels; level++)
            {
                int quarters = 0;
                for (int q = 0; q < 4; q++)
                {
                    if (levels[q] == level) quarters |= 1 << q;
                }
                if (quarters == 0) continue;
                _pieces.Add(new TerrainPiece(c, level, false, dist, quarters, PieceSkirts(c, quarters, level, eye, origin, sx, sz, options)));
            }
        }
        return _pieces;
    }

    /// <summary>The quarters of a far block to draw: all of them, or with <see cref="RenderOptions.TerrainCoarseQuarterCulling"/>
    /// those whose boxes are in the view.</summary>
    private static int BlockQuarters(Chunk block, RenderOptions options, ReadOnlySpan<Vector4> frustum, Vector3 origin, float sx, float sz)
    {
        if (!options.TerrainCoarseQuarterCulling) return AllQuarters;
        int quarters = 0;
        for (int q = 0; q < 4; q++)
        {
            (int x0, int x1, int z0, int z1) = QuarterSamples(block, q);
            if (x1 <= x0 || z1 <= z0) continue;
            (Vector3 min, Vector3 max) = Box(block, x0, x1, z0, z1, origin, sx, sz, 2f);
            if (Camera.Visible(frustum, Bounds.FromMinMax(min, max))) quarters |= 1 << q;
        }
        return quarters;
    }

    private static int LevelAt(float dist, float reach)
    {
        int lod = 0;
        while (lod < LodDistances.Length && dist > LodDistances[lod] * reach) lod++;
        return Math.Min(lod, LodLevels - 1);
    }

    /// <summary>
    /// The level each quarter of a chunk is drawn at, −1 for a quarter that is not drawn (empty, or out of view with
    /// <paramref name="cull"/>). With <paramref name="ownLevels"/> a quarter takes the level of its own distance, else the chunk's.
    /// </summary>
    private static void ChunkQuarterLevels(Chunk c, int chunkLevel, bool cull, bool ownLevels, Vector3 eye, ReadOnlySpan<Vector4> frustum,
        float reach, Vector3 origin, float sx, float sz, Span<int> levels)
    {
        for (int q = 0; q < 4; q++)
        {
            (int x0, int x1, int z0, int z1) = QuarterSamples(c, q);
            if (x1 <= x0 || z1 <= z0) { levels[q] = -1; continue; }
            levels[q] = chunkLevel;
            if (!cull && !ownLevels) continue;
            (Vector3 min, Vector3 max) = Box(c, x0, x1, z0, z1, origin, sx, sz, 1f);
            if (cull && !Camera.Visible(frustum, Bounds.FromMinMax(min, max))) { levels[q] = -1; continue; }
            if (ownLevels) levels[q] = Math.Max(chunkLevel, LevelAt(Vector3.Distance(Vector3.Clamp(eye, min, max), eye), reach));
        }
    }

    /// <summary>The samples [x0, x1) × [z0, z1) of quarter <paramref name="q"/> of a chunk or block (the same at every level).</summary>
    private static (int X0, int X1, int Z0, int Z1) QuarterSamples(Chunk c, int q)
    {
        // Where the mesh splits its cells (a chunk's split is the same at every level; a block has only the coarsest).
        int step = c.Block ? 1 << (LodLevels - 1) : 1;
        (int hx, int hz) = QuarterSplit((c.CellsX + step - 1) / step, (c.CellsZ + step - 1) / step);
        int xs = c.X0 + Math.Min(hx * step, c.CellsX), zs = c.Z0 + Math.Min(hz * step, c.CellsZ);
        return ((q & 1) == 0 ? c.X0 : xs, (q & 1) == 0 ? xs : c.X0 + c.CellsX, (q & 2) == 0 ? c.Z0 : zs, (q & 2) == 0 ? zs : c.Z0 + c.CellsZ);
    }

    private void MarkQuarters(int x0, int x1, int z0, int z1, int level)
    {
        for (int qz = z0 / QuarterCellCount; qz <= (z1 - 1) / QuarterCellCount && qz < _quartersX; qz++)
        {
            for (int qx = x0 / QuarterCellCount; qx <= (x1 - 1) / QuarterCellCount && qx < _quartersX; qx++)
            {
                _quarterLevel[qz * _quartersX + qx] = level;
                _quarterStamp[qz * _quartersX + qx] = _drawStamp;
            }
        }
    }

    /// <summary>What this draw shows in the quarter cell holding sample (x, z): past the tile's edge another tile's mesh (any level).</summary>
    private int LevelOfCell(int qx, int qz)
    {
        if (qx < 0 || qz < 0 || qx >= _quartersX || qz >= _quartersX) return NeighbourUnknown;
        int i = qz * _quartersX + qx;
        return _quarterStamp[i] == _drawStamp ? _quarterLevel[i] : NeighbourNotDrawn;
    }

    /// <summary>The skirt strips (bits q × 4 + south, north, west, east) the drawn quarters of a piece need.</summary>
    private int PieceSkirts(Chunk c, int quarters, int level, Vector3 eye, Vector3 origin, float sx, float sz, RenderOptions options)
    {
        int mask = 0;
        for (int q = 0; q < 4; q++)
        {
            if ((quarters & (1 << q)) == 0) continue;
            (int x0, int x1, int z0, int z1) = QuarterSamples(c, q);
            if (x1 <= x0 || z1 <= z0) continue;
            int cx0 = x0 / QuarterCellCount, cz0 = z0 / QuarterCellCount;
            int cx1 = (x1 - 1) / QuarterCellCount + 1, cz1 = (z1 - 1) / QuarterCellCount + 1;
            var min = new Vector2(origin.X + x0 * sx, origin.Z + z0 * sz);
            var max = new Vector2(origin.X + x1 * sx, origin.Z + z1 * sz);
            // One neighbour cell stands for each edge: along an edge the cells beyond belong to one chunk or one block.
            int skirts = SkirtsToDraw(eye, min, max, level, LevelOfCell(cx0, cz0 - 1), LevelOfCell(cx0, cz1), LevelOfCell(cx0 - 1, cz0), LevelOfCell(cx1, cz0));
            if (!options.TerrainSkirtSelection)
            {
                // Every skirt along the piece's own edges, as before the selection (and those between its quarters where
                // they differ: only quarter levels make them).
                int outer = (z0 == c.Z0 ? SkirtSouth : 0) | (z1 == c.Z0 + c.CellsZ ? SkirtNorth : 0) | (x0 == c.X0 ? SkirtWest : 0) | (x1 == c.X0 + c.CellsX ? SkirtEast : 0);
                skirts = outer | (skirts & ~outer);
            }
            mask |= skirts << (q * 4);
        }
        return mask;
    }

    private static (Vector3 Min, Vector3 Max) Box(Chunk c, int x0, int x1, int z0, int z1, Vector3 origin, float sx, float sz, float below) =>
        (origin + new Vector3(x0 * sx, c.MinY - below, z0 * sz), origin + new Vector3(x1 * sx, c.MaxY + 0.1f, z1 * sz));

    /// <summary>
    /// The skirt strips a piece at <paramref name="level"/> over the ground rectangle <paramref name="min"/> … <paramref name="max"/>
    /// (world x and z) has to draw. A strip hangs straight down from its edge and faces out of the piece, so it can only be
    /// seen from the side it faces (from anywhere else it is culled as a back face); and it only ever shows where the ground
    /// beyond is drawn at another level, so that the two edges do not meet. Two pieces at one level share their edge's
    /// vertices exactly, and a neighbour not drawn at all is outside the view, its edge with it.
    /// Neighbours are given south, north, west, east: a level, <see cref="BlockLevel"/>, <see cref="NeighbourUnknown"/>
    /// (drawn by something else: keep the strip) or <see cref="NeighbourNotDrawn"/>.
    /// </summary>
    internal static int SkirtsToDraw(Vector3 eye, Vector2 min, Vector2 max, int level, int south, int north, int west, int east)
    {
        static bool Needed(int neighbour, int level) => neighbour != NeighbourNotDrawn && neighbour != level;
        int mask = 0;
        if (eye.Z < min.Y && Needed(south, level)) mask |= SkirtSouth;
        if (eye.Z > max.Y && Needed(north, level)) mask |= SkirtNorth;
        if (eye.X < min.X && Needed(west, level)) mask |= SkirtWest;
        if (eye.X > max.X && Needed(east, level)) mask |= SkirtEast;
        return mask;
    }

    // Index ranges of one piece, merged where they touch or where the gap is too small to be worth a draw of its own.
    private const int MergeGapIndices = 64 * 3;
    private readonly List<(int Start, int Count)> _ranges = new();

    public void Draw(SceneRenderer renderer, Vector3 eye, ReadOnlySpan<Vector4> frustum, RenderStats stats, float lodBias, RenderOptions options)
    {
        long frame = renderer.Frame;
        TerrainData? d = _data;
        if (d == null || _material == null) return;
        Matrix4x4 model = Matrix4x4.CreateTranslation(_terrain.Origin);
        GpuProgram? prog = null;
        Shader? bound = null;
        foreach (TerrainPiece p in Select(eye, frustum, lodBias, options))
        {
            Chunk c = p.Chunk;
            int lod = p.Lod;
            if (c.Lod[lod] == null || c.Stale[lod])
            {
                c.Lod[lod]?.Dispose();
                c.Lod[lod] = BuildChunk(c, lod);
                c.Stale[lod] = false;
            }
            c.LastDrawn[lod] = frame;
            if (p.IsBlock)
            {
                MarkBlockInUse(c);
            }
            else if (c.LodStamp != _drawStamp || lod < c.LodInUse)
            {
                c.LodInUse = lod; // the finest level it shows
                c.LodStamp = _drawStamp;
            }
            Shader shader = Shader.TerrainVariant(options.TerrainVertexLighting, c.UpperLayers || !options.TerrainLayerSkipping);
            if (prog == null || shader != bound)
            {
                bound = shader;
                stats.TerrainPrograms++;
                prog = renderer.Use(_material, shader, model);
                if (prog == null) return;
                if (prog.Loc("_LayerColors0") is var l0 and >= 0) Rlgl.SetUniformMatrix(l0, _layerColors0);
                if (prog.Loc("_LayerColors1") is var l1 and >= 0) Rlgl.SetUniformMatrix(l1, _layerColors1);
            }
            GpuMesh m = c.Lod[lod]!;
            MeshParts parts = c.Parts[lod];
            _ranges.Clear();
            for (int part = 0; part < 20; part++)
            {
                bool wanted = part < 4 ? (p.Quarters & (1 << part)) != 0 : (p.Skirts & (1 << (part - 4))) != 0;
                if (!wanted || parts.Count[part] == 0) continue;
                int start = parts.Start[part], count = parts.Count[part];
                if (_ranges.Count > 0 && start - (_ranges[^1].Start + _ranges[^1].Count) <= MergeGapIndices)
                    _ranges[^1] = (_ranges[^1].Start, start + count - _ranges[^1].Start);
                else
                    _ranges.Add((start, count));
            }
            foreach ((int start, int count) in _ranges)
            {
                m.DrawRange(start, count);
                stats.DrawCalls++;
                stats.Triangles += count / 3;
                stats.TerrainLodTriangles[lod] += count / 3;
            }
        }
    }

    private void MarkBlockInUse(Chunk block)
    {
        for (int cz = block.Cz; cz < Math.Min(block.Cz + BlockChunks, _chunksX); cz++)
            for (int cx = block.Cx; cx < Math.Min(block.Cx + BlockChunks, _chunksX); cx++) _chunks[cz * _chunksX + cx].LodInUse = LodLevels - 1;
    }

    /// <summary>The tile's chunks row by row (for tests).</summary>
    internal IReadOnlyList<Chunk> Chunks => _chunks;

    /// <summary>The level of detail each chunk drew with last (−1: not drawn yet), row by row of chunks.</summary>
    public int[] LodsInUse() => _chunks.Select(c => c.LodInUse).ToArray();

    internal uint SplatTextureId(int index) => index == 0 ? _splat0.Id : _splat1.Id;

    internal Material? Material => _material;

    /// <summary>Rebuilds every full-detail chunk and the whole alpha map (the benchmark's comparison).</summary>
    public void UploadWholeTile()
    {
        if (_data == null) return;
        foreach (Chunk c in _chunks)
        {
            c.Lod[0]?.Dispose();
            c.Lod[0] = BuildChunk(c, 0);
        }
        UploadAlpha(new TerrainRect(0, 0, _data.AlphamapWidth, _data.AlphamapHeight));
    }

    /// <summary>Frees the chunk meshes (any level, far blocks too) that no camera has drawn for more than
    /// <paramref name="unusedFrames"/> frames: driving across a map otherwise keeps every level of every chunk it passed.
    /// A freed level is built again when it is next drawn.</summary>
    public void FreeUnused(long frame, long unusedFrames)
    {
        foreach (Chunk[] pieces in (ReadOnlySpan<Chunk[]>)[_chunks, _blocks])
        {
            foreach (Chunk c in pieces)
            {
                for (int l = 0; l < LodLevels; l++)
                {
                    if (c.Lod[l] == null || frame - c.LastDrawn[l] <= unusedFrames) continue;
                    c.Lod[l]!.Dispose();
                    c.Lod[l] = null;
                    Uploads.ChunkFrees++;
                }
            }
        }
    }

    /// <summary>Chunk meshes (levels of chunks and far blocks) this tile holds on the GPU now.</summary>
    public int LiveChunkMeshes
    {
        get
        {
            int n = 0;
            foreach (Chunk c in _chunks.Concat(_blocks))
                for (int l = 0; l < LodLevels; l++) if (c.Lod[l] != null) n++;
            return n;
        }
    }

    private void DisposeGpu()
    {
        foreach (Chunk c in _chunks.Concat(_blocks))
            for (int l = 0; l < LodLevels; l++) { c.Lod[l]?.Dispose(); c.Lod[l] = null; }
        if (Gl.ContextAlive)
        {
            if (_splat0.Id != 0) Rlgl.UnloadTexture(_splat0.Id);
            if (_splat1.Id != 0) Rlgl.UnloadTexture(_splat1.Id);
        }
        _splat0 = default;
        _splat1 = default;
    }

    public void Dispose() => DisposeGpu();
}
