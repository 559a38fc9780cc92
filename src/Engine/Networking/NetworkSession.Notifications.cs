using System.Buffers;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

public sealed partial class NetworkSession
{
    private readonly List<NetworkListener> _listeners = [];
    private readonly Queue<Action> _deferred = new();
    private bool _numberingDue;
    private int _numberingUtilities;

    /// <summary>
    /// Raised after a poll in which the room's players changed (this client joined or left a room, a player
    /// entered or left), and when a <see cref="RoomPlayerNumbering"/> starts; only while one runs in a scene.
    /// </summary>
    public GameEvent NumberingChanged { get; } = new();

    internal void AddListener(NetworkListener listener)
    {
        listener.ListeningTo = this;
        _listeners.Add(listener);
    }

    internal void RemoveListener(NetworkListener listener)
    {
        listener.ListeningTo = null;
        _listeners.Remove(listener);
    }

    internal void NumberingUtilityStarted()
    {
        _numberingUtilities++;
        _numberingDue = true;
    }

    internal void NumberingUtilityStopped() => _numberingUtilities--;

    private void SubscribeToClient()
    {
        var c = Client;
        c.ConnectedToMatchmaking += () => Run(() => Notify(static l => l.OnConnectedToMatchmaking(), "connected"));
        c.Disconnected += (cause, message) => Run(() =>
        {
            ClearNetworkObjects();
            Notify(l => l.OnDisconnected(cause, message), "disconnected");
        });
        c.JoinedLobby += () => Run(() => Notify(static l => l.OnJoinedLobby(), "joined lobby"));
        c.LeftLobby += () => Run(() => Notify(static l => l.OnLeftLobby(), "left lobby"));
        c.RoomListUpdated += rooms => Run(() => Notify(l => l.OnRoomListUpdated(rooms), "room list"));
        c.CreateRoomFailed += (code, message) => Run(() => Notify(l => l.OnCreateRoomFailed(code, message), "create room failed"));
        c.JoinRoomFailed += (code, message) => Run(() => Notify(l => l.OnJoinRoomFailed(code, message), "join room failed"));
        c.JoinRandomFailed += (code, message) => Run(() => Notify(l => l.OnJoinRandomFailed(code, message), "join random failed"));
        c.RequestRefused += (code, message) => Run(() =>
        {
            Log.Warning($"The rooms server refused a request: {code} ({message})");
            Notify(l => l.OnRequestRefused(code, message), "request refused");
        });
        c.JoinedRoom += () => Run(() =>
        {
            _numberingDue = true;
            Notify(static l => l.OnJoinedRoom(), "joined room");
            FollowRoomLevel();
        });
        c.LeftRoom += () => Run(() =>
        {
            _numberingDue = true;
            ClearNetworkObjects();
            Notify(static l => l.OnLeftRoom(), "left room");
        });
        c.PlayerEntered += player => Run(() =>
        {
            _numberingDue = true;
            Notify(l => l.OnPlayerEntered(player), "player entered");
        });
        c.PlayerLeft += player => Run(() =>
        {
            _numberingDue = true;
            Notify(l => l.OnPlayerLeft(player), "player left");
        });
        c.PlayerReturned += player => Run(() =>
        {
            _numberingDue = true;
            Notify(l => l.OnPlayerReturned(player), "player returned");
        });
        // While the client takes its place back, the scene and its network objects stay as they are.
        c.ConnectionInterrupted += cause => Run(() =>
        {
            Log.Warning($"The connection to the rooms server dropped ({cause}); taking the place in the room back");
            Notify(l => l.OnConnectionInterrupted(cause), "connection interrupted");
        });
        c.Rejoined += () => Run(() =>
        {
            _numberingDue = true;
            Log.Info("Back in the room after the connection dropped");
            Notify(static l => l.OnRejoinedRoom(), "rejoined room");
        });
        c.MasterClientChanged += master => Run(() => Notify(l => l.OnMasterClientChanged(master), "master changed"));
        c.PlayerPropertiesChanged += (player, changes) => Run(() => Notify(l => l.OnPlayerPropertiesChanged(player, changes), "player properties"));
        c.RoomPropertiesChanged += changes => Run(() => Notify(l => l.OnRoomPropertiesChanged(changes), "room properties"));
        c.ObjectCreated += record => Run(() => OnObjectCreated(record));
        c.ObjectRemoved += record => Run(() => OnObjectRemoved(record));
        c.RemoteCallReceived += call => Run(() => OnRemoteCall(call));
        c.StateReceived += (objectId, timestamp, payload) =>
        {
            if (!HoldsMessages) OnStateReceived(objectId, timestamp, payload);
            else DeferState(objectId, timestamp, payload);
        };
        c.LevelLoadRequested += level => Run(() => OnLevelLoadRequested(level));
    }

    /// <summary>
    /// Handles what the client reports now, or, while a room level loads, once it is active: a poll may bring
    /// the master's load followed by what it sent for the new level, which must not land in the old scene.
    /// </summary>
    private void Run(Action handler)
    {
        if (HoldsMessages) _deferred.Enqueue(handler);
        else handler();
    }

    /// <summary>
    /// Keeps a state update for after the level load. A method of its own: the closure over the update
    /// would otherwise be created on entry to the handler, for every update, held or not.
    /// </summary>
    private void DeferState(int objectId, int timestamp, ReadOnlySpan<byte> payload)
    {
        var copy = payload.ToArray();
        _deferred.Enqueue(() => OnStateReceived(objectId, timestamp, copy));
    }

    /// <summary>Replays, in arrival order, what waited for a level load; stops if one of them starts another.</summary>
    private void ReplayDeferred()
    {
        while (_deferred.Count > 0 && !HoldsMessages)
        {
            var handler = _deferred.Dequeue();
            try { handler(); }
            catch (Exception ex) { Log.Exception(ex, "a network notification held during a level load failed"); }
        }
    }

    /// <summary>
    /// Tells every listener, in the order they started listening. The list is taken first; a listener that
    /// is disabled or removed by an earlier one's handler is skipped.
    /// </summary>
    private void Notify(Action<NetworkListener> notification, string what)
    {
        int count = _listeners.Count;
        if (count == 0) return;
        var targets = ArrayPool<NetworkListener>.Shared.Rent(count);
        _listeners.CopyTo(targets);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var listener = targets[i];
                if (listener.ListeningTo != this || !listener.IsActiveAndEnabled) continue;
                try { notification(listener); }
                catch (Exception ex) { Log.Exception(ex, $"{listener.GetType().Name} on '{listener.SceneObject.Path}' failed on the notification '{what}'"); }
            }
        }
        finally
        {
            Array.Clear(targets, 0, count);
            ArrayPool<NetworkListener>.Shared.Return(targets);
        }
    }

    private void RaiseNumberingChangedIfDue()
    {
        if (!_numberingDue || _numberingUtilities <= 0) return;
        _numberingDue = false;
        NumberingChanged.Raise();
    }
}
