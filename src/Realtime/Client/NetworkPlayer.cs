namespace ZizuziVedi.Realtime.Client;

/// <summary>A player of the current room. Only the player itself writes its custom properties.</summary>
public sealed class NetworkPlayer
{
    private readonly NetworkRoom _room;

    internal NetworkPlayer(NetworkRoom room, int id, string nickname, int number, bool isLocal, PropertyTable properties)
    {
        _room = room;
        Id = id;
        Nickname = nickname;
        Number = number;
        IsLocal = isLocal;
        CustomProperties = properties;
    }

    /// <summary>Unique within the room and never reused in it; ids grow in order of joining.</summary>
    public int Id { get; }

    public string Nickname { get; internal set; }

    /// <summary>The player index of the room: the lowest free number from 0 when the player joined.</summary>
    public int Number { get; }

    public bool IsLocal { get; }

    /// <summary>
    /// True once the player has left as inactive (or dropped out): it keeps its place for the room's player
    /// time-to-live and may come back (<see cref="RoomsClient.PlayerReturned"/>).
    /// </summary>
    public bool IsInactive { get; internal set; }

    public bool IsMasterClient => _room.MasterClientId == Id;

    /// <summary>Read-only to callers; change through <see cref="RoomsClient.SetPlayerProperties(PropertyTable)"/>.</summary>
    public PropertyTable CustomProperties { get; }

    public override string ToString() => $"#{Id} '{Nickname}'";
}
