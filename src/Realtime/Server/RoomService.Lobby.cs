/*
 * Keeps the clients in the lobby informed of the rooms they can see, on this node and on others. A
 * client that joins gets the full listing; after that, changes are gathered by MarkListingChanged
 * and sent together by FlushListingChanges. Both build their messages in the shared _writer with
 * BeginListing, WriteListing and EndListing, so nothing else may be written to it between the
 * first and the last.
 */
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

internal sealed partial class RoomService
{
    private void JoinLobby(ClientSession session)
    {
        if (session.Room is not null)
        {
            Refuse(session, ClientOp.JoinLobby, RoomErrorCode.NotAllowed, "cannot join the lobby while in a room");
            return;
        }
        // A repeated request is answered with a fresh listing, but must not put the session in the
        // lobby list twice.
        if (!session.InLobby)
        {
            session.InLobby = true;
            _lobby.Add(session);
        }
        Send(session, _writer.Begin((byte)ServerOp.JoinedLobby));
        SendFullListing(session);
    }

    private void LeaveLobby(ClientSession session)
    {
        if (session.InLobby)
        {
            session.InLobby = false;
            _lobby.Remove(session);
        }
        Send(session, _writer.Begin((byte)ServerOp.LeftLobby));
    }

    /// <summary>
    /// The flag keeps a room in the list once, however often it changes. Three joins between two
    /// flushes give one entry, written with the player count at the time of the flush.
    /// </summary>
    private void MarkListingChanged(ServerRoom room)
    {
        if (room.ListingDirty) return;
        room.ListingDirty = true;
        _listingChanges.Add(room);
    }

    /// <summary>
    /// Splits the listing into messages of at most RoomListChunk rooms: if that were 50, 120 rooms
    /// would go out as 50, 50 and 20. The count runs on from this node's rooms to the others', so
    /// one message may hold both. With nothing to list, no message is sent.
    /// </summary>
    private void SendFullListing(ClientSession session)
    {
        int inChunk = 0, countAt = 0;
        foreach (var room in _rooms)
        {
            if (!room.IsVisible) continue;
            if (inChunk == 0) countAt = BeginListing();
            WriteListing(room, removed: false);
            if (++inChunk == RoomListChunk)
            {
                EndListing(countAt, inChunk, session);
                inChunk = 0;
            }
        }
        foreach (var room in OtherNodesListed())
        {
            if (inChunk == 0) countAt = BeginListing();
            WriteListing(room.Name, room.Players, room.MaxPlayers, room.IsOpen, room.IsVisible, removed: false);
            if (++inChunk == RoomListChunk)
            {
                EndListing(countAt, inChunk, session);
                inChunk = 0;
            }
        }
        if (inChunk > 0) EndListing(countAt, inChunk, session);
    }

    /// <summary>Sends the lobby what changed since the last flush: listed rooms, and rooms that dropped out.</summary>
    private void FlushListingChanges()
    {
        int inChunk = 0, countAt = 0;
        foreach (var room in _listingChanges)
        {
            room.ListingDirty = false;
            // Published before the lobby tests below, so the cluster also hears of hidden rooms
            // and of changes made while the lobby is empty.
            PublishToCluster(room);
            bool listable = !room.Removed && room.IsVisible;
            // Skips rooms the lobby has no entry for. A room hidden after being listed still
            // passes once, to report the change, and is skipped from then on.
            if (!listable && !room.ListedInLobby) continue;
            room.ListedInLobby = listable;
            if (_lobby.Count == 0) continue;
            if (inChunk == 0) countAt = BeginListing();
            WriteListing(room, removed: room.Removed);
            if (++inChunk == RoomListChunk)
            {
                EndListing(countAt, inChunk, null);
                inChunk = 0;
            }
        }
        // Changes are taken even when the lobby is empty; whoever joins later gets the full
        // listing.
        foreach (var change in TakeOtherNodesChanges())
        {
            if (_lobby.Count == 0) continue;
            var room = change.Room;
            if (inChunk == 0) countAt = BeginListing();
            WriteListing(room.Name, room.Players, room.MaxPlayers, room.IsOpen, room.IsVisible, change.Removed);
            if (++inChunk == RoomListChunk)
            {
                EndListing(countAt, inChunk, null);
                inChunk = 0;
            }
        }
        if (inChunk > 0) EndListing(countAt, inChunk, null);
        _listingChanges.Clear();
    }

    /// <summary>
    /// The number of rooms is not known yet, so a zero holds its place and its position is returned
    /// for EndListing to fill in.
    /// </summary>
    private int BeginListing()
    {
        _writer.Begin((byte)ServerOp.RoomList);
        int countAt = _writer.Length;
        _writer.WriteUInt16(0);
        return countAt;
    }

    private void WriteListing(ServerRoom room, bool removed) =>
        WriteListing(room.Name, room.SlotCount, room.MaxPlayers, room.IsOpen, room.IsVisible, removed);

    private void WriteListing(string name, int players, int maxPlayers, bool open, bool visible, bool removed)
    {
        _writer.WriteString(name);
        // Limited before the cast, which would wrap: 300 is sent as 255, not as 44.
        _writer.WriteByte((byte)Math.Clamp(players, 0, byte.MaxValue));
        _writer.WriteByte((byte)Math.Clamp(maxPlayers, 0, byte.MaxValue));
        _writer.WriteByte(Records.RoomFlags(open, visible, removed));
    }

    /// <param name="to">One client, or every lobby member when null.</param>
    private void EndListing(int countAt, int count, ClientSession? to)
    {
        _writer.PatchUInt16(countAt, (ushort)count);
        if (to is not null)
        {
            Send(to, _writer);
            return;
        }
        foreach (var member in _lobby) Send(member, _writer);
    }
}
