using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// The ball the keeper watches: a closed-form prediction of its flight and the launch of a shot. When its body
/// ignores the world's gravity the ball falls by its own <see cref="gravity"/>, so real flights match the prediction.
/// </summary>
public sealed class Ball : Component
{
    /// <summary>Shortest flight of a launched shot, in seconds, so that a click next to the ball still arcs.</summary>
    public const float MinimumFlightTime = 0.35f;

    /// <summary>Downward acceleration of the prediction and of the ball's own fall.</summary>
    public float gravity = 9f;

    private Vector3 _spot;
    private Quaternion _spotRotation = Quaternion.Identity;

    public RigidBody RigidBody { get; private set; } = null!;

    public SphereCollider SphereCollider { get; private set; } = null!;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>A shot was launched: its flight time, its speed along the ground track, where it started and its aim point.</summary>
    public event Action<float, float, Vector3, Vector3>? OnBallLaunched;

    protected override void OnCreated()
    {
        RigidBody = GetComponent<RigidBody>()!;
        SphereCollider = GetComponent<SphereCollider>()!;
        _spot = Transform.Position;
        _spotRotation = Transform.Rotation;
    }

    protected override void OnPhysicsStep()
    {
        if (!RigidBody.UseGravity && !RigidBody.IsKinematic) RigidBody.AddForce(new Vector3(0f, -gravity * RigidBody.Mass, 0f));
    }

    /// <summary>Where the ball will be after <paramref name="time"/> seconds, from its present position and velocity.</summary>
    public Vector3 FuturePosition(float time) => Predict(Position, RigidBody.Velocity, gravity, time);

    /// <summary>
    /// A straight horizontal line at the present horizontal velocity and a free-fall parabola in height, with no
    /// drag, bounce or ground.
    /// </summary>
    public static Vector3 Predict(Vector3 position, Vector3 velocity, float gravity, float time)
    {
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        var speed = horizontal.Length();
        var direction = speed > 0.00001f ? horizontal / speed : Vector3.Zero;
        return new Vector3(
            position.X + speed * direction.X * time,
            position.Y + velocity.Y * time + time * time * (gravity * -0.5f),
            position.Z + speed * direction.Z * time);
    }

    /// <summary>Stops the ball where it is.</summary>
    public void Stop()
    {
        RigidBody.Velocity = Vector3.Zero;
        RigidBody.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Stops the ball and puts it back where it lay when the scene started.</summary>
    public void ReturnToSpot()
    {
        Stop();
        Position = _spot;
        Rotation = _spotRotation;
    }

    /// <summary>
    /// Kicks the ball so that it flies to <paramref name="target"/> on an arc: the flight time grows with the
    /// distance and shrinks with <paramref name="power"/>; the launch velocity is solved under <see cref="gravity"/>.
    /// </summary>
    public void Instance_OnBallLaunch(float power, Vector3 target)
    {
        var shot = Shot.Solve(Position, target, power, gravity);
        RigidBody.Velocity = shot.Velocity;
        RigidBody.AngularVelocity = Vector3.Zero;
        OnBallLaunched?.Invoke(shot.FlightTime, shot.GroundSpeed, shot.Initial, target);
    }

    /// <summary>A shot from <see cref="Initial"/> that reaches its target after <see cref="FlightTime"/> seconds.</summary>
    public readonly record struct Shot(Vector3 Initial, Vector3 Velocity, float FlightTime, float GroundSpeed)
    {
        public static Shot Solve(Vector3 initial, Vector3 target, float power, float gravity)
        {
            var delta = target - initial;
            var ground = new Vector2(delta.X, delta.Z).Length();
            var time = MathF.Max(MinimumFlightTime, power > 0f ? ground / power : MinimumFlightTime);
            var velocity = delta / time + new Vector3(0f, 0.5f * gravity * time, 0f);
            return new Shot(initial, velocity, time, ground / time);
        }
    }
}
