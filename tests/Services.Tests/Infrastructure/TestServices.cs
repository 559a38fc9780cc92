/*
 * Runs the services for a test and gives it HTTP callers. TestServices.StartAsync creates the
 * database, starts the host on it and points an HttpClient at the host's address; NewPlayerAsync
 * then signs players in through that client. ServicesTestBase ties this to xUnit's lifecycle:
 * InitializeAsync starts the services before a test and DisposeAsync stops them afterwards, so
 * Services may be used only between the two.
 */
using System.Net;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>A real services host on 127.0.0.1 with a free port over its own empty database.</summary>
public sealed class TestServices : IAsyncDisposable
{
    private TestServices(TestDatabase database, ServicesHost host, HttpClient http)
    {
        Database = database;
        Host = host;
        Http = http;
        Anonymous = new ApiCaller(http);
    }

    public TestDatabase Database { get; }

    public ServicesHost Host { get; }

    public HttpClient Http { get; }

    /// <summary>Calls without a bearer token.</summary>
    public ApiCaller Anonymous { get; }

    public static async Task<TestServices> StartAsync(StoreKind kind, Func<ServicesHostOptions, ServicesHostOptions>? configure = null)
    {
        var database = await TestDatabase.CreateAsync(kind);
        try
        {
            // Limits this high keep tests that send many requests from one address from being
            // throttled. They are set before configure runs, so a test class can still replace
            // them.
            var options = database.HostOptions() with { RateLimits = new RateLimitSettings { RequestsPerAddress = 100_000, RequestsPerPlayer = 100_000 } };
            var host = await ServicesHost.StartAsync(configure?.Invoke(options) ?? options);
            return new TestServices(database, host, new HttpClient { BaseAddress = host.Url });
        }
        catch
        {
            // No TestServices exists yet to own the database, so a failed start has to remove the
            // folder or schema here.
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Signs in a new anonymous player and returns a caller that carries its token.</summary>
    public async Task<TestPlayer> NewPlayerAsync(string? name = null)
    {
        var answer = (await Anonymous.PostAsync("v1/auth/anonymous", "{}")).ShouldBe(HttpStatusCode.OK);
        var player = new TestPlayer(answer["playerId"].GetString()!, Anonymous.As(answer["sessionToken"].GetString()));
        if (name is not null)
        {
            (await player.Api.PutAsync("v1/players/me/name", new { name })).ShouldBe(HttpStatusCode.OK);
        }
        return player;
    }

    public async ValueTask DisposeAsync()
    {
        // Client first, then the host, and the database last, because the host uses it until it
        // has stopped.
        Http.Dispose();
        await Host.DisposeAsync();
        await Database.DisposeAsync();
    }
}

public sealed record TestPlayer(string PlayerId, ApiCaller Api)
{
    public string Token => Api.Token!;

    /// <summary>
    /// The invariant culture keeps the decimal separator a point, and R writes digits that parse
    /// back to the same double: 37.9 is sent as {"score":37.9} even where the local culture writes
    /// a comma.
    /// </summary>
    public async Task<ApiAnswer> SubmitAsync(double score, string board = "Brisko") =>
        await Api.PostAsync($"v1/leaderboards/{board}/scores", FormattableString.Invariant($"{{\"score\":{score:R}}}"));
}

/// <summary>Starts a fresh services host for each test of the class.</summary>
public abstract class ServicesTestBase(StoreKind kind) : IAsyncLifetime
{
    protected StoreKind Kind { get; } = kind;

    protected TestServices Services { get; private set; } = null!;

    /// <summary>
    /// Runs during InitializeAsync, after the database options and the raised rate limits are
    /// filled in; an override should return a changed copy of what it receives.
    /// </summary>
    protected virtual ServicesHostOptions Configure(ServicesHostOptions options) => options;

    public async Task InitializeAsync() => Services = await TestServices.StartAsync(Kind, Configure);

    public async Task DisposeAsync() => await Services.DisposeAsync();
}
