namespace ZizuziVedi.Realtime.Protocol;

internal static class ProtocolConstants
{
    /// <summary>"ZVRT": opens every connection request so stray traffic is refused at once.</summary>
    public const uint Magic = 0x5452565A;
    public const byte Version = 1;

    /// <summary>Room traffic in the server's order (reliable, ordered).</summary>
    public const byte OrderedChannel = 0;
    /// <summary>State updates and clock samples (unreliable).</summary>
    public const byte UnreliableChannel = 1;
    public const byte ChannelCount = 2;

    /// <summary>
    /// Network object ids are split into blocks: ids below this belong to the scene (controlled by
    /// the master client), block n holds the objects created by player n.
    /// </summary>
    public const int ObjectIdsPerPlayer = 100_000;
    public const int HighestPlayerId = int.MaxValue / ObjectIdsPerPlayer - 1;

    public const byte RoomOpenFlag = 1;
    public const byte RoomVisibleFlag = 2;
    public const byte RoomRemovedFlag = 4;

    public static bool IsSceneObject(int objectId) => objectId is > 0 and < ObjectIdsPerPlayer;

    public static int CreatorOf(int objectId) => objectId / ObjectIdsPerPlayer;
}
