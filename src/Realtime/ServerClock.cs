namespace ZizuziVedi.Realtime;

/// <summary>
/// Arithmetic on server timestamps: signed 32-bit counts of milliseconds that wrap from
/// <see cref="int.MaxValue"/> to <see cref="int.MinValue"/>. Differences are taken modulo 2^32,
/// so an interval that spans the wrap is still right as long as it is shorter than about 24 days.
/// </summary>
public static class ServerClock
{
    /// <summary>Milliseconds from <paramref name="from"/> to <paramref name="to"/>, negative when <paramref name="to"/> is earlier.</summary>
    public static int Elapsed(int from, int to) => unchecked(to - from);

    /// <summary>The timestamp <paramref name="milliseconds"/> after <paramref name="timestamp"/>.</summary>
    public static int Add(int timestamp, int milliseconds) => unchecked(timestamp + milliseconds);

    /// <summary>True when <paramref name="a"/> lies after <paramref name="b"/> on the wrapping clock.</summary>
    public static bool IsAfter(int a, int b) => Elapsed(b, a) > 0;
}
