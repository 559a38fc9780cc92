/*
 * Carries out a save from a plan that is fixed on entry and not revised as the ball flies. Enter
 * has DivePlan.Make work out the plan, copies it into fields and starts the run and the dive
 * animation. Execute then tests the hands against the ball and counts the planned time down, while
 * OnIKPass and OnRootMotion pose the hands, gaze and model from the same fields. Both ways out of
 * Execute lead to PunchBallMainState, which reads BallTrapable, Turn and the hand targets back
 * from this instance, so those must stay intact after Exit.
 */
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// A shot on target: the save is planned once on entry, then the keeper runs to its spot, its model rises
/// towards the planned height and its hands and gaze are pulled to the ball, until a hand reaches the ball or the
/// planned time runs out.
/// </summary>
public sealed class InterceptShotMainState : BState
{
    private Vector3 _normalizedBallInitialPosition;
    private Vector3 _normalizedBallTarget;
    private Vector3 _normalizedPlayerPosition;
    /// <summary>
    /// Recomputed by each user: Execute stores the top of the ball at its real height, OnIKPass the
    /// ball flattened to the ground.
    /// </summary>
    private Vector3 _normalizedBallPosition;
    private Vector3 _orthogonalPointToPlayerPositionOnBallPath;
    private Vector3 _playerInterceptPoint;
    private float _initDistOfBallToOrthogonalPoint;
    /// <summary>
    /// Counts down in Execute, while the cached copy below keeps the full planned time as the
    /// divisor for the lift.
    /// </summary>
    private float _timeOfBallToPlayerOrthogonalPointOnBallPath;
    private float _timeOfBallToPlayerOrthogonalPointOnBallPathCached;
    private Vector3 _ballPositionAtPlayerOrthogonalPoint;
    private Vector3 _relativeBallPositionAtPlayerInterceptPoint;
    private Vector3 _playerSteeringTarget;
    private float _height;
    private float _turn;
    private float _weightMultiplier;

    /// <summary>
    /// True only when a hand got to the ball; PunchBallMainState deflects the ball on true and
    /// leaves its velocity alone on false.
    /// </summary>
    public bool BallTrapable { get; private set; }

    public float RequiredJumpHeight { get; private set; }

    public Vector3 LeftHandTargetPosition { get; private set; }

    public Vector3 RightHandTargetPosition { get; private set; }

    /// <summary>
    /// The dive side, 0 for centre, 1 for right and -1 for left. It is matched exactly, so another
    /// value turns off both the hand test and the IK weights.
    /// </summary>
    public float Turn
    {
        get => _turn;
        set => _turn = value;
    }

    /// <summary>The plan made on the last entry.</summary>
    public DivePlan Plan { get; private set; }

    public float WeightMultiplier => _weightMultiplier;

    public float TimeLeft => _timeOfBallToPlayerOrthogonalPointOnBallPath;

    public override void Enter()
    {
        var keeper = this.Keeper();
        var ball = keeper.Ball;
        _normalizedBallInitialPosition = MathUtil.Flatten(keeper.BallInitialPosition);
        _normalizedBallTarget = MathUtil.Flatten(keeper.BallHitTarget);
        _normalizedPlayerPosition = MathUtil.Flatten(keeper.Position);

        // The flight time comes from the launch point and launch speed, but the ball's path is
        // predicted from its present position and velocity, so the two agree only if entry follows
        // directly on the launch.
        var shot = new ShotView(keeper.BallInitialPosition, keeper.BallHitTarget, keeper.BallVelocity,
            ball.Position, ball.RigidBody.Velocity, ball.gravity, ball.SphereCollider.Radius);
        var plan = DivePlan.Make(keeper.Position, keeper.Transform.Rotation, shot, DiveFigures.Of(keeper));
        Plan = plan;

        _orthogonalPointToPlayerPositionOnBallPath = plan.OrthogonalPoint;
        _playerInterceptPoint = plan.InterceptPoint;
        _initDistOfBallToOrthogonalPoint = plan.InitialDistance;
        _timeOfBallToPlayerOrthogonalPointOnBallPath = plan.Time;
        _timeOfBallToPlayerOrthogonalPointOnBallPathCached = plan.Time;
        _ballPositionAtPlayerOrthogonalPoint = plan.BallAtIntercept;
        _relativeBallPositionAtPlayerInterceptPoint = plan.RelativeBall;
        RequiredJumpHeight = plan.RequiredJumpHeight;
        _playerSteeringTarget = plan.SteeringTarget;
        BallTrapable = false;

        var movement = keeper.RPGMovement;
        movement.SetMoveTarget(_playerSteeringTarget);
        // Move distance over flight time, capped at the dive speed: 2 units in 0.5 seconds gives
        // 4.
        movement.Speed = plan.RunSpeed;
        movement.Steer = true;

        _height = plan.Height;
        _turn = plan.Turn;
        var animation = keeper.AnimationController;
        animation.SetFloat(KeeperAnimation.Height, _height);
        animation.SetFloat(KeeperAnimation.Turn, _turn);
        animation.SetTrigger(KeeperAnimation.Dive);

        // Needs the predicted ball position stored above, so it must come after the plan is
        // copied.
        LeftHandTargetPosition = GetBoneIKTarget(HumanBone.LeftHand);
        RightHandTargetPosition = GetBoneIKTarget(HumanBone.RightHand);
    }

    public override void Execute()
    {
        var keeper = this.Keeper();
        var ball = keeper.Ball;
        var r = ball.SphereCollider.Radius;
        var centre = ball.Position;
        _normalizedBallPosition = new Vector3(centre.X, centre.Y + r, centre.Z);
        _normalizedPlayerPosition = MathUtil.Flatten(keeper.Position);

        // Stops steering once the keeper is within 0.1 of its spot; both points are flattened, so
        // height plays no part.
        if (Vector3.Distance(_normalizedPlayerPosition, _playerSteeringTarget) <= 0.1f) keeper.RPGMovement.Steer = false;

        // A hand counts as touching within the distance the ball covers this frame, so a fast ball
        // cannot slip past between two tests: at 20 units a second and a 0.02 second frame that is
        // 0.4.
        var reach = GetDistanceTravelledInSingleFrame(ball.RigidBody.Velocity);
        var tested = true;
        switch (_turn)
        {
            case 0f:
                BallTrapable = GetDistOfBoneToPosition(HumanBone.RightHand, _normalizedBallPosition) <= reach
                               || GetDistOfBoneToPosition(HumanBone.LeftHand, _normalizedBallPosition) <= reach;
                break;
            case 1f:
                BallTrapable = GetDistOfBoneToPosition(HumanBone.RightHand, _normalizedBallPosition) <= reach;
                break;
            case -1f:
                BallTrapable = GetDistOfBoneToPosition(HumanBone.LeftHand, _normalizedBallPosition) <= reach;
                break;
            default:
                tested = false;
                break;
        }
        if (tested && BallTrapable)
        {
            Machine!.ChangeState<PunchBallMainState>();
            // Returning here keeps the countdown from asking for a second state change in the same
            // frame.
            return;
        }

        _timeOfBallToPlayerOrthogonalPointOnBallPath -= Time.FrameTime;
        if (_timeOfBallToPlayerOrthogonalPointOnBallPath <= 0f) Machine!.ChangeState<PunchBallMainState>();
    }

    public override void OnIKPass(int layerIndex)
    {
        var keeper = this.Keeper();
        var ball = keeper.Ball;
        _normalizedBallPosition = MathUtil.Flatten(ball.Position);
        _normalizedPlayerPosition = MathUtil.Flatten(keeper.Position);

        // Measured to the perpendicular foot on the ball's track, not to the intercept point. With
        // a reach of 1, a ball 2 away gives a weight of 0.6 and one beyond 5 gives 0.
        var distance = Vector3.Distance(_normalizedBallPosition, _orthogonalPointToPlayerPositionOnBallPath);
        var (left, right, weight) = DivePlan.HandWeights(_turn, DivePlan.IKWeight(distance, keeper.Reach));
        _weightMultiplier = weight;

        var animation = keeper.AnimationController;
        animation.SetIKPositionWeight(IKGoal.LeftHand, left);
        animation.SetIKPositionWeight(IKGoal.RightHand, right);
        animation.SetLookAtWeight(weight);
        animation.SetLookAtPosition(ball.Position + new Vector3(0f, ball.SphereCollider.Radius, 0f));
        animation.SetIKPosition(IKGoal.LeftHand, LeftHandTargetPosition);
        animation.SetIKPosition(IKGoal.RightHand, RightHandTargetPosition);
    }

    public override void OnRootMotion()
    {
        var model = this.Keeper().ModelRoot.Transform;
        var local = model.LocalPosition;
        // With 0.8 seconds planned, 0.2 left and a jump height of 0.4, the fraction is 0.75 and
        // the lift 0.3.
        var lift = RequiredJumpHeight * DivePlan.LiftFraction(_timeOfBallToPlayerOrthogonalPointOnBallPathCached, _timeOfBallToPlayerOrthogonalPointOnBallPath);
        model.LocalPosition = new Vector3(local.X, lift, local.Z);
    }

    /// <summary>
    /// Leaves the model's lift and the IK weights as they are; PunchBallMainState puts the model
    /// back and fades the weights.
    /// </summary>
    public override void Exit()
    {
        var keeper = this.Keeper();
        keeper.RPGMovement.Steer = false;
        keeper.AnimationController.ResetTrigger(KeeperAnimation.Dive);
    }

    /// <summary>
    /// Throws when the model lacks the bone, so a missing hand stops the dive test instead of
    /// counting as a miss.
    /// </summary>
    public SceneObject GetBone(HumanBone bone) =>
        (this.Keeper().AnimationController.GetBone(bone)
         ?? throw new InvalidOperationException($"the keeper's model has no {bone} bone")).SceneObject;

    public float GetDistOfBoneToPosition(HumanBone bone, Vector3 position) => Vector3.Distance(GetBone(bone).Transform.Position, position);

    public static float GetDistanceTravelledInSingleFrame(Vector3 velocity) => (velocity * Time.FrameTime).Length();

    /// <summary>The predicted top of the ball at the intercept, the same for every bone.</summary>
    public Vector3 GetBoneIKTarget(HumanBone bone) =>
        _ballPositionAtPlayerOrthogonalPoint + new Vector3(0f, this.Keeper().Ball.SphereCollider.Radius, 0f);
}
