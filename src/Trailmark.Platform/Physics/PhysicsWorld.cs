using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Physics;

/// <summary>One Jitter body and the colliders that make its shape: a rigid body's, or one static collider's.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(RigidBody body, Rigidbody? rigidbody)
    {
        Body = body;
        Rigidbody = rigidbody;
    }

    public readonly RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new();
    public bool Dirty;
    public int StaticVersion = -1;
    public System.Numerics.Vector3 StaticScale;
}

/// <summary>
/// The physics of one scene on Jitter2: made on first use by a rigid body or collider, stepped by the engine
/// at the fixed step after the components' <c>OnPhysicsStep</c> hooks, and the place for ray and sphere casts.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<BodyEntry> _statics = new();
    private readonly List<BodyEntry> _dirty = new();
    private readonly List<HeightFieldCollider> _heightFields = new();

    /// <summary>The height fields in the world, and a count that changes whenever one comes or goes.</summary>
    internal IReadOnlyList<HeightFieldCollider> HeightFields => _heightFields;
    internal int HeightFieldsVersion { get; private set; }
    private readonly List<QueryCollider> _queryColliders = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly Dictionary<(ulong, ulong), int> _ignoredPairs = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private int _nextId;
    private int _seenHierarchyVersion = -1;
    private bool _depthDirty = true;
    private bool _disposed;

    private PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            // Jitter's broad phase keeps its pairs in a hash set seeded afresh by every process (HashCode) and the
            // regular solver takes contacts in the order that set yields them, so a body meeting two things in one
            // step (a fence hull and the ground) came out differently from one process to the next. This mode
            // solves contacts and constraints in an order of stable keys instead.
            SolveMode = SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.DynamicTree.Filter = KeepPair;
        _onBeginCollide = OnBeginCollide;
        _world.PostSubStep += OnPostSubStep;
        _rayPre = RayPre;
        _sweepPre = SweepPre;
    }

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld Of(Scene scene) => scene.GetSystem(static s => new PhysicsWorld(s));

    /// <summary>Runs after other systems' physics steps (terrain writes land before the bodies move).</summary>
    public int Order => 100;

    public Scene Scene => _scene;

    public Vector3 Gravity
    {
        get => J.V(_world.Gravity);
        set => _world.Gravity = J.V(value);
    }

    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }

    internal World JitterWorld => _world;

    // ---------------------------------------------------------------- registration

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Entry != null) return;
        rb.World = this;
        RigidBody body = _world.CreateRigidBody();
        body.Tag = rb;
        var entry = new BodyEntry(body, rb);
        rb.Entry = entry;
        body.Position = J.V(rb.Transform.Position);
        body.Orientation = J.Q(rb.Transform.Rotation);
        body.Velocity = J.V(rb.PendingVelocity);
        body.AngularVelocity = J.V(rb.PendingAngularVelocity);
        body.BeginCollide += _onBeginCollide;
        _rigidbodies.Add(rb);
        _depthDirty = true;
        rb.HasPoses = false;
        ApplySettings(rb);
        MarkDirty(entry);
        // Colliders already registered below this body now belong to it.
        foreach (Collider c in rb.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.World == this) ResolveOwner(c);
        foreach (Joint j in _joints) j.Invalidate();
        rb.WrittenVersion = rb.Transform.Version;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Entry is not { } entry) return;
        foreach (Joint j in _joints) j.Invalidate(rb);
        Vector3 v = J.V(entry.Body.Velocity), w = J.V(entry.Body.AngularVelocity);
        var colliders = entry.Colliders.ToArray();
        foreach (Collider c in colliders) Detach(c);
        rb.Entry = null;
        _dirty.Remove(entry);
        entry.Body.BeginCollide -= _onBeginCollide;
        _world.Remove(entry.Body);
        _rigidbodies.Remove(rb);
        rb.World = null;
        rb.AccumulatedForce = rb.AccumulatedTorque = Vector3.Zero;
        rb.Velocity = v;
        rb.AngularVelocity = w;
        foreach (Collider c in colliders)
            if (c.World == this) ResolveOwner(c);
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        c.PhysicsId = ++_nextId;
        _byId[c.PhysicsId] = c;
        switch (c)
        {
            case HeightFieldCollider hf:
                _heightFields.Add(hf);
                HeightFieldsVersion++;
                c.Owner = FindOwner(c);
                hf.Attach(this);
                break;
            case QueryCollider q:
                _queryColliders.Add(q);
                c.Owner = FindOwner(c);
                break;
            default:
                ResolveOwner(c);
                break;
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        switch (c)
        {
            case HeightFieldCollider hf:
                hf.Detach(this);
                _heightFields.Remove(hf);
                HeightFieldsVersion++;
                break;
            case QueryCollider q:
                _queryColliders.Remove(q);
                break;
            default:
                Detach(c);
                break;
        }
        c.Owner = null;
        _byId.Remove(c.PhysicsId);
        ForgetTriggerPairs(c.PhysicsId);
        c.World = null;
    }

    internal void AddJoint(Joint j)
    {
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        j.DestroyConstraints();
        _joints.Remove(j);
    }

    /// <summary>The nearest enabled rigid body at or above the collider.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { Entry: not null } rb) return rb;
        }
        return null;
    }

    private void ResolveOwner(Collider c)
    {
        if (c.IsCustom)
        {
            c.Owner = FindOwner(c);
            return;
        }
        Rigidbody? owner = FindOwner(c);
        if (c.Entry != null && c.Owner == owner && (owner != null || c.Entry.Rigidbody == null)) return;
        Detach(c);
        c.Owner = owner;
        BodyEntry entry;
        if (owner != null)
        {
            entry = owner.Entry!;
        }
        else
        {
            RigidBody body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.BeginCollide += _onBeginCollide;
            entry = new BodyEntry(body, null);
            _statics.Add(entry);
        }
        entry.Colliders.Add(c);
        c.Entry = entry;
        MarkDirty(entry);
    }

    private void Detach(Collider c)
    {
        if (c.Entry is not { } entry) return;
        RemoveShapes(c);
        entry.Colliders.Remove(c);
        c.Entry = null;
        if (entry.Rigidbody == null)
        {
            entry.Body.BeginCollide -= _onBeginCollide;
            _movedStatics.Remove(entry.Body);
            _world.Remove(entry.Body);
            _statics.Remove(entry);
            _dirty.Remove(entry);
        }
        else
        {
            MarkDirty(entry);
        }
    }

    private void RemoveShapes(Collider c)
    {
        if (c.Entry is not { } entry) return;
        foreach (RigidBodyShape s in c.Shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody != null) entry.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
    }

    internal void MarkDirty(Collider c)
    {
        if (c is HeightFieldCollider hf) hf.Attach(this);
        else if (c.Entry != null) MarkDirty(c.Entry);
    }

    internal void MarkDirty(Rigidbody rb)
    {
        if (rb.Entry != null) MarkDirty(rb.Entry);
    }

    private void MarkDirty(BodyEntry e)
    {
        if (e.Dirty) return;
        e.Dirty = true;
        _dirty.Add(e);
    }

    /// <summary>Applies the motion settings of a rigid body to its Jitter body.</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = rb.UseGravity;
        float dt = _scene.Engine.Clock.FixedDeltaTime;
        float lin = rb.Drag * dt, ang = rb.AngularDrag * dt;
        b.Damping = (lin / (1f + lin), ang / (1f + ang));
        b.DeactivationThreshold = (rb.SleepThreshold * 20f, rb.SleepThreshold * 20f);
        MotionAxes axes = MotionAxes.All;
        RigidbodyConstraints k = rb.Constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        b.AllowedMotion = axes;
        b.SetActivationState(true);
    }

    /// <summary>Puts the body where its transform is now, as a jump (no sweep, interpolation restarts).</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.Body is not { } b) return;
        Quaternion r = rb.Transform.Rotation;
        b.Position = J.V(rb.Transform.Position + Vector3.Transform(rb.BuiltCenterOfMass, r));
        b.Orientation = J.Q(r);
        b.SetActivationState(true);
        rb.WrittenVersion = rb.Transform.Version;
        rb.HasPoses = false;
    }

    // ---------------------------------------------------------------- building shapes

    /// <summary>Applies hierarchy changes and rebuilds changed bodies; cheap when nothing changed.</summary>
    internal void SyncPending()
    {
        if (_scene.HierarchyVersion != _seenHierarchyVersion)
        {
            _seenHierarchyVersion = _scene.HierarchyVersion;
            _depthDirty = true;
            foreach (Collider c in _byId.Values.ToArray())
                if (c.World == this) ResolveOwner(c);
        }
        if (_depthDirty)
        {
            _depthDirty = false;
            foreach (Rigidbody rb in _rigidbodies)
            {
                int d = 0;
                for (Transform? t = rb.Transform.Parent; t != null; t = t.Parent) d++;
                rb.Depth = d;
            }
            // Stable: parents are written before their children; equal depths keep registration order.
            var ordered = _rigidbodies.OrderBy(r => r.Depth).ToList();
            _rigidbodies.Clear();
            _rigidbodies.AddRange(ordered);
        }
        if (_dirty.Count == 0) return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            BodyEntry e = _dirty[i];
            e.Dirty = false;
            Rebuild(e);
        }
        _dirty.Clear();
    }

    private void Rebuild(BodyEntry e)
    {
        foreach (Collider c in e.Colliders) RemoveShapes(c);
        if (e.Rigidbody is not { } rb)
        {
            if (e.Colliders.Count == 0) return;
            Collider c = e.Colliders[0];
            e.Body.Position = J.V(c.Transform.Position);
            e.Body.Orientation = J.Q(c.Transform.Rotation);
            var frame = new ShapeFrame(Quaternion.Identity, Vector3.Zero, c.Transform.LossyScale);
            c.BuildShapes(frame, c.Shapes);
            AddShapes(e, c);
            PhysicMaterial m = c.MaterialOrDefault;
            e.Body.Friction = m.Friction;
            e.Body.Restitution = m.Bounciness;
            e.StaticVersion = c.Transform.Version;
            e.StaticScale = c.Transform.LossyScale;
            SettleStatic(e, c);
            return;
        }

        Quaternion rbRot = rb.Transform.Rotation;
        Vector3 rbPos = rb.Transform.Position;
        Quaternion inv = Quaternion.Inverse(rbRot);
        Vector3 com;
        if (rb.AutoCenterOfMass)
        {
            BuildAll(e, rbPos, inv, Vector3.Zero);
            MassOf(e, out _, out com, out _);
            foreach (Collider c in e.Colliders) c.Shapes.Clear();
        }
        else
        {
            com = rb.ManualCenterOfMass * rb.Transform.LossyScale;
        }

        BuildAll(e, rbPos, inv, com);
        MassOf(e, out float volume, out _, out JSymmetricMatrix inertia);
        float mass = rb.Mass;
        if (volume > 1e-9f) inertia = JSymmetricMatrix.Multiply(inertia, mass / volume);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * mass);
        foreach (Collider c in e.Colliders) AddShapes(e, c);
        e.Body.SetMassInertia(inertia, mass);
        rb.BuiltCenterOfMass = com;
        e.Body.Position = J.V(rbPos + Vector3.Transform(com, rbRot));
        e.Body.Orientation = J.Q(rbRot);
        rb.WrittenVersion = rb.Transform.Version;
        PhysicMaterial mat = PhysicMaterial.Default;
        foreach (Collider c in e.Colliders)
            if (!c.IsTrigger) { mat = c.MaterialOrDefault; break; }
        e.Body.Friction = mat.Friction;
        e.Body.Restitution = mat.Bounciness;
        foreach (Joint j in _joints) j.Invalidate(rb);
    }

    /// <summary>Static bodies that game code has moved since they were built (a trigger volume carried by a script).</summary>
    private readonly HashSet<RigidBody> _movedStatics = new();

    /// <summary>
    /// Which overlapping proxies the broad phase keeps as a pair for the narrow phase. Shapes of one body never pair
    /// (the physics engine's own rule); neither do two static pieces that have stayed where they were built, nor such
    /// a piece and a terrain: nothing can happen between them, and a level has some 10,000 of these overlaps (region
    /// boxes over the far ground and roads, fence segments, road pieces over the terrain). A static that a script
    /// moves still meets the other statics and the ground.
    /// </summary>
    private bool KeepPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && b is RigidBodyShape sb)
            return sa.RigidBody != sb.RigidBody && !(Settled(sa.RigidBody) && Settled(sb.RigidBody));
        if (a is HeightFieldProxy && b is RigidBodyShape s2) return !Settled(s2.RigidBody);
        if (b is HeightFieldProxy && a is RigidBodyShape s1) return !Settled(s1.RigidBody);
        return true;
    }

    private bool Settled(RigidBody? body) => body is { MotionType: MotionType.Static } && !_movedStatics.Contains(body);

    /// <summary>
    /// A fresh static body starts asleep, its shapes too: it never moves, and awake it only costs broad-phase work
    /// until its rest timer runs out (all of a level's trees, rocks, fences and gates at once, for the first second
    /// and a half). Awake bodies still meet sleeping shapes, and a sleeping body that a new shape reaches into is
    /// woken by the physics engine.
    /// </summary>
    private void SettleStatic(BodyEntry e, Collider c)
    {
        e.Body.SetActivationState(false);
        foreach (RigidBodyShape s in c.Shapes) _world.DynamicTree.DeactivateProxy(s);
    }

    /// <summary>A static collider moved by game code: moved in place, or rebuilt when its scale changed.</summary>
    private void MoveStatic(BodyEntry e, Collider c)
    {
        if (c.Transform.LossyScale != e.StaticScale)
        {
            Rebuild(e);
            return;
        }
        _movedStatics.Add(e.Body);
        e.Body.Position = J.V(c.Transform.Position);
        e.Body.Orientation = J.Q(c.Transform.Rotation);
        foreach (RigidBodyShape s in c.Shapes)
        {
            s.UpdateWorldBoundingBox();
            _world.DynamicTree.Update(s);
        }
        e.StaticVersion = c.Transform.Version;
    }

    private static void BuildAll(BodyEntry e, Vector3 rbPos, Quaternion inv, Vector3 com)
    {
        foreach (Collider c in e.Colliders)
        {
            Quaternion rel = Quaternion.Normalize(inv * c.Transform.Rotation);
            Vector3 pos = Vector3.Transform(c.Transform.Position - rbPos, inv) - com;
            c.BuildShapes(new ShapeFrame(rel, pos, c.Transform.LossyScale), c.Shapes);
        }
    }

    /// <summary>Volume, volume centre and unit-density inertia (about the body origin) of the solid shapes.</summary>
    private static void MassOf(BodyEntry e, out float volume, out Vector3 centre, out JSymmetricMatrix inertia)
    {
        volume = 0f;
        Vector3 weighted = Vector3.Zero;
        inertia = JSymmetricMatrix.Zero;
        foreach (Collider c in e.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (RigidBodyShape s in c.Shapes)
            {
                if (s is not ColliderShape) continue;
                s.CalculateMassInertia(out JSymmetricMatrix i, out JVector sc, out float m);
                if (!(m > 0f)) continue;
                volume += m;
                weighted += J.V(sc) * m;
                inertia = JSymmetricMatrix.Add(inertia, i);
            }
        }
        centre = volume > 0f ? weighted / volume : Vector3.Zero;
    }

    private void AddShapes(BodyEntry e, Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            e.Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
    }

    // ---------------------------------------------------------------- stepping

    void ISceneSystem.PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        SyncPending();
        PrepareBodies(dt);
        foreach (BodyEntry e in _statics)
        {
            Collider c = e.Colliders[0];
            if (c.Transform.Version != e.StaticVersion) MoveStatic(e, c);
        }
        foreach (HeightFieldCollider hf in _heightFields) hf.RefreshBounds();
        foreach (Joint j in _joints) j.Prepare(this);

        _world.Step(dt, multiThread: false);
        StepCount++;

        WriteBack(interpolating: false);
        foreach (Joint j in _joints) j.CheckBreak();
        TestQueryColliders();
        DispatchTriggers();
        DispatchCollisions();
    }

    private void OnPostSubStep(Jitter2.TimeStep step)
    {
        for (int i = 0; i < _joints.Count; i++) _joints[i].SampleForce(step.SubstepDt);
    }

    void ISceneSystem.Frame()
    {
        if (_disposed) return;
        bool any = false;
        foreach (Rigidbody rb in _rigidbodies)
            if (rb.Interpolation == RigidbodyInterpolation.Interpolate) { any = true; break; }
        if (any) WriteBack(interpolating: true);
    }

    private void PrepareBodies(float dt)
    {
        foreach (Rigidbody rb in _rigidbodies)
        {
            RigidBody b = rb.Body!;
            if (rb.Transform.Version != rb.WrittenVersion)
            {
                if (rb.IsKinematic) DriveKinematic(rb, b, dt);
                else Teleport(rb);
            }
            else if (rb.KinematicMovedByTransform)
            {
                rb.KinematicMovedByTransform = false;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
            }
            if (rb.AccumulatedForce != Vector3.Zero || rb.AccumulatedTorque != Vector3.Zero)
            {
                if (b.MotionType == MotionType.Dynamic)
                {
                    b.Velocity += J.V(rb.AccumulatedForce * (dt / rb.Mass));
                    b.AngularVelocity += J.V(Rigidbody.ApplyInverseInertia(b, rb.AccumulatedTorque * dt));
                    if (!b.IsActive) b.SetActivationState(true);
                }
                rb.AccumulatedForce = Vector3.Zero;
                rb.AccumulatedTorque = Vector3.Zero;
            }
        }
    }

    /// <summary>A kinematic body whose transform was moved reaches the new pose over one step, pushing others.</summary>
    private static void DriveKinematic(Rigidbody rb, RigidBody b, float dt)
    {
        Quaternion target = rb.Transform.Rotation;
        Vector3 targetPos = rb.Transform.Position + Vector3.Transform(rb.BuiltCenterOfMass, target);
        b.Velocity = J.V((targetPos - J.V(b.Position)) / dt);
        Quaternion delta = Quaternion.Normalize(target * Quaternion.Inverse(J.Q(b.Orientation)));
        if (delta.W < 0f) delta = new Quaternion(-delta.X, -delta.Y, -delta.Z, -delta.W);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float len = axis.Length();
        b.AngularVelocity = len > 1e-9f ? J.V(axis / len * (angle / dt)) : JVector.Zero;
        b.SetActivationState(true);
        rb.KinematicMovedByTransform = true;
        rb.WrittenVersion = rb.Transform.Version;
    }

    /// <summary>
    /// Writes the bodies' poses into their transforms, parents first. After a step a non-interpolated body shows its
    /// new pose; in the frame pass an interpolated one shows the blend of its last two. A body moved only because an
    /// ancestor was written is put back where it belongs, so the move is not taken for a teleport.
    /// </summary>
    private void WriteBack(bool interpolating)
    {
        float alpha = 1f;
        if (interpolating)
        {
            GameClock clock = _scene.Engine.Clock;
            alpha = Math.Clamp((float)((clock.TimeExact - clock.FixedTime) / clock.FixedDeltaTime), 0f, 1f);
        }
        foreach (Rigidbody rb in _rigidbodies)
        {
            RigidBody b = rb.Body!;
            Transform t = rb.Transform;
            bool interpolated = rb.Interpolation == RigidbodyInterpolation.Interpolate;
            if (!interpolating)
            {
                Quaternion r = J.Q(b.Orientation);
                Vector3 x = J.V(b.Position) - Vector3.Transform(rb.BuiltCenterOfMass, r);
                if (!rb.HasPoses)
                {
                    rb.PrevPosition = rb.ShownPosition = x;
                    rb.PrevRotation = rb.ShownRotation = r;
                    rb.HasPoses = true;
                }
                else
                {
                    rb.PrevPosition = rb.CurrPosition;
                    rb.PrevRotation = rb.CurrRotation;
                }
                rb.CurrPosition = x;
                rb.CurrRotation = r;
                if (!interpolated)
                {
                    if (b.IsActive || t.Version != rb.WrittenVersion || b.MotionType == MotionType.Kinematic) t.SetPositionAndRotation(x, r);
                }
                else if (t.Version != rb.WrittenVersion)
                {
                    t.SetPositionAndRotation(rb.ShownPosition, rb.ShownRotation);
                }
            }
            else if (interpolated && rb.HasPoses)
            {
                rb.ShownPosition = Vector3.Lerp(rb.PrevPosition, rb.CurrPosition, alpha);
                rb.ShownRotation = Quaternion.Slerp(rb.PrevRotation, rb.CurrRotation, alpha);
                t.SetPositionAndRotation(rb.ShownPosition, rb.ShownRotation);
            }
            else if (!interpolated && t.Version != rb.WrittenVersion)
            {
                t.SetPositionAndRotation(rb.CurrPosition, rb.CurrRotation);
            }
            rb.WrittenVersion = t.Version;
        }
    }

    // ---------------------------------------------------------------- pair filtering and contacts

    /// <summary>True when two bodies are joined with collision between them switched off.</summary>
    private bool Ignored(RigidBody a, RigidBody b)
    {
        if (_ignoredPairs.Count == 0) return false;
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        return _ignoredPairs.ContainsKey(x < y ? (x, y) : (y, x));
    }

    internal void IgnorePair(RigidBody a, RigidBody b, bool ignore)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        var key = x < y ? (x, y) : (y, x);
        _ignoredPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0) _ignoredPairs.Remove(key);
        else _ignoredPairs[key] = n;
    }

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public PairFilter(PhysicsWorld w) { _w = w; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is HeightFieldProxy ha) return ha.Collider.Collide(proxyB, _w);
            if (proxyB is HeightFieldProxy hb) return hb.Collider.Collide(proxyA, _w);
            if (proxyA is not IColliderShape ca || proxyB is not IColliderShape cb) return true;
            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            Collider x = ca.Collider, y = cb.Collider;
            if (x.IsTrigger || y.IsTrigger)
            {
                RigidBody ba = sa.RigidBody!, bb = sb.RigidBody!;
                if (ba == bb) return false;
                if (NarrowPhase.Overlap(sa, sb, ba.Orientation, bb.Orientation, ba.Position, bb.Position))
                    _w.RecordTrigger(x, y);
                return false;
            }
            return !_w.Ignored(sa.RigidBody!, sb.RigidBody!);
        }
    }

    internal ulong RequestIds(int count) => World.RequestId(count).Item1;

    internal RigidBody CreateStaticBody()
    {
        RigidBody body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.BeginCollide += _onBeginCollide;
        return body;
    }

    internal void RemoveBody(RigidBody body)
    {
        body.BeginCollide -= _onBeginCollide;
        if (body.IsValid) _world.Remove(body);
    }

    internal void AddProxy(IDynamicTreeProxy proxy) => _world.DynamicTree.AddProxy(proxy, active: false);

    internal void RemoveProxy(IDynamicTreeProxy proxy) => _world.DynamicTree.RemoveProxy(proxy);

    internal void UpdateProxy(HeightFieldProxy proxy) => _world.DynamicTree.Update(proxy);

    /// <summary>Adds a contact point; the normal points from body 0's point towards body 1's (as the narrow phase gives it).</summary>
    internal void RegisterContact(ulong id0, ulong id1, RigidBody b0, RigidBody b1, in JVector p0, in JVector p1, in JVector normal) =>
        _world.RegisterContact(id0, id1, b0, b1, p0, p1, normal, ContactData.SolveMode.None);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
