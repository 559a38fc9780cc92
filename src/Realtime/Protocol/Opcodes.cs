namespace ZizuziVedi.Realtime.Protocol;

/// <summary>First byte of every message a client sends.</summary>
internal enum ClientOp : byte
{
    JoinLobby = 1,
    LeaveLobby = 2,
    CreateRoom = 3,
    JoinRoom = 4,
    JoinRandomRoom = 5,
    LeaveRoom = 6,
    SetNickname = 7,
    SetPlayerProperties = 8,
    SetRoomProperties = 9,
    SetRoomFlags = 10,
    RemoteCall = 11,
    CreateObject = 12,
    RemoveObject = 13,
    LoadLevel = 14,
    /// <summary>Unreliable.</summary>
    StateUpdate = 15,
    /// <summary>Unreliable.</summary>
    TimeRequest = 16,
}

internal static class ClientOpKinds
{
    /// <summary>
    /// The reliable operations on the room a player is in, counted on both sides so that a player coming back
    /// after a drop can send again the ones the server never handled. Leaving is not among them.
    /// </summary>
    public static bool IsRoomOperation(this ClientOp op) => op is >= ClientOp.SetPlayerProperties and <= ClientOp.LoadLevel;
}

/// <summary>First byte of every message the server sends.</summary>
internal enum ServerOp : byte
{
    Welcome = 1,
    JoinedLobby = 2,
    LeftLobby = 3,
    RoomList = 4,
    OperationFailed = 5,
    JoinedRoom = 6,
    LeftRoom = 7,
    PlayerEntered = 8,
    PlayerLeft = 9,
    MasterChanged = 10,
    NicknameChanged = 11,
    PlayerPropertiesChanged = 12,
    RoomPropertiesChanged = 13,
    RoomFlagsChanged = 14,
    RemoteCall = 15,
    ObjectCreated = 16,
    ObjectRemoved = 17,
    LoadLevel = 18,
    /// <summary>Unreliable.</summary>
    StateUpdate = 19,
    /// <summary>Unreliable.</summary>
    TimeResponse = 20,
    /// <summary>A player that dropped out has taken back its place.</summary>
    PlayerReturned = 21,
    /// <summary>The room asked for is on another node: its address and a ticket for it.</summary>
    Redirect = 22,
}
