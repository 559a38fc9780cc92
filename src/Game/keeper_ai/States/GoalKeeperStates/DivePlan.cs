using System.Numerics;
using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The keeper's figures that shape a dive.</summary>
public readonly record struct DiveFigures(float Reach, float JumpDistance, float JumpHeight, float Height, float DiveSpeed)
{
    public static DiveFigures Of(GoalKeeper keeper) =>
        new(keeper.Reach, keeper.JumpDistance, keeper.JumpHeight, keeper.Height, keeper.DiveSpeed);

    public float JumpReach => Height + JumpHeight;
}

/// <summary>What the keeper knows of a shot when it plans a save: the launch notification and the ball now.</summary>
public readonly record struct ShotView(
    Vector3 InitialPosition, Vector3 HitTarget, float Speed, Vector3 BallPosition, Vector3 BallVelocity, float Gravity, float BallRadius);

/// <summary>
/// A save planned once, when the shot is seen: where the keeper meets the ball's ground track, when the ball gets
/// there and where it will be, how far and fast the keeper moves, how high it lifts and to which side it dives.
/// </summary>
public readonly record struct DivePlan(
    Vector3 OrthogonalPoint,
    Vector3 InterceptPoint,
    float InitialDistance,
    float Time,
    Vector3 BallAtIntercept,
    Vector3 RelativeBall,
    float MoveDistance,
    float RunSpeed,
    float RequiredJumpHeight,
    Vector3 SteeringTarget,
    float Height,
    float Turn,
    Vector3 HandTarget)
{
    /// <summary>Plans the save of a keeper standing at <paramref name="keeper"/> with the rotation <paramref name="facing"/>.</summary>
    public static DivePlan Make(Vector3 keeper, Quaternion facing, ShotView shot, DiveFigures figures)
    {
        var start = MathUtil.Flatten(shot.InitialPosition);
        var aim = MathUtil.Flatten(shot.HitTarget);
        var standing = MathUtil.Flatten(keeper);
        var toLocal = Quaternion.Inverse(facing);
        Vector3 Local(Vector3 world) => Vector3.Transform(world - keeper, toLocal);

        var foot = KeeperAi.OrthogonalPoint.OrthPoint(start, aim, keeper);
        var intercept = foot;
        var distance = Vector3.Distance(start, foot);
        var time = distance / shot.Speed;
        var ballThen = Ball.Predict(shot.BallPosition, shot.BallVelocity, shot.Gravity, time);

        var toFoot = new Vector3(foot.X - keeper.X, 0f, foot.Z - keeper.Z);
        var offTrack = toFoot.Length();
        var move = offTrack < figures.Reach ? offTrack : Math.Clamp(offTrack - figures.Reach, 0f, figures.JumpDistance);

        var relative = Local(ballThen);
        if (MathF.Abs(relative.X) < figures.Reach)
        {
            // The ball passes within arm's reach: meet it half a reach further forward.
            intercept = foot + Vector3.Transform(Vector3.UnitZ, facing) * figures.Reach * 0.5f;
            distance = Vector3.Distance(start, intercept);
            time = distance / shot.Speed;
            ballThen = Ball.Predict(shot.BallPosition, shot.BallVelocity, shot.Gravity, time);
            relative = Local(ballThen);
        }

        var runSpeed = RunSpeedFor(move, time, figures.DiveSpeed);
        var lift = Math.Clamp(relative.Y - figures.Height, 0f, figures.JumpHeight);
        var direction = offTrack > 0.00001f ? toFoot / offTrack : Vector3.Zero;
        var height = MathUtil.Clamp01(relative.Y / figures.JumpReach);
        var turn = MathF.Abs(relative.X) < figures.Reach ? 0f : relative.X > 0f ? 1f : -1f;
        return new DivePlan(foot, intercept, distance, time, ballThen, relative, move, runSpeed, lift,
            standing + direction * move, height, turn, ballThen + new Vector3(0f, shot.BallRadius, 0f));
    }

    /// <summary>
    /// The speed that covers <paramref name="move"/> in <paramref name="time"/>, at most <paramref name="diveSpeed"/>.
    /// With no time left at all the keeper runs flat out.
    /// </summary>
    public static float RunSpeedFor(float move, float time, float diveSpeed) =>
        time > 0f ? Math.Clamp(move / time, 0f, diveSpeed) : diveSpeed;

    /// <summary>How far the lift has gone: from 0 at the start of the dive to 1 at the planned moment of the save, then held.</summary>
    public static float LiftFraction(float plannedTime, float timeLeft) =>
        plannedTime > 0f ? MathUtil.Clamp01((plannedTime - timeLeft) / plannedTime) : 1f;

    /// <summary>
    /// IK weight for a ball <paramref name="distance"/> from the keeper's foot point on the track: it rises from 0
    /// at five reaches to reach ÷ 5 × the remaining distance (divided by 5 alone, not by five reaches).
    /// </summary>
    public static float IKWeight(float distance, float reach) =>
        distance > 5f * reach ? 0f : reach * (5f * reach - distance) / 5f;

    /// <summary>The hand weights for a dive side: both hands in the centre, one hand to a side, none otherwise.</summary>
    public static (float Left, float Right, float Weight) HandWeights(float turn, float weight) => turn switch
    {
        0f => (weight, weight, weight),
        -1f => (weight, 0f, weight),
        1f => (0f, weight, weight),
        _ => (0f, 0f, 0f),
    };
}
