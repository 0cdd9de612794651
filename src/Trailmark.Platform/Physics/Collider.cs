using System.Numerics;
using Jitter2.Collision.Shapes;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest enabled <see cref="Rigidbody"/> up its hierarchy;
/// one with no rigid body above it is static. It takes part in the scene's physics while it is enabled on an
/// active object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _material;

    // Bookkeeping of the physics world.
    internal int PhysicsId;
    internal BodyEntry? Entry;
    internal Rigidbody? Owner;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal PhysicsWorld? World;

    /// <summary>
    /// The layers a trigger reports (a mask, as <see cref="Layers.Mask"/> builds): a collider on a layer outside it
    /// neither enters nor leaves this trigger. All layers by default. A region box that must not count the ground
    /// it stands on leaves "Ground" out.
    /// </summary>
    public int TriggerLayers { get; set; } = Layers.AllLayers;

    /// <summary>True when this collider, as a trigger, reports <paramref name="other"/>.</summary>
    internal bool Reports(Collider other) => (TriggerLayers & (1 << other.GameObject.Layer)) != 0;

    /// <summary>A trigger reports enter and exit but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction and bounciness; null means <see cref="PhysicMaterial.Default"/>.</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            ShapeChanged();
        }
    }

    internal PhysicMaterial MaterialOrDefault => _material ?? PhysicMaterial.Default;

    /// <summary>
    /// The rigid body this collider moves with, or null when it is static. Before the collider has joined the
    /// physics (it does when first enabled), the nearest enabled rigid body up the hierarchy.
    /// </summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (World != null) return Owner;
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                foreach (Component c in t.GameObject.Components)
                    if (c is Rigidbody { Enabled: true, IsDestroyed: false } rb) return rb;
            }

            return null;
        }
    }

    /// <summary>The world-space axis-aligned box around the collider as the physics last placed it.</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (RigidBodyShape s in Shapes)
            {
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, J.V(box.Min));
                max = Vector3.Max(max, J.V(box.Max));
            }
            return (min, max);
        }
    }

    /// <summary>Tells the physics that the collider's geometry changed; it is rebuilt before the next step or query.</summary>
    protected void ShapeChanged() => World?.MarkDirty(this);

    /// <summary>Adds this collider's shapes, placed by <paramref name="frame"/> (collider space to body space).</summary>
    internal virtual void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into) { }

    /// <summary>
    /// False for the colliders that are simulated shapes. Any other collider (height fields, query-only colliders,
    /// colliders of other packages) only learns its rigid body and takes no part in contacts.
    /// </summary>
    internal virtual bool IsCustom => true;

    public sealed override void OnEnable() => PhysicsWorld.Of(Scene).AddCollider(this);

    public sealed override void OnDisable() => World?.RemoveCollider(this);
}

/// <summary>Where a collider's local space sits in its body's space, and the collider's world scale.</summary>
internal readonly struct ShapeFrame
{
    public ShapeFrame(Quaternion rotation, Vector3 translation, Vector3 scale)
    {
        Rotation = rotation;
        Translation = translation;
        Scale = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
    }

    public Quaternion Rotation { get; }
    public Vector3 Translation { get; }
    public Vector3 Scale { get; }

    /// <summary>A collider-space point in body space.</summary>
    public Vector3 Point(Vector3 local) => Translation + Vector3.Transform(local * Scale, Rotation);
}

/// <summary>Friction and bounciness of a surface. The values of two touching surfaces are averaged.</summary>
public sealed class PhysicMaterial
{
    /// <summary>The material of every collider that has none; shared, so it cannot be changed.</summary>
    public static readonly PhysicMaterial Default = new PhysicMaterial { Name = "Default", Friction = 0.6f, Bounciness = 0f }.Freeze();

    private float _friction = 0.6f;
    private float _bounciness;
    private string _name = "";
    private bool _frozen;

    public string Name
    {
        get => _name;
        set { Writable(); _name = value; }
    }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            Writable();
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Friction is a finite value of 0 or more.");
            _friction = value;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (perfect bounce).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            Writable();
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), "Bounciness is between 0 and 1.");
            _bounciness = value;
        }
    }

    private PhysicMaterial Freeze()
    {
        _frozen = true;
        return this;
    }

    private void Writable()
    {
        if (_frozen)
            throw new InvalidOperationException("The default material is shared by every collider without one; give the collider a material of its own instead.");
    }
}

/// <summary>One contact point of a collision, seen from the side that receives the event.</summary>
/// <param name="Point">World position of the contact.</param>
/// <param name="Normal">Unit normal pointing from the other collider towards this one.</param>
/// <param name="Separation">Negative while the two overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation = 0f);

/// <summary>What a collision-begin event reports to each side.</summary>
public sealed class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
        : this(collider, contacts, relativeVelocity, null, null, null)
    {
    }

    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity,
        Collider? thisCollider, Rigidbody? rigidbody, Rigidbody? thisRigidbody)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
        ThisCollider = thisCollider;
        Rigidbody = rigidbody;
        ThisRigidbody = thisRigidbody;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }
    /// <summary>The receiving side's own collider.</summary>
    public Collider? ThisCollider { get; }
    public Rigidbody? ThisRigidbody { get; }
    public IReadOnlyList<ContactPoint> Contacts { get; }
    /// <summary>Velocity of the other side relative to this one at the first contact, just before the impact was resolved.</summary>
    public Vector3 RelativeVelocity { get; }
}
