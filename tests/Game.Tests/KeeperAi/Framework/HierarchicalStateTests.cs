/*
 * Checks state machines nested inside states, using the recording states that write each hook into
 * the shared Journal. A test registers states through TestMachine.Setup, lets one frame start the
 * machine, then changes states at either level and compares the journal, the name path or the
 * frame counts. The second class applies the same set-up to the game's own ball handling state.
 * The order of journal lines matters, since it proves which level acts first.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.KeeperAi;

namespace ZizuziVedi.Game.Tests.KeeperAi.Framework;

public sealed class HierarchicalStateTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    /// <summary>
    /// The journal lives as long as its thread, so lines from an earlier test on the same thread
    /// would otherwise show up in this one.
    /// </summary>
    public HierarchicalStateTests() => Journal.Reset();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Setup must be assigned before the frame runs, because the machine calls it while starting
    /// up. That frame also executes the initial state once, which the frame counts below include.
    /// </summary>
    private TestMachine Start(Action<TestMachine> setup)
    {
        var machine = new SceneObject("Keeper").AddComponent<TestMachine>();
        machine.Setup = setup;
        _engine.Frames(1);
        return machine;
    }

    private TestMachine StartInOuter() => Start(m =>
    {
        m.AddState<Outer>();
        m.AddState<StateA>();
        m.SetInitialState<Outer>();
    });

    [Fact]
    public void Sub_states_are_linked_to_their_hierarchical_state_and_to_the_top_level_machine()
    {
        var machine = StartInOuter();
        var outer = machine.GetState<Outer>();
        var leaf = outer.GetState<Leaf2>();

        Assert.Same(outer, leaf.Machine);
        Assert.Same(machine, leaf.SuperMachine);
        Assert.Same(machine, leaf.GetMachine<TestMachine>());
        Assert.Equal("Outer", outer.MachineName);
        // Outer is registered first and initializes both leaves in its turn, so they come before
        // StateA. Outer records no init line of its own.
        Assert.Equal(["Leaf1.init", "Leaf2.init", "StateA.init", "Outer.enter", "Leaf1.enter"], Journal.Lines);
    }

    [Fact]
    public void Frames_reach_the_current_leaf_only()
    {
        var machine = StartInOuter();
        var outer = machine.GetState<Outer>();
        _engine.Frames(3);
        outer.ChangeState<Leaf2>();
        _engine.Frames(2);

        // One frame from the start-up plus three here make four; after the change the two
        // remaining frames go to Leaf2 alone.
        Assert.Equal(4, outer.GetState<Leaf1>().Frames);
        Assert.Equal(2, outer.GetState<Leaf2>().Frames);
        Assert.True(outer.IsPreviousState<Leaf1>());
    }

    [Fact]
    public void Entering_again_restarts_at_the_initial_sub_state()
    {
        var machine = StartInOuter();
        var outer = machine.GetState<Outer>();
        outer.ChangeState<Leaf2>();
        Journal.Reset();

        machine.ChangeState<StateA>();
        // Outer writes its line before calling the base exit, which then exits the leaf, so the
        // outer line comes first.
        Assert.Equal(["Outer.exit", "Leaf2.exit", "StateA.enter"], Journal.Lines);
        // Leaving Outer keeps Leaf2 as its current sub-state; it is the next entry that goes back
        // to Leaf1.
        Assert.True(outer.IsCurrentState<Leaf2>());

        Journal.Reset();
        machine.ChangeState<Outer>();
        Assert.Equal(["StateA.exit", "Outer.enter", "Leaf1.enter"], Journal.Lines);
        Assert.True(outer.IsCurrentState<Leaf1>());
    }

    [Fact]
    public void The_name_path_has_one_line_per_level()
    {
        var machine = StartInOuter();
        var outer = machine.GetState<Outer>();

        Assert.Equal("Outer\nLeaf1", outer.GetStateName());
        Assert.Equal("TestMachine\nOuter\nLeaf1", machine.GetStateName());
        outer.ChangeState<Leaf2>();
        Assert.Equal("TestMachine\nOuter\nLeaf2", machine.GetStateName());
        machine.ChangeState<StateA>();
        Assert.Equal("TestMachine\nStateA", machine.GetStateName());
    }

    [Fact]
    public void A_change_at_any_depth_counts_as_a_change_of_the_top_level_machine()
    {
        var machine = StartInOuter();
        var before = machine.StateVersion;
        machine.GetState<Outer>().ChangeState<Leaf2>();
        machine.ChangeState<StateA>();

        // One step comes from the sub-state change and one from the top-level change, so watching
        // the top machine's version is enough to notice both.
        Assert.Equal(before + 2, machine.StateVersion);
    }

    [Fact]
    public void A_missing_initial_sub_state_stops_the_start_up_at_that_state()
    {
        var machine = new SceneObject("Keeper").AddComponent<TestMachine>();
        machine.Setup = m =>
        {
            m.AddState<StateB>();
            m.AddState<NoInitialOuter>();
            m.AddState<StateA>();
            m.SetInitialState<StateA>();
        };

        // Initialize is called directly so that the exception reaches the test.
        var error = Assert.Throws<StateMachineException>(machine.Initialize);

        Assert.Equal("\nNoInitialOuter.nextState is null on Initialize()!\tDid you forget to call SetInitialState()?\n", error.Message);
        // States initialize in registration order: StateB is done, NoInitialOuter throws before
        // its own Leaf1 is initialized, and StateA is not reached.
        Assert.Equal(["StateB.init"], Journal.Lines);
    }

    [Fact]
    public void A_sub_state_change_to_an_unregistered_type_names_the_inner_machine()
    {
        var machine = StartInOuter();
        var outer = machine.GetState<Outer>();
        // The error text takes the inner machine's name from this property, so a changed name must
        // appear in the message.
        outer.MachineName = "Inner";

        // StateA is registered with neither level here; a sub-state change looks only among the
        // states of Outer.
        var error = Assert.Throws<StateMachineException>(() => outer.ChangeState<StateA>());

        Assert.StartsWith("\nInner could not be found in the state machine", error.Message);
        Assert.Contains(nameof(StateA), error.Message);
        // The failed change leaves Leaf1 running.
        Assert.True(outer.IsCurrentState<Leaf1>());
        Assert.True(outer.ContainsState(typeof(Leaf2)));
        outer.RemoveState(typeof(Leaf2));
        Assert.False(outer.ContainsState<Leaf2>());
    }
}

public sealed class InteractWithBallStateTests : IDisposable
{
    private readonly HeadlessGame _engine = new(frameTime: 0.1f);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_ball_handling_state_starts_by_deciding_between_catch_and_punch()
    {
        var machine = new SceneObject("Keeper").AddComponent<TestMachine>();
        machine.Setup = m =>
        {
            m.AddState<InteractWithBallMainState>();
            m.SetInitialState<InteractWithBallMainState>();
        };
        _engine.Frames(1);

        var interact = machine.GetState<InteractWithBallMainState>();
        Assert.True(interact.ContainsState<CatchBall>());
        Assert.True(interact.ContainsState<ClearBall>());
        // The test names only the outer state as initial; the sub-state comes from that state's
        // own registrations.
        Assert.True(interact.IsCurrentState<CheckIfBallIsCatchableOrPunchable>());
        Assert.Equal("TestMachine\nInteractWithBallMainState\nCheckIfBallIsCatchableOrPunchable", machine.GetStateName());
    }
}
