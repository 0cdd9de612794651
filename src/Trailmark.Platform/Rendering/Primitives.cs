using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>Procedural meshes for content and tests: box, plane, sphere, cylinder, quad. Faces point outwards.</summary>
public static class Primitives
{
    /// <summary>A box centred on the origin, 24 vertices so that every face has hard edges.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        // u × w must point out of the box: y = z × x, x = y × z, z = x × y.
        b.Face(new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0));   // top
        b.Face(new Vector3(0, -h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));  // bottom
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z));   // right
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));  // left
        b.Face(new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));   // front (+z)
        b.Face(new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0));  // back
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat grid in the x-z plane facing +y, <paramref name="segments"/> quads a side.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int segments = 1)
    {
        segments = Math.Max(1, segments);
        int n = segments + 1;
        var v = new Vector3[n * n];
        var uv = new Vector2[n * n];
        var nr = new Vector3[n * n];
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)segments, w = z / (float)segments;
                v[z * n + x] = new Vector3((u - 0.5f) * sizeX, 0, (w - 0.5f) * sizeZ);
                uv[z * n + x] = new Vector2(u, w);
                nr[z * n + x] = Vector3.UnitY;
            }
        }

        var t = new List<int>();
        for (int z = 0; z < segments; z++)
        {
            for (int x = 0; x < segments; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                // Clockwise seen from above: a → c → d, a → d → b.
                t.Add(a); t.Add(c); t.Add(d);
                t.Add(a); t.Add(d); t.Add(b);
            }
        }

        var m = new Mesh("Plane") { Vertices = v, Normals = nr, Uv = uv };
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>A latitude-longitude sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int longitude = 24, int latitude = 16)
    {
        longitude = Math.Max(3, longitude);
        latitude = Math.Max(2, latitude);
        var v = new List<Vector3>();
        var nr = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int y = 0; y <= latitude; y++)
        {
            float theta = MathF.PI * y / latitude;
            for (int x = 0; x <= longitude; x++)
            {
                float phi = MathF.Tau * x / longitude;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(d * radius);
                nr.Add(d);
                uv.Add(new Vector2(x / (float)longitude, 1f - y / (float)latitude));
            }
        }
        var t = new List<int>();
        int row = longitude + 1;
        for (int y = 0; y < latitude; y++)
        {
            for (int x = 0; x < longitude; x++)
            {
                int a = y * row + x, b = a + 1, c = a + row, d = c + 1;
                if (y != 0) AddOutward(t, v, a, b, c, Vector3.Zero);
                if (y != latitude - 1) AddOutward(t, v, b, d, c, Vector3.Zero);
            }
        }

        var m = new Mesh("Sphere") { Vertices = v.ToArray(), Normals = nr.ToArray(), Uv = uv.ToArray() };
        m.SetTriangles(t.ToArray(), 0);
        return m;
    }

    /// <summary>A closed cylinder along y, centred on the origin (wheels turn it onto its side).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Side quad with smooth normals.
            int s = b.V.Count;
            b.Add(d0 * radius + new Vector3(0, -h, 0), d0, new Vector2(i / (float)segments, 0));
            b.Add(d1 * radius + new Vector3(0, -h, 0), d1, new Vector2((i + 1) / (float)segments, 0));
            b.Add(d1 * radius + new Vector3(0, h, 0), d1, new Vector2((i + 1) / (float)segments, 1));
            b.Add(d0 * radius + new Vector3(0, h, 0), d0, new Vector2(i / (float)segments, 1));
            Vector3 mid = (d0 + d1) * 0.5f;
            AddOutward(b.T, b.V, s, s + 1, s + 2, -mid);
            AddOutward(b.T, b.V, s, s + 2, s + 3, -mid);
            // Caps.
            foreach (float sy in new[] { h, -h })
            {
                var n = new Vector3(0, MathF.Sign(sy), 0);
                int c = b.V.Count;
                b.Add(new Vector3(0, sy, 0), n, new Vector2(0.5f, 0.5f));
                b.Add(d0 * radius + new Vector3(0, sy, 0), n, new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                b.Add(d1 * radius + new Vector3(0, sy, 0), n, new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                AddOutward(b.T, b.V, c, c + 1, c + 2, new Vector3(0, -sy, 0));
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A 1 × 1 quad in the x-y plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(0, size * 0.5f, 0), new Vector3(size * 0.5f, 0, 0));
        return b.Build("Quad");
    }

    // Adds a triangle wound so that its face normal points away from `inside`.
    private static void AddOutward(List<int> t, List<Vector3> v, int a, int b, int c, Vector3 inside)
    {
        Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        Vector3 centroid = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(n, centroid - inside) < 0f) (b, c) = (c, b);
        t.Add(a); t.Add(b); t.Add(c);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public void Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); Uv.Add(uv); }

        /// <summary>A quad at <paramref name="c"/> spanning ±<paramref name="u"/> and ±<paramref name="w"/>; its normal is u × w.</summary>
        public void Face(Vector3 c, Vector3 u, Vector3 w)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(u, w));
            int s = V.Count;
            Add(c - u - w, n, new Vector2(0, 0));
            Add(c + u - w, n, new Vector2(1, 0));
            Add(c + u + w, n, new Vector2(1, 1));
            Add(c - u + w, n, new Vector2(0, 1));
            // (b − a) × (c − a) = 4 u × w: the front is the side u × w points to.
            T.Add(s); T.Add(s + 2); T.Add(s + 3);
            T.Add(s); T.Add(s + 1); T.Add(s + 2);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = Uv.ToArray() };
            m.SetTriangles(T.ToArray(), 0);
            return m;
        }
    }
}
