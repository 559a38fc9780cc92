using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace ZizuziVedi.Realtime;

/// <summary>
/// Custom properties of a player or a room: string keys to values of a small set of types
/// (bool, byte, int, long, float, double, string, byte[], int[], float[], string[], Vector3).
/// In an update, a null value removes the key. A table read from the wire keeps the sender's key order.
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values;

    public PropertyTable() => _values = new Dictionary<string, object?>(StringComparer.Ordinal);

    public PropertyTable(int capacity) => _values = new Dictionary<string, object?>(capacity, StringComparer.Ordinal);

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>The value under <paramref name="key"/>, or null when absent. Setting validates the type.</summary>
    public object? this[string key]
    {
        get => _values.TryGetValue(key, out var value) ? value : null;
        set => Set(key, value);
    }

    /// <summary>Collection-initialiser form of <see cref="Set"/>.</summary>
    public void Add(string key, object? value) => Set(key, value);

    /// <exception cref="ArgumentException">The value's type cannot travel on the wire.</exception>
    public void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsSupportedValue(value))
            throw new ArgumentException($"property '{key}': values of type {value!.GetType().Name} cannot be sent", nameof(value));
        _values[key] = value;
    }

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, out object? value) => _values.TryGetValue(key, out value);

    /// <summary>True when the key holds a value of exactly type <typeparamref name="T"/>.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (_values.TryGetValue(key, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    public T Get<T>(string key, T fallback) => TryGet<T>(key, out var value) ? value : fallback;

    public bool Remove(string key) => _values.Remove(key);

    public void Clear() => _values.Clear();

    public PropertyTable Clone()
    {
        var copy = new PropertyTable(_values.Count);
        foreach (var (key, value) in _values)
            copy._values[key] = value;
        return copy;
    }

    /// <summary>Applies an update: each key is set, or removed when its value is null.</summary>
    public void Merge(PropertyTable update)
    {
        foreach (var (key, value) in update._values)
        {
            if (value is null)
                _values.Remove(key);
            else
                _values[key] = value;
        }
    }

    /// <summary>How many keys this table would hold after <see cref="Merge"/> with <paramref name="update"/>.</summary>
    public int CountAfterMerge(PropertyTable update)
    {
        int count = _values.Count;
        foreach (var (key, value) in update._values)
        {
            bool present = _values.ContainsKey(key);
            if (value is null && present) count--;
            else if (value is not null && !present) count++;
        }
        return count;
    }

    public static bool IsSupportedValue(object? value) => value switch
    {
        null or bool or byte or int or long or float or double or string => true,
        byte[] or int[] or float[] or string[] or Vector3 => true,
        _ => false,
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>A one-line rendering for logs, for example <c>{StartTime=1234, IsPlayerReady=True}</c>.</summary>
    public override string ToString()
    {
        var text = new StringBuilder("{");
        bool first = true;
        foreach (var (key, value) in _values)
        {
            if (!first) text.Append(", ");
            first = false;
            text.Append(key).Append('=').Append(FormatValue(value));
        }
        return text.Append('}').ToString();
    }

    internal static string FormatValue(object? value) => value switch
    {
        null => "null",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Array a => $"{a.GetType().GetElementType()!.Name}[{a.Length}]",
        _ => value.ToString() ?? "",
    };
}
