using System.Numerics;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Client;

public sealed partial class RoomsClient
{
    public bool JoinLobby()
    {
        if (!Require(ClientState.ConnectedToMatchmaking, nameof(JoinLobby))) return false;
        SetState(ClientState.JoiningLobby);
        SendReliable(_writer.Begin((byte)ClientOp.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        SendReliable(_writer.Begin((byte)ClientOp.LeaveLobby));
        return true;
    }

    /// <summary>Creates a room and joins it; <see cref="JoinedRoom"/> or <see cref="CreateRoomFailed"/> follows.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CanStartJoin(nameof(CreateRoom))) return false;
        options ??= new RoomOptions();
        _createOptions = options;
        BeginJoin(WriteCreateRoom(name, options));
        return true;
    }

    /// <summary>Joins a room by name; <see cref="JoinedRoom"/> or <see cref="JoinRoomFailed"/> follows.</summary>
    public bool JoinRoom(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!CanStartJoin(nameof(JoinRoom))) return false;
        var w = _writer.Begin((byte)ClientOp.JoinRoom);
        w.WriteString(name);
        BeginJoin(w);
        return true;
    }

    /// <summary>Joins an open, visible room with a free slot; <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/> follows.</summary>
    public bool JoinRandomRoom()
    {
        if (!CanStartJoin(nameof(JoinRandomRoom))) return false;
        BeginJoin(_writer.Begin((byte)ClientOp.JoinRandomRoom));
        return true;
    }

    /// <param name="becomeInactive">Keep the player's slot and objects for the room's player time-to-live.</param>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!Require(ClientState.Joined, nameof(LeaveRoom))) return false;
        SetState(ClientState.Leaving);
        var w = _writer.Begin((byte)ClientOp.LeaveRoom);
        w.WriteBool(becomeInactive);
        SendReliable(w);
        return true;
    }

    /// <summary>Merges <paramref name="changes"/> into the local player's properties (null values remove keys).</summary>
    public bool SetPlayerProperties(PropertyTable changes) =>
        LocalPlayer is { } local && SetPlayerProperties(local.Id, changes);

    /// <summary>
    /// Asks to merge <paramref name="changes"/> into the properties of player <paramref name="playerId"/>.
    /// The server accepts it only for the local player; others' properties are refused.
    /// </summary>
    public bool SetPlayerProperties(int playerId, PropertyTable changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (!InRoomFor(nameof(SetPlayerProperties))) return false;
        if (playerId == LocalPlayer!.Id) LocalPlayer.CustomProperties.Merge(changes);
        var w = _writer.Begin((byte)ClientOp.SetPlayerProperties);
        w.WriteInt32(playerId);
        WireValues.WriteTable(w, changes);
        SendReliable(w);
        return true;
    }

    /// <summary>Merges <paramref name="changes"/> into the room's properties; the server accepts it only from the master client.</summary>
    public bool SetRoomProperties(PropertyTable changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        if (!InRoomFor(nameof(SetRoomProperties))) return false;
        if (IsMasterClient) CurrentRoom!.CustomProperties.Merge(changes);
        var w = _writer.Begin((byte)ClientOp.SetRoomProperties);
        WireValues.WriteTable(w, changes);
        SendReliable(w);
        return true;
    }

    /// <summary>Opens or closes, shows or hides the room (master client only); null leaves a flag as it is.</summary>
    public bool SetRoomFlags(bool? isOpen = null, bool? isVisible = null)
    {
        if (!InRoomFor(nameof(SetRoomFlags))) return false;
        var w = _writer.Begin((byte)ClientOp.SetRoomFlags);
        w.WriteByte(Records.RoomFlags(isOpen.HasValue, isVisible.HasValue));
        w.WriteBool(isOpen ?? false);
        w.WriteBool(isVisible ?? false);
        SendReliable(w);
        return true;
    }

    /// <summary>Calls <paramref name="method"/> on object <paramref name="objectId"/> on every client of the room, this one included, in the server's order.</summary>
    public bool RemoteCall(int objectId, string method, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!InRoomFor(nameof(RemoteCall))) return false;
        var w = _writer.Begin((byte)ClientOp.RemoteCall);
        w.WriteInt32(objectId);
        w.WriteString(method);
        WireValues.WriteArguments(w, arguments);
        SendReliable(w);
        return true;
    }

    /// <summary>
    /// Creates an object on every client of the room, owned by the local player. The returned record
    /// is this client's copy (no <see cref="ObjectCreated"/> is raised for it); null outside a room.
    /// </summary>
    public NetworkObject? CreateObject(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        ArgumentNullException.ThrowIfNull(templateName);
        if (!InRoomFor(nameof(CreateObject))) return null;
        if (_nextObjectSerial >= ProtocolConstants.ObjectIdsPerPlayer - 1)
        {
            Log(RealtimeLogLevel.Error, $"CreateObject '{templateName}': this player has used all its object ids");
            return null;
        }
        int id = LocalPlayer!.Id * ProtocolConstants.ObjectIdsPerPlayer + ++_nextObjectSerial;
        data ??= [];
        var w = _writer.Begin((byte)ClientOp.CreateObject);
        w.WriteInt32(id);
        w.WriteString(templateName);
        w.WriteVector3(position);
        w.WriteQuaternion(rotation);
        w.WriteByte(group);
        WireValues.WriteArguments(w, data);
        SendReliable(w);
        var created = new NetworkObject(id, LocalPlayer.Id, isMine: true, templateName, position, rotation, group, data);
        CurrentRoom!.AddObject(created);
        return created;
    }

    /// <summary>
    /// Removes one of the local player's objects here at once and on the other clients through the server.
    /// A request for someone else's object is sent as well, and refused by the server.
    /// </summary>
    public bool RemoveObject(int objectId)
    {
        if (!InRoomFor(nameof(RemoveObject))) return false;
        if (CurrentRoom!.GetObject(objectId) is { IsMine: true }) CurrentRoom.RemoveObject(objectId, out _);
        var w = _writer.Begin((byte)ClientOp.RemoveObject);
        w.WriteInt32(objectId);
        SendReliable(w);
        return true;
    }

    /// <summary>Sends the state of an owned object (or, from the master, a scene object) to the others, unreliably.</summary>
    /// <param name="payload">At most 900 bytes.</param>
    public bool SendState(int objectId, ReadOnlySpan<byte> payload)
    {
        if (CurrentRoom is null || payload.Length > WireLimits.MaxStatePayloadBytes) return false;
        var w = _writer.Begin((byte)ClientOp.StateUpdate);
        w.WriteInt32(objectId);
        w.WriteInt32(ServerTimestamp);
        w.WriteBlock(payload);
        SendUnreliable(w);
        return true;
    }

    /// <summary>As the master client: asks every other player of the room to load <paramref name="levelName"/> (late joiners too).</summary>
    public bool LoadLevel(string levelName)
    {
        ArgumentNullException.ThrowIfNull(levelName);
        if (!InRoomFor(nameof(LoadLevel))) return false;
        if (IsMasterClient) CurrentRoom!.LevelName = levelName;
        var w = _writer.Begin((byte)ClientOp.LoadLevel);
        w.WriteString(levelName);
        SendReliable(w);
        return true;
    }

    private WireWriter WriteCreateRoom(string name, RoomOptions options)
    {
        var w = _writer.Begin((byte)ClientOp.CreateRoom);
        w.WriteString(name);
        w.WriteByte(options.MaxPlayers);
        w.WriteInt32(options.PlayerTtlMs);
        w.WriteBool(options.IsOpen);
        w.WriteBool(options.IsVisible);
        return w;
    }

    private bool CanStartJoin(string operation)
    {
        if (State is ClientState.ConnectedToMatchmaking or ClientState.InLobby or ClientState.JoiningLobby) return true;
        Log(RealtimeLogLevel.Warning, $"{operation} ignored: the client is {State}");
        return false;
    }

    private void BeginJoin(WireWriter w)
    {
        _stateBeforeJoin = InLobby ? ClientState.InLobby : ClientState.ConnectedToMatchmaking;
        SetState(ClientState.Joining);
        SendReliable(w);
    }

    private bool Require(ClientState state, string operation)
    {
        if (State == state) return true;
        Log(RealtimeLogLevel.Warning, $"{operation} ignored: the client is {State}, not {state}");
        return false;
    }

    private bool InRoomFor(string operation)
    {
        if (CurrentRoom is not null && State is ClientState.Joined or ClientState.Rejoining) return true;
        Log(RealtimeLogLevel.Warning, $"{operation} ignored: not in a room");
        return false;
    }
}
