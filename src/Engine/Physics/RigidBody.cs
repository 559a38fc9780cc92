using System.Numerics;
using Jitter2.Dynamics;

namespace ZizuziVedi.Engine.Physics;

/// <summary>
/// Makes its object a moving body in the physics world, with the colliders on the same object as its shape.
/// A dynamic body is moved by the simulation and its transform follows it; a kinematic body (<see cref="IsKinematic"/>)
/// is moved only by its transform or by <see cref="MovePosition"/> / <see cref="MoveRotation"/>, which carry it
/// there during the next physics step so that it pushes dynamic bodies on the way. Moving the transform of any
/// body teleports it. Settings may be changed at any time, also before the body is in the world.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _continuous;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    [NonSerialized] internal PhysicsSystem? Sim;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? Body;
    [NonSerialized] internal int SyncedVersion = -1;
    [NonSerialized] internal Vector3 PendingForce;
    [NonSerialized] internal bool HasMoveTarget;
    [NonSerialized] internal Vector3 MoveTarget;
    [NonSerialized] internal bool HasRotateTarget;
    [NonSerialized] internal Quaternion RotateTarget;
    [NonSerialized] internal bool WasMoved;
    [NonSerialized] internal float DampingStep = -1f;
    [NonSerialized] internal Vector3 PreStepVelocity;
    [NonSerialized] internal Vector3 StepStartPosition;
    [NonSerialized] internal Quaternion StepStartRotation = Quaternion.Identity;
    [NonSerialized] internal bool HasStepPoses;
    [NonSerialized] internal Vector3 PreStepAngularVelocity;

    /// <summary>Kinematic: not moved by forces, gravity or contacts, infinite mass. Switchable at run time.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            PendingForce = Vector3.Zero;
            Sim?.ApplyMotionType(this);
        }
    }

    /// <summary>Mass in kilograms (dynamic bodies); must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 1e-6f && float.IsFinite(value) ? value : 1e-6f;
            Sim?.ApplyMass(this);
        }
    }

    /// <summary>Share of the linear velocity lost per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); DampingStep = -1f; }
    }

    /// <summary>Share of the angular velocity lost per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); DampingStep = -1f; }
    }

    /// <summary>
    /// Continuous collision detection, off by default: when on, a fast body (a kicked ball) cannot pass through
    /// thin solid colliders between two steps, but it stops just short of what it hits, so its contact begins a
    /// few steps after the impact. Trigger volumes are swept along every dynamic body's path either way.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null) Body.EnableCcd = value;
        }
    }

    /// <summary>
    /// Off by default. When on, a dynamic body's transform is drawn between its last two step poses, so motion
    /// looks smooth at any frame rate; the transform then trails the simulation by up to one step.
    /// </summary>
    public bool Interpolate { get; set; }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear velocity in metres per second. For a kinematic body: the velocity of its last physics-driven move.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's position as the simulation has it (the transform's until the body is in the world).</summary>
    public Vector3 Position => Body != null ? Body.Position.ToNumerics() : Transform.Position;

    public Quaternion Rotation => Body != null ? Body.Orientation.ToNumerics() : Transform.Rotation;

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsInWorld => Body != null;

    /// <summary>
    /// Adds a continuous force (newtons) that acts over the whole of the next physics step: after that step the
    /// velocity has changed by force × step ÷ mass. Forces added before one step add up. Ignored by kinematic bodies.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        PendingForce += force;
    }

    /// <summary>Adds an impulse (newton-seconds) at the centre of mass: the velocity changes at once by impulse ÷ mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_isKinematic || !IsFinite(impulse)) return;
        Velocity += impulse / _mass;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body travels there
    /// with the matching velocity, pushing dynamic bodies; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        MoveTarget = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        RotateTarget = Quaternion.Normalize(rotation);
        HasRotateTarget = true;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private protected override void OnEngineActivated()
    {
        var runtime = GameRuntime.Current;
        if (runtime == null) return;
        PhysicsSystem.Require(runtime).Register(this);
    }

    private protected override void OnEngineDeactivated()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }
        Sim?.Unregister(this);
    }

    protected override void OnCopiedFrom(Component source)
    {
        Sim = null;
        Body = null;
        SyncedVersion = -1;
        PendingForce = Vector3.Zero;
        HasMoveTarget = HasRotateTarget = false;
        DampingStep = -1f;
    }

    internal MotionType JitterMotionType => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    internal (float Linear, float Angular) DampingFor(float step) =>
        (MathUtil.Clamp01(_drag * step), MathUtil.Clamp01(_angularDrag * step));
}
