using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Animation;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// The end of a dive: a ball a hand reached is deflected at half its speed, the hand and gaze weights fade out
/// over a tenth of a second, and the keeper goes back to idle when its controller is at rest again.
/// </summary>
public sealed class PunchBallMainState : BState
{
    private bool _ballTrapable;
    private float _turn;
    private Vector3 _leftHandTargetPosition;
    private Vector3 _rightHandTargetPosition;
    private float _time;
    private float _weightMultiplier;

    public float WeightMultiplier => _weightMultiplier;

    public override void Enter()
    {
        var keeper = this.Keeper();
        _time = 0f;
        var intercept = Machine!.GetState<InterceptShotMainState>();
        _ballTrapable = intercept.BallTrapable;
        _leftHandTargetPosition = intercept.LeftHandTargetPosition;
        _rightHandTargetPosition = intercept.RightHandTargetPosition;
        _turn = intercept.Turn;

        if (_ballTrapable)
        {
            var body = keeper.Ball.RigidBody;
            var local = keeper.Transform.InverseTransformPoint(keeper.Ball.Position);
            body.Velocity = PunchVelocity(local, keeper.Height, keeper.Transform.Rotation, body.Velocity);
        }
        keeper.AnimationController.SetTrigger(KeeperAnimation.Exit);
        keeper.OnPunchBall.Raise();
    }

    public override void Execute()
    {
        if (this.Keeper().AnimationController.GetCurrentStateName(0) == KeeperAnimation.Idle) Machine!.ChangeState<IdleMainState>();
    }

    public override void OnIKPass(int layerIndex)
    {
        var keeper = this.Keeper();
        if (_time < 1f) _time += Time.FrameTime * 10f;
        var weight = MathUtil.Clamp01(1f - _time);
        var animation = keeper.AnimationController;
        switch (_turn)
        {
            case 0f:
                animation.SetIKPositionWeight(IKGoal.LeftHand, weight);
                animation.SetIKPositionWeight(IKGoal.RightHand, weight);
                animation.SetIKPosition(IKGoal.LeftHand, _leftHandTargetPosition);
                animation.SetIKPosition(IKGoal.RightHand, _rightHandTargetPosition);
                break;
            case -1f:
                animation.SetIKPositionWeight(IKGoal.LeftHand, weight);
                animation.SetIKPosition(IKGoal.LeftHand, _leftHandTargetPosition);
                break;
            case 1f:
                animation.SetIKPositionWeight(IKGoal.RightHand, weight);
                animation.SetIKPosition(IKGoal.RightHand, _rightHandTargetPosition);
                break;
            default:
                weight = 0f;
                break;
        }
        _weightMultiplier = weight;
        animation.SetLookAtWeight(weight);
        animation.SetLookAtPosition(keeper.Ball.Position);
    }

    public override void OnRootMotion() => this.Keeper().ModelRoot.Transform.LocalPosition = Vector3.Zero;

    /// <summary>
    /// Where a punched ball goes, in the keeper's frame: out to the side it came on, up and back over the bar when
    /// it is central and above the keeper's height, else straight back out in front.
    /// </summary>
    public static Vector3 PunchDirection(Vector3 localBall, float keeperHeight)
    {
        if (MathF.Abs(localBall.X) > 0.1f) return new Vector3(localBall.X, 0f, 0f);
        return localBall.Y > keeperHeight ? new Vector3(0f, 1f, -1f) : new Vector3(0f, 0f, 1f);
    }

    /// <summary>The punched ball's new velocity: the punch direction in world space, at half the ball's present speed.</summary>
    public static Vector3 PunchVelocity(Vector3 localBall, float keeperHeight, Quaternion keeperRotation, Vector3 ballVelocity)
    {
        var world = RPGMovement.Direction(Vector3.Transform(PunchDirection(localBall, keeperHeight), keeperRotation));
        return world * 0.5f * ballVelocity.Length();
    }
}
