using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The game's connection settings: the rooms server named by <see cref="OnlineEndpoints"/> (the one embedded in
/// this process, or the one the options and settings name), on the engine's network session, installed on first need.
/// </summary>
public static class OnlineConnection
{
    public static NetworkSession Session()
    {
        var runtime = GameRuntime.Require();
        var existing = runtime.GetSystem<NetworkSession>();
        if (existing != null) return existing;
        var session = NetworkSession.Install(runtime);
        var endpoints = runtime.GetService<OnlineEndpoints>();
        if (endpoints != null)
        {
            session.ServerHost = endpoints.RoomsHost;
            session.ServerPort = endpoints.RoomsPort;
        }
        return session;
    }
}
