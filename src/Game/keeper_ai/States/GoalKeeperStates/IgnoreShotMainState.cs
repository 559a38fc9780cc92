namespace ZizuziVedi.Game.KeeperAi;

/// <summary>After a shot that will miss the keeper stands at rest until it is sent back to idle.</summary>
public sealed class IgnoreShotMainState : BState
{
    public override void Enter() => Machine!.GetState<IdleMainState>().Enter();

    public override void Exit() => Machine!.GetState<IdleMainState>().Exit();
}
