using System.Globalization;

namespace ZizuziVedi.ServicesLoad;

/// <summary>The table the benchmark prints: a row per phase, with its bare twin's figures and the ratios when there is one.</summary>
internal static class PhaseTable
{
    public static void WriteHeader(bool withBaseline)
    {
        Console.WriteLine("| phase                  | requests | fail |    req/s | p50 ms | p99 ms |  max ms | server cores |" +
            (withBaseline ? " bare req/s | bare p99 | × req/s | × p99 |" : "") + " load avg |");
        Console.WriteLine("|------------------------|---------:|-----:|---------:|-------:|-------:|--------:|-------------:|" +
            (withBaseline ? "-----------:|---------:|--------:|------:|" : "") + "---------:|");
    }

    /// <param name="limit">The same phase against the bare routes, or null.</param>
    /// <param name="loadBefore">The one-minute load average when the phase (its bare twin first) began; <paramref name="loadAfter"/> when it ended.</param>
    public static string Row(PhaseResult phase, PhaseResult? limit, double loadBefore, double loadAfter)
    {
        var inv = CultureInfo.InvariantCulture;
        string cores = phase.ServerCores is { } used ? used.ToString("0.0", inv) : "-";
        string row = string.Create(inv,
            $"| {phase.Name,-22} | {phase.Requests,8} | {phase.Failures,4} | {phase.PerSecond,8:0} | {phase.P50Ms,6:0.00} | {phase.P99Ms,6:0.00} | {phase.MaxMs,7:0.0} | {cores,12} |");
        if (limit is not null)
        {
            row += string.Create(inv,
                $" {limit.PerSecond,10:0} | {limit.P99Ms,8:0.00} | {phase.PerSecond / limit.PerSecond,7:0.00} | {phase.P99Ms / limit.P99Ms,5:0.00} |");
        }
        return row + string.Create(inv, $" {loadBefore,3:0.0}–{loadAfter:0.0} |");
    }
}

/// <summary>The machine's one-minute load average, as the kernel reports it (NaN where it does not).</summary>
internal static class LoadAverage
{
    public static double OneMinute()
    {
        try
        {
            string text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.AsSpan(0, text.IndexOf(' ')), CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }
}
