/*
 * Checks that resetting a leaderboard moves its entries into a numbered-by-id version that can
 * still be read, and that only the admin token permits a reset over HTTP. Tests submit scores as
 * players, reset through ResetAsync or through the host's reset command, and then read both the
 * live board and the archived version over the API. The abstract class runs against each store
 * through its sealed subclasses. A separate class covers services that were given no admin token.
 */
using System.Net;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

public abstract class VersionTests(StoreKind kind) : ServicesTestBase(kind)
{
    /// <summary>
    /// Also the default of ResetAsync, so tests that are not about authorization reset with the
    /// right token.
    /// </summary>
    private const string AdminToken = "admin-secret-for-tests";
    private const string Board = "v1/leaderboards/Brisko";

    /// <summary>
    /// On the left is the property of the options, on the right the constant of this class.
    /// </summary>
    protected override ServicesHostOptions Configure(ServicesHostOptions options) => options with { AdminToken = AdminToken };

    [StoreFact]
    public async Task A_reset_archives_the_entries_as_a_version_and_empties_the_board()
    {
        var alice = await Services.NewPlayerAsync("Alice");
        var bob = await Services.NewPlayerAsync("Bob");
        await alice.SubmitAsync(30);
        await bob.SubmitAsync(70);

        string versionId = (await ResetAsync(alice)).ShouldBe(HttpStatusCode.OK)["versionId"].GetString()!;

        // The live board must be empty in both views: its total is zero and the player's own entry
        // is gone.
        Assert.Equal(0, (await alice.Api.GetAsync($"{Board}/scores"))["total"].GetInt64());
        (await alice.Api.GetAsync($"{Board}/scores/me")).ShouldFail(HttpStatusCode.NotFound, "not_found");
        var archived = (await alice.Api.GetAsync($"{Board}/versions/{versionId}/scores")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(2, archived["total"].GetInt64());
        // Ranks start at 0 with the highest score, so Bob's 70 comes before Alice's 30 although
        // Alice submitted first.
        Assert.Equal([(bob.PlayerId, 0, 70.0), (alice.PlayerId, 1, 30.0)], archived["results"].EnumerateArray()
            .Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("rank").GetInt32(), e.GetProperty("score").GetDouble())));
        var mine = (await alice.Api.GetAsync($"{Board}/versions/{versionId}/scores/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal((1, 30.0), (mine["rank"].GetInt32(), mine["score"].GetDouble()));
    }

    [StoreFact]
    public async Task Versions_are_listed_newest_first_with_their_periods()
    {
        var player = await Services.NewPlayerAsync();
        await player.SubmitAsync(1);
        string first = (await ResetAsync(player))["versionId"].GetString()!;
        await player.SubmitAsync(2);
        string second = (await ResetAsync(player))["versionId"].GetString()!;

        var versions = (await player.Api.GetAsync($"{Board}/versions")).ShouldBe(HttpStatusCode.OK)["versions"].EnumerateArray().ToList();

        Assert.Equal([second, first], versions.Select(v => v.GetProperty("id").GetString()));
        // The list is newest first, so index 1 is the older version. Its end must equal the start
        // of the newer one, which leaves no gap or overlap between periods.
        Assert.Equal(versions[1].GetProperty("end").GetDateTime(), versions[0].GetProperty("start").GetDateTime());
        Assert.All(versions, v => Assert.True(v.GetProperty("start").GetDateTime() <= v.GetProperty("end").GetDateTime()));
        var secondEntry = (await player.Api.GetAsync($"{Board}/versions/{second}/scores/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(2, secondEntry["score"].GetDouble());
    }

    [StoreFact]
    public async Task Version_pages_follow_offset_and_limit()
    {
        var players = new List<TestPlayer>();
        for (int i = 0; i < 6; i++)
        {
            players.Add(await Services.NewPlayerAsync());
            // Scores fall from 60 to 55, so a player's index in the list is also its rank.
            await players[i].SubmitAsync(60 - i);
        }
        string versionId = (await ResetAsync(players[0]))["versionId"].GetString()!;

        var page = (await players[0].Api.GetAsync($"{Board}/versions/{versionId}/scores?offset=2&limit=3")).ShouldBe(HttpStatusCode.OK);

        // Offset 2 and limit 3 select ranks 2, 3 and 4, the scores 58, 57 and 56. The total stays
        // 6 because it counts the whole version, not the page.
        Assert.Equal(players[2..5].Select(p => p.PlayerId), page["results"].EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        Assert.Equal((2, 3, 6), (page["offset"].GetInt32(), page["limit"].GetInt32(), page["total"].GetInt32()));
    }

    [StoreFact]
    public async Task Unknown_versions_and_players_absent_from_a_version_are_404()
    {
        // Signed in but without a score, so the 404 concerns the missing entry and not the caller.
        var absent = await Services.NewPlayerAsync();
        var present = await Services.NewPlayerAsync();
        await present.SubmitAsync(5);
        string versionId = (await ResetAsync(present))["versionId"].GetString()!;

        (await absent.Api.GetAsync($"{Board}/versions/{versionId}/scores/me")).ShouldFail(HttpStatusCode.NotFound, "not_found");
        (await absent.Api.GetAsync($"{Board}/versions/no-such-version/scores")).ShouldFail(HttpStatusCode.NotFound, "not_found");
        (await absent.Api.GetAsync($"{Board}/versions/no-such-version/scores/me")).ShouldFail(HttpStatusCode.NotFound, "not_found");
    }

    /// <summary>
    /// No header, a wrong value, and the right token without its last character, which catches a
    /// comparison by prefix.
    /// </summary>
    [StoreTheory]
    [InlineData(null)]
    [InlineData("wrong")]
    [InlineData("admin-secret-for-test")]
    public async Task A_reset_without_the_admin_token_is_forbidden_and_changes_nothing(string? token)
    {
        var player = await Services.NewPlayerAsync();
        await player.SubmitAsync(5);

        (await ResetAsync(player, token)).ShouldFail(HttpStatusCode.Forbidden, "forbidden");

        // A refused reset must leave both sides alone: the entry is still on the board and no
        // version was created.
        Assert.Equal(1, (await player.Api.GetAsync($"{Board}/scores"))["total"].GetInt64());
        Assert.Empty((await player.Api.GetAsync($"{Board}/versions"))["versions"].EnumerateArray());
    }

    /// <summary>
    /// Sends the correct admin token, so that the answer is about the board and not a 403.
    /// </summary>
    [StoreFact]
    public async Task Resetting_an_unknown_board_is_a_404()
    {
        var player = await Services.NewPlayerAsync();

        (await player.Api.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/Nope/reset", null,
            request => request.Headers.Add("X-Admin-Token", AdminToken))).ShouldFail(HttpStatusCode.NotFound, "not_found");
    }

    [StoreFact]
    public async Task The_reset_command_archives_the_board_of_the_same_database()
    {
        var player = await Services.NewPlayerAsync();
        await player.SubmitAsync(42);

        // Called directly, with no HTTP request or admin token, while the services are running on
        // the same database. Reading the version back through the API shows that they see the
        // result.
        string? versionId = await ServicesHost.ResetLeaderboardAsync(Services.Database.HostOptions(), "Brisko");

        Assert.NotNull(versionId);
        var mine = (await player.Api.GetAsync($"{Board}/versions/{versionId}/scores/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(42, mine["score"].GetDouble());
        // An unknown board gives null here, where the HTTP route answers 404.
        Assert.Null(await ServicesHost.ResetLeaderboardAsync(Services.Database.HostOptions(), "Nope"));
    }

    /// <summary>
    /// A null token leaves the header out altogether, which is a different case from sending a
    /// wrong value.
    /// </summary>
    private static Task<ApiAnswer> ResetAsync(TestPlayer caller, string? adminToken = AdminToken) =>
        caller.Api.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/Brisko/reset", null, request =>
        {
            if (adminToken is not null)
            {
                request.Headers.Add("X-Admin-Token", adminToken);
            }
        });
}

public sealed class SqliteVersionTests() : VersionTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresVersionTests() : VersionTests(StoreKind.Postgres);

/// <summary>
/// Does not override Configure, which is where VersionTests supplies its admin token.
/// </summary>
public sealed class AdminTokenUnsetTests() : ServicesTestBase(StoreKind.Sqlite)
{
    [Fact]
    public async Task Without_an_admin_token_setting_the_reset_route_is_forbidden_whatever_is_sent()
    {
        var player = await Services.NewPlayerAsync();

        // The header is present but has no content; the route must still answer 403.
        var answer = await player.Api.SendAsync(HttpMethod.Post, "v1/admin/leaderboards/Brisko/reset", null,
            request => request.Headers.Add("X-Admin-Token", ""));

        answer.ShouldFail(HttpStatusCode.Forbidden, "forbidden");
    }
}
