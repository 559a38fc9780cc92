/*
 * Keeps an object's place in the hierarchy as local position, rotation and scale, and derives
 * world values from them on demand. Writing a local value marks the whole subtree stale; the next
 * world read recomputes the stale transforms from the parent chain down. World setters convert
 * their value through the parent and store it as a local one. Reparenting relinks both sides, then
 * hands over to the scene object, which updates scene roots, scene membership and activation.
 */
using System.Numerics;

namespace ZizuziVedi.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are derived and cached;
/// changing a local value marks this transform and its descendants dirty.
/// Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is set, the descendants are stale too, because recomputing a child first
    /// refreshes its parent.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>Counts every change of this transform or an ancestor; lets other systems notice moves cheaply.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    /// <summary>
    /// This is the live list, not a snapshot: copy it before a loop that may reparent or remove
    /// children.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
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
        // Normalizing keeps rounding from building up over repeated multiplications; the value
        // must not have zero length.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// With row vectors the leftmost matrix acts first: scale, then rotate, then move. At scale 2
    /// and position (5, 0, 0), unrotated, the local point (1, 0, 0) becomes (2, 0, 0) and then (7,
    /// 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention: <c>Vector3.Transform(p, WorldMatrix)</c>).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty) Recompute();
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Recompute();
            return _worldRotation;
        }
        // World rotation is parent * local, so the parent's part is undone from the left. Under a
        // parent turned 90 degrees about Y, setting that same world rotation stores identity.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>
    /// The axes are turned by rotation alone, so they keep unit length whatever the scale.
    /// </summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector by rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, WorldMatrix);

    /// <summary>
    /// Undoes scale as well as rotation: at scale 2, unrotated, a world vector (2, 0, 0) gives (1,
    /// 0, 0).
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.TransformNormal(world, inverse);
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so (0, 0, 1) moves one world unit along Forward
    /// even at scale 2.
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless <paramref name="inWorldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        // The right-hand quaternion acts first: with q on the left the turn comes last, about
        // world axes; on the right it is about the object's own axes.
        Rotation = inWorldSpace ? q * Rotation : Rotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var direction = worldTarget - Position;
        // A target closer than 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(direction, up);
    }

    /// <summary>
    /// With keepWorldPosition the local values are rewritten so that the object stays where it is
    /// in the world; without it they are kept and the object moves with its new parent. Passing the
    /// current parent changes nothing, not even the sibling order.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        // The walk starts at the new parent itself, so parenting an object to itself is refused as
        // well. It comes before any change, leaving the hierarchy intact when it throws.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant");

        // Read before relinking, since these values still have to come through the old parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPosition)
        {
            if (parent == null)
            {
                // The fields are written directly, so the subtree is marked stale just once, at
                // the end.
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPosition);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
                var ps = parent.LossyScale;
                // World scale 6 under a parent of scale 2 becomes local 3. Where the parent's
                // scale is practically zero, the world value is kept instead of dividing by it.
                _localScale = new Vector3(Safe(worldScale.X, ps.X), Safe(worldScale.Y, ps.Y), Safe(worldScale.Z, ps.Z));
            }
        }
        // Must come before OnParentChanged, which can activate components that then read world
        // values.
        MarkDirty();
        SceneObject.OnParentChanged(oldParent?.SceneObject);

        static float Safe(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    /// <summary>Links under a parent keeping local values, with no scene or activation bookkeeping (copies).</summary>
    internal void LinkParentSilently(Transform parent)
    {
        // The transform must not have a parent yet, as it is not taken out of an old parent's list
        // here.
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    /// <summary>Leaves the parent without any world-space bookkeeping: the object is being removed.</summary>
    internal void DetachForRemoval()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// For a root this is its place among the scene's roots, or -1 when it has no scene.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    /// <summary>
    /// Has no effect on roots.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The count is taken after the removal, so with 3 children int.MaxValue clamps to 2, the
        // last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Looks at direct children only and returns the first exact match, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.SceneObject.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// Holds at any depth, and also for the transform itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Version must step for every descendant on each change, so the walk goes on even below a
    /// transform that is already stale. Moving a root twice without reading it raises its child's
    /// Version by 2. Only a stale leaf can return early.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        foreach (var child in _children) child.MarkDirty();
    }

    private void Recompute()
    {
        if (_parent == null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes stale ancestors first. For a parent at x = 10
            // with scale 2 and a local x of 3, the world x is 3 * 2 + 10 = 16.
            _world = LocalMatrix * _parent.WorldMatrix;
            // Rotation is composed separately because the matrix also carries scale, and possibly
            // skew. Quaternions multiply parent first, the reverse of the matrix order.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
