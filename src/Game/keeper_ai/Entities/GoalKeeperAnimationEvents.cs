using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// On the keeper's model, beside its animation controller: passes the IK and root-motion passes to the keeper's
/// machine and offers the methods its clips' events call by name.
/// </summary>
public sealed class GoalKeeperAnimationEvents : Component
{
    public GoalKeeper Owner = null!;

    public void GoToIdleState() => Owner.FSM.ChangeState<IdleMainState>();

    public void GoToSleepState() => throw new NotImplementedException("GoToSleepState is not implemented; no animation event may call it");

    protected override void OnIKPass(int layerIndex) => Owner.FSM.IKPass(layerIndex);

    protected override void OnRootMotionPass() => Owner.FSM.RootMotionPass();
}
