using System.Globalization;
using System.Numerics;
using System.Text;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.rendering;

/// <summary>
/// Writes the meshes of its object and of everything below it as one Wavefront OBJ file in the data folder, named
/// after the object. OBJ readers expect a right-handed world, so the export mirrors ours along z and turns the
/// normals and the face winding to match.
/// </summary>
public sealed class MeshSaverEditor : Component
{
    public const string Extension = ".obj";

    /// <summary>What a mesh filter without a mesh contributes (no line feed: the next text goes on on its line).</summary>
    public const string ErrorMark = "####Error####";

    /// <summary>The file name used for an object whose name leaves nothing to name a file by.</summary>
    public const string UnnamedFile = "unnamed";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>
    /// Vertices written so far by the export under way, so that the faces of later meshes point past them; 0
    /// outside an export. It belongs to this component rather than the whole class, so two engines that export
    /// at the same time (tests run side by side) do not count each other's vertices.
    /// </summary>
    public int StartIndex { get; private set; }

    /// <summary>The file the last export wrote; null until one has.</summary>
    public string? ExportedPath { get; private set; }

    /// <summary>
    /// Exports this object's hierarchy to the data folder. With <paramref name="makeSubmeshes"/> every node gets a
    /// group line of its own; without, the file has one group for all. A failure (a submesh without a material, a
    /// file that cannot be written) is thrown, and any file of the same name stays as it was.
    /// </summary>
    public void DoExport(bool makeSubmeshes)
    {
        string name = GameObject.Name;
        string fileName = SafeFileName(name) + Extension;
        DoExport(makeSubmeshes, Path.Combine(Engine.Device.DataFolder, fileName));
        if (fileName != name + Extension) Log.Info($"the object '{OneLine(name)}' cannot name a file as it is; it was written as {fileName}");
    }

    /// <summary>
    /// Exports this object's hierarchy to <paramref name="path"/>, a file the player chose: it is written where it
    /// names, whatever this object is called. A failure is thrown, and a file already there stays as it was.
    /// </summary>
    public void DoExport(bool makeSubmeshes, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = GameObject.Name;
        string fileName = Path.GetFileName(path);
        StartIndex = 0;
        try
        {
            DateTime now = Engine.Device.UtcNow.ToLocalTime();
            var text = new StringBuilder();
            text.Append('#').Append(OneLine(fileName)).Append('\n');
            text.Append('#').Append(now.ToString("D", Invariant)).Append('\n');
            text.Append('#').Append(now.ToString("T", Invariant)).Append('\n');
            text.Append("#-------\n\n");
            if (!makeSubmeshes) text.Append("g ").Append(OneLine(name)).Append('\n');
            // The export is made as if the object stood at the world's origin (its rotation and scale kept), worked
            // out from the transforms rather than by moving it there and back: nothing in the scene is touched, so
            // a failure half way leaves nothing to put back.
            AppendNode(text, Transform, AtOrigin(Transform), makeSubmeshes);
            WriteToFile(text.ToString(), path);
        }
        finally
        {
            End();
        }
        ExportedPath = path;
        Log.Info("Exported Mesh: " + path);
    }

    /// <summary>The OBJ text of node <paramref name="t"/> and everything below it, depth first, children in order.</summary>
    public string processTransform(Transform t, bool makeSubmeshes)
    {
        ArgumentNullException.ThrowIfNull(t);
        var text = new StringBuilder();
        AppendNode(text, t, ExportMatrix(t), makeSubmeshes);
        return text.ToString();
    }

    /// <summary>The OBJ text of the mesh of <paramref name="mf"/>, placed where node <paramref name="t"/> is.</summary>
    public string MeshToString(MeshFilter mf, Transform t)
    {
        ArgumentNullException.ThrowIfNull(mf);
        ArgumentNullException.ThrowIfNull(t);
        var text = new StringBuilder();
        AppendMesh(text, mf, t, ExportMatrix(t));
        return text.ToString();
    }

    /// <summary>Creates or replaces <paramref name="filename"/> with <paramref name="s"/> (UTF-8, no byte-order mark).</summary>
    public void WriteToFile(string s, string filename) => Engine.Device.WriteTextFile(filename, s);

    /// <summary>Ends an export: the vertex count goes back to 0.</summary>
    public void End() => StartIndex = 0;

    /// <summary>
    /// The name of the file an object of this name is written to, without the extension. It always names a file
    /// inside the data folder: path separators, characters that some system's file names cannot hold (control
    /// characters, and : * ? " &lt; &gt; | which Windows reads as streams or patterns) and every dot of a run of
    /// dots become "_", as does a trailing dot; a device name such as CON gets a "_" in front; an empty or blank
    /// name becomes "unnamed".
    /// </summary>
    public static string SafeFileName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return UnnamedFile;
        char[] c = name.ToCharArray();
        for (int i = 0; i < c.Length; i++)
        {
            if (char.IsControl(c[i]) || c[i] is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') c[i] = '_';
        }
        for (int i = 0; i < c.Length; i++)
        {
            bool run = c[i] == '.' && (i > 0 && name[i - 1] == '.' || i + 1 < c.Length && name[i + 1] == '.');
            if (run) c[i] = '_';
        }
        // The extension follows, so a trailing dot would make a run of its own ("name..obj").
        for (int i = c.Length - 1; i >= 0 && c[i] == '.'; i--) c[i] = '_';
        string safe = new(c);
        string stem = safe.Split('.')[0].TrimEnd(' ');
        if (IsDeviceName(stem)) safe = "_" + safe;
        return safe;
    }

    private static bool IsDeviceName(string stem)
    {
        string s = stem.ToUpperInvariant();
        if (s is "CON" or "PRN" or "AUX" or "NUL" or "CONIN$" or "CONOUT$") return true;
        return s.Length == 4 && (s.StartsWith("COM", StringComparison.Ordinal) || s.StartsWith("LPT", StringComparison.Ordinal))
            && (char.IsAsciiDigit(s[3]) || s[3] is '¹' or '²' or '³');
    }

    // ---- the text ----

    private void AppendNode(StringBuilder text, Transform t, Matrix4x4 toExport, bool makeSubmeshes)
    {
        string name = OneLine(t.GameObject.Name);
        text.Append('#').Append(name).Append("\n#-------\n");
        if (makeSubmeshes) text.Append("g ").Append(name).Append('\n');
        if (t.GameObject.GetComponent<MeshFilter>() is { } filter) AppendMesh(text, filter, t, toExport);
        foreach (Transform child in t.Children) AppendNode(text, child, LocalMatrix(child) * toExport, makeSubmeshes);
    }

    private void AppendMesh(StringBuilder text, MeshFilter mf, Transform t, Matrix4x4 toExport)
    {
        Mesh? m = mf.SharedMesh;
        if (m == null)
        {
            text.Append(ErrorMark);
            return;
        }
        Material?[] mats = t.GameObject.GetComponent<MeshRenderer>()?.SharedMaterials ?? [];
        string[] materialNames = new string[m.SubMeshCount];
        for (int s = 0; s < materialNames.Length; s++)
        {
            // As the renderer draws it: a submesh past the end of the list takes the last material.
            Material? mat = mats.Length == 0 ? null : mats[Math.Min(s, mats.Length - 1)];
            materialNames[s] = mat != null ? OneLine(mat.Name)
                : throw new InvalidOperationException($"'{t.GameObject.Name}' has no material for submesh {s} of its mesh '{m.Name}'");
        }

        foreach (Vector3 v in m.Vertices)
        {
            Vector3 w = Vector3.Transform(v, toExport);
            text.Append("v ").Append(F(w.X)).Append(' ').Append(F(w.Y)).Append(' ').Append(F(-w.Z)).Append('\n');
        }
        text.Append('\n');

        // Normals go through the same transform as the points (the inverse transpose, so a scaled node keeps them
        // square to its faces), then mirror along z with them.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(toExport, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : toExport;
        foreach (Vector3 n in m.Normals)
        {
            Vector3 r = Vector3.TransformNormal(n, normalMatrix);
            float length = r.Length();
            if (length > 1e-20f) r /= length;
            text.Append("vn ").Append(F(r.X)).Append(' ').Append(F(r.Y)).Append(' ').Append(F(-r.Z)).Append('\n');
        }
        text.Append('\n');

        foreach (Vector2 uv in m.Uv) text.Append("vt ").Append(F(uv.X)).Append(' ').Append(F(uv.Y)).Append('\n');

        // Our front faces wind clockwise in a left-handed world. Mirrored into the reader's right-handed one they
        // come out counter-clockwise, which is its front, once each triangle's corners are taken in reverse order
        // (and the triangles with them). A node whose own transform mirrors (a negative scale) has mirrored them
        // once already and keeps its order.
        bool mirrored = toExport.GetDeterminant() < 0f;
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            text.Append("\nusemtl ").Append(materialNames[s]).Append("\nusemap ").Append(materialNames[s]).Append('\n');
            int[] tris = m.GetTriangles(s);
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                if (mirrored)
                {
                    Face(text, tris[k], tris[k + 1], tris[k + 2]);
                }
                else
                {
                    int at = tris.Length - 3 - k;
                    Face(text, tris[at + 2], tris[at + 1], tris[at]);
                }
            }
        }
        StartIndex += m.VertexCount;
    }

    private void Face(StringBuilder text, int a, int b, int c)
    {
        text.Append('f');
        foreach (int corner in (ReadOnlySpan<int>)[a, b, c])
        {
            string i = (corner + StartIndex + 1).ToString(Invariant);
            text.Append(' ').Append(i).Append('/').Append(i).Append('/').Append(i);
        }
        text.Append('\n');
    }

    /// <summary>The shortest text that reads back as the same number, with a decimal point in every culture.</summary>
    private static string F(float x) => x.ToString(Invariant);

    /// <summary>A name as one line of the file: a line break in it would start a statement of its own.</summary>
    private static string OneLine(string name)
    {
        if (!name.Any(char.IsControl)) return name;
        return new string(name.Select(ch => char.IsControl(ch) ? ' ' : ch).ToArray());
    }

    // ---- where things are ----

    /// <summary>The world transform of <paramref name="root"/> as if it stood at the origin: rotation and scale kept.</summary>
    private static Matrix4x4 AtOrigin(Transform root)
    {
        Matrix4x4 m = root.LocalToWorld;
        m.Translation = Vector3.Zero;
        return m;
    }

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>Node <paramref name="t"/>'s transform into the export: through its parents up to this object, which
    /// stands at the origin. A node outside this object's hierarchy is where it is in the world.</summary>
    private Matrix4x4 ExportMatrix(Transform t)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        for (Transform? n = t; n != null; n = n.Parent)
        {
            if (n == Transform) return m * AtOrigin(n);
            m *= LocalMatrix(n);
        }
        return t.LocalToWorld;
    }
}
