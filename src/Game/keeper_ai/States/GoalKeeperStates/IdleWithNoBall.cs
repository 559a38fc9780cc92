namespace ZizuziVedi.Game.KeeperAi;

/// <summary>A sub-state: resting without the ball until the keeper reports it holds it.</summary>
public sealed class IdleWithNoBall : BState
{
    public override void Enter()
    {
        var keeper = this.Keeper();
        keeper.OnHasBall.Add(Instance_OnHasBall);
        keeper.AnimationController.SetBool(KeeperAnimation.HasBall, false);
    }

    public override void Exit() => this.Keeper().OnHasBall.Remove(Instance_OnHasBall);

    private void Instance_OnHasBall() => Machine!.ChangeState<IdleWithBall>();
}
