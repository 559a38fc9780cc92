/*
 * Runs the life of rooms and of the players in them. Creating, joining and random joining all end
 * in AddPlayer, which gives the session a new player record and hands it to Enter; a rejoin
 * restores an old record and calls Enter directly. RemovePlayer either frees the place or keeps it
 * as an inactive slot until ExpireInactiveSlots clears it, and both finish in AfterSlotFreed,
 * which closes an empty room. _rooms and _roomsByName hold the same rooms and must change
 * together, while a room's players and master change under its Gate.
 */
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

internal sealed partial class RoomService
{
    /// <summary>
    /// The name is claimed across the cluster only after every other check has passed, so a refused
    /// request leaves no claim behind.
    /// </summary>
    private void CreateRoom(ClientSession session, ref WireReader reader)
    {
        string rawName = reader.ReadString(WireLimits.MaxRoomNameBytes);
        byte maxPlayers = reader.ReadByte();
        int playerTtlMs = reader.ReadInt32();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        reader.ExpectEnd();

        const ClientOp op = ClientOp.CreateRoom;
        if (session.Room is not null)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "already in a room");
            return;
        }
        // The room is stored under the cleaned name, which can differ from the one sent; the
        // creator learns it from the JoinedRoom message.
        string? name = NameRules.RoomName(rawName, options.MaxRoomNameLength);
        if (name is null)
        {
            Refuse(session, op, RoomErrorCode.InvalidOptions, $"room names are 1 to {options.MaxRoomNameLength} characters");
            return;
        }
        if (maxPlayers < 1 || maxPlayers > options.MaxPlayersPerRoom)
        {
            Refuse(session, op, RoomErrorCode.InvalidOptions, $"maximum players must be 1 to {options.MaxPlayersPerRoom}");
            return;
        }
        if (playerTtlMs < 0 || playerTtlMs > options.MaxPlayerTtlMs)
        {
            Refuse(session, op, RoomErrorCode.InvalidOptions, $"player time-to-live must be 0 to {options.MaxPlayerTtlMs} ms");
            return;
        }
        if (_roomsByName.ContainsKey(name))
        {
            Refuse(session, op, RoomErrorCode.NameTaken, "name taken");
            return;
        }
        if (_rooms.Count >= options.MaxRooms)
        {
            // Comes before the claim because the room will then live on another node. True means
            // the client has already been redirected.
            if (TryCreateOnAnotherNode(session, name, maxPlayers)) return;
            Refuse(session, op, RoomErrorCode.TooManyRooms, "the server holds as many rooms as it allows");
            return;
        }
        if (!ClaimAcrossCluster(name))
        {
            Refuse(session, op, RoomErrorCode.NameTaken, "name taken on another node");
            return;
        }

        var room = new ServerRoom(name, maxPlayers, playerTtlMs) { IsOpen = open, IsVisible = visible };
        _roomsByName.Add(name, room);
        _rooms.Add(room);
        log.Debug($"{session} created room '{name}' for {maxPlayers}");
        // The creator enters like any other player and becomes master in Enter, being the only
        // active player.
        AddPlayer(session, room);
    }

    private void JoinRoom(ClientSession session, ref WireReader reader)
    {
        string name = reader.ReadString(WireLimits.MaxRoomNameBytes);
        reader.ExpectEnd();

        const ClientOp op = ClientOp.JoinRoom;
        if (session.Room is not null)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "already in a room");
            return;
        }
        // The name is looked up as sent, without the cleaning CreateRoom applies.
        if (!_roomsByName.TryGetValue(name, out var room))
        {
            // True means the client has its answer, which may be a refusal because the room there
            // is closed or full.
            if (TryJoinOnAnotherNode(session, name)) return;
            Refuse(session, op, RoomErrorCode.NotFound, "room not found");
            return;
        }
        if (!room.IsOpen)
        {
            Refuse(session, op, RoomErrorCode.Closed, "room closed");
            return;
        }
        if (room.IsFull)
        {
            Refuse(session, op, RoomErrorCode.Full, "room full");
            return;
        }
        // Separate from being full: player ids are not handed back when players leave, so a room
        // can have free slots and no id left to give.
        if (!room.HasFreshPlayerIds)
        {
            Refuse(session, op, RoomErrorCode.RoomExhausted, "room has used up its player ids");
            return;
        }
        AddPlayer(session, room);
    }

    private void JoinRandomRoom(ClientSession session)
    {
        if (session.Room is not null)
        {
            Refuse(session, ClientOp.JoinRandomRoom, RoomErrorCode.NotAllowed, "already in a room");
            return;
        }
        // Takes the first room in list order that is open, visible and able to take a player.
        // Other nodes are tried only when none here fits.
        foreach (var room in _rooms)
        {
            if (room.IsOpen && room.IsVisible && !room.IsFull && room.HasFreshPlayerIds)
            {
                AddPlayer(session, room);
                return;
            }
        }
        if (TryJoinRandomOnAnotherNode(session)) return;
        Refuse(session, ClientOp.JoinRandomRoom, RoomErrorCode.NoMatch, "no match");
    }

    private void LeaveRoom(ClientSession session, ref WireReader reader)
    {
        bool asInactive = reader.ReadBool();
        reader.ExpectEnd();
        if (session.Room is not { } room)
        {
            Refuse(session, ClientOp.LeaveRoom, RoomErrorCode.NotAllowed, "not in a room");
            return;
        }
        // A place is kept only in rooms with a time-to-live above 0; elsewhere the wish is ignored
        // and the player leaves for good.
        RemovePlayer(session, room, asInactive && room.PlayerTtlMs > 0, tellLeaver: true);
    }

    /// <summary>
    /// Gives the session a wholly new record, including a new rejoin secret and an operation count
    /// of 0. Enter relies on these fields being set.
    /// </summary>
    private void AddPlayer(ClientSession session, ServerRoom room)
    {
        session.PlayerId = room.TakePlayerId();
        session.PlayerNumber = room.TakeNumber();
        session.Properties = new EncodedPropertyTable();
        session.RejoinSecret = NewRejoinSecret();
        session.RoomOpsHandled = 0;
        Enter(session, room, ServerOp.PlayerEntered);
    }

    /// <summary>
    /// Puts a session whose player record is set among the room's active players: the others hear
    /// <paramref name="announcement"/> (entered or returned), the player gets the room, the master follows the lowest id.
    /// </summary>
    private void Enter(ClientSession session, ServerRoom room, ServerOp announcement)
    {
        // A session is never in the lobby and in a room at once; JoinLobby refuses the opposite
        // case.
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
        }
        var w = _writer.Begin((byte)announcement);
        Records.WritePlayer(w, session.PlayerId, session.Nickname, session.PlayerNumber, session.Properties);
        // Sent before the session is inserted, so the player does not receive its own
        // announcement.
        SendToRoom(room, w);

        bool masterChanged;
        lock (room.Gate)
        {
            session.Room = room;
            room.InsertPlayer(session);
            // The master is always the active player with the lowest id. If player 1 returns to a
            // room led by player 2, player 1 takes over.
            masterChanged = room.MasterId != room.LowestActiveId;
            room.MasterId = room.LowestActiveId;
        }
        SendJoinedRoom(session, room);
        // The newcomer is left out because its JoinedRoom message already names the master.
        if (masterChanged) BroadcastMaster(room, except: session);
        MarkListingChanged(room);
    }

    /// <summary>
    /// Sends the complete state of the room, so it must run after the insertion: the player list
    /// then includes the receiver and the master id is current. The rejoin secret goes to this
    /// player alone, and the operation count is above 0 only for one that came back.
    /// </summary>
    private void SendJoinedRoom(ClientSession session, ServerRoom room)
    {
        var w = _writer.Begin((byte)ServerOp.JoinedRoom);
        w.WriteString(room.Name);
        w.WriteByte(room.MaxPlayers);
        w.WriteInt32(room.PlayerTtlMs);
        w.WriteByte(Records.RoomFlags(room.IsOpen, room.IsVisible));
        room.Properties.WriteTo(w);
        w.WriteInt32(room.MasterId);
        w.WriteInt32(session.PlayerId);
        w.WriteString(room.LevelName);
        w.WriteUInt16((ushort)room.Players.Count);
        foreach (var player in room.Players)
            Records.WritePlayer(w, player.PlayerId, player.Nickname, player.PlayerNumber, player.Properties);
        w.WriteUInt16((ushort)room.Objects.Count);
        foreach (var o in room.Objects)
            Records.WriteObject(w, o.Id, o.OwnerId, o.Template, o.Position, o.Rotation, o.Group, o.Data);
        w.WriteBlock(session.RejoinSecret);
        w.WriteInt32(session.RoomOpsHandled);
        Send(session, w);
    }

    /// <summary>
    /// Callers pass tellLeaver false when the leaver should get no LeftRoom message, as Rejoin does
    /// for a connection it is about to drop.
    /// </summary>
    private void RemovePlayer(ClientSession session, ServerRoom room, bool asInactive, bool tellLeaver)
    {
        // Saved first because the session's id is zeroed below while the messages and the object
        // removal still need it.
        int playerId = session.PlayerId;
        lock (room.Gate)
        {
            room.Players.Remove(session);
            session.Room = null;
            session.PlayerId = 0;
        }
        if (asInactive)
        {
            // The number stays taken with the place, so a player who comes back keeps its colour.
            if (room.Inactive.Count == 0) _roomsWithInactive.Add(room);
            // The slot must take the record before the session is reset below. With _nowMs at
            // 10000 and a time-to-live of 60000, the place expires once the clock reaches 70000.
            room.Inactive.Add(new InactiveSlot(playerId, session.Nickname, session.PlayerNumber, session.Properties,
                session.TicketPlayer, session.RejoinSecret, session.RoomOpsHandled, _nowMs + room.PlayerTtlMs));
        }
        else
        {
            room.FreeNumber(session.PlayerNumber);
        }
        session.PlayerNumber = -1;
        // A new table rather than an emptied one, since an inactive slot may now hold the old one.
        session.Properties = new EncodedPropertyTable();
        session.RejoinSecret = [];
        if (tellLeaver) Send(session, _writer.Begin((byte)ServerOp.LeftRoom));

        // An inactive player's objects stay in the room for its return. Otherwise they go first,
        // so the others hear of the removals before the PlayerLeft message.
        if (!asInactive) RemoveObjectsOf(room, playerId);
        var w = _writer.Begin((byte)ServerOp.PlayerLeft);
        w.WriteInt32(playerId);
        w.WriteBool(asInactive);
        SendToRoom(room, w);
        if (room.MasterId != room.LowestActiveId)
        {
            lock (room.Gate) room.MasterId = room.LowestActiveId;
            // 0 means no active player is left, so there is nobody to tell.
            if (room.MasterId != 0) BroadcastMaster(room);
        }
        AfterSlotFreed(room);
    }

    private void ExpireInactiveSlots()
    {
        // Both loops run backwards because entries are removed along the way, which shifts only
        // those already visited.
        for (int r = _roomsWithInactive.Count - 1; r >= 0; r--)
        {
            var room = _roomsWithInactive[r];
            for (int i = room.Inactive.Count - 1; i >= 0; i--)
            {
                var slot = room.Inactive[i];
                if (slot.ExpiresAtMs > _nowMs) continue;
                room.Inactive.RemoveAt(i);
                log.Debug($"player {slot.PlayerId} ('{slot.Nickname}') of room '{room.Name}' expired after {room.PlayerTtlMs} ms inactive");
                room.FreeNumber(slot.Number);
                RemoveObjectsOf(room, slot.PlayerId);
                var w = _writer.Begin((byte)ServerOp.PlayerLeft);
                w.WriteInt32(slot.PlayerId);
                // The others were told of an inactive leave earlier; this second PlayerLeft, with
                // false, says the place is gone for good.
                w.WriteBool(false);
                SendToRoom(room, w);
                AfterSlotFreed(room);
            }
            if (room.Inactive.Count == 0) _roomsWithInactive.RemoveAt(r);
        }
    }

    /// <summary>
    /// The room is queued for the next lobby flush before it is dropped from the lists. That entry,
    /// with Removed set, is how the lobby and the cluster learn that the room closed.
    /// </summary>
    private void AfterSlotFreed(ServerRoom room)
    {
        MarkListingChanged(room);
        if (!room.IsEmpty) return;
        room.Removed = true;
        _roomsByName.Remove(room.Name);
        _rooms.Remove(room);
        log.Debug($"room '{room.Name}' closed: no players left");
    }

    private void BroadcastMaster(ServerRoom room, ClientSession? except = null)
    {
        var w = _writer.Begin((byte)ServerOp.MasterChanged);
        w.WriteInt32(room.MasterId);
        SendToRoom(room, w, except);
    }

    /// <summary>
    /// Walks backwards since RemoveObject shortens the list being read. The owner is given by id
    /// because the session may already be reset, or gone when a slot expires.
    /// </summary>
    private void RemoveObjectsOf(ServerRoom room, int ownerId)
    {
        for (int i = room.Objects.Count - 1; i >= 0; i--)
        {
            var roomObject = room.Objects[i];
            if (roomObject.OwnerId != ownerId) continue;
            lock (room.Gate) room.RemoveObject(roomObject);
            var w = _writer.Begin((byte)ServerOp.ObjectRemoved);
            w.WriteInt32(roomObject.Id);
            SendToRoom(room, w);
        }
    }
}
