/*
 * Keeps an object's place in a tree of transforms, where the local position, rotation and scale
 * are the stored truth and the world pose is a cache derived from them. Every local change goes
 * through MarkDirty, which flags the transform and its whole subtree, and the next world read
 * calls Refresh, which rebuilds the cache after first bringing its parents up to date. World
 * setters work backwards: they convert the value into the parent's space and store it as a local
 * one. SetParent keeps both sides of the parent and child link in step and tells the GameObject
 * afterwards.
 */
using System.Numerics;

namespace Trailmark.Platform.Core;

/// <summary>Place of an object: parent and children, local and world position, rotation and scale.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // World pose cache; a change marks this transform and everything below it dirty.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or of one of its parents.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized on the way in, because Refresh builds the matrix from it and
        // Quaternion.Inverse is later applied to rotations derived from it.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // Under a parent at (10, 0, 0) with scale 2 and no rotation, a world value of (14, 0,
            // 0) is stored as (2, 0, 0). If the parent's matrix can't be inverted, such as with a
            // zero scale, the value is stored as it is.
            LocalPosition = _parent == null ? value : Vector3.Transform(value, InvertOrIdentity(_parent.LocalToWorld));
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // Undoes the product in Refresh, where world = parent * local, so local =
            // inverse(parent) * world.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world scale along the local axes (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }
    public Matrix4x4 WorldToLocal => InvertOrIdentity(LocalToWorld);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler angles in degrees, about the local axes (or the world axes when <paramref name="world"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        Quaternion q = MathX.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product acts first, so q on the left turns about
        // the world axes and q on the right about the local ones.
        if (world) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// TransformDirection applies rotation only, so delta is in world units either way: under a
    /// parent of scale 2, a step of 1 changes the local position by 0.5.
    /// </summary>
    public void Translate(Vector3 delta, bool world = false) =>
        Position += world ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 d = worldPoint - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, up);
    }

    /// <summary>Re-parents, keeping the world pose when <paramref name="keepWorld"/>.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        // Walks up from the new parent, starting with the parent itself, before anything changes;
        // a cycle would make Root and MarkDirty run without end.
        for (Transform? p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
        // The world pose must be read before the links change, since these getters go through the
        // old parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            if (parent == null)
            {
                // Written to the fields, not the properties, so the subtree is marked once, below.
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = Vector3.Transform(pos, InvertOrIdentity(parent.LocalToWorld));
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                // A world scale of 6 under a parent scale of 2 becomes a local 3.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    /// <summary>The first descendant (depth first) with this name, or a path "a/b/c" of child names.</summary>
    public Transform? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Transform? t = this;
            foreach (string part in nameOrPath.Split('/'))
            {
                // Each path part is matched against direct children only, taking the first of that
                // name, and there is no backtracking into a later namesake.
                t = t?._children.FirstOrDefault(c => c.GameObject.Name == part);
                if (t == null) return null;
            }
            return t;
        }
        foreach (Transform c in _children)
        {
            if (c.GameObject.Name == nameOrPath) return c;
            Transform? deeper = c.Find(nameOrPath);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Changes only this list: the child's own parent link stays, and nothing is marked dirty.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    private void MarkDirty()
    {
        Version++;
        _dirty = true;
        // Goes down even when this transform is already dirty, because Version must rise in the
        // whole subtree on each change.
        foreach (Transform c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation,
        // and the parent's matrix last.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldPosition = _world.Translation;
        _dirty = false;
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities and NaN out of
    /// the local scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private static Matrix4x4 InvertOrIdentity(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    public override string ToString() => $"Transform({GameObject.Name})";
}
