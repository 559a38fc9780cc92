namespace ZizuziVedi.Game.KeeperAi;

/// <summary>The states of one machine, one per concrete type, kept in order of registration.</summary>
internal sealed class StateRegistry
{
    private readonly Dictionary<Type, BState> _byType = [];
    private readonly List<BState> _ordered = [];

    public IReadOnlyList<BState> InOrder => _ordered;

    public bool Contains(Type type) => _byType.ContainsKey(type);

    /// <summary>The state registered under <paramref name="type"/>; the dictionary's own lookup failure when absent.</summary>
    public BState Get(Type type) => _byType[type];

    /// <summary>Registers a new <typeparamref name="T"/>, or returns null when one is registered already.</summary>
    public T? Add<T>() where T : BState, new()
    {
        if (_byType.ContainsKey(typeof(T))) return null;
        var state = new T();
        _byType.Add(typeof(T), state);
        _ordered.Add(state);
        return state;
    }

    public void Remove(Type type)
    {
        if (_byType.Remove(type, out var state)) _ordered.Remove(state);
    }

    public void Clear()
    {
        _byType.Clear();
        _ordered.Clear();
    }
}
