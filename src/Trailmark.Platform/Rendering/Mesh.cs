using System.Numerics;

namespace Trailmark.Platform.Rendering;

/// <summary>One mesh and its matrix, for <see cref="Mesh.CombineMeshes"/>.</summary>
public struct CombineInstance
{
    public Mesh? mesh;
    public int subMeshIndex;
    /// <summary>Applied to the mesh's vertices (row-vector convention, as System.Numerics).</summary>
    public Matrix4x4 transform;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, int subMeshIndex = 0)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.subMeshIndex = subMeshIndex;
    }
}

/// <summary>
/// Triangle geometry in an object's own space: positions, normals, texture coordinates, colours and one index
/// list per submesh. Front faces wind clockwise seen from the front (the world is left-handed); the renderer
/// turns that into what OpenGL wants. Plain data: nothing here touches the GPU.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector4[] _colors = Array.Empty<Vector4>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() { }

    public Mesh(string name) { Name = name; }

    public string Name { get; set; } = "Mesh";

    /// <summary>The raylib renderer's copy; null until drawn (and always null in headless runs).</summary>
    internal GpuMesh? Gpu;

    /// <summary>Bumped by every change of the vertex data; the GPU copy refreshes when it moves.</summary>
    public int VertexVersion { get; private set; }

    /// <summary>Bumped by every change of the index lists (a change of topology).</summary>
    public int IndexVersion { get; private set; }

    /// <summary>A hint that the mesh changes often (particles, marks): the GPU keeps a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions. Setting copies nothing: the array becomes the mesh's, so assign it after filling it.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); VertexVersion++; }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); VertexVersion++; }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value ?? Array.Empty<Vector2>(); VertexVersion++; }
    }

    /// <summary>Optional vertex colours (linear RGBA); empty means white.</summary>
    public Vector4[] Colors
    {
        get => _colors;
        set { _colors = value ?? Array.Empty<Vector4>(); VertexVersion++; }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one submesh.");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            IndexVersion++;
        }
    }

    /// <summary>All triangles of all submeshes, in submesh order. Setting replaces them with one submesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_subMeshes.Count == 1) return (int[])_subMeshes[0].Clone();
            return _subMeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(Array.Empty<int>());
            SetTriangles(value, 0);
        }
    }

    /// <summary>A copy of one submesh's index list.</summary>
    public int[] GetTriangles(int subMesh) => (int[])SubMesh(subMesh).Clone();

    /// <summary>The index list itself, for the renderer (no copy).</summary>
    internal int[] SubMesh(int subMesh)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{Name}' has {_subMeshes.Count} submeshes, not {subMesh + 1}.");
        return _subMeshes[subMesh];
    }

    /// <summary>Sets one submesh's triangles; every index must name an existing vertex.</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{Name}': {triangles.Length} indices is not a whole number of triangles.");
        foreach (int i in triangles)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{Name}': index {i} is out of range for {_vertices.Length} vertices (set the vertices first).");
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = (int[])triangles.Clone();
        IndexVersion++;
        if (calculateBounds) RecalculateBounds();
    }

    public int TriangleIndexCount
    {
        get
        {
            int n = 0;
            foreach (int[] s in _subMeshes) n += s.Length;
            return n;
        }
    }

    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted sum of the faces that use it.
    /// Vertices that are not shared keep their face's normal (so hard edges stay hard where the mesh splits them).
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (int[] tris in _subMeshes)
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                // Clockwise seen from the front in a left-handed frame: (b − a) × (c − a) points out of the front.
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY; // a degenerate (zero-area) face still gets a usable normal
        }
        Normals = n;
    }

    /// <summary>A deep copy (the owned copy a filter hands out).</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Vector4[])_colors.Clone(),
            _bounds = _bounds,
            IsDynamic = IsDynamic,
        };
        m._subMeshes.Clear();
        foreach (int[] s in _subMeshes) m._subMeshes.Add((int[])s.Clone());
        return m;
    }

    /// <summary>
    /// Replaces this mesh with the given meshes (the submesh each entry names), each transformed by its matrix. With <paramref name="mergeSubMeshes"/>
    /// everything goes into one submesh; otherwise each entry becomes a submesh of its own. Attributes that only
    /// some parts have are filled with defaults (up normal, zero texture coordinate, white).
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var cols = new List<Vector4>();
        var subs = new List<List<int>>();
        bool anyNormals = false, anyUv = false, anyColors = false;
        foreach (CombineInstance ci in combine)
        {
            if (ci.mesh == null) continue;
            anyNormals |= ci.mesh._normals.Length == ci.mesh._vertices.Length && ci.mesh._vertices.Length > 0;
            anyUv |= ci.mesh._uv.Length == ci.mesh._vertices.Length && ci.mesh._vertices.Length > 0;
            anyColors |= ci.mesh._colors.Length == ci.mesh._vertices.Length && ci.mesh._vertices.Length > 0;
        }
        foreach (CombineInstance ci in combine)
        {
            Mesh? src = ci.mesh;
            if (src == null) continue;
            if (src == this) throw new ArgumentException("A mesh cannot be combined into itself.");
            Matrix4x4 m = useMatrices ? ci.transform : Matrix4x4.Identity;
            // Normals take the inverse transpose so that non-uniform scale keeps them perpendicular.
            Matrix4x4 nm = Matrix4x4.Invert(m, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : m;
            bool mirrored = m.GetDeterminant() < 0f;
            int baseVertex = verts.Count;
            for (int i = 0; i < src._vertices.Length; i++)
            {
                verts.Add(Vector3.Transform(src._vertices[i], m));
                if (anyNormals)
                {
                    Vector3 n = src._normals.Length == src._vertices.Length ? Vector3.TransformNormal(src._normals[i], nm) : Vector3.UnitY;
                    norms.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                }
                if (anyUv) uvs.Add(src._uv.Length == src._vertices.Length ? src._uv[i] : Vector2.Zero);
                if (anyColors) cols.Add(src._colors.Length == src._vertices.Length ? src._colors[i] : Vector4.One);
            }
            List<int> target;
            if (mergeSubMeshes)
            {
                if (subs.Count == 0) subs.Add(new List<int>());
                target = subs[0];
            }
            else
            {
                target = new List<int>();
                subs.Add(target);
            }
            int[] tris = src.SubMesh(ci.subMeshIndex);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                // A mirroring matrix turns the winding over; swap two corners to keep the faces facing out.
                target.Add(baseVertex + tris[t]);
                target.Add(baseVertex + tris[mirrored ? t + 2 : t + 1]);
                target.Add(baseVertex + tris[mirrored ? t + 1 : t + 2]);
            }
        }
        _vertices = verts.ToArray();
        _normals = norms.ToArray();
        _uv = uvs.ToArray();
        _colors = cols.ToArray();
        _subMeshes.Clear();
        if (subs.Count == 0) _subMeshes.Add(Array.Empty<int>());
        foreach (List<int> s in subs) _subMeshes.Add(s.ToArray());
        VertexVersion++;
        IndexVersion++;
        RecalculateBounds();
    }

    /// <summary>Finds the first fault that would make the mesh undrawable, or null when it is sound.</summary>
    public string? Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) return $"Mesh '{Name}': {_normals.Length} normals for {n} vertices.";
        if (_uv.Length != 0 && _uv.Length != n) return $"Mesh '{Name}': {_uv.Length} texture coordinates for {n} vertices.";
        if (_colors.Length != 0 && _colors.Length != n) return $"Mesh '{Name}': {_colors.Length} colours for {n} vertices.";
        foreach (int[] s in _subMeshes)
            foreach (int i in s)
                if ((uint)i >= (uint)n) return $"Mesh '{Name}': index {i} is out of range for {n} vertices.";
        return null;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleIndexCount / 3} triangles)";
}
