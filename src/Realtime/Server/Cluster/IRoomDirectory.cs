namespace ZizuziVedi.Realtime.Server.Cluster;

/// <summary>
/// One room as the cluster's directory lists it: which node holds it (a node is named by the address clients
/// reach it at) and what its lobby entry shows.
/// </summary>
public sealed record DirectoryRoom(string Name, string Node, int Players, int MaxPlayers, bool IsOpen, bool IsVisible);

/// <summary>A room of another node that appeared, changed or went away since the last <see cref="IRoomDirectory.TakeChanges"/>.</summary>
public readonly record struct DirectoryChange(DirectoryRoom Room, bool Removed);

/// <summary>
/// The rooms of every node of a cluster, shared through a store all nodes reach. A rooms server without one
/// is a cluster of one. The server calls it on its own thread, under its lock: every member but
/// <see cref="TryClaim"/> returns at once, from what the directory already holds.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This node's name, as other nodes' rooms name theirs.</summary>
    string NodeName { get; }

    /// <summary>Claims <paramref name="room"/> for this node across the cluster; false when another node holds the name.</summary>
    bool TryClaim(string room);

    /// <summary>Records a change of one of this node's rooms; <paramref name="removed"/> also gives its name back.</summary>
    void Publish(DirectoryRoom room, bool removed);

    /// <summary>Adds the changes of other nodes' rooms since the last call to <paramref name="into"/>.</summary>
    void TakeChanges(List<DirectoryChange> into);

    /// <summary>Another node's room of that name, or null.</summary>
    DirectoryRoom? Find(string room);

    /// <summary>The other node that holds the fewest rooms, or null when no other node is registered.</summary>
    string? LeastLoadedNode();

    /// <summary>The rooms of the other nodes now.</summary>
    IEnumerable<DirectoryRoom> OtherNodesRooms { get; }
}
