namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Handling a ball that reached the keeper; starts by deciding whether it can be caught or must be punched.</summary>
public sealed class InteractWithBallMainState : BHState
{
    protected override void AddStates()
    {
        AddState<CatchBall>();
        AddState<CheckIfBallIsCatchableOrPunchable>();
        AddState<ClearBall>();
        SetInitialState<CheckIfBallIsCatchableOrPunchable>();
    }
}

public sealed class CatchBall : BState;

public sealed class CheckIfBallIsCatchableOrPunchable : BState;

public sealed class ClearBall : BState;
