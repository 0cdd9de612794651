using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;

namespace Trailmark.Game.content;

/// <summary>
/// Clumps of grass blades round the main camera, on ground whose grass layer dominates (never on road, tracks, mud,
/// rock or a rut). The ground round the camera is cut into <see cref="CellSize"/>-metre cells; a cell's tufts come
/// from the seed and the cell's coordinates, so the same spot always grows the same grass. Cells fill in as the
/// camera comes within <see cref="Radius"/> and go when it leaves; towards the radius the tufts thin out, each at its
/// own distance, so there is no edge. Where a wheel paints a rut over a tuft, the tuft goes.
/// </summary>
public sealed class GrassTufts : Component
{
    public const string ObjectName = "Grass";
    public const float CellSize = 24f;

    /// <summary>Grass weight a tuft needs under it, and the most rut it stands.</summary>
    public const float MinGrass = 0.7f, MaxRut = 0.12f;

    /// <summary>The level's tile seed.</summary>
    public int Seed = 1;

    /// <summary>True where no grass may grow although the ground is grass (a sand flat or snow field laid over it).</summary>
    public Func<Vector2, bool>? Blocked;

    /// <summary>How far from the camera grass grows (metres), from the quality level's draw distance.</summary>
    public static float Radius(float drawDistance) => float.IsFinite(drawDistance) ? Math.Clamp(drawDistance / 30f, 14f, 30f) : 30f;

    /// <summary>Tufts a square metre, fewer at the lower quality levels.</summary>
    public static float Density(float drawDistance) => Radius(drawDistance) >= 26f ? 0.3f : 0.2f;

    private readonly struct Tuft
    {
        public readonly Vector3 Foot;
        public readonly float Height, Turn, Shade, Cut;
        public readonly TerrainData Data;
        public readonly int Texel;

        public Tuft(Vector3 foot, float height, float turn, float shade, float cut, TerrainData data, int texel)
        {
            Foot = foot; Height = height; Turn = turn; Shade = shade; Cut = cut; Data = data; Texel = texel;
        }
    }

    private sealed class Cell
    {
        public int X, Z;
        public readonly List<Tuft> Tufts = new();
        public GameObject Object = null!;
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
        public long Shown = -1;
        public int ShownCount;
        /// <summary>Where the eye was when the cell last looked at its tufts' cuts.</summary>
        public Vector3 LookedFrom = new(float.NaN);
        /// <summary>The tiles its tufts stand on, with their versions when it last looked.</summary>
        public readonly List<(TerrainData Data, int Version)> Tiles = new();
    }

    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly Stack<Cell> _pool = new();
    private readonly List<(int, int)> _drop = new();
    private readonly List<Terrain> _tiles = new();
    private Material? _material;
    private int _frames;

    /// <summary>The tufts drawn now, and the cells they are in.</summary>
    public int TuftsShown { get; private set; }
    public int CellCount => _cells.Count;

    /// <summary>Where every tuft drawn now stands (for tests).</summary>
    public IEnumerable<Vector3> ShownTufts()
    {
        foreach (Cell c in _cells.Values)
        {
            Vector3[] v = c.Mesh.Vertices;
            for (int i = 0; i < v.Length; i += VerticesPerTuft) yield return v[i];
        }
    }

    private const int Blades = 3, VerticesPerTuft = Blades * 3 + 1;

    public override void OnLateFrame()
    {
        if (!SceneryFeature.On(Scene))
        {
            if (_cells.Count > 0) Clear();
            return;
        }
        if (Camera.Main(Scene) is not { } cam) return;
        if (_frames++ % 60 == 0) FindTiles();
        Update(cam.Transform.Position, rutCheck: _frames % 15 == 1);
    }

    /// <summary>Brings the cells up to date for an eye at <paramref name="eye"/>.</summary>
    public void Update(Vector3 eye, bool rutCheck = true)
    {
        if (_tiles.Count == 0) FindTiles();
        float dd = SceneryFeature.DrawDistance(Scene), radius = Radius(dd), density = Density(dd);
        var at = new Vector2(eye.X, eye.Z);
        // Cells that no longer reach within the radius go back to the pool.
        _drop.Clear();
        foreach (var (key, c) in _cells)
        {
            if (CellDistance(at, c.X, c.Z) > radius) _drop.Add(key);
        }
        foreach ((int, int) key in _drop)
        {
            Cell c = _cells[key];
            c.Object.SetActive(false);
            _cells.Remove(key);
            _pool.Push(c);
        }
        int x0 = (int)MathF.Floor((at.X - radius) / CellSize), x1 = (int)MathF.Floor((at.X + radius) / CellSize);
        int z0 = (int)MathF.Floor((at.Y - radius) / CellSize), z1 = (int)MathF.Floor((at.Y + radius) / CellSize);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (CellDistance(at, x, z) > radius || _cells.ContainsKey((x, z))) continue;
                Cell c = _pool.Count > 0 ? _pool.Pop() : NewCell();
                Fill(c, x, z, density);
                _cells[(x, z)] = c;
            }
        }
        int shown = 0;
        foreach (Cell c in _cells.Values)
        {
            if (rutCheck && Changed(c)) DropRutted(c);
            shown += Show(c, eye, radius);
        }
        TuftsShown = shown;
    }

    private static float CellDistance(Vector2 p, int x, int z)
    {
        var lo = new Vector2(x * CellSize, z * CellSize);
        return Vector2.Distance(Vector2.Clamp(p, lo, lo + new Vector2(CellSize)), p);
    }

    private void FindTiles()
    {
        _tiles.Clear();
        Scene.FindObjectsOfType(_tiles);   // active ones only
        _tiles.RemoveAll(static t => t.terrainData == null);
    }

    private Cell NewCell()
    {
        _material ??= GrassMaterial();
        var c = new Cell();
        c.Object = Scene.CreateObject("GrassCell", Transform);
        c.Object.Layer = Layers.Scenery;
        c.Mesh = new Mesh("grass tufts");
        c.Object.AddComponent<MeshFilter>().SharedMesh = c.Mesh;
        c.Renderer = c.Object.AddComponent(new MeshRenderer(_material) { CastShadows = false });
        return c;
    }

    /// <summary>The cell's tufts from the seed and its coordinates: only where the ground is grass.</summary>
    private void Fill(Cell c, int x, int z, float density)
    {
        c.X = x;
        c.Z = z;
        c.Tufts.Clear();
        c.Shown = -1;
        c.Tiles.Clear();
        int count = (int)(CellSize * CellSize * density);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2((x + SceneryHash.Unit(Seed, x, z, 100 + 8 * i)) * CellSize, (z + SceneryHash.Unit(Seed, x, z, 101 + 8 * i)) * CellSize);
            if (Blocked?.Invoke(p) == true) continue;
            var w = new Vector3(p.X, 0f, p.Y);
            Terrain? tile = null;
            foreach (Terrain t in _tiles)
            {
                if (t.Covers(w)) { tile = t; break; }
            }
            if (tile?.terrainData is not { } data) continue;
            Vector3 o = tile.Origin;
            int texel = data.AlphaTexelAt(p.X - o.X, p.Y - o.Z);
            if (!IsGrass(data, texel)) continue;
            float h = 0.28f + 0.3f * SceneryHash.Unit(Seed, x, z, 102 + 8 * i);
            var foot = new Vector3(p.X, o.Y + data.SampleHeight(p.X - o.X, p.Y - o.Z), p.Y);
            c.Tufts.Add(new Tuft(foot, h, SceneryHash.Unit(Seed, x, z, 103 + 8 * i) * MathF.Tau, 0.8f + 0.4f * SceneryHash.Unit(Seed, x, z, 104 + 8 * i),
                0.55f + 0.45f * SceneryHash.Unit(Seed, x, z, 105 + 8 * i), data, texel));
            if (!c.Tiles.Exists(t => t.Data == data)) c.Tiles.Add((data, data.Version));
        }
        c.Object.SetActive(true);
    }

    /// <summary>Whether the alpha texel is grass enough to grow a tuft: the grass layer dominates and no rut lies on it.</summary>
    public static bool IsGrass(TerrainData data, int texel)
    {
        int grass = -1, rut = -1;
        TerrainLayer[] layers = data.Layers;
        for (int l = 0; l < layers.Length; l++)
        {
            if (layers[l].Name == "grass") grass = l;
            else if (layers[l].Name == "rut") rut = l;
        }
        if (grass < 0) return false;
        ReadOnlySpan<float> a = data.Alphamap;
        return a[texel + grass] >= MinGrass && (rut < 0 || a[texel + rut] <= MaxRut);
    }

    private static bool Changed(Cell c)
    {
        foreach (var (data, version) in c.Tiles)
        {
            if (data.Version != version) return true;
        }
        return false;
    }

    /// <summary>Tufts a wheel has since painted a rut over go.</summary>
    private static void DropRutted(Cell c)
    {
        int before = c.Tufts.Count;
        c.Tufts.RemoveAll(t => !IsGrass(t.Data, t.Texel));
        for (int i = 0; i < c.Tiles.Count; i++) c.Tiles[i] = (c.Tiles[i].Data, c.Tiles[i].Data.Version);
        if (c.Tufts.Count != before) c.Shown = -1;
    }

    /// <summary>Draws the tufts within their own cut-off distance; rebuilds the mesh only when that set changes, and looks
    /// again only once the eye has moved half a metre (a tuft's cut moves in steps no one sees).</summary>
    private static int Show(Cell c, Vector3 eye, float radius)
    {
        if (c.Shown >= 0 && Vector3.DistanceSquared(c.LookedFrom, eye) < 0.25f) return c.ShownCount;
        c.LookedFrom = eye;
        long key = 0;
        int n = 0;
        for (int i = 0; i < c.Tufts.Count; i++)
        {
            Tuft t = c.Tufts[i];
            float dx = t.Foot.X - eye.X, dz = t.Foot.Z - eye.Z, cut = t.Cut * radius;
            if (dx * dx + dz * dz < cut * cut) { key = key * 31 + i + 1; n++; }
        }
        key = (key * 131 + n) & long.MaxValue;
        c.ShownCount = n;
        if (key == c.Shown) return n;
        c.Shown = key;
        var v = new Vector3[n * VerticesPerTuft];
        var nm = new Vector3[v.Length];
        var col = new Vector4[v.Length];
        var tri = new int[n * Blades * 3];
        int k = 0, ti = 0;
        foreach (Tuft t in c.Tufts)
        {
            float dx = t.Foot.X - eye.X, dz = t.Foot.Z - eye.Z, cut = t.Cut * radius;
            if (dx * dx + dz * dz >= cut * cut) continue;
            // The first vertex of every tuft is its foot (a zero-area anchor), which tests read back.
            v[k] = t.Foot; nm[k] = Vector3.UnitY; col[k] = Vector4.Zero;
            k++;
            for (int b = 0; b < Blades; b++)
            {
                float a = t.Turn + b * (MathF.Tau / Blades) + 0.4f * (b & 1);
                var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var across = new Vector3(-d.Z, 0f, d.X) * 0.045f;
                float h = t.Height * (0.75f + 0.12f * b);
                Vector3 root = t.Foot + d * 0.05f - Vector3.UnitY * 0.03f;
                Vector3 tip = t.Foot + d * (0.12f + 0.1f * h) + Vector3.UnitY * h;
                Vector3 up = Vector3.Normalize(Vector3.UnitY + d * 0.35f);
                var low = new Vector4(0.2f, 0.3f, 0.1f, 1f) * t.Shade;
                var high = new Vector4(0.46f, 0.55f, 0.22f, 1f) * t.Shade;
                low.W = high.W = 1f;
                v[k] = root - across; nm[k] = up; col[k] = low;
                v[k + 1] = root + across; nm[k + 1] = up; col[k + 1] = low;
                v[k + 2] = tip; nm[k + 2] = up; col[k + 2] = high;
                tri[ti++] = k; tri[ti++] = k + 1; tri[ti++] = k + 2;
                k += 3;
            }
        }
        c.Mesh.Triangles = [];
        c.Mesh.Vertices = v;
        c.Mesh.Normals = nm;
        c.Mesh.Colors = col;
        c.Mesh.Uv = new Vector2[v.Length];
        c.Mesh.Triangles = tri;
        c.Mesh.RecalculateBounds();
        c.Renderer.Enabled = n > 0;
        return n;
    }

    private void Clear()
    {
        foreach (Cell c in _cells.Values)
        {
            c.Object.SetActive(false);
            _pool.Push(c);
        }
        _cells.Clear();
        TuftsShown = 0;
    }

    private static Shader? _shader;

    /// <summary>The lit program drawn from both sides (a blade is one triangle), over the vertex colours.</summary>
    public static Material GrassMaterial()
    {
        _shader ??= new Shader("Trailmark/Grass", Shader.Lit.VertexSource, Shader.Lit.FragmentSource, Shader.Lit.Properties, cull: false);
        var m = new Material(_shader) { Name = "grass tufts" };
        m.SetFloat("_Glossiness", 0f);
        return m;
    }

    /// <summary>Grass round the camera for a scene: one object holding the cells.</summary>
    public static GrassTufts Build(Scene scene, int seed, Func<Vector2, bool>? blocked = null)
    {
        GameObject go = scene.CreateObject(ObjectName);
        go.Layer = Layers.Scenery;
        return go.AddComponent(new GrassTufts { Seed = seed, Blocked = blocked });
    }
}
