namespace ZizuziVedi.Engine.Automation;

/// <summary>What running a script command led to: done, a failure (exit 1), or a wait for a condition.</summary>
public readonly record struct ScriptOutcome(ScriptOutcome.Kind Result, string? Message = null, Func<bool>? Until = null, double TimeoutSeconds = 0)
{
    public enum Kind { Done, Failed, Wait }

    public static ScriptOutcome Done => new(Kind.Done);
    public static ScriptOutcome Fail(string message) => new(Kind.Failed, message);

    /// <summary>Holds the script until <paramref name="until"/> is true; fails with <paramref name="failure"/> after the wall-clock timeout.</summary>
    public static ScriptOutcome WaitFor(Func<bool> until, double timeoutSeconds, string failure) => new(Kind.Wait, failure, until, timeoutSeconds);
}

/// <summary>A command another layer provides (the interface layer provides click, focus, expect-text, wait-text).</summary>
public delegate ScriptOutcome ScriptCommandHandler(ScriptRunner runner, IReadOnlyList<string> args);
