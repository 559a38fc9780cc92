using System.Diagnostics;
using System.Globalization;

namespace ZizuziVedi.ServicesLoad;

/// <summary>Latencies of one phase, kept per worker and merged at the end.</summary>
internal sealed class LatencyRecorder
{
    private readonly List<long>[] _perWorker;
    private long _failures;

    public LatencyRecorder(int workers) => _perWorker = Enumerable.Range(0, workers).Select(_ => new List<long>(65_536)).ToArray();

    public void Record(int worker, long elapsedTicks) => _perWorker[worker].Add(elapsedTicks);

    public void Fail() => Interlocked.Increment(ref _failures);

    public PhaseResult Summarise(string name, TimeSpan wall, double? serverCores)
    {
        var all = _perWorker.SelectMany(list => list).ToArray();
        Array.Sort(all);
        double Ms(double quantile) => all.Length == 0 ? double.NaN
            : all[Math.Min(all.Length - 1, (int)Math.Ceiling(quantile * all.Length) - 1)] * 1000.0 / Stopwatch.Frequency;
        return new PhaseResult(name, all.Length, Interlocked.Read(ref _failures), wall, Ms(0.5), Ms(0.99), Ms(1.0), serverCores);
    }
}

/// <summary>One phase's figures; <paramref name="ServerCores"/> is the services process's CPU time over the wall time, when it is a process of its own.</summary>
internal sealed record PhaseResult(string Name, int Requests, long Failures, TimeSpan Wall, double P50Ms, double P99Ms, double MaxMs, double? ServerCores)
{
    public double PerSecond => Requests / Wall.TotalSeconds;
}
