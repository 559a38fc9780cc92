/*
 * Applies connection events, client messages and timers to the lobby and the rooms. OnMessage
 * checks a message's delivery, size and rate, then passes its reader to the handler for its op
 * byte. Replies and notices are composed in one shared writer and sent through Send, which counts
 * them, or go to a whole room through SendToRoom. Tick, called by the server's loop, expires
 * inactive slots and sends out listing changes when they are due. Once Drop has marked a session
 * as closing, Send passes it over.
 */
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

/// <summary>
/// The rooms server's logic: lobby, rooms, players, relays. Every decision about a message is made from the
/// connection it came on. Callers hold the server's lock, except for the state updates and clock samples of
/// <see cref="TryHandleWithoutServerLock"/>; what those read of a room is changed only under the room's own lock too.
/// </summary>
internal sealed partial class RoomService(RoomsServerOptions options, ServerLog log, Func<int> serverTime, RoomsServerCounters counters)
{
    private const int RoomListChunk = 100;
    private const int ExpiryCheckIntervalMs = 50;

    /// <summary>
    /// Ordinal comparison makes names that differ only in case, such as "Arena" and "arena",
    /// separate rooms.
    /// </summary>
    private readonly Dictionary<string, ServerRoom> _roomsByName = new(StringComparer.Ordinal);
    private readonly List<ServerRoom> _rooms = [];
    private readonly List<ClientSession> _lobby = [];
    private readonly List<ServerRoom> _listingChanges = [];
    private readonly List<ServerRoom> _roomsWithInactive = [];
    /// <summary>
    /// Reused for one message after another under the server's lock, so a message must be sent
    /// before anything else begins one here; Drop overwrites it too.
    /// </summary>
    private readonly WireWriter _writer = new(1024);
    private readonly WireWriter _relay = new(1024);
    private long _nextLobbyFlushMs;
    private long _nextExpiryCheckMs;
    /// <summary>
    /// Set by Tick and OnMessage but not by OnConnected or OnDisconnected; code reached from those
    /// sees the time of the latest tick or message.
    /// </summary>
    private long _nowMs;

    public int RoomCount => _rooms.Count;

    /// <summary>
    /// Walks the room list on each read, so the caller must hold the server's lock, as
    /// RoomsServer.PlayerCount does.
    /// </summary>
    public int PlayerCount
    {
        get
        {
            int players = 0;
            foreach (var room in _rooms) players += room.Players.Count;
            return players;
        }
    }

    /// <summary>
    /// Receive threads add to these without the server's lock while OnMessage and Send add under
    /// it.
    /// </summary>
    private readonly StripedCounter _messagesIn = new();
    private readonly StripedCounter _messagesOut = new();

    public long MessagesIn => _messagesIn.Total;
    public long MessagesOut => _messagesOut.Total;

    public void Tick(long nowMs)
    {
        _nowMs = nowMs;
        if (nowMs >= _nextExpiryCheckMs)
        {
            // Counted from now, not from the missed due time: a check due at 1000 that runs at
            // 1300 is next due at 1350, so a stall causes no run of catch-up checks.
            _nextExpiryCheckMs = nowMs + ExpiryCheckIntervalMs;
            ExpireInactiveSlots();
        }
        // With a directory configured the flush runs every interval even without changes.
        // Otherwise the first change after a quiet spell goes out on the next tick, and later ones
        // wait for the interval.
        if ((_listingChanges.Count > 0 || options.Directory is not null) && nowMs >= _nextLobbyFlushMs)
        {
            _nextLobbyFlushMs = nowMs + options.LobbyUpdateIntervalMs;
            FlushListingChanges();
        }
    }

    public void OnConnected(ClientSession session)
    {
        var w = _writer.Begin((byte)ServerOp.Welcome);
        w.WriteInt32(serverTime());
        w.WriteString(session.Nickname);
        Send(session, w);
        // Comes after the welcome, so the client has the server's clock and its nickname before
        // any rejoin traffic on the ordered channel.
        if (session.Rejoining is { } claim) Rejoin(session, claim);
    }

    public void OnDisconnected(ClientSession session)
    {
        if (session.InLobby) _lobby.Remove(session);
        session.InLobby = false;
        // A room with a positive PlayerTtlMs keeps the player's slot as inactive; with 0 the
        // player is removed outright. The leaver's connection is gone, so it is not told.
        if (session.Room is { } room)
            RemovePlayer(session, room, asInactive: room.PlayerTtlMs > 0, tellLeaver: false);
    }

    /// <summary>
    /// Handles one message other than those <see cref="TryHandleWithoutServerLock"/> takes. Throws
    /// <see cref="WireFormatException"/> when it does not decode.
    /// </summary>
    public void OnMessage(ClientSession session, ReadOnlySpan<byte> message, DeliveryMethod delivery, long nowMs)
    {
        _nowMs = nowMs;
        _messagesIn.Add(1);
        counters.Received(message.Length);
        // Must precede the read of message[0]. Empty messages arrive here because
        // TryHandleWithoutServerLock returns false for them before counting them.
        if (message.Length == 0) throw new WireFormatException("empty message");
        var op = (ClientOp)message[0];
        if (delivery != DeliveryMethod.ReliableOrdered)
            throw new WireFormatException($"{op} must be sent reliable and ordered, not {delivery}");
        if (message.Length > options.MaxMessageBytes)
            throw new WireFormatException($"{op} of {message.Length} bytes exceeds the limit of {options.MaxMessageBytes}");
        // An excess state update is merely discarded, but an excess message here ends the
        // connection. Returning before RoomOpsHandled rises keeps the unhandled operation out of
        // that count.
        if (!session.ReliableBudget.TryTake(nowMs))
        {
            Drop(session, DisconnectCause.RateLimited, $"more than {options.ReliableMessageBurst} messages in a burst");
            return;
        }

        // A player that drops out and comes back learns how many of its room operations were handled, and sends the rest again.
        if (session.Room is not null && op.IsRoomOperation()) session.RoomOpsHandled++;
        var reader = new WireReader(message);
        reader.ReadByte();
        // Operations without a body check for trailing bytes here, before any state changes; the
        // others receive the reader positioned just after the op byte.
        switch (op)
        {
            case ClientOp.JoinLobby: reader.ExpectEnd(); JoinLobby(session); break;
            case ClientOp.LeaveLobby: reader.ExpectEnd(); LeaveLobby(session); break;
            case ClientOp.CreateRoom: CreateRoom(session, ref reader); break;
            case ClientOp.JoinRoom: JoinRoom(session, ref reader); break;
            case ClientOp.JoinRandomRoom: reader.ExpectEnd(); JoinRandomRoom(session); break;
            case ClientOp.LeaveRoom: LeaveRoom(session, ref reader); break;
            case ClientOp.SetNickname: SetNickname(session, ref reader); break;
            case ClientOp.SetPlayerProperties: SetPlayerProperties(session, ref reader); break;
            case ClientOp.SetRoomProperties: SetRoomProperties(session, ref reader); break;
            case ClientOp.SetRoomFlags: SetRoomFlags(session, ref reader); break;
            case ClientOp.RemoteCall: RelayRemoteCall(session, ref reader, message); break;
            case ClientOp.CreateObject: CreateObject(session, ref reader, message); break;
            case ClientOp.RemoveObject: RemoveObject(session, ref reader); break;
            case ClientOp.LoadLevel: LoadLevel(session, ref reader); break;
            default: throw new WireFormatException($"unknown message type {(byte)op}");
        }
    }

    /// <summary>Ends a connection on the server's initiative, telling the client why.</summary>
    public void Drop(ClientSession session, DisconnectCause cause, string reason)
    {
        // Makes a repeated drop harmless: the connection is counted once, and the first cause and
        // reason stand. Lobby and room membership is left for OnDisconnected to clear.
        if (session.Closing) return;
        session.Closing = true;
        counters.Ended(cause);
        log.Warning($"dropping {session}: {reason}");
        DisconnectNotice.Write(_writer, cause, reason);
        session.Peer.Disconnect(_writer.WrittenSpan);
    }

    private void SetNickname(ClientSession session, ref WireReader reader)
    {
        string nickname = NameRules.Nickname(reader.ReadString(WireLimits.MaxNicknameBytes), options.MaxNicknameLength, session.Number);
        reader.ExpectEnd();
        // Assigned only after ExpectEnd, so a message with trailing bytes leaves the old nickname
        // in place.
        session.Nickname = nickname;
        if (session.Room is not { } room) return;
        var w = _writer.Begin((byte)ServerOp.NicknameChanged);
        w.WriteInt32(session.PlayerId);
        w.WriteString(nickname);
        // Includes the sender, which thereby learns the nickname as NameRules returned it.
        SendToRoom(room, w);
    }

    /// <summary>
    /// Answers a request that decoded but cannot be granted; the connection stays open, whereas a
    /// WireFormatException reports a malformed message. The op is echoed so that the client can
    /// tell which request failed.
    /// </summary>
    private void Refuse(ClientSession session, ClientOp op, RoomErrorCode code, string message)
    {
        log.Debug($"refused {op} from {session}: {message}");
        var w = _writer.Begin((byte)ServerOp.OperationFailed);
        w.WriteByte((byte)op);
        w.WriteInt16((short)code);
        w.WriteString(message);
        Send(session, w);
    }

    private void Send(ClientSession session, WireWriter w, bool reliable = true)
    {
        if (session.Closing) return;
        _messagesOut.Add(1);
        counters.Sent(w.WrittenSpan.Length);
        if (reliable)
            session.Peer.Send(w.WrittenSpan, ProtocolConstants.OrderedChannel, DeliveryMethod.ReliableOrdered);
        else
            session.Peer.Send(w.WrittenSpan, ProtocolConstants.UnreliableChannel, DeliveryMethod.Unreliable);
    }

    /// <summary>
    /// Sends the same written bytes to each player, counted per recipient: 60 bytes to a room of 8
    /// with one excepted add 7 messages and 420 bytes, less any player that is closing.
    /// </summary>
    private void SendToRoom(ServerRoom room, WireWriter w, ClientSession? except = null, bool reliable = true)
    {
        foreach (var player in room.Players)
            if (player != except) Send(player, w, reliable);
    }
}
