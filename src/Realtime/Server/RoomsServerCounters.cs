namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// Running totals of a <see cref="RoomsServer"/> since it started, for an operator's metrics. Counted
/// on the server's threads; every member may be read from any thread.
/// </summary>
public sealed class RoomsServerCounters
{
    private readonly long[] _endedConnections = new long[Enum.GetValues<DisconnectCause>().Max(c => (int)c) + 1];
    private readonly StripedCounter _bytesIn = new();
    private readonly StripedCounter _bytesOut = new();
    private long _updatesOverRate;
    private long _updatesNotFromController;
    private long _connectRequestsOverRate;
    private long _fragmentsRefused;

    /// <summary>Message bytes received from clients (without the transport's headers).</summary>
    public long BytesReceived => _bytesIn.Total;

    /// <summary>Message bytes handed to the transport for clients: relays and the server's own answers.</summary>
    public long BytesSent => _bytesOut.Total;

    /// <summary>State updates and clock samples discarded because their sender went over its rate.</summary>
    public long UpdatesDiscardedOverRate => Interlocked.Read(ref _updatesOverRate);

    /// <summary>State updates discarded because their sender did not control the object (a race with a hand-over).</summary>
    public long UpdatesDiscardedNotFromController => Interlocked.Read(ref _updatesNotFromController);

    /// <summary>Connection requests discarded, unanswered, because their address went over its rate of attempts.</summary>
    public long ConnectRequestsDiscardedOverRate => Interlocked.Read(ref _connectRequestsOverRate);

    /// <summary>Datagrams of fragmented messages discarded for going over the limits on unfinished messages.</summary>
    public long FragmentsDiscarded => Interlocked.Read(ref _fragmentsRefused);

    /// <summary>Connections the server refused or dropped for <paramref name="cause"/>.</summary>
    public long ConnectionsEnded(DisconnectCause cause) => Interlocked.Read(ref _endedConnections[(int)cause]);

    internal void Received(int bytes) => _bytesIn.Add(bytes);

    internal void Sent(long bytes) => _bytesOut.Add(bytes);

    internal void DiscardedOverRate() => Interlocked.Increment(ref _updatesOverRate);

    internal void DiscardedNotFromController() => Interlocked.Increment(ref _updatesNotFromController);

    internal void DiscardedConnectRequest() => Interlocked.Increment(ref _connectRequestsOverRate);

    internal void DiscardedFragment() => Interlocked.Increment(ref _fragmentsRefused);

    internal void Ended(DisconnectCause cause) => Interlocked.Increment(ref _endedConnections[(int)cause]);
}
