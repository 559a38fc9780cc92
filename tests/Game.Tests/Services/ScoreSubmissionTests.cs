using System.Text.Json;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class ScoreSubmissionTests
{
    [Fact]
    public void AddScore_after_a_failed_sign_in_sends_nothing_and_logs_nothing()
    {
        using var game = ServicesGame.WithServices();
        game.Network.Offline = true;
        var leaderboards = game.AddLeaderboards();
        game.RunUntilLogged("SignInFailed:");
        game.Network.Offline = false;
        var linesBefore = game.LogLines.Length;

        leaderboards.AddScore(90);
        game.RunFor(0.3);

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
        Assert.Equal(0, entry.RootElement.GetProperty("rank").GetInt32());
        Assert.Contains("POST /v1/leaderboards/Brisko/scores", game.Network.Requests);
    }

    [Fact]
    public void AddScore_before_the_sign_in_has_ended_is_sent_and_its_refusal_is_logged_as_a_failure_of_the_submission()
    {
        using var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();

        leaderboards.AddScore(60);
        game.RunUntilLogged("Leaderboards.AddScore failed");

        Assert.Contains("POST /v1/leaderboards/Brisko/scores", game.Network.Requests);
        Assert.Contains(game.LogLines, l => l.StartsWith("Leaderboards.AddScore failed", StringComparison.Ordinal) && l.Contains("HTTP 401", StringComparison.Ordinal));
    }
}
