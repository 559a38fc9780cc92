/*
 * Checks what AddScore sends and logs in relation to the sign-in: after it succeeded, while it is
 * under way, after it failed, and when the services have stopped. The returned entry is the only
 * log line expected to start with a brace, so the tests find it, or its absence, by that
 * character.
 */
using System.Text.Json;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class ScoreSubmissionTests
{
    [Fact]
    public void AddScore_after_a_failed_sign_in_sends_nothing_and_logs_nothing()
    {
        using var game = ServicesGame.WithServices();
        // Set before the component is added, so its sign-in fails although the services are
        // running.
        game.Network.Offline = true;
        var leaderboards = game.AddLeaderboards();
        game.RunUntilLogged("SignInFailed:");
        // Back online before the score is given, so a request sent by mistake would go out and be
        // recorded.
        game.Network.Offline = false;
        var linesBefore = game.LogLines.Length;

        leaderboards.AddScore(90);
        game.RunFor(0.3);

        // The failed sign-in is not in the list either, because TestNetwork records nothing while
        // offline.
        Assert.Empty(game.Network.Requests);
        Assert.Equal(linesBefore, game.LogLines.Length);
    }

    [Theory]
    [InlineData(90)]
    [InlineData(0)]
    [InlineData(-30)]
    public void AddScore_sends_the_score_to_the_board_and_logs_the_returned_entry_as_json(int score)
    {
        using var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();
        game.RunUntilLogged("Signed in as: ");

        leaderboards.AddScore(score);
        game.RunUntilLogged("\"playerId\":");

        var line = Assert.Single(game.LogLines, l => l.StartsWith('{'));
        using var entry = JsonDocument.Parse(line);
        Assert.Equal(game.Client.PlayerId, entry.RootElement.GetProperty("playerId").GetString());
        Assert.Equal(score, entry.RootElement.GetProperty("score").GetDouble());
        // The only player on the board has the first rank, which is 0.
        Assert.Equal(0, entry.RootElement.GetProperty("rank").GetInt32());
        Assert.Contains("POST /v1/leaderboards/Brisko/scores", game.Network.Requests);
    }

    [Fact]
    public void AddScore_given_while_the_sign_in_is_under_way_is_sent_once_it_ends_as_the_signed_in_player()
    {
        using var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();

        // No frame has run since the component was added, so the score is given before the sign-in
        // can end.
        leaderboards.AddScore(60);
        game.RunUntilLogged("\"score\":60");

        // The exact list shows the order, and that waiting caused neither a second sign-in nor a
        // second submission.
        Assert.Equal(["POST /v1/auth/anonymous", "POST /v1/leaderboards/Brisko/scores"], game.Network.Requests);
        using var entry = JsonDocument.Parse(Assert.Single(game.LogLines, l => l.StartsWith('{')));
        Assert.Equal(game.Client.PlayerId, entry.RootElement.GetProperty("playerId").GetString());
    }

    [Fact]
    public void A_submission_the_services_refuse_is_logged_as_a_failure_of_AddScore()
    {
        using var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();
        game.RunUntilLogged("Signed in as: ");
        // Stopped only after the sign-in, so the submission is the call that fails.
        ServicesGame.Call(() => game.Host!.StopAsync());

        leaderboards.AddScore(30);
        game.RunUntilLogged("Leaderboards.AddScore failed");

        var failure = Assert.Single(game.Runtime.LogCapture.Snapshot(), e => e.Message.StartsWith("Leaderboards.AddScore failed", StringComparison.Ordinal));
        Assert.Equal(ZizuziVedi.Engine.LogLevel.Error, failure.Level);
        Assert.Contains("POST /v1/leaderboards/Brisko/scores failed", failure.Message);
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith('{'));
    }
}
