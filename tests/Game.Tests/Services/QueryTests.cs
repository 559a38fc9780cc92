/*
 * Drives the leaderboard queries of a signed-in Leaderboards component against real services on
 * loopback and checks what comes back through events, the log and its properties. A test starts
 * from SignedIn, fills the board through Board with other clients, calls a query and then runs
 * frames until the answer is heard or logged. Requests are checked through the game's own
 * TestNetwork, which the other players' clients do not share. Queries that only log are read back
 * by parsing the JSON line they wrote.
 */
using System.Text.Json;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class QueryTests
{
    /// <summary>
    /// Returns once the sign-in is logged, so queries that follow run as a known player. The caller
    /// owns the game and must dispose it, which the tests do with a using discard since a tuple
    /// cannot be declared with using.
    /// </summary>
    private static (ServicesGame Game, Leaderboards Leaderboards) SignedIn()
    {
        var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();
        game.RunUntilLogged("Signed in as: ");
        return (game, leaderboards);
    }

    [Fact]
    public void GetPlayerScore_raises_the_players_entry()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;
        Board.AddPlayers(game, 100, 50);
        Board.Submit(game.Client, 70);
        var heard = new List<LeaderboardEntry>();
        // Subscribed before the query, so that an answer cannot be missed.
        leaderboards.OnGetPlayersScore += heard.Add;

        leaderboards.GetPlayerScore();
        Assert.True(game.RunUntil(() => heard.Count > 0));

        var entry = Assert.Single(heard);
        Assert.Equal(game.Client.PlayerId, entry.PlayerId);
        // Ranks count from zero: 100 is rank 0, the player's 70 is rank 1 and 50 is rank 2.
        Assert.Equal(1, entry.Rank);
        Assert.Equal(70, entry.Score);
    }

    [Fact]
    public void GetPlayerRange_raises_five_neighbours_on_each_side_in_board_order()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;
        // Seven players above and six below, more than five on both sides, so the range has to cut
        // both ends.
        var above = Board.AddPlayers(game, 200, 190, 180, 170, 160, 150, 140);
        var below = Board.AddPlayers(game, 90, 80, 70, 60, 50, 40);
        Board.Submit(game.Client, 100);
        var heard = new List<IReadOnlyList<LeaderboardEntry>>();
        leaderboards.OnGetOtherPlayersScore += heard.Add;

        leaderboards.GetPlayerRange();
        Assert.True(game.RunUntil(() => heard.Count > 0));

        var range = Assert.Single(heard);
        // The player's 100 has rank 7. Five above are ranks 2 to 6, which are above[2..] with 180
        // down to 140, and five below are ranks 8 to 12, which are below[..5] with 90 down to 50.
        Assert.Equal([.. above[2..], game.Client.PlayerId!, .. below[..5]], range.Select(e => e.PlayerId));
        // Five above, the player and five below make 11 entries, ranks 2 to 12.
        Assert.Equal(Enumerable.Range(2, 11), range.Select(e => e.Rank));
        Assert.Contains("GET /v1/leaderboards/Brisko/scores/me/range?rangeLimit=5", game.Network.Requests);
    }

    [Fact]
    public void A_failed_query_raises_nothing_and_logs_the_failure_with_the_operation()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;
        var heard = 0;
        var failures = new List<LeaderboardCallFailure>();
        leaderboards.OnGetPlayersScore += _ => heard++;
        leaderboards.OnGetOtherPlayersScore += _ => heard++;
        leaderboards.OnCallFailed += failures.Add;

        // The player has submitted no score, so both queries are answered with 404.
        leaderboards.GetPlayerScore();
        leaderboards.GetPlayerRange();
        game.RunUntilLogged("Leaderboards.GetPlayerScore failed");
        game.RunUntilLogged("Leaderboards.GetPlayerRange failed");

        Assert.Equal(0, heard);
        Assert.Contains(game.Runtime.LogCapture.Snapshot(), e => e.Level == ZizuziVedi.Engine.LogLevel.Error && e.Message.Contains("HTTP 404", StringComparison.Ordinal));
        // Sorted by name because the two answers may arrive in either order.
        Assert.Equal(["GetPlayerRange", "GetPlayerScore"], failures.Select(f => f.Operation).Order());
        Assert.All(failures, f => Assert.Equal(404, f.Error.StatusCode));
    }

    [Fact]
    public void GetPaginatedScores_asks_for_offset_10_and_limit_10_every_time_and_logs_the_page()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;
        // Twelve scores, 1 to 12, leave two entries beyond the first ten.
        Board.AddPlayers(game, [.. Enumerable.Range(1, 12).Select(i => (double)i)]);

        leaderboards.GetPaginatedScores();
        game.RunUntilLogged("\"offset\":10");
        // A changed Offset must not reach the request: the second call still asks for offset 10,
        // and the property is back at 10 afterwards.
        leaderboards.Offset = 3;
        leaderboards.GetPaginatedScores();
        game.RunUntilLogged("\"offset\":10", count: 2);

        Assert.Equal(2, game.Network.Requests.Count(r => r == "GET /v1/leaderboards/Brisko/scores?offset=10&limit=10"));
        Assert.Equal((10, 10), (leaderboards.Offset, leaderboards.Limit));
        using var page = JsonDocument.Parse(game.LogLines.First(l => l.StartsWith("{\"offset\":10", StringComparison.Ordinal)));
        // The board runs from 12 down, so skipping ten entries leaves 2 and 1.
        Assert.Equal([2.0, 1.0], page.RootElement.GetProperty("results").EnumerateArray().Select(e => e.GetProperty("score").GetDouble()));
    }

    [Fact]
    public void GetScores_and_GetScoresByPlayerIds_log_their_answers_as_json()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;
        var ids = Board.AddPlayers(game, 30, 20, 10);
        // Ids are given lowest score first (10, then 30), while the answer is expected in board
        // order, 30 before 10.
        leaderboards.FriendIds = [ids[2], ids[0]];

        leaderboards.GetScores();
        game.RunUntilLogged("\"total\":3");
        leaderboards.GetScoresByPlayerIds();
        game.RunUntilLogged("{\"results\":[");

        using var friends = JsonDocument.Parse(game.LogLines.Single(l => l.StartsWith("{\"results\":", StringComparison.Ordinal)));
        Assert.Equal([ids[0], ids[2]], friends.RootElement.GetProperty("results").EnumerateArray().Select(e => e.GetProperty("playerId").GetString()));
        // Only two players are asked for by id but three are on the board, so the total of 3
        // belongs to GetScores.
        Assert.Contains(game.LogLines, l => l.StartsWith("{\"offset\":0,\"limit\":10,\"total\":3,", StringComparison.Ordinal));
    }

    [Fact]
    public void GetVersions_without_a_version_keeps_the_version_id_and_still_logs_the_answer()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;

        leaderboards.GetVersions();
        game.RunUntilLogged("{\"versions\":[]}");

        // With an empty list there is no id to take, so VersionId stays as it was.
        Assert.Equal("", leaderboards.VersionId);
    }

    [Fact]
    public void After_resets_the_version_queries_read_the_newest_archived_version()
    {
        var (game, leaderboards) = SignedIn();
        using var _ = game;
        // The first archived version holds 300, 200 and 100. The second holds only the 7 submitted
        // after the first reset.
        Board.AddPlayers(game, 300, 200);
        Board.Submit(game.Client, 100);
        Board.Reset(game);
        Board.Submit(game.Client, 7);
        var newest = Board.Reset(game);

        // Has to come first, as it sets the VersionId that the three version queries below put in
        // their paths.
        leaderboards.GetVersions();
        game.RunUntilLogged("{\"versions\":[{");
        Assert.Equal(newest, leaderboards.VersionId);
        Assert.Equal(2, JsonDocument.Parse(game.LogLines.Single(l => l.StartsWith("{\"versions\"", StringComparison.Ordinal)))
            .RootElement.GetProperty("versions").GetArrayLength());

        leaderboards.GetPlayerVersionScore();
        // A score of 7 can come only from the newest version, since the player's score in the
        // older one is 100.
        game.RunUntilLogged("\"score\":7");
        leaderboards.GetVersionScores();
        game.RunUntilLogged("{\"offset\":0,\"limit\":10,\"total\":1,");
        leaderboards.GetPaginatedVersionScores();
        // The newest version has a single entry, so a page starting at offset 10 is empty while
        // its total is still 1.
        game.RunUntilLogged("{\"offset\":10,\"limit\":10,\"total\":1,\"results\":[]}");

        Assert.Contains($"GET /v1/leaderboards/Brisko/versions/{newest}/scores/me", game.Network.Requests);
        Assert.Contains($"GET /v1/leaderboards/Brisko/versions/{newest}/scores?offset=10&limit=10", game.Network.Requests);
    }
}
