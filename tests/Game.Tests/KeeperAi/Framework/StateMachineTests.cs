/*
 * Pins down the contract of a flat state machine: registration, start-up, changes, lookups,
 * removal and failures. Start builds a TestMachine whose states come from the given callback and
 * runs one frame, after which the initial state is entered and has executed once. Order is proved
 * through the Journal shared by the recording states, which tests clear when only later hooks
 * matter. Failure cases call the machine directly so that exceptions reach the assertion instead
 * of the engine's log.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Framework;

public sealed class StateMachineTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    /// <summary>
    /// Clears lines left by an earlier test on the same thread, since the journal is kept per
    /// thread.
    /// </summary>
    public StateMachineTests() => Journal.Reset();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Setup is assigned before the first frame because start-up calls it; assigned later, the
    /// machine would find no states.
    /// </summary>
    private TestMachine Start(Action<TestMachine> setup, string objectName = "Keeper")
    {
        var machine = new SceneObject(objectName).AddComponent<TestMachine>();
        machine.Setup = setup;
        _engine.Frames(1);
        return machine;
    }

    [Fact]
    public void Start_up_links_and_initializes_in_order_of_registration_then_enters_the_initial_state()
    {
        var machine = Start(m =>
        {
            m.AddState<StateB>();
            m.AddState<StateA>();
            m.SetInitialState<StateA>();
        });

        // StateB is initialized first although StateA is the initial state: registration sets the
        // order of initialization, and entering waits until all are initialized.
        Assert.Equal(["StateB.init", "StateA.init", "StateA.enter"], Journal.Lines);
        Assert.Equal("TestMachine", machine.MachineName);
        var a = machine.GetState<StateA>();
        Assert.Same(machine, a.Machine);
        Assert.Same(machine, a.SuperMachine);
        Assert.Equal("StateA", a.StateName);
        Assert.True(machine.IsCurrentState<StateA>());
        Assert.Same(machine, a.GetMachine<TestMachine>());
        // The typed getter casts, so asking for the wrong machine type throws instead of giving
        // null.
        Assert.Throws<InvalidCastException>(() => a.GetMachine<OtherMachine>());
    }

    [Fact]
    public void Registering_a_type_twice_keeps_the_first_instance()
    {
        StateA? first = null;
        var machine = Start(m =>
        {
            m.AddState<StateA>();
            // Taken between the two registrations, to show that the second one neither replaces
            // the instance nor causes a second init line.
            first = m.GetState<StateA>();
            m.AddState<StateA>();
            m.SetInitialState<StateA>();
        });

        Assert.Same(first, machine.GetState<StateA>());
        Assert.Equal(["StateA.init", "StateA.enter"], Journal.Lines);
    }

    [Fact]
    public void A_change_exits_then_enters_and_remembers_the_previous_state()
    {
        var machine = Start(m =>
        {
            m.AddState<StateA>();
            m.AddState<StateB>();
            m.SetInitialState<StateA>();
        });
        Journal.Reset();

        machine.ChangeState<StateB>();
        Assert.Equal(["StateA.exit", "StateB.enter"], Journal.Lines);
        Assert.True(machine.IsPreviousState<StateA>());
        Assert.Same(machine.GetState<StateA>(), machine.GetPreviousState<StateA>());

        Journal.Reset();
        // Going back is an ordinary change with its exit and enter hooks, not a silent restore.
        machine.GoToPreviousState();
        Assert.Equal(["StateB.exit", "StateA.enter"], Journal.Lines);
        Assert.True(machine.IsCurrentState<StateA>());
    }

    [Fact]
    public void A_change_to_the_current_type_exits_and_re_enters_the_same_instance()
    {
        var machine = Start(m =>
        {
            m.AddState<StateA>();
            m.SetInitialState<StateA>();
        });
        Journal.Reset();

        machine.ChangeState<StateA>();

        // A change to the running type is not skipped, so it can be used to restart a state;
        // current and previous are then the same object.
        Assert.Equal(["StateA.exit", "StateA.enter"], Journal.Lines);
        Assert.True(machine.IsPreviousState<StateA>());
        Assert.Same(machine.GetCurrentState<StateA>(), machine.GetPreviousState<StateA>());
    }

    [Fact]
    public void The_exact_type_decides_is_current_state_while_the_typed_getter_accepts_a_base_type()
    {
        var machine = Start(m =>
        {
            m.AddState<DerivedState>();
            m.AddState<StateA>();
            m.SetInitialState<DerivedState>();
        });

        // DerivedState inherits from BaseState, yet the check compares exact types and gives
        // false. The getter below casts, so there the base type is accepted.
        Assert.False(machine.IsCurrentState<BaseState>());
        Assert.True(machine.IsCurrentState<DerivedState>());
        Assert.IsType<DerivedState>(machine.GetCurrentState<BaseState>());
        Assert.Throws<InvalidCastException>(() => machine.GetCurrentState<StateA>());
        // No change has happened since start-up, so there is no previous state and the getter
        // gives null rather than throwing.
        Assert.Null(machine.GetPreviousState<StateA>());
        // Registration is also keyed by the exact type: adding DerivedState does not register
        // BaseState.
        Assert.False(machine.ContainsState<BaseState>());
    }

    [Fact]
    public void A_change_to_an_unregistered_type_raises_the_machine_message_and_exits_nothing()
    {
        // The object name differs from the type name to show that this message names the scene
        // object, not MachineName.
        var machine = Start(m =>
        {
            m.AddState<StateA>();
            m.SetInitialState<StateA>();
        }, objectName: "Keeper root");
        Journal.Reset();

        var error = Assert.Throws<StateMachineException>(() => machine.ChangeState<NeverRegistered>());

        // The end of the expected message is the runtime's own text for a missing key. Provoking
        // it here with the same key avoids hard-coding wording that depends on the runtime.
        var lookup = new Dictionary<Type, int>();
        var standard = Assert.Throws<KeyNotFoundException>(() => lookup[typeof(NeverRegistered)]).Message;
        Assert.Equal("\nKeeper root could not be found in the state machine" + standard, error.Message);
        Assert.Contains(nameof(NeverRegistered), error.Message);
        // The lookup fails before the exit hook is called, so the running state sees nothing of
        // the attempt.
        Assert.Empty(Journal.Lines);
        Assert.True(machine.IsCurrentState<StateA>());
        // Previous and current are both StateA after the failed attempt, so a previous state being
        // set does not prove that a change took place.
        Assert.True(machine.IsPreviousState<StateA>());
    }

    [Fact]
    public void Removing_a_state_unregisters_it_but_leaves_the_current_state_running()
    {
        var machine = Start(m =>
        {
            m.AddState<StateA>();
            m.AddState<StateB>();
            m.SetInitialState<StateA>();
        });

        machine.RemoveState<StateA>();
        Assert.False(machine.ContainsState<StateA>());
        // Removal touches only the registrations: no exit takes place and StateA stays current,
        // although it can no longer be looked up.
        Assert.True(machine.IsCurrentState<StateA>());
        // GetState lets the plain lookup exception through, whereas ChangeState below wraps it in
        // a StateMachineException.
        Assert.Throws<KeyNotFoundException>(() => machine.GetState<StateA>());

        machine.RemoveAllStates();
        Assert.False(machine.ContainsState<StateB>());
        Assert.Throws<StateMachineException>(() => machine.ChangeState<StateB>());
    }

    [Fact]
    public void A_machine_without_an_initial_state_fails_with_its_object_name_and_ignores_every_event()
    {
        var machine = new SceneObject("Goalie").AddComponent<TestMachine>();
        // Registers a state but names no initial one.
        machine.Setup = m => m.AddState<StateA>();

        var error = Assert.Throws<StateMachineException>(machine.Initialize);
        Assert.Equal("\nGoalieInitial state not specified.\tSpecify the initial state inside the AddStates()!!!\n", error.Message);
        // The check for an initial state comes before any state is initialized, so StateA has not
        // even recorded its init.
        Assert.Empty(Journal.Lines);

        // The engine's own start-up of the component reports the same failure in the log and the frames go on.
        _engine.Frames(3);
        Assert.Contains(_engine.Runtime.LogCapture.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("Initial state not specified."));
        // StateA stays registered after the failure but receives none of the three frames.
        Assert.Equal(0, machine.GetState<StateA>().Frames);
        Assert.Empty(Journal.Lines);
    }

    [Fact]
    public void Engine_frames_reach_only_the_current_state()
    {
        var machine = Start(m =>
        {
            m.AddState<StateA>();
            m.AddState<StateB>();
            m.SetInitialState<StateA>();
        });
        _engine.Frames(4);
        machine.ChangeState<StateB>();
        _engine.Frames(2);

        // The start-up frame plus four make five for StateA; StateB gets just the two after the
        // change.
        Assert.Equal(5, machine.GetState<StateA>().Frames);
        Assert.Equal(2, machine.GetState<StateB>().Frames);
    }
}
