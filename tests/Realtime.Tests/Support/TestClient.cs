/*
 * Wraps a rooms client and turns its notifications into lists that a test can poll and compare.
 * The constructor subscribes to the client's events and writes each as a short text or a record,
 * split by kind: session events, property changes, objects, calls and states. Harness.WaitUntil
 * services the client and then evaluates conditions over these lists. They are plain lists without
 * locks, whereas the log is a concurrent queue.
 */
using System.Collections.Concurrent;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>A rooms client that records every notification it receives, in order.</summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(string nickname, RoomsClientOptions? options = null)
    {
        Log = new ConcurrentQueue<string>();
        var baseOptions = options ?? new RoomsClientOptions();
        // The options are copied one by one so that Log can point at this object's queue; a Log
        // set by the caller is not used. A new option must be added here as well, or tests that
        // set it will run with its default.
        Client = new RoomsClient(new RoomsClientOptions
        {
            AppId = baseOptions.AppId,
            AppVersion = baseOptions.AppVersion,
            ManualMode = baseOptions.ManualMode,
            PacketLayer = baseOptions.PacketLayer,
            PingIntervalMs = baseOptions.PingIntervalMs,
            DisconnectTimeoutMs = baseOptions.DisconnectTimeoutMs,
            ClockResyncIntervalMs = baseOptions.ClockResyncIntervalMs,
            RejoinAfterDrop = baseOptions.RejoinAfterDrop,
            Log = (level, line) => Log.Enqueue($"{level}: {line}"),
        })
        { Nickname = nickname };

        Client.ConnectedToMatchmaking += () => Events.Add("connected");
        Client.Disconnected += (cause, message) => { Events.Add($"disconnected {cause}"); DisconnectMessage = message; };
        // Listed is built up from updates, so it starts empty on each entry to the lobby; rooms
        // from an earlier visit would otherwise linger.
        Client.JoinedLobby += () => { Events.Add("joined lobby"); Listed.Clear(); };
        Client.LeftLobby += () => Events.Add("left lobby");
        Client.RoomListUpdated += OnRoomList;
        Client.CreateRoomFailed += (code, _) => Events.Add($"create failed {code}");
        Client.JoinRoomFailed += (code, _) => Events.Add($"join failed {code}");
        Client.JoinRandomFailed += (code, _) => Events.Add($"join random failed {code}");
        Client.RequestRefused += (code, _) => Events.Add($"refused {code}");
        Client.JoinedRoom += () => Events.Add($"joined {Client.CurrentRoom!.Name} as {Client.LocalPlayer!.Id}");
        Client.LeftRoom += () => Events.Add("left room");
        Client.PlayerEntered += p => Events.Add($"entered {p.Id}");
        // One event covers two cases: a player who may still come back is recorded as inactive,
        // one who is gone as left.
        Client.PlayerLeft += p => Events.Add(p.IsInactive ? $"inactive {p.Id}" : $"left {p.Id}");
        Client.PlayerReturned += p => Events.Add($"returned {p.Id}");
        Client.ConnectionInterrupted += cause => Events.Add($"interrupted {cause}");
        Client.Rejoined += () => Events.Add($"rejoined {Client.CurrentRoom!.Name} as {Client.LocalPlayer!.Id}");
        Client.MasterClientChanged += p => Events.Add($"master {p.Id}");
        // Only the changed keys are recorded, for example "1:score"; values are read from the
        // player or room itself.
        Client.PlayerPropertiesChanged += (p, changes) => PropertyChanges.Add($"{p.Id}:{string.Join(",", changes.Keys)}");
        Client.RoomPropertiesChanged += changes => PropertyChanges.Add($"room:{string.Join(",", changes.Keys)}");
        Client.RemoteCallReceived += call => Calls.Add(call);
        Client.ObjectCreated += o => Objects.Add($"+{o.Id} {o.TemplateName}");
        Client.ObjectRemoved += o => Objects.Add($"-{o.Id}");
        Client.LevelLoadRequested += level => Events.Add($"load {level}");
        // The payload is copied so that the record does not depend on the buffer it was delivered
        // in.
        Client.StateReceived += (id, _, payload) => States.Add((id, payload.ToArray()));
    }

    public RoomsClient Client { get; }
    public ConcurrentQueue<string> Log { get; }
    public List<string> Events { get; } = [];
    /// <summary>The room list as a lobby keeps it: accumulated, minus rooms reported closed, hidden or removed.</summary>
    public Dictionary<string, RoomInfo> Listed { get; } = [];
    public int RoomListUpdates { get; private set; }
    public List<string> PropertyChanges { get; } = [];
    public List<RemoteCallInfo> Calls { get; } = [];
    public List<string> Objects { get; } = [];
    public List<(int ObjectId, byte[] Payload)> States { get; } = [];
    public string DisconnectMessage { get; private set; } = "";

    /// <summary>
    /// Needs the exact text and looks through the entire history. Events is not cleared here, so a
    /// second "connected" cannot be told from the first this way.
    /// </summary>
    public bool Has(string notification) => Events.Contains(notification);

    public void Dispose() => Client.Dispose();

    public override string ToString() => $"{Client.Nickname} [{Client.State}] events: {string.Join(" | ", Events)}";

    private void OnRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        // Counts each notification, even one that carries no rooms.
        RoomListUpdates++;
        foreach (var room in rooms)
        {
            // Any one of the three marks takes the room off the list; removing a name that was not
            // listed does nothing.
            if (!room.IsOpen || !room.IsVisible || room.RemovedFromList)
                Listed.Remove(room.Name);
            else
                Listed[room.Name] = room;
        }
    }
}
