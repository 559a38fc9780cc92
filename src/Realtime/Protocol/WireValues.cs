/*
 * Turns a fixed set of .NET types into tagged bytes and back, and can walk received bytes without
 * decoding them. Write picks the tag from the value's runtime type, and Read and Skip branch on
 * that tag, so the three switches must agree on each layout. Tables and argument lists add a
 * one-byte count in front of their entries. ReadTable and ReadArguments build objects; SkipTable
 * and SkipArguments only advance the reader, and a checked table can then be taken apart with
 * ReadCheckedEntry. No state is kept here: progress lives in the writer, or in the reader passed
 * by ref.
 */
using System.Numerics;

namespace ZizuziVedi.Realtime.Protocol;

/// <summary>
/// Encoding of the typed values carried by properties, remote-call arguments and object data:
/// a one-byte tag followed by the value. Arrays and strings carry a 16-bit length.
/// </summary>
internal static class WireValues
{
    /// <summary>
    /// These numbers are the wire format itself, so changing one breaks every peer that still uses
    /// the old value. A new tag needs a case in Write, Read and Skip alike.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0,
        Bool = 1,
        Byte = 2,
        Int = 3,
        Long = 4,
        Float = 5,
        Double = 6,
        String = 7,
        Bytes = 8,
        IntArray = 9,
        FloatArray = 10,
        StringArray = 11,
        Vector3 = 12,
    }

    public static void Write(WireWriter writer, object? value)
    {
        // The boxed type decides the tag and nothing is widened or converted: an int 5 becomes tag
        // 3 and four bytes, a long 5 tag 4 and eight. A short or an enum value matches no case and
        // throws before anything is written.
        switch (value)
        {
            case null: writer.WriteByte((byte)Tag.Null); break;
            case bool b: writer.WriteByte((byte)Tag.Bool); writer.WriteBool(b); break;
            case byte b: writer.WriteByte((byte)Tag.Byte); writer.WriteByte(b); break;
            case int i: writer.WriteByte((byte)Tag.Int); writer.WriteInt32(i); break;
            case long l: writer.WriteByte((byte)Tag.Long); writer.WriteInt64(l); break;
            case float f: writer.WriteByte((byte)Tag.Float); writer.WriteSingle(f); break;
            case double d: writer.WriteByte((byte)Tag.Double); writer.WriteDouble(d); break;
            case string s: writer.WriteByte((byte)Tag.String); writer.WriteString(s); break;
            case byte[] bytes: writer.WriteByte((byte)Tag.Bytes); writer.WriteBlock(bytes); break;
            case int[] ints:
                writer.WriteByte((byte)Tag.IntArray);
                WriteArrayLength(writer, ints.Length);
                foreach (int i in ints) writer.WriteInt32(i);
                break;
            case float[] floats:
                writer.WriteByte((byte)Tag.FloatArray);
                WriteArrayLength(writer, floats.Length);
                foreach (float f in floats) writer.WriteSingle(f);
                break;
            case string[] strings:
                writer.WriteByte((byte)Tag.StringArray);
                WriteArrayLength(writer, strings.Length);
                // Strings inside an array have no tag of their own, so a null element cannot be
                // expressed and arrives as an empty string.
                foreach (string s in strings) writer.WriteString(s ?? "");
                break;
            case Vector3 v: writer.WriteByte((byte)Tag.Vector3); writer.WriteVector3(v); break;
            default: throw new ArgumentException($"values of type {value.GetType().Name} cannot be sent", nameof(value));
        }
    }

    public static object? Read(ref WireReader reader)
    {
        var tag = (Tag)reader.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.Bool: return reader.ReadBool();
            case Tag.Byte: return reader.ReadByte();
            case Tag.Int: return reader.ReadInt32();
            case Tag.Long: return reader.ReadInt64();
            case Tag.Float: return reader.ReadSingle();
            case Tag.Double: return reader.ReadDouble();
            case Tag.String: return reader.ReadString(WireLimits.MaxStringValueBytes);
            // ToArray gives the caller its own copy, so the result does not depend on the message
            // buffer staying unchanged.
            case Tag.Bytes: return reader.ReadBlock(WireLimits.MaxStringValueBytes, "byte array").ToArray();
            case Tag.IntArray:
            {
                // The length is checked against the bytes left before the array is allocated, so a
                // short message cannot demand a large array.
                var ints = new int[ReadArrayLength(ref reader, 4)];
                for (int i = 0; i < ints.Length; i++) ints[i] = reader.ReadInt32();
                return ints;
            }
            case Tag.FloatArray:
            {
                var floats = new float[ReadArrayLength(ref reader, 4)];
                for (int i = 0; i < floats.Length; i++) floats[i] = reader.ReadSingle();
                return floats;
            }
            case Tag.StringArray:
            {
                // Two is the least a string can take: an empty one is just its 16-bit length.
                var strings = new string[ReadArrayLength(ref reader, 2)];
                for (int i = 0; i < strings.Length; i++) strings[i] = reader.ReadString(WireLimits.MaxStringValueBytes);
                return strings;
            }
            case Tag.Vector3: return reader.ReadVector3();
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    /// <summary>Checks one value's encoding without building it (nor allocating).</summary>
    public static void Skip(ref WireReader reader)
    {
        var tag = (Tag)reader.ReadByte();
        switch (tag)
        {
            case Tag.Null: break;
            // Uses ReadBool, as Read does, instead of skipping a byte, so both paths treat the
            // byte alike.
            case Tag.Bool: reader.ReadBool(); break;
            case Tag.Byte: reader.Skip(1); break;
            case Tag.Int or Tag.Float: reader.Skip(4); break;
            case Tag.Long or Tag.Double: reader.Skip(8); break;
            case Tag.String: reader.ReadStringBytes(WireLimits.MaxStringValueBytes); break;
            case Tag.Bytes: reader.ReadBlock(WireLimits.MaxStringValueBytes, "byte array"); break;
            // ReadArrayLength consumes the two length bytes first, then the elements are passed
            // over in one step: a count of 3 skips 12 bytes.
            case Tag.IntArray or Tag.FloatArray: reader.Skip(ReadArrayLength(ref reader, 4) * 4); break;
            case Tag.StringArray:
            {
                // String elements vary in size, so each length has to be read to find where the
                // next element starts.
                int count = ReadArrayLength(ref reader, 2);
                for (int i = 0; i < count; i++) reader.ReadStringBytes(WireLimits.MaxStringValueBytes);
                break;
            }
            // Three 4-byte floats, as WriteVector3 lays them out.
            case Tag.Vector3: reader.Skip(12); break;
            default: throw new WireFormatException($"unknown value tag {(byte)tag}");
        }
    }

    public static void WriteTable(WireWriter writer, PropertyTable table)
    {
        WriteTableCount(writer, table.Count);
        foreach (var (key, value) in table)
        {
            writer.WriteString(key);
            Write(writer, value);
        }
    }

    /// <summary>A table's entry count, which its entries follow.</summary>
    public static void WriteTableCount(WireWriter writer, int count) => WriteEntryCount(writer, count, WireLimits.MaxTableEntries);

    /// <summary>
    /// Expects the reader to stand on the count byte and leaves it just after the last value.
    /// </summary>
    public static PropertyTable ReadTable(ref WireReader reader)
    {
        int count = ReadTableCount(ref reader);
        var table = new PropertyTable(count);
        for (int i = 0; i < count; i++)
        {
            string key = reader.ReadString(WireLimits.MaxKeyBytes);
            // Tested before the value is read, so a repeated key fails the whole table and neither
            // of its values quietly wins.
            if (table.ContainsKey(key))
                throw new WireFormatException($"key '{key}' appears twice");
            table.Set(key, Read(ref reader));
        }
        return table;
    }

    /// <summary>
    /// Checks a table's encoding as <see cref="ReadTable"/> does (the limits, valid keys, no key twice,
    /// valid values) without building it (nor allocating).
    /// </summary>
    public static void SkipTable(ref WireReader reader)
    {
        int count = ReadTableCount(ref reader);
        // Positions of the keys seen so far, kept on the stack so that checking allocates nothing.
        // Sized by the limit, which ReadTableCount has already held count to, so the indexes below
        // stay in range.
        Span<int> keyStarts = stackalloc int[WireLimits.MaxTableEntries];
        Span<int> keyEnds = stackalloc int[WireLimits.MaxTableEntries];
        for (int i = 0; i < count; i++)
        {
            var key = reader.ReadStringBytes(WireLimits.MaxKeyBytes);
            keyEnds[i] = reader.Position;
            // The reader now stands just past the key, so its start is found by going back its
            // length: a 3-byte key ending at position 10 starts at 7.
            keyStarts[i] = reader.Position - key.Length;
            // Compares the encoded bytes with each earlier key. The work grows with the square of
            // the count, which the table limit keeps bounded.
            for (int earlier = 0; earlier < i; earlier++)
                if (key.SequenceEqual(reader.Slice(keyStarts[earlier], keyEnds[earlier])))
                    throw new WireFormatException($"key '{System.Text.Encoding.UTF8.GetString(key)}' appears twice");
            Skip(ref reader);
        }
    }

    /// <summary>
    /// Reads the next entry of a table <see cref="SkipTable"/> has checked: its key's encoded bytes and its
    /// value's whole encoding (tag and data); a null value is the single byte <see cref="NullValue"/>.
    /// </summary>
    public static void ReadCheckedEntry(ref WireReader reader, out ReadOnlySpan<byte> key, out ReadOnlySpan<byte> value)
    {
        // A key is a 16-bit length and its bytes, the same shape as a block, so it can be taken
        // without decoding the text. The caller must have read the table's count byte already and
        // must call this once per entry, in order.
        key = reader.ReadBlock(WireLimits.MaxKeyBytes);
        int start = reader.Position;
        // Used only to find where the value ends; the slice then runs from the tag to that point,
        // five bytes for an int.
        Skip(ref reader);
        value = reader.Slice(start, reader.Position);
    }

    /// <summary>The encoding of a null value, which in a table update removes its key.</summary>
    public const byte NullValue = (byte)Tag.Null;

    public static void WriteArguments(WireWriter writer, ReadOnlySpan<object?> arguments)
    {
        // Arguments are laid out like a table without keys: the count byte, then tagged values
        // whose order is their only identity.
        WriteEntryCount(writer, arguments.Length, WireLimits.MaxArguments);
        foreach (var argument in arguments) Write(writer, argument);
    }

    public static object?[] ReadArguments(ref WireReader reader)
    {
        int count = reader.ReadByte();
        if (count > WireLimits.MaxArguments)
            throw new WireFormatException($"{count} arguments exceed the limit of {WireLimits.MaxArguments}");
        if (count == 0) return [];
        var arguments = new object?[count];
        for (int i = 0; i < count; i++) arguments[i] = Read(ref reader);
        return arguments;
    }

    /// <summary>
    /// Applies the same count limit and tags as ReadArguments and leaves the reader at the same
    /// position, but creates no values.
    /// </summary>
    public static void SkipArguments(ref WireReader reader)
    {
        int count = reader.ReadByte();
        if (count > WireLimits.MaxArguments)
            throw new WireFormatException($"{count} arguments exceed the limit of {WireLimits.MaxArguments}");
        for (int i = 0; i < count; i++) Skip(ref reader);
    }

    private static void WriteEntryCount(WireWriter writer, int count, int limit)
    {
        if (count > limit)
            throw new ArgumentException($"{count} entries exceed the limit of {limit}");
        // The count travels in one byte, so the cast is lossless only while the limits passed in
        // stay at 255 or below.
        writer.WriteByte((byte)count);
    }

    private static void WriteArrayLength(WireWriter writer, int count)
    {
        if (count > WireLimits.MaxArrayLength)
            throw new ArgumentException($"arrays hold at most {WireLimits.MaxArrayLength} elements, not {count}");
        // The cast keeps the full count only while MaxArrayLength is no more than 65,535.
        writer.WriteUInt16((ushort)count);
    }

    private static int ReadTableCount(ref WireReader reader)
    {
        int count = reader.ReadByte();
        if (count > WireLimits.MaxTableEntries)
            throw new WireFormatException($"{count} properties exceed the limit of {WireLimits.MaxTableEntries}");
        return count;
    }

    /// <summary>
    /// Returns a count that is within the limit and could fit in the rest of the message.
    /// minElementBytes is the smallest encoding of one element: with 100 bytes left, 25 ints pass
    /// and 26 throw. For strings this is only a lower bound, and each element is still checked as
    /// it is read.
    /// </summary>
    private static int ReadArrayLength(ref WireReader reader, int minElementBytes)
    {
        int count = reader.ReadUInt16();
        if (count > WireLimits.MaxArrayLength)
            throw new WireFormatException($"array of {count} exceeds the limit of {WireLimits.MaxArrayLength}");
        if (count * minElementBytes > reader.Remaining)
            throw new WireFormatException($"array of {count} does not fit in the {reader.Remaining} bytes left");
        return count;
    }
}
