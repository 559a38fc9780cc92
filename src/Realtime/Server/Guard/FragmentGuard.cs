using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace ZizuziVedi.Realtime.Server.Guard;

/// <summary>
/// Bounds, from the fragments <see cref="InboundGuard"/> shows it before the transport sees them, what a
/// connection may keep in messages it has begun and not finished: the transport itself would hold up to 65,535 parts of each of many messages
/// for as long as the connection lasts. A message that announces or reaches more than the message limit, a
/// malformed fragment or a message left unfinished past the timeout makes the connection a protocol
/// violator, dropped by the server thread at once. Parts beyond a connection's share or the server's
/// total are discarded unseen, so the transport never holds them; a real sender sends them again.
/// </summary>
/// <remarks>
/// <see cref="Admit"/> runs on the sockets' receive threads; <see cref="Service"/> and <see cref="Forget"/> on
/// the server thread.
/// </remarks>
internal sealed class FragmentGuard(RoomsServerOptions options)
{
    private const int ExpirySweepIntervalMs = 100;

    private readonly int _messageLimit = options.MaxMessageBytes;
    private readonly int _maxParts = TransportHeader.FragmentsFor(options.MaxMessageBytes);
    private readonly long _totalBudget = options.MaxUnfinishedBytesTotal;
    private readonly Lock _lock = new();
    private readonly HashSet<ClientSession> _holding = [];
    private readonly List<ClientSession> _expired = [];
    private readonly ConcurrentQueue<(ClientSession Session, string Reason)> _violations = new();
    private long _heldTotal;
    private long _nowMs;
    private long _nextSweepMs;
    private long _discarded;

    /// <summary>Bytes of unfinished messages held for all connections.</summary>
    public long HeldBytes => Interlocked.Read(ref _heldTotal);

    /// <summary>Parts discarded because a connection's share or the total was taken.</summary>
    public long DiscardedParts => Interlocked.Read(ref _discarded);

    /// <summary>Whether the transport may see a datagram that is a fragment or a merged run (which may hold some).</summary>
    public bool Admit(IPEndPoint endPoint, ReadOnlySpan<byte> datagram, bool merged) =>
        merged ? AdmitMerged(endPoint, datagram) : AdmitFragment(endPoint, datagram);

    /// <summary>Hands the violators found since the last call to <paramref name="drop"/> and expires old messages.</summary>
    public void Service(long nowMs, Action<ClientSession, string> drop)
    {
        Volatile.Write(ref _nowMs, nowMs);
        if (nowMs >= _nextSweepMs)
        {
            _nextSweepMs = nowMs + ExpirySweepIntervalMs;
            ExpireOldMessages(nowMs);
        }
        while (_violations.TryDequeue(out var violation)) drop(violation.Session, violation.Reason);
    }

    /// <summary>Releases what a connection that has ended still held.</summary>
    public void Forget(ClientSession session)
    {
        lock (_lock)
        {
            Release(session);
            session.FragmentsRefused = true;
        }
    }

    private bool AdmitMerged(IPEndPoint endPoint, ReadOnlySpan<byte> packet)
    {
        bool admitted = true;
        int position = 1;
        while (position + 2 <= packet.Length)
        {
            int size = packet[position] | packet[position + 1] << 8;
            position += 2;
            if (size == 0 || size > packet.Length - position) break;
            var inner = packet.Slice(position, size);
            if (TransportHeader.IsFragment(inner)) admitted &= AdmitFragment(endPoint, inner);
            position += size;
        }
        return admitted;
    }

    private bool AdmitFragment(IPEndPoint endPoint, ReadOnlySpan<byte> fragment)
    {
        // Only connections with a session keep fragments; the transport would discard the others anyway.
        if (endPoint is not LiteNetPeer { Tag: ClientSession session }) return false;
        ushort id = TransportHeader.FragmentId(fragment);
        byte channel = TransportHeader.Channel(fragment);
        ushort part = TransportHeader.FragmentPart(fragment);
        ushort parts = TransportHeader.FragmentCount(fragment);
        int payload = fragment.Length - TransportHeader.FragmentHeaderBytes;
        long now = Volatile.Read(ref _nowMs);
        lock (_lock)
        {
            if (session.FragmentsRefused) return false;
            if (parts == 0 || part >= parts)
                return Violation(session, $"a fragment names part {part} of {parts}");
            if (parts > _maxParts)
                return Violation(session, $"a fragmented message announces {parts} parts, more than the {_messageLimit}-byte message limit takes");
            var unfinished = session.Unfinished ??= new UnfinishedMessages();
            int index = unfinished.Find(id, channel);
            if (index >= 0)
            {
                if (unfinished.PartCount(index) != parts)
                    return Violation(session, $"a fragmented message changed its part count from {unfinished.PartCount(index)} to {parts}");
                if (unfinished.HasPart(index, part)) return true;
                if (unfinished.BytesOf(index) + payload > _messageLimit)
                    return Violation(session, $"a fragmented message reaches more than the {_messageLimit}-byte message limit");
            }
            // The oldest message always goes on, so a connection's messages finish one after another.
            bool oldest = index == 0;
            if (!oldest && (unfinished.HeldBytes + payload > 2 * _messageLimit || _heldTotal + payload > _totalBudget))
            {
                Interlocked.Increment(ref _discarded);
                return false;
            }
            if (index < 0) index = unfinished.Begin(id, channel, parts, now);
            int before = unfinished.HeldBytes;
            unfinished.Add(index, part, payload);
            Interlocked.Add(ref _heldTotal, unfinished.HeldBytes - before);
            if (unfinished.Count == 0) _holding.Remove(session);
            else _holding.Add(session);
            return true;
        }
    }

    private void ExpireOldMessages(long nowMs)
    {
        lock (_lock)
        {
            foreach (var session in _holding)
                if (nowMs - session.Unfinished!.OldestStartMs > options.UnfinishedMessageTimeoutMs) _expired.Add(session);
            foreach (var session in _expired)
                Violation(session, $"a fragmented message stayed unfinished for {options.UnfinishedMessageTimeoutMs} ms ({session.Unfinished!.DescribeOldest()})");
            _expired.Clear();
        }
    }

    /// <summary>Called under the lock: refuses the connection's further fragments and queues its drop.</summary>
    private bool Violation(ClientSession session, string reason)
    {
        Release(session);
        session.FragmentsRefused = true;
        _violations.Enqueue((session, reason));
        return false;
    }

    private void Release(ClientSession session)
    {
        if (session.Unfinished is not { } unfinished) return;
        Interlocked.Add(ref _heldTotal, -unfinished.Clear());
        _holding.Remove(session);
    }
}
