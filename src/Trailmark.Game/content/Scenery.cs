using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.content;

/// <summary>The kinds of tree and bush the scenery plants.</summary>
public enum SceneryKind { Conifer, Broadleaf, Bush, DeadTree }

/// <summary>
/// One plant: its kind, where its foot stands (world), its height in metres, its turn about the vertical (radians),
/// a shade (about 0.8 … 1.2) that varies its colour, and whether it is seen only from afar (the tree line's far
/// clumps), which gives it the coarse shape at every distance.
/// </summary>
public readonly record struct SceneryItem(SceneryKind Kind, Vector3 Foot, float Height, float Turn, float Shade, bool FarOnly = false)
{
    /// <summary>Trees stop a vehicle; bushes are driven through.</summary>
    public bool IsTree => Kind != SceneryKind.Bush;

    /// <summary>The trunk's radius at the foot (metres), which the collider takes.</summary>
    public float TrunkRadius => Kind switch
    {
        SceneryKind.Conifer => 0.1f + Height * 0.018f,
        SceneryKind.Broadleaf => 0.12f + Height * 0.022f,
        SceneryKind.DeadTree => 0.1f + Height * 0.02f,
        _ => 0f,
    };
}

/// <summary>
/// A seeded hash: the same seed and coordinates always give the same numbers, whatever was asked before, so a
/// placement never depends on a clock, on a shared random or on the order things are built in.
/// </summary>
public static class SceneryHash
{
    public static uint Hash(int seed, int x, int z, int salt)
    {
        unchecked
        {
            ulong h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL;
            h ^= (ulong)(uint)x * 0xC2B2AE3D27D4EB4FUL;
            h = (h ^ (h >> 29)) * 0xBF58476D1CE4E5B9UL;
            h ^= (ulong)(uint)z * 0x165667B19E3779F9UL;
            h = (h ^ (h >> 32)) * 0x94D049BB133111EBUL;
            h ^= (ulong)(uint)salt * 0xD6E8FEB86659FD93UL;
            h ^= h >> 31;
            h *= 0x9E3779B97F4A7C15UL;
            return (uint)(h >> 32);
        }
    }

    /// <summary>A number in [0, 1).</summary>
    public static float Unit(int seed, int x, int z, int salt) => (Hash(seed, x, z, salt) >> 8) * (1f / (1 << 24));
}

/// <summary>
/// Where nothing may stand: lines (a course's way from gate to gate, a road, a track) with their clearance, and
/// discs (a box, a spawn point, a landmark, a basin). A point is clear when it is outside all of them.
/// </summary>
public sealed class KeepOut
{
    private readonly List<(Vector2 A, Vector2 B, float Clearance)> _segments = new();
    private readonly List<(Vector2 Centre, float Radius)> _discs = new();

    public KeepOut Line(IReadOnlyList<Vector2> line, float clearance)
    {
        for (int i = 0; i + 1 < line.Count; i++) _segments.Add((line[i], line[i + 1], clearance));
        if (line.Count == 1) _discs.Add((line[0], clearance));
        return this;
    }

    public KeepOut Disc(Vector2 centre, float radius)
    {
        _discs.Add((centre, radius));
        return this;
    }

    public bool Clear(Vector2 p)
    {
        foreach (var (c, r) in _discs)
        {
            if (Vector2.DistanceSquared(p, c) < r * r) return false;
        }
        foreach (var (a, b, clearance) in _segments)
        {
            if (DistanceSquaredToSegment(p, a, b) < clearance * clearance) return false;
        }
        return true;
    }

    public static float DistanceSquaredToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}

/// <summary>
/// Trees and bushes: placed from a seed, built as merged low-poly meshes with vertex colours (one near and one
/// coarse mesh per block of ground, drawn with the lit shader on the <see cref="Layers.Scenery"/> layer), and a
/// trunk collider for every tree a vehicle can reach. <see cref="SceneryLod"/> picks each block's mesh by its
/// distance from the main camera.
/// </summary>
public static class Scenery
{
    /// <summary>The side of a block of ground whose plants are merged into one near mesh (metres).</summary>
    public const float BlockSize = 64f;

    /// <summary>Blocks along a side of the square that shares one coarse mesh.</summary>
    public const int SquareBlocks = 3;

    /// <summary>
    /// Jittered-grid scatter: one candidate per <paramref name="cell"/>-metre cell of the rectangle, kept where the
    /// density (0 … 1, from <paramref name="density"/>) beats the cell's own number and <paramref name="clear"/>
    /// allows it; <paramref name="kind"/> picks the plant from a number in [0, 1) and the place. Everything comes
    /// from the seed and the cell's coordinates.
    /// </summary>
    public static List<SceneryItem> Scatter(int seed, Vector2 min, Vector2 max, float cell, Func<Vector2, float> density,
        Func<Vector2, float, SceneryKind> kind, Func<Vector2, bool> clear, Func<Vector2, float> ground)
    {
        var items = new List<SceneryItem>();
        int x0 = (int)MathF.Floor(min.X / cell), x1 = (int)MathF.Ceiling(max.X / cell);
        int z0 = (int)MathF.Floor(min.Y / cell), z1 = (int)MathF.Ceiling(max.Y / cell);
        for (int cz = z0; cz < z1; cz++)
        {
            for (int cx = x0; cx < x1; cx++)
            {
                // Inside the middle 70 % of its cell, so two plants stand at least 0.3 cells apart.
                var p = new Vector2((cx + 0.15f + 0.7f * SceneryHash.Unit(seed, cx, cz, 1)) * cell,
                    (cz + 0.15f + 0.7f * SceneryHash.Unit(seed, cx, cz, 2)) * cell);
                if (p.X < min.X || p.Y < min.Y || p.X >= max.X || p.Y >= max.Y) continue;
                if (SceneryHash.Unit(seed, cx, cz, 3) >= density(p) || !clear(p)) continue;
                SceneryKind k = kind(p, SceneryHash.Unit(seed, cx, cz, 4));
                items.Add(Plant(seed, cx, cz, k, new Vector3(p.X, ground(p), p.Y)));
            }
        }
        return items;
    }

    /// <summary>A plant of kind <paramref name="kind"/> at <paramref name="foot"/>, sized and turned by the hash of (seed, a, b).</summary>
    public static SceneryItem Plant(int seed, int a, int b, SceneryKind kind, Vector3 foot, bool farOnly = false)
    {
        float u = SceneryHash.Unit(seed, a, b, 5);
        float height = kind switch
        {
            SceneryKind.Conifer => 7f + 7f * u,
            SceneryKind.Broadleaf => 5.5f + 5f * u,
            SceneryKind.Bush => 0.9f + 1.3f * u,
            _ => 4f + 4f * u,
        };
        return new SceneryItem(kind, foot, height, SceneryHash.Unit(seed, a, b, 6) * MathF.Tau, 0.82f + 0.36f * SceneryHash.Unit(seed, a, b, 7), farOnly);
    }

    /// <summary>
    /// Puts <paramref name="items"/> in the scene under one object named <paramref name="name"/>: a near and a coarse
    /// mesh per block, and a trunk collider for each tree. <paramref name="toHorizon"/> marks a tree line closing the
    /// view: its coarse meshes stay on to the camera's far clip instead of stopping at <see cref="SceneryLod.CoarseDistance"/>,
    /// and, standing where no vehicle reaches, it has no trunks.
    /// </summary>
    public static GameObject Build(Scene scene, string name, IReadOnlyList<SceneryItem> items, bool toHorizon = false,
        Transform? parent = null)
    {
        GameObject root = scene.CreateObject(name, parent);
        root.Layer = Layers.Scenery;
        var lod = root.AddComponent(new SceneryLod());
        Material material = PlantMaterial();
        // A near mesh for each block, and a coarse mesh for each square of 3 × 3 blocks (6 × 6 for a tree line) whose
        // triangles run block by block: a block near the eye draws its near mesh and its part of the coarse one is left out.
        // A tree line is a thin band seen across the whole map: larger squares, fewer draws.
        float squareSize = (toHorizon ? 2 * SquareBlocks : SquareBlocks) * BlockSize;
        var squares = items.GroupBy(i => ((int)MathF.Floor(i.Foot.X / squareSize), (int)MathF.Floor(i.Foot.Z / squareSize)))
            .OrderBy(g => g.Key.Item2).ThenBy(g => g.Key.Item1);
        foreach (var square in squares)
        {
            var coarse = new SceneryMesh();
            var nears = new List<MeshRenderer>();
            var ranges = new List<(int Start, int Count)>();
            foreach (var block in square.GroupBy(i => ((int)MathF.Floor(i.Foot.X / BlockSize), (int)MathF.Floor(i.Foot.Z / BlockSize))).OrderBy(g => g.Key.Item2).ThenBy(g => g.Key.Item1))
            {
                var near = new SceneryMesh();
                int start = coarse.T.Count;
                foreach (SceneryItem it in block)
                {
                    SceneryShapes.Add(near, it, coarse: it.FarOnly);
                    SceneryShapes.Add(coarse, it, coarse: true);
                }
                ranges.Add((start, coarse.T.Count - start));
                nears.Add(Piece(scene, root, $"Near{block.Key.Item1}_{block.Key.Item2}", near.ToMesh($"{name} near"), material));
            }
            MeshRenderer c = Piece(scene, root, $"Far{square.Key.Item1}_{square.Key.Item2}", coarse.ToMesh($"{name} far"), material);
            // A tree line's coarse squares are long strips mostly beyond the fence: in the shadow map they would cost a good
            // part of its frame and shade little anyone looks at.
            if (toHorizon) c.CastShadows = false;
            lod.Add(nears, c, [.. ranges], toHorizon);
        }
        lod.Items = items;

        GameObject? trunks = null;
        foreach (SceneryItem it in items)
        {
            if (!it.IsTree || it.FarOnly || toHorizon) continue;
            trunks ??= scene.CreateObject("Trunks", root.Transform);
            float h = MathF.Min(it.Height * 0.6f, 5f);
            GameObject t = scene.CreateObject("Trunk", it.Foot + new Vector3(0f, h * 0.5f - 0.3f, 0f), Quaternion.Identity, trunks.Transform);
            t.LayerName = "Ground";
            t.AddComponent(new CapsuleCollider { Radius = it.TrunkRadius + 0.05f, Height = h, Direction = 1 });
        }
        return root;
    }

    private static MeshRenderer Piece(Scene scene, GameObject root, string name, Mesh mesh, Material material)
    {
        GameObject go = scene.CreateObject(name, root.Transform);
        go.Layer = Layers.Scenery;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent(new MeshRenderer(material) { CastShadows = true });
        r.Enabled = false;   // the level of detail switches it on once it has seen the camera
        return r;
    }

    /// <summary>The plants' material: the lit shader over the vertex colours, no gloss.</summary>
    public static Material PlantMaterial()
    {
        var m = new Material(Shader.Lit) { Name = "plants" };
        m.SetFloat("_Glossiness", 0f);
        return m;
    }
}

/// <summary>
/// Switches each block of scenery between its near mesh, its coarse mesh and nothing by its distance from the main
/// camera (every few frames); with the renderer's scenery switched off it leaves every block off.
/// </summary>
public sealed class SceneryLod : Component
{
    private sealed class Square
    {
        public required MeshRenderer[] Near;
        public required Bounds[] Boxes;
        public required MeshRenderer Far;
        public required Bounds Box;
        public required (int Start, int Count)[] Ranges;
        public required int[] All;
        public bool Horizon;
        /// <summary>Which blocks draw near (bit per block), as the coarse mesh's triangles were last cut for.</summary>
        public long NearMask;
    }

    private readonly List<Square> _squares = new();
    private int _frames;

    /// <summary>The plants it draws.</summary>
    public IReadOnlyList<SceneryItem> Items { get; internal set; } = [];

    /// <summary>A square's coarse mesh (its triangles in <paramref name="ranges"/>, block by block) and the near meshes of its blocks.</summary>
    public void Add(IReadOnlyList<MeshRenderer> near, MeshRenderer far, (int Start, int Count)[] ranges, bool horizon)
    {
        Mesh m = far.Filter!.SharedMesh!;
        _squares.Add(new Square
        {
            Near = [.. near], Boxes = [.. near.Select(r => r.Filter!.SharedMesh!.Bounds)], Far = far, Box = m.Bounds,
            Ranges = ranges, All = m.Triangles, Horizon = horizon,
        });
    }

    /// <summary>Within this the blocks draw their near meshes (metres), from the quality level's draw distance.</summary>
    public static float NearDistance(float drawDistance) => float.IsFinite(drawDistance) ? Math.Clamp(drawDistance * 0.06f, 30f, 100f) : 100f;

    /// <summary>Beyond this a square that does not close the view draws nothing.</summary>
    public static float CoarseDistance(float drawDistance) => float.IsFinite(drawDistance) ? MathF.Max(120f, drawDistance * 0.4f) : float.PositiveInfinity;

    /// <summary>How many blocks draw their near mesh, and how many squares (some of) their coarse one.</summary>
    public (int Near, int Far) Showing()
    {
        int n = 0, f = 0;
        foreach (Square q in _squares)
        {
            foreach (MeshRenderer r in q.Near) n += r.Enabled ? 1 : 0;
            if (q.Far.Enabled) f++;
        }
        return (n, f);
    }

    public override void OnLateFrame()
    {
        // Every fifth frame, and at once when the renderer's switch changes.
        bool on = SceneryFeature.On(Scene);
        if (_frames++ % 5 != 0 && on == _wasOn) return;
        _wasOn = on;
        Update(Camera.Main(Scene));
    }

    private bool _wasOn;

    /// <summary>Picks every block's mesh for a camera (none for no camera or with the scenery switched off).</summary>
    public void Update(Camera? cam)
    {
        bool on = cam != null && SceneryFeature.On(Scene);
        float dd = SceneryFeature.DrawDistance(Scene);
        float near = NearDistance(dd), coarse = CoarseDistance(dd);
        Vector3 eye = cam?.Transform.Position ?? default;
        foreach (Square q in _squares)
        {
            long mask = 0;
            for (int i = 0; i < q.Near.Length; i++)
            {
                Bounds b = q.Boxes[i];
                bool isNear = on && Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye) < near;
                q.Near[i].Enabled = isNear;
                if (isNear) mask |= 1L << i;
            }
            long all = (1L << q.Near.Length) - 1;
            float d = Vector3.Distance(Vector3.Clamp(eye, q.Box.Min, q.Box.Max), eye);
            q.Far.Enabled = on && mask != all && (q.Horizon || d < coarse);
            if (mask == q.NearMask || mask == all) continue;
            // The coarse mesh without the blocks that draw near.
            q.NearMask = mask;
            int count = 0;
            for (int i = 0; i < q.Ranges.Length; i++) count += (mask & (1L << i)) == 0 ? q.Ranges[i].Count : 0;
            var tris = new int[count];
            int at = 0;
            for (int i = 0; i < q.Ranges.Length; i++)
            {
                if ((mask & (1L << i)) != 0) continue;
                Array.Copy(q.All, q.Ranges[i].Start, tris, at, q.Ranges[i].Count);
                at += q.Ranges[i].Count;
            }
            q.Far.Filter!.SharedMesh!.SetTriangles(tris, 0, calculateBounds: false);
        }
    }
}

/// <summary>Whether the window's renderer draws scenery (with no window, headless, it counts as on), and how far.</summary>
public static class SceneryFeature
{
    /// <summary>The draw distance the scenery's distances follow: the quality level's, or the renderer's cap where shorter.</summary>
    public static float DrawDistance(Scene scene) => MathF.Min(scene.Engine.Graphics.DrawDistance, scene.Engine.Quality.Level.DrawDistance);

    public static bool On(Scene scene) => (scene.Engine.Window ?? scene.Engine.Renderer as RaylibWindow)?.Scene3D.Features.Scenery ?? true;
}

/// <summary>Vertices, normals, colours and triangles of merged plants.</summary>
public sealed class SceneryMesh
{
    internal readonly List<Vector3> V = new(), N = new();
    internal readonly List<Vector4> C = new();
    internal readonly List<int> T = new();

    public int Vertex(Vector3 p, Vector3 n, Vector4 c)
    {
        V.Add(p);
        N.Add(n);
        C.Add(c);
        return V.Count - 1;
    }

    /// <summary>A triangle wound to face <paramref name="face"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 face)
    {
        Vector3 n = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
        if (Vector3.Dot(n, face) >= 0f) { T.Add(a); T.Add(b); T.Add(c); }
        else { T.Add(a); T.Add(c); T.Add(b); }
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), Colors = C.ToArray(), Uv = new Vector2[V.Count] };
        m.Triangles = T.ToArray();
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>
/// The plants' shapes, near and coarse. Near: a conifer is a trunk and three tiers of needles (28 triangles), a
/// broadleaf a trunk and two lumpy crowns (36), a bush two lumps (16), a dead tree a trunk and three bare boughs
/// (17). Coarse, for the far blocks: one cone, a spike under one crown, a low pyramid, one spike (3 to 11 triangles).
/// </summary>
public static class SceneryShapes
{
    private static readonly Vector4 Bark = new(0.34f, 0.26f, 0.19f, 1f);
    private static readonly Vector4 Needles = new(0.13f, 0.27f, 0.13f, 1f);
    private static readonly Vector4 Leaves = new(0.24f, 0.38f, 0.14f, 1f);
    private static readonly Vector4 Scrub = new(0.27f, 0.36f, 0.15f, 1f);
    private static readonly Vector4 Deadwood = new(0.44f, 0.4f, 0.35f, 1f);

    public static void Add(SceneryMesh m, SceneryItem it, bool coarse)
    {
        float h = it.Height;
        Vector3 f = it.Foot;
        var shade = new Vector4(it.Shade, it.Shade, it.Shade, 1f);
        switch (it.Kind)
        {
            case SceneryKind.Conifer:
                if (coarse)
                {
                    Cone(m, f + new Vector3(0f, h * 0.08f, 0f), h * 0.23f, h * 0.92f, 4, it.Turn, Needles * shade, cap: false);
                    break;
                }
                Prism(m, f - new Vector3(0f, 0.3f, 0f), f + new Vector3(0f, h * 0.35f, 0f), it.TrunkRadius, it.TrunkRadius * 0.7f, 4, it.Turn, Bark);
                for (int tier = 0; tier < 3; tier++)
                {
                    // Only the lowest tier's underside is seen from the ground.
                    float r = h * (0.25f - 0.06f * tier), y = h * (0.18f + 0.24f * tier), top = h * (0.46f - 0.04f * tier);
                    Cone(m, f + new Vector3(0f, y, 0f), r, top, 5, it.Turn + tier * 0.6f, Needles * shade * (1f + 0.06f * tier), cap: tier == 0);
                }
                break;
            case SceneryKind.Broadleaf:
                if (coarse)
                {
                    Cone(m, f - new Vector3(0f, 0.2f, 0f), it.TrunkRadius * 1.3f, h * 0.6f, 3, it.Turn, Bark, cap: false);
                    Lump(m, Octahedron, f + new Vector3(0f, h * 0.62f, 0f), new Vector3(h * 0.32f, h * 0.3f, h * 0.32f), it.Turn, Leaves * shade, 0f, 0, under: 0.45f);
                    break;
                }
                Prism(m, f - new Vector3(0f, 0.3f, 0f), f + new Vector3(0f, h * 0.55f, 0f), it.TrunkRadius, it.TrunkRadius * 0.6f, 4, it.Turn, Bark);
                Lump(m, Icosahedron, f + new Vector3(0f, h * 0.64f, 0f), new Vector3(h * 0.3f, h * 0.26f, h * 0.3f), it.Turn, Leaves * shade, 0.16f, 1, under: 0.7f);
                var side = new Vector3(MathF.Cos(it.Turn), 0f, MathF.Sin(it.Turn)) * h * 0.17f;
                Lump(m, Octahedron, f + side + new Vector3(0f, h * 0.8f, 0f), new Vector3(h * 0.2f, h * 0.18f, h * 0.2f), it.Turn, Leaves * shade * 1.1f, 0.12f, 2, under: 0.5f);
                break;
            case SceneryKind.Bush:
                if (coarse)
                {
                    Cone(m, f - new Vector3(0f, 0.1f, 0f), h * 0.6f, h, 4, it.Turn, Scrub * shade, cap: false);
                    break;
                }
                Lump(m, Octahedron, f + new Vector3(0f, h * 0.3f, 0f), new Vector3(h * 0.62f, h * 0.62f, h * 0.55f), it.Turn, Scrub * shade, 0.18f, 3, under: 0.4f);
                var off = new Vector3(MathF.Cos(it.Turn + 2f), 0f, MathF.Sin(it.Turn + 2f)) * h * 0.45f;
                Lump(m, Octahedron, f + off + new Vector3(0f, h * 0.25f, 0f), new Vector3(h * 0.4f, h * 0.45f, h * 0.4f), it.Turn, Scrub * shade * 1.08f, 0.15f, 4, under: 0.4f);
                break;
            default:
                if (coarse)
                {
                    Cone(m, f - new Vector3(0f, 0.2f, 0f), it.TrunkRadius * 1.4f, h, 3, it.Turn, Deadwood * shade, cap: false);
                    break;
                }
                Prism(m, f - new Vector3(0f, 0.3f, 0f), f + new Vector3(0f, h * 0.92f, 0f), it.TrunkRadius, it.TrunkRadius * 0.25f, 4, it.Turn, Deadwood * shade);
                for (int b = 0; b < 3; b++)
                {
                    float a = it.Turn + b * 2.2f, y = h * (0.45f + 0.16f * b), len = h * (0.32f - 0.06f * b);
                    Vector3 start = f + new Vector3(0f, y, 0f);
                    Vector3 tip = start + new Vector3(MathF.Cos(a) * len, len * 0.7f, MathF.Sin(a) * len);
                    Spike(m, start, tip, it.TrunkRadius * 0.45f, a, Deadwood * shade * 0.95f);
                }
                break;
        }
    }

    /// <summary>A tapered prism of <paramref name="sides"/> faces from <paramref name="bottom"/> to <paramref name="top"/>, no caps.</summary>
    private static void Prism(SceneryMesh m, Vector3 bottom, Vector3 top, float r0, float r1, int sides, float turn, Vector4 colour)
    {
        int at = m.V.Count;
        for (int s = 0; s < sides; s++)
        {
            float a = turn + s * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            m.Vertex(bottom + d * r0, d, colour * 0.85f);
            m.Vertex(top + d * r1, d, colour);
        }
        for (int s = 0; s < sides; s++)
        {
            int a0 = at + 2 * s, a1 = at + 2 * ((s + 1) % sides);
            Vector3 face = (m.V[a0] + m.V[a1]) * 0.5f - (bottom + top) * 0.5f;
            face.Y = 0f;
            m.Triangle(a0, a1, a1 + 1, face);
            m.Triangle(a0, a1 + 1, a0 + 1, face);
        }
    }

    /// <summary>A cone of <paramref name="sides"/> faces, with the disc under it when <paramref name="cap"/> (seen from below).</summary>
    private static void Cone(SceneryMesh m, Vector3 base0, float radius, float height, int sides, float turn, Vector4 colour, bool cap)
    {
        float slope = radius / height;
        int tip = m.Vertex(base0 + new Vector3(0f, height, 0f), Vector3.UnitY, colour * 1.1f);
        int ring = m.V.Count;
        for (int s = 0; s < sides; s++)
        {
            float a = turn + s * MathF.Tau / sides;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            m.Vertex(base0 + d * radius, Vector3.Normalize(d + Vector3.UnitY * slope), colour * 0.78f);
        }
        for (int s = 0; s < sides; s++)
        {
            int a0 = ring + s, a1 = ring + (s + 1) % sides;
            Vector3 face = (m.V[a0] + m.V[a1]) * 0.5f - base0;
            face.Y = radius * slope;
            m.Triangle(a0, a1, tip, face);
        }
        if (!cap) return;
        int centre = m.Vertex(base0 - new Vector3(0f, height * 0.04f, 0f), -Vector3.UnitY, colour * 0.55f);
        for (int s = 0; s < sides; s++)
            m.Triangle(ring + s, ring + (s + 1) % sides, centre, -Vector3.UnitY);
    }

    /// <summary>A three-sided bough tapering to a point, from <paramref name="start"/> to <paramref name="tip"/>.</summary>
    private static void Spike(SceneryMesh m, Vector3 start, Vector3 tip, float radius, float turn, Vector4 colour)
    {
        Vector3 axis = Vector3.Normalize(tip - start);
        Vector3 u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 w = Vector3.Cross(axis, u);
        int t = m.Vertex(tip, axis, colour);
        int ring = m.V.Count;
        for (int s = 0; s < 3; s++)
        {
            float a = turn + s * MathF.Tau / 3f;
            Vector3 d = u * MathF.Cos(a) + w * MathF.Sin(a);
            m.Vertex(start + d * radius, d, colour * 0.85f);
        }
        for (int s = 0; s < 3; s++)
        {
            int a0 = ring + s, a1 = ring + (s + 1) % 3;
            m.Triangle(a0, a1, t, (m.V[a0] + m.V[a1]) * 0.5f - start);
        }
    }

    /// <summary>A solid of <paramref name="shape"/> stretched by <paramref name="radii"/>, its corners pushed in and out by up
    /// to <paramref name="jitter"/> of the radius (the same way for the same plant), its underside flattened to
    /// <paramref name="under"/> of its height (a crown or a bush is flat below, not pointed), with normals out from its middle.</summary>
    private static void Lump(SceneryMesh m, (Vector3[] Corners, int[] Faces) shape, Vector3 centre, Vector3 radii, float turn, Vector4 colour, float jitter, int salt,
        float under = 1f)
    {
        int at = m.V.Count;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        int seed = (int)(centre.X * 7.31f) ^ (int)(centre.Z * 13.7f);
        for (int i = 0; i < shape.Corners.Length; i++)
        {
            Vector3 c = shape.Corners[i];
            if (c.Y < 0f) c.Y *= under;
            float k = 1f + jitter * (2f * SceneryHash.Unit(seed, i, salt, 11) - 1f);
            Vector3 p = Vector3.Transform(c * radii * k, spin);
            // Darker underneath, lighter on top, as light through leaves is.
            float lit = 0.72f + 0.3f * (c.Y * 0.5f + 0.5f);
            m.Vertex(centre + p, Vector3.Normalize(p / (radii * radii) + Vector3.UnitY * 0.15f), colour * new Vector4(lit, lit, lit, 1f));
        }
        for (int f = 0; f < shape.Faces.Length; f += 3)
        {
            int a = at + shape.Faces[f], b = at + shape.Faces[f + 1], c = at + shape.Faces[f + 2];
            m.Triangle(a, b, c, (m.V[a] + m.V[b] + m.V[c]) / 3f - centre);
        }
    }

    private static readonly (Vector3[] Corners, int[] Faces) Icosahedron = Solid(IcosahedronCorners());
    private static readonly (Vector3[] Corners, int[] Faces) Octahedron = Solid(
        [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ]);

    private static Vector3[] IcosahedronCorners()
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var c = new List<Vector3>();
        foreach (float a in new[] { -1f, 1f })
        {
            foreach (float b in new[] { -g, g })
            {
                c.Add(Vector3.Normalize(new Vector3(0f, a, b)));
                c.Add(Vector3.Normalize(new Vector3(a, b, 0f)));
                c.Add(Vector3.Normalize(new Vector3(b, 0f, a)));
            }
        }
        return [.. c];
    }

    /// <summary>The faces of a regular solid with these unit corners: every three corners a shortest edge apart.</summary>
    private static (Vector3[], int[]) Solid(Vector3[] corners)
    {
        float edge = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            for (int j = i + 1; j < corners.Length; j++) edge = MathF.Min(edge, Vector3.Distance(corners[i], corners[j]));
        }
        bool Edge(int i, int j) => Vector3.Distance(corners[i], corners[j]) < edge * 1.01f;
        var faces = new List<int>();
        for (int i = 0; i < corners.Length; i++)
        {
            for (int j = i + 1; j < corners.Length; j++)
            {
                if (!Edge(i, j)) continue;
                for (int k = j + 1; k < corners.Length; k++)
                {
                    if (Edge(i, k) && Edge(j, k)) faces.AddRange([i, j, k]);
                }
            }
        }
        return (corners, [.. faces]);
    }
}
