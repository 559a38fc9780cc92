using System.Collections;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// A top-level state machine on a scene object. It starts when the component first becomes active, and hands
/// every engine event (frame, physics step, after-frame, contacts, trigger overlaps, and the IK and root-motion
/// passes relayed from the animated model) to its current state. With <see cref="UpdateFrequency"/> above 0 a
/// timed loop also calls <see cref="IState.ManualExecute"/> at that period.
/// </summary>
public abstract class BFSM : Component, IFSM
{
    private readonly StateRegistry _states = new();
    private Sequence? _customUpdate;

    /// <summary>Period of the timed loop in seconds of game time; 0 or less means no loop.</summary>
    public float UpdateFrequency;

    public string MachineName { get; set; } = "";

    protected BState? CurrentState { get; set; }
    protected BState? InitialState { get; set; }
    protected BState? NextState { get; set; }
    protected BState? PreviousState { get; set; }

    /// <summary>Counts the start-up and the changes of state at every depth, so observers notice them without rebuilding names.</summary>
    public int StateVersion { get; private set; }

    /// <summary>Raised at start-up and after each change of state at any depth, once the new state is current and before it is entered.</summary>
    public GameEvent StateChanged { get; } = new();

    internal void NoteStateChanged()
    {
        StateVersion++;
        StateChanged.Raise();
    }

    /// <summary>Registers the machine's states and names the initial one with <see cref="SetInitialState{T}"/>.</summary>
    protected abstract void AddStates();

    /// <summary>Registers the states, links and initializes them in order of registration, and enters the initial one.</summary>
    public virtual void Initialize()
    {
        if (string.IsNullOrEmpty(MachineName)) MachineName = GetType().Name;
        AddStates();
        CurrentState = InitialState;
        if (CurrentState == null)
            throw new StateMachineException("\n" + Name + "Initial state not specified." + "\t" + "Specify the initial state inside the AddStates()!!!" + "\n");
        foreach (var state in _states.InOrder)
        {
            state.Machine = this;
            state.SuperMachine = this;
            state.Initialize();
        }
        NoteStateChanged();
        CurrentState.Enter();
        if (UpdateFrequency > 0f) _customUpdate = StartSequence(ManualUpdate());
    }

    protected override void OnFirstActive() => Initialize();

    public void SetUpdateFrequency(float value) => UpdateFrequency = value;

    public void StartCustomUpdate()
    {
        if (UpdateFrequency > 0f) _customUpdate = StartSequence(ManualUpdate());
    }

    /// <summary>Stops the loop started last (an earlier loop started without stopping keeps running).</summary>
    public void StopCutomUpdate()
    {
        if (_customUpdate != null) StopSequence(_customUpdate);
    }

    /// <summary>The timed loop: a tick at once, then one after every wait of <see cref="UpdateFrequency"/> seconds.</summary>
    public virtual IEnumerator ManualUpdate()
    {
        while (true)
        {
            CurrentState?.ManualExecute();
            yield return Wait.Seconds(UpdateFrequency);
        }
    }

    protected override void OnFrame() => CurrentState?.Execute();

    protected override void OnPhysicsStep() => CurrentState?.PhysicsExecute();

    protected override void OnAfterFrame() => CurrentState?.PostExecute();

    public virtual void OnContactEnter(Contact contact) => CurrentState?.OnContactEnter(contact);
    public virtual void OnContactStay(Contact contact) => CurrentState?.OnContactStay(contact);
    public virtual void OnContactExit(Contact contact) => CurrentState?.OnContactExit(contact);

    public virtual void OnOverlapEnter(Collider other) => CurrentState?.OnOverlapEnter(other);
    public virtual void OnOverlapStay(Collider other) => CurrentState?.OnOverlapStay(other);
    public virtual void OnOverlapExit(Collider other) => CurrentState?.OnOverlapExit(other);

    protected override void OnContactBegan(in Contact contact) => OnContactEnter(contact);
    protected override void OnContactStaying(in Contact contact) => OnContactStay(contact);
    protected override void OnContactEnded(in Contact contact) => OnContactExit(contact);

    protected override void OnTriggerEntered(Collider other) => OnOverlapEnter(other);
    protected override void OnTriggerStaying(Collider other) => OnOverlapStay(other);
    protected override void OnTriggerExited(Collider other) => OnOverlapExit(other);

    /// <summary>The animation system's IK pass, relayed from the model that carries the controller.</summary>
    public void IKPass(int layerIndex) => CurrentState?.OnIKPass(layerIndex);

    /// <summary>The animation system's root-motion pass, relayed from the model that carries the controller.</summary>
    public void RootMotionPass() => CurrentState?.OnRootMotion();

    /// <summary>The machine's name, a line feed, then the current state's name path (one line per level).</summary>
    public string GetStateName() => MachineName + "\n" + (CurrentState?.GetStateName() ?? "");

    // ---- registration and transitions ---------------------------------------------------------------------------

    public void AddState<T>() where T : BState, new()
    {
        var state = _states.Add<T>();
        if (state != null) state.SuperMachine = this;
    }

    public void SetInitialState<T>() where T : BState => InitialState = _states.Get(typeof(T));

    public bool ContainsState<T>() where T : BState => _states.Contains(typeof(T));

    public T GetState<T>() where T : BState => (T)_states.Get(typeof(T));

    public T? GetCurrentState<T>() where T : BState => (T?)CurrentState;

    public T? GetPreviousState<T>() where T : BState => (T?)PreviousState;

    public bool IsCurrentState<T>() where T : BState => CurrentState?.GetType() == typeof(T);

    public bool IsPreviousState<T>() where T : BState => PreviousState?.GetType() == typeof(T);

    public void RemoveState<T>() where T : BState => _states.Remove(typeof(T));

    public void RemoveAllStates() => _states.Clear();

    public void ChangeState<T>() where T : BState => ChangeState(typeof(T));

    public void GoToPreviousState() =>
        ChangeState((PreviousState ?? throw new InvalidOperationException($"'{Name}' has no previous state to go back to")).GetType());

    private void ChangeState(Type type)
    {
        var current = CurrentState ?? throw new InvalidOperationException($"the state machine on '{Name}' has not started: there is no current state to change from");
        try
        {
            PreviousState = current;
            var next = _states.Get(type);
            NextState = next;
            current.Exit();
            CurrentState = next;
            NextState = null;
            NoteStateChanged();
            next.Enter();
        }
        catch (KeyNotFoundException e)
        {
            throw new StateMachineException("\n" + Name + " could not be found in the state machine" + e.Message, e);
        }
    }
}
