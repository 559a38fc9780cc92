namespace ZizuziVedi.Engine;

/// <summary>
/// A multicast list of listeners. Raising it with no listener does nothing; a listener that fails is logged
/// and the others still hear the event. Listeners added or removed while raising take effect next time.
/// </summary>
public sealed class GameEvent : ICopiedPerObject
{
    private Action[] _listeners = [];

    object ICopiedPerObject.CopyForCopiedObject() => new GameEvent { _listeners = _listeners };

    public int ListenerCount => _listeners.Length;

    public void Add(Action listener) => _listeners = [.. _listeners, listener];

    public void Remove(Action listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void Clear() => _listeners = [];

    public void Raise()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception ex) { Log.Exception(ex, "event listener failed"); }
        }
    }

    public static GameEvent operator +(GameEvent e, Action listener) { e.Add(listener); return e; }
    public static GameEvent operator -(GameEvent e, Action listener) { e.Remove(listener); return e; }
}

/// <inheritdoc cref="GameEvent"/>
public sealed class GameEvent<T> : ICopiedPerObject
{
    private Action<T>[] _listeners = [];

    object ICopiedPerObject.CopyForCopiedObject() => new GameEvent<T> { _listeners = _listeners };

    public int ListenerCount => _listeners.Length;

    public void Add(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void Remove(Action<T> listener)
    {
        var i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
    }

    public void Clear() => _listeners = [];

    public void Raise(T value)
    {
        foreach (var l in _listeners)
        {
            try { l(value); }
            catch (Exception ex) { Log.Exception(ex, "event listener failed"); }
        }
    }

    public static GameEvent<T> operator +(GameEvent<T> e, Action<T> listener) { e.Add(listener); return e; }
    public static GameEvent<T> operator -(GameEvent<T> e, Action<T> listener) { e.Remove(listener); return e; }
}

/// <summary>
/// A field value that a copied object must own rather than share with its template (events: listeners added to
/// one copy must not reach the others). The copy starts with the template's state.
/// </summary>
public interface ICopiedPerObject
{
    object CopyForCopiedObject();
}
