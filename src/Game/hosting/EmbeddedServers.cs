using System.Net;
using System.Net.Sockets;
using ZizuziVedi.Engine;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Services;

namespace ZizuziVedi.Game.Hosting;

/// <summary>
/// The rooms and game-services servers the game runs inside its own process on 127.0.0.1 when no server is
/// configured. The rooms server takes the default port; when another game window on this machine already
/// serves it, this window joins that one, so two windows can play together with no set-up.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    private RoomsServer? _rooms;
    private ServicesHost? _services;

    public OnlineEndpoints Endpoints { get; private set; } = new("127.0.0.1", OnlineEndpoints.DefaultRoomsPort, null);

    /// <summary>Starts what the request leaves to this process; failures are logged and leave that server unreachable.</summary>
    public static EmbeddedServers Start(EndpointChoice.Request request, string dataDirectory, GameLog log)
    {
        var servers = new EmbeddedServers();
        var roomsHost = request.RoomsHost ?? "127.0.0.1";
        var roomsPort = request.RoomsPort ?? OnlineEndpoints.DefaultRoomsPort;
        if (request.EmbeddedRooms) servers.StartRooms(roomsPort, log);

        var servicesUrl = request.ServicesUrl;
        if (request.EmbeddedServices)
        {
            try
            {
                // Started off the main thread: its continuations must not wait for the frame loop's pump.
                servers._services = Task.Run(() => ServicesHost.StartAsync(new ServicesHostOptions { DataDirectory = dataDirectory }))
                    .GetAwaiter().GetResult();
                servicesUrl = servers._services.Url;
                log.Info($"Embedded game services listening on {servicesUrl}");
            }
            catch (Exception ex)
            {
                log.Error($"Embedded game services could not start: {ex.Message}");
            }
        }
        else if (request.NoServices) log.Info("Game services are off (--no-services)");

        servers.Endpoints = new OnlineEndpoints(roomsHost, roomsPort, servicesUrl);
        return servers;
    }

    private void StartRooms(int port, GameLog log)
    {
        var server = new RoomsServer(new RoomsServerOptions(), (level, message) =>
        {
            switch (level)
            {
                case RealtimeLogLevel.Error: log.Error($"rooms server: {message}"); break;
                case RealtimeLogLevel.Warning: log.Warning($"rooms server: {message}"); break;
                default: break;
            }
        });
        try
        {
            server.Start(IPAddress.Loopback, port);
            _rooms = server;
            log.Info($"Embedded rooms server listening on 127.0.0.1:{server.Port}");
        }
        catch (SocketException)
        {
            server.Dispose();
            log.Info($"Rooms port {port} is already served on this machine; joining that server");
        }
    }

    public void Stop() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        _rooms?.Dispose();
        _rooms = null;
        if (_services != null)
        {
            try { await _services.DisposeAsync(); }
            catch (Exception) { /* shutting down */ }
            _services = null;
        }
    }
}
