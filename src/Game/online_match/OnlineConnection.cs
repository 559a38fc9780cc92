using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.Common;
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
        // One set for the engines of every thread of the process: guarded, as any of them may log in at once.
        bool starting;
        lock (Connecting) starting = session.State == ClientState.Disconnected && Connecting.Add(session);
        if (!starting)
        {
            Log.Warning($"Connecting to the rooms server ignored: the client is {session.State}");
            return;
        }
        string? ticket;
        try
        {
            ticket = await FetchTicketAsync(GameRuntime.Require());
        }
        catch (Exception ex)
        {
            // The caller does not wait for this task: a failure left unreported here would end the login in silence.
            Log.Exception(ex, "asking the game services for a rooms ticket failed; connecting without one");
            ticket = null;
        }
        finally
        {
            lock (Connecting) Connecting.Remove(session);
        }
        session.Client.ConnectTicket = ticket ?? "";
        if (!session.Connect())
            Log.Warning($"Connecting to the rooms server at {session.ServerHost}:{session.ServerPort} could not start (state {session.State})");
    }

    private static async Task<string?> FetchTicketAsync(GameRuntime runtime)
    {
        if (runtime.GetService<OnlineEndpoints>()?.ServicesUrl is null) return null;
        var connection = ServicesConnection.Of(runtime);
        try
        {
            var client = await connection.SignedInClientAsync();
            return (await client.GetRoomsTicketAsync()).Ticket;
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
