namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The goalkeeper's machine: it rests, tends the goal, ignores or intercepts a shot and punches the ball.</summary>
public sealed class GoalKeeperFSM : BFSM
{
    public GoalKeeper Owner { get; private set; } = null!;

    protected override void OnCreated() => Owner = GetComponent<GoalKeeper>()!;

    protected override void AddStates()
    {
        AddState<PunchBallMainState>();
        AddState<IdleMainState>();
        AddState<IgnoreShotMainState>();
        AddState<InterceptShotMainState>();
        AddState<TendGoalMainState>();
        SetInitialState<IdleMainState>();
    }
}
