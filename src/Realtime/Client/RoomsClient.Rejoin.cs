using System.Collections;
using System.Net;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Client;

/// <summary>
/// Taking back the place in a room after the connection dropped: the client stays in its room as
/// <see cref="ClientState.Rejoining"/>, holds what it sends meanwhile, connects again to the same server with
/// the secret the server gave this player, and brings the room up to date once it is back.
/// </summary>
public sealed partial class RoomsClient
{
    private const int RejoinAttemptSpacingMs = 500;
    private const int MaxHeldBytes = 64 * 1024;

    /// <summary>
    /// Room operations that may still be needed after a drop, oldest first: those sent in the last two disconnect
    /// timeouts (the server may never have had them) and those held while rejoining.
    /// </summary>
    private readonly List<(int Serial, long SentAtMs, byte[] Message)> _roomOps = [];
    private int _roomOpBytes;
    private int _roomOpsSent;
    private bool _roomOpsOverflowLogged;
    private byte[] _rejoinSecret = [];
    private IPEndPoint? _serverEndPoint;
    private RejoinAttempt? _rejoin;

    /// <summary>Why the connection dropped, until when the place can be taken back, and when to try next.</summary>
    private sealed class RejoinAttempt(DisconnectCause cause, string message, long deadlineMs)
    {
        public DisconnectCause Cause { get; } = cause;
        public string Message { get; } = message;
        public long DeadlineMs { get; } = deadlineMs;
        public long NextAttemptMs { get; set; }
        /// <summary>The deadline passed during an attempt; its end ends the rejoin.</summary>
        public bool GivingUp { get; set; }
    }

    /// <summary>The secret that proves this client is its room's player; tests forge and copy claims with it.</summary>
    internal byte[] RejoinSecret => _rejoinSecret;

    /// <summary>Starts taking back the place when a drop allows it; false when the connection simply ends.</summary>
    private bool TryBeginRejoin(DisconnectCause cause, string message)
    {
        if (!_options.RejoinAfterDrop || State != ClientState.Joined || CurrentRoom is not { PlayerTtlMs: > 0 } room
            || LocalPlayer is null || _rejoinSecret.Length == 0 || _serverEndPoint is null
            || cause is not (DisconnectCause.Timeout or DisconnectCause.ConnectionLost))
            return false;
        // The server notices the drop after its own timeout and keeps the place for the time-to-live from then.
        long now = _clock.ElapsedMilliseconds;
        _rejoin = new RejoinAttempt(cause, message, now + room.PlayerTtlMs + _options.DisconnectTimeoutMs);
        _closeTransportAfterPoll = true;
        _server = null;
        Log(RealtimeLogLevel.Warning,
            $"lost the rooms server ({cause}: {message}); connecting again to take back player {LocalPlayer.Id}'s place in room '{room.Name}'");
        SetState(ClientState.Rejoining);
        ConnectionInterrupted?.Invoke(cause);
        if (State == ClientState.Rejoining) StartRejoinAttempt();
        return true;
    }

    /// <summary>A connection request that claims the place back; the first on a transport of its own.</summary>
    private void StartRejoinAttempt()
    {
        var rejoin = _rejoin!;
        rejoin.NextAttemptMs = _clock.ElapsedMilliseconds + RejoinAttemptSpacingMs;
        // The claim proves the player; the ticket is not sent again, the server would not look at it.
        var claim = new RejoinClaim(CurrentRoom!.Name, LocalPlayer!.Id, _rejoinSecret);
        new ConnectRequest(_options.AppId, _options.AppVersion, _nickname, "", claim).Write(_writer);
        if (_net is null || _closeTransportAfterPoll)
        {
            var net = OpenTransport(_serverEndPoint!.AddressFamily);
            if (net is null) return;
            _net = net;
        }
        _server = _net.Connect(_serverEndPoint!, _writer.WrittenSpan);
    }

    /// <summary>Before each poll while rejoining: gives up at the deadline, or tries again when an attempt failed.</summary>
    private void ServiceRejoin()
    {
        if (_rejoin is not { } rejoin) return;
        long now = _clock.ElapsedMilliseconds;
        if (now >= rejoin.DeadlineMs && !rejoin.GivingUp)
        {
            rejoin.GivingUp = true;
            // An attempt under way is ended first; its end finishes the rejoin, so nothing it brings lands later.
            if (_server is { } attempt) attempt.Disconnect();
            else GiveUpRejoin(TooLate);
            return;
        }
        if (_server is null && !rejoin.GivingUp && now >= rejoin.NextAttemptMs) StartRejoinAttempt();
    }

    /// <summary>An attempt ended before the place was back: try again while it may succeed, else end the connection.</summary>
    private void OnRejoinAttemptEnded(DisconnectCause cause, string message)
    {
        _server = null;
        if (_rejoin!.GivingUp)
        {
            GiveUpRejoin(TooLate);
            return;
        }
        if (cause == DisconnectCause.ClientRequest)
        {
            EndRejoin(cause, message);
            return;
        }
        if (cause is DisconnectCause.ConnectFailed or DisconnectCause.Timeout or DisconnectCause.ConnectionLost
            && _clock.ElapsedMilliseconds < _rejoin!.DeadlineMs)
        {
            Log(RealtimeLogLevel.Info, $"rejoin attempt failed ({cause}: {message}); trying again");
            return;
        }
        GiveUpRejoin($"{cause}: {message}");
    }

    private string TooLate => $"the place was not taken back within {CurrentRoom?.PlayerTtlMs} ms";

    private void GiveUpRejoin(string why)
    {
        var rejoin = _rejoin!;
        Log(RealtimeLogLevel.Warning, $"could not take back the place in room '{CurrentRoom?.Name}': {why}");
        EndRejoin(rejoin.Cause, $"{rejoin.Message}; could not rejoin the room: {why}");
    }

    private void EndRejoin(DisconnectCause cause, string message)
    {
        _rejoin = null;
        ForgetRoomOperations();
        SetState(ClientState.Disconnecting);
        FinishDisconnect(cause, message);
    }

    /// <summary>
    /// Numbers a room operation and keeps it while a drop could still lose it: it goes out at once when joined, or
    /// after the return while rejoining. False when it is not to be sent now.
    /// </summary>
    private bool TrackRoomOperation(ReadOnlySpan<byte> message)
    {
        if (message.Length == 0 || !((ClientOp)message[0]).IsRoomOperation() || CurrentRoom is null) return State != ClientState.Rejoining;
        _roomOpsSent++;
        if (!_options.RejoinAfterDrop || CurrentRoom.PlayerTtlMs <= 0) return true;
        long now = _clock.ElapsedMilliseconds;
        if (State == ClientState.Joined)
        {
            int forget = 0;
            while (forget < _roomOps.Count && _roomOps[forget].SentAtMs < now - 2L * _options.DisconnectTimeoutMs)
                _roomOpBytes -= _roomOps[forget++].Message.Length;
            _roomOps.RemoveRange(0, forget);
        }
        if (_roomOpBytes + message.Length > MaxHeldBytes)
        {
            if (!_roomOpsOverflowLogged) Log(RealtimeLogLevel.Error, $"more than {MaxHeldBytes} bytes of room operations to keep for a rejoin; older ones are forgotten");
            _roomOpsOverflowLogged = true;
            while (_roomOps.Count > 0 && _roomOpBytes + message.Length > MaxHeldBytes)
            {
                _roomOpBytes -= _roomOps[0].Message.Length;
                _roomOps.RemoveAt(0);
            }
        }
        _roomOps.Add((_roomOpsSent, now, message.ToArray()));
        _roomOpBytes += message.Length;
        return State == ClientState.Joined;
    }

    private void ForgetRoomOperations()
    {
        _roomOps.Clear();
        _roomOpBytes = 0;
        _roomOpsSent = 0;
        _roomOpsOverflowLogged = false;
    }

    /// <summary>Sends again, in order, every kept room operation the server says it has not handled.</summary>
    private void ResendRoomOperations(int handledByServer)
    {
        long now = _clock.ElapsedMilliseconds;
        int resent = 0;
        for (int i = 0; i < _roomOps.Count; i++)
        {
            var (serial, _, message) = _roomOps[i];
            if (serial <= handledByServer) continue;
            _server!.Send(message, ProtocolConstants.OrderedChannel, LiteNetLib.DeliveryMethod.ReliableOrdered);
            _roomOps[i] = (serial, now, message);
            resent++;
        }
        if (resent > 0)
        {
            Log(RealtimeLogLevel.Info, $"sent again {resent} room operation(s) the server had not handled");
            _sentSinceManualUpdate = true;
            if (!_options.ManualMode) _net?.TriggerUpdate();
        }
    }

    /// <summary>
    /// The server's snapshot of the room taken back: the records this client kept are brought up to date and what
    /// changed while it was away is told as the usual notifications. The local player's own properties and objects
    /// stay as kept: only this client writes them, and what it sent meanwhile is still to go out.
    /// </summary>
    private void CompleteRejoin(NetworkRoom kept, NetworkRoom fresh, NetworkObject[] freshObjects, int handledByServer)
    {
        var local = LocalPlayer!;
        var told = new List<Action>();
        foreach (var player in kept.Players.ToArray())
        {
            if (player.IsLocal || fresh.GetPlayer(player.Id) is not null) continue;
            kept.RemovePlayer(player);
            told.Add(() => PlayerLeft?.Invoke(player));
        }
        foreach (var now in fresh.Players)
        {
            if (now.Id == local.Id) continue;
            if (kept.GetPlayer(now.Id) is { } known)
            {
                known.Nickname = now.Nickname;
                var changes = Changes(known.CustomProperties, now.CustomProperties);
                if (changes.Count == 0) continue;
                known.CustomProperties.Merge(changes);
                told.Add(() => PlayerPropertiesChanged?.Invoke(known, changes));
            }
            else if (kept.TakeInactive(now.Id) is { } back)
            {
                Refresh(back, now);
                kept.AddPlayer(back);
                told.Add(() => PlayerReturned?.Invoke(back));
            }
            else
            {
                var entered = new NetworkPlayer(kept, now.Id, now.Nickname, now.Number, isLocal: false, now.CustomProperties);
                kept.AddPlayer(entered);
                told.Add(() => PlayerEntered?.Invoke(entered));
            }
        }
        if (kept.MasterClientId != fresh.MasterClientId)
        {
            kept.MasterClientId = fresh.MasterClientId;
            if (kept.MasterClient is { } master) told.Add(() => MasterClientChanged?.Invoke(master));
        }
        var roomChanges = Changes(kept.CustomProperties, fresh.CustomProperties);
        if (roomChanges.Count > 0)
        {
            kept.CustomProperties.Merge(roomChanges);
            told.Add(() => RoomPropertiesChanged?.Invoke(roomChanges));
        }
        kept.IsOpen = fresh.IsOpen;
        kept.IsVisible = fresh.IsVisible;
        foreach (var gone in kept.Objects.ToArray())
        {
            if (gone.IsMine || fresh.GetObject(gone.Id) is not null) continue;
            kept.RemoveObject(gone.Id, out _);
            told.Add(() => ObjectRemoved?.Invoke(gone));
        }
        foreach (var created in freshObjects)
        {
            if (created.IsMine || kept.GetObject(created.Id) is not null) continue;
            kept.AddObject(created);
            told.Add(() => ObjectCreated?.Invoke(created));
        }
        if (fresh.LevelName != kept.LevelName)
        {
            kept.LevelName = fresh.LevelName;
            told.Add(() => LevelLoadRequested?.Invoke(kept.LevelName));
        }

        _rejoin = null;
        Log(RealtimeLogLevel.Info, $"took back player {local.Id}'s place in room '{kept.Name}'");
        SetState(ClientState.Joined);
        ResendRoomOperations(handledByServer);
        Rejoined?.Invoke();
        foreach (var tell in told)
            if (CurrentRoom == kept) tell();
    }

    private static void Refresh(NetworkPlayer kept, NetworkPlayer now)
    {
        kept.Nickname = now.Nickname;
        kept.CustomProperties.Clear();
        kept.CustomProperties.Merge(now.CustomProperties);
    }

    /// <summary>The update that turns <paramref name="before"/> into <paramref name="after"/> (null for removed keys).</summary>
    private static PropertyTable Changes(PropertyTable before, PropertyTable after)
    {
        var changes = new PropertyTable();
        foreach (var (key, value) in after)
            if (!before.TryGetValue(key, out var old) || !StructuralComparisons.StructuralEqualityComparer.Equals(old, value))
                changes[key] = value;
        foreach (var (key, _) in before)
            if (!after.ContainsKey(key)) changes[key] = null;
        return changes;
    }
}
