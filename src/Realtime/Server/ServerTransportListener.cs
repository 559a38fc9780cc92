/*
 * Turns the transport's events into sessions and room calls. A connection request passes the
 * handshake, version, admission and capacity checks in turn; the first failure ends it, and a
 * success creates a session, stores it in the peer's Tag and hands it to the rooms. Later
 * callbacks find their session through that Tag, so clearing it on disconnection cuts the peer off
 * from the rooms. Messages try a path without the server's lock first and fall back to the locked
 * one, and an exception from either drops the session.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server.Guard;

namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// The transports' callbacks: messages on each socket's receive thread (state updates and clock samples
/// without the server's lock, the rest inside it), everything else on the server thread inside PollEvents,
/// which holds the server's lock.
/// </summary>
internal sealed class ServerTransportListener(RoomsServer server) : INetEventListener
{
    /// <summary>
    /// Reused for each refusal without a lock of its own, which holds only while refusals are
    /// written by one thread at a time.
    /// </summary>
    private readonly WireWriter _rejectWriter = new(256);
    private readonly Admission _admission = new(server.Options);
    /// <summary>
    /// Accepted sessions not yet disconnected; changed with Interlocked and read through
    /// ConnectionCount.
    /// </summary>
    private int _connectionCount;
    /// <summary>
    /// Number given to the last accepted session; the first gets 1, and refused requests use none
    /// up.
    /// </summary>
    private int _nextSessionNumber;

    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    public void OnConnectionRequest(ConnectionRequest request)
    {
        var options = server.Options;
        var data = request.Data;
        var check = ConnectRequest.TryRead(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var hello, out byte protocol);
        switch (check)
        {
            // Gets no notice and is not counted, unlike the refusals that go through Reject.
            case HandshakeCheck.NotThisProtocol:
                server.Log.Debug($"ignored a connection request from {request.RemoteEndPoint} that is not this protocol");
                request.RejectForce();
                return;
            case HandshakeCheck.OtherProtocolVersion:
                Reject(request, DisconnectCause.VersionMismatch, $"protocol {protocol} is not the server's {ProtocolConstants.Version}");
                return;
        }
        if (hello.AppId != options.AppId || hello.AppVersion != options.AppVersion)
        {
            Reject(request, DisconnectCause.VersionMismatch,
                $"server runs {options.AppId} {options.AppVersion}, client is {hello.AppId} {hello.AppVersion}");
            return;
        }
        var address = request.RemoteEndPoint.Address;
        string? player;
        // A rejoin claim replaces the ticket: CheckRejoin names the player, and only if it returns
        // null are the address and player limits checked. Without a claim, Check judges the
        // ticket. Either way null means admitted.
        string? refusal = hello.Rejoin is { } claim
            ? server.Rooms.CheckRejoin(claim, out player) ?? _admission.CheckLimits(address, player)
            : _admission.Check(address, hello.Ticket, DateTimeOffset.UtcNow, out player);
        if (refusal is not null)
        {
            Reject(request, DisconnectCause.NotAdmitted, refusal);
            return;
        }
        // With a limit of 10,000, a count of 9,999 still admits one more and 10,000 refuses.
        if (ConnectionCount >= options.MaxConnections)
        {
            Reject(request, DisconnectCause.ServerFull, "server full");
            return;
        }
        // The welcome goes out here, once the session is attached, rather than from OnPeerConnected.
        var peer = request.Accept();
        long now = server.NowMs;
        int number = ++_nextSessionNumber;
        var session = new ClientSession(number, peer, NameRules.Nickname(hello.Nickname, options.MaxNicknameLength, number), options, now)
        {
            TicketPlayer = player,
            Rejoining = hello.Rejoin,
        };
        // Recorded only after Accept, so refused requests take no share of the limits;
        // OnPeerDisconnected gives the share back.
        _admission.Connected(address, player);
        // Must precede OnConnected's return to the transport: messages from a peer without a
        // session here are ignored.
        peer.Tag = session;
        Interlocked.Increment(ref _connectionCount);
        server.Log.Debug($"{session} connected");
        server.Rooms.OnConnected(session);
    }

    public void OnPeerConnected(NetPeer peer)
    {
        // Handled in OnConnectionRequest.
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Clearing the Tag below makes a repeated call return here, so the counts go down once per
        // session.
        if (peer.Tag is not ClientSession session) return;
        peer.Tag = null;
        server.Guard.Forget(session);
        _admission.Disconnected(session.Peer.Address, session.TicketPlayer);
        Interlocked.Decrement(ref _connectionCount);
        server.Log.Debug($"{session} disconnected: {disconnectInfo.Reason}");
        try
        {
            // Runs after the counts are released, so a failure here cannot leave a connection slot
            // taken.
            server.Rooms.OnDisconnected(session);
        }
        catch (Exception e)
        {
            server.Log.Error($"cleaning up after {session}: {e}");
        }
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (peer.Tag is not ClientSession session || session.Closing) return;
        var message = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
        try
        {
            // True means the message is fully dealt with; otherwise it is handled again from the
            // start under the lock, with the time read anew after any wait.
            if (server.Rooms.TryHandleWithoutServerLock(session, message, server.NowMs)) return;
            lock (server.Gate)
            {
                // The server thread may have handled the peer's disconnection since the tag was read.
                if (peer.Tag != session || session.Closing) return;
                server.Rooms.OnMessage(session, message, deliveryMethod, server.NowMs);
            }
        }
        catch (WireFormatException e)
        {
            // The length test matters: indexing an empty message would throw inside this handler,
            // where the catch below does not apply.
            string op = message.Length > 0 ? $"message type {message[0]}" : "empty message";
            // The exception has already released the lock taken in the try block, so it is taken
            // again for Drop.
            lock (server.Gate) server.Rooms.Drop(session, DisconnectCause.ProtocolViolation, $"malformed {op} ({message.Length} bytes): {e.Message}");
        }
        catch (Exception e)
        {
            // The exception's details go to the log only; Drop gets a general reason.
            server.Log.Error($"handling a message from {session}: {e}");
            lock (server.Gate) server.Rooms.Drop(session, DisconnectCause.ProtocolViolation, "the server could not handle a message");
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        lock (server.Gate) server.Log.Warning($"network error with {endPoint}: {socketError}");
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// Logs and counts the refusal, then sends the client the same cause and reason as the
    /// rejection's data.
    /// </summary>
    private void Reject(ConnectionRequest request, DisconnectCause cause, string reason)
    {
        server.Log.Info($"refused connection from {request.RemoteEndPoint}: {reason}");
        server.Counters.Ended(cause);
        DisconnectNotice.Write(_rejectWriter, cause, reason);
        request.Reject(_rejectWriter.WrittenSpan);
    }
}
