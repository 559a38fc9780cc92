using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.Hosting;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.OnlineMatch;

/// <summary>
/// The game's connection settings: the rooms server named by <see cref="OnlineEndpoints"/> (the one embedded in
/// this process, or the one the options and settings name), on the engine's network session, installed on first need.
/// </summary>
public static class OnlineConnection
{
    private static readonly HashSet<NetworkSession> Connecting = [];

    public static NetworkSession Session()
    {
        var runtime = GameRuntime.Require();
        var existing = runtime.GetSystem<NetworkSession>();
        if (existing != null) return existing;
        var session = runtime.Install(new NetworkSession());
        var endpoints = runtime.GetService<OnlineEndpoints>();
        if (endpoints != null)
        {
            session.ServerHost = endpoints.RoomsHost;
            session.ServerPort = endpoints.RoomsPort;
        }
        return session;
    }

    /// <summary>
    /// Connects <paramref name="session"/>, first asking the game services for a rooms ticket: a dedicated server
    /// admits only a signed-in player who shows one. Without services (<c>--no-services</c>), or from services
    /// that issue none (the embedded ones), it connects without a ticket, which the embedded server asks for none.
    /// </summary>
    public static async Task ConnectAsync(NetworkSession session)
    {
        if (session.State != ClientState.Disconnected || !Connecting.Add(session))
        {
            Log.Warning($"Connecting to the rooms server ignored: the client is {session.State}");
            return;
        }
        try
        {
            session.Client.ConnectTicket = await FetchTicketAsync(GameRuntime.Require()) ?? "";
        }
        finally
        {
            Connecting.Remove(session);
        }
        if (!session.Connect())
            Log.Warning($"Connecting to the rooms server at {session.ServerHost}:{session.ServerPort} could not start (state {session.State})");
    }

    private static async Task<string?> FetchTicketAsync(GameRuntime runtime)
    {
        if (runtime.GetService<OnlineEndpoints>()?.ServicesUrl is null) return null;
        var connection = ServicesConnection.Of(runtime);
        try
        {
            await connection.InitializeAsync();
            if (!connection.Client.IsSignedIn) await connection.SignInAnonymouslyAsync();
            return (await connection.Client.GetRoomsTicketAsync()).Ticket;
        }
        catch (ServicesException none) when (none.StatusCode == 404)
        {
            return null;
        }
        catch (ServicesException failure)
        {
            Log.Warning($"No rooms ticket from the game services ({failure.Message}); connecting without one");
            return null;
        }
    }
}
