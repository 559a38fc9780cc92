/*
 * Handles what a client may do to the room it is in: write properties, set flags, load a level,
 * call remotely, and create or remove objects. Each handler reads its whole message first, then
 * checks the sender's rights and the limits, then changes the room, and last tells the room's
 * players. A refusal is sent before anything changes, so a refused request leaves the room as it
 * was. Tables and arguments are walked by the reader to check their form but passed on as the raw
 * bytes received.
 */
using System.Text;
using ZizuziVedi.Realtime.Protocol;

namespace ZizuziVedi.Realtime.Server;

internal sealed partial class RoomService
{
    /// <summary>
    /// A player writes only its own table; the target id in the message exists to be compared with
    /// the session's. The merged update goes out as the same encoded bytes, to the sender as well.
    /// </summary>
    private void SetPlayerProperties(ClientSession session, ref WireReader reader)
    {
        int targetId = reader.ReadInt32();
        int tableStart = reader.Position;
        // Skipping moves the reader past the table, so the bytes between tableStart and the new
        // position are exactly the encoded table.
        WireValues.SkipTable(ref reader);
        reader.ExpectEnd();
        var update = reader.Slice(tableStart, reader.Position);

        const ClientOp op = ClientOp.SetPlayerProperties;
        if (session.Room is not { } room)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "not in a room");
            return;
        }
        if (targetId != session.PlayerId)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, $"player {session.PlayerId} may not write the properties of player {targetId}");
            return;
        }
        // Tests the size the table would have afterwards, not held plus sent, because an update
        // may overwrite keys already there. With a limit of 10 and 10 held, overwriting one passes
        // and adding an eleventh is refused.
        if (session.Properties.CountAfterMerge(update) > options.MaxPropertiesPerPlayer)
        {
            Refuse(session, op, RoomErrorCode.LimitReached, $"players hold at most {options.MaxPropertiesPerPlayer} properties");
            return;
        }
        session.Properties.Merge(update);
        var w = _relay.Begin((byte)ServerOp.PlayerPropertiesChanged);
        w.WriteInt32(session.PlayerId);
        w.WriteRaw(update);
        SendToRoom(room, w);
    }

    /// <summary>
    /// Works as for a player's table, but on the room's table and for the master only. Players who
    /// join later receive the merged table in SendJoinedRoom.
    /// </summary>
    private void SetRoomProperties(ClientSession session, ref WireReader reader)
    {
        int tableStart = reader.Position;
        WireValues.SkipTable(ref reader);
        reader.ExpectEnd();
        var update = reader.Slice(tableStart, reader.Position);

        const ClientOp op = ClientOp.SetRoomProperties;
        // IsMaster has already answered the client when it returns false, so a plain return is
        // enough here.
        if (!IsMaster(session, op, out var room)) return;
        if (room.Properties.CountAfterMerge(update) > options.MaxPropertiesPerRoom)
        {
            Refuse(session, op, RoomErrorCode.LimitReached, $"rooms hold at most {options.MaxPropertiesPerRoom} properties");
            return;
        }
        room.Properties.Merge(update);
        var w = _relay.Begin((byte)ServerOp.RoomPropertiesChanged);
        w.WriteRaw(update);
        SendToRoom(room, w);
    }

    /// <summary>
    /// The first byte is a mask saying which of the two booleans count; both are always present and
    /// must be read. With only RoomOpenFlag set and open false, the room closes and its visibility
    /// stays, whatever the second boolean says. The broadcast carries the resulting state of both.
    /// </summary>
    private void SetRoomFlags(ClientSession session, ref WireReader reader)
    {
        byte which = reader.ReadByte();
        bool open = reader.ReadBool();
        bool visible = reader.ReadBool();
        reader.ExpectEnd();
        if (!IsMaster(session, ClientOp.SetRoomFlags, out var room)) return;
        if ((which & ProtocolConstants.RoomOpenFlag) != 0) room.IsOpen = open;
        if ((which & ProtocolConstants.RoomVisibleFlag) != 0) room.IsVisible = visible;
        var w = _writer.Begin((byte)ServerOp.RoomFlagsChanged);
        w.WriteByte(Records.RoomFlags(room.IsOpen, room.IsVisible));
        SendToRoom(room, w);
        MarkListingChanged(room);
    }

    private void LoadLevel(ClientSession session, ref WireReader reader)
    {
        string level = reader.ReadString(WireLimits.MaxIdentifierBytes);
        reader.ExpectEnd();
        if (!IsMaster(session, ClientOp.LoadLevel, out var room)) return;
        // Kept on the room so that SendJoinedRoom can tell later joiners which level to load; the
        // players present hear it now, except the master who asked.
        room.LevelName = level;
        var w = _writer.Begin((byte)ServerOp.LoadLevel);
        w.WriteString(level);
        SendToRoom(room, w, except: session);
    }

    /// <summary>
    /// The reader serves to check the message, while the copy sent on is cut from the message span
    /// itself.
    /// </summary>
    private void RelayRemoteCall(ClientSession session, ref WireReader reader, ReadOnlySpan<byte> message)
    {
        int objectId = reader.ReadInt32();
        var method = reader.ReadStringBytes(WireLimits.MaxIdentifierBytes);
        WireValues.SkipArguments(ref reader);
        reader.ExpectEnd();

        const ClientOp op = ClientOp.RemoteCall;
        if (session.Room is not { } room)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "not in a room");
            return;
        }
        // Scene objects pass without a lookup; any other id must be an object the room holds at
        // this moment.
        if (!ProtocolConstants.IsSceneObject(objectId) && room.FindObject(objectId) is null)
        {
            // The method name is kept as bytes and turned into a string only for this refusal, so
            // a relayed call never pays for it.
            Refuse(session, op, RoomErrorCode.UnknownObject, $"remote call '{Encoding.UTF8.GetString(method)}' names object {objectId}, which does not exist");
            return;
        }
        var w = _relay.Begin((byte)ServerOp.RemoteCall);
        w.WriteInt32(session.PlayerId);
        // Everything after the first byte goes on unchanged: object id, method name and arguments,
        // now preceded by the caller's player id.
        w.WriteRaw(message[1..]);
        SendToRoom(room, w);
    }

    /// <summary>
    /// The client picks the object's id itself; the server checks that it lies in the player's
    /// block and is free.
    /// </summary>
    private void CreateObject(ClientSession session, ref WireReader reader, ReadOnlySpan<byte> message)
    {
        int id = reader.ReadInt32();
        string template = reader.ReadString(WireLimits.MaxIdentifierBytes);
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        byte group = reader.ReadByte();
        int dataStart = reader.Position;
        WireValues.SkipArguments(ref reader);
        reader.ExpectEnd();
        // Oversized data counts as a malformed message and throws, unlike the limits below, which
        // are answered with a refusal.
        if (reader.Position - dataStart > WireLimits.MaxObjectDataBytes)
            throw new WireFormatException($"object data of {reader.Position - dataStart} bytes exceeds the limit of {WireLimits.MaxObjectDataBytes}");

        const ClientOp op = ClientOp.CreateObject;
        if (session.Room is not { } room)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "not in a room");
            return;
        }
        // An id that is a multiple of the block size is refused for everyone. With blocks of, say,
        // 1000 ids, 3000 fails because 3000 % 1000 is 0.
        if (ProtocolConstants.CreatorOf(id) != session.PlayerId || id % ProtocolConstants.ObjectIdsPerPlayer == 0)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, $"object id {id} is outside the block of player {session.PlayerId}");
            return;
        }
        if (room.FindObject(id) is not null)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, $"object id {id} is taken");
            return;
        }
        if (room.Objects.Count >= options.MaxObjectsPerRoom || room.CountObjectsOf(session.PlayerId) >= options.MaxObjectsPerPlayer)
        {
            Refuse(session, op, RoomErrorCode.LimitReached, "too many network objects");
            return;
        }
        // Copied because the room keeps the data after this call, and a span cannot be stored in
        // an object. ExpectEnd has shown that nothing follows the arguments, so the rest of the
        // message is the data.
        var data = message[dataStart..].ToArray();
        lock (room.Gate) room.AddObject(new RoomObject(id, session.PlayerId, template, position, rotation, group, data));
        var w = _relay.Begin((byte)ServerOp.ObjectCreated);
        Records.WriteObject(w, id, session.PlayerId, template, position, rotation, group, data);
        SendToRoom(room, w, except: session);
    }

    /// <summary>
    /// Only the owner may remove an object; being master gives no right to it. Objects of departed
    /// players go through RemoveObjectsOf instead.
    /// </summary>
    private void RemoveObject(ClientSession session, ref WireReader reader)
    {
        int id = reader.ReadInt32();
        reader.ExpectEnd();

        const ClientOp op = ClientOp.RemoveObject;
        if (session.Room is not { } room)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "not in a room");
            return;
        }
        var roomObject = room.FindObject(id);
        if (roomObject is null)
        {
            Refuse(session, op, RoomErrorCode.UnknownObject, $"object {id} does not exist");
            return;
        }
        if (roomObject.OwnerId != session.PlayerId)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, $"object {id} belongs to player {roomObject.OwnerId}");
            return;
        }
        lock (room.Gate) room.RemoveObject(roomObject);
        var w = _writer.Begin((byte)ServerOp.ObjectRemoved);
        w.WriteInt32(id);
        SendToRoom(room, w, except: session);
    }

    /// <summary>
    /// Answers the client itself when it returns false. The room is then not to be used: it is null
    /// when the session is in none.
    /// </summary>
    private bool IsMaster(ClientSession session, ClientOp op, out ServerRoom room)
    {
        room = session.Room!;
        if (session.Room is null)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, "not in a room");
            return false;
        }
        if (room.MasterId != session.PlayerId)
        {
            Refuse(session, op, RoomErrorCode.NotAllowed, $"only the master client (player {room.MasterId}) may do this");
            return false;
        }
        return true;
    }
}
