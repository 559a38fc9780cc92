/*
 * Builds one message at a time in a byte array that grows as needed and is kept for the next
 * message. Every write that appends gets its space from Reserve, which moves the length forward,
 * so fields land in call order. Begin or Reset starts over, and WrittenSpan exposes the result.
 * The buffer and length are unsynchronized, so one writer serves one thread at a time.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace ZizuziVedi.Realtime.Protocol;

/// <summary>
/// Little-endian message builder over a reusable buffer. Strings and byte blocks carry a 16-bit length.
/// </summary>
internal sealed class WireWriter
{
    private byte[] _buffer;
    private int _length;

    public WireWriter(int capacity = 512) => _buffer = new byte[capacity];

    public int Length => _length;

    /// <summary>
    /// A view of the live buffer, not a copy: use it before the next Begin, Reset or write, which
    /// may overwrite those bytes or move to another array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public WireWriter Begin(byte opcode)
    {
        _length = 0;
        WriteByte(opcode);
        return this;
    }

    /// <summary>
    /// Only the length goes back to zero; the array stays allocated. Unlike Begin, this leaves the
    /// message without an opcode.
    /// </summary>
    public void Reset() => _length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    public void WriteString(string value)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is one char but is sent with length
        // 2. The size is checked before anything is written.
        int byteCount = Encoding.UTF8.GetByteCount(value);
        if (byteCount > ushort.MaxValue)
            throw new ArgumentException($"string of {byteCount} bytes is too long to send", nameof(value));
        WriteUInt16((ushort)byteCount);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
    }

    public void WriteBlock(ReadOnlySpan<byte> data)
    {
        if (data.Length > ushort.MaxValue)
            throw new ArgumentException($"block of {data.Length} bytes is too long to send", nameof(data));
        WriteUInt16((ushort)data.Length);
        WriteRaw(data);
    }

    /// <summary>
    /// Adds no length, so the reader must know the size some other way.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> data) => data.CopyTo(Reserve(data.Length));

    /// <summary>Overwrites a 16-bit value at an earlier position, for counts known only at the end.</summary>
    public void PatchUInt16(int position, ushort value) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position, 2), value);

    private Span<byte> Reserve(int count)
    {
        int needed = _length + count;
        // At least doubles, so repeated small writes rarely copy: at 510 of 512 bytes, reserving 4
        // needs 514 and grows to 1024. Resizing replaces the array, so a span returned earlier
        // must not be written to after another Reserve.
        if (needed > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        var span = _buffer.AsSpan(_length, count);
        _length = needed;
        return span;
    }
}
