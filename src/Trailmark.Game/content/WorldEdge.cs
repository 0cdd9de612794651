using System.Numerics;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.content;

/// <summary>
/// Where a map's drivable ground ends, and what lies beyond it. <see cref="Min"/> and <see cref="Max"/> are the
/// corners (world x and z) of the rectangle the tiles cover; <see cref="Ground"/> is their surface height there.
/// </summary>
public sealed record WorldEdgePlan
{
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }

    /// <summary>The tiles' surface height (world y) at a point of the rectangle.</summary>
    public required Func<Vector2, float> Ground { get; init; }

    /// <summary>The map's rolling hills (world y) anywhere, continued past the tiles by the far ground.</summary>
    public required Func<Vector2, float> Hills { get; init; }

    /// <summary>How far inside the tiles' edge the fence stands (metres).</summary>
    public float FenceInset { get; init; } = WorldEdge.FenceInsetDefault;

    /// <summary>How far past the tiles' edge the far ground reaches (metres); at least the cameras' far clip.</summary>
    public float Reach { get; init; } = 1000f;

    /// <summary>How much the far ground rises into a ring of ridges (metres), so the horizon is closed by land.</summary>
    public float RidgeMetres { get; init; } = 28f;

    /// <summary>The far ground's cell size next to the tiles (metres); it doubles band by band outwards.</summary>
    public float FirstSpacing { get; init; } = 3.4f;

    public int Seed { get; init; } = 1;
}

/// <summary>
/// The world's edge, the same for every map: a wooden fence, taller than a pickup, a few metres inside the tiles'
/// edge, with a collider as solid as the fence looks, so a vehicle meets it the way its mass and speed say (one
/// lower than a pickup's bonnet let it ride up and over); beyond it a tree line, and a cheap far ground that continues the hills from the tiles' last row out to the horizon, rising into ridges
/// under the fog. The far ground is drawn only; nothing can reach it.
/// </summary>
public static class WorldEdge
{
    /// <summary>How far inside the tiles' edge the fence stands unless a plan says otherwise (metres).</summary>
    public const float FenceInsetDefault = 5f;

    public const string ObjectName = "WorldEdge", FenceName = "BoundaryFence", FarGroundName = "FarGround", TreeLineName = "TreeLine";

    /// <summary>Rows of cells in each band of the far ground (one more where the next band needs it to line up).</summary>
    private const int BandRows = 6;
    private const float PostSpacing = 3.5f, PostHalf = 0.09f, PostTop = 1.8f, PostSunk = 0.35f;
    private const float ColliderDepth = 1.2f;
    private const float SkirtMetres = 4f;

    /// <summary>Past this the fence's posts and rails are under a pixel wide, and are not drawn (metres).</summary>
    public const float FenceDrawDistance = 170f;

    public static GameObject Build(Scene scene, WorldEdgePlan plan)
    {
        GameObject root = scene.CreateObject(ObjectName);
        root.LayerName = "Ground";
        var far = new TerrainNoise(plan.Seed * 31 + 5);

        GameObject ground = scene.CreateObject(FarGroundName, root.Transform);
        var grass = new Material(Shader.Lit) { Name = "far ground", MainTexture = GroundTextures.Create("grass") };
        grass.SetFloat("_Glossiness", 0f);
        int piece = 0;
        foreach (var (m, band) in FarGroundMeshes(plan, far))
        {
            GameObject go = scene.CreateObject($"{FarGroundName}{piece}", ground.Transform);
            go.LayerName = "Ground";
            go.AddComponent<MeshFilter>().SharedMesh = m;
            go.AddComponent(new MeshRenderer(grass) { CastShadows = false }); // ground: nothing stands under it
            // The first band is solid, so a vehicle that tumbles over the fence lands on what it sees.
            if (band == 0) go.AddComponent<MeshCollider>().SetMesh(m.Vertices, m.Triangles);
            piece++;
        }

        GameObject fence = scene.CreateObject(FenceName, root.Transform);
        fence.AddComponent(new FarCull { Distance = FenceDrawDistance });
        BuildFence(scene, fence, plan);

        (Vector2 lo, Vector2 hi) = FenceLine(plan);
        root.AddComponent(new EdgeGuard { FenceMin = lo, FenceMax = hi, Ground = plan.Ground });

        // The tree line: nothing can reach it, so it has no colliders; its coarse meshes close the view to the far clip.
        Scenery.Build(scene, TreeLineName, TreeLine(plan, far), toHorizon: true, parent: root.Transform);
        return root;
    }

    // ---- the far ground ----

    /// <summary>
    /// The far ground's height at a point outside the tiles: their edge height blending into the hills over the
    /// first 25 m, then rising into ridges. At the edge itself it is the tiles' own height, so no step shows.
    /// </summary>
    public static float FarHeight(WorldEdgePlan plan, TerrainNoise far, Vector2 p)
    {
        // The tiles own [min, max): the far side's last row stands just short of it.
        Vector2 onEdge = Vector2.Clamp(p, plan.Min, plan.Max - new Vector2(1e-3f));
        float d = Vector2.Distance(p, onEdge);
        float edge = plan.Ground(onEdge);
        if (d <= 0f) return edge;
        float h = edge + (plan.Hills(p) - edge) * Smooth(Math.Clamp(d / 25f, 0f, 1f));
        float ridge = plan.RidgeMetres * (0.65f + 0.35f * far.Fractal(p.X / 260f, p.Y / 260f, 3));
        return h + ridge * Smooth(Math.Clamp((d - 20f) / 240f, 0f, 1f));
    }

    /// <summary>
    /// Square bands round the tiles, each twice as coarse as the one inside it and split into four sides of three
    /// stretches each (so a camera culls what is out of view). A band's inner edge lines up with every other vertex of the band inside
    /// it, whose in-between vertices lie on the coarse edge, so the bands meet without cracks; a short skirt
    /// hangs inwards under the first band, in case a dug tile edge sinks below it.
    /// </summary>
    public static List<(Mesh Mesh, int Band)> FarGroundMeshes(WorldEdgePlan plan, TerrainNoise far)
    {
        var meshes = new List<(Mesh, int)>();
        Vector2 size = plan.Max - plan.Min;
        // An even count of cells along each side, so the next band's vertices fall on every other one.
        int nx = 2 * Math.Max(1, (int)MathF.Round(size.X / (2f * plan.FirstSpacing)));
        int nz = 2 * Math.Max(1, (int)MathF.Round(size.Y / (2f * plan.FirstSpacing)));
        var cell = new Vector2(size.X / nx, size.Y / nz);
        Vector2 inner0 = plan.Min, inner1 = plan.Max;
        for (int band = 0; ; band++)
        {
            // Rows so that the outer count, halved, is even again for the band after this one.
            int rx = BandRows + ((nx / 2 + BandRows) % 2), rz = BandRows + ((nz / 2 + BandRows) % 2);
            Vector2 outer0 = inner0 - new Vector2(rx * cell.X, rz * cell.Y), outer1 = inner1 + new Vector2(rx * cell.X, rz * cell.Y);
            foreach (Mesh m in Band(plan, far, outer0, cell, nx + 2 * rx, nz + 2 * rz, rx, rz, skirt: band == 0)) meshes.Add((m, band));
            float reached = MathF.Min(plan.Min.X - outer0.X, plan.Min.Y - outer0.Y);
            if (reached >= plan.Reach) break;
            nx = (nx + 2 * rx) / 2;
            nz = (nz + 2 * rz) / 2;
            cell *= 2f;
            inner0 = outer0;
            inner1 = outer1;
        }
        return meshes;
    }

    private static IEnumerable<Mesh> Band(WorldEdgePlan plan, TerrainNoise far, Vector2 origin, Vector2 cell, int cx, int cz, int rx, int rz, bool skirt)
    {
        // Heights at every grid vertex of the band (the hole's too: the border normals need them).
        var h = new float[(cx + 1) * (cz + 1)];
        Vector2 At(int i, int j) => origin + new Vector2(i * cell.X, j * cell.Y);
        for (int j = 0; j <= cz; j++)
        {
            for (int i = 0; i <= cx; i++)
                h[j * (cx + 1) + i] = FarHeight(plan, far, At(i, j));
        }
        // The outer border's odd vertices sit on the straight line of the coarser band beyond.
        for (int i = 1; i < cx; i += 2)
        {
            h[i] = (h[i - 1] + h[i + 1]) * 0.5f;
            int top = cz * (cx + 1) + i;
            h[top] = (h[top - 1] + h[top + 1]) * 0.5f;
        }
        for (int j = 1; j < cz; j += 2)
        {
            int left = j * (cx + 1), right = left + cx;
            h[left] = (h[left - (cx + 1)] + h[left + (cx + 1)]) * 0.5f;
            h[right] = (h[right - (cx + 1)] + h[right + (cx + 1)]) * 0.5f;
        }
        float H(int i, int j) => h[Math.Clamp(j, 0, cz) * (cx + 1) + Math.Clamp(i, 0, cx)];
        Vector3 Normal(int i, int j) => Vector3.Normalize(new Vector3(
            (H(i - 1, j) - H(i + 1, j)) / (2f * cell.X), 1f, (H(i, j - 1) - H(i, j + 1)) / (2f * cell.Y)));

        // Four sides: south and north take the full width, west and east the rows between.
        var sides = new (int I0, int J0, int I1, int J1, Vector2 Inward)[]
        {
            (0, 0, cx, rz, Vector2.UnitY), (0, cz - rz, cx, cz, -Vector2.UnitY),
            (0, rz, rx, cz - rz, Vector2.UnitX), (cx - rx, rz, cx, cz - rz, -Vector2.UnitX),
        };
        foreach (var (si0, sj0, si1, sj1, inward) in sides)
        {
            // Each side in stretches of at most a third of its length, so the camera culls what is out of view.
            for (int part = 0; part < 3; part++)
            {
                bool alongX = inward.Y != 0f;
                int from = alongX ? si0 : sj0, to = alongX ? si1 : sj1;
                int a0 = from + (to - from) * part / 3, a1 = from + (to - from) * (part + 1) / 3;
                if (a1 <= a0) continue;
                int i0 = alongX ? a0 : si0, i1 = alongX ? a1 : si1, j0 = alongX ? sj0 : a0, j1 = alongX ? sj1 : a1;
                var verts = new List<Vector3>();
                var normals = new List<Vector3>();
                var uv = new List<Vector2>();
                var colors = new List<Vector4>();
                var tris = new List<int>();
                int w = i1 - i0 + 1;
                for (int j = j0; j <= j1; j++)
                {
                    for (int i = i0; i <= i1; i++)
                    {
                        Vector2 p = At(i, j);
                        Vector3 n = Normal(i, j);
                        verts.Add(new Vector3(p.X, H(i, j), p.Y));
                        normals.Add(n);
                        uv.Add(p / TerrainTiles.GroundLayers[TerrainTiles.Grass].TileSize);
                        colors.Add(GroundColor(far, p, n));
                    }
                }

                for (int j = 0; j < j1 - j0; j++)
                {
                    for (int i = 0; i < i1 - i0; i++)
                    {
                        int a = j * w + i, b = a + w, c = b + 1, d = a + 1;
                        tris.AddRange(new[] { a, b, c, a, c, d }); // split from (x, z) to (x + 1, z + 1), as the tiles are
                    }
                }

                if (skirt) AddInnerSkirt(verts, normals, uv, colors, tris, inward);
                var mesh = new Mesh(FarGroundName)
                {
                    Vertices = verts.ToArray(),
                    Normals = normals.ToArray(),
                    Uv = uv.ToArray(),
                    Colors = colors.ToArray(),
                };
                mesh.Triangles = tris.ToArray();
                mesh.RecalculateBounds();
                yield return mesh;
            }
        }
    }

    /// <summary>A strip hanging from the vertices on a side's inner edge, facing the tiles.</summary>
    private static void AddInnerSkirt(List<Vector3> verts, List<Vector3> normals, List<Vector2> uv, List<Vector4> colors, List<int> tris, Vector2 inward)
    {
        // The inner edge is the row or column furthest along the inward direction.
        float Along(Vector3 v) => v.X * inward.X + v.Z * inward.Y;
        float edge = verts.Max(Along);
        var rim = Enumerable.Range(0, verts.Count).Where(k => Along(verts[k]) > edge - 1e-3f)
            .OrderBy(k => inward.X != 0f ? verts[k].Z : verts[k].X).ToList();
        var face = new Vector3(inward.X, 0f, inward.Y);
        for (int k = 0; k + 1 < rim.Count; k++)
        {
            Vector3 a = verts[rim[k]], b = verts[rim[k + 1]];
            int at = verts.Count;
            foreach (Vector3 v in new[] { a, b, b - Vector3.UnitY * SkirtMetres, a - Vector3.UnitY * SkirtMetres })
            {
                verts.Add(v);
                normals.Add(face);
                uv.Add(new Vector2(v.X + v.Z, v.Y) / 3f);
                colors.Add(new Vector4(0.55f, 0.5f, 0.42f, 1f));
            }
            Winding(tris, verts, at, face);
        }
    }

    /// <summary>Two triangles over the quad at <paramref name="at"/> … at + 3, wound to face <paramref name="face"/>.</summary>
    private static void Winding(List<int> tris, List<Vector3> verts, int at, Vector3 face)
    {
        Vector3 n = Vector3.Cross(verts[at + 1] - verts[at], verts[at + 2] - verts[at]);
        if (Vector3.Dot(n, face) >= 0f) tris.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        else tris.AddRange(new[] { at, at + 2, at + 1, at, at + 3, at + 2 });
    }

    private static Vector4 GroundColor(TerrainNoise far, Vector2 p, Vector3 n)
    {
        float v = 0.9f + 0.12f * far.Fractal(p.X / 40f, p.Y / 40f, 2);
        var grass = new Vector4(v, v, v * 0.95f, 1f);
        // Steep slopes of the ridges show bare earth and stone.
        float bare = Math.Clamp((0.9f - n.Y) * 5f, 0f, 1f);
        return Vector4.Lerp(grass, new Vector4(0.95f, 0.82f, 0.7f, 1f), bare);
    }

    // ---- the fence ----

    /// <summary>The fence's corners: the tiles' rectangle, brought in by the inset.</summary>
    public static (Vector2 Min, Vector2 Max) FenceLine(WorldEdgePlan plan) =>
        (plan.Min + new Vector2(plan.FenceInset), plan.Max - new Vector2(plan.FenceInset));

    private static void BuildFence(Scene scene, GameObject fence, WorldEdgePlan plan)
    {
        (Vector2 lo, Vector2 hi) = FenceLine(plan);
        Vector2[] corners = { lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y) };
        var wood = new Material(Shader.Lit) { Name = "fence", MainTexture = GroundTextures.Create("dirt") };
        wood.SetFloat("_Glossiness", 0f);
        for (int side = 0; side < 4; side++)
        {
            Vector2 a = corners[side], b = corners[(side + 1) % 4];
            Vector2 along = Vector2.Normalize(b - a);
            var inward = new Vector2(-along.Y, along.X);
            Vector2 centre = (lo + hi) * 0.5f;
            if (Vector2.Dot(inward, centre - a) < 0f) inward = -inward;
            int posts = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / PostSpacing));
            var builder = new FenceMesh();
            int pieces = 0;
            for (int k = 0; k < posts; k++)
            {
                // A mesh per dozen segments, so the camera culls the stretches it does not face.
                if (k > 0 && k % 12 == 0)
                {
                    AddFencePiece(scene, fence, builder, $"Fence{side}.{pieces++}", wood);
                    builder = new FenceMesh();
                }
                Vector2 p0 = Vector2.Lerp(a, b, k / (float)posts), p1 = Vector2.Lerp(a, b, (k + 1) / (float)posts);
                float g0 = plan.Ground(p0), g1 = plan.Ground(p1);
                builder.Post(p0, g0, along, inward);
                builder.Rail(p0, g0, p1, g1, 0.45f, inward);
                builder.Rail(p0, g0, p1, g1, 1.05f, inward);
                builder.Rail(p0, g0, p1, g1, 1.65f, inward);
                // The collider's inner face is the posts' inner face; it runs outwards from there, where nothing
                // drives, so a fast vehicle cannot pass through in one step. Its ends are upright and shared with
                // the next segment's, so there is no gap where the ground's slope changes.
                Vector3 outward = new Vector3(-inward.X, 0f, -inward.Y);
                Vector3 inner = -outward * PostHalf, outer = outward * (ColliderDepth - PostHalf);
                var mid = new Vector3((p0.X + p1.X) * 0.5f, (g0 + g1) * 0.5f, (p0.Y + p1.Y) * 0.5f);
                GameObject seg = scene.CreateObject("FenceSegment", fence.Transform);
                seg.Transform.Position = mid;
                var corners3 = new List<Vector3>(8);
                foreach (var (p, g) in new[] { (p0, g0), (p1, g1) })
                {
                    var foot = new Vector3(p.X, g, p.Y) - mid;
                    foreach (Vector3 across in new[] { inner, outer })
                    {
                        corners3.Add(foot + across - Vector3.UnitY * PostSunk);
                        corners3.Add(foot + across + Vector3.UnitY * PostTop);
                    }
                }
                seg.AddComponent(new ConvexMeshCollider()).SetPoints(corners3);
            }
            // The last post is the next side's first.
            AddFencePiece(scene, fence, builder, $"Fence{side}.{pieces}", wood);
        }
    }

    private static void AddFencePiece(Scene scene, GameObject fence, FenceMesh builder, string name, Material wood)
    {
        GameObject piece = scene.CreateObject(name, fence.Transform);
        Mesh mesh = builder.ToMesh();
        piece.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = piece.AddComponent(new MeshRenderer(wood));
        fence.GetComponent<FarCull>()?.Add(renderer, mesh.Bounds);
    }

    /// <summary>Posts and rails as boxes, faces wound outwards, coloured weathered wood.</summary>
    private sealed class FenceMesh
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Vector4> _c = new();
        private readonly List<int> _t = new();
        private static readonly Vector4 Wood = new(0.62f, 0.5f, 0.38f, 1f);

        public void Post(Vector2 p, float ground, Vector2 along, Vector2 inward)
        {
            var x = new Vector3(along.X, 0f, along.Y) * PostHalf;
            var z = new Vector3(inward.X, 0f, inward.Y) * PostHalf;
            var c = new Vector3(p.X, 0f, p.Y);
            Box(c + Vector3.UnitY * (ground - PostSunk), c + Vector3.UnitY * (ground + PostTop), x, z, Wood);
        }

        public void Rail(Vector2 p0, float g0, Vector2 p1, float g1, float height, Vector2 inward)
        {
            var a = new Vector3(p0.X, g0 + height, p0.Y);
            var b = new Vector3(p1.X, g1 + height, p1.Y);
            var side = new Vector3(inward.X, 0f, inward.Y) * 0.04f;
            var up = Vector3.UnitY * 0.07f;
            Vector3[] q = { a - side - up, a + side - up, a + side + up, a - side + up };
            Vector3 d = b - a;
            for (int k = 0; k < 4; k++)
            {
                Vector3 s0 = q[k], s1 = q[(k + 1) % 4];
                Vector3 centre = (s0 + s1) * 0.5f - a;
                Quad(s0, s1, s1 + d, s0 + d, Vector3.Normalize(centre), Wood * 0.92f);
            }
        }

        private void Box(Vector3 bottom, Vector3 top, Vector3 x, Vector3 z, Vector4 colour)
        {
            Vector3 up = top - bottom;
            Vector3[] ring = { bottom - x - z, bottom + x - z, bottom + x + z, bottom - x + z };
            for (int k = 0; k < 4; k++)
            {
                Vector3 s0 = ring[k], s1 = ring[(k + 1) % 4];
                Vector3 face = Vector3.Normalize((s0 + s1) * 0.5f - bottom);
                Quad(s0, s1, s1 + up, s0 + up, face, colour);
            }
            Quad(ring[0] + up, ring[1] + up, ring[2] + up, ring[3] + up, Vector3.UnitY, colour);
        }

        private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 face, Vector4 colour)
        {
            int at = _v.Count;
            foreach (Vector3 v in new[] { a, b, c, d })
            {
                _v.Add(v);
                _n.Add(face);
                _uv.Add(new Vector2(v.X + v.Z, v.Y) * 0.5f);
                _c.Add(colour);
            }
            Winding(_t, _v, at, face);
        }

        public Mesh ToMesh()
        {
            var m = new Mesh(FenceName) { Vertices = _v.ToArray(), Normals = _n.ToArray(), Uv = _uv.ToArray(), Colors = _c.ToArray() };
            m.Triangles = _t.ToArray();
            m.RecalculateBounds();
            return m;
        }
    }

    // ---- the tree line ----

    /// <summary>
    /// Conifers, with a few broadleaves in front, in a staggered double row just past the tiles' edge, and loose clumps
    /// of conifers on the far ground (seen only through the fog: coarse at every distance). Never on the drivable ground.
    /// </summary>
    public static List<SceneryItem> TreeLine(WorldEdgePlan plan, TerrainNoise far)
    {
        var rng = new Random(plan.Seed * 977 + 3);
        var items = new List<SceneryItem>();
        Vector2 lo = plan.Min, hi = plan.Max;
        void Add(Vector2 p, SceneryKind kind, float height, bool farOnly)
        {
            float turn = rng.NextSingle() * MathF.Tau, shade = 0.8f + 0.35f * rng.NextSingle();
            if (p.X > lo.X && p.X < hi.X && p.Y > lo.Y && p.Y < hi.Y) return;
            items.Add(new SceneryItem(kind, new Vector3(p.X, FarHeight(plan, far, p), p.Y), height, turn, shade, farOnly));
        }
        Vector2[] corners = { lo, new(hi.X, lo.Y), hi, new(lo.X, hi.Y) };
        for (int side = 0; side < 4; side++)
        {
            Vector2 a = corners[side], b = corners[(side + 1) % 4];
            Vector2 along = Vector2.Normalize(b - a);
            Vector2 centre = (lo + hi) * 0.5f;
            var outward = new Vector2(along.Y, -along.X);
            if (Vector2.Dot(outward, a - centre) < 0f) outward = -outward;
            float length = Vector2.Distance(a, b);
            for (int row = 0; row < 2; row++)
            {
                float gap = 4.5f + row * 3f;
                for (float s = -10f + row * 1.7f; s < length + 10f; s += gap * (0.8f + 0.4f * rng.NextSingle()))
                {
                    float outwards = 4f + row * 5f + 2.5f * rng.NextSingle();
                    float u = rng.NextSingle();
                    SceneryKind kind = row == 0 && u < 0.3f ? SceneryKind.Broadleaf : SceneryKind.Conifer;
                    float height = kind == SceneryKind.Conifer ? 8f + 6f * rng.NextSingle() : 6f + 4f * rng.NextSingle();
                    Add(a + along * s + outward * outwards, kind, height, farOnly: false);
                }
            }
            // Clumps further out, thinning with distance, so the land beyond reads as wooded hills.
            for (int k = 0; k < 30; k++)
            {
                float s = rng.NextSingle() * length, outwards = 30f + 260f * rng.NextSingle() * rng.NextSingle();
                Vector2 c = a + along * s + outward * outwards;
                for (int t = 0; t < 3; t++)
                    Add(c + new Vector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 14f, SceneryKind.Conifer, 9f + 6f * rng.NextSingle(), farOnly: true);
            }
        }
        return items;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>
/// Brings back a vehicle that has gone over the fence (rolled or thrown over it): once its body is a metre past
/// the fence line it is set down upright a few metres inside, facing the middle of the map, at rest.
/// </summary>
public sealed class EdgeGuard : Component
{
    public const float PastBy = 1f, SetDownInside = 5f;

    public Vector2 FenceMin, FenceMax;
    public Func<Vector2, float>? Ground;

    private readonly List<Vehicle> _vehicles = new();
    private int _steps;

    /// <summary>How many times a vehicle has been brought back.</summary>
    public int Returns { get; private set; }

    public override void OnPhysicsStep()
    {
        // The vehicles are looked up once a second (a respawn makes a new one), checked four times a second.
        if (_steps % 50 == 0)
        {
            _vehicles.Clear();
            _vehicles.AddRange(Scene.FindObjectsOfType<Vehicle>());
        }
        if (_steps++ % 12 != 0) return;
        foreach (Vehicle v in _vehicles)
        {
            if (v.IsDestroyed || v.GameObject.GetComponent<Rigidbody>() is not { } body) continue;
            Vector3 p = body.Position;
            var at = new Vector2(p.X, p.Z);
            Vector2 inside = Vector2.Clamp(at, FenceMin + new Vector2(SetDownInside), FenceMax - new Vector2(SetDownInside));
            bool past = at.X < FenceMin.X - PastBy || at.X > FenceMax.X + PastBy || at.Y < FenceMin.Y - PastBy || at.Y > FenceMax.Y + PastBy;
            if (!past) continue;
            Vector2 toMiddle = (FenceMin + FenceMax) * 0.5f - inside;
            float heading = MathF.Atan2(toMiddle.X, toMiddle.Y) * MathX.Rad2Deg;
            float y = (Ground?.Invoke(inside) ?? p.Y) + 1.2f;
            v.Transform.Position = new Vector3(inside.X, y, inside.Y);
            v.Transform.Rotation = MathX.Euler(0f, heading, 0f);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            Returns++;
            Log.Info($"{v.GameObject.Name} went over the edge fence at {p}; set down inside at {v.Transform.Position}");
        }
    }
}

/// <summary>Switches renderers off while the main camera is further than <see cref="Distance"/> from their bounds (checked every tenth frame).</summary>
public sealed class FarCull : Component
{
    public float Distance = 170f;

    private readonly List<(MeshRenderer Renderer, Bounds Bounds)> _items = new();
    private int _frames;

    public void Add(MeshRenderer renderer, Bounds bounds) => _items.Add((renderer, bounds));

    public override void OnLateFrame()
    {
        if (_frames++ % 10 != 0 || Camera.Main(Scene) is not { } cam) return;
        Vector3 eye = cam.Transform.Position;
        float limit = Distance * Distance;
        foreach (var (renderer, bounds) in _items)
        {
            Vector3 nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
            renderer.Enabled = Vector3.DistanceSquared(nearest, eye) < limit;
        }
    }
}
