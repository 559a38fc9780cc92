/*
 * Publishes a rooms server's figures as Prometheus metrics. The constructor creates them through
 * the given factory, and Collect then copies the server's current figures into them, so gauges and
 * counters are only as fresh as the last Collect. The relay histogram takes the other path:
 * StateRelayed adds one observation per call.
 */
using Prometheus;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Server;

namespace ZizuziVedi.Server.Metrics;

/// <summary>
/// The rooms server's metrics, read from its counters when scraped; only the relay time is observed
/// as it happens, through <see cref="RoomsServerOptions.StateRelayObserver"/>.
/// </summary>
internal sealed class RoomsMetrics
{
    /// <summary>
    /// The connection endings that are exported, each paired with its label and worked out once for
    /// the type. The filter names what to leave out, so a cause newly added to the enum is exported
    /// unless it is also listed here.
    /// </summary>
    private static readonly (DisconnectCause Cause, string Label)[] EndedCauses =
        Enum.GetValues<DisconnectCause>()
            .Where(c => c is not (DisconnectCause.None or DisconnectCause.ClientRequest or DisconnectCause.ConnectFailed or DisconnectCause.Timeout
                or DisconnectCause.ServerShutdown or DisconnectCause.ConnectionLost))
            .Select(c => (c, SnakeCase(c.ToString())))
            .ToArray();

    private readonly Gauge _connections;
    private readonly Gauge _rooms;
    private readonly Gauge _players;
    private readonly Counter _messagesIn;
    private readonly Counter _messagesOut;
    private readonly Counter _bytesIn;
    private readonly Counter _bytesOut;
    private readonly Counter _droppedConnections;
    private readonly Counter _droppedMessages;
    private readonly Counter _droppedDatagrams;
    private readonly Histogram _relay;

    public RoomsMetrics(IMetricFactory metrics)
    {
        _connections = metrics.CreateGauge("zv_rooms_connections", "Clients connected to the rooms server.");
        _rooms = metrics.CreateGauge("zv_rooms_rooms", "Rooms open.");
        _players = metrics.CreateGauge("zv_rooms_players", "Players in rooms.");
        _messagesIn = metrics.CreateCounter("zv_rooms_messages_received_total", "Messages received from clients.");
        _messagesOut = metrics.CreateCounter("zv_rooms_messages_sent_total", "Messages sent to clients (each recipient of a relay counts).");
        _bytesIn = metrics.CreateCounter("zv_rooms_received_bytes_total", "Message bytes received from clients, without transport headers.");
        _bytesOut = metrics.CreateCounter("zv_rooms_relayed_bytes_total", "Message bytes sent to clients (relays and the server's answers), without transport headers.");
        // Label values come from EndedCauses alone, which bounds the number of series by the size
        // of the enum.
        _droppedConnections = metrics.CreateCounter("zv_rooms_dropped_connections_total",
            "Connections the server refused or ended, by cause.", ["cause"]);
        _droppedMessages = metrics.CreateCounter("zv_rooms_dropped_messages_total",
            "State updates and clock samples the server discarded, by cause.", ["cause"]);
        _droppedDatagrams = metrics.CreateCounter("zv_rooms_dropped_datagrams_total",
            "Datagrams discarded before the transport saw them, by cause.", ["cause"]);
        // Sixteen bounds, each double the one before: 1 µs, 2 µs, 4 µs and so on up to 0.000001 ×
        // 2^15 = 0.032768 s. Anything slower is counted only in the +Inf bucket.
        _relay = metrics.CreateHistogram("zv_rooms_relay_latency_seconds",
            "Time from the handling of a state update to its hand-over to the last recipient's socket.",
            new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.000_001, 2, 16) });
    }

    /// <summary>For <see cref="RoomsServerOptions.StateRelayObserver"/>.</summary>
    public void StateRelayed(TimeSpan elapsed) => _relay.Observe(elapsed.TotalSeconds);

    /// <summary>Copies the server's counters; called before each scrape.</summary>
    public void Collect(RoomsServer rooms)
    {
        // These three can fall as well as rise, so they are set outright.
        _connections.Set(rooms.ConnectionCount);
        _rooms.Set(rooms.RoomCount);
        _players.Set(rooms.PlayerCount);
        // IncTo takes a running total, not an increment: totals of 500 and then 620 leave the
        // counter at 620. It does not lower a counter, so the source has to be a figure that only
        // grows.
        _messagesIn.IncTo(rooms.MessagesReceived);
        _messagesOut.IncTo(rooms.MessagesSent);
        var counters = rooms.Counters;
        _bytesIn.IncTo(counters.BytesReceived);
        _bytesOut.IncTo(counters.BytesSent);
        foreach (var (cause, label) in EndedCauses)
        {
            // Asking for a label creates its series, so a cause that has not occurred yet still
            // shows up, at zero, after the first Collect.
            _droppedConnections.WithLabels(label).IncTo(counters.ConnectionsEnded(cause));
        }
        _droppedMessages.WithLabels("over_rate").IncTo(counters.UpdatesDiscardedOverRate);
        _droppedMessages.WithLabels("not_from_controller").IncTo(counters.UpdatesDiscardedNotFromController);
        _droppedDatagrams.WithLabels("connect_over_rate").IncTo(counters.ConnectRequestsDiscardedOverRate);
        _droppedDatagrams.WithLabels("fragments_over_limit").IncTo(counters.FragmentsDiscarded);
    }

    /// <summary>
    /// Lowers each capital and puts an underscore before it, except at the start: "ConnectionLost"
    /// becomes "connection_lost". Adjacent capitals are split too, so "IPv" would give "i_pv".
    /// Renaming an enum member therefore changes its label and starts a new series.
    /// </summary>
    private static string SnakeCase(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) ? (i > 0 ? "_" : "") + char.ToLowerInvariant(c) : c.ToString()));
}
