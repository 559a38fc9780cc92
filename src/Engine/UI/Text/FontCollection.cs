/*
 * Cuts one face out of a font collection by building a new file in memory. ExtractFace looks up
 * the face's table directory, reads it through FontFile.ReadTableDirectory, then writes a fresh
 * header, one 16-byte entry per table, and the table bytes with new offsets. The input array is
 * only read.
 */
using System.Buffers.Binary;

namespace ZizuziVedi.Engine.UI.Text;

/// <summary>
/// Font collections (.ttc) hold several faces that share tables. The rasteriser reads single-font files only,
/// so <see cref="ExtractFace"/> writes one face as a file of its own: its table directory, then its tables.
/// </summary>
public static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>The bytes of face <paramref name="index"/> as a single-font file.</summary>
    public static byte[] ExtractFace(byte[] collection, int index)
    {
        if (!IsCollection(collection)) throw new InvalidDataException("not a font collection");
        var count = FaceCount(collection);
        if (index < 0 || index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"the collection holds {count} faces");
        // The face offsets are a list of 4-byte numbers after the 12-byte collection header, so
        // face 2 has its offset at byte 20.
        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(12 + index * 4));
        var flavour = BinaryPrimitives.ReadUInt32BigEndian(collection.AsSpan(directory));
        // Table offsets in a collection count from the start of the whole file, so they index the
        // array directly. The entries are sorted by tag because the font format requires that
        // order.
        var tables = FontFile.ReadTableDirectory(collection, directory).OrderBy(t => t.Key, StringComparer.Ordinal).ToArray();

        var headerLength = 12 + tables.Length * 16;
        var total = (long)headerLength;
        // Each table is padded to a multiple of 4 bytes: a length of 5 takes 8. The copy loop must
        // advance by the same rounding.
        foreach (var (_, t) in tables) total += (t.Length + 3) & ~3;
        if (total > int.MaxValue) throw new InvalidDataException("the face is too large");

        var output = new byte[total];
        var o = output.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(o, flavour);
        var n = (ushort)tables.Length;
        // These are the format's binary search hints. Ten tables give selector 3, range 128 and a
        // remainder of 160 - 128 = 32.
        var entrySelector = (ushort)Math.Floor(Math.Log2(n));
        var searchRange = (ushort)((1 << entrySelector) * 16);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], n);
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(o[8..], entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(o[10..], (ushort)(n * 16 - searchRange));
        var at = headerLength;
        for (var i = 0; i < tables.Length; i++)
        {
            var (tag, t) = tables[i];
            var e = 12 + i * 16;
            System.Text.Encoding.ASCII.GetBytes(tag, o[e..]);
            BinaryPrimitives.WriteUInt32BigEndian(o[(e + 4)..], t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(o[(e + 8)..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o[(e + 12)..], (uint)t.Length);
            collection.AsSpan(t.Offset, t.Length).CopyTo(o[at..]);
            at += (t.Length + 3) & ~3;
        }
        return output;
    }
}
