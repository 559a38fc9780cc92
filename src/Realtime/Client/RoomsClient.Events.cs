namespace ZizuziVedi.Realtime.Client;

public sealed partial class RoomsClient
{
    /// <summary>Raised inside <see cref="Service"/> whenever <see cref="State"/> changes (previous, new).</summary>
    public event Action<ClientState, ClientState>? StateChanged;

    /// <summary>The server accepted the connection.</summary>
    public event Action? ConnectedToMatchmaking;

    /// <summary>The connection ended or could not be made; the room and lobby are gone with it.</summary>
    public event Action<DisconnectCause, string>? Disconnected;

    public event Action? JoinedLobby;
    public event Action? LeftLobby;

    /// <summary>Rooms that are new or changed since the last update (the whole list on joining the lobby).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;

    public event Action<RoomErrorCode, string>? CreateRoomFailed;
    public event Action<RoomErrorCode, string>? JoinRoomFailed;
    public event Action<RoomErrorCode, string>? JoinRandomFailed;

    /// <summary>Any other request the server turned down (someone else's properties or object, not the master, ...).</summary>
    public event Action<RoomErrorCode, string>? RequestRefused;

    /// <summary>The client is in <see cref="CurrentRoom"/>; objects already in the room follow as <see cref="ObjectCreated"/>.</summary>
    public event Action? JoinedRoom;

    /// <summary>The client left its room on its own request.</summary>
    public event Action? LeftRoom;

    public event Action<NetworkPlayer>? PlayerEntered;

    /// <summary>A player left the room, for good or as inactive; it is no longer in the player list.</summary>
    public event Action<NetworkPlayer>? PlayerLeft;

    /// <summary>A player that left as inactive (or dropped out) has taken back its place, with its id and properties.</summary>
    public event Action<NetworkPlayer>? PlayerReturned;

    /// <summary>
    /// The connection dropped while in a room that keeps places; the client stays in <see cref="CurrentRoom"/> as
    /// <see cref="ClientState.Rejoining"/> and connects again. <see cref="Rejoined"/> or <see cref="Disconnected"/> follows.
    /// </summary>
    public event Action<DisconnectCause>? ConnectionInterrupted;

    /// <summary>
    /// The client has its place back in <see cref="CurrentRoom"/>: the same room, player and objects, brought up to
    /// date; what changed meanwhile follows as the usual notifications, and what was sent meanwhile has gone out.
    /// </summary>
    public event Action? Rejoined;

    public event Action<NetworkPlayer>? MasterClientChanged;

    /// <summary>A player's properties changed; the table holds the changed keys and new values (null: removed).</summary>
    public event Action<NetworkPlayer, PropertyTable>? PlayerPropertiesChanged;

    /// <summary>The room's properties changed; the table holds the changed keys and new values (null: removed).</summary>
    public event Action<PropertyTable>? RoomPropertiesChanged;

    public event Action<RemoteCallInfo>? RemoteCallReceived;

    /// <summary>Another player created an object, or the object was already in the room when this client joined.</summary>
    public event Action<NetworkObject>? ObjectCreated;

    /// <summary>An object of another player was removed: by its owner, or because the owner left for good.</summary>
    public event Action<NetworkObject>? ObjectRemoved;

    public event StateReceivedHandler? StateReceived;

    /// <summary>The master client loaded a level for the whole room.</summary>
    public event Action<string>? LevelLoadRequested;
}
