using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Networking;

/// <summary>
/// The player numbering of the room: each player's index (0, 1, 2, …), distinct within the room — the lowest
/// index free when the player joined, freed when it leaves — or −1 while it has none. Place one in each scene
/// that shows players by index; while it runs, <see cref="NumberingChanged"/> is raised whenever the room's
/// players change and once when it starts, after the session's other notifications of that frame.
/// </summary>
public sealed class RoomPlayerNumbering : Component
{
    [NonSerialized] private NetworkSession? _session;

    /// <summary>The "numbering changed" notification of the engine running on this thread.</summary>
    public static GameEvent NumberingChanged => NetworkSession.Require().NumberingChanged;

    protected override void OnEnabled()
    {
        _session = NetworkSession.Current;
        if (_session == null)
        {
            Log.Warning($"RoomPlayerNumbering on '{SceneObject.Path}' does nothing: no network session is installed");
            return;
        }
        _session.NumberingUtilityStarted();
    }

    protected override void OnDisabled()
    {
        _session?.NumberingUtilityStopped();
        _session = null;
    }
}

public static class PlayerIndexExtensions
{
    /// <summary>The player's index in the room's numbering, or −1 while it has none.</summary>
    public static int GetPlayerIndex(this NetworkPlayer? player) => player is { Number: >= 0 } p ? p.Number : -1;
}
