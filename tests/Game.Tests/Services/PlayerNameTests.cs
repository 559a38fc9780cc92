/*
 * Checks how a player name update behaves around the sign-in: one given early is held until the
 * sign-in ends, and one after a failed sign-in leaves the log unchanged.
 */
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class PlayerNameTests
{
    [Fact]
    public void A_name_given_at_once_is_stored_for_the_player_once_the_sign_in_ends()
    {
        using var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();

        // No frame has run yet, so the sign-in cannot have ended here.
        leaderboards.UpdatePlayerName("Alice");
        Assert.True(game.RunUntil(() => game.Network.Requests.Contains("PUT /v1/players/me/name")));
        // TestNetwork records a request before sending it, so seeing the PUT does not mean the
        // name is stored yet.
        Assert.True(game.RunUntil(() => ServicesGame.Call(() => game.Client.GetPlayerAsync()).PlayerName != null));

        Assert.Matches("^Alice#[0-9]{4}$", ServicesGame.Call(() => game.Client.GetPlayerAsync()).PlayerName);
    }

    [Fact]
    public void A_failed_name_update_is_not_logged()
    {
        using var game = ServicesGame.Unreachable();
        var leaderboards = game.AddLeaderboards();
        game.RunUntilLogged("SignInFailed:");
        var before = game.LogLines.Length;

        leaderboards.UpdatePlayerName("Bob");
        game.RunFor(0.3);

        Assert.Equal(before, game.LogLines.Length);
    }
}
