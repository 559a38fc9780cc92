/*
 * Builds the pieces that several messages share: a flags byte, a player and a network object. The
 * writers append to the caller's message, and the order of the fields is the format, so a reader
 * must take them in the same order.
 */
using System.Numerics;

namespace ZizuziVedi.Realtime.Protocol;

/// <summary>Encodings of the records that several messages share.</summary>
internal static class Records
{
    /// <summary>
    /// One bit per true argument: open and visible but not removed gives 1 | 2 = 3.
    /// </summary>
    public static byte RoomFlags(bool open, bool visible, bool removed = false) =>
        (byte)((open ? ProtocolConstants.RoomOpenFlag : 0)
            | (visible ? ProtocolConstants.RoomVisibleFlag : 0)
            | (removed ? ProtocolConstants.RoomRemovedFlag : 0));

    public static void WritePlayer(WireWriter writer, int id, string nickname, int number, EncodedPropertyTable properties)
    {
        writer.WriteInt32(id);
        writer.WriteString(nickname);
        writer.WriteInt16((short)number);
        properties.WriteTo(writer);
    }

    public static void WriteObject(WireWriter writer, int id, int ownerId, string template,
        Vector3 position, Quaternion rotation, byte group, ReadOnlySpan<byte> encodedData)
    {
        writer.WriteInt32(id);
        writer.WriteInt32(ownerId);
        writer.WriteString(template);
        writer.WriteVector3(position);
        writer.WriteQuaternion(rotation);
        writer.WriteByte(group);
        writer.WriteRaw(encodedData);
    }
}
