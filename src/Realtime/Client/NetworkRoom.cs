namespace ZizuziVedi.Realtime.Client;

/// <summary>The room the client is in, as the server last told it.</summary>
public sealed class NetworkRoom
{
    private readonly List<NetworkPlayer> _players = [];
    private readonly List<NetworkPlayer> _inactive = [];
    private readonly Dictionary<int, NetworkObject> _objects = [];

    internal NetworkRoom(string name, byte maxPlayers, int playerTtlMs)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        PlayerTtlMs = playerTtlMs;
    }

    public string Name { get; }
    public byte MaxPlayers { get; }
    public int PlayerTtlMs { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public PropertyTable CustomProperties { get; } = new();
    public int MasterClientId { get; internal set; }
    /// <summary>The last level the master loaded for the room; empty before the first.</summary>
    public string LevelName { get; internal set; } = "";

    /// <summary>Active players in ascending id.</summary>
    public IReadOnlyList<NetworkPlayer> Players => _players;

    public int PlayerCount => _players.Count;

    /// <summary>
    /// Players this client saw leave as inactive whose places the room still keeps; they leave this list when
    /// they come back or their time-to-live runs out.
    /// </summary>
    public IReadOnlyList<NetworkPlayer> InactivePlayers => _inactive;

    public NetworkPlayer? MasterClient => GetPlayer(MasterClientId);

    public IReadOnlyCollection<NetworkObject> Objects => _objects.Values;

    public NetworkPlayer? GetPlayer(int id)
    {
        foreach (var player in _players)
            if (player.Id == id) return player;
        return null;
    }

    public NetworkObject? GetObject(int id) => _objects.GetValueOrDefault(id);

    internal void AddPlayer(NetworkPlayer player)
    {
        int at = _players.Count;
        while (at > 0 && _players[at - 1].Id > player.Id) at--;
        _players.Insert(at, player);
    }

    internal bool RemovePlayer(NetworkPlayer player) => _players.Remove(player);

    internal void AddInactive(NetworkPlayer player)
    {
        player.IsInactive = true;
        _inactive.Add(player);
    }

    /// <summary>Takes the inactive player with this id off the inactive list; null when there is none.</summary>
    internal NetworkPlayer? TakeInactive(int id)
    {
        int at = _inactive.FindIndex(p => p.Id == id);
        if (at < 0) return null;
        var player = _inactive[at];
        _inactive.RemoveAt(at);
        player.IsInactive = false;
        return player;
    }

    internal void AddObject(NetworkObject networkObject) => _objects[networkObject.Id] = networkObject;

    internal bool RemoveObject(int id, out NetworkObject? removed) => _objects.Remove(id, out removed);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers})";
}
