namespace ZizuziVedi.Realtime.Client;

/// <summary>Where a <see cref="RoomsClient"/> stands; its name is what a status line shows.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, in neither the lobby nor a room.</summary>
    ConnectedToMatchmaking,
    JoiningLobby,
    InLobby,
    /// <summary>A create, join or join-random request is on its way.</summary>
    Joining,
    Joined,
    /// <summary>The connection dropped while in a room that keeps places; the client is connecting again to take its place back.</summary>
    Rejoining,
    Leaving,
    Disconnecting,
}
