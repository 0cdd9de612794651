using System.Numerics;

namespace Trailmark.Platform.Terrain;

/// <summary>A rectangle of map samples: columns X … X+Width−1 (world x) and rows Y … Y+Height−1 (world z).</summary>
public readonly record struct TerrainRect(int X, int Y, int Width, int Height)
{
    public int XMax => X + Width;
    public int YMax => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>True when the two rectangles overlap or share an edge.</summary>
    public bool Touches(TerrainRect o) => X <= o.XMax && o.X <= XMax && Y <= o.YMax && o.Y <= YMax;

    public TerrainRect Union(TerrainRect o)
    {
        int x = Math.Min(X, o.X), y = Math.Min(Y, o.Y);
        return new TerrainRect(x, y, Math.Max(XMax, o.XMax) - x, Math.Max(YMax, o.YMax) - y);
    }

    public TerrainRect Intersect(TerrainRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int w = Math.Min(XMax, o.XMax) - x, h = Math.Min(YMax, o.YMax) - y;
        return w <= 0 || h <= 0 ? default : new TerrainRect(x, y, w, h);
    }
}

/// <summary>One ground layer of the alpha map, named after the surface the renderer draws for it.</summary>
public sealed record TerrainLayer(string Name, float TileSize = 4f);

/// <summary>
/// The data of one terrain tile: a square height field of R × R normalised heights in [0, 1] and an alpha map of
/// W × H samples with L layer weights each.
/// </summary>
/// <remarks>
/// Sample (x, y) of the height field stands at (x × size.x / R, height × size.y, y × size.z / R) from the tile's
/// origin; the spacing is size / R, so a tile owns [0, size) and the next tile's sample 0 continues the grid.
/// Alpha texel (x, y) covers [x, x+1) × size.x / W by [y, y+1) × size.z / H.
/// Blocks come back as [row, column] (and [row, column, layer]); element [i, j] is sample (x + j, y + i).
/// </remarks>
public sealed class TerrainData
{
    /// <summary>Most separate dirty rectangles kept before they are folded into one box.</summary>
    public const int MaxDirtyRects = 16;

    private readonly float[] _heights;   // row-major: index = y * R + x
    private readonly float[] _alpha;     // index = (y * W + x) * L + layer
    private readonly DirtySet _dirtyHeights = new();
    private readonly DirtySet _dirtyAlpha = new();
    private TerrainRect _pendingLod;
    private Vector3 _size;

    public TerrainData(int heightmapResolution, Vector3 size, int alphamapWidth, int alphamapHeight, int alphamapLayers)
    {
        if (heightmapResolution < 2) throw new ArgumentOutOfRangeException(nameof(heightmapResolution), heightmapResolution, "The height field needs at least 2 × 2 samples.");
        if (alphamapWidth < 1 || alphamapHeight < 1) throw new ArgumentOutOfRangeException(nameof(alphamapWidth), $"The alpha map needs at least 1 × 1 samples, not {alphamapWidth} × {alphamapHeight}.");
        if (alphamapLayers is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(alphamapLayers), alphamapLayers, "A tile has 1 to 8 alpha layers.");
        HeightmapResolution = heightmapResolution;
        Size = size;
        AlphamapWidth = alphamapWidth;
        AlphamapHeight = alphamapHeight;
        AlphamapLayers = alphamapLayers;
        _heights = new float[heightmapResolution * heightmapResolution];
        _alpha = new float[alphamapWidth * alphamapHeight * alphamapLayers];
        for (int i = 0; i < _alpha.Length; i += alphamapLayers) _alpha[i] = 1f;   // all of layer 0 to begin with
        Layers = Enumerable.Range(0, alphamapLayers).Select(l => new TerrainLayer($"layer{l}")).ToArray();
    }

    /// <summary>R: the height field has R × R samples.</summary>
    public int HeightmapResolution { get; }

    /// <summary>Metres along x and z; y is the height that a normalised height of 1 stands for.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A tile's size must be positive and finite.");
            if (_size == value) return;
            _size = value;
            MarkAllDirty();
        }
    }

    public int AlphamapWidth { get; }
    public int AlphamapHeight { get; }
    public int AlphamapLayers { get; }

    /// <summary>What each alpha layer shows; the renderer picks its ground texture by the layer's name.</summary>
    public TerrainLayer[] Layers { get; private set; }

    /// <summary>Raised after every height write with the samples it covered (the collider wakes bodies resting there).</summary>
    public event Action<TerrainRect>? HeightsChanged;

    /// <summary>Grows by one with every change of heights, weights or size; a cheap "has anything changed" test.</summary>
    public int Version { get; private set; }

    /// <summary>Grows whenever the coarse levels of detail should be rebuilt (immediate writes, or an applied deferral).</summary>
    public int LodVersion { get; private set; }

    /// <summary>The live height field, row-major (index y × R + x); the collider and the renderer read it directly.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    /// <summary>The live height field for the collider's per-sample reads (no bounds checks beyond the array's).</summary>
    internal float[] RawHeights => _heights;

    /// <summary>The live alpha map, index (y × W + x) × L + layer.</summary>
    public ReadOnlySpan<float> Alphamap => _alpha;

    /// <summary>Index in <see cref="Alphamap"/> of the first weight of the texel under a point given in metres from
    /// the tile's origin (x and z), clamped to the map.</summary>
    public int AlphaTexelAt(float localX, float localZ)
    {
        int x = Math.Clamp((int)MathF.Floor(localX / _size.X * AlphamapWidth), 0, AlphamapWidth - 1);
        int y = Math.Clamp((int)MathF.Floor(localZ / _size.Z * AlphamapHeight), 0, AlphamapHeight - 1);
        return (y * AlphamapWidth + x) * AlphamapLayers;
    }

    public void SetLayers(params TerrainLayer[] layers)
    {
        if (layers.Length != AlphamapLayers) throw new ArgumentException($"The tile has {AlphamapLayers} alpha layers, not {layers.Length}.", nameof(layers));
        Layers = (TerrainLayer[])layers.Clone();
        _dirtyAlpha.Add(new TerrainRect(0, 0, AlphamapWidth, AlphamapHeight));
        Version++;
    }

    // ---------------------------------------------------------------- heights

    /// <summary>Normalised height of one sample.</summary>
    public float GetHeight(int x, int y)
    {
        if ((uint)x >= (uint)HeightmapResolution || (uint)y >= (uint)HeightmapResolution)
            throw new ArgumentOutOfRangeException(nameof(x), $"Sample ({x}, {y}) is outside the {HeightmapResolution} × {HeightmapResolution} height field.");
        return _heights[y * HeightmapResolution + x];
    }

    /// <summary>Reads the block (x, y, w, h) as [row, column]; a block that is not wholly inside the field is refused.</summary>
    public float[,] GetHeights(int x, int y, int width, int height)
    {
        CheckHeightBlock(x, y, width, height);
        var block = new float[height, width];
        int r = HeightmapResolution;
        for (int i = 0; i < height; i++)
        {
            int row = (y + i) * r + x;
            for (int j = 0; j < width; j++) block[i, j] = _heights[row + j];
        }
        return block;
    }

    /// <summary>Writes a block at (x, y) and rebuilds every level of detail at once (slow; for whole-tile work).</summary>
    public void SetHeights(int x, int y, float[,] heights)
    {
        TerrainRect rect = WriteHeights(x, y, heights);
        if (rect.IsEmpty) return;
        _pendingLod = _pendingLod.IsEmpty ? rect : _pendingLod.Union(rect);
        ApplyDelayedHeightmapModification();
    }

    /// <summary>
    /// Writes a block at (x, y) without rebuilding the coarse levels of detail. The change is live at once for
    /// collision and for the full-detail chunks; the coarse levels follow at the next
    /// <see cref="ApplyDelayedHeightmapModification"/> or immediate write.
    /// </summary>
    public void SetHeightsDelayLOD(int x, int y, float[,] heights)
    {
        TerrainRect rect = WriteHeights(x, y, heights);
        if (!rect.IsEmpty) _pendingLod = _pendingLod.IsEmpty ? rect : _pendingLod.Union(rect);
    }

    /// <summary>The area written without a level-of-detail rebuild since the last rebuild (empty when none).</summary>
    public TerrainRect PendingLodRect => _pendingLod;

    /// <summary>Rebuilds the coarse levels of detail over everything written with the deferred write.</summary>
    public void ApplyDelayedHeightmapModification()
    {
        if (_pendingLod.IsEmpty) return;
        _pendingLod = default;
        LodVersion++;
    }

    private TerrainRect WriteHeights(int x, int y, float[,] heights)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int h = heights.GetLength(0), w = heights.GetLength(1);
        CheckHeightBlock(x, y, w, h);
        if (w == 0 || h == 0) return default;
        int r = HeightmapResolution;
        for (int i = 0; i < h; i++)
        {
            int row = (y + i) * r + x;
            for (int j = 0; j < w; j++)
            {
                float v = heights[i, j];
                // The field holds [0, 1]; NaN would poison collision and normals, so it reads as 0.
                _heights[row + j] = v >= 0f ? (v <= 1f ? v : 1f) : 0f;
            }
        }
        var rect = new TerrainRect(x, y, w, h);
        _dirtyHeights.Add(rect);
        Version++;
        HeightsChanged?.Invoke(rect);
        return rect;
    }

    private void CheckHeightBlock(int x, int y, int width, int height)
    {
        int r = HeightmapResolution;
        if (x < 0 || y < 0 || width < 0 || height < 0 || (long)x + width > r || (long)y + height > r)
            throw new ArgumentOutOfRangeException(nameof(x),
                $"Height block ({x}, {y}, {width} × {height}) is outside the {r} × {r} height field.");
    }

    // ---------------------------------------------------------------- alpha map

    /// <summary>
    /// Reads the alpha block (x, y, w, h) as [row, column, layer]. A negative origin or size is refused. Samples
    /// of a block that reaches past the far edge (x + w &gt; W or y + h &gt; H) read as weight 0 in every layer.
    /// </summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        CheckAlphaBlock(x, y, width, height);
        int l = AlphamapLayers, aw = AlphamapWidth;
        var block = new float[height, width, l];
        int rows = Math.Min(height, AlphamapHeight - y), cols = Math.Min(width, aw - x);
        for (int i = 0; i < rows; i++)
        {
            int src = ((y + i) * aw + x) * l;
            for (int j = 0; j < cols; j++)
                for (int k = 0; k < l; k++) block[i, j, k] = _alpha[src + j * l + k];
        }
        return block;
    }

    /// <summary>
    /// Writes an alpha block [row, column, layer] at (x, y). A negative origin is refused, and so is a block whose
    /// layer count is not the tile's. The part of a block past the far edge is dropped; the rest is written.
    /// </summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int h = map.GetLength(0), w = map.GetLength(1), l = AlphamapLayers;
        CheckAlphaBlock(x, y, w, h);
        if (map.GetLength(2) != l)
            throw new ArgumentException($"An alpha block for this tile has {l} layers, not {map.GetLength(2)}.", nameof(map));
        int aw = AlphamapWidth;
        int rows = Math.Min(h, AlphamapHeight - y), cols = Math.Min(w, aw - x);
        if (rows <= 0 || cols <= 0) return;
        for (int i = 0; i < rows; i++)
        {
            int dst = ((y + i) * aw + x) * l;
            for (int j = 0; j < cols; j++)
                for (int k = 0; k < l; k++) _alpha[dst + j * l + k] = map[i, j, k];
        }
        _dirtyAlpha.Add(new TerrainRect(x, y, cols, rows));
        Version++;
    }

    private static void CheckAlphaBlock(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(x), $"Alpha block ({x}, {y}, {width} × {height}) has a negative origin or size.");
    }

    // ---------------------------------------------------------------- sampling

    /// <summary>Metres between neighbouring height samples along x and z.</summary>
    public Vector2 SampleSpacing => new(_size.X / HeightmapResolution, _size.Z / HeightmapResolution);

    /// <summary>
    /// Height in metres above the tile's origin at a point given in metres from the origin, interpolated on the
    /// two triangles of each cell (split from (x, y) to (x+1, y+1)); points beyond the last sample take the edge.
    /// </summary>
    public float SampleHeight(float localX, float localZ)
    {
        HeightAndNormal(localX, localZ, out float h, out _);
        return h;
    }

    /// <summary>Surface normal (unit, pointing up) at a point given in metres from the origin.</summary>
    public Vector3 SampleNormal(float localX, float localZ)
    {
        HeightAndNormal(localX, localZ, out _, out Vector3 n);
        return n;
    }

    /// <summary>Height (metres from the origin) and the normal of the triangle under a local point.</summary>
    public void HeightAndNormal(float localX, float localZ, out float height, out Vector3 normal)
    {
        int r = HeightmapResolution;
        float sx = _size.X / r, sz = _size.Z / r;
        float gx = Math.Clamp(localX / sx, 0f, r - 1), gz = Math.Clamp(localZ / sz, 0f, r - 1);
        int x = Math.Min((int)gx, r - 2), z = Math.Min((int)gz, r - 2);
        float fx = gx - x, fz = gz - z;
        float h00 = _heights[z * r + x], h10 = _heights[z * r + x + 1];
        float h01 = _heights[(z + 1) * r + x], h11 = _heights[(z + 1) * r + x + 1];
        float sy = _size.Y;
        float dhx, dhz;   // metres of rise per cell along x and z on this triangle
        if (fx >= fz)
        {
            height = h00 + (h10 - h00) * fx + (h11 - h10) * fz;
            dhx = (h10 - h00) * sy; dhz = (h11 - h10) * sy;
        }
        else
        {
            height = h00 + (h11 - h01) * fx + (h01 - h00) * fz;
            dhx = (h11 - h01) * sy; dhz = (h01 - h00) * sy;
        }
        height *= sy;
        normal = Vector3.Normalize(new Vector3(-dhx / sx, 1f, -dhz / sz));
    }

    // ---------------------------------------------------------------- change tracking

    /// <summary>
    /// The height samples written since the last call, as a few coalesced rectangles (overlapping or touching
    /// writes merge; past <see cref="MaxDirtyRects"/> they fold into one box), and clears them. The renderer calls
    /// this once per frame and re-uploads the chunks the rectangles touch (a chunk's normals also depend on the
    /// samples one beyond it).
    /// </summary>
    public TerrainRect[] TakeDirtyHeights() => _dirtyHeights.Take();

    /// <summary>The alpha texels written since the last call, coalesced as for heights, and clears them.</summary>
    public TerrainRect[] TakeDirtyAlpha() => _dirtyAlpha.Take();

    private void MarkAllDirty()
    {
        _dirtyHeights.Add(new TerrainRect(0, 0, HeightmapResolution, HeightmapResolution));
        Version++;
        HeightsChanged?.Invoke(new TerrainRect(0, 0, HeightmapResolution, HeightmapResolution));
    }

    // ---------------------------------------------------------------- whole tile

    /// <summary>A deep copy with the same heights, weights and layers and no pending changes.</summary>
    public TerrainData Clone()
    {
        var c = new TerrainData(HeightmapResolution, _size, AlphamapWidth, AlphamapHeight, AlphamapLayers);
        _heights.CopyTo(c._heights, 0);
        _alpha.CopyTo(c._alpha, 0);
        c.Layers = (TerrainLayer[])Layers.Clone();
        c._dirtyHeights.Take();
        c._dirtyAlpha.Take();
        return c;
    }

    /// <summary>Fills the whole height field from a generator (content building); no per-block checks.</summary>
    public void FillHeights(Func<int, int, float> heightAt)
    {
        int r = HeightmapResolution;
        for (int y = 0; y < r; y++)
            for (int x = 0; x < r; x++)
            {
                float v = heightAt(x, y);
                _heights[y * r + x] = v >= 0f ? (v <= 1f ? v : 1f) : 0f;
            }
        _dirtyHeights.Add(new TerrainRect(0, 0, r, r));
        Version++;
        LodVersion++;
        HeightsChanged?.Invoke(new TerrainRect(0, 0, r, r));
    }

    /// <summary>Fills the whole alpha map; <paramref name="weightsAt"/> writes the L weights of texel (x, y).</summary>
    public void FillAlphamaps(Action<int, int, Span<float>> weightsAt)
    {
        int l = AlphamapLayers;
        for (int y = 0; y < AlphamapHeight; y++)
            for (int x = 0; x < AlphamapWidth; x++)
                weightsAt(x, y, _alpha.AsSpan((y * AlphamapWidth + x) * l, l));
        _dirtyAlpha.Add(new TerrainRect(0, 0, AlphamapWidth, AlphamapHeight));
        Version++;
    }

    /// <summary>Rectangles merged as they arrive so that a burst of nearby writes costs one upload region.</summary>
    private sealed class DirtySet
    {
        private readonly List<TerrainRect> _rects = new();

        public int Count => _rects.Count;

        public void Add(TerrainRect rect)
        {
            if (rect.IsEmpty) return;
            // Merge with anything it touches until nothing more touches it.
            bool merged = true;
            while (merged)
            {
                merged = false;
                for (int i = 0; i < _rects.Count; i++)
                {
                    if (!_rects[i].Touches(rect)) continue;
                    rect = rect.Union(_rects[i]);
                    _rects.RemoveAt(i);
                    merged = true;
                    break;
                }
            }
            _rects.Add(rect);
            if (_rects.Count > MaxDirtyRects)
            {
                TerrainRect all = _rects[0];
                for (int i = 1; i < _rects.Count; i++) all = all.Union(_rects[i]);
                _rects.Clear();
                _rects.Add(all);
            }
        }

        public TerrainRect[] Take()
        {
            if (_rects.Count == 0) return [];
            TerrainRect[] result = _rects.ToArray();
            _rects.Clear();
            return result;
        }
    }
}
