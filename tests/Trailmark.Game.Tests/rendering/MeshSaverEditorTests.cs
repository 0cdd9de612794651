/*
 * Exports small scenes through MeshSaverEditor to OBJ text and checks the lines, the file's name
 * and place, and what remains after a failure. Node and Square build the objects, Export runs the
 * saver on a root and returns the file as lines, and Parse turns a line back into a vector. The
 * tests pick lines by keyword, such as v, vn, f and g. An export has to leave the scene unchanged
 * and StartIndex at 0, so that the next one numbers its vertices from the beginning.
 */
using System.Globalization;
using System.Numerics;
using Trailmark.Game.rendering;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.rendering;

public class MeshSaverEditorTests
{
    /// <summary>
    /// The name matters: it is what the usemtl lines are expected to carry.
    /// </summary>
    private static readonly Material Paint = new(Shader.Lit) { Name = "paint" };

    /// <summary>A square of four vertices in the z = 0 plane, facing −z, in two triangles (0 1 2) and (0 2 3).</summary>
    private static Mesh Square(Vector3 offset = default)
    {
        var m = new Mesh("square")
        {
            Vertices = [offset, offset + Vector3.UnitY, offset + new Vector3(1, 1, 0), offset + Vector3.UnitX],
            Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            Uv = [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX],
        };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>
    /// The position is local to the parent, or to the world when the parent is null. Without a mesh
    /// the node gets neither filter nor renderer, which makes a pure grouping node.
    /// </summary>
    private static GameObject Node(Scene scene, string name, Transform? parent, Vector3 at, Mesh? mesh = null)
    {
        GameObject go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        if (mesh != null)
        {
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent(new MeshRenderer(Paint));
        }
        return go;
    }

    /// <summary>
    /// Takes a saver already on the root before adding one, so a second export runs on the same
    /// component and would show any state left by the first.
    /// </summary>
    private static string[] Export(GameObject root, bool makeSubmeshes = true)
    {
        MeshSaverEditor saver = root.GetComponent<MeshSaverEditor>() ?? root.AddComponent(new MeshSaverEditor());
        saver.DoExport(makeSubmeshes);
        // A count left above 0 would shift every face index of the next export.
        Assert.Equal(0, saver.StartIndex);
        return File.ReadAllText(saver.ExportedPath!).Split('\n');
    }

    /// <summary>
    /// Expects the keyword and three numbers parted by single spaces. The invariant culture is
    /// needed because one with a decimal comma would misread 0.5.
    /// </summary>
    private static Vector3 Parse(string line, string keyword)
    {
        string[] p = line.Split(' ');
        Assert.Equal(keyword, p[0]);
        return new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Vertices_are_placed_as_if_the_root_stood_at_the_origin_and_mirrored_in_z_and_the_scene_is_left_as_it_was()
    {
        using SceneHarness h = GameSetup.Harness();
        GameObject root = null!, child = null!;
        // One vertex and no triangles: the test needs only the v lines, and both nodes share this
        // mesh.
        Mesh mesh = new("point") { Vertices = [new Vector3(1, 2, 3)], Normals = [Vector3.UnitZ], Uv = [Vector2.Zero] };
        h.Load(s =>
        {
            root = Node(s, "Root", null, new Vector3(5, 0, 0), mesh);
            child = Node(s, "Child", root.Transform, new Vector3(1, 0, 0), mesh);
        });
        // Taken before the export and compared after it, since a root moved to the origin and put
        // back would end at the same position.
        int rootVersion = root.Transform.Version, vertexVersion = mesh.VertexVersion, indexVersion = mesh.IndexVersion;

        string[] v = Export(root).Where(l => l.StartsWith("v ", StringComparison.Ordinal)).ToArray();

        // The child stands at x = 6 in the world but 1 from the root, so its vertex at x = 1 is
        // written as 2; z turns from 3 to -3 in both.
        Assert.Equal(["v 1 2 -3", "v 2 2 -3"], v); // the child by 1 in x, not 6
        Assert.Equal(new Vector3(5, 0, 0), root.Transform.Position);
        Assert.Equal(rootVersion, root.Transform.Version);
        Assert.Equal((vertexVersion, indexVersion), (mesh.VertexVersion, mesh.IndexVersion));
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
    }

    [Fact]
    public void Faces_of_a_second_sibling_mesh_start_at_5_and_every_triangle_is_written_in_reverse()
    {
        using SceneHarness h = GameSetup.Harness();
        GameObject root = null!;
        h.Load(s =>
        {
            root = Node(s, "Root", null, Vector3.Zero);
            Node(s, "A", root.Transform, Vector3.Zero, Square());
            Node(s, "B", root.Transform, Vector3.Zero, Square());
        });

        string[] f = Export(root).Where(l => l.StartsWith("f ", StringComparison.Ordinal)).ToArray();

        // Indices count from 1 and the whole list is reversed, not each triangle in place: 0 1 2 0
        // 2 3 becomes 3 2 0 2 1 0, written as 4 3 1 and 3 2 1. The second square follows four
        // vertices, so each of its numbers is 4 higher. Position, uv and normal share one index.
        Assert.Equal(["f 4/4/4 3/3/3 1/1/1", "f 3/3/3 2/2/2 1/1/1", "f 8/8/8 7/7/7 5/5/5", "f 7/7/7 6/6/6 5/5/5"], f);
    }

    [Theory]
    [InlineData(false, new[] { "g Root" })]
    [InlineData(true, new[] { "g Root", "g A", "g A1", "g B" })] // pre-order, meshless nodes included
    public void One_group_line_for_all_or_one_per_node(bool makeSubmeshes, string[] groups)
    {
        using SceneHarness h = GameSetup.Harness();
        GameObject root = null!;
        h.Load(s =>
        {
            root = Node(s, "Root", null, Vector3.Zero);
            GameObject a = Node(s, "A", root.Transform, Vector3.Zero, Square());
            Node(s, "A1", a.Transform, Vector3.Zero);
            Node(s, "B", root.Transform, Vector3.Zero, Square());
        });

        string[] lines = Export(root, makeSubmeshes);

        Assert.Equal(groups, lines.Where(l => l.StartsWith("g ", StringComparison.Ordinal)));
        Assert.Equal(["#Root.obj"], lines.Take(1));
        // The material is named once for each mesh in both modes; only the group lines depend on
        // makeSubmeshes.
        Assert.Equal(2, lines.Count(l => l == "usemtl paint"));
    }

    [Fact]
    public void Two_exports_differ_only_in_the_date_and_time_lines()
    {
        using SceneHarness h = GameSetup.Harness();
        GameObject root = null!;
        h.Load(s =>
        {
            root = Node(s, "Root", null, new Vector3(3, 1, -2), Square());
            Node(s, "Child", root.Transform, new Vector3(0.25f, 0.5f, 7f), Square(new Vector3(0.1f, 0.2f, 0.3f)));
        });

        // The two moments differ in date and in time of day, so both of those lines have to
        // change.
        h.Engine.Device.FixedUtcNow = new DateTime(2026, 3, 1, 9, 15, 0, DateTimeKind.Utc);
        string[] first = Export(root);
        h.Engine.Device.FixedUtcNow = new DateTime(2026, 7, 4, 18, 40, 30, DateTimeKind.Utc);
        string[] second = Export(root);

        Assert.Equal(first.Length, second.Length);
        int[] differing = Enumerable.Range(0, first.Length).Where(i => first[i] != second[i]).ToArray();
        // Counted from 0: the two lines right below the one with the object's name.
        Assert.Equal([1, 2], differing);
    }

    /// <summary>
    /// Reader's side: each face, taken counter-clockwise in a right-handed world, faces the way its normals point,
    /// and those point out of the box. Under a turned parent the normals must turn with the whole chain of parents,
    /// not with the node's own rotation alone; under a mirroring scale the winding must not be reversed twice.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(35f, 120f, 1f)]
    [InlineData(90f, 0f, -1f)]
    public void Normals_and_winding_agree_and_point_out_of_the_box(float parentHeading, float rootHeading, float mirrorX)
    {
        using SceneHarness h = GameSetup.Harness();
        GameObject root = null!;
        h.Load(s =>
        {
            root = Node(s, "Root", null, new Vector3(4, 0, 4));
            root.Transform.LocalRotation = MathX.Euler(0, rootHeading, 0);
            GameObject parent = Node(s, "Parent", root.Transform, new Vector3(2, 0, 0));
            parent.Transform.LocalRotation = MathX.Euler(0, parentHeading, 0);
            GameObject box = Node(s, "Box", parent.Transform, new Vector3(0, 1, 3), Primitives.Box(new Vector3(1, 2, 3)));
            // A tilt about two axes, with the mirroring scale on the same node, so that rotation
            // and scale have to be combined in the right order.
            box.Transform.LocalRotation = MathX.Euler(20f, 0, 10f);
            box.Transform.LocalScale = new Vector3(mirrorX, 1, 1);
        });

        string[] lines = Export(root);
        Vector3[] v = lines.Where(l => l.StartsWith("v ", StringComparison.Ordinal)).Select(l => Parse(l, "v")).ToArray();
        Vector3[] n = lines.Where(l => l.StartsWith("vn ", StringComparison.Ordinal)).Select(l => Parse(l, "vn")).ToArray();
        // The mean of all the vertices is the middle of the box, the point from which outward is
        // judged.
        Vector3 centre = v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length;
        string[] faces = lines.Where(l => l.StartsWith("f ", StringComparison.Ordinal)).ToArray();
        // Six sides of two triangles each.
        Assert.Equal(12, faces.Length);
        foreach (string face in faces)
        {
            // Takes the number before the first slash of each corner and makes it count from 0: "f
            // 4/4/4 3/3/3 1/1/1" gives 3, 2, 0. The same index serves for the normals, as the
            // three numbers of a corner are equal.
            int[] i = face.Split(' ').Skip(1).Select(c => int.Parse(c.Split('/')[0], CultureInfo.InvariantCulture) - 1).ToArray();
            // In a right-handed world this product points towards the side from which the corners
            // run counter-clockwise.
            Vector3 counterClockwise = Vector3.Cross(v[i[1]] - v[i[0]], v[i[2]] - v[i[0]]);
            Vector3 normal = n[i[0]] + n[i[1]] + n[i[2]];
            Vector3 outward = (v[i[0]] + v[i[1]] + v[i[2]]) / 3f - centre;
            // A cosine above 0.99 allows about 8 degrees between the two directions.
            Assert.True(Vector3.Dot(Vector3.Normalize(counterClockwise), Vector3.Normalize(normal)) > 0.99f, $"{face}: winding against its normals");
            Assert.True(Vector3.Dot(normal, outward) > 0f, $"{face}: normals point into the box");
        }
    }

    /// <summary>
    /// Separators, colons and control characters each become one underscore, so "../../" turns into
    /// six with its dots. Dots inside a name stay, as in cron.d, but a final one is replaced. Blank
    /// names become "unnamed". Device names reserved by Windows get an underscore in front even
    /// with an extension, as in com1.part, while Console merely begins like one and is kept.
    /// </summary>
    [Theory]
    [InlineData("Ridgeback", "Ridgeback")]
    [InlineData("Marten Long", "Marten Long")]
    [InlineData("../../escaped", "______escaped")]
    [InlineData("..", "__")]
    [InlineData(".", "_")]
    [InlineData("car.", "car_")]
    [InlineData("/etc/cron.d/job", "_etc_cron.d_job")]
    [InlineData("..\\..\\windows", "______windows")]
    [InlineData("C:\\x", "C__x")]
    [InlineData("body:stream", "body_stream")]
    [InlineData("line\nbreak\0nul", "line_break_nul")]
    [InlineData("", "unnamed")]
    [InlineData("   ", "unnamed")]
    [InlineData("CON", "_CON")]
    [InlineData("com1.part", "_com1.part")]
    [InlineData("Console", "Console")]
    public void A_name_that_could_lead_elsewhere_is_written_in_its_safe_form_inside_the_data_folder(string name, string safe)
    {
        using var temp = new TempFolder("trailmark-obj-");
        // The data folder lies three levels down, so a name climbing two levels with "../../"
        // would still land under the temporary folder, where the search below finds it.
        string dataDir = Path.Combine(temp.Path, "one", "two", "data");
        Directory.CreateDirectory(dataDir);
        using SceneHarness h = GameSetup.Harness(dataDir: dataDir);
        GameObject root = null!;
        h.Load(s => root = Node(s, name, null, Vector3.Zero, Square()));
        var saver = root.AddComponent(new MeshSaverEditor());

        saver.DoExport(true);

        Assert.Equal(safe, MeshSaverEditor.SafeFileName(name));
        string expected = Path.Combine(dataDir, safe + ".obj");
        Assert.Equal(expected, saver.ExportedPath);
        // Searches the whole temporary tree, leaving out database and log files, and expects the
        // export to be the only file left.
        Assert.Equal([expected], Directory.GetFiles(temp.Path, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".db", StringComparison.Ordinal)
            && !f.EndsWith(".log", StringComparison.Ordinal) && !f.Contains(".db-", StringComparison.Ordinal)));
        Assert.DoesNotContain('\n', File.ReadAllLines(expected)[0]);
    }

    [Fact]
    public void A_failed_export_throws_writes_nothing_and_leaves_the_count_at_0()
    {
        using SceneHarness h = GameSetup.Harness();
        GameObject box = null!, bare = null!;
        h.Load(s =>
        {
            // Two ways to fail: Box has all it needs and meets an obstacle on disk, while Bare has
            // a mesh but no renderer to supply a material.
            box = Node(s, "Box", null, Vector3.Zero, Square());
            bare = s.CreateObject("Bare");
            bare.AddComponent<MeshFilter>().SharedMesh = Square();
        });
        // A folder where the file should go: the write fails after the text was made.
        Directory.CreateDirectory(Path.Combine(h.DataDir, "Box.obj"));
        var saver = box.AddComponent(new MeshSaverEditor());
        // ThrowsAny also accepts types derived from IOException; Throws below wants exactly the
        // named type.
        Assert.ThrowsAny<IOException>(() => saver.DoExport(true));
        // A submesh with no material to name.
        var bareSaver = bare.AddComponent(new MeshSaverEditor());
        Assert.Throws<InvalidOperationException>(() => bareSaver.DoExport(true));

        // The count has to return to 0 even when the export breaks off, or the next one on the
        // same saver would start its numbering too high.
        Assert.Equal((0, 0), (saver.StartIndex, bareSaver.StartIndex));
        Assert.Null(saver.ExportedPath);
        // GetFiles does not list folders, so the blocking Box.obj folder is not counted; the two
        // patterns would catch a partial or temporary file.
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.obj*").Concat(Directory.GetFiles(h.DataDir, "*.tmp")));
    }
}
