using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// The keeper walks a line in front of the goal, following the ball sideways at a third of its offset and facing
/// it, and re-aims at a period and with an error set by its skill. A launched shot decides what comes next.
/// </summary>
public sealed class TendGoalMainState : BState
{
    /// <summary>Farthest the tending spot goes from the goal's centre line.</summary>
    public const float MaxSideOffset = 2.14f;

    /// <summary>Within this distance of its spot the keeper stands still.</summary>
    public const float ArrivalDistance = 1f;

    private float _timeSinceLastUpdate;
    private Vector3 _steeringTarget;
    private Vector3 _prevBallPosition;

    public Vector3 SteeringTarget => _steeringTarget;

    public override void Enter()
    {
        var keeper = this.Keeper();
        _prevBallPosition = new Vector3(1000f, 1000f, 1000f);
        _timeSinceLastUpdate = 0f;
        keeper.RPGMovement.Steer = true;
        keeper.RPGMovement.Speed = keeper.TendGoalSpeed;
        keeper.OnBallLaunched += Instance_OnBallLaunched;
        keeper.AnimationController.SetTrigger(KeeperAnimation.TendGoal);
    }

    public override void Execute()
    {
        var keeper = this.Keeper();
        if (keeper.DistanceOfBallToGoal() > GoalKeeper.ThreateningDistance)
        {
            Machine!.ChangeState<IdleMainState>();
            return;
        }

        var movement = keeper.RPGMovement;
        var ball = MathUtil.Flatten(keeper.Ball.Position);
        movement.SetRotateFacePosition(ball);

        if (_timeSinceLastUpdate <= 0f)
        {
            if (Vector3.DistanceSquared(ball, _prevBallPosition) >= 9.99999944e-11f)
            {
                _prevBallPosition = ball;
                var goal = keeper.Goal.Transform;
                _steeringTarget = goal.TransformPoint(SpotInGoalFrame(goal.InverseTransformPoint(ball), keeper.TendGoalDistance));
                var error = SkillError(keeper.GoalKeeping);
                var random = GameRuntime.Require().Random;
                _steeringTarget.X += RandomOffset(random, error);
                _steeringTarget.Z += RandomOffset(random, error);
            }
            _timeSinceLastUpdate = ReAimPeriod(keeper.GoalKeeping);
        }
        _timeSinceLastUpdate -= Time.FrameTime;

        movement.Steer = Vector3.Distance(keeper.Position, _steeringTarget) >= ArrivalDistance;
        movement.SetMoveTarget(_steeringTarget);

        var local = keeper.Transform.InverseTransformDirection(movement.Body.Velocity);
        var (forward, turn) = LocomotionBlend(local);
        keeper.AnimationController.SetFloat(KeeperAnimation.Forward, forward, 0.1f, 0.1f);
        keeper.AnimationController.SetFloat(KeeperAnimation.Turn, turn, 0.1f, 0.1f);
    }

    public override void Exit()
    {
        var keeper = this.Keeper();
        keeper.OnBallLaunched -= Instance_OnBallLaunched;
        keeper.AnimationController.ResetTrigger(KeeperAnimation.TendGoal);
    }

    public void Instance_OnBallLaunched(float flightTime, float velocity, Vector3 initial, Vector3 target)
    {
        var keeper = this.Keeper();
        keeper.BallInitialPosition = initial;
        keeper.BallHitTarget = target;
        keeper.BallFlightTime = flightTime;
        keeper.BallVelocity = velocity;
        if (keeper.IsShotOnTarget()) Machine!.ChangeState<InterceptShotMainState>();
        else Machine!.ChangeState<IgnoreShotMainState>();
    }

    /// <summary>
    /// The tending spot in the goal's frame for a ball at <paramref name="ballInGoalFrame"/>: a third of the ball's
    /// sideways offset, never beyond <see cref="MaxSideOffset"/>, at depth <paramref name="tendDistance"/>.
    /// </summary>
    public static Vector3 SpotInGoalFrame(Vector3 ballInGoalFrame, float tendDistance) =>
        new(Math.Clamp(ballInGoalFrame.X / 3f, -MaxSideOffset, MaxSideOffset), ballInGoalFrame.Y, tendDistance);

    /// <summary>Seconds between re-aims: twice the lack of skill, or 0.2 for a perfect keeper.</summary>
    public static float ReAimPeriod(float goalKeeping)
    {
        var period = 2f * (1f - goalKeeping);
        return period == 0f ? 0.2f : period;
    }

    /// <summary>The largest random error of a re-aim on each ground axis.</summary>
    public static float SkillError(float goalKeeping) => 1f - goalKeeping;

    /// <summary>"Forward" and "Turn" from the body's velocity in the keeper's frame; forward tops out at 0.5.</summary>
    public static (float Forward, float Turn) LocomotionBlend(Vector3 localVelocity) =>
        (Math.Clamp(localVelocity.Z, -1f, 0.5f), Math.Clamp(localVelocity.X, -1f, 1f));

    private static float RandomOffset(Random random, float error) => (float)(random.NextDouble() * 2.0 - 1.0) * error;
}
