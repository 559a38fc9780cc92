/*
 * Runs the reset-leaderboard command as a second process on the data folder of a running server,
 * and checks that the server's next answers show the empty board. Two players score first; after
 * the reset the board, a player's own entry and a new submission are asked for over HTTP, without
 * restarting the server.
 */
using ZizuziVedi.Server.Tests.Infrastructure;
using static ZizuziVedi.Server.Tests.Infrastructure.ServicesCalls;

namespace ZizuziVedi.Server.Tests.Operations;

public sealed class ResetLeaderboardTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_reset_run_as_a_second_process_beside_the_running_server_shows_in_its_next_answers()
    {
        string data = _folder.Path;
        await using var server = await RunningServer.StartAsync(s => s.DataDirectory = data);
        var (first, _) = await SignInAsync(server.Http);
        var (second, _) = await SignInAsync(server.Http);
        await SendAsync(server.Http, first, HttpMethod.Post, "v1/leaderboards/Brisko/scores", """{"score":40}""");
        await SendAsync(server.Http, second, HttpMethod.Post, "v1/leaderboards/Brisko/scores", """{"score":70}""");
        // The server has already answered for this board before the reset, so an answer kept from
        // then would show in the checks below.
        Assert.Equal(2, (await SendAsync(server.Http, first, HttpMethod.Get, "v1/leaderboards/Brisko/scores")).GetProperty("total").GetInt64());

        var (code, output) = ServerProcess.Run(["--data", data, "reset-leaderboard", "Brisko"]);
        Assert.True(code == 0, output);

        var emptied = await SendAsync(server.Http, first, HttpMethod.Get, "v1/leaderboards/Brisko/scores");
        var (mine, _) = await TrySendAsync(server.Http, first, HttpMethod.Get, "v1/leaderboards/Brisko/scores/me");
        Assert.Equal((0, 0, 404), (emptied.GetProperty("total").GetInt64(), emptied.GetProperty("results").GetArrayLength(), mine));

        // The new score of 5 must come first, at rank 0, and alone. Had the other player's 70
        // survived, the total would be 2.
        var again = await SendAsync(server.Http, first, HttpMethod.Post, "v1/leaderboards/Brisko/scores", """{"score":5}""");
        var page = await SendAsync(server.Http, second, HttpMethod.Get, "v1/leaderboards/Brisko/scores");
        Assert.Equal((0, 1L), (again.GetProperty("rank").GetInt32(), page.GetProperty("total").GetInt64()));
    }
}
