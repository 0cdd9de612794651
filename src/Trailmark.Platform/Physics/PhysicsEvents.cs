/*
 * Turns what a physics step finds into trigger enter, trigger exit and collision begin events on
 * game objects. During the step, RecordTrigger gathers overlapping pairs and OnBeginCollide queues
 * new contacts. Once the world has stepped, PhysicsStep calls TestQueryColliders, DispatchTriggers
 * and DispatchCollisions in that order, so the wheels' overlaps are in the set before it is
 * compared with the last one. Handlers therefore run outside the solver. The small structs at the
 * end feed tree queries and overlap tests.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Pairs found touching in the step under way. DispatchTriggers swaps this set with the
    /// previous one instead of copying, so neither field can be readonly.
    /// </summary>
    private HashSet<long> _triggerNow = new();
    private HashSet<long> _triggerPrev = new();
    private readonly List<long> _enters = new();
    private readonly List<long> _exits = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Shape pairs already queued since the last DispatchCollisions, so a pair gives at most one
    /// begin event per dispatch.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> _beginSeen = new();
    private readonly List<PendingBegin> _begins = new();
    private readonly List<PendingBegin> _beginsDispatch = new();

    /// <summary>
    /// Holds the velocities as they were when the contact began; by the time the event is delivered
    /// the solver may have changed them.
    /// </summary>
    private struct PendingBegin
    {
        public ulong Key1, Key2;
        public RigidBody Body1, Body2;
        public Vector3 V1, W1, V2, W2;
    }

    /// <summary>
    /// The smaller id goes in the high half, so both argument orders give one key: (7, 3) and (3,
    /// 7) both become 3 &lt;&lt; 32 | 7. The uint cast keeps a sign from spilling into the high
    /// half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void RecordTrigger(Collider a, Collider b)
    {
        if (a == b) return;
        // Each trigger side can veto the pair through Reports; a side that is not a trigger has no
        // say.
        if (a.IsTrigger && !a.Reports(b) || b.IsTrigger && !b.Reports(a)) return;
        // Colliders made of several shapes can get here more than once in a step, and the set
        // folds the repeats into one pair.
        _triggerNow.Add(PairKey(a.PhysicsId, b.PhysicsId));
    }

    /// <summary>
    /// Called when a collider leaves the world. Its pairs are dropped from the previous set, so the
    /// next dispatch neither carries them on nor raises an exit. The keys are gathered in _exits
    /// first so that the set is not changed while it is walked.
    /// </summary>
    private void ForgetTriggerPairs(int id)
    {
        _exits.Clear();
        foreach (long k in _triggerPrev)
            if ((int)(k >> 32) == id || (int)(k & 0xffffffff) == id) _exits.Add(k);
        foreach (long k in _exits) _triggerPrev.Remove(k);
        _exits.Clear();
    }

    /// <summary>True for a collider whose pairs Jitter stops reporting while it rests (static, or asleep).</summary>
    private static bool Resting(Collider c)
    {
        if (c is HeightFieldCollider) return true;
        // Query colliders are tested afresh every step, so a missing pair really means the overlap
        // has ended.
        if (c is QueryCollider) return false;
        RigidBody? b = c.Entry?.Body;
        return b == null || b.MotionType == MotionType.Static || !b.IsActive;
    }

    /// <summary>Query-only colliders (wheels) are tested against the trigger volumes they touch.</summary>
    private void TestQueryColliders()
    {
        foreach (QueryCollider q in _queryColliders)
        {
            if (!q.IsActiveAndEnabled) continue;
            q.GetTriggerVolume(out Vector3 a, out Vector3 b, out float radius);
            // The negated comparison turns away a NaN radius as well as a negative one, and one
            // NaN or infinite coordinate makes the whole sum non-finite.
            if (!(radius >= 0f) || !float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z)) continue;
            var capsule = new SegmentSupport(J.V(a), J.V(b), radius);
            Vector3 r = new(radius);
            // The box is the segment's bounds grown by the radius: from (0, 0, 0) to (0, -1, 0)
            // with radius 0.5 it spans (-0.5, -1.5, -0.5) to (0.5, 0.5, 0.5). It only picks
            // candidates; the overlap test below decides.
            var box = new JBoundingBox(J.V(Vector3.Min(a, b) - r), J.V(Vector3.Max(a, b) + r));
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            _world.DynamicTree.Query(ref sink, box);
            foreach (IDynamicTreeProxy p in _candidates)
            {
                if (p is not IColliderShape cs || !cs.Collider.IsTrigger) continue;
                var shape = (RigidBodyShape)p;
                RigidBody body = shape.RigidBody!;
                // A wheel does not set off triggers that belong to its own rigid body.
                if (q.Owner?.Body == body) continue;
                JQuaternion identity = JQuaternion.Identity;
                JVector zero = JVector.Zero;
                // The capsule's end points are already in world space, hence the identity rotation
                // and zero position on its side.
                if (NarrowPhase.Overlap(capsule, shape, identity, body.Orientation, zero, body.Position))
                    RecordTrigger(q, cs.Collider);
            }
        }
    }

    private void DispatchTriggers()
    {
        _enters.Clear();
        _exits.Clear();
        foreach (long k in _triggerPrev)
        {
            if (_triggerNow.Contains(k)) continue;
            // Silence from Jitter ends an overlap only if at least one side could still be
            // reported. A collider no longer in _byId cannot be resting, so its pair goes to the
            // exits.
            if (_byId.TryGetValue((int)(k >> 32), out Collider? a) && _byId.TryGetValue((int)(k & 0xffffffff), out Collider? b) &&
                Resting(a) && Resting(b))
            {
                _triggerNow.Add(k); // both asleep or static: the overlap still holds
            }
            else
            {
                _exits.Add(k);
            }
        }
        // Pairs carried over above are in both sets by now, so they do not enter a second time.
        foreach (long k in _triggerNow)
            if (!_triggerPrev.Contains(k)) _enters.Add(k);
        (_triggerPrev, _triggerNow) = (_triggerNow, _triggerPrev);
        // After the swap this is the old previous set. It must be emptied before the early return
        // below, or stale pairs would count as touching next step.
        _triggerNow.Clear();
        if (_enters.Count == 0 && _exits.Count == 0) return;
        // Hash sets promise no order; sorting by key delivers events by lower id, then higher id,
        // the same way on each run.
        _exits.Sort();
        _enters.Sort();
        // Handlers work from copies because one that removes a collider reaches
        // ForgetTriggerPairs, which clears _exits.
        long[] exits = _exits.ToArray(), enters = _enters.ToArray();
        Engine engine = _scene.Engine;
        foreach (long k in exits) DeliverTrigger(engine, k, enter: false);
        foreach (long k in enters) DeliverTrigger(engine, k, enter: true);
    }

    private void DeliverTrigger(Engine engine, long key, bool enter)
    {
        // A side that was disabled or destroyed meanwhile is not told, as with any other event.
        if (!_byId.TryGetValue((int)(key >> 32), out Collider? a) || !_byId.TryGetValue((int)(key & 0xffffffff), out Collider? b)) return;
        SendTrigger(engine, a, b, enter);
        SendTrigger(engine, b, a, enter);
    }

    /// <summary>The collider's object hears it, and so does its rigid body's object when that is another one.</summary>
    private static void SendTrigger(Engine engine, Collider self, Collider other, bool enter)
    {
        // Checked for each side in turn, since the handler that ran for the first side may have
        // destroyed either collider.
        if (self.IsDestroyed || other.IsDestroyed) return;
        GameObject go = self.GameObject;
        GameObject? rbObject = self.Owner?.GameObject;
        if (enter) engine.SendTriggerEnter(go, other);
        else engine.SendTriggerExit(go, other);
        if (rbObject != null && rbObject != go && !rbObject.IsDestroyed)
        {
            if (enter) engine.SendTriggerEnter(rbObject, other);
            else engine.SendTriggerExit(rbObject, other);
        }
    }

    /// <summary>
    /// Runs inside the step and only records. The handler is attached to both bodies of a contact,
    /// so the same pair may arrive twice; _beginSeen lets the first through.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        var key = (cd.Key.Key1, cd.Key.Key2);
        if (!_beginSeen.Add(key)) return;
        RigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        _begins.Add(new PendingBegin
        {
            Key1 = key.Item1,
            Key2 = key.Item2,
            Body1 = b1,
            Body2 = b2,
            V1 = J.V(b1.Velocity),
            W1 = J.V(b1.AngularVelocity),
            V2 = J.V(b2.Velocity),
            W2 = J.V(b2.AngularVelocity),
        });
    }

    /// <summary>
    /// Ordinary shapes are found in _shapeOwners; height fields answer for their own ids through
    /// OwnsId. Null means no collider in the world owns the id now.
    /// </summary>
    internal Collider? ColliderOfShapeId(ulong id)
    {
        if (_shapeOwners.TryGetValue(id, out Collider? c)) return c;
        foreach (HeightFieldCollider hf in _heightFields)
            if (hf.OwnsId(id)) return hf;
        return null;
    }

    private static RigidBody? BodyOf(Collider c) => c is HeightFieldCollider hf ? hf.Body : c.Entry?.Body;

    private void DispatchCollisions()
    {
        // Cleared even when nothing is queued, so that a pair can be reported again after the next
        // step.
        _beginSeen.Clear();
        if (_begins.Count == 0) return;
        _beginsDispatch.Clear();
        // The loop walks a copy, leaving _begins free to take new entries while handlers run.
        _beginsDispatch.AddRange(_begins);
        _begins.Clear();
        Engine engine = _scene.Engine;
        foreach (PendingBegin p in _beginsDispatch)
        {
            Collider? c1 = ColliderOfShapeId(p.Key1), c2 = ColliderOfShapeId(p.Key2);
            if (c1 == null || c2 == null) continue;
            // Which collider sits on which arbiter body.
            if (BodyOf(c1) != p.Body1) (c1, c2) = (c2, c1);
            var contacts1 = new List<ContactPoint>(4);
            var contacts2 = new List<ContactPoint>(4);
            Vector3 first = Vector3.Zero;
            bool haveFirst = false;
            // The arbiter may be gone by now. The event is still sent, with empty contact lists.
            if (_world.GetArbiter(p.Key1, p.Key2, out Arbiter? arb) && arb != null)
            {
                ref ContactData cd = ref arb.Handle.Data;
                Vector3 pos1 = J.V(arb.Body1.Position), pos2 = J.V(arb.Body2.Position);
                for (int i = 0; i < 4; i++)
                {
                    // Bit i of the mask says whether slot i is in use: a mask of 5 (binary 101)
                    // yields slots 0 and 2.
                    if ((cd.UsageMask & (1u << i)) == 0) continue;
                    ref ContactData.Contact ct = ref Slot(ref cd, i);
                    Vector3 p1 = pos1 + J.V(ct.RelativePosition1);
                    Vector3 p2 = pos2 + J.V(ct.RelativePosition2);
                    Vector3 n = -J.V(ct.Normal); // Jitter's normal runs from body 1 towards body 2
                    Vector3 mid = (p1 + p2) * 0.5f;
                    // Negative when the bodies overlap: with p1 at height -0.1, p2 at 0 and n
                    // pointing up, the separation is -0.1.
                    float sep = Vector3.Dot(p1 - p2, n);
                    contacts1.Add(new ContactPoint(mid, n, c1, c2, sep));
                    // The second collider gets the same point and separation with the normal
                    // reversed, so each side sees a normal pointing towards itself.
                    contacts2.Add(new ContactPoint(mid, -n, c2, c1, sep));
                    if (!haveFirst) { first = mid; haveFirst = true; }
                }
            }
            // With no contact point left, the middle between the two bodies stands in for the
            // velocity sums below.
            if (!haveFirst) first = (J.V(p.Body1.Position) + J.V(p.Body2.Position)) * 0.5f;
            // Velocity of the body at the contact point, V + W × r. A spin of (0, 2, 0) at an
            // offset of (1, 0, 0) adds (0, 0, -2).
            Vector3 v1 = p.V1 + Vector3.Cross(p.W1, first - J.V(p.Body1.Position));
            Vector3 v2 = p.V2 + Vector3.Cross(p.W2, first - J.V(p.Body2.Position));
            Rigidbody? r1 = c1.Owner, r2 = c2.Owner;
            // A height field collides through its own static body, so a rigid body found above it
            // in the hierarchy is not reported as the one that was hit.
            if (c1 is HeightFieldCollider) r1 = null;
            if (c2 is HeightFieldCollider) r2 = null;
            // Relative velocity is the other side's minus the receiver's, so the two events carry
            // opposite vectors.
            SendCollision(engine, c1, new Collision(c2, contacts1, v2 - v1, c1, r2, r1));
            SendCollision(engine, c2, new Collision(c1, contacts2, v1 - v2, c2, r1, r2));
        }
        _beginsDispatch.Clear();
    }

    /// <summary>
    /// Returns the slot by reference, without copying it. The caller's index runs from 0 to 3, so
    /// the default case is slot 3.
    /// </summary>
    private static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static void SendCollision(Engine engine, Collider self, Collision collision)
    {
        if (self.IsDestroyed) return;
        GameObject go = self.GameObject;
        engine.SendCollisionBegin(go, collision);
        GameObject? rbObject = self.Owner?.GameObject;
        // The first handler may have destroyed the rigid body's object, hence the check here.
        if (rbObject != null && rbObject != go && !rbObject.IsDestroyed) engine.SendCollisionBegin(rbObject, collision);
    }
}

/// <summary>Collects proxies from a tree query into a reused list.</summary>
internal struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    /// <summary>
    /// A reference to the caller's list, so copies of this struct still fill the same one.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _list;
    public ProxySink(List<IDynamicTreeProxy> list) { _list = list; }
    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}

/// <summary>Support map of a segment swept by a sphere (a capsule between two points), or a sphere when they meet.</summary>
internal readonly struct SegmentSupport : ISupportMappable
{
    private readonly JVector _a, _b;
    private readonly float _r;

    public SegmentSupport(JVector a, JVector b, float radius)
    {
        _a = a;
        _b = b;
        _r = radius;
    }

    /// <summary>
    /// Takes the end point farther along the direction, then moves out by the radius. For ends (0,
    /// 0, 0) and (0, 2, 0), radius 0.5 and direction (0, 4, 0), the result is (0, 2.5, 0).
    /// </summary>
    public void SupportMap(in JVector direction, out JVector result)
    {
        JVector p = JVector.Dot(_a, direction) >= JVector.Dot(_b, direction) ? _a : _b;
        float len = direction.Length();
        // The direction need not be of unit length. One close to zero gives the bare end point
        // instead of a division by zero.
        result = len > 1e-12f ? p + direction * (_r / len) : p;
    }

    public void GetCenter(out JVector point) => point = (_a + _b) * 0.5f;
}

/// <summary>Support map of one world-space triangle.</summary>
internal readonly struct TriangleSupport : ISupportMappable
{
    public readonly JVector A, B, C;

    public TriangleSupport(JVector a, JVector b, JVector c)
    {
        A = a;
        B = b;
        C = c;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(A, direction), db = JVector.Dot(B, direction), dc = JVector.Dot(C, direction);
        // Picks the corner with the largest dot product; a tie goes to the earlier corner, so the
        // answer is the same each time.
        result = da >= db ? (da >= dc ? A : C) : (db >= dc ? B : C);
    }

    public void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}
