/*
 * Drives ServicesClient against a real services host on SQLite and checks what a game sees:
 * results, events, properties, exceptions and the token file. Tests build clients through
 * NewClient, or through SignedInClientAsync when they need a player at once. The data directory
 * decides identity: clients on one folder share the stored session, while separate folders give
 * separate players. Each test initialises a client before signing in, because initialising is what
 * takes up a stored token. Failure cases swap the address for a closed port, a mute listener or a
 * second server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using ZizuziVedi.Services.Client;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Tests.Infrastructure;

namespace ZizuziVedi.Services.Tests.Client;

public sealed class ServicesClientTests() : ServicesTestBase(StoreKind.Sqlite)
{
    private const string Board = "Brisko";

    /// <summary>
    /// The defaults give the test's own host and one "game" folder under the test database's
    /// directory, so two calls without arguments act as two runs of the same installed game. Pass a
    /// folder to get another player, or an address to reach something other than the host.
    /// </summary>
    private ServicesClient NewClient(string? dataDirectory = null, Uri? address = null, TimeSpan? timeout = null) =>
        new(new ServicesClientOptions
        {
            BaseAddress = address ?? Services.Host.Url,
            DataDirectory = dataDirectory ?? Path.Combine(Services.Database.Directory, "game"),
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        });

    [Fact]
    public async Task A_first_sign_in_raises_signed_in_and_keeps_the_token_readable_only_by_the_user()
    {
        using var client = NewClient();
        await client.InitializeAsync();
        var signedIn = new List<string>();
        var failed = new List<ServicesException>();
        // The handlers are attached after initialising and before signing in, so the lists hold
        // only what the sign-in itself raises: one player id and no failure.
        client.SignedIn += signedIn.Add;
        client.SignInFailed += failed.Add;
        Assert.False(client.IsSignedIn);

        string playerId = await client.SignInAnonymouslyAsync();

        Assert.Equal([playerId], signedIn);
        Assert.Empty(failed);
        Assert.Equal(playerId, client.PlayerId);
        string tokenFile = Path.Combine(Services.Database.Directory, "game", "session-token.json");
        // File.GetUnixFileMode is not supported on Windows and throws there, so the mode is
        // checked on other systems only. Equality with read and write for the user also proves
        // that group and others have no bits set.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokenFile));
        }
        Assert.Equal(playerId, (await client.GetPlayerAsync()).PlayerId);
    }

    [Fact]
    public async Task The_next_run_is_already_signed_in_as_the_same_player()
    {
        string playerId;
        // The block disposes the first client before the second is made, so the session can pass
        // between them only through the data folder.
        using (var firstRun = NewClient())
        {
            await firstRun.InitializeAsync();
            playerId = await firstRun.SignInAnonymouslyAsync();
        }
        using var secondRun = NewClient();

        await secondRun.InitializeAsync();

        Assert.True(secondRun.IsSignedIn);
        Assert.Equal(playerId, secondRun.PlayerId);
        // Signing in while already signed in must return the stored player instead of creating
        // another.
        Assert.Equal(playerId, await secondRun.SignInAnonymouslyAsync());
    }

    [Fact]
    public async Task Overlapping_sign_ins_of_a_new_client_end_as_one_player()
    {
        using var client = NewClient();
        await client.InitializeAsync();

        // WhenAll enumerates the query and so starts all four sign-ins before awaiting any of
        // them. If each made its own player, Distinct would leave more than one id.
        var playerIds = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => client.SignInAnonymouslyAsync()));

        Assert.Single(playerIds.Distinct());
        Assert.Equal(playerIds[0], client.PlayerId);
    }

    [Fact]
    public async Task A_stored_token_the_server_refuses_is_forgotten_and_sign_in_makes_a_new_player()
    {
        string dataDirectory = Path.Combine(Services.Database.Directory, "game");
        string stalePlayer;
        // The second server has its own database, so the token it issues means nothing to this
        // test's host. Both clients use the same data directory, which is how the foreign token
        // reaches the client under test.
        await using (var otherServer = await TestServices.StartAsync(StoreKind.Sqlite))
        {
            using var client = NewClient(dataDirectory, otherServer.Host.Url);
            await client.InitializeAsync();
            stalePlayer = await client.SignInAnonymouslyAsync();
        }
        using var here = NewClient(dataDirectory);

        await here.InitializeAsync();
        // Checked before signing in, to show that initialising alone already drops the refused
        // token. The file check at the end then shows that the new session has taken its place.
        Assert.False(here.IsSignedIn);
        string freshPlayer = await here.SignInAnonymouslyAsync();

        Assert.NotEqual(stalePlayer, freshPlayer);
        Assert.Contains(freshPlayer, await File.ReadAllTextAsync(Path.Combine(dataDirectory, "session-token.json")));
    }

    [Fact]
    public async Task Unreachable_services_leave_initialise_quiet_and_make_sign_in_fail_with_the_event_and_the_error()
    {
        // FreePort has released the port by now, so connecting is refused at once and the
        // ten-second timeout plays no part.
        using var client = NewClient(address: new Uri($"http://127.0.0.1:{FreePort()}/"));
        var failures = new List<ServicesException>();
        var signedIn = new List<string>();
        client.SignInFailed += failures.Add;
        client.SignedIn += signedIn.Add;

        // Must not throw although nothing answers: a game can start offline, with IsInitialized
        // true and IsSignedIn false. The failure surfaces only at the sign-in.
        await client.InitializeAsync();
        var thrown = await Assert.ThrowsAsync<ServicesException>(() => client.SignInAnonymouslyAsync());

        Assert.True(client.IsInitialized);
        // Same, not Equal: the event must hand over the very exception object the caller catches,
        // and exactly once.
        Assert.Same(thrown, Assert.Single(failures));
        Assert.Empty(signedIn);
        // No HTTP answer arrived, so there is no status to report; a null StatusCode tells a
        // connection failure from an error sent by the server.
        Assert.Null(thrown.StatusCode);
        Assert.Contains("unreachable", thrown.Message, StringComparison.Ordinal);
        Assert.False(client.IsSignedIn);
    }

    [Fact]
    public async Task A_server_error_carries_its_status_code_and_message()
    {
        using var client = await SignedInClientAsync();

        var missing = await Assert.ThrowsAsync<ServicesException>(() => client.GetPlayerScoreAsync(Board));
        // 1e10 is a valid JSON number, so it travels to the server and is refused there with 400.
        var badScore = await Assert.ThrowsAsync<ServicesException>(() => client.AddScoreAsync(Board, 1e10));
        // NaN has no JSON form, and here the error is an ArgumentOutOfRangeException, not a
        // ServicesException. ThrowsAsync accepts only the exact type, so the two cases cannot be
        // confused.
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.AddScoreAsync(Board, double.NaN));

        Assert.Equal((404, "not_found"), (missing.StatusCode, missing.ErrorCode));
        Assert.Equal("the player has no entry on 'Brisko'", missing.ServerMessage);
        Assert.Contains("HTTP 404", missing.Message, StringComparison.Ordinal);
        Assert.Equal(400, badScore.StatusCode);
    }

    [Fact]
    public async Task Calls_before_any_sign_in_fail_as_unauthorized()
    {
        using var client = NewClient();
        await client.InitializeAsync();

        // Initialising with an empty data folder creates no player, and adding a score does not
        // sign in on the caller's behalf, so the call ends in 401.
        var refused = await Assert.ThrowsAsync<ServicesException>(() => client.AddScoreAsync(Board, 10));

        Assert.Equal((401, "unauthorized"), (refused.StatusCode, refused.ErrorCode));
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_and_a_cancelled_call_is_cancelled()
    {
        // The listener is started but never accepts. The system still completes the TCP handshake
        // from its backlog, so the client connects, sends its request and waits, which gives a
        // timeout and not an "unreachable" error.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        using var client = NewClient(address: address, timeout: TimeSpan.FromMilliseconds(300));

        var timedOut = await Assert.ThrowsAsync<ServicesException>(() => client.GetScoresAsync(Board));
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(50));
        // The five-minute timeout keeps the client's own limit out of the way, so only the 50 ms
        // token can end this call. ThrowsAnyAsync is needed because the exception may be a
        // subclass such as TaskCanceledException.
        using var patient = NewClient(address: address, timeout: TimeSpan.FromMinutes(5));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => patient.GetScoresAsync(Board, ct: cancel.Token));

        Assert.Null(timedOut.StatusCode);
        Assert.Contains("no answer within", timedOut.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Leaderboard_calls_round_trip_through_the_server()
    {
        // Separate folders keep the two sessions apart; in one shared folder the second client
        // would take up the first one's token and be the same player.
        using var me = await SignedInClientAsync("Me");
        using var rival = await SignedInClientAsync("Rival");
        string myName = await me.UpdatePlayerNameAsync("Striker");
        await rival.AddScoreAsync(Board, 80);

        var added = await me.AddScoreAsync(Board, 37.9);
        var mine = await me.GetPlayerScoreAsync(Board);
        var range = await me.GetPlayerRangeAsync(Board, 5);
        // Ranks count from 0: the rival's 80 is rank 0 and 37.9 is rank 1. Skipping one entry and
        // taking one therefore leaves only this player, while Total still counts both.
        var page = await me.GetScoresAsync(Board, offset: 1, limit: 1);
        var byIds = await me.GetScoresByPlayerIdsAsync(Board, [me.PlayerId!, rival.PlayerId!]);

        Assert.Matches("^Striker#[0-9]{4}$", myName);
        Assert.Equal((me.PlayerId, myName, 1, 37.9), (added.PlayerId, added.PlayerName, added.Rank, added.Score));
        // Metadata is copied over before comparing, so the record equality covers the remaining
        // members only.
        Assert.Equal(added, mine with { Metadata = added.Metadata });
        Assert.Equal([rival.PlayerId, me.PlayerId], range.Results.Select(e => e.PlayerId));
        Assert.Equal((2L, 1, me.PlayerId), (page.Total, page.Results.Count, page.Results[0].PlayerId));
        Assert.Equal([0, 1], byIds.Results.Select(e => e.Rank));
    }

    [Fact]
    public async Task Version_calls_read_what_a_reset_archived()
    {
        using var me = await SignedInClientAsync();
        await me.AddScoreAsync(Board, 55, JsonDocument.Parse("{\"mode\":\"offline\"}").RootElement);
        // The reset goes straight to the same database through ServicesHost, not through the
        // client. It archives the board as one version, whose id the two version reads below need.
        await ServicesHost.ResetLeaderboardAsync(Services.Database.HostOptions(), Board);

        var versions = await me.GetVersionsAsync(Board);
        string versionId = Assert.Single(versions.Versions).Id;
        var scores = await me.GetVersionScoresAsync(Board, versionId, 0, 10);
        var mine = await me.GetPlayerVersionScoreAsync(Board, versionId);

        Assert.Equal(me.PlayerId, Assert.Single(scores.Results).PlayerId);
        Assert.Equal(55, mine.Score);
        Assert.Equal("offline", mine.Metadata!.Value.GetProperty("mode").GetString());
    }

    [Fact]
    public async Task Cloud_save_calls_round_trip_through_the_server()
    {
        using var client = await SignedInClientAsync();

        var written = await client.SaveItemsAsync(new Dictionary<string, object?> { ["firstData"] = "ABCDEF", ["level"] = new { stage = 2 } });
        // A key that was never saved is left out of the result; it is neither an error nor a null
        // entry, as the checks on "absent" and on the deleted key show.
        var loaded = await client.LoadItemsAsync(["firstData", "level", "absent"]);
        await client.DeleteItemAsync("firstData");
        var afterDelete = await client.LoadItemsAsync(["firstData"]);
        var keys = await client.ListKeysAsync();

        Assert.Equal(["firstData", "level"], written);
        Assert.Equal("ABCDEF", loaded["firstData"].GetString());
        Assert.Equal(2, loaded["level"].GetProperty("stage").GetInt32());
        Assert.False(loaded.ContainsKey("absent"));
        Assert.Empty(afterDelete);
        Assert.Equal(["level"], keys);
    }

    [Fact]
    public async Task Advert_creatives_come_by_unit_and_format_and_an_unknown_unit_is_no_fill()
    {
        using var client = await SignedInClientAsync();

        var banner = await client.GetAdCreativeAsync(DefaultAdUnits.BannerUnitId, AdFormats.Banner);
        var rewarded = await client.GetAdCreativeAsync(DefaultAdUnits.RewardedUnitId, AdFormats.Rewarded);
        var noFill = await Assert.ThrowsAsync<ServicesException>(() => client.GetAdCreativeAsync("nobody", AdFormats.Banner));

        Assert.Equal(AdFormats.Banner, banner.Format);
        Assert.True(rewarded.RewardAmount > 0);
        Assert.Equal((404, "no_fill"), (noFill.StatusCode, noFill.ErrorCode));
    }

    /// <summary>
    /// "zh-Hans" and "ZH" both reach the Chinese title, so neither letter case nor a subtag
    /// prevents a match. An unknown language and null both fall back to the English one.
    /// </summary>
    [Theory]
    [InlineData("zh-Hans", "ZizuziVedi 专业套装")]
    [InlineData("ZH", "ZizuziVedi 专业套装")]
    [InlineData("en-US", "ZizuziVedi Pro Kit")]
    [InlineData("xx", "ZizuziVedi Pro Kit")]
    [InlineData(null, "ZizuziVedi Pro Kit")]
    public async Task A_creative_comes_in_the_asked_language_when_there_is_one_else_in_the_units_own(string? language, string title)
    {
        using var client = await SignedInClientAsync();

        var banner = await client.GetAdCreativeAsync(DefaultAdUnits.BannerUnitId, AdFormats.Banner, language);

        Assert.Equal(title, banner.Title);
        Assert.Equal(AdFormats.Banner, banner.Format);
    }

    /// <summary>
    /// Returns a client that is initialised and signed in; the caller owns it and must dispose it.
    /// Two calls with the same folder in one test give the same player.
    /// </summary>
    private async Task<ServicesClient> SignedInClientAsync(string folder = "game")
    {
        var client = NewClient(Path.Combine(Services.Database.Directory, folder));
        await client.InitializeAsync();
        await client.SignInAnonymouslyAsync();
        return client;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is disposed on return, so the number
    /// comes back with this probe no longer listening on it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
