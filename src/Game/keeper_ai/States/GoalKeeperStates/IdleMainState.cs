namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The keeper rests until the ball comes within threatening distance of the goal.</summary>
public sealed class IdleMainState : BState
{
    public override void Enter()
    {
        var keeper = this.Keeper();
        keeper.AnimationController.SetTrigger(KeeperAnimation.Idle);
        keeper.RPGMovement.Steer = false;
    }

    public override void Execute()
    {
        if (this.Keeper().DistanceOfBallToGoal() <= GoalKeeper.ThreateningDistance) Machine!.ChangeState<TendGoalMainState>();
    }

    public override void Exit() => this.Keeper().AnimationController.ResetTrigger(KeeperAnimation.Idle);
}
