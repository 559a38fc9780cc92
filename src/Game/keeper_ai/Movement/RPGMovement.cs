using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// Moves a character's body along the ground and turns it towards a heading once per physics step, from the last
/// direction, speed and switches its callers set. It has no arrival test: callers clear <see cref="Steer"/>.
/// </summary>
public sealed class RPGMovement : Component
{
    /// <summary>Scales the limit on how fast <see cref="CurrentSpeed"/> approaches <see cref="Speed"/>.</summary>
    public float Acceleration = 1f;

    public float Agility = 1f;

    /// <summary>Blend rate of the turn towards the heading, per second.</summary>
    public float RotationSpeed = 3f;

    /// <summary>The requested speed in units per second.</summary>
    public float Speed = 4f;

    public bool Steer;

    public bool Track;

    public float CurrentSpeed;

    /// <summary>Direction of travel; its length does not matter.</summary>
    public Vector3 MovementDirection;

    public Vector3 RotationDirection;

    private RigidBody _body = null!;
    private CapsuleCollider? _capsule;

    public RigidBody Body => _body;

    public CapsuleCollider? Capsule => _capsule;

    protected override void OnCreated()
    {
        _body = GetComponent<RigidBody>()!;
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected override void OnPhysicsStep()
    {
        if (Steer) Move(MovementDirection);
        if (Track) Rotate(RotationDirection);
    }

    public void SetSteeringOn() => Steer = true;
    public void SetSteeringOff() => Steer = false;
    public void SetTrackingOn() => Track = true;
    public void SetTrackingOff() => Track = false;

    /// <summary>Sets the acceleration, turn rate and speed; <paramref name="agility"/> is not kept.</summary>
    public void Init(float acceleration, float agility, float rotationSpeed, float speed)
    {
        Acceleration = acceleration;
        RotationSpeed = rotationSpeed;
        Speed = speed;
    }

    public void SetMoveDirection(Vector3 direction) => MovementDirection = direction;

    /// <summary>Heads along the ground towards <paramref name="target"/> as seen from here, now; the direction is not updated later.</summary>
    public void SetMoveTarget(Vector3 target) => MovementDirection = GroundDirection(Transform.Position, target);

    public void SetRotateFaceDirection(Vector3 direction) => RotationDirection = direction;

    public void SetRotateFacePosition(Vector3 target) => RotationDirection = GroundDirection(Transform.Position, target);

    /// <summary>One movement step along <see cref="MovementDirection"/>, whatever is passed.</summary>
    public void Move(Vector3 direction)
    {
        CurrentSpeed = NextSpeed(CurrentSpeed, Speed, Acceleration, (float)Time.Elapsed);
        _body.MovePosition(Transform.Position + Direction(MovementDirection) * CurrentSpeed * Time.FixedStep);
    }

    /// <summary>One turning step towards <paramref name="direction"/>; a direction shorter than 0.01 turns nothing.</summary>
    public void Rotate(Vector3 direction)
    {
        if (direction.Length() < 0.01f) return;
        _body.MoveRotation(NextRotation(Transform.Rotation, direction, RotationSpeed, Time.FixedStep));
    }

    public void Reset() => _body.Velocity = Vector3.Zero;

    public Vector3 Velocity
    {
        get => _body.Velocity;
        set => _body.Velocity = value;
    }

    /// <summary>
    /// The speed after one step: it moves towards the requested speed by at most acceleration × the running game
    /// clock, so after the first moments of play the requested speed is taken at once.
    /// </summary>
    public static float NextSpeed(float current, float requested, float acceleration, float elapsed) =>
        MathUtil.MoveTowards(current, requested, acceleration * elapsed);

    /// <summary>The unit direction of travel, or zero for a (nearly) zero direction.</summary>
    public static Vector3 Direction(Vector3 movementDirection)
    {
        var length = movementDirection.Length();
        return length > 0.00001f ? movementDirection / length : Vector3.Zero;
    }

    public static Quaternion NextRotation(Quaternion current, Vector3 heading, float rotationSpeed, float step) =>
        Quaternion.Lerp(current, MathUtil.LookRotation(heading, Vector3.UnitY), MathUtil.Clamp01(rotationSpeed * step));

    private static Vector3 GroundDirection(Vector3 from, Vector3 to) => new(to.X - from.X, 0f, to.Z - from.Z);
}
