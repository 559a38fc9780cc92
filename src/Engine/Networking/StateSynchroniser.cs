namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// Keeps a part of an object's state the same on every client. It sits beside a <see cref="NetworkView"/> on the
/// object's root; on the client that controls the object the session asks it for its state about
/// <see cref="NetworkView.SendRate"/> times a second and sends that unreliably to the others; on the others it
/// receives each update and moves its copy once a frame, before the components' frame hooks.
/// A view gathers its synchronisers when it is created; all clients must carry the same ones in the same order.
/// </summary>
public abstract class StateSynchroniser : Component
{
    [NonSerialized] internal NetworkView? View;

    /// <summary>The view this synchroniser sends through; null until the object is created.</summary>
    public NetworkView? NetworkView => View;

    /// <summary>On the controlling client: writes the current state.</summary>
    protected internal abstract void WriteState(NetworkStateWriter writer);

    /// <summary>On the other clients: reads one update, sent at <paramref name="sentTimestamp"/> on the shared clock.</summary>
    protected internal abstract void ReadState(ref NetworkStateReader reader, int sentTimestamp);

    /// <summary>On the other clients, once a frame: moves the copy for the shared clock's <paramref name="now"/>.</summary>
    protected internal virtual void UpdateCopy(int now) { }

    protected override void OnCopiedFrom(Component source) => View = null;
}
