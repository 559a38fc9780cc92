using System.Text;

namespace ZizuziVedi.Realtime.Protocol;

/// <summary>
/// A player's or a room's properties as the server keeps them: each key with its value still in the
/// encoding its writer sent. The server never reads a value; it checks updates, merges them (a null value
/// removes its key) and writes the table to players who join. A change to a known key whose value keeps its
/// encoded length is copied over the old value, so the steady trickle of changes allocates nothing. Keys
/// keep the order <see cref="PropertyTable"/> gives the same changes, so the table written out is the one
/// a client holding the decoded values would write.
/// </summary>
internal sealed class EncodedPropertyTable
{
    private readonly Dictionary<string, byte[]> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]>.AlternateLookup<ReadOnlySpan<char>> _byChars;

    public EncodedPropertyTable() => _byChars = _values.GetAlternateLookup<ReadOnlySpan<char>>();

    public int Count => _values.Count;

    /// <summary>How many keys the table would hold after <see cref="Merge"/> with <paramref name="update"/>.</summary>
    /// <param name="update">A table update whose encoding <see cref="WireValues.SkipTable"/> has checked.</param>
    public int CountAfterMerge(ReadOnlySpan<byte> update)
    {
        int count = _values.Count;
        var reader = new WireReader(update);
        int entries = reader.ReadByte();
        Span<char> key = stackalloc char[WireLimits.MaxKeyBytes];
        for (int i = 0; i < entries; i++)
        {
            WireValues.ReadCheckedEntry(ref reader, out var keyBytes, out var value);
            bool present = _byChars.ContainsKey(Decode(keyBytes, key));
            bool removes = IsNull(value);
            if (removes && present) count--;
            else if (!removes && !present) count++;
        }
        return count;
    }

    /// <summary>Applies an update: each key is set to its new encoded value, or removed when the value is null.</summary>
    /// <param name="update">A table update whose encoding <see cref="WireValues.SkipTable"/> has checked.</param>
    public void Merge(ReadOnlySpan<byte> update)
    {
        var reader = new WireReader(update);
        int entries = reader.ReadByte();
        Span<char> keyChars = stackalloc char[WireLimits.MaxKeyBytes];
        for (int i = 0; i < entries; i++)
        {
            WireValues.ReadCheckedEntry(ref reader, out var keyBytes, out var value);
            var key = Decode(keyBytes, keyChars);
            if (IsNull(value))
                _byChars.Remove(key);
            else if (_byChars.TryGetValue(key, out string? known, out byte[]? old))
            {
                if (old.Length == value.Length) value.CopyTo(old);
                else _values[known] = value.ToArray();
            }
            else
                _values[new string(key)] = value.ToArray();
        }
    }

    /// <summary>Writes the table as <see cref="WireValues.WriteTable"/> writes one.</summary>
    public void WriteTo(WireWriter writer)
    {
        WireValues.WriteTableCount(writer, _values.Count);
        foreach (var (key, value) in _values)
        {
            writer.WriteString(key);
            writer.WriteRaw(value);
        }
    }

    private static bool IsNull(ReadOnlySpan<byte> value) => value.Length == 1 && value[0] == WireValues.NullValue;

    private static ReadOnlySpan<char> Decode(ReadOnlySpan<byte> keyBytes, Span<char> into) =>
        into[..Encoding.UTF8.GetChars(keyBytes, into)];
}
