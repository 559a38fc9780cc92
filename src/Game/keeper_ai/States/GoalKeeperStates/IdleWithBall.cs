namespace ZizuziVedi.Game.KeeperAi;

/// <summary>A sub-state: resting with the ball in hand until the keeper reports it has lost it.</summary>
public sealed class IdleWithBall : BState
{
    public override void Enter()
    {
        var keeper = this.Keeper();
        keeper.OnHasNoBall.Add(Instance_OnHasNoBall);
        keeper.AnimationController.SetBool(KeeperAnimation.HasBall, true);
    }

    public override void Exit() => this.Keeper().OnHasNoBall.Remove(Instance_OnHasNoBall);

    private void Instance_OnHasNoBall() => Machine!.ChangeState<IdleWithNoBall>();
}
