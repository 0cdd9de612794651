/*
 * Checks mesh geometry by arithmetic on the vertex and index arrays, without an engine or a
 * renderer. Winding is tested with the cross product of two triangle edges, which has to point
 * away from the solid, both for the primitives and for combined meshes. The other tests cover
 * recalculated normals, the rebasing of indices when meshes are combined, and the refusal of bad
 * index lists.
 */
using System.Numerics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> PrimitiveNames => new() { "box", "sphere", "cylinder", "plane", "quad" };

    /// <summary>
    /// Pairs each primitive with a function from a triangle's centroid to a direction that is
    /// outward there. For a solid centred on the origin the centroid itself serves. The cylinder
    /// has its caps at y = ±1, so a centroid above 0.99 in size belongs to a cap and any other is
    /// judged by x and z alone.
    /// </summary>
    private static (Mesh mesh, Func<Vector3, Vector3> outward) Make(string name) => name switch
    {
        "box" => (Primitives.Box(new Vector3(1, 2, 3)), c => c),
        "sphere" => (Primitives.Sphere(1f, 12, 8), c => c),
        "cylinder" => (Primitives.Cylinder(0.5f, 2f, 12), c => MathF.Abs(c.Y) > 0.99f ? new Vector3(0, c.Y, 0) : new Vector3(c.X, 0, c.Z)),
        "plane" => (Primitives.Plane(4, 4, 3), _ => Vector3.UnitY),
        "quad" => (Primitives.Quad(), _ => -Vector3.UnitZ),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(PrimitiveNames))]
    public void Primitive_faces_wind_clockwise_from_outside_and_their_normals_agree(string name)
    {
        (Mesh m, Func<Vector3, Vector3> outward) = Make(name);
        Assert.Null(m.Validate());
        int[] t = m.Triangles;
        Vector3[] v = m.Vertices, n = m.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Corners (0,0,0), (0,0,1), (1,0,0) run clockwise seen from above in left-handed axes,
            // and this product gives +Y, towards the viewer.
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Vector3 centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The strict comparison also fails a triangle without area, whose cross product is
            // zero.
            Assert.True(Vector3.Dot(face, outward(centroid)) > 0f, $"{name} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(n[t[i]], face) > 0f, $"{name} normal of vertex {t[i]} disagrees with its face");
        }
    }

    [Fact]
    public void RecalculateNormals_gives_unit_face_normals_and_survives_a_zero_area_quad()
    {
        Mesh box = Primitives.Box(2f);
        Vector3[] given = box.Normals;
        box.RecalculateNormals();
        for (int i = 0; i < given.Length; i++)
            Assert.True(Vector3.Distance(given[i], box.Normals[i]) < 1e-5f, $"vertex {i}: {box.Normals[i]} vs {given[i]}");

        // The first quad of a skid strip has all four corners on one line: normals must still be finite.
        var flat = new Mesh { Vertices = new[] { new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(-1, 0, 0), new Vector3(1, 0, 0) } };
        // Corners 1 and 2 coincide, as do 3 and 0, so both cross products are zero. Plain
        // normalising would divide by zero and give NaN, which fails the length check; a unit
        // fallback is needed.
        flat.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 }, 0);
        flat.RecalculateNormals();
        Assert.All(flat.Normals, nv => Assert.Equal(1f, nv.Length(), 4));
    }

    [Fact]
    public void CombineMeshes_applies_matrices_keeps_faces_outward_under_a_mirror_and_can_keep_submeshes()
    {
        Mesh box = Primitives.Box(1f);
        var combined = new Mesh();
        Matrix4x4 moved = Matrix4x4.CreateTranslation(10, 0, 0);
        // Row-vector order: the scale acts first, then the move, so x becomes -x - 10. The
        // negative scale reverses the winding, and the triangles must be flipped back to keep
        // facing outwards.
        Matrix4x4 mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0);
        combined.CombineMeshes(new[] { new CombineInstance(box, moved), new CombineInstance(box, mirrored) });
        Assert.Equal(48, combined.VertexCount);
        Assert.Equal(1, combined.SubMeshCount);
        Assert.Equal(new Vector3(-10.5f, -0.5f, -0.5f), combined.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), combined.Bounds.Max);
        int[] t = combined.Triangles;
        Vector3[] v = combined.Vertices;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Vector3 c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // The boxes sit at x = 10 and x = -10, so the sign of x tells which centre a triangle
            // must face away from.
            Vector3 centre = c.X > 0 ? new Vector3(10, 0, 0) : new Vector3(-10, 0, 0);
            Assert.True(Vector3.Dot(face, c - centre) > 0f, $"triangle {i / 3} faces inwards after combining");
        }
        Assert.True(Vector3.Distance(combined.Normals[0], box.Normals[0] * new Vector3(1, 1, 1)) < 1e-5f);

        var separate = new Mesh();
        separate.CombineMeshes(new[] { new CombineInstance(box, moved), new CombineInstance(box, Matrix4x4.Identity) }, mergeSubMeshes: false);
        Assert.Equal(2, separate.SubMeshCount);
        // The second box's indices are shifted past the first box's 24 vertices, giving 24 to 47.
        Assert.All(separate.GetTriangles(1), i => Assert.InRange(i, 24, 47));
        // A mesh cannot be both source and target of a combine.
        Assert.Throws<ArgumentException>(() => separate.CombineMeshes(new[] { new CombineInstance(separate, Matrix4x4.Identity) }));
    }

    [Fact]
    public void Bad_index_lists_are_refused_with_the_mesh_named()
    {
        var m = new Mesh("wheel") { Vertices = new Vector3[3] };
        var e = Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1, 3 }, 0));
        Assert.Contains("wheel", e.Message);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetTriangles(new[] { 0, 1 }, 0));
        // Filling submesh 1 raises the count to 2, though both calls for submesh 0 threw.
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(2, m.SubMeshCount);
        // The setter accepts a count that does not match the vertices; Validate reports it
        // afterwards as text, and returns null for a sound mesh.
        m.Normals = new Vector3[2];
        Assert.Contains("2 normals", m.Validate());
    }
}
