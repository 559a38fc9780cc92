using System.Numerics;
using Jitter2.Collision.Shapes;

namespace ZizuziVedi.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="RigidBody"/> on the same object it moves with that
/// body; without one it is static (it still follows its transform when the object is moved). A trigger volume
/// (<see cref="IsTrigger"/>) takes part in no collision response and reports overlaps instead. The collider is on
/// while the component is enabled and its object shown; turning it off takes it out of the world and delivers
/// the exits of its overlaps and contacts. Sizes are in the object's local units and scale with the object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    [NonSerialized] internal PhysicsSystem? Sim;
    [NonSerialized] internal int Id;
    [NonSerialized] internal RigidBodyShape? Shape;
    [NonSerialized] internal RigidBodyShape? BaseShape;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NonSerialized] internal RigidBody? AttachedBody;
    [NonSerialized] internal int SyncedVersion = -1;
    [NonSerialized] internal Vector3 BuiltScale;

    /// <summary>A trigger volume reports overlaps and does not collide.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Sim?.Rebuild(this);
        }
    }

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Sim?.Rebuild(this);
        }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => AttachedBody;

    /// <summary>True while the collider is in the physics world.</summary>
    public bool IsInWorld => Sim != null;

    /// <summary>World-space centre of the shape.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(_center);

    /// <summary>The shape at the given world scale (a new shape: colliders build them only when something changed).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    protected void SizeChanged() => Sim?.Rebuild(this);

    private protected override void OnEngineActivated()
    {
        var runtime = GameRuntime.Current;
        if (runtime == null) return;
        PhysicsSystem.Require(runtime).Register(this);
    }

    private protected override void OnEngineDeactivated() => Sim?.Unregister(this);

    protected override void OnCopiedFrom(Component source)
    {
        Sim = null;
        Shape = BaseShape = null;
        StaticBody = null;
        AttachedBody = null;
        SyncedVersion = -1;
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            SizeChanged();
        }
    }

    /// <summary>The radius in world units.</summary>
    public float WorldRadius => _radius * MaxAbs(Transform.LossyScale);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(1e-4f, _radius * MaxAbs(scale)));

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A box of <see cref="Size"/> (full edge lengths), aligned with the object's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            SizeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        return new BoxShape(MathF.Max(1e-4f, s.X), MathF.Max(1e-4f, s.Y), MathF.Max(1e-4f, s.Z));
    }
}

/// <summary>A capsule standing along the object's Y axis: <see cref="Height"/> is the total height including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            SizeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            SizeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var r = MathF.Max(1e-4f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var h = _height * MathF.Abs(scale.Y);
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
