/*
 * Specifies the leaderboard API: submitting scores, reading one's own entry, the range around it,
 * pages and the entries of listed players. The board holds one entry per player with the best
 * score, ordered by score from high to low and, on ties, by the earlier update; ranks start at 0.
 * The abstract class runs on both stores through the sealed classes at the end, so ordering and
 * number handling must agree between them. Tests that need a filled board share BoardOfTenAsync,
 * where index and rank are the same.
 */
using System.Net;
using System.Text.Json;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Server;

public abstract class LeaderboardTests(StoreKind kind) : ServicesTestBase(kind)
{
    private const string Scores = "v1/leaderboards/Brisko/scores";

    /// <summary>
    /// Submits 60, 30, 60 and 90.5. The answer carries the kept entry and not the submitted score,
    /// so 30 is answered with 60. The time moves only when the score really improves; an equal
    /// score leaves it alone, or a player would lose a tie by repeating a result.
    /// </summary>
    [StoreFact]
    public async Task The_board_keeps_each_players_best_score_and_the_time_it_was_reached()
    {
        var player = await Services.NewPlayerAsync("Alice");

        var first = (await player.SubmitAsync(60)).ShouldBe(HttpStatusCode.OK);
        var lower = (await player.SubmitAsync(30)).ShouldBe(HttpStatusCode.OK);
        var equal = (await player.SubmitAsync(60)).ShouldBe(HttpStatusCode.OK);
        // Lets the clock move on, because the improved entry's time must be strictly later than
        // the first.
        await Task.Delay(5);
        var higher = (await player.SubmitAsync(90.5)).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(60, lower["score"].GetDouble());
        Assert.Equal(first["updatedTime"].GetDateTime(), lower["updatedTime"].GetDateTime());
        Assert.Equal(first["updatedTime"].GetDateTime(), equal["updatedTime"].GetDateTime());
        Assert.Equal(90.5, higher["score"].GetDouble());
        Assert.True(higher["updatedTime"].GetDateTime() > first["updatedTime"].GetDateTime());
        var page = (await player.Api.GetAsync(Scores)).ShouldBe(HttpStatusCode.OK);
        // Four submissions still make one entry.
        Assert.Equal(1, page["total"].GetInt64());
    }

    [StoreFact]
    public async Task An_entry_carries_every_field_of_the_contract()
    {
        var player = await Services.NewPlayerAsync("Alice");

        var entry = (await player.SubmitAsync(37.9)).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(player.PlayerId, entry["playerId"].GetString());
        // The entry shows the full player name, including the "#" and digits added to the chosen
        // one.
        Assert.Matches("^Alice#[0-9]{4}$", entry["playerName"].GetString());
        // Ranks are zero-based, so the only entry has rank 0.
        Assert.Equal(0, entry["rank"].GetInt32());
        Assert.Equal(37.9, entry["score"].GetDouble());
        // Tier and metadata are present as JSON null when there is nothing to show; they are not
        // left out.
        Assert.Equal(JsonValueKind.Null, entry["tier"].ValueKind);
        Assert.Equal(JsonValueKind.Null, entry["metadata"].ValueKind);
        // The trailing Z marks the time as UTC, which the comparison with UtcNow on the next line
        // relies on.
        Assert.EndsWith("Z", entry["updatedTime"].GetString());
        Assert.InRange(entry["updatedTime"].GetDateTime(), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }

    /// <summary>
    /// The climber enters the board first but reaches 50 last. Ordering ties by first entry would
    /// put it on top; ordering by the time of the kept score puts it third.
    /// </summary>
    [StoreFact]
    public async Task Equal_scores_rank_by_the_earlier_update_even_after_a_later_player_improves_to_the_tie()
    {
        var early = await Services.NewPlayerAsync("Early");
        var late = await Services.NewPlayerAsync("Late");
        var climber = await Services.NewPlayerAsync("Climber");
        await climber.SubmitAsync(10);
        await early.SubmitAsync(50);
        await late.SubmitAsync(50);
        await climber.SubmitAsync(50);

        var page = (await early.Api.GetAsync(Scores)).ShouldBe(HttpStatusCode.OK);

        Assert.Equal([early.PlayerId, late.PlayerId, climber.PlayerId], Ids(page["results"]));
        Assert.Equal([0, 1, 2], page["results"].EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
    }

    /// <summary>
    /// Sends 60 submissions at once, 20 for each of three players, to catch lost updates and
    /// duplicate entries when writes for one player overlap.
    /// </summary>
    [StoreFact]
    public async Task Concurrent_submissions_keep_one_entry_per_player_with_the_best_score()
    {
        var players = new[] { await Services.NewPlayerAsync(), await Services.NewPlayerAsync(), await Services.NewPlayerAsync() };

        // As i runs from 1 to 20, i * 7 % 20 takes each value from 0 to 19 once, out of order,
        // with 19 at i = 17. The best score therefore arrives in the middle, and the maximums are
        // 19, 1019 and 2019.
        var answers = await Task.WhenAll(players.SelectMany((player, p) => Enumerable.Range(1, 20).Select(i => player.SubmitAsync(p * 1000 + i * 7 % 20))));

        Assert.All(answers, answer => answer.ShouldBe(HttpStatusCode.OK));
        var page = (await players[0].Api.GetAsync(Scores)).ShouldBe(HttpStatusCode.OK);
        Assert.Equal(3, page["total"].GetInt32());
        Assert.Equal([(players[2].PlayerId, 2019.0), (players[1].PlayerId, 1019.0), (players[0].PlayerId, 19.0)],
            page["results"].EnumerateArray().Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("score").GetDouble())));
    }

    /// <summary>
    /// Negative zero must tie with zero, so the earlier player stays ahead. A store that ordered
    /// the two as different numbers would put the second player first.
    /// </summary>
    [StoreFact]
    public async Task Negative_zero_and_zero_are_one_score_ordered_by_time()
    {
        var first = await Services.NewPlayerAsync();
        var second = await Services.NewPlayerAsync();
        await first.Api.PostAsync(Scores, "{\"score\":-0.0}");
        await second.Api.PostAsync(Scores, "{\"score\":0}");
        var below = await Services.NewPlayerAsync();
        // A tiny negative score still ranks below zero, so scores must not be rounded before they
        // are compared.
        await below.SubmitAsync(-1e-300);

        var page = (await first.Api.GetAsync(Scores)).ShouldBe(HttpStatusCode.OK);

        Assert.Equal([first.PlayerId, second.PlayerId, below.PlayerId], Ids(page["results"]));
    }

    /// <summary>
    /// The range reaches three ranks to each side and is cut at the ends of the board, not shifted
    /// to fill up. Rank 0 gives 0 to 3, rank 5 gives 2 to 8, and rank 9 gives 6 to 9.
    /// </summary>
    [StoreTheory]
    [InlineData(0, new[] { 0, 1, 2, 3 })]
    [InlineData(5, new[] { 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(9, new[] { 6, 7, 8, 9 })]
    public async Task The_range_around_a_player_holds_its_neighbours_in_board_order(int playerRank, int[] expectedRanks)
    {
        var players = await BoardOfTenAsync();

        var range = (await players[playerRank].Api.GetAsync($"{Scores}/me/range?rangeLimit=3")).ShouldBe(HttpStatusCode.OK);

        var results = range["results"].EnumerateArray().ToList();
        Assert.Equal(expectedRanks, results.Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal(expectedRanks.Select(rank => players[rank].PlayerId), results.Select(e => e.GetProperty("playerId").GetString()));
    }

    [StoreFact]
    public async Task The_range_defaults_to_five_each_side_and_zero_gives_the_player_alone()
    {
        var players = await BoardOfTenAsync();

        var byDefault = (await players[6].Api.GetAsync($"{Scores}/me/range")).ShouldBe(HttpStatusCode.OK);
        var alone = (await players[6].Api.GetAsync($"{Scores}/me/range?rangeLimit=0")).ShouldBe(HttpStatusCode.OK);

        // Five each side of rank 6 would be 1 to 11; the board ends at 9, so nine entries from
        // rank 1 remain.
        Assert.Equal(Enumerable.Range(1, 9), byDefault["results"].EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal([players[6].PlayerId], Ids(alone["results"]));
    }

    /// <summary>
    /// The board is filled first, so the 404 is about the player's missing entry and not about an
    /// empty board.
    /// </summary>
    [StoreFact]
    public async Task A_player_without_an_entry_gets_404_for_its_entry_and_range()
    {
        await BoardOfTenAsync();
        var newcomer = await Services.NewPlayerAsync();

        (await newcomer.Api.GetAsync($"{Scores}/me")).ShouldFail(HttpStatusCode.NotFound, "not_found");
        (await newcomer.Api.GetAsync($"{Scores}/me/range")).ShouldFail(HttpStatusCode.NotFound, "not_found");
    }

    /// <summary>
    /// Offset 3 with limit 4 gives ranks 3 to 6, and offset 8 with limit 4 gives just the last two.
    /// Offset 10 equals the total, which is an empty page with status 200, not an error.
    /// </summary>
    [StoreFact]
    public async Task Pages_follow_offset_and_limit_with_the_board_total()
    {
        var players = await BoardOfTenAsync();

        var middle = (await players[0].Api.GetAsync($"{Scores}?offset=3&limit=4")).ShouldBe(HttpStatusCode.OK);
        var tail = (await players[0].Api.GetAsync($"{Scores}?offset=8&limit=4")).ShouldBe(HttpStatusCode.OK);
        var beyond = (await players[0].Api.GetAsync($"{Scores}?offset=10")).ShouldBe(HttpStatusCode.OK);
        var byDefault = (await players[0].Api.GetAsync(Scores)).ShouldBe(HttpStatusCode.OK);

        Assert.Equal((3, 4, 10), (middle["offset"].GetInt32(), middle["limit"].GetInt32(), middle["total"].GetInt32()));
        Assert.Equal(players[3..7].Select(p => p.PlayerId), Ids(middle["results"]));
        // Ranks count from the top of the board and not from the start of the page.
        Assert.Equal([3, 4, 5, 6], middle["results"].EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
        Assert.Equal(players[8..].Select(p => p.PlayerId), Ids(tail["results"]));
        Assert.Empty(beyond["results"].EnumerateArray());
        // The limit field shows the default of 10 by itself; the result count alone could not, as
        // the board has just ten entries.
        Assert.Equal(10, byDefault["limit"].GetInt32());
        Assert.Equal(10, byDefault["results"].GetArrayLength());
    }

    /// <summary>
    /// Values out of range and values that are not whole numbers get the same 400, and the message
    /// starts with the argument at fault.
    /// </summary>
    [StoreTheory]
    [InlineData("limit=0", "limit")]
    [InlineData("limit=101", "limit")]
    [InlineData("limit=ten", "limit")]
    [InlineData("offset=-1", "offset")]
    [InlineData("offset=1.5", "offset")]
    public async Task Page_arguments_out_of_range_name_the_field(string query, string field)
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.GetAsync($"{Scores}?{query}")).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith(field, answer.ErrorMessage);
    }

    [StoreTheory]
    [InlineData("rangeLimit=-1")]
    [InlineData("rangeLimit=51")]
    public async Task Range_limits_outside_0_to_50_are_refused(string query)
    {
        var player = await Services.NewPlayerAsync();
        // The player needs an entry, or a 404 for the missing one could take the place of the 400
        // tested here.
        await player.SubmitAsync(1);

        var answer = (await player.Api.GetAsync($"{Scores}/me/range?{query}")).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("rangeLimit", answer.ErrorMessage);
    }

    /// <summary>
    /// The request lists rank 7 twice and before rank 2, with an unknown id and a player without a
    /// score among them. The answer holds ranks 2 and 7 once each, in board order: duplicates
    /// collapse, and ids without an entry are dropped without an error.
    /// </summary>
    [StoreFact]
    public async Task Entries_of_listed_players_come_in_board_order_without_unknown_ids()
    {
        var players = await BoardOfTenAsync();
        var unranked = await Services.NewPlayerAsync();

        var answer = (await players[0].Api.PostAsync($"{Scores}/players",
            new { playerIds = new[] { players[7].PlayerId, "nobody", players[2].PlayerId, unranked.PlayerId, players[7].PlayerId } }))
            .ShouldBe(HttpStatusCode.OK);

        Assert.Equal([players[2].PlayerId, players[7].PlayerId], Ids(answer["results"]));
        Assert.Equal([2, 7], answer["results"].EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
    }

    /// <summary>
    /// Refuses an empty list, a string instead of a list, numbers as ids and a missing field.
    /// </summary>
    [StoreTheory]
    [InlineData("{\"playerIds\":[]}")]
    [InlineData("{\"playerIds\":\"abc\"}")]
    [InlineData("{\"playerIds\":[1,2]}")]
    [InlineData("{}")]
    public async Task A_bad_player_id_list_is_refused(string body)
    {
        var player = await Services.NewPlayerAsync();

        var answer = (await player.Api.PostAsync($"{Scores}/players", body)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        Assert.StartsWith("playerIds", answer.ErrorMessage);
    }

    /// <summary>
    /// None of these 101 ids exists, but unknown ids are merely left out elsewhere, so the 400 can
    /// only come from their number.
    /// </summary>
    [StoreFact]
    public async Task More_than_a_hundred_player_ids_are_refused()
    {
        var player = await Services.NewPlayerAsync();

        (await player.Api.PostAsync($"{Scores}/players", new { playerIds = Enumerable.Range(0, 101).Select(i => $"p{i}") }))
            .ShouldFail(HttpStatusCode.BadRequest, "bad_request");
    }

    /// <summary>
    /// NaN and Infinity are not JSON numbers, while 1e400 is valid JSON that no finite double can
    /// hold. Numbers in quotes are refused as well, and the last row is cut off in the middle of
    /// the object. 1000000000.5 shows that the bound applies before any rounding to a whole number.
    /// </summary>
    [StoreTheory]
    [InlineData("{\"score\":NaN}")]
    [InlineData("{\"score\":Infinity}")]
    [InlineData("{\"score\":-Infinity}")]
    [InlineData("{\"score\":\"NaN\"}")]
    [InlineData("{\"score\":1e400}")]
    [InlineData("{\"score\":-1e400}")]
    [InlineData("{\"score\":1000000000.5}")]
    [InlineData("{\"score\":-1000000001}")]
    [InlineData("{\"score\":\"12\"}")]
    [InlineData("{\"score\":null}")]
    [InlineData("{}")]
    [InlineData("{\"score\":12,")]
    public async Task Scores_that_are_not_finite_numbers_within_a_billion_are_refused_and_not_kept(string body)
    {
        var player = await Services.NewPlayerAsync();

        (await player.Api.PostAsync(Scores, body)).ShouldFail(HttpStatusCode.BadRequest, "bad_request");

        (await player.Api.GetAsync($"{Scores}/me")).ShouldFail(HttpStatusCode.NotFound, "not_found");
    }

    /// <summary>
    /// Both ends of the range are inclusive. 5e-324 is the smallest positive double, which would
    /// turn into 0 if the score were stored with fewer digits or as a fixed-point decimal.
    /// </summary>
    [StoreTheory]
    [InlineData(1e9)]
    [InlineData(-1e9)]
    [InlineData(5e-324)]
    public async Task Scores_at_the_limits_are_kept_exactly(double score)
    {
        var player = await Services.NewPlayerAsync();

        var entry = (await player.SubmitAsync(score)).ShouldBe(HttpStatusCode.OK);

        Assert.Equal(score, entry["score"].GetDouble());
    }

    /// <summary>
    /// Metadata belongs to the score it came with: the later 5 does not beat 10, so its metadata is
    /// dropped with it.
    /// </summary>
    [StoreFact]
    public async Task Metadata_is_kept_with_the_best_score()
    {
        var player = await Services.NewPlayerAsync();

        await player.Api.PostAsync(Scores, "{\"score\":10,\"metadata\":{\"match\":\"offline\"}}");
        await player.Api.PostAsync(Scores, "{\"score\":5,\"metadata\":{\"match\":\"worse\"}}");

        var entry = (await player.Api.GetAsync($"{Scores}/me")).ShouldBe(HttpStatusCode.OK);
        Assert.Equal("offline", entry["metadata"].GetProperty("match").GetString());
    }

    /// <summary>
    /// The bodies are valid for their routes, so the 404 comes from the board name and not from a
    /// bad request. The last row shows that board names are case-sensitive, since "Brisko" exists.
    /// </summary>
    [StoreTheory]
    [InlineData("POST", "v1/leaderboards/Nope/scores", "{\"score\":1}")]
    [InlineData("GET", "v1/leaderboards/Nope/scores", null)]
    [InlineData("GET", "v1/leaderboards/Nope/scores/me", null)]
    [InlineData("GET", "v1/leaderboards/Nope/scores/me/range", null)]
    [InlineData("POST", "v1/leaderboards/Nope/scores/players", "{\"playerIds\":[\"x\"]}")]
    [InlineData("GET", "v1/leaderboards/Nope/versions", null)]
    [InlineData("GET", "v1/leaderboards/Nope/versions/v/scores", null)]
    [InlineData("GET", "v1/leaderboards/Nope/versions/v/scores/me", null)]
    [InlineData("GET", "v1/leaderboards/brisko/scores", null)]
    public async Task An_unknown_board_is_a_404_on_every_route(string method, string path, string? body)
    {
        var player = await Services.NewPlayerAsync();

        (await player.Api.SendAsync(new HttpMethod(method), path, body)).ShouldFail(HttpStatusCode.NotFound, "not_found");
    }

    /// <summary>Ten named players with the scores 100, 90, …, 10: players[i] has rank i.</summary>
    private async Task<TestPlayer[]> BoardOfTenAsync()
    {
        var players = new TestPlayer[10];
        // Fills the board from the lowest score (10, for index 9) up to the highest, so a store
        // that returned entries in insertion order would give the reverse of what the tests
        // expect.
        for (int i = 9; i >= 0; i--)
        {
            players[i] = await Services.NewPlayerAsync($"P{i}");
            (await players[i].SubmitAsync(100 - 10 * i)).ShouldBe(HttpStatusCode.OK);
        }
        return players;
    }

    /// <summary>
    /// Keeps the order of the answer, so comparing with a list of ids checks the ranking as well as
    /// the members.
    /// </summary>
    private static List<string?> Ids(JsonElement results) =>
        results.EnumerateArray().Select(e => e.GetProperty("playerId").GetString()).ToList();
}

public sealed class SqliteLeaderboardTests() : LeaderboardTests(StoreKind.Sqlite);

[UsesPostgres]
public sealed class PostgresLeaderboardTests() : LeaderboardTests(StoreKind.Postgres);
