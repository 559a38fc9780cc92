using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Framework;

/// <summary>States and machines that write every hook they receive into a shared journal.</summary>
internal static class Journal
{
    [ThreadStatic] private static List<string>? _lines;

    public static List<string> Lines => _lines ??= [];

    public static void Reset() => Lines.Clear();
}

internal class RecordingState : BState
{
    public int ManualTicks;
    public int Frames;

    public override void Initialize()
    {
        base.Initialize();
        Journal.Lines.Add($"{GetType().Name}.init");
    }

    public override void Enter() => Journal.Lines.Add($"{GetType().Name}.enter");
    public override void Exit() => Journal.Lines.Add($"{GetType().Name}.exit");
    public override void Execute() => Frames++;
    public override void ManualExecute() => ManualTicks++;
}

internal sealed class StateA : RecordingState;

internal sealed class StateB : RecordingState;

internal class BaseState : RecordingState;

internal sealed class DerivedState : BaseState;

internal sealed class NeverRegistered : BState;

internal sealed class Leaf1 : RecordingState;

internal sealed class Leaf2 : RecordingState;

/// <summary>A hierarchical state with two leaves, starting in <see cref="Leaf1"/>.</summary>
internal sealed class Outer : BHState
{
    protected override void AddStates()
    {
        AddState<Leaf1>();
        AddState<Leaf2>();
        SetInitialState<Leaf1>();
    }

    public override void Enter()
    {
        Journal.Lines.Add("Outer.enter");
        base.Enter();
    }

    public override void Exit()
    {
        Journal.Lines.Add("Outer.exit");
        base.Exit();
    }
}

/// <summary>A hierarchical state that forgets to name its initial sub-state.</summary>
internal sealed class NoInitialOuter : BHState
{
    protected override void AddStates() => AddState<Leaf1>();
}

/// <summary>A machine whose registrations are given by the test before its object becomes active.</summary>
internal sealed class TestMachine : BFSM
{
    public Action<TestMachine>? Setup;

    protected override void AddStates() => Setup?.Invoke(this);
}

internal sealed class OtherMachine : BFSM
{
    protected override void AddStates() { }
}
