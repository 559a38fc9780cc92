namespace ZizuziVedi.Game.KeeperAi;

/// <summary>A sub-state that passes at once to the idle sub-state matching whether the keeper holds the ball.</summary>
public sealed class CheckIfHasBall : BState
{
    public override void Enter()
    {
        if (this.Keeper().HasBall) Machine!.ChangeState<IdleWithBall>();
        else Machine!.ChangeState<IdleWithNoBall>();
    }
}
