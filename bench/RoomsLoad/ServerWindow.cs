using System.Globalization;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// What the server process saw over the measured window, read inside it: its collections and their
/// pauses, what it allocated, the datagrams its sockets' queues dropped, and its own relay latency
/// when it is timed.
/// </summary>
internal sealed class ServerWindow(int port)
{
    private int _gen0, _gen1, _gen2;
    private TimeSpan _paused;
    private long _allocated;
    private long _drops;
    private DateTime _began;
    private long _indexAtBegin;

    public void Begin()
    {
        (_gen0, _gen1, _gen2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        _paused = GC.GetTotalPauseDuration();
        _allocated = GC.GetTotalAllocatedBytes(precise: true);
        _drops = SocketDrops(port);
        _began = DateTime.UtcNow;
        _indexAtBegin = GC.GetGCMemoryInfo(GCKind.Any).Index;
    }

    public string Describe(RelayTimingLayer? timing)
    {
        var inv = CultureInfo.InvariantCulture;
        double seconds = (DateTime.UtcNow - _began).TotalSeconds;
        string line = string.Create(inv,
            $"server: collections gen0 {GC.CollectionCount(0) - _gen0}, gen1 {GC.CollectionCount(1) - _gen1}, gen2 {GC.CollectionCount(2) - _gen2}, " +
            $"paused {(GC.GetTotalPauseDuration() - _paused).TotalMilliseconds:F1} ms; allocated {(GC.GetTotalAllocatedBytes(precise: true) - _allocated) / seconds / 1e6:F2} MB/s; " +
            $"datagrams dropped by its sockets' queues {SocketDrops(port) - _drops}{LastCollections()}; " +
            $"since its start collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms");
        if (timing is null) return line;
        var (inServer, fromSender) = timing.Collect();
        return line + string.Create(inv,
            $"; server-only relay (socket read to socket write) p50 {inServer.Percentile(0.5):F2} ms, p99 {inServer.Percentile(0.99):F2} ms, " +
            $"p99.9 {inServer.Percentile(0.999):F2} ms over {inServer.Count} copies; sender's send to server's send p50 {fromSender.Percentile(0.5):F2} ms, " +
            $"p99 {fromSender.Percentile(0.99):F2} ms, p99.9 {fromSender.Percentile(0.999):F2} ms");
    }

    /// <summary>The last collection of each kind, when it fell in the window: its generation, pause and what it promoted.</summary>
    private string LastCollections()
    {
        var parts = new List<string>();
        foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
        {
            var info = GC.GetGCMemoryInfo(kind);
            if (info.Index == 0 || info.Index <= _indexAtBegin) continue;
            double pause = info.PauseDurations.Length > 0 ? info.PauseDurations[0].TotalMilliseconds : 0;
            parts.Add(string.Create(Invariant,
                $"last {kind} collection: gen{info.Generation}, paused {pause:F1} ms, promoted {info.PromotedBytes / 1e6:F1} MB, heap {info.HeapSizeBytes / 1e6:F0} MB"));
        }
        return parts.Count == 0 ? "" : " (" + string.Join("; ", parts) + ")";
    }

    /// <summary>The kernel's count of datagrams dropped by the UDP sockets bound to <paramref name="port"/> (/proc/net/udp, its last column).</summary>
    private static long SocketDrops(int port)
    {
        string local = ":" + port.ToString("X4", CultureInfo.InvariantCulture);
        long drops = 0;
        try
        {
            foreach (string line in File.ReadLines("/proc/net/udp"))
            {
                var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 12 && fields[1].EndsWith(local, StringComparison.Ordinal))
                    drops += long.Parse(fields[^1], Invariant);
            }
        }
        catch (IOException)
        {
        }
        return drops;
    }

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
}
