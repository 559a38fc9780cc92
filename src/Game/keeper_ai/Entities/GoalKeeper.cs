using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// The autonomous goalkeeper's figures and its view of the last shot. Its state machine and steering sit on the
/// same object; its visual model (with the animation controller) is a child.
/// </summary>
public sealed class GoalKeeper : Component
{
    /// <summary>The ball is close enough to the goal to be watched.</summary>
    public const float ThreateningDistance = 30f;

    public const float ChasingDistance = 20f;

    // ---- tuning ----------------------------------------------------------------------------------------------

    /// <summary>Top speed of the run towards the intercept point during a dive.</summary>
    public float DiveSpeed { get; set; } = 4f;

    /// <summary>Skill from 0 to 1: sets how often the tending keeper re-aims and how far it may err.</summary>
    public float GoalKeeping { get; set; } = 0.85f;

    /// <summary>Height reached standing.</summary>
    public float Height { get; set; } = 1.9f;

    /// <summary>Longest sideways move beyond arm's reach during a dive.</summary>
    public float JumpDistance { get; set; } = 1f;

    /// <summary>Highest lift of the body off the ground during a dive.</summary>
    public float JumpHeight { get; set; } = 0.5f;

    public float Reach { get; set; } = 0.5f;

    /// <summary>Distance in front of the goal, along the goal's local z, at which the keeper tends it.</summary>
    public float TendGoalDistance { get; set; } = 3f;

    public float TendGoalSpeed { get; set; } = 3f;

    public AnimationController AnimationController { get; set; } = null!;

    public Ball Ball { get; set; } = null!;

    public Goal Goal { get; set; } = null!;

    /// <summary>Root of the visual model; raised during a dive.</summary>
    public SceneObject ModelRoot { get; set; } = null!;

    // ---- the last shot ---------------------------------------------------------------------------------------

    public bool HasBall { get; set; }

    public float BallFlightTime { get; set; }

    /// <summary>Speed of the last shot along its ground track.</summary>
    public float BallVelocity { get; set; }

    public Vector3 BallInitialPosition { get; set; }

    public Vector3 BallHitTarget { get; set; }

    public GoalKeeperFSM FSM { get; set; } = null!;

    public RPGMovement RPGMovement { get; set; } = null!;

    public GameEvent OnHasBall { get; } = new();

    public GameEvent OnHasNoBall { get; } = new();

    public GameEvent OnPunchBall { get; } = new();

    /// <summary>A shot was launched (flight time, speed along the ground track, start, aim point).</summary>
    public event Action<float, float, Vector3, Vector3>? OnBallLaunched;

    protected override void OnCreated()
    {
        FSM = GetComponent<GoalKeeperFSM>()!;
        RPGMovement = GetComponent<RPGMovement>()!;
    }

    public Vector3 Position => Transform.Position;

    /// <summary>Sum of the keeper's standing height and its highest lift.</summary>
    public float JumpReach => Height + JumpHeight;

    /// <summary>Sum of the longest sideways move and the arm's reach.</summary>
    public float DiveReach => JumpDistance + Reach;

    public float DistanceOfBallToGoal() => Vector3.Distance(Ball.Position, Goal.Transform.Position);

    public bool IsBallWithThreateningDistance() => DistanceOfBallToGoal() <= ThreateningDistance;

    public bool IsBallWithChasingDistance() => DistanceOfBallToGoal() <= ChasingDistance;

    public bool IsShotOnTarget() => Goal.IsPositionWithinGoalMouthFrustrum(BallHitTarget);

    /// <summary>Receives the ball's launch notification and passes it on to the keeper's own listeners.</summary>
    public void Instance_OnBallLaunched(float flightTime, float velocity, Vector3 initial, Vector3 target) =>
        OnBallLaunched?.Invoke(flightTime, velocity, initial, target);
}
