/*
 * Turns the eased progress and run number supplied by `Tween` into a concrete value and passes it
 * to the setter. The generic base fixes the order of the work: blend, shift for incremental loops,
 * round, set. The sealed subclasses supply only the arithmetic for their type.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Tweening;

/// <summary>A tween of a value reached through a getter and a setter; the start value is read when it is made.</summary>
public abstract class ValueTween<T> : Tween where T : struct
{
    private readonly Action<T> _setter;

    protected ValueTween(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        _setter = setter;
        StartValue = getter();
        EndValue = end;
    }

    public T StartValue { get; }
    public T EndValue { get; }

    protected override void Apply(float progress, int loop)
    {
        // Blends from the stored ends, not the current value, so steps accumulate no error and
        // outside writes are overwritten.
        var value = Lerp(StartValue, EndValue, progress);
        // Runs count from 0, so the first is never shifted. From 0 to 10, halfway through run 2,
        // the value is 5 + 10 * 2 = 25.
        if (LoopType == LoopType.Incremental && loop > 0) value = Shift(value, loop);
        // Rounding comes last and touches only the output; the stored ends keep their fractions.
        if (Snapping) value = Round(value);
        _setter(value);
    }

    protected abstract T Lerp(T a, T b, float t);

    /// <summary>The value moved on by <paramref name="loops"/> times the tween's change.</summary>
    protected abstract T Shift(T value, int loops);

    protected abstract T Round(T value);
}

public sealed class FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTween<float>(getter, setter, end, duration)
{
    /// <summary>
    /// Progress is not clamped: 1.1 between 0 and 10 gives 11.
    /// </summary>
    protected override float Lerp(float a, float b, float t) => a + (b - a) * t;
    protected override float Shift(float value, int loops) => value + (EndValue - StartValue) * loops;
    /// <summary>
    /// Midpoints go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    protected override float Round(float value) => MathF.Round(value);
}

public sealed class Vector2Tween(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTween<Vector2>(getter, setter, end, duration)
{
    protected override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Shift(Vector2 value, int loops) => value + (EndValue - StartValue) * loops;
    protected override Vector2 Round(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
}

public sealed class Vector3Tween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTween<Vector3>(getter, setter, end, duration)
{
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Shift(Vector3 value, int loops) => value + (EndValue - StartValue) * loops;
    protected override Vector3 Round(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
}
