using System.Numerics;

namespace Trailmark.Game.content;

/// <summary>Accumulates simple solids (boxes, cylinders, rings, spheres) into one vertex and triangle list.</summary>
public sealed class MeshBuilder
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uv = new();
    public readonly List<int> Triangles = new();

    /// <summary>A placement applied to everything added until it is changed.</summary>
    public Matrix4x4 Placement = Matrix4x4.Identity;

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        Vertices.Add(Vector3.Transform(p, Placement));
        Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, Placement)));
        Uv.Add(uv);
        return Vertices.Count - 1;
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
