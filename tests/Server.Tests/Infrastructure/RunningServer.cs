/*
 * Starts the server inside the test process and pairs it with an HTTP client aimed at its services
 * address. StartAsync is the only way to get an instance, so the client is built from the address
 * of a server that has already started. The helpers send their requests through that client, and
 * disposing the instance ends both.
 */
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

    /// <summary>
    /// The defaults are set before adjust runs, so a test can override any of them, for example to
    /// give a data directory.
    /// </summary>
    public static async Task<RunningServer> StartAsync(Action<ServerSettings> adjust)
    {
        // Port 0 leaves the choice of a free port to the system, so servers of several tests can
        // run side by side.
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Port = 0, RoomsPort = 0, MetricsPort = 0 };
        adjust(settings);
        return new RunningServer(await DedicatedServer.StartAsync(settings, _ => { }, NullLogger.Instance, CancellationToken.None));
    }

    /// <summary>
    /// Returns error statuses instead of throwing, so a test can assert on a refusal.
    /// </summary>
    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        // Without its leading slash the path is resolved relative to the base address.
        using var response = await Http.GetAsync(path.TrimStart('/'));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A rooms ticket from the services for a new anonymous player.</summary>
    public async Task<string> RoomsTicketAsync()
    {
        using var signIn = await Http.PostAsync("v1/auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        string token = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionToken").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/rooms/ticket");
        // The session token from the sign-in is what authorises the ticket request.
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await Http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("ticket").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so its kept-alive connections are closed before the server shuts
        // down.
        Http.Dispose();
        await Server.DisposeAsync();
    }
}
