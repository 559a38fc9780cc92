/*
 * Walks a received message from front to back with one cursor, over bytes it does not copy. Typed
 * reads, blocks and skips all go through Take, which checks the bounds and moves the cursor;
 * strings add a length limit and a UTF-8 check. Callers read fields in the order they were
 * written, then call ExpectEnd to refuse leftovers. Pass the struct by ref, or the callee advances
 * only its own copy.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace ZizuziVedi.Realtime.Protocol;

/// <summary>
/// Bounds-checked reader for <see cref="WireWriter"/> output. Every read that would run past the end,
/// every string longer than its limit and every invalid UTF-8 sequence throws <see cref="WireFormatException"/>.
/// </summary>
internal ref struct WireReader
{
    /// <summary>
    /// Encoding.UTF8 would replace bad bytes with U+FFFD; this one throws, which ReadString turns
    /// into a WireFormatException.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public int Position => _position;

    public int Remaining => _data.Length - _position;

    public ReadOnlySpan<byte> Rest => _data[_position..];

    /// <summary>
    /// Takes absolute offsets, end exclusive, and leaves the cursor alone, so a Position noted
    /// before skipping a value recovers its encoded bytes.
    /// </summary>
    public ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var other => throw new WireFormatException($"bool byte {other} at {_position - 1}"),
    };

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// C# evaluates arguments left to right, so the components are read as X, Y, Z.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <param name="maxBytes">Longest encoded length accepted.</param>
    public string ReadString(int maxBytes)
    {
        var bytes = ReadBlock(maxBytes, "string");
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new WireFormatException($"invalid UTF-8 in string ending at {_position}");
        }
    }

    /// <summary>A string's encoded bytes, checked as <see cref="ReadString"/> checks them, without decoding them.</summary>
    public ReadOnlySpan<byte> ReadStringBytes(int maxBytes)
    {
        var bytes = ReadBlock(maxBytes, "string");
        if (!Utf8.IsValid(bytes)) throw new WireFormatException($"invalid UTF-8 in string ending at {_position}");
        return bytes;
    }

    public ReadOnlySpan<byte> ReadBlock(int maxBytes, string what = "block")
    {
        // The two-byte prefix cannot be negative. A length of 5 moves the cursor 7 bytes in all;
        // zero gives an empty span.
        int length = ReadUInt16();
        if (length > maxBytes)
            throw new WireFormatException($"{what} of {length} bytes exceeds the limit of {maxBytes}");
        return Take(length);
    }

    public void Skip(int count) => Take(count);

    /// <summary>Rejects trailing bytes: a message must be consumed exactly.</summary>
    public readonly void ExpectEnd()
    {
        if (_position != _data.Length)
            throw new WireFormatException($"{_data.Length - _position} unexpected trailing bytes");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Compares with what is left: at position 8 of 10, a request for 4 exceeds 2 and throws
        // before the cursor moves.
        if (count > _data.Length - _position)
            throw new WireFormatException($"needs {count} bytes at {_position}, message has {_data.Length}");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
