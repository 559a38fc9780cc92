using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// A machine of states keyed by their concrete type: a top-level machine component or a hierarchical state.
/// Every transition is requested by type; a machine holds at most one state of each type.
/// </summary>
public interface IFSM
{
    /// <summary>Name used in error messages and in name paths.</summary>
    string MachineName { get; set; }

    bool ContainsState<T>() where T : BState;

    /// <summary>True only when the current state's exact run-time type is <typeparamref name="T"/>.</summary>
    bool IsCurrentState<T>() where T : BState;

    /// <summary>True only when the previous state's exact run-time type is <typeparamref name="T"/>.</summary>
    bool IsPreviousState<T>() where T : BState;

    /// <summary>The current state as a <typeparamref name="T"/>; null when there is none, a failed cast when it is of another type.</summary>
    T? GetCurrentState<T>() where T : BState;

    /// <summary>The previous state as a <typeparamref name="T"/>; null when there is none, a failed cast when it is of another type.</summary>
    T? GetPreviousState<T>() where T : BState;

    /// <summary>The registered <typeparamref name="T"/>; a lookup failure when it is not registered.</summary>
    T GetState<T>() where T : BState;

    /// <summary>Registers a new <typeparamref name="T"/> unless one is registered already (the first instance stays).</summary>
    void AddState<T>() where T : BState, new();

    void SetInitialState<T>() where T : BState;

    void ChangeState<T>() where T : BState;

    /// <summary>Unregisters <typeparamref name="T"/>; the current, initial and previous references stay as they are.</summary>
    void RemoveState<T>() where T : BState;

    void GoToPreviousState();

    void OnContactEnter(Contact contact);
    void OnContactStay(Contact contact);
    void OnContactExit(Contact contact);

    void OnOverlapEnter(Collider other);
    void OnOverlapStay(Collider other);
    void OnOverlapExit(Collider other);

    /// <summary>Unregisters every state; the current, initial and previous references stay as they are.</summary>
    void RemoveAllStates();
}
