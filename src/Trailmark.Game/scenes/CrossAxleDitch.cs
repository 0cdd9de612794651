using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.scenes;

/// <summary>
/// A cross-axle ditch near the start of "test_drive": a gravel lane sunk between two earth banks, with two
/// mounds in it, one under the left wheels and one under the right wheels a wheelbase further back. Driven in
/// straight, the pickup's front left and rear right wheels climb their mounds together while the other two lift
/// off or lose their load, so open differentials give the drive to the wheels that hang and the vehicle stops:
/// locking the front and rear differentials gives it back to the wheels on the mounds, and it climbs out.
/// Everything is static, on the "Ground" layer, and each collider is the convex hull of the shape drawn.
/// </summary>
public static class CrossAxleDitch
{
    public const string Name = "CrossAxleDitch";

    /// <summary>The middle of the lane's near end (x, z) and the lane's heading (degrees from +Z toward +X): it
    /// lies behind and left of the start, beyond the road, along the slope rather than up it, and away from where
    /// the scripted drives go (north along the road's bend, and south-east across the grass).</summary>
    public static readonly Vector2 Entry = new(0f, 18f);
    public const float Heading = 315f;

    /// <summary>The lane's length and the gap between its banks, metres.</summary>
    public const float Length = 12.5f, LaneWidth = 2.9f;
    public const float BankWidth = 0.9f, BankHeight = 0.5f;

    /// <summary>The mounds: height, run of each slope, length of the flat top; the left one's middle lies this far
    /// along the lane, the right one's a wheelbase (the stock pickup's) nearer the entry.</summary>
    public const float MoundHeight = 0.55f, MoundRun = 1.6f, MoundTop = 0.6f;
    public const float LeftMoundAt = 8.5f, MoundOffset = 2.9f, MoundInner = 0.35f;

    /// <summary>A point of the lane, <paramref name="along"/> metres from its near end and <paramref name="right"/>
    /// metres right of its middle, at the height <paramref name="up"/> above the lane's floor, on the ground given.</summary>
    public static Vector3 At(Func<Vector2, float> ground, float along, float right = 0f, float up = 0f) =>
        Pose(ground).Position + Vector3.Transform(new Vector3(right, up, along), Pose(ground).Rotation);

    /// <summary>The lane's middle line on the ground, run-ups included (4 m each end): scenery keeps off it.</summary>
    public static Vector2[] MiddleLine => [Entry - Direction * 4f, Entry + Direction * (Length + 4f)];

    /// <summary>The lane's direction on the ground (x, z).</summary>
    public static Vector2 Direction => new(MathF.Sin(Heading * MathX.Deg2Rad), MathF.Cos(Heading * MathX.Deg2Rad));

    /// <summary>Where the lane's floor lies: its near end's middle (just above the highest ground under it) and its turn.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(Func<Vector2, float> ground)
    {
        Vector2 d = Direction, r = new(d.Y, -d.X);
        float top = float.MinValue;
        float half = LaneWidth / 2f + BankWidth;
        for (float a = 0f; a <= Length; a += 0.5f)
        {
            for (float s = -half; s <= half; s += 0.5f)
                top = MathF.Max(top, ground(Entry + d * a + r * s));
        }

        return (new Vector3(Entry.X, top + 0.03f, Entry.Y), MathX.Euler(0f, Heading, 0f));
    }

    public static GameObject Build(Scene scene, Func<Vector2, float> ground)
    {
        (Vector3 origin, Quaternion turn) = Pose(ground);
        GameObject root = scene.CreateObject(Name, origin, turn);
        Vector2 d = Direction, r = new(d.Y, -d.X);
        // How far below the floor the ground lies at a point of the lane (x right, z along).
        float Below(float x, float z) => origin.Y - ground(Entry + d * z + r * x);

        var gravel = new Shapes();
        var earth = new Shapes();
        float half = LaneWidth / 2f + BankWidth;
        // The floor: a slab reaching well into the ground under it, and a ramp onto it at each end from the ground there.
        float deepest = 0f;
        for (float z = -4f; z <= Length + 4f; z += 0.5f)
        {
            for (float x = -half; x <= half; x += 0.5f)
                deepest = MathF.Max(deepest, Below(x, z));
        }

        float bottom = -deepest - 0.5f;
        gravel.Prism(-half, half, [new(0f, bottom), new(0f, 0f), new(Length, 0f), new(Length, bottom)]);
        foreach ((float end, float outward) in new[] { (0f, -1f), (Length, 1f) })
        {
            (float drop, float run) = Ramp(Below, end, outward);
            float foot = end + outward * run, under = MathF.Min(bottom, -drop - 0.3f);
            gravel.Prism(-half, half, [new(end, under), new(end, 0f), new(foot, -drop), new(foot, under)]);
        }
        // The banks, their inner faces leaning back a little.
        float inner = LaneWidth / 2f;
        earth.Extrude(0f, Length, [new(-half, 0f), new(-half, BankHeight), new(-inner - 0.2f, BankHeight), new(-inner, 0f)]);
        earth.Extrude(0f, Length, [new(inner, 0f), new(inner + 0.2f, BankHeight), new(half, BankHeight), new(half, 0f)]);
        // The mounds: each from the bank's foot to just past the lane's middle, so a wheel a little off the line is still on it.
        Mound(earth, -inner, -MoundInner, LeftMoundAt);
        Mound(earth, MoundInner, inner, LeftMoundAt - MoundOffset);

        var firm = new PhysicMaterial { Name = "ditch gravel", Friction = 0.8f };
        Part(scene, root, "Floor", gravel, new Material(Shader.Lit) { Name = "ditch gravel", Color = new Vector4(0.6f, 0.55f, 0.47f, 1f), MainTexture = TestDriveScene.GravelTexture() }, firm);
        Part(scene, root, "Mounds", earth, new Material(Shader.Lit) { Name = "ditch earth", Color = new Vector4(0.6f, 0.47f, 0.33f, 1f), MainTexture = GroundTextures.Create("dirt") }, firm);
        return root;
    }

    /// <summary>How far the lane's near ramp runs out from its end, metres: a vehicle further out stands on the ground.</summary>
    public static float EntryRamp(Func<Vector2, float> ground)
    {
        (Vector3 origin, _) = Pose(ground);
        Vector2 d = Direction, r = new(d.Y, -d.X);
        return Ramp((x, z) => origin.Y - ground(Entry + d * z + r * x), 0f, -1f).Run;
    }

    /// <summary>The ramp at an end of the lane: how far below the floor its foot lies and how far out it runs. Its foot
    /// lies a little under the lowest ground across it, so no step is left there; where the ground falls away from
    /// the lane a longer ramp reaches lower ground, so the length is found in turns.</summary>
    private static (float Drop, float Run) Ramp(Func<float, float, float> below, float end, float outward)
    {
        float half = LaneWidth / 2f + BankWidth, drop = 0f, run = 2f;
        for (int turn = 0; turn < 6; turn++)
        {
            drop = 0f;
            for (float x = -half; x <= half; x += 0.5f) drop = MathF.Max(drop, below(x, end + outward * run));
            drop += 0.05f;
            run = MathF.Max(2f, drop / MathF.Tan(12f * MathX.Deg2Rad));
        }
        return (drop, run);
    }

    private static void Mound(Shapes s, float x0, float x1, float middle)
    {
        float a = middle - MoundTop / 2f - MoundRun, b = middle - MoundTop / 2f, c = middle + MoundTop / 2f, e = middle + MoundTop / 2f + MoundRun;
        s.Prism(x0, x1, [new(a, -0.2f), new(a, 0f), new(b, MoundHeight), new(c, MoundHeight), new(e, 0f), new(e, -0.2f)]);
    }

    /// <summary>One drawn mesh for the shapes, and a static convex collider for each of them.</summary>
    private static void Part(Scene scene, GameObject root, string name, Shapes shapes, Material material, PhysicMaterial physic)
    {
        GameObject go = scene.CreateObject(name, root.Transform);
        go.LayerName = "Ground";
        var mesh = new Mesh("cross-axle ditch " + name) { Vertices = [.. shapes.Vertices], Normals = [.. shapes.Normals], Uv = [.. shapes.Uv] };
        mesh.Triangles = [.. shapes.Triangles];
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(material));
        for (int i = 0; i < shapes.Hulls.Count; i++)
        {
            GameObject hull = scene.CreateObject($"{name}{i}", root.Transform);
            hull.LayerName = "Ground";
            var collider = hull.AddComponent<ConvexMeshCollider>();
            collider.Material = physic;
            collider.SetPoints(shapes.Hulls[i]);
        }
    }

    /// <summary>Convex prisms, flat shaded, with the points of each kept for its collider.</summary>
    private sealed class Shapes
    {
        public readonly List<Vector3> Vertices = [], Normals = [];
        public readonly List<Vector2> Uv = [];
        public readonly List<int> Triangles = [];
        public readonly List<Vector3[]> Hulls = [];

        /// <summary>A convex profile in the lane's (z, y) plane, running across from <paramref name="x0"/> to <paramref name="x1"/>.</summary>
        public void Prism(float x0, float x1, Vector2[] profile) =>
            Solid([.. profile.Select(p => new Vector3(x0, p.Y, p.X))], [.. profile.Select(p => new Vector3(x1, p.Y, p.X))]);

        /// <summary>A convex profile in the lane's (x, y) plane, running along from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
        public void Extrude(float z0, float z1, Vector2[] profile) =>
            Solid([.. profile.Select(p => new Vector3(p.X, p.Y, z0))], [.. profile.Select(p => new Vector3(p.X, p.Y, z1))]);

        private void Solid(Vector3[] a, Vector3[] b)
        {
            Vector3 centre = (a.Aggregate(Vector3.Zero, (s, p) => s + p) + b.Aggregate(Vector3.Zero, (s, p) => s + p)) / (a.Length + b.Length);
            Face(a, centre);
            Face(b, centre);
            for (int i = 0; i < a.Length; i++)
            {
                int j = (i + 1) % a.Length;
                Face([a[i], a[j], b[j], b[i]], centre);
            }
            Hulls.Add([.. a, .. b]);
        }

        // Triangles are clockwise seen from outside: turned round when the polygon's winding faces inwards.
        private void Face(Vector3[] poly, Vector3 centre)
        {
            Vector3 n = Vector3.Zero;
            for (int i = 1; i + 1 < poly.Length; i++) n += Vector3.Cross(poly[i] - poly[0], poly[i + 1] - poly[0]);
            if (n.LengthSquared() < 1e-8f) return; // a side of no area (a profile edge of zero length)
            Vector3 mid = poly.Aggregate(Vector3.Zero, (s, p) => s + p) / poly.Length;
            if (Vector3.Dot(n, mid - centre) < 0f)
            {
                poly = [.. poly.Reverse()];
                n = -n;
            }
            n = Vector3.Normalize(n);
            int first = Vertices.Count;
            foreach (Vector3 p in poly)
            {
                Vertices.Add(p);
                Normals.Add(n);
                // Top faces take the texture from above, sides from the side they face.
                Uv.Add(MathF.Abs(n.Y) > 0.6f ? new Vector2(p.X, p.Z) * 0.5f : new Vector2(MathF.Abs(n.X) > MathF.Abs(n.Z) ? p.Z : p.X, p.Y) * 0.5f);
            }
            for (int i = 1; i + 1 < poly.Length; i++)
            {
                Triangles.Add(first);
                Triangles.Add(first + i);
                Triangles.Add(first + i + 1);
            }
        }
    }
}
