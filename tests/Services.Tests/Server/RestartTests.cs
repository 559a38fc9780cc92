/*
 * Starts a host, stores a player's data, stops it, then starts another on the same database and
 * reads the data back. The database belongs to the test class and not to a host, so it outlives
 * both: xUnit calls InitializeAsync before the test and DisposeAsync after it. Only the token and
 * player id are carried across in memory.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>A second start on the same database finds everything the first left, with the schema migrated once.</summary>
public abstract class RestartTests(StoreKind kind) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs, hence the null-forgiving initializer.
    /// </summary>
    private TestDatabase _database = null!;

    public async Task InitializeAsync() => _database = await TestDatabase.CreateAsync(kind);

    public async Task DisposeAsync() => await _database.DisposeAsync();

    [StoreFact]
    public async Task Players_sessions_scores_and_saves_survive_a_restart()
    {
        string token;
        string playerId;
        // The block disposes the first host before the second starts, so the two never share the
        // database at the same time.
        await using (var first = await ServicesHost.StartAsync(_database.HostOptions()))
        {
            using var http = new HttpClient { BaseAddress = first.Url };
            var api = new ApiCaller(http);
            var session = (await api.PostAsync("v1/auth/anonymous", "{}")).ShouldBe(HttpStatusCode.OK);
            token = session["sessionToken"].GetString()!;
            playerId = session["playerId"].GetString()!;
            var me = api.As(token);
            (await me.PostAsync("v1/leaderboards/Brisko/scores", "{\"score\":77}")).ShouldBe(HttpStatusCode.OK);
            (await me.PostAsync("v1/cloud-save/items", "{\"items\":{\"firstData\":\"ABCDEF\"}}")).ShouldBe(HttpStatusCode.OK);
        }

        await using var second = await ServicesHost.StartAsync(_database.HostOptions());
        // A new client is needed because the second host has its own Url.
        using var again = new HttpClient { BaseAddress = second.Url };
        var caller = new ApiCaller(again);
        // Signing in with the old token must return the same player; a new player id here would
        // mean the session was lost.
        var renewed = (await caller.PostAsync("v1/auth/anonymous", new { sessionToken = token })).ShouldBe(HttpStatusCode.OK);
        var mine = (await caller.As(token).GetAsync("v1/leaderboards/Brisko/scores/me")).ShouldBe(HttpStatusCode.OK);
        var saved = (await caller.As(token).GetAsync("v1/cloud-save/items?keys=firstData")).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(playerId, renewed["playerId"].GetString());
        Assert.Equal(77, mine["score"].GetDouble());
        Assert.Equal("ABCDEF", saved["items"].GetProperty("firstData").GetString());
    }
}

public sealed class SqliteRestartTests() : RestartTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresRestartTests() : RestartTests(StoreKind.Postgres);
