/*
 * Lets a state be a state machine itself, so that behaviour can nest to any depth beneath one
 * BFSM. Calls come down from the owner: Initialize builds the sub-states, Enter starts the initial
 * one, the hooks pass to whichever is current, and Exit closes it. ChangeState switches between
 * sub-states of this level only and reports to the top-level machine, which raises the event for
 * all levels. Each sub-state has this object as its Machine but shares the top-level SuperMachine.
 */
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// A state that holds a machine of sub-states. Every hook goes on to the current sub-state (except the
/// root-motion pass), so only the active leaf's code runs. Entering always restarts at the initial sub-state.
/// </summary>
public abstract class BHState : BState, IFSM
{
    private readonly StateRegistry _states = new();

    /// <summary>
    /// Falls back to the type's name in Initialize when left empty.
    /// </summary>
    public string MachineName { get; set; } = "";

    public BState? CurrentState { get; private set; }
    public BState? InitialState { get; private set; }
    /// <summary>
    /// Set while the outgoing sub-state's Exit runs, so that Exit can see where the change leads;
    /// cleared once the switch is made.
    /// </summary>
    public BState? NextState { get; private set; }
    public BState? PreviousState { get; private set; }

    /// <summary>Kept with the settings; sub-states get their timed ticks through the top-level machine.</summary>
    public float UpdateFrequency;

    /// <summary>Registers the sub-states and names the initial one with <see cref="SetInitialState{T}"/>.</summary>
    protected abstract void AddStates();

    /// <summary>
    /// The owner must have set SuperMachine first, because AddStates copies it into each sub-state.
    /// Sub-states that are machines initialize their own in turn, so the whole tree is built depth
    /// first. Nothing is entered here; a sub-state added later would miss this initialization.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        if (string.IsNullOrEmpty(MachineName)) MachineName = GetType().Name;
        AddStates();
        CurrentState = InitialState;
        if (CurrentState == null)
            throw new StateMachineException("\n" + MachineName + ".nextState is null on Initialize()!" + "\t" + "Did you forget to call SetInitialState()?" + "\n");
        foreach (var state in _states.InOrder) state.Initialize();
    }

    /// <summary>
    /// Overrides that add work must still call this, or the sub-state from the last visit stays
    /// current without being entered. PreviousState is not reset.
    /// </summary>
    public override void Enter()
    {
        CurrentState = InitialState;
        CurrentState?.Enter();
    }

    /// <summary>
    /// CurrentState stays set after this, until the next Enter replaces it.
    /// </summary>
    public override void Exit() => CurrentState?.Exit();

    /// <summary>
    /// If the sub-state changes state inside this call, the new one is entered at once, the rest of
    /// the old one's Execute still runs, and the new one's first Execute comes with the next frame.
    /// </summary>
    public override void Execute() => CurrentState?.Execute();
    public override void ManualExecute() => CurrentState?.ManualExecute();
    public override void PhysicsExecute() => CurrentState?.PhysicsExecute();
    public override void PostExecute() => CurrentState?.PostExecute();

    /// <summary>
    /// An exit or stay goes to the sub-state current at that moment, which may not be the one that
    /// received the enter.
    /// </summary>
    public override void OnContactEnter(Contact contact) => CurrentState?.OnContactEnter(contact);
    public override void OnContactStay(Contact contact) => CurrentState?.OnContactStay(contact);
    public override void OnContactExit(Contact contact) => CurrentState?.OnContactExit(contact);

    public override void OnOverlapEnter(Collider other) => CurrentState?.OnOverlapEnter(other);
    public override void OnOverlapStay(Collider other) => CurrentState?.OnOverlapStay(other);
    public override void OnOverlapExit(Collider other) => CurrentState?.OnOverlapExit(other);

    public override void OnIKPass(int layerIndex) => CurrentState?.OnIKPass(layerIndex);

    /// <summary>The inner machine's name, a line feed, then the current sub-state's own name path.</summary>
    public override string GetStateName() => MachineName + "\n" + (CurrentState?.GetStateName() ?? "");

    // ---- registration and transitions ---------------------------------------------------------------------------

    public void AddState<T>() where T : BState, new()
    {
        var state = _states.Add<T>();
        // With no new state returned there is nothing to link.
        if (state == null) return;
        state.Machine = this;
        state.SuperMachine = SuperMachine;
    }

    /// <summary>
    /// Call it after AddState for the same type, since it looks the state up. Once the machine is
    /// running it takes effect at the next Enter.
    /// </summary>
    public void SetInitialState<T>() where T : BState => InitialState = _states.Get(typeof(T));

    public bool ContainsState<T>() where T : BState => _states.Contains(typeof(T));

    public bool ContainsState(Type type) => _states.Contains(type);

    public T GetState<T>() where T : BState => (T)_states.Get(typeof(T));

    public T? GetCurrentState<T>() where T : BState => (T?)CurrentState;

    public T? GetPreviousState<T>() where T : BState => (T?)PreviousState;

    /// <summary>
    /// Compares exact types, so a class derived from T does not count.
    /// </summary>
    public bool IsCurrentState<T>() where T : BState => CurrentState?.GetType() == typeof(T);

    public bool IsPreviousState<T>() where T : BState => PreviousState?.GetType() == typeof(T);

    /// <summary>
    /// Touches the registry alone: a removed sub-state that is current keeps running until the next
    /// change.
    /// </summary>
    public void RemoveState<T>() where T : BState => _states.Remove(typeof(T));

    public void RemoveState(Type type) => _states.Remove(type);

    public void RemoveAllStates() => _states.Clear();

    public void ChangeState<T>() where T : BState => ChangeState(typeof(T));

    /// <summary>
    /// History is one step deep. After A to B this returns to A and records B, so a second call
    /// goes to B again.
    /// </summary>
    public void GoToPreviousState() =>
        ChangeState((PreviousState ?? throw new InvalidOperationException($"{MachineName} has no previous state to go back to")).GetType());

    /// <summary>
    /// The target is looked up before Exit, so an unregistered type fails while the old sub-state
    /// is still running. Observers are told after CurrentState is switched but before Enter.
    /// Changing to the current type is not skipped: it exits and enters again.
    /// </summary>
    private void ChangeState(Type type)
    {
        var current = CurrentState ?? throw new InvalidOperationException($"{MachineName} has no current state: it has not been initialized");
        try
        {
            PreviousState = current;
            var next = _states.Get(type);
            NextState = next;
            current.Exit();
            CurrentState = next;
            NextState = null;
            (SuperMachine as BFSM)?.NoteStateChanged();
            next.Enter();
        }
        catch (KeyNotFoundException e)
        {
            throw new StateMachineException("\n" + MachineName + " could not be found in the state machine" + e.Message, e);
        }
    }
}
