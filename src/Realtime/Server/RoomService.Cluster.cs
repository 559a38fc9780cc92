using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server.Cluster;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Realtime.Server;

/// <summary>The cluster's share of the lobby: names claimed across nodes, this node's rooms published, the others' listed.</summary>
internal sealed partial class RoomService
{
    /// <summary>How long the ticket a redirected client carries to the room's node stays good.</summary>
    private static readonly TimeSpan RedirectTicketLifetime = TimeSpan.FromSeconds(30);

    private readonly List<DirectoryChange> _otherNodesChanges = [];

    /// <summary>Answers a join of a room this node does not hold; false when no node holds it.</summary>
    private bool TryJoinOnAnotherNode(ClientSession session, string name)
    {
        if (options.Directory?.Find(name) is not { } room) return false;
        if (!room.IsOpen) Refuse(session, ClientOp.JoinRoom, RoomErrorCode.Closed, "room closed");
        else if (room.Players >= room.MaxPlayers) Refuse(session, ClientOp.JoinRoom, RoomErrorCode.Full, "room full");
        else Redirect(session, ClientOp.JoinRoom, room);
        return true;
    }

    /// <summary>Sends a join-random that found nothing here to an open, visible room with a free slot on another node, if there is one.</summary>
    private bool TryJoinRandomOnAnotherNode(ClientSession session)
    {
        if (options.Directory is not { } directory) return false;
        foreach (var room in directory.OtherNodesRooms)
        {
            if (!room.IsOpen || !room.IsVisible || room.Players >= room.MaxPlayers) continue;
            Redirect(session, ClientOp.JoinRandomRoom, room);
            return true;
        }
        return false;
    }

    /// <summary>Sends a create this full node cannot take to the least loaded other node, if there is one.</summary>
    private bool TryCreateOnAnotherNode(ClientSession session, string name, byte maxPlayers)
    {
        if (options.Directory?.LeastLoadedNode() is not { } node) return false;
        Redirect(session, ClientOp.CreateRoom, new DirectoryRoom(name, node, 0, maxPlayers, IsOpen: true, IsVisible: true));
        return true;
    }

    /// <summary>Tells the client the node that holds <paramref name="room"/>, with a short-lived ticket for that node and room.</summary>
    private void Redirect(ClientSession session, ClientOp op, DirectoryRoom room)
    {
        string ticket = options.TicketKey is { } key
            ? RoomsTicket.Issue(key, new RoomsTicketClaims(session.TicketPlayer ?? $"guest-{session.Number}", DateTimeOffset.UtcNow + RedirectTicketLifetime, room.Node, room.Name))
            : "";
        log.Debug($"sending {session} to node {room.Node} for room '{room.Name}'");
        var w = _writer.Begin((byte)ServerOp.Redirect);
        w.WriteByte((byte)op);
        w.WriteString(room.Node);
        w.WriteString(ticket);
        w.WriteString(room.Name);
        Send(session, w);
    }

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
