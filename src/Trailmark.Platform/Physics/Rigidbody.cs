using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Physics;

/// <summary>How a force given to a rigid body is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>m/s², applied over the next physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once.</summary>
    Impulse,
    /// <summary>m/s, applied at once whatever the mass.</summary>
    VelocityChange,
}

public enum RigidbodyInterpolation
{
    None,
    /// <summary>The object is drawn between the last two physics poses (one step behind, but smooth).</summary>
    Interpolate,
}

/// <summary>World axes along which a rigid body may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Its object's transform follows the simulation; the colliders on it and below it (up to
/// the next rigid body) give its shape. Mass is set here, not derived from volume; the inertia follows the
/// shapes. Positions are world metres in the game's left-handed frame, velocities m/s and rad/s.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _kinematic;
    private bool _useGravity = true;
    private Vector3 _centerOfMass;
    private bool _autoCenterOfMass = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;
    private float _sleepThreshold = 0.005f;

    internal BodyEntry? Entry;
    internal PhysicsWorld? World;
    internal Vector3 AccumulatedForce;
    internal Vector3 AccumulatedTorque;
    internal int WrittenVersion = -1;
    internal int Depth;
    internal bool KinematicMovedByTransform;
    // Pose of the transform origin after the last two steps, for interpolation.
    internal Vector3 PrevPosition, CurrPosition;
    internal Quaternion PrevRotation = Quaternion.Identity, CurrRotation = Quaternion.Identity;
    internal bool HasPoses;
    internal Vector3 ShownPosition;
    internal Quaternion ShownRotation = Quaternion.Identity;
    /// <summary>The centre of mass in body space as last built (local offset, scaled).</summary>
    internal Vector3 BuiltCenterOfMass;

    internal RigidBody? Body => Entry?.Body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass is a finite value above 0 (kg).");
            _mass = value;
            World?.MarkDirty(this);
        }
    }

    /// <summary>Linear drag (1/s): the velocity loses drag × dt of itself per step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Drag is 0 or more.");
            _drag = value;
            World?.ApplySettings(this);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Angular drag is 0 or more.");
            _angularDrag = value;
            World?.ApplySettings(this);
        }
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>A kinematic body is moved by its transform (or velocity) and pushes others without being pushed.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            World?.ApplySettings(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            World?.ApplySettings(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            World?.ApplySettings(this);
        }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Speeds (m/s and rad/s) below which a resting body may fall asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The sleep threshold is 0 or more.");
            _sleepThreshold = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>The centre of mass in the object's local space. Setting it stops it following the shapes.</summary>
    public Vector3 CenterOfMass
    {
        get => _autoCenterOfMass && Entry != null ? DivideScale(BuiltCenterOfMass) : _centerOfMass;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) throw new ArgumentException("The centre of mass must be finite.", nameof(value));
            _centerOfMass = value;
            _autoCenterOfMass = false;
            World?.MarkDirty(this);
        }
    }

    internal bool AutoCenterOfMass => _autoCenterOfMass;
    internal Vector3 ManualCenterOfMass => _centerOfMass;

    public Vector3 WorldCenterOfMass => Body is { } b ? J.V(b.Position) : Transform.TransformPoint(_centerOfMass);

    /// <summary>Where the simulation has the object's origin (may differ from the drawn transform when interpolating).</summary>
    public Vector3 Position
    {
        get => Body is { } b ? J.V(b.Position) - Vector3.Transform(BuiltCenterOfMass, J.Q(b.Orientation)) : Transform.Position;
        set
        {
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? J.Q(b.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    public Vector3 Velocity
    {
        get => Body is { } b ? J.V(b.Velocity) : _pendingVelocity;
        set
        {
            CheckFinite(value, nameof(value));
            if (Body is { } b)
            {
                if (b.MotionType == MotionType.Static) return;
                b.Velocity = J.V(value);
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
            else _pendingVelocity = value;
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body is { } b ? J.V(b.AngularVelocity) : _pendingAngularVelocity;
        set
        {
            CheckFinite(value, nameof(value));
            if (Body is { } b)
            {
                if (b.MotionType == MotionType.Static) return;
                b.AngularVelocity = J.V(value);
                if (value != Vector3.Zero) b.SetActivationState(true);
            }
            else _pendingAngularVelocity = value;
        }
    }

    internal Vector3 PendingVelocity => _pendingVelocity;
    internal Vector3 PendingAngularVelocity => _pendingAngularVelocity;

    /// <summary>Kinetic energy of the body, joules: ½ m v² of its centre of mass plus ½ ω·Iω of its spin.</summary>
    public float KineticEnergy
    {
        get
        {
            Vector3 v = Velocity, w = AngularVelocity;
            float linear = 0.5f * _mass * v.LengthSquared();
            if (Body is not { } b || w == Vector3.Zero) return linear;
            // ω·Iω from the inverse inertia: solve I⁻¹x = ω in the body's axes.
            JQuaternion q = b.Orientation;
            JVector local = JVector.ConjugatedTransform(J.V(w), q);
            JSymmetricMatrix inverse = b.InverseInertia;
            if (inverse.Determinant() <= 0f) return linear;
            JSymmetricMatrix.Inverse(inverse, out JSymmetricMatrix inertia);
            JVector iw = JVector.Transform(local, inertia);
            return linear + 0.5f * JVector.Dot(local, iw);
        }
    }

    public bool IsSleeping => Body is { } b && !b.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Velocity of the body at a world point (m/s), rotation included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b) return _pendingVelocity;
        Vector3 r = worldPoint - J.V(b.Position);
        return J.V(b.Velocity) + Vector3.Cross(J.V(b.AngularVelocity), r);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedForce += force; break;
            case ForceMode.Acceleration: AccumulatedForce += force * _mass; break;
            case ForceMode.Impulse: b.Velocity += J.V(force / _mass); break;
            case ForceMode.VelocityChange: b.Velocity += J.V(force); break;
        }
        Wake(b, force);
    }

    /// <summary>A force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(worldPoint, nameof(worldPoint));
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        Vector3 torque = Vector3.Cross(worldPoint - J.V(b.Position), force);
        switch (mode)
        {
            case ForceMode.Force:
                AccumulatedForce += force;
                AccumulatedTorque += torque;
                break;
            case ForceMode.Acceleration:
                AccumulatedForce += force * _mass;
                AccumulatedTorque += torque * _mass;
                break;
            case ForceMode.Impulse:
                b.Velocity += J.V(force / _mass);
                b.AngularVelocity += J.V(ApplyInverseInertia(b, torque));
                break;
            case ForceMode.VelocityChange:
                b.Velocity += J.V(force);
                b.AngularVelocity += J.V(ApplyInverseInertia(b, torque * _mass));
                break;
        }
        Wake(b, force);
    }

    /// <summary>A torque in world axes (N·m, or the impulse and velocity-change forms).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: AccumulatedTorque += torque; break;
            case ForceMode.Acceleration: AccumulatedTorque += torque * _mass; break;
            case ForceMode.Impulse: b.AngularVelocity += J.V(ApplyInverseInertia(b, torque)); break;
            case ForceMode.VelocityChange: b.AngularVelocity += J.V(torque); break;
        }
        Wake(b, torque);
    }

    /// <summary>Moves a kinematic body to a pose by the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (!_kinematic) World?.Teleport(this);
    }

    /// <summary>World inverse inertia applied to a world vector.</summary>
    internal static Vector3 ApplyInverseInertia(RigidBody b, Vector3 worldVector)
    {
        JQuaternion q = b.Orientation;
        JVector local = JVector.ConjugatedTransform(J.V(worldVector), q);
        JVector scaled = JVector.Transform(local, b.InverseInertia);
        return J.V(JVector.Transform(scaled, q));
    }

    private static void Wake(RigidBody b, Vector3 v)
    {
        if (!b.IsActive && v.LengthSquared() > 0f) b.SetActivationState(true);
    }

    private Vector3 DivideScale(Vector3 v)
    {
        Vector3 s = Transform.LossyScale;
        return new Vector3(s.X != 0 ? v.X / s.X : v.X, s.Y != 0 ? v.Y / s.Y : v.Y, s.Z != 0 ? v.Z / s.Z : v.Z);
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException("The value must be finite (no NaN or infinity).", name);
    }

    public override void OnEnable() => PhysicsWorld.Of(Scene).AddRigidbody(this);

    public override void OnDisable() => World?.RemoveRigidbody(this);
}
