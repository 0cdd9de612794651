/*
 * Turns box, sphere, capsule, convex hull and triangle mesh colliders into Jitter shapes. A
 * geometry setter stores the local value and calls ShapeChanged, which only marks the collider
 * dirty; BuildShapes later bakes the scale from the ShapeFrame into fresh shapes placed in body
 * space. Every shape added carries its collider through IColliderShape, so a Jitter shape can be
 * traced back to its component. Mesh triangles also keep an index that TryGetUv maps back to the
 * source triangle, so it relies on the map left by the last BuildShapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Trailmark.Platform.Physics;

/// <summary>A Jitter shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>
/// Places a centred Jitter shape in body space by a translation and a rotation. Scale must already
/// be in the inner shape, since only these two are passed on here.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}

/// <summary>
/// One triangle of a TriangleMesh. It has no placement of its own, unlike ColliderShape, so the
/// mesh vertices must be in body space before it is made.
/// </summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(Collider collider, TriangleMesh mesh, int index) : base(mesh, index)
    {
        Collider = collider;
    }

    public Collider Collider { get; }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // The test is negated so that NaN, for which every comparison is false, is rejected
            // along with zero and negative sizes.
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A box has a positive size on every axis.");
            _size = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal override bool IsCustom => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        // Size holds full edge lengths: size (1, 2, 1) at scale (2, 1, 1) gives a 2 by 2 by 1 box.
        // The frame's scale is absolute, so a mirrored object does not turn an edge negative.
        var box = new BoxShape(J.V(_size * frame.Scale));
        // The centre is passed unscaled because Point applies the scale itself before rotating and
        // translating; scaling it here too would count it twice.
        into.Add(new ColliderShape(this, box, J.V(frame.Point(_center)), J.M(frame.Rotation)));
    }
}

/// <summary>
/// A sphere around Center in the object's local space; it stays round under uneven scale, because a
/// single factor sets its radius.
/// </summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A sphere has a positive radius.");
            _radius = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal override bool IsCustom => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Vector3 s = frame.Scale;
        // The largest axis scale wins: radius 0.5 at scale (1, 3, 2) gives 1.5.
        var sphere = new SphereShape(_radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        into.Add(new ColliderShape(this, sphere, J.V(frame.Point(_center)), J.M(frame.Rotation)));
    }
}

/// <summary>A capsule along a local axis (0 = x, 1 = y, 2 = z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;
    private Vector3 _center;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule has a positive radius.");
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "A capsule has a positive height.");
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "The capsule axis is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    internal override bool IsCustom => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Vector3 s = frame.Scale;
        float axisScale = _direction switch { 0 => s.X, 1 => s.Y, _ => s.Z };
        // The radius follows the larger scale of the two axes across the capsule, so the
        // cross-section stays circular under uneven scale.
        float radialScale = _direction switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float r = _radius * radialScale;
        // Jitter takes the length of the straight part without the caps. Radius 0.5 and height 2
        // at scale 1 leave 1. With the default y axis and scale (3, 1, 1), r is 1.5 and 2 - 3 is
        // negative, so the length is held at 0 and the shape becomes a sphere of radius 1.5,
        // taller than the scaled height.
        float length = MathF.Max(0f, _height * axisScale - 2f * r);
        // Jitter's capsule runs along its local y; turn it onto the chosen axis.
        Quaternion axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var capsule = new CapsuleShape(r, length);
        // The right-hand factor acts first: the capsule is turned onto its axis in collider space,
        // then into body space. Swapping the factors would tilt it wrongly on a rotated frame.
        into.Add(new ColliderShape(this, capsule, J.V(frame.Point(_center)), J.M(frame.Rotation * axis)));
    }
}

/// <summary>The convex hull of a set of local points.</summary>
public sealed class ConvexMeshCollider : Collider
{
    /// <summary>
    /// Empty until SetPoints succeeds; with fewer than four points BuildShapes adds nothing.
    /// </summary>
    private Vector3[] _points = Array.Empty<Vector3>();

    public IReadOnlyList<Vector3> Points => _points;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        // Works on a copy and stores it only after every check, so a rejected call leaves the old
        // hull in place and later edits to the caller's collection have no effect.
        Vector3[] p = points.ToArray();
        if (p.Length < 4) throw new ArgumentException("A convex hull needs at least four points.", nameof(points));
        foreach (Vector3 v in p)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException("Hull points must be finite.", nameof(points));
        _points = p;
        ShapeChanged();
    }

    internal override bool IsCustom => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        if (_points.Length < 4) return;
        var scaled = new JVector[_points.Length];
        // Only the scale is baked into the points; rotation and translation come from the
        // ColliderShape around the hull.
        for (int i = 0; i < _points.Length; i++) scaled[i] = J.V(_points[i] * frame.Scale);
        var hull = new PointCloudShape(scaled);
        into.Add(new ColliderShape(this, hull, J.V(frame.Translation), J.M(frame.Rotation)));
    }
}

/// <summary>
/// A triangle mesh for static (or kinematic) geometry. Its texture coordinates, when given, are reported by
/// ray hits, interpolated on the hit triangle. A mesh laid as ground of its own (a snow field, a sand flat) can say
/// what its ground gives a tyre through <see cref="Surface"/>; without one the collider's material sets the grip.
/// </summary>
public sealed class MeshCollider : Collider, IGroundSurfaceSource
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Vector2[]? _uv;
    // Jitter's triangle i is our triangle _triangleMap[i] (degenerate triangles are dropped).
    private int[] _triangleMap = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Triangles => _triangles;
    public IReadOnlyList<Vector2>? Uv => _uv;

    /// <summary>The ground a tyre meets anywhere on this mesh, or null to leave it to the material's friction.</summary>
    public GroundSurface? Surface { get; set; }

    /// <summary>
    /// The answer is the same at every point of the mesh, so worldPoint is not read. Without a
    /// Surface it returns false and the out value is just the default.
    /// </summary>
    public bool TryGetSurface(Vector3 worldPoint, out GroundSurface surface)
    {
        surface = Surface.GetValueOrDefault();
        return Surface.HasValue;
    }

    /// <summary>Sets the mesh: vertices, three indices per triangle and, optionally, one texture coordinate per vertex.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector2>? uv = null)
    {
        // All checks come before the first assignment, so a rejected mesh leaves the previous one
        // whole. Empty lists pass and give a collider with no shapes.
        if (triangles.Count % 3 != 0) throw new ArgumentException("The triangle list holds three indices per triangle.", nameof(triangles));
        foreach (int i in triangles)
            if (i < 0 || i >= vertices.Count) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Count} vertices.", nameof(triangles));
        if (uv != null && uv.Count != vertices.Count) throw new ArgumentException("Give one texture coordinate per vertex.", nameof(uv));
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        _uv = uv?.ToArray();
        ShapeChanged();
    }

    internal override bool IsCustom => false;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        int n = _triangles.Length / 3;
        var map = new List<int>(n);
        var verts = new JVector[_vertices.Length];
        // Scale, rotation and translation are all baked in here, because the triangle shapes take
        // no transform.
        for (int i = 0; i < verts.Length; i++) verts[i] = J.V(frame.Point(_vertices[i]));
        var kept = new List<int>(_triangles.Length);
        for (int t = 0; t < n; t++)
        {
            Vector3 a = J.V(verts[_triangles[3 * t]]), b = J.V(verts[_triangles[3 * t + 1]]), c = J.V(verts[_triangles[3 * t + 2]]);
            // The cross product's length is twice the triangle's area, so this drops triangles
            // whose area after scaling is below about 5e-8, repeated corners included.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-14f) continue;
            kept.Add(_triangles[3 * t]); kept.Add(_triangles[3 * t + 1]); kept.Add(_triangles[3 * t + 2]);
            // If triangle 1 of 0, 1, 2 is dropped, the map becomes [0, 2] and Jitter's triangle 1
            // leads back to source triangle 2.
            map.Add(t);
        }
        // Stored before the early return, so a rebuild that keeps no triangle also clears the old
        // map.
        _triangleMap = map.ToArray();
        if (map.Count == 0) return;
        var mesh = new TriangleMesh(verts, kept.ToArray());
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new MeshTriangleShape(this, mesh, i));
    }

    /// <summary>The source triangle of a Jitter triangle index and the texture coordinate at a world point on it.</summary>
    internal bool TryGetUv(MeshTriangleShape shape, Vector3 worldPoint, out int triangle, out Vector3 barycentric, out Vector2 uv)
    {
        // An index beyond the current map gives -1, and the method then returns false with zeroed
        // weights and coordinate.
        triangle = shape.Index < _triangleMap.Length ? _triangleMap[shape.Index] : -1;
        uv = default;
        barycentric = default;
        if (triangle < 0) return false;
        shape.GetWorldVertices(out JVector ja, out JVector jb, out JVector jc);
        barycentric = Barycentric(worldPoint, J.V(ja), J.V(jb), J.V(jc));
        // Without texture coordinates the call still succeeds: triangle and weights are valid and
        // uv stays zero.
        if (_uv == null) return true;
        Vector2 ua = _uv[_triangles[3 * triangle]], ub = _uv[_triangles[3 * triangle + 1]], uc = _uv[_triangles[3 * triangle + 2]];
        uv = ua * barycentric.X + ub * barycentric.Y + uc * barycentric.Z;
        return true;
    }

    /// <summary>
    /// Weights of a, b and c that sum to 1. With a (0,0,0), b (1,0,0), c (0,1,0) and p (0.25, 0.5,
    /// 0), v is 0.25 and w is 0.5, leaving 0.25 for a. A point outside the triangle gets a negative
    /// weight; nothing is clamped.
    /// </summary>
    internal static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        float denom = d00 * d11 - d01 * d01;
        // The denominator equals the squared length of the edges' cross product, so it nears zero
        // for a sliver; the first corner then takes all the weight instead of a division by almost
        // nothing.
        if (MathF.Abs(denom) < 1e-20f) return new Vector3(1f, 0f, 0f);
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        return new Vector3(1f - v - w, v, w);
    }
}

/// <summary>
/// Converts between System.Numerics and Jitter types component by component, with no change of axes
/// or units.
/// </summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix M(Quaternion q) => JMatrix.CreateFromQuaternion(Q(q));
}
