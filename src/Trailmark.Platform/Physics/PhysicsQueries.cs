/*
 * Answers ray casts, sphere casts and sphere overlaps against the colliders of one scene. Each
 * query checks its input, then calls BeginQuery, which brings the shapes up to date and stores the
 * filter in fields that Accept reads for each candidate. Ordinary shapes are found through
 * Jitter's tree and height fields in a second pass, where the single-hit casts pass on the best
 * distance so far. Because the filter is shared state, one query on a world must finish before the
 * next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Physics;

/// <summary>Whether a cast reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    Ignore,
    Collide,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>
    /// World position on the surface that was touched; for a sphere cast this is the contact point,
    /// not the sphere's centre.
    /// </summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back towards the caster's side.</summary>
    public Vector3 Normal;
    /// <summary>Metres from the cast's origin along its direction (for a sphere cast, how far the sphere travelled).</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>The texture coordinate at the hit on a mesh or height field; (0, 0) for other colliders.</summary>
    public Vector2 TextureCoord;
    /// <summary>The hit triangle of a mesh collider, or −1.</summary>
    public int TriangleIndex;
    /// <summary>Weights of the hit triangle's three corners (mesh colliders).</summary>
    public Vector3 BarycentricCoordinate;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>
    /// Usable only after a hit. On a miss Collider is null and this throws, whereas Rigidbody gives
    /// null.
    /// </summary>
    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Both filter delegates are made once in the constructor, so a cast does not allocate one per
    /// call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// Filter of the query in progress, set by BeginQuery. Values stay behind after a query, so
    /// Accept means nothing until BeginQuery has run.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    private RigidBody? _qIgnore;

    private bool Accept(Collider c)
    {
        if (!Layers.Contains(_qMask, c.GameObject.Layer)) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        // The null check on _qIgnore matters: a collider without an Entry would otherwise compare
        // equal to a null _qIgnore and be skipped in every unfiltered query.
        if (_qIgnore != null && c.Entry?.Body == _qIgnore) return false;
        return true;
    }

    // Height fields are cast directly (their proxy only takes part in contact generation).
    private bool RayPre(IDynamicTreeProxy proxy) => proxy is IColliderShape cs && Accept(cs.Collider);

    private bool SweepPre(IDynamicTreeProxy proxy) => proxy is IColliderShape cs && Accept(cs.Collider);

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers, Rigidbody? ignore)
    {
        // Colliders added or changed since the last step get their shapes here, so a query sees
        // them at once. Bodies that are not marked dirty keep their pose; a moved transform is
        // read by the physics step.
        SyncPending();
        _qMask = layerMask;
        _qTriggers = triggers == QueryTriggerInteraction.Collide;
        // With no body to ignore, whether because the argument is null or because it has no Jitter
        // body, this is null and no collider is left out.
        _qIgnore = ignore?.Body;
    }

    /// <summary>
    /// Checks the input and rewrites it for the cast: the direction (0, 0, 5) becomes (0, 0, 1),
    /// and an infinite distance becomes 1e7. A false result makes the query report nothing instead
    /// of throwing.
    /// </summary>
    private static bool Valid(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails too, along with a zero
        // direction.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        // Unit length is what lets the callers read lambda as metres and compare it with
        // maxDistance.
        direction /= len;
        // Zero is a valid distance; only negative values and NaN are refused.
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e7f) maxDistance = 1e7f;
        return true;
    }

    /// <summary>
    /// The nearest hit of a ray within <paramref name="maxDistance"/> metres on the layers of <paramref name="layerMask"/>.
    /// Triggers are skipped unless asked for; <paramref name="ignore"/> skips one rigid body's own colliders.
    /// Allocation-free, and usable from physics steps and frames alike.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        // The default of 0 would name a real triangle, so a miss has to carry -1.
        hit.TriangleIndex = -1;
        if (_disposed || !Valid(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers, ignore);
        bool found = false;
        // Upper limit for the rest of the search; it shrinks with each nearer hit.
        float best = maxDistance;
        if (_world.DynamicTree.RayCast(J.V(origin), J.V(direction), maxDistance, _rayPre, null, out IDynamicTreeProxy? proxy, out JVector n, out float lambda)
            && proxy is IColliderShape cs && lambda <= best)
        {
            best = lambda;
            found = true;
            FillHit(ref hit, cs, origin + direction * lambda, J.V(n), lambda);
        }
        // Each height field is cast only as far as the best hit so far. With a shape hit at 12 m,
        // ground at 9 m replaces it and ground at 15 m is out of range. This relies on hf.RayCast
        // returning true only within the limit it is given.
        foreach (HeightFieldCollider hf in _heightFields)
        {
            if (!hf.IsActiveAndEnabled || !Accept(hf)) continue;
            if (hf.RayCast(origin, direction, best, out float d, out Vector3 hn, out Vector2 uv))
            {
                best = d;
                found = true;
                // The whole hit is replaced, so the triangle and weights of a mesh found earlier
                // do not linger.
                hit = new RaycastHit
                {
                    Point = origin + direction * d,
                    Normal = hn,
                    Distance = d,
                    Collider = hf,
                    TextureCoord = uv,
                    TriangleIndex = -1,
                };
            }
        }
        return found;
    }

    /// <summary>
    /// Yes-or-no form. It still searches for the nearest hit and then drops it, and it offers no
    /// body to ignore.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Fills every field, so nothing survives from an earlier use of the struct. Height field hits
    /// do not come through here; the queries build those themselves.
    /// </summary>
    private static void FillHit(ref RaycastHit hit, IColliderShape cs, Vector3 point, Vector3 normal, float distance)
    {
        hit.Point = point;
        // A zero normal is kept as zero, because normalising it would divide by zero and give NaN.
        hit.Normal = normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.Zero;
        hit.Distance = distance;
        hit.Collider = cs.Collider;
        hit.TriangleIndex = -1;
        hit.TextureCoord = default;
        hit.BarycentricCoordinate = default;
        // Only a mesh triangle can supply these three values. If the lookup fails, the -1 and
        // zeros set above remain.
        if (cs is MeshTriangleShape ts && cs.Collider is MeshCollider mc && mc.TryGetUv(ts, point, out int tri, out Vector3 bary, out Vector2 uv))
        {
            hit.TriangleIndex = tri;
            hit.BarycentricCoordinate = bary;
            hit.TextureCoord = uv;
        }
    }

    /// <summary>Every hit of a ray within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        // Callers get an empty array, not null, for bad input or a disposed world.
        if (_disposed || !Valid(origin, ref direction, ref maxDistance)) return Array.Empty<RaycastHit>();
        BeginQuery(layerMask, triggers, null);
        var hits = new List<RaycastHit>();
        var candidates = new List<IDynamicTreeProxy>();
        var sink = new ProxySink(candidates);
        JVector o = J.V(origin), d = J.V(direction);
        // Gathers the shapes whose bounds the ray meets; the exact test on each follows in the
        // loop.
        _world.DynamicTree.Query(ref sink, o, d);
        foreach (IDynamicTreeProxy p in candidates)
        {
            if (p is not IColliderShape cs || !Accept(cs.Collider) || p is not IRayCastable rc) continue;
            // The tree query was given no length, so hits past maxDistance have to be dropped
            // here.
            if (!rc.RayCast(o, d, out JVector n, out float lambda) || lambda > maxDistance) continue;
            var h = new RaycastHit();
            FillHit(ref h, cs, origin + direction * lambda, J.V(n), lambda);
            // One hit is added per shape, so a collider built from several shapes, such as a mesh,
            // can appear more than once.
            hits.Add(h);
        }
        foreach (HeightFieldCollider hf in _heightFields)
        {
            if (!hf.IsActiveAndEnabled || !Accept(hf)) continue;
            // Given the full maxDistance and not a shrinking limit, since farther hits are wanted
            // too. Each height field adds at most one hit.
            if (hf.RayCast(origin, direction, maxDistance, out float dist, out Vector3 hn, out Vector2 uv))
                hits.Add(new RaycastHit { Point = origin + direction * dist, Normal = hn, Distance = dist, Collider = hf, TextureCoord = uv, TriangleIndex = -1 });
        }
        // Needed because candidates arrive in tree order, with the height fields last. The sort is
        // not stable, so hits at equal distance have no promised order.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/> and
    /// reports the first collider it would touch. A sphere that already overlaps something reports it at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        hit.TriangleIndex = -1;
        // A bad radius throws, even on a disposed world, while a bad origin, direction or distance
        // only returns false. Zero is refused as well.
        if (!(radius > 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "A sphere cast needs a positive radius.");
        if (_disposed || !Valid(origin, ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers, ignore);
        bool found = false;
        float best = maxDistance;
        JVector o = J.V(origin), d = J.V(direction);
        // The sweep applies the layer, trigger and ignore rules through _sweepPre and returns the
        // nearest shape it accepts.
        if (_world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out IDynamicTreeProxy? proxy,
                out JVector pA, out JVector pB, out JVector n, out float lambda) && proxy is IColliderShape cs && lambda <= best)
        {
            best = lambda;
            found = true;
            Vector3 normal = J.V(n);
            // Report the normal of the surface that was hit, facing the sphere.
            if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
            Vector3 point = J.V(pB);
            // A negative lambda is reported as distance 0. FillHit looks up the texture coordinate
            // at the touch point, not at the sphere's centre.
            FillHit(ref hit, cs, point, normal, MathF.Max(0f, lambda));
        }
        foreach (HeightFieldCollider hf in _heightFields)
        {
            if (!hf.IsActiveAndEnabled || !Accept(hf)) continue;
            // As in Raycast, the limit is the best distance so far, so a height field wins only
            // within it.
            if (hf.SphereCast(origin, radius, direction, best, out float dist, out Vector3 point, out Vector3 hn, out Vector2 uv))
            {
                best = dist;
                found = true;
                hit = new RaycastHit { Point = point, Normal = hn, Distance = dist, Collider = hf, TextureCoord = uv, TriangleIndex = -1 };
            }
        }
        return found;
    }

    /// <summary>The colliders overlapping a sphere (triggers only when asked).</summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        // Unlike SphereCast, a bad radius gives an empty result instead of an exception, and a
        // radius of 0 is allowed as a point test.
        if (_disposed || !(radius >= 0f)) return Array.Empty<Collider>();
        BeginQuery(layerMask, triggers, null);
        var result = new List<Collider>();
        var candidates = new List<IDynamicTreeProxy>();
        var sink = new ProxySink(candidates);
        // The box around the sphere only narrows the candidates; a shape near one of its corners
        // may still miss the sphere.
        var box = new JBoundingBox(J.V(centre - new Vector3(radius)), J.V(centre + new Vector3(radius)));
        _world.DynamicTree.Query(ref sink, box);
        // Both ends are the centre, so the segment shrinks to a point and the support map is a
        // plain sphere in world space.
        var sphere = new SegmentSupport(J.V(centre), J.V(centre), radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector zero = JVector.Zero;
        foreach (IDynamicTreeProxy p in candidates)
        {
            // A collider with many shapes is listed once; when one shape has matched, the rest are
            // skipped before the costlier overlap test.
            if (p is not IColliderShape cs || !Accept(cs.Collider) || result.Contains(cs.Collider)) continue;
            // Relies on each collider shape in the tree being a RigidBodyShape, as
            // TestQueryColliders and the pair filter do.
            var shape = (RigidBodyShape)p;
            RigidBody b = shape.RigidBody!;
            if (NarrowPhase.Overlap(sphere, shape, identity, b.Orientation, zero, b.Position)) result.Add(cs.Collider);
        }
        // Height fields are appended after the shapes. The result is not sorted by distance, so
        // callers should not read meaning into its order.
        foreach (HeightFieldCollider hf in _heightFields)
            if (hf.IsActiveAndEnabled && Accept(hf) && hf.SphereOverlaps(centre, radius)) result.Add(hf);
        return result.ToArray();
    }
}

/// <summary>Scene conveniences.</summary>
public static class ScenePhysicsExtensions
{
    /// <summary>The scene's physics world (made on first use).</summary>
    public static PhysicsWorld Physics(this Scene scene) => PhysicsWorld.Of(scene);
}
