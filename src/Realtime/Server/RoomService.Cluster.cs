using ZizuziVedi.Realtime.Server.Cluster;

namespace ZizuziVedi.Realtime.Server;

/// <summary>The cluster's share of the lobby: names claimed across nodes, this node's rooms published, the others' listed.</summary>
internal sealed partial class RoomService
{
    private readonly List<DirectoryChange> _otherNodesChanges = [];

    private bool ClaimAcrossCluster(string name) => options.Directory?.TryClaim(name) ?? true;

    private void PublishToCluster(ServerRoom room) =>
        options.Directory?.Publish(new DirectoryRoom(room.Name, options.Directory.NodeName, room.SlotCount, room.MaxPlayers, room.IsOpen, room.IsVisible), room.Removed);

    /// <summary>The visible rooms of the other nodes; none without a directory.</summary>
    private IEnumerable<DirectoryRoom> OtherNodesListed() =>
        options.Directory is { } directory ? directory.OtherNodesRooms.Where(r => r.IsVisible && !_roomsByName.ContainsKey(r.Name)) : [];

    /// <summary>What changed in the other nodes' rooms since the last lobby flush; a room hidden since is listed as removed.</summary>
    private List<DirectoryChange> TakeOtherNodesChanges()
    {
        _otherNodesChanges.Clear();
        options.Directory?.TakeChanges(_otherNodesChanges);
        for (int i = 0; i < _otherNodesChanges.Count; i++)
        {
            var change = _otherNodesChanges[i];
            if (!change.Room.IsVisible && !change.Removed) _otherNodesChanges[i] = change with { Removed = true };
        }
        return _otherNodesChanges;
    }
}
