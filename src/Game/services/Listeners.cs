using ZizuziVedi.Engine;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// Raises the services components' events: every listener in turn, except methods of components that have
/// been removed since they subscribed; a listener that fails is logged and the others still hear the event.
/// </summary>
internal static class Listeners
{
    public static void Raise(Action? listeners, string eventName)
    {
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            if (IsGone(listener)) continue;
            try { listener(); }
            catch (Exception ex) { Log.Exception(ex, $"a listener of {eventName} failed"); }
        }
    }

    public static void Raise<T>(Action<T>? listeners, T value, string eventName)
    {
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action<T>>())
        {
            if (IsGone(listener)) continue;
            try { listener(value); }
            catch (Exception ex) { Log.Exception(ex, $"a listener of {eventName} failed"); }
        }
    }

    private static bool IsGone(Delegate listener) => listener.Target is Component { IsRemoved: true };
}
