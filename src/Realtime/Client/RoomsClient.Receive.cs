/*
 * Turns what the rooms server sends, and the end of a connection, into client state and events. A
 * message is an op byte followed by its fields: HandleMessage reads the op, Dispatch handles
 * connection, lobby and room entry, and DispatchInRoom handles what only makes sense inside a
 * room. Handlers update State, CurrentRoom and LocalPlayer before raising an event, so subscribers
 * see the new situation and may start the next request from it. Disconnects take a separate path,
 * from HandleDisconnect to FinishDisconnect, which either keeps the room for a rejoin or drops
 * everything. Fields must be read in exactly the order the server writes them.
 */
using LiteNetLib;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Client;

public sealed partial class RoomsClient
{
    /// <summary>
    /// Reused between room-list messages; subscribers get an array copy, since the next update
    /// clears this list.
    /// </summary>
    private readonly List<RoomInfo> _roomListScratch = [];
    private bool _closeTransportAfterPoll;
    /// <summary>
    /// Tells HandleDisconnect whether it may raise events now or must leave the result in
    /// _deferredDisconnect.
    /// </summary>
    private bool _inService;
    /// <summary>
    /// The cause and message of a connection that ended outside Service; null while none is
    /// waiting.
    /// </summary>
    private (DisconnectCause Cause, string Message)? _deferredDisconnect;

    /// <summary>
    /// Handles one message and lets no exception out. A message that fails halfway is dropped and
    /// the connection stays up, but changes made before the failure are kept, so handlers should
    /// read their fields before they touch shared state.
    /// </summary>
    private void HandleMessage(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0) return;
        var op = (ServerOp)message[0];
        try
        {
            // The reader covers the whole message, so the op byte already examined is skipped to
            // bring the handlers to the first field.
            var reader = new WireReader(message);
            reader.ReadByte();
            Dispatch(op, ref reader);
        }
        catch (WireFormatException e)
        {
            Log(RealtimeLogLevel.Error, $"malformed {op} from the rooms server ({message.Length} bytes): {e.Message}");
        }
        catch (Exception e)
        {
            // A listener threw; the transport must still deliver the rest of this poll.
            Log(RealtimeLogLevel.Error, $"a handler of {op} threw: {e}");
        }
    }

    private void Dispatch(ServerOp op, ref WireReader reader)
    {
        switch (op)
        {
            // JoinRedirected comes after OnWelcome, and so after the subscribers of
            // ConnectedToMatchmaking have run.
            case ServerOp.Welcome: OnWelcome(ref reader); JoinRedirected(); break;
            case ServerOp.Redirect: OnRedirect(ref reader); break;
            case ServerOp.JoinedLobby:
                InLobby = true;
                // A quiet join records the membership only, with no state change and no event. The
                // flag covers a single answer and is cleared here.
                if (_quietLobbyJoin)
                {
                    _quietLobbyJoin = false;
                    break;
                }
                // CanStartJoin lets a room join begin while the lobby answer is still on its way.
                // State is then Joining and must not be overwritten, though InLobby is set all the
                // same.
                if (State == ClientState.JoiningLobby) SetState(ClientState.InLobby);
                JoinedLobby?.Invoke();
                break;
            case ServerOp.LeftLobby:
                InLobby = false;
                if (State == ClientState.InLobby) SetState(ClientState.ConnectedToMatchmaking);
                LeftLobby?.Invoke();
                break;
            case ServerOp.RoomList: OnRoomList(ref reader); break;
            case ServerOp.OperationFailed: OnOperationFailed(ref reader); break;
            case ServerOp.JoinedRoom: OnJoinedRoom(ref reader); break;
            case ServerOp.LeftRoom:
                // Without a room there is nothing to leave, so a repeated answer raises no second
                // LeftRoom.
                if (CurrentRoom is null) return;
                CurrentRoom = null;
                LocalPlayer = null;
                SetState(ClientState.ConnectedToMatchmaking);
                LeftRoom?.Invoke();
                break;
            case ServerOp.TimeResponse:
            {
                // The first field is the local time at which the request was sent. With sent 1000,
                // server time 5000 and local time now 1040, the round trip is 40 and the offset
                // 5000 + 20 - 1040 = 3980.
                int sent = reader.ReadInt32();
                int serverTime = reader.ReadInt32();
                _serverClock.AddSample(sent, serverTime, _clock.ElapsedMilliseconds);
                break;
            }
            default:
                // Outside a room these messages are ignored, unknown types included, so stragglers
                // that arrive after LeftRoom do no harm.
                if (CurrentRoom is { } room) DispatchInRoom(op, ref reader, room);
                break;
        }
    }

    private void DispatchInRoom(ServerOp op, ref WireReader reader, NetworkRoom room)
    {
        switch (op)
        {
            case ServerOp.PlayerEntered:
            {
                var player = ReadPlayer(ref reader, room);
                room.AddPlayer(player);
                PlayerEntered?.Invoke(player);
                break;
            }
            case ServerOp.PlayerLeft:
            {
                int id = reader.ReadInt32();
                bool inactive = reader.ReadBool();
                // Only a player on the active list raises PlayerLeft. The later expiry of an
                // inactive place finds no active player and passes without an event.
                if (room.GetPlayer(id) is { } player && room.RemovePlayer(player))
                {
                    // Done before the event, so that a handler can tell from IsInactive whether
                    // the player may come back.
                    if (inactive) room.AddInactive(player);
                    PlayerLeft?.Invoke(player);
                }
                else if (!inactive)
                {
                    // The place of a player seen leaving as inactive has expired.
                    room.TakeInactive(id);
                }
                break;
            }
            case ServerOp.PlayerReturned:
            {
                var record = ReadPlayer(ref reader, room);
                // The player object known from before is reused, so references held by callers
                // stay valid, and is refreshed from the new record. A client that never saw the
                // player leave has no such object and uses the record itself.
                var player = room.TakeInactive(record.Id);
                if (player is null) player = record;
                else Refresh(player, record);
                // AddPlayer does not check for duplicates, so a player already on the active list
                // must stop here.
                if (room.GetPlayer(player.Id) is not null) return;
                room.AddPlayer(player);
                PlayerReturned?.Invoke(player);
                break;
            }
            case ServerOp.MasterChanged:
                room.MasterClientId = reader.ReadInt32();
                // The id is stored even when no active player has it; the event needs a player to
                // hand over and is skipped in that case.
                if (room.MasterClient is { } master) MasterClientChanged?.Invoke(master);
                break;
            case ServerOp.NicknameChanged:
            {
                int id = reader.ReadInt32();
                string nickname = reader.ReadString(WireLimits.MaxNicknameBytes);
                if (room.GetPlayer(id) is { } player) player.Nickname = nickname;
                break;
            }
            case ServerOp.PlayerPropertiesChanged:
            {
                int id = reader.ReadInt32();
                var changes = WireValues.ReadTable(ref reader);
                if (room.GetPlayer(id) is not { } player) return;
                player.CustomProperties.Merge(changes);
                PlayerPropertiesChanged?.Invoke(player, changes);
                break;
            }
            case ServerOp.RoomPropertiesChanged:
            {
                var changes = WireValues.ReadTable(ref reader);
                room.CustomProperties.Merge(changes);
                RoomPropertiesChanged?.Invoke(changes);
                break;
            }
            case ServerOp.RoomFlagsChanged:
            {
                byte flags = reader.ReadByte();
                room.IsOpen = (flags & ProtocolConstants.RoomOpenFlag) != 0;
                room.IsVisible = (flags & ProtocolConstants.RoomVisibleFlag) != 0;
                break;
            }
            case ServerOp.RemoteCall:
            {
                // The sender comes first on the wire, while RemoteCallInfo takes the object id
                // first.
                int senderId = reader.ReadInt32();
                int objectId = reader.ReadInt32();
                string method = reader.ReadString(WireLimits.MaxIdentifierBytes);
                var arguments = WireValues.ReadArguments(ref reader);
                RemoteCallReceived?.Invoke(new RemoteCallInfo(objectId, senderId, method, arguments));
                break;
            }
            case ServerOp.ObjectCreated:
            {
                var created = ReadObject(ref reader);
                room.AddObject(created);
                ObjectCreated?.Invoke(created);
                break;
            }
            case ServerOp.ObjectRemoved:
                // An id that is not in the room raises nothing. That includes the client's own
                // objects, which RemoveObject already took out locally.
                if (room.RemoveObject(reader.ReadInt32(), out var removed)) ObjectRemoved?.Invoke(removed!);
                break;
            case ServerOp.LoadLevel:
                room.LevelName = reader.ReadString(WireLimits.MaxIdentifierBytes);
                LevelLoadRequested?.Invoke(room.LevelName);
                break;
            case ServerOp.StateUpdate:
            {
                int objectId = reader.ReadInt32();
                int timestamp = reader.ReadInt32();
                // The object id is not looked up, so a handler can get state for an object this
                // room does not hold.
                var payload = reader.ReadBlock(WireLimits.MaxStatePayloadBytes, "state payload");
                StateReceived?.Invoke(objectId, timestamp, payload);
                break;
            }
            default:
                // HandleMessage catches and logs this, so an unknown type costs one message and
                // not the connection.
                throw new WireFormatException($"unknown message type {(byte)op}");
        }
    }

    /// <summary>
    /// Runs on a first connection and again when the client reconnects to take back its place.
    /// </summary>
    private void OnWelcome(ref WireReader reader)
    {
        int serverTime = reader.ReadInt32();
        _nickname = reader.ReadString(WireLimits.MaxNicknameBytes);
        // Seed has an effect only until the first real sample. Ping in LiteNetLib is half the
        // round trip, which is the one-way delay Seed expects.
        _serverClock.Seed(serverTime, _server?.Ping ?? 0, _clock.ElapsedMilliseconds);
        _nextClockSampleMs = 0;
        _clockSamplesSent = 0;
        // While rejoining, State must stay as it is, because OnJoinedRoom relies on it to
        // recognise the returning client.
        if (State != ClientState.Connecting) return;
        Log(RealtimeLogLevel.Info, "connected to the rooms server");
        SetState(ClientState.ConnectedToMatchmaking);
        ConnectedToMatchmaking?.Invoke();
    }

    private void OnRoomList(ref WireReader reader)
    {
        int count = reader.ReadUInt16();
        _roomListScratch.Clear();
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString(WireLimits.MaxRoomNameBytes);
            byte players = reader.ReadByte();
            byte maxPlayers = reader.ReadByte();
            byte flags = reader.ReadByte();
            _roomListScratch.Add(new RoomInfo(name, players, maxPlayers,
                IsOpen: (flags & ProtocolConstants.RoomOpenFlag) != 0,
                IsVisible: (flags & ProtocolConstants.RoomVisibleFlag) != 0,
                RemovedFromList: (flags & ProtocolConstants.RoomRemovedFlag) != 0));
        }
        RoomListUpdated?.Invoke(_roomListScratch.ToArray());
    }

    private void OnOperationFailed(ref WireReader reader)
    {
        var op = (ClientOp)reader.ReadByte();
        var code = (RoomErrorCode)reader.ReadInt16();
        string message = reader.ReadString(WireLimits.MaxMessageTextBytes);
        // AnsweredOp decides which operation the failure is reported for, so the log and the
        // switch use its result and not the op read from the message.
        op = AnsweredOp(op, failed: true);
        Log(RealtimeLogLevel.Info, $"{op} failed: {code} ({message})");
        switch (op)
        {
            case ClientOp.CreateRoom or ClientOp.JoinRoom or ClientOp.JoinRandomRoom:
                // Goes back to where BeginJoin started, InLobby or ConnectedToMatchmaking. This
                // precedes the event so that a handler can try again at once, for example calling
                // CreateRoom from JoinRandomFailed.
                if (State == ClientState.Joining) SetState(_stateBeforeJoin);
                var handler = op switch
                {
                    ClientOp.CreateRoom => CreateRoomFailed,
                    ClientOp.JoinRoom => JoinRoomFailed,
                    _ => JoinRandomFailed,
                };
                handler?.Invoke(code, message);
                break;
            case ClientOp.JoinLobby:
                if (State == ClientState.JoiningLobby) SetState(ClientState.ConnectedToMatchmaking);
                RequestRefused?.Invoke(code, message);
                break;
            default:
                RequestRefused?.Invoke(code, message);
                break;
        }
    }

    /// <summary>
    /// Reads the complete snapshot into a new room before touching the current one, so a malformed
    /// snapshot leaves the client's room and state unchanged.
    /// </summary>
    private void OnJoinedRoom(ref WireReader reader)
    {
        string name = reader.ReadString(WireLimits.MaxRoomNameBytes);
        byte maxPlayers = reader.ReadByte();
        int ttl = reader.ReadInt32();
        byte flags = reader.ReadByte();
        var room = new NetworkRoom(name, maxPlayers, ttl)
        {
            IsOpen = (flags & ProtocolConstants.RoomOpenFlag) != 0,
            IsVisible = (flags & ProtocolConstants.RoomVisibleFlag) != 0,
        };
        room.CustomProperties.Merge(WireValues.ReadTable(ref reader));
        room.MasterClientId = reader.ReadInt32();
        int localId = reader.ReadInt32();
        room.LevelName = reader.ReadString(WireLimits.MaxIdentifierBytes);
        int playerCount = reader.ReadUInt16();
        NetworkPlayer? local = null;
        for (int i = 0; i < playerCount; i++)
        {
            var player = ReadPlayer(ref reader, room, localId);
            room.AddPlayer(player);
            if (player.IsLocal) local = player;
        }
        int objectCount = reader.ReadUInt16();
        var objects = new NetworkObject[objectCount];
        for (int i = 0; i < objectCount; i++)
        {
            // The id is passed explicitly because LocalPlayer is not yet set for this room.
            objects[i] = ReadObject(ref reader, localId);
            room.AddObject(objects[i]);
        }
        if (local is null) throw new WireFormatException($"room snapshot lacks the local player {localId}");
        // Stored ahead of the branch below, so that a fresh join and a rejoin both end up with the
        // newest secret.
        _rejoinSecret = reader.ReadBlock(RejoinClaim.SecretBytes, "rejoin secret").ToArray();
        int handledByServer = reader.ReadInt32();

        // Name and player id must both match for the kept room to live on. Otherwise the snapshot
        // counts as a fresh join and replaces it.
        if (State == ClientState.Rejoining && CurrentRoom is { } kept && kept.Name == room.Name && LocalPlayer?.Id == localId)
        {
            CompleteRejoin(kept, room, objects, handledByServer);
            return;
        }
        _rejoin = null;
        ForgetRoomOperations();
        AnsweredOp(ClientOp.JoinRoom, failed: false);
        CurrentRoom = room;
        LocalPlayer = local;
        InLobby = false;
        // CreateObject increments before use, so the first object gets the player's id times
        // ObjectIdsPerPlayer, plus 1. A rejoin returns before this line, as restarting the count
        // could repeat ids still in use.
        _nextObjectSerial = 0;
        SetState(ClientState.Joined);
        JoinedRoom?.Invoke();
        // A handler may end the stay in this room, for instance by disconnecting; the remaining
        // objects are then not announced.
        foreach (var existing in objects)
            if (CurrentRoom == room) ObjectCreated?.Invoke(existing);
    }

    /// <summary>
    /// The default localId of 0 marks the player as remote, which holds as long as no player has id
    /// 0.
    /// </summary>
    private NetworkPlayer ReadPlayer(ref WireReader reader, NetworkRoom room, int localId = 0)
    {
        int id = reader.ReadInt32();
        string nickname = reader.ReadString(WireLimits.MaxNicknameBytes);
        int number = reader.ReadInt16();
        var properties = WireValues.ReadTable(ref reader);
        return new NetworkPlayer(room, id, nickname, number, isLocal: id == localId, properties);
    }

    private NetworkObject ReadObject(ref WireReader reader, int localId = -1)
    {
        // A negative localId stands for the current local player. The result decides IsMine, and
        // with it whether RemoveObject deletes the object locally at once.
        localId = localId < 0 ? LocalPlayer?.Id ?? 0 : localId;
        int id = reader.ReadInt32();
        int owner = reader.ReadInt32();
        string template = reader.ReadString(WireLimits.MaxIdentifierBytes);
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        byte group = reader.ReadByte();
        var data = WireValues.ReadArguments(ref reader);
        return new NetworkObject(id, owner, owner == localId, template, position, rotation, group, data);
    }

    private void HandleDisconnect(DisconnectInfo info)
    {
        // A rejoin attempt that already has a peer counts as connecting, so its timeout is
        // reported as ConnectFailed; a timeout in an established session stays Timeout.
        bool wasConnecting = State is ClientState.Connecting || (State == ClientState.Rejoining && _server is not null);
        string message = "";
        var cause = info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientRequest,
            DisconnectReason.Timeout => wasConnecting ? DisconnectCause.ConnectFailed : DisconnectCause.Timeout,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => DisconnectCause.ConnectFailed,
            DisconnectReason.ConnectionRejected => DisconnectCause.ConnectFailed,
            _ => DisconnectCause.ConnectionLost,
        };
        // A notice sent by the server says more than the transport's reason and replaces cause and
        // message. If it cannot be read, the cause mapped above stands.
        if (info.Reason is DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose
            && info.AdditionalData is { AvailableBytes: > 0 } data
            && DisconnectNotice.TryRead(data.RawData.AsSpan(data.Position, data.AvailableBytes), out var noticeCause, out var text))
        {
            cause = noticeCause;
            message = text;
        }
        if (message.Length == 0) message = info.Reason.ToString();
        if (!_inService)
        {
            // Without transport threads a local Disconnect ends the connection at once; the notification waits for Service.
            _deferredDisconnect = (cause, message);
            return;
        }
        FinishDisconnect(cause, message);
    }

    /// <summary>
    /// Ends in one of three ways: a running rejoin gets the failed attempt, a new rejoin begins, or
    /// the client gives up the room and reports Disconnected.
    /// </summary>
    private void FinishDisconnect(DisconnectCause cause, string message)
    {
        if (State == ClientState.Rejoining && _rejoin is not null)
        {
            OnRejoinAttemptEnded(cause, message);
            return;
        }
        // True means that a rejoin has taken over: the room is kept and Disconnected is not
        // raised.
        if (TryBeginRejoin(cause, message)) return;
        _rejoin = null;
        ForgetRoomOperations();
        _rejoinSecret = [];
        LastDisconnectCause = cause;
        LastDisconnectMessage = message;
        var level = cause == DisconnectCause.ClientRequest ? RealtimeLogLevel.Info : RealtimeLogLevel.Warning;
        Log(level, $"disconnected from the rooms server: {cause} ({message})");
        _closeTransportAfterPoll = true;
        _server = null;
        ResetToDisconnected();
        // Guarded here because this method can also run outside HandleMessage, whose catch would
        // otherwise deal with a throwing subscriber.
        try
        {
            Disconnected?.Invoke(cause, message);
        }
        catch (Exception e)
        {
            Log(RealtimeLogLevel.Error, $"a handler of Disconnected threw: {e}");
        }
    }
}
