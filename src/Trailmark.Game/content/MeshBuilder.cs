using System.Numerics;

namespace Trailmark.Game.content;

/// <summary>Accumulates simple solids (boxes, bevelled boxes, cylinders, solids of revolution, rings, spheres) into one
/// vertex and triangle list; <see cref="Append(MeshBuilder, Vector4, Vector2)"/> merges builders into one mesh with a colour and a finish per builder.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<int> Triangles = new();
    /// <summary>One colour per vertex, white unless <see cref="Colour"/> or <see cref="Append(MeshBuilder, Vector4, Vector2)"/> said otherwise.</summary>
    public readonly List<Vector4> Colors = new();

    /// <summary>The colour given to every vertex added until it is changed.</summary>
    public Vector4 Colour = Vector4.One;

    /// <summary>The chamfer the vehicle builder cuts on the edges of the boxes it adds to this builder, metres.</summary>
    public float Bevel;

    /// <summary>A placement applied to everything added until it is changed.</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(Vector3.Transform(p, Placement));
        Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, Placement)));
        Uv.Add(uv);
        Colors.Add(Colour);
        return Vertices.Count - 1;
    }

    /// <summary>Adds everything <paramref name="other"/> holds, its vertices coloured <paramref name="colour"/> and their
    /// texture coordinates set to <paramref name="finish"/> (the vehicle program reads them as glossiness and glow).</summary>
    public void Append(MeshBuilder other, Vector4 colour, Vector2 finish)
    {
        int start = Vertices.Count;
        Vertices.AddRange(other.Vertices);
        Normals.AddRange(other.Normals);
        for (int i = 0; i < other.Vertices.Count; i++)
        {
            Uv.Add(finish);
            Colors.Add(colour);
        }
        foreach (int t in other.Triangles) Triangles.Add(start + t);
    }

    /// <summary>Adds everything <paramref name="other"/> holds as it is, colours and texture coordinates included.</summary>
    public void Append(MeshBuilder other)
    {
        int start = Vertices.Count;
        Vertices.AddRange(other.Vertices);
        Normals.AddRange(other.Normals);
        Uv.AddRange(other.Uv);
        Colors.AddRange(other.Colors);
        foreach (int t in other.Triangles) Triangles.Add(start + t);
    }

    /// <summary>Adds everything <paramref name="other"/> holds with its own colours, the texture coordinates set to <paramref name="finish"/>.</summary>
    public void Append(MeshBuilder other, Vector2 finish)
    {
        int start = Vertices.Count;
        Append(other);
        for (int i = start; i < Uv.Count; i++) Uv[i] = finish;
    }

    /// <summary>A triangle with its corners turned so that it faces along <paramref name="outward"/>.</summary>
    private void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        Vector3 n = Vector3.Normalize(outward);
        Tri(Vertex(a, n, Vector2.Zero), Vertex(b, n, Vector2.Zero), Vertex(c, n, Vector2.Zero));
    }

    /// <summary>A flat quad (corners in order round its edge) facing along <paramref name="outward"/>.</summary>
    private void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, d) = (d, b);
        Vector3 n = Vector3.Normalize(outward);
        int i0 = Vertex(a, n, Vector2.Zero), i1 = Vertex(b, n, Vector2.Zero), i2 = Vertex(c, n, Vector2.Zero), i3 = Vertex(d, n, Vector2.Zero);
        Tri(i0, i1, i2);
        Tri(i2, i3, i0);
    }

    /// <summary>
    /// A box whose twelve edges are cut back by <paramref name="bevel"/> (a chamfer, its eight corners cut too): a
    /// pressed panel catches the light along its edges where a plain box shows one flat shade to a face. A bevel too
    /// small for the box makes a plain box.
    /// </summary>
    public void BevelBox(Vector3 center, Vector3 size, float bevel) => BevelBox(center, size, bevel, Quaternion.Identity);

    public void BevelBox(Vector3 center, Vector3 size, float bevel, Quaternion rotation)
    {
        Vector3 h = size * 0.5f;
        float b = MathF.Min(bevel, 0.45f * MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 2f);
        if (b < 0.004f)
        {
            Box(center, size, rotation);
            return;
        }
        Vector3 inner = h - new Vector3(b);
        Vector3 P(Vector3 p) => center + Vector3.Transform(p, rotation);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rotation);
        // A corner of the face whose outward axis is `axis` (0 x, 1 y, 2 z) on side `s`, at signs (u, v) of the other two.
        Vector3 FacePoint(int axis, float s, float u, float v) => axis switch
        {
            0 => new Vector3(s * h.X, u * inner.Y, v * inner.Z),
            1 => new Vector3(u * inner.X, s * h.Y, v * inner.Z),
            _ => new Vector3(u * inner.X, v * inner.Y, s * h.Z),
        };
        Vector3 Axis(int axis, float s) => axis == 0 ? new Vector3(s, 0, 0) : axis == 1 ? new Vector3(0, s, 0) : new Vector3(0, 0, s);
        for (int axis = 0; axis < 3; axis++)
        {
            foreach (float s in Signs)
            {
                Facet(P(FacePoint(axis, s, -1, -1)), P(FacePoint(axis, s, -1, 1)), P(FacePoint(axis, s, 1, 1)), P(FacePoint(axis, s, 1, -1)), N(Axis(axis, s)));
            }
        }
        // Edges: between the faces of two axes, running along the third.
        for (int a = 0; a < 3; a++)
        {
            for (int c = a + 1; c < 3; c++)
            {
                int run = 3 - a - c;
                foreach (float sa in Signs)
                {
                    foreach (float sc in Signs)
                    {
                        Vector3 Edge(int onAxis, float along)
                        {
                            var p = new float[3];
                            p[a] = onAxis == a ? sa * h[a] : sa * inner[a];
                            p[c] = onAxis == c ? sc * h[c] : sc * inner[c];
                            p[run] = along * inner[run];
                            return new Vector3(p[0], p[1], p[2]);
                        }
                        Vector3 outward = Axis(a, sa) + Axis(c, sc);
                        Facet(P(Edge(a, -1)), P(Edge(a, 1)), P(Edge(c, 1)), P(Edge(c, -1)), N(outward));
                    }
                }
            }
        }
        foreach (float sx in Signs)
        {
            foreach (float sy in Signs)
            {
                foreach (float sz in Signs)
                {
                    Facet(P(new Vector3(sx * h.X, sy * inner.Y, sz * inner.Z)), P(new Vector3(sx * inner.X, sy * h.Y, sz * inner.Z)),
                        P(new Vector3(sx * inner.X, sy * inner.Y, sz * h.Z)), N(new Vector3(sx, sy, sz)));
                }
            }
        }
    }

    private static readonly float[] Signs = [-1f, 1f];

    /// <summary>
    /// A solid of revolution about the local x axis: <paramref name="profile"/> is a line of (x, radius) points turned
    /// through a full circle in <paramref name="segments"/> steps, each face turned to look away from the side of the
    /// profile line the axis is on. Each band between two profile points is smooth round the axis and flat along the
    /// profile, so shoulders and grooves keep their edges. <paramref name="colours"/> colours the bands (one per
    /// profile step); <paramref name="pattern"/>, when given, colours band k at segment i instead.
    /// </summary>
    public void Revolve(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, ReadOnlySpan<Vector4> colours = default,
        Func<int, int, Vector4>? pattern = null)
    {
        Vector4 keep = Colour;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            Vector2 p0 = profile[k], p1 = profile[k + 1];
            // The band's normal in the (x, r) plane: the profile direction turned a quarter toward +r.
            Vector2 along = p1 - p0;
            if (along.LengthSquared() < 1e-10f) continue;
            var nr = Vector2.Normalize(new Vector2(-along.Y, along.X));
            int start = Vertices.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var radial = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
                Vector3 n = new Vector3(nr.X, 0, 0) + radial * nr.Y;
                Colour = pattern != null ? pattern(k, Math.Min(i, segments - 1)) : colours.Length > k ? colours[k] : keep;
                Vertex(center + new Vector3(p0.X, 0, 0) + radial * p0.Y, n, new Vector2(i / (float)segments, 0));
                Vertex(center + new Vector3(p1.X, 0, 0) + radial * p1.Y, n, new Vector2(i / (float)segments, 1));
            }
            for (int i = 0; i < segments; i++)
            {
                int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
                // Turned so the face looks along its normal.
                Vector3 cross = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
                if (Vector3.Dot(cross, Normals[a] + Normals[c]) >= 0f)
                {
                    Tri(a, b, c);
                    Tri(c, b, d);
                }
                else
                {
                    Tri(a, c, b);
                    Tri(c, d, b);
                }
            }
        }
        Colour = keep;
    }

    // Triangles are clockwise seen from outside, as the game's left-handed frame draws front faces.
    private void Tri(int a, int b, int c) { Triangles.Add(a); Triangles.Add(b); Triangles.Add(c); }

    /// <summary>A quad with corners a, b, c, d in clockwise order seen from the side its normal faces.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        int i0 = Vertex(a, normal, new Vector2(0, 0));
        int i1 = Vertex(b, normal, new Vector2(0, 1));
        int i2 = Vertex(c, normal, new Vector2(1, 1));
        int i3 = Vertex(d, normal, new Vector2(1, 0));
        Tri(i0, i1, i2);
        Tri(i2, i3, i0);
    }

    public void Box(Vector3 center, Vector3 size) => Box(center, size, Quaternion.Identity);

    public void Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rotation);
        // Each face: corners clockwise when looked at from outside (left-handed: +x right, +y up, +z away).
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(0, 0, -1)); // front (−z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), N(0, 0, 1));     // back (+z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), N(-1, 0, 0)); // left
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(1, 0, 0));     // right
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), N(0, 1, 0));     // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), N(0, -1, 0)); // bottom
    }

    /// <summary>A flat disc facing +z, its colour fading from <paramref name="centreColour"/> at the middle to
    /// <paramref name="rimColour"/> at the edge: a halo round a lamp.</summary>
    public void Halo(Vector3 center, float radius, Vector4 centreColour, Vector4 rimColour, int segments = 12)
    {
        Vector4 keep = Colour;
        Colour = centreColour;
        int c = Vertex(center, -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        Colour = rimColour;
        int first = Vertices.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vertex(center + new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * radius, -Vector3.UnitZ, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++) Tri(c, first + (i + 1) % segments, first + i);
        Colour = keep;
    }

    /// <summary>A closed cylinder along the local x axis (a wheel lies this way), centred on <paramref name="center"/>.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int segments = 20)
    {
        float hw = width * 0.5f;
        int ringStart = Vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            Vertex(center + new Vector3(-hw, 0, 0) + n * radius, n, new Vector2(0, i / (float)segments));
            Vertex(center + new Vector3(hw, 0, 0) + n * radius, n, new Vector2(1, i / (float)segments));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = ringStart + i * 2, b = a + 1, c = a + 2, d = a + 3;
            Tri(a, c, d);
            Tri(d, b, a);
        }
        Cap(center + new Vector3(hw, 0, 0), Vector3.UnitX, radius, segments);
        Cap(center - new Vector3(hw, 0, 0), -Vector3.UnitX, radius, segments);
    }

    private void Cap(Vector3 center, Vector3 normal, float radius, int segments)
    {
        int c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = Vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            Vertex(center + d * radius, normal, new Vector2(0.5f + 0.5f * d.Y, 0.5f + 0.5f * d.Z));
        }
        for (int i = 0; i < segments; i++)
        {
            if (normal.X > 0) Tri(c, first + i, first + i + 1);
            else Tri(c, first + i + 1, first + i);
        }
    }

    /// <summary>A cylinder between two points (arms, posts), open at both ends.</summary>
    public void Tube(Vector3 from, Vector3 to, float radius, int segments = 10)
    {
        Vector3 axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        Vector3 f = axis / len;
        Vector3 side = Vector3.Normalize(Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f));
        Vector3 up = Vector3.Cross(f, side);
        int start = Vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            Vector3 n = side * MathF.Cos(a) + up * MathF.Sin(a);
            Vertex(from + n * radius, n, new Vector2(i / (float)segments, 0));
            Vertex(to + n * radius, n, new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + i * 2, b = a + 1, c = a + 2, d = a + 3;
            Tri(a, b, d);
            Tri(d, c, a);
        }
    }

    /// <summary>A ring (torus) in the local x-y plane facing −z: the steering-wheel rim.</summary>
    public void Ring(Vector3 center, float radius, float thickness, int segments = 28, int sides = 8)
    {
        int start = Vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.Tau / sides;
                Vector3 n = dir * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                Vertex(center + dir * radius + n * thickness, n, new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                Tri(a, c, d);
                Tri(d, b, a);
            }
        }
    }

    /// <summary>A UV sphere; outward faces unless <paramref name="inward"/>.</summary>
    public void Sphere(Vector3 center, float radius, int rings = 12, int segments = 18)
    {
        int start = Vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                Vertex(center + n * radius, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                Tri(a, b, d);
                Tri(d, c, a);
            }
        }
    }
}
