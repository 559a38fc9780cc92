/*
 * Steps iterator routines across frames, so a component can spread work over time by yielding
 * waits. Starting a routine runs it at once up to its first wait and puts it on the scheduler's
 * list. From then on the frame pass polls each stored wait and advances the sequences that are
 * due, while those waiting for the end of the frame are left to the separate end-of-frame pass.
 * Stopping flags a sequence and releases its routines, but its list entry stays until a frame pass
 * sweeps it out.
 */
using System.Collections;

namespace ZizuziVedi.Engine;

/// <summary>A running timed sequence, owned by one component. Stop it with <see cref="Stop"/>.</summary>
public sealed class Sequence
{
    internal enum WaitKind { None, NextFrame, Scaled, Unscaled, Until, EndOfFrame, Sequence, Task }

    /// <summary>
    /// A nested routine sits above the one that yielded it. Only the top is stepped, and the
    /// sequence ends when the stack runs empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    /// <summary>
    /// A time on the scaled or the unscaled clock, depending on Kind.
    /// </summary>
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal Sequence? Inner;
    internal Task? AwaitedTask;

    /// <summary>Set while one of its routines is inside MoveNext: a stop from there must not dispose it mid-step.</summary>
    internal bool Executing;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// Does nothing on a stopped sequence. Called from inside one of its own steps, it leaves the
    /// routines alone; Advance sees the cleared flag once MoveNext returns and disposes them then.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!Executing) DisposeRoutines();
        Until = null;
        Inner = null;
        AwaitedTask = null;
    }

    /// <summary>Disposes the routines; a routine that stopped its own sequence is disposed once its step returns.</summary>
    internal void DisposeRoutines()
    {
        // A stack enumerates from the top, so the finally blocks of an inner routine run before
        // those of the routine that yielded it.
        foreach (var e in Stack) (e as IDisposable)?.Dispose();
        Stack.Clear();
        Until = null;
        Inner = null;
        AwaitedTask = null;
    }
}

/// <summary>Runs the timed sequences of every component; waits count in the clock's scaled or unscaled time.</summary>
public sealed class SequenceScheduler(GameClock clock)
{
    private readonly List<Sequence> _running = [];

    /// <summary>
    /// Stopped sequences can linger in the list until the next sweep, so they are filtered out
    /// here.
    /// </summary>
    public int Count => _running.Count(s => s.IsRunning);

    /// <summary>
    /// The first step runs before this returns, so a routine that never waits comes back already
    /// finished. If the owner cannot run it, the caller gets a stopped sequence rather than null,
    /// and yielding that one does not block.
    /// </summary>
    internal Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var sequence = new Sequence(owner, routine);
        if (owner.IsRemovedFlag || owner.SceneObject is not { IsLive: true, ActiveInHierarchy: true })
        {
            Log.Warning($"A timed sequence of {owner} was not started: its object is inactive");
            sequence.Stop();
            return sequence;
        }
        // Listed before its first step, so that a StopAll made from within that step finds it.
        _running.Add(sequence);
        Advance(sequence);
        return sequence;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
            if (s.Owner == owner) s.Stop();
    }

    /// <summary>Resumes every sequence whose wait has elapsed (not those waiting for the end of the frame).</summary>
    internal void RunFrame()
    {
        // The count is fixed first because a sequence started during the pass has already taken
        // its first step in Start. With 3 listed, one started now lands at index 3 and is first
        // polled in the next pass.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning || s.Kind == Sequence.WaitKind.EndOfFrame) continue;
            if (Ready(s)) Advance(s);
        }
        _running.RemoveAll(static s => !s.IsRunning);
    }

    internal void RunEndOfFrame()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _running[i];
            if (s.IsRunning && s.Kind == Sequence.WaitKind.EndOfFrame) Advance(s);
        }
    }

    private bool Ready(Sequence s)
    {
        switch (s.Kind)
        {
            case Sequence.WaitKind.None:
            case Sequence.WaitKind.NextFrame:
                return true;
            case Sequence.WaitKind.Scaled:
                // The margin absorbs rounding in the clock: with ResumeAt at 1.0, a clock at
                // 0.9999999999 already counts as due.
                return clock.Elapsed + 1e-9 >= s.ResumeAt;
            case Sequence.WaitKind.Unscaled:
                return clock.UnscaledElapsed + 1e-9 >= s.ResumeAt;
            case Sequence.WaitKind.Until:
                // A condition that throws ends the sequence, so the same failure is not logged
                // again every frame.
                try { return s.Until!(); }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"wait condition of a timed sequence of {s.Owner} failed");
                    s.Stop();
                    return false;
                }
            case Sequence.WaitKind.Sequence:
                return s.Inner is not { IsRunning: true };
            case Sequence.WaitKind.Task:
                // Failed and cancelled tasks are completed too, so they also let the sequence go
                // on.
                return s.AwaitedTask is not { IsCompleted: false };
            default:
                return false;
        }
    }

    private void Advance(Sequence s)
    {
        while (s.IsRunning && s.Stack.Count > 0)
        {
            var top = s.Stack.Peek();
            bool moved;
            s.Executing = true;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"timed sequence of {s.Owner} failed");
                // Cleared before Stop, which skips disposal while the flag is set; the finally
                // block below would clear it too late.
                s.Executing = false;
                s.Stop();
                return;
            }
            finally { s.Executing = false; }
            if (!s.IsRunning)
            {
                s.DisposeRoutines();
                return;
            }
            if (!moved)
            {
                // The loop then steps the routine underneath in the same pass, so the end of a
                // nested routine costs no extra frame.
                s.Stack.Pop();
                (top as IDisposable)?.Dispose();
                if (s.Stack.Count == 0) { s.Stop(); return; }
                continue;
            }
            if (Interpret(s, top.Current)) return;
        }
    }

    /// <summary>Turns a yielded value into a wait; false when the value is a nested routine to run now.</summary>
    private bool Interpret(Sequence s, object? value)
    {
        s.Until = null;
        s.Inner = null;
        s.AwaitedTask = null;
        switch (value)
        {
            case null:
                s.Kind = Sequence.WaitKind.NextFrame;
                return true;
            case WaitSeconds w:
                s.Kind = Sequence.WaitKind.Scaled;
                // Counted from the moment of the yield: 2.5 seconds yielded at 10.0 are due at
                // 12.5. Even a zero duration waits for the next RunFrame pass.
                s.ResumeAt = clock.Elapsed + w.Duration;
                return true;
            case WaitUnscaledSeconds w:
                s.Kind = Sequence.WaitKind.Unscaled;
                s.ResumeAt = clock.UnscaledElapsed + w.Duration;
                return true;
            case WaitUntil w:
                s.Kind = Sequence.WaitKind.Until;
                s.Until = w.Condition;
                return true;
            case Wait when ReferenceEquals(value, Wait.EndOfFrame):
                // Each sequence is visited once per end-of-frame pass, so yielding it again there waits for the next frame's end.
                s.Kind = Sequence.WaitKind.EndOfFrame;
                return true;
            case Sequence inner:
                s.Kind = Sequence.WaitKind.Sequence;
                s.Inner = inner;
                return true;
            case Task task:
                s.Kind = Sequence.WaitKind.Task;
                s.AwaitedTask = task;
                return true;
            case IEnumerator nested:
                s.Stack.Push(nested);
                return false;
            default:
                // Wait.NextFrame lands here, as does a value of a type not handled above.
                s.Kind = Sequence.WaitKind.NextFrame;
                return true;
        }
    }
}
