using ZizuziVedi.Engine.Physics;

namespace ZizuziVedi.Game.KeeperAi;

/// <summary>One state of a machine: its name, its links to the machines above it and its hooks.</summary>
public interface IState
{
    string StateName { get; }

    /// <summary>The machine that directly holds the state.</summary>
    IFSM? Machine { get; }

    /// <summary>The top-level machine, at every depth.</summary>
    IFSM? SuperMachine { get; }

    string GetStateName();

    void Initialize();
    void Enter();
    void Execute();
    void ManualExecute();
    void PhysicsExecute();
    void PostExecute();
    void Exit();

    void OnContactEnter(Contact contact);
    void OnContactStay(Contact contact);
    void OnContactExit(Contact contact);

    void OnOverlapEnter(Collider other);
    void OnOverlapStay(Collider other);
    void OnOverlapExit(Collider other);

    void OnIKPass(int layerIndex);
    void OnRootMotion();

    /// <summary>The top-level machine as a <typeparamref name="T"/>: null when there is none, a failed cast when it is another kind.</summary>
    T? GetMachine<T>() where T : class, IFSM;
}
