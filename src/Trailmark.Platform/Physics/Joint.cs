using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Physics;

/// <summary>
/// A ball-and-socket joint (a tow hitch) between the rigid body on this object and <see cref="ConnectedBody"/>
/// (or the world when that is null), with an optional swing limit about <see cref="Axis"/> and an optional break force.
/// </summary>
public sealed class Joint : Component
{
    private Rigidbody? _connected;
    private bool _enableCollision;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _haveConnectedAnchor;
    private float _swingLimit;
    private Vector3 _axis = Vector3.UnitZ;
    private float _breakForce = float.PositiveInfinity;
    private bool _stale = true;
    private PhysicsWorld? _world;
    private BallSocket? _socket;
    private ConeLimit? _cone;
    private RigidBody? _b1, _b2;
    private bool _ignoring;

    /// <summary>The other body; null joins this body to a fixed point in the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set
        {
            if (_connected == value) return;
            _connected = value;
            _haveConnectedAnchor = false;
            IsBroken = false;
            _stale = true;
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { _anchor = value; _haveConnectedAnchor = false; _stale = true; }
    }

    /// <summary>The joint point in the connected body's local space; worked out from <see cref="Anchor"/> when the joint connects.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _haveConnectedAnchor = true; _stale = true; }
    }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            if (_enableCollision == value) return;
            _enableCollision = value;
            _stale = true;
        }
    }

    /// <summary>Largest swing in degrees of this body's <see cref="Axis"/> away from where it pointed at connection; 0 = free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value >= 0f && value <= 180f)) throw new ArgumentOutOfRangeException(nameof(value), "The swing limit is 0 to 180 degrees.");
            _swingLimit = value;
            _stale = true;
        }
    }

    public Vector3 Axis
    {
        get => _axis;
        set
        {
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException("The axis needs a direction.", nameof(value));
            _axis = Vector3.Normalize(value);
            _stale = true;
        }
    }

    /// <summary>Force in newtons above which the joint breaks; infinity (the default) never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "The break force is above 0 (or infinity).");
            _breakForce = value;
        }
    }

    public bool IsBroken { get; private set; }

    /// <summary>Raised once when the joint breaks.</summary>
    public event Action<Joint>? Broken;

    /// <summary>The force the joint carried in the last step (newtons).</summary>
    public float CurrentForce { get; private set; }

    /// <summary>World positions of the joint point on this body and on the connected one (equal while the joint holds).</summary>
    public (Vector3 Own, Vector3 Connected)? WorldAnchors =>
        _socket != null && _socket.IsValid ? (J.V(_socket.Anchor1), J.V(_socket.Anchor2)) : null;

    internal void Invalidate() => _stale = true;

    internal void Invalidate(Rigidbody rb)
    {
        if (rb == _connected || rb == OwnBody()) _stale = true;
    }

    private Rigidbody? OwnBody() => GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();

    internal void Prepare(PhysicsWorld w)
    {
        if (!_stale || IsBroken) return;
        _stale = false;
        DestroyConstraints();
        Rigidbody? own = OwnBody();
        if (own?.Body is not { } b1) return;
        RigidBody b2;
        Vector3 anchorWorld = Transform.TransformPoint(_anchor);
        if (_connected != null)
        {
            if (_connected.Body is not { } cb || _connected == own) return;
            b2 = cb;
            if (!_haveConnectedAnchor)
            {
                _connectedAnchor = _connected.Transform.InverseTransformPoint(anchorWorld);
                _haveConnectedAnchor = true;
            }
        }
        else
        {
            b2 = w.JitterWorld.NullBody;
            if (!_haveConnectedAnchor)
            {
                _connectedAnchor = anchorWorld;
                _haveConnectedAnchor = true;
            }
        }
        Vector3 connectedWorld = _connected != null ? _connected.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
        _socket = w.JitterWorld.CreateConstraint<BallSocket>(b1, b2);
        _socket.Initialize(J.V(anchorWorld));
        _socket.Anchor2 = J.V(connectedWorld);
        if (_swingLimit > 0f && _swingLimit < 180f)
        {
            _cone = w.JitterWorld.CreateConstraint<ConeLimit>(b1, b2);
            _cone.Initialize(J.V(Transform.TransformDirection(_axis)), AngularLimit.FromDegree(0f, _swingLimit));
        }
        _b1 = b1;
        _b2 = b2;
        if (!_enableCollision && _connected != null)
        {
            w.IgnorePair(b1, b2, true);
            _ignoring = true;
        }
        b1.SetActivationState(true);
    }

    private float _peakForce;

    /// <summary>After each solver substep: the largest force of the step decides a break.</summary>
    internal void SampleForce(float substepDt)
    {
        if (_socket == null || !_socket.IsValid || substepDt <= 0f) return;
        _peakForce = MathF.Max(_peakForce, J.V(_socket.Impulse).Length() / substepDt);
    }

    internal void CheckBreak()
    {
        float peak = _peakForce;
        _peakForce = 0f;
        if (_socket == null || !_socket.IsValid) return;
        CurrentForce = peak;
        if (float.IsPositiveInfinity(_breakForce) || CurrentForce <= _breakForce) return;
        IsBroken = true;
        DestroyConstraints();
        Broken?.Invoke(this);
    }

    internal void DestroyConstraints()
    {
        if (_world != null)
        {
            if (_socket != null && _socket.IsValid) _world.JitterWorld.Remove(_socket);
            if (_cone != null && _cone.IsValid) _world.JitterWorld.Remove(_cone);
            if (_ignoring && _b1 != null && _b2 != null) _world.IgnorePair(_b1, _b2, false);
        }
        _socket = null;
        _cone = null;
        _ignoring = false;
        _b1 = _b2 = null;
    }

    public override void OnEnable()
    {
        _world = PhysicsWorld.Of(Scene);
        _stale = true;
        _world.AddJoint(this);
    }

    public override void OnDisable()
    {
        _world?.RemoveJoint(this);
        _world = null;
    }
}
