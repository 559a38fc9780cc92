using System.Buffers.Binary;
using System.Numerics;

namespace ZizuziVedi.Engine.Networking;

/// <summary>Thrown when a state update ends early or does not fit what its reader expects.</summary>
public sealed class NetworkStateException(string message) : Exception(message);

/// <summary>
/// Builds one state update into a buffer reused for every update this client sends, so sending allocates
/// nothing. Little-endian; at most <see cref="Capacity"/> bytes, the rooms client's limit for one update.
/// </summary>
public sealed class NetworkStateWriter
{
    public const int Capacity = 900;

    private readonly byte[] _buffer = new byte[Capacity];
    private int _length;

    public int Length => _length;

    internal ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    internal void Reset() => _length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
        WriteFloat(value.W);
    }

    /// <summary>Leaves room for a 16-bit length written later by <see cref="EndSection"/>.</summary>
    internal int BeginSection()
    {
        int at = _length;
        Reserve(2);
        return at;
    }

    internal void EndSection(int at) =>
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), (ushort)(_length - at - 2));

    private Span<byte> Reserve(int count)
    {
        if (_length + count > Capacity)
            throw new NetworkStateException($"a state update holds at most {Capacity} bytes");
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }
}

/// <summary>Reads a state update written by <see cref="NetworkStateWriter"/>; every read is bounds-checked.</summary>
public ref struct NetworkStateReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public NetworkStateReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
    }

    public readonly int Remaining => _data.Length - _position;

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() != 0;

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A vector; non-finite components (from a corrupt or hostile sender) are refused.</summary>
    public Vector3 ReadVector3()
    {
        var v = new Vector3(ReadFloat(), ReadFloat(), ReadFloat());
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new NetworkStateException("a vector of the state update is not finite");
        return v;
    }

    /// <summary>A rotation, normalised; a zero or non-finite one is refused.</summary>
    public Quaternion ReadQuaternion()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        float lengthSquared = q.LengthSquared();
        if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-8f)
            throw new NetworkStateException("a rotation of the state update is not a valid quaternion");
        return Quaternion.Normalize(q);
    }

    internal ReadOnlySpan<byte> ReadSection()
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        return Take(length);
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > _data.Length - _position)
            throw new NetworkStateException($"the state update ends early: {count} more bytes needed at {_position} of {_data.Length}");
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
