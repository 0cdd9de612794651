using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Trailmark.Platform.Physics;

/// <summary>
/// A static height field whose heights are read live: ray and sphere casts sample it directly, and every physics
/// step the triangles under each nearby body are made on the fly, so a changed height is felt by the next step
/// with no rebuild. A subclass supplies the samples.
/// <para>
/// Layout: <see cref="SamplesX"/> × <see cref="SamplesZ"/> samples spread evenly over <see cref="Size"/>.x by
/// <see cref="Size"/>.z metres, starting at the object's position (the field's minimum x and z corner) and running
/// towards +x and +z. Sample (i, j) is at x = i · spacing.x, z = j · spacing.y (<see cref="SampleSpacing"/>; by
/// default Size / (Samples − 1)), height <see cref="GetHeight"/>(i, j) metres above the object's position, between
/// 0 and Size.y; past the last sample the surface keeps the edge height up to Size. The object's rotation and
/// scale are not applied. Each cell is split along its diagonal from (i, j) to (i + 1, j + 1); texture coordinates
/// run from (0, 0) at the corner to (1, 1) at the far corner.
/// </para>
/// </summary>
public abstract class HeightFieldCollider : Collider
{
    private Vector3 _origin;
    private Vector3 _size;
    private int _nx, _nz;   // samples
    private int _cx, _cz;   // cells
    private float _dx, _dz;
    private ulong _baseId;
    private long _idCount;
    private JBoundingBox _box;

    internal HeightFieldProxy? Proxy;
    internal RigidBody? Body;

    /// <summary>Samples along x (at least 2).</summary>
    public abstract int SamplesX { get; }

    /// <summary>Samples along z (at least 2).</summary>
    public abstract int SamplesZ { get; }

    /// <summary>Extent in metres along x and z; y bounds the heights (every height lies in 0 … y).</summary>
    public abstract Vector3 Size { get; }

    /// <summary>Height of sample (x, z) in metres above the object's position.</summary>
    public abstract float GetHeight(int x, int z);

    /// <summary>
    /// Metres between neighbouring samples along x and z; by default the samples span <see cref="Size"/> exactly.
    /// A field whose samples stop short of its size continues flat at the edge height up to the size.
    /// </summary>
    public virtual Vector2 SampleSpacing =>
        new(SamplesX >= 2 ? Size.X / (SamplesX - 1) : 0f, SamplesZ >= 2 ? Size.Z / (SamplesZ - 1) : 0f);

    private float H(int x, int z) => GetHeight(Math.Min(x, _nx - 1), Math.Min(z, _nz - 1));

    /// <summary>Call after the resolution or size changed (not needed for height changes, which are read live).</summary>
    protected void GeometryChanged() => ShapeChanged();


    /// <summary>Height of the surface in metres (world y) at a world x, z, or null outside the field.</summary>
    public float? SampleHeight(float worldX, float worldZ)
    {
        RefreshLayout();
        if (!Layout()) return null;
        float lx = worldX - _origin.X, lz = worldZ - _origin.Z;
        if (lx < 0f || lz < 0f || lx > _size.X || lz > _size.Z) return null;
        int ix = Math.Min((int)(lx / _dx), _cx - 1), iz = Math.Min((int)(lz / _dz), _cz - 1);
        float fx = Math.Clamp(lx / _dx - ix, 0f, 1f), fz = Math.Clamp(lz / _dz - iz, 0f, 1f);
        float h00 = H(ix, iz), h10 = H(ix + 1, iz), h01 = H(ix, iz + 1), h11 = H(ix + 1, iz + 1);
        float h = fz >= fx ? h00 + (h11 - h01) * fx + (h01 - h00) * fz : h00 + (h10 - h00) * fx + (h11 - h10) * fz;
        return _origin.Y + h;
    }

    private bool Layout() => _cx >= 1 && _cz >= 1;

    private void RefreshLayout()
    {
        _origin = Transform.Position;
        _size = Size;
        _nx = SamplesX;
        _nz = SamplesZ;
        Vector2 spacing = SampleSpacing;
        _dx = spacing.X;
        _dz = spacing.Y;
        bool ok = _nx >= 2 && _nz >= 2 && _dx > 0f && _dz > 0f && _size.X > 0f && _size.Z > 0f && float.IsFinite(_dx + _dz);
        _cx = ok ? Math.Max(1, (int)MathF.Ceiling(_size.X / _dx - 1e-3f)) : 0;
        _cz = ok ? Math.Max(1, (int)MathF.Ceiling(_size.Z / _dz - 1e-3f)) : 0;
    }

    internal void Attach(PhysicsWorld w)
    {
        if (Proxy == null)
        {
            Body = w.CreateStaticBody();
            Proxy = new HeightFieldProxy(this);
            RefreshLayout();
            _box = ComputeBox();
            w.AddProxy(Proxy);
        }
        RefreshBounds();
        PhysicMaterial m = MaterialOrDefault;
        Body!.Friction = m.Friction;
        Body.Restitution = m.Bounciness;
    }

    internal void Detach(PhysicsWorld w)
    {
        if (Proxy != null) w.RemoveProxy(Proxy);
        if (Body != null) w.RemoveBody(Body);
        Proxy = null;
        Body = null;
        _idCount = 0;
    }

    internal bool OwnsId(ulong id) => _idCount > 0 && id >= _baseId && id - _baseId < (ulong)_idCount;

    private JBoundingBox ComputeBox()
    {
        const float margin = 0.05f;
        return new JBoundingBox(J.V(_origin - new Vector3(margin)), J.V(_origin + new Vector3(_size.X, Math.Max(_size.Y, 0f), _size.Z) + new Vector3(margin)));
    }

    /// <summary>Picks up a moved or resized field before a step.</summary>
    internal void RefreshBounds()
    {
        if (Proxy == null || World == null) return;
        RefreshLayout();
        long needed = Layout() ? 2L * _cx * _cz : 0;
        if (needed > _idCount)
        {
            _baseId = World.RequestIds((int)Math.Min(needed, int.MaxValue));
            _idCount = needed;
        }
        JBoundingBox box = ComputeBox();
        if (!box.Equals(_box))
        {
            _box = box;
            World.UpdateProxy(Proxy);
        }
    }

    internal JBoundingBox Box => _box;


    private JVector Corner(int ix, int iz) => new(_origin.X + ix * _dx, _origin.Y + H(ix, iz), _origin.Z + iz * _dz);

    /// <summary>Triangle k (0 or 1) of cell (ix, iz), in world space.</summary>
    private TriangleSupport Triangle(int ix, int iz, int k)
    {
        JVector p00 = Corner(ix, iz), p11 = Corner(ix + 1, iz + 1);
        return k == 0 ? new TriangleSupport(p00, Corner(ix, iz + 1), p11) : new TriangleSupport(p00, p11, Corner(ix + 1, iz));
    }

    private static Vector3 UpNormal(in TriangleSupport t)
    {
        Vector3 n = Vector3.Cross(J.V(t.B) - J.V(t.A), J.V(t.C) - J.V(t.A));
        if (n.Y < 0f) n = -n;
        float len = n.Length();
        return len > 0f ? n / len : Vector3.UnitY;
    }

    private bool CellRange(Vector3 min, Vector3 max, out int ix0, out int ix1, out int iz0, out int iz1)
    {
        ix0 = ix1 = iz0 = iz1 = 0;
        if (!Layout()) return false;
        float x0 = min.X - _origin.X, x1 = max.X - _origin.X, z0 = min.Z - _origin.Z, z1 = max.Z - _origin.Z;
        if (x1 < 0f || z1 < 0f || x0 > _size.X || z0 > _size.Z) return false;
        ix0 = Math.Clamp((int)MathF.Floor(x0 / _dx), 0, _cx - 1);
        ix1 = Math.Clamp((int)MathF.Floor(x1 / _dx), 0, _cx - 1);
        iz0 = Math.Clamp((int)MathF.Floor(z0 / _dz), 0, _cz - 1);
        iz1 = Math.Clamp((int)MathF.Floor(z1 / _dz), 0, _cz - 1);
        return true;
    }

    private ulong TriangleId(int ix, int iz, int k) => _baseId + (ulong)(2L * ((long)iz * _cx + ix) + k);

    /// <summary>
    /// Contact generation for one body shape whose box touches the field: called by the broad phase during a step.
    /// Always returns false, so Jitter does not test the pair itself.
    /// </summary>
    internal bool Collide(IDynamicTreeProxy other, PhysicsWorld w)
    {
        if (Body == null || other is not RigidBodyShape shape || other is not IColliderShape cs || shape.RigidBody is not { } body) return false;
        bool trigger = cs.Collider.IsTrigger;
        if (!trigger && body.MotionType != MotionType.Dynamic) return false;
        if (trigger && !cs.Collider.Reports(this)) return false;   // a trigger that leaves the ground's layer out
        JBoundingBox sb = shape.WorldBoundingBox;
        if (!CellRange(J.V(sb.Min), J.V(sb.Max), out int ix0, out int ix1, out int iz0, out int iz1)) return false;
        JQuaternion q = body.Orientation;
        JVector pos = body.Position;
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                for (int k = 0; k < 2; k++)
                {
                    TriangleSupport tri = Triangle(ix, iz, k);
                    float top = MathF.Max(tri.A.Y, MathF.Max(tri.B.Y, tri.C.Y));
                    if (sb.Min.Y > top) continue;
                    if (trigger)
                    {
                        if (NarrowPhase.Overlap(shape, tri, q, identity, pos, zero))
                        {
                            w.RecordTrigger(this, cs.Collider);
                            return false;
                        }
                        continue;
                    }
                    if (!NarrowPhase.MprEpa(shape, tri, q, identity, pos, zero, out JVector pA, out JVector pB, out JVector n, out float pen)) continue;
                    Vector3 up = UpNormal(tri);
                    // The collision normal points from the shape towards the ground. A contact far from the face normal is an edge contact inside the
                    // field (snagging on a seam): push along the face instead, if the deepest point lies over this
                    // triangle; otherwise its neighbour answers for it.
                    Vector3 expected = -up;
                    if (Vector3.Dot(J.V(n), expected) < 0.7f)
                    {
                        JVector dirLocal = JVector.ConjugatedTransform(J.V(-up), q);
                        shape.SupportMap(dirLocal, out JVector deepLocal);
                        Vector3 deep = J.V(JVector.Transform(deepLocal, q) + pos);
                        float depth = Vector3.Dot(J.V(tri.A) - deep, up);
                        if (depth <= 0f) continue;
                        Vector3 onPlane = deep + up * depth;
                        Vector3 bary = MeshCollider.Barycentric(onPlane, J.V(tri.A), J.V(tri.B), J.V(tri.C));
                        const float tol = -1e-4f;
                        if (bary.X < tol || bary.Y < tol || bary.Z < tol) continue;
                        pA = J.V(deep);
                        pB = J.V(onPlane);
                        n = J.V(expected);
                    }
                    w.RegisterContact(shape.ShapeId, TriangleId(ix, iz, k), body, Body, pA, pB, n);
                }
            }
        }

        return false;
    }

    /// <summary>First hit of a ray (unit direction) within <paramref name="maxDistance"/>; the normal faces the caster.</summary>
    internal bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out Vector2 uv)
    {
        distance = 0f;
        normal = default;
        uv = default;
        RefreshLayout();
        if (!Layout()) return false;
        Vector3 o = origin - _origin;
        // Clip the ray to the field's box.
        float t0 = 0f, t1 = maxDistance;
        if (!Slab(o.X, dir.X, 0f, _size.X, ref t0, ref t1) || !Slab(o.Y, dir.Y, -0.01f, MathF.Max(_size.Y, 0f) + 0.01f, ref t0, ref t1) ||
            !Slab(o.Z, dir.Z, 0f, _size.Z, ref t0, ref t1))
        {
            return false;
        }

        Vector3 p = o + dir * t0;
        int ix = Math.Clamp((int)MathF.Floor(p.X / _dx), 0, _cx - 1);
        int iz = Math.Clamp((int)MathF.Floor(p.Z / _dz), 0, _cz - 1);
        int stepX = dir.X > 0f ? 1 : -1, stepZ = dir.Z > 0f ? 1 : -1;
        float tMaxX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * _dx - o.X) / dir.X;
        float tMaxZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * _dz - o.Z) / dir.Z;
        float tDeltaX = MathF.Abs(dir.X) < 1e-12f ? float.PositiveInfinity : _dx / MathF.Abs(dir.X);
        float tDeltaZ = MathF.Abs(dir.Z) < 1e-12f ? float.PositiveInfinity : _dz / MathF.Abs(dir.Z);
        JVector jo = J.V(origin);
        JVector jd = J.V(dir);
        for (int guard = 0; guard < 4 * (_cx + _cz) + 8; guard++)
        {
            float best = float.PositiveInfinity;
            Vector3 bestN = default;
            for (int k = 0; k < 2; k++)
            {
                TriangleSupport tri = Triangle(ix, iz, k);
                if (RayTriangle(jo, jd, tri, out float t) && t >= 0f && t <= maxDistance && t < best)
                {
                    best = t;
                    bestN = UpNormal(tri);
                }
            }
            if (best < float.PositiveInfinity)
            {
                distance = best;
                normal = Vector3.Dot(bestN, dir) > 0f ? -bestN : bestN;
                Vector3 hp = o + dir * best;
                uv = new Vector2(Math.Clamp(hp.X / _size.X, 0f, 1f), Math.Clamp(hp.Z / _size.Z, 0f, 1f));
                return true;
            }
            // Next cell along the ray.
            if (tMaxX < tMaxZ)
            {
                if (tMaxX > t1) break;
                ix += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > t1) break;
                iz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (ix < 0 || iz < 0 || ix > _cx - 1 || iz > _cz - 1) break;
        }
        return false;
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }

    private static bool RayTriangle(in JVector o, in JVector d, in TriangleSupport tri, out float t)
    {
        t = 0f;
        JVector e1 = tri.B - tri.A, e2 = tri.C - tri.A;
        JVector pv = JVector.Cross(d, e2);
        float det = JVector.Dot(e1, pv);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        JVector tv = o - tri.A;
        float u = JVector.Dot(tv, pv) * inv;
        if (u < -1e-6f || u > 1f + 1e-6f) return false;
        JVector qv = JVector.Cross(tv, e1);
        float v = JVector.Dot(d, qv) * inv;
        if (v < -1e-6f || u + v > 1f + 1e-6f) return false;
        t = JVector.Dot(e2, qv) * inv;
        return true;
    }

    /// <summary>First touch of a swept sphere within <paramref name="maxDistance"/>.</summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance, out Vector3 point, out Vector3 normal, out Vector2 uv)
    {
        distance = 0f;
        point = normal = default;
        uv = default;
        RefreshLayout();
        if (!Layout()) return false;
        float best = float.PositiveInfinity;
        float segment = MathF.Max(2f * MathF.Max(_dx, _dz), 2f * radius);
        var r = new Vector3(radius);
        for (float s0 = 0f; s0 <= maxDistance; s0 += segment)
        {
            float s1 = MathF.Min(s0 + segment, maxDistance);
            Vector3 a = origin + dir * s0, b = origin + dir * s1;
            if (CellRange(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r, out int ix0, out int ix1, out int iz0, out int iz1))
            {
                float lowest = MathF.Min(a.Y, b.Y) - radius;
                for (int iz = iz0; iz <= iz1; iz++)
                {
                    for (int ix = ix0; ix <= ix1; ix++)
                    {
                        for (int k = 0; k < 2; k++)
                        {
                            TriangleSupport tri = Triangle(ix, iz, k);
                            if (lowest > MathF.Max(tri.A.Y, MathF.Max(tri.B.Y, tri.C.Y))) continue;
                            if (!SweepSphereTriangle(origin, dir, radius, J.V(tri.A), J.V(tri.B), J.V(tri.C), MathF.Min(best, maxDistance),
                                    out float lambda, out Vector3 touch))
                            {
                                continue;
                            }

                            best = lambda;
                            point = touch;
                            Vector3 up = UpNormal(tri);
                            normal = Vector3.Dot(up, dir) > 0f ? -up : up;
                        }
                    }
                }
            }
            if (best <= s1 || s1 >= maxDistance) break;
        }
        if (best == float.PositiveInfinity) return false;
        distance = best;
        Vector3 lp = point - _origin;
        uv = new Vector2(Math.Clamp(lp.X / _size.X, 0f, 1f), Math.Clamp(lp.Z / _size.Z, 0f, 1f));
        return true;
    }

    /// <summary>
    /// When a sphere of <paramref name="r"/> moving from <paramref name="o"/> along the unit <paramref name="d"/> first
    /// touches triangle abc, within <paramref name="maxT"/>; 0 when it already touches.
    /// </summary>
    internal static bool SweepSphereTriangle(Vector3 o, Vector3 d, float r, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 point)
    {
        t = 0f;
        point = default;
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return false;
        n /= len;
        float dist = Vector3.Dot(o - a, n);
        if (dist < 0f)
        {
            n = -n;
            dist = -dist;
        }
        // The face: where the sphere first meets the plane, if that spot lies on the triangle, nothing comes earlier.
        if (dist <= r)
        {
            Vector3 proj = o - n * dist;
            if (Inside(proj, a, b, c))
            {
                point = proj;
                return true;
            }
        }
        else
        {
            float dn = Vector3.Dot(d, n);
            if (dn >= 0f) return false; // moving away from (or along) the plane, clear of it
            float tf = (dist - r) / -dn;
            if (tf > maxT) return false;
            Vector3 pc = o + d * tf - n * r;
            if (Inside(pc, a, b, c))
            {
                t = tf;
                point = pc;
                return true;
            }
        }
        // Otherwise an edge or a corner: the ray of the centre against capsules of radius r round the edges.
        float best = float.PositiveInfinity;
        Vector3 bestPoint = default;
        Edge(o, d, r, a, b, ref best, ref bestPoint);
        Edge(o, d, r, b, c, ref best, ref bestPoint);
        Edge(o, d, r, c, a, ref best, ref bestPoint);
        if (!(best <= maxT)) return false;
        t = best;
        point = bestPoint;
        return true;
    }

    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 w = MeshCollider.Barycentric(p, a, b, c);
        const float tol = -1e-5f;
        return w.X >= tol && w.Y >= tol && w.Z >= tol;
    }

    private static void Edge(Vector3 o, Vector3 d, float r, Vector3 p, Vector3 q, ref float best, ref Vector3 bestPoint)
    {
        Vector3 ba = q - p, oa = o - p;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(d, oa), oaoa = Vector3.Dot(oa, oa);
        float t = float.NaN;
        // Already within r of the edge.
        float u0 = baba > 0f ? Math.Clamp(baoa / baba, 0f, 1f) : 0f;
        if (Vector3.DistanceSquared(o, p + ba * u0) <= r * r)
        {
            t = 0f;
        }
        else
        {
            float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (qa > 1e-12f && h >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tc * bard;
                if (y > 0f && y < baba && tc >= 0f)
                {
                    t = tc;
                }
                else
                {
                    // The rounded ends.
                    Vector3 oc = y <= 0f ? oa : o - q;
                    float bb = Vector3.Dot(d, oc), cc = Vector3.Dot(oc, oc) - r * r;
                    float hh = bb * bb - cc;
                    if (hh >= 0f)
                    {
                        float te = -bb - MathF.Sqrt(hh);
                        if (te >= 0f) t = te;
                    }
                }
            }
            else if (qa <= 1e-12f)
            {
                // Moving along the edge: only the ends can be met.
                foreach (Vector3 end in stackalloc[] { p, q })
                {
                    Vector3 oc = o - end;
                    float bb = Vector3.Dot(d, oc), cc = Vector3.Dot(oc, oc) - r * r;
                    float hh = bb * bb - cc;
                    if (hh < 0f) continue;
                    float te = -bb - MathF.Sqrt(hh);
                    if (te >= 0f && (float.IsNaN(t) || te < t)) t = te;
                }
            }
        }
        if (float.IsNaN(t) || t >= best) return;
        best = t;
        Vector3 centre = o + d * t;
        float u = baba > 0f ? Math.Clamp(Vector3.Dot(centre - p, ba) / baba, 0f, 1f) : 0f;
        bestPoint = p + ba * u;
    }

    internal bool SphereOverlaps(Vector3 centre, float radius)
    {
        RefreshLayout();
        var r = new Vector3(radius);
        if (!CellRange(centre - r, centre + r, out int ix0, out int ix1, out int iz0, out int iz1)) return false;
        var sphere = new SegmentSupport(J.V(centre), J.V(centre), radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        for (int iz = iz0; iz <= iz1; iz++)
        {
            for (int ix = ix0; ix <= ix1; ix++)
            {
                for (int k = 0; k < 2; k++)
                {
                    TriangleSupport tri = Triangle(ix, iz, k);
                    if (NarrowPhase.Overlap(sphere, tri, identity, identity, zero, zero)) return true;
                }
            }
        }

        return false;
    }
}

/// <summary>The broad-phase stand-in of a height field: one box around the whole field.</summary>
internal sealed class HeightFieldProxy : IDynamicTreeProxy
{
    public HeightFieldProxy(HeightFieldCollider collider) { Collider = collider; }

    public HeightFieldCollider Collider { get; }
    public int NodePtr { get; set; }
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => Collider.Box;
    int IPartitionedSetIndex.SetIndex { get; set; } = -1;
}

/// <summary>
/// A collider that is not a simulated shape (a ray-cast wheel, for one). It pushes nothing and is not hit by casts,
/// but it takes part in trigger events: each step the volume it reports is tested against the trigger colliders.
/// </summary>
public abstract class QueryCollider : Collider
{
    /// <summary>The trigger-test volume this step: a capsule from <paramref name="a"/> to <paramref name="b"/> (world).</summary>
    public abstract void GetTriggerVolume(out Vector3 a, out Vector3 b, out float radius);

}
