namespace ZizuziVedi.Engine;

/// <summary>
/// Values a timed sequence yields to wait. <c>yield return null</c> waits one frame; yielding another
/// enumerator runs it as a nested sequence; yielding a <see cref="Sequence"/> or a <see cref="Task"/> waits for it.
/// </summary>
public abstract class Wait
{
    /// <summary>Resume at the end of the frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait UnscaledSeconds(float seconds) => new WaitUnscaledSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());

    private sealed class EndOfFrameWait : Wait;
    private sealed class NextFrameWait : Wait;
}

/// <summary>Waits this many seconds of scaled game time; never ends while the time scale is 0.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits this many real seconds, whatever the time scale.</summary>
public sealed class WaitUnscaledSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits until the condition is true; checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
