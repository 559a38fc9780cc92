namespace ZizuziVedi.Game.KeeperAi;

/// <summary>Raised when a state machine is misconfigured: no initial state, or a change to an unregistered state.</summary>
public sealed class StateMachineException(string message, Exception? inner = null) : Exception(message, inner);
