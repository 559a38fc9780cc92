using Microsoft.Extensions.Logging.Abstractions;
using ZizuziVedi.Server.Configuration;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>The dedicated server in the test's process, on loopback and free ports, with an HTTP client for its services.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(DedicatedServer server)
    {
        Server = server;
        Http = new HttpClient { BaseAddress = server.ServicesUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public DedicatedServer Server { get; }

    public HttpClient Http { get; }

    public static async Task<RunningServer> StartAsync(Action<ServerSettings> adjust)
    {
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, RoomsPort = 0, MetricsPort = 0 };
        adjust(settings);
        return new RunningServer(await DedicatedServer.StartAsync(settings, _ => { }, NullLogger.Instance, CancellationToken.None));
    }

    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        using var response = await Http.GetAsync(path.TrimStart('/'));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
