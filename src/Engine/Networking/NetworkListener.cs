using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// A component that hears the network session's notifications: override the ones wanted. A listener hears
/// them while it is enabled on an active object of a running scene — never while disabled, never once removed,
/// never while its scene is still being built. Notifications come on the main thread, at the start of the frame.
/// </summary>
public abstract class NetworkListener : Component
{
    [NonSerialized] internal NetworkSession? ListeningTo;

    /// <summary>The server accepted the connection; rooms can be created and joined.</summary>
    protected internal virtual void OnConnectedToMatchmaking() { }

    protected internal virtual void OnDisconnected(DisconnectCause cause, string message) { }

    protected internal virtual void OnJoinedLobby() { }

    protected internal virtual void OnLeftLobby() { }

    /// <summary>Rooms that are new or changed since the last update (all of them on joining the lobby).</summary>
    protected internal virtual void OnRoomListUpdated(IReadOnlyList<RoomInfo> rooms) { }

    protected internal virtual void OnCreateRoomFailed(RoomErrorCode code, string message) { }

    protected internal virtual void OnJoinRoomFailed(RoomErrorCode code, string message) { }

    protected internal virtual void OnJoinRandomFailed(RoomErrorCode code, string message) { }

    /// <summary>The local player is in <see cref="NetworkSession.CurrentRoom"/>.</summary>
    protected internal virtual void OnJoinedRoom() { }

    /// <summary>The local player left its room.</summary>
    protected internal virtual void OnLeftRoom() { }

    protected internal virtual void OnPlayerEntered(NetworkPlayer player) { }

    /// <summary>A player left (for good, or as inactive); it is no longer in the room's player list.</summary>
    protected internal virtual void OnPlayerLeft(NetworkPlayer player) { }

    /// <summary>A player that left as inactive or dropped out has taken back its place (same id and properties).</summary>
    protected internal virtual void OnPlayerReturned(NetworkPlayer player) { }

    /// <summary>
    /// This client's connection dropped in a room that keeps places: it stays in the room, its objects stay, and it
    /// connects again. <see cref="OnRejoinedRoom"/> follows, or <see cref="OnDisconnected"/> when the place is lost.
    /// </summary>
    protected internal virtual void OnConnectionInterrupted(DisconnectCause cause) { }

    /// <summary>This client has its place back; what changed meanwhile follows as the usual notifications.</summary>
    protected internal virtual void OnRejoinedRoom() { }

    protected internal virtual void OnMasterClientChanged(NetworkPlayer newMaster) { }

    /// <param name="changes">The changed keys with their new values (null: removed).</param>
    protected internal virtual void OnPlayerPropertiesChanged(NetworkPlayer player, PropertyTable changes) { }

    /// <param name="changes">The changed keys with their new values (null: removed).</param>
    protected internal virtual void OnRoomPropertiesChanged(PropertyTable changes) { }

    /// <summary>The server turned down a request (someone else's properties or object, not the master, ...).</summary>
    protected internal virtual void OnRequestRefused(RoomErrorCode code, string message) { }

    private protected override void OnEngineActivated()
    {
        var session = NetworkSession.Current;
        if (session == null)
        {
            Log.Warning($"{GetType().Name} on '{SceneObject.Path}' hears nothing: no network session is installed");
            return;
        }
        session.AddListener(this);
    }

    private protected override void OnEngineDeactivated() => ListeningTo?.RemoveListener(this);
}
