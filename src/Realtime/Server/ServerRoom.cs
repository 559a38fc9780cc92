using System.Numerics;

namespace ZizuziVedi.Realtime.Server;

/// <summary>One room: its options, players (active ones in ascending id), properties and network objects.</summary>
internal sealed class ServerRoom(string name, byte maxPlayers, int playerTtlMs)
{
    /// <summary>
    /// Held, inside the server's lock, while the active players, the master or the objects change; state
    /// updates relayed without the server's lock read them under this alone.
    /// </summary>
    public Lock Gate { get; } = new();

    private readonly List<bool> _numbersTaken = [];
    private readonly Dictionary<int, RoomObject> _objectsById = [];
    private int _nextPlayerId = 1;

    public string Name { get; } = name;
    public byte MaxPlayers { get; } = maxPlayers;
    public int PlayerTtlMs { get; } = playerTtlMs;
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Protocol.EncodedPropertyTable Properties { get; } = new();
    /// <summary>Active players in ascending id (see <see cref="InsertPlayer"/>).</summary>
    public List<ClientSession> Players { get; } = [];
    public List<InactiveSlot> Inactive { get; } = [];
    /// <summary>Network objects in creation order.</summary>
    public List<RoomObject> Objects { get; } = [];
    public int MasterId { get; set; }
    /// <summary>The master's last level load; empty before the first.</summary>
    public string LevelName { get; set; } = "";

    public bool Removed { get; set; }
    /// <summary>Whether lobby members were last told that this room is listed.</summary>
    public bool ListedInLobby { get; set; }
    public bool ListingDirty { get; set; }

    public int SlotCount => Players.Count + Inactive.Count;
    public bool IsFull => SlotCount >= MaxPlayers;
    public bool IsEmpty => SlotCount == 0;
    public int LowestActiveId => Players.Count > 0 ? Players[0].PlayerId : 0;
    public bool HasFreshPlayerIds => _nextPlayerId <= Protocol.ProtocolConstants.HighestPlayerId;

    public int TakePlayerId() => _nextPlayerId++;

    /// <summary>Lowest free player number from 0.</summary>
    public int TakeNumber()
    {
        int index = _numbersTaken.IndexOf(false);
        if (index < 0)
        {
            _numbersTaken.Add(true);
            return _numbersTaken.Count - 1;
        }
        _numbersTaken[index] = true;
        return index;
    }

    public void FreeNumber(int number)
    {
        if (number >= 0 && number < _numbersTaken.Count) _numbersTaken[number] = false;
    }

    /// <summary>Adds an active player where its id belongs: new ones come last, a returning one may come earlier.</summary>
    public void InsertPlayer(ClientSession session)
    {
        int at = Players.Count;
        while (at > 0 && Players[at - 1].PlayerId > session.PlayerId) at--;
        Players.Insert(at, session);
    }

    public InactiveSlot? FindInactive(int playerId)
    {
        foreach (var slot in Inactive)
            if (slot.PlayerId == playerId) return slot;
        return null;
    }

    public ClientSession? FindPlayer(int playerId)
    {
        foreach (var player in Players)
            if (player.PlayerId == playerId) return player;
        return null;
    }

    public RoomObject? FindObject(int id) => _objectsById.GetValueOrDefault(id);

    public void AddObject(RoomObject roomObject)
    {
        Objects.Add(roomObject);
        _objectsById.Add(roomObject.Id, roomObject);
    }

    public void RemoveObject(RoomObject roomObject)
    {
        Objects.Remove(roomObject);
        _objectsById.Remove(roomObject.Id);
    }

    public int CountObjectsOf(int ownerId)
    {
        int count = 0;
        foreach (var roomObject in Objects)
            if (roomObject.OwnerId == ownerId) count++;
        return count;
    }
}

/// <summary>
/// The place a player who left as inactive keeps until the room's time-to-live runs out: its id, number and
/// properties, and what a connection must show to take it back.
/// </summary>
internal sealed record InactiveSlot(int PlayerId, string Nickname, int Number, Protocol.EncodedPropertyTable Properties,
    string? TicketPlayer, byte[] RejoinSecret, int RoomOpsHandled, long ExpiresAtMs);

internal sealed class RoomObject(int id, int ownerId, string template, Vector3 position, Quaternion rotation, byte group, byte[] data)
{
    public int Id { get; } = id;
    public int OwnerId { get; } = ownerId;
    public string Template { get; } = template;
    public Vector3 Position { get; } = position;
    public Quaternion Rotation { get; } = rotation;
    public byte Group { get; } = group;
    /// <summary>The creation data exactly as encoded by the creator.</summary>
    public byte[] Data { get; } = data;
}
