/*
 * Publishes the garbage collector's pauses and collection counts as Prometheus metrics. Collect
 * brings the counters up to the runtime's own running totals, so the values stand still between
 * calls.
 */
using Prometheus;

namespace ZizuziVedi.Server.Metrics;

/// <summary>The collector's pauses, which hold up every relay while they last.</summary>
internal sealed class RuntimeMetrics(IMetricFactory metrics)
{
    private readonly Counter _pauses = metrics.CreateCounter("zv_gc_pause_seconds_total", "Time the process spent paused for garbage collections.");
    private readonly Counter _collections = metrics.CreateCounter("zv_gc_collections_total", "Garbage collections, by generation.", ["generation"]);
    private readonly Gauge _lastPause = metrics.CreateGauge("zv_gc_last_pause_seconds", "The longest pause of the most recent collection.");

    public void Collect()
    {
        _pauses.IncTo(GC.GetTotalPauseDuration().TotalSeconds);
        for (int generation = 0; generation <= GC.MaxGeneration; generation++)
        {
            // The runtime counts a collection of an older generation for the younger ones too, so
            // these series overlap and should not be added up.
            _collections.WithLabels(generation.ToString(System.Globalization.CultureInfo.InvariantCulture)).IncTo(GC.CollectionCount(generation));
        }
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        // Max throws on an empty sequence, hence the zero. The pauses come as a span, which has to
        // become an array before LINQ can read it.
        _lastPause.Set(last.PauseDurations.Length == 0 ? 0 : last.PauseDurations.ToArray().Max().TotalSeconds);
    }
}
