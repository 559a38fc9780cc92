namespace ZizuziVedi.Realtime.Client;

/// <summary>The room the client is in, as the server last told it.</summary>
public sealed class NetworkRoom
{
    private readonly List<NetworkPlayer> _players = [];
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

    internal void AddObject(NetworkObject networkObject) => _objects[networkObject.Id] = networkObject;

    internal bool RemoveObject(int id, out NetworkObject? removed) => _objects.Remove(id, out removed);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers})";
}
