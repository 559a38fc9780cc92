using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>
/// A plain state. Every hook does nothing here; concrete states override the ones they need and reach their
/// owner through <see cref="GetMachine{T}"/>.
/// </summary>
public abstract class BState : IState
{
    public string StateName { get; internal set; } = "";

    public IFSM? Machine { get; internal set; }

    public IFSM? SuperMachine { get; internal set; }

    /// <summary>Fills an empty <see cref="StateName"/> with the state's type name.</summary>
    public virtual void Initialize()
    {
        if (string.IsNullOrEmpty(StateName)) StateName = GetType().Name;
    }

    public virtual void Enter() { }
    public virtual void Execute() { }
    public virtual void ManualExecute() { }
    public virtual void PhysicsExecute() { }
    public virtual void PostExecute() { }
    public virtual void Exit() { }

    public virtual void OnContactEnter(Contact contact) { }
    public virtual void OnContactStay(Contact contact) { }
    public virtual void OnContactExit(Contact contact) { }

    public virtual void OnOverlapEnter(Collider other) { }
    public virtual void OnOverlapStay(Collider other) { }
    public virtual void OnOverlapExit(Collider other) { }

    public virtual void OnIKPass(int layerIndex) { }
    public virtual void OnRootMotion() { }

    public virtual string GetStateName() => StateName;

    public T? GetMachine<T>() where T : class, IFSM => (T?)SuperMachine;
}
