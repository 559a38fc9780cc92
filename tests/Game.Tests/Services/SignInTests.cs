/*
 * Checks the sign-in that a Leaderboards component makes when it starts, by its log lines,
 * haveInternet and the pop-up event. Adding the component is enough to start it, and the outcome
 * shows up while frames run. Most cases use ServicesGame, with running services or a closed port.
 * The case without a services address builds its own HeadlessGame, so that the game has to set up
 * its connection from OnlineEndpoints.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class SignInTests
{
    [Fact]
    public void Start_up_signs_in_anonymously_logs_the_player_id_and_keeps_the_client_across_scenes()
    {
        using var game = ServicesGame.WithServices();
        var leaderboards = game.AddLeaderboards();
        var popUps = 0;
        // Subscribing after AddLeaderboards is early enough, since the sign-in's outcome needs
        // frames that have not run yet.
        leaderboards.OnShowPopUp += () => popUps++;

        game.RunUntilLogged("Signed in as: ");

        Assert.Equal(["Signed in as: " + game.Client.PlayerId], game.LinesStartingWith("Signed in as: "));
        Assert.Empty(game.LinesStartingWith("SignInFailed:"));
        Assert.True(leaderboards.haveInternet);
        Assert.Equal(0, popUps);
        Assert.Same(leaderboards, Leaderboards.Instance);
        // Being in the persistent scene is what lets the object outlive a scene change.
        Assert.Same(game.Runtime.Scenes.Persistent, leaderboards.SceneObject.Scene);
        var token = File.ReadAllText(Path.Combine(game.GameDirectory, "session-token.json"));
        // The session token gives access to the player's account, so it must not show up in any
        // log line.
        var secret = System.Text.Json.JsonDocument.Parse(token).RootElement.GetProperty("sessionToken").GetString()!;
        Assert.DoesNotContain(game.LogLines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_sign_in_logs_the_error_clears_have_internet_and_raises_the_pop_up_once()
    {
        using var game = ServicesGame.Unreachable();
        var leaderboards = game.AddLeaderboards();
        var popUps = 0;
        leaderboards.OnShowPopUp += () => popUps++;

        game.RunUntilLogged("SignInFailed:");
        // Further frames give a second pop-up or log line the chance to appear before they are
        // counted.
        game.RunFor(0.1);

        var line = Assert.Single(game.LinesStartingWith("SignInFailed:"));
        Assert.Contains($"services unreachable at {game.Address}", line);
        Assert.Contains("POST /v1/auth/anonymous failed", line);
        Assert.False(leaderboards.haveInternet);
        Assert.Equal(1, popUps);
        Assert.Empty(game.LinesStartingWith("Signed in as: "));
        Assert.DoesNotContain(game.LogLines, l => l.Contains("start-up failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_whose_stored_session_is_still_valid_is_not_signed_in_again()
    {
        using var game = ServicesGame.WithServices();
        var playerId = ServicesGame.Call(async () =>
        {
            // Signing in through the client directly leaves a stored session in the game's data
            // folder without involving a Leaderboards component.
            await game.Client.InitializeAsync();
            return await game.Client.SignInAnonymouslyAsync();
        });
        // The new client has nothing in memory and can know the player only from the data folder.
        game.StartNextRun();
        // The same TestNetwork serves both runs, so the first run's requests have to be left out
        // of the count.
        var requestsBefore = game.Network.Requests.Length;

        var leaderboards = game.AddLeaderboards();
        Assert.True(game.RunUntil(() => game.Client.IsSignedIn));
        game.RunFor(0.2);

        Assert.Equal(playerId, game.Client.PlayerId);
        Assert.Empty(game.LinesStartingWith("Signed in as: "));
        // One request still goes out, and the same player id as before shows that the stored
        // session was taken up and no new player was made.
        Assert.Equal(["POST /v1/auth/anonymous"], game.Network.Requests[requestsBefore..]);
        Assert.True(leaderboards.haveInternet);
    }

    [Fact]
    public void Without_a_services_address_sign_in_fails_as_with_unreachable_services()
    {
        using var game = new HeadlessGame(seed: null);
        var runtime = game.Runtime;
        var data = Directory.CreateTempSubdirectory("zv-gs-off-").FullName;
        try
        {
            runtime.SetService(new GameDataFolder(data));
            // The null stands for no services address, which the expected message reports as
            // services being off.
            runtime.SetService(new OnlineEndpoints("127.0.0.1", OnlineEndpoints.DefaultRoomsPort, null));
            var leaderboards = new SceneObject("Leaderboards").AddComponent<Leaderboards>();
            var popUps = 0;
            leaderboards.OnShowPopUp += () => popUps++;

            // Ten seconds bound the loop. If the line never comes, the Assert.Single below fails
            // instead of the test hanging.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (runtime.LogCapture.CountContaining("SignInFailed:") == 0 && DateTime.UtcNow < deadline) runtime.RunFrame(1 / 60f);

            var line = Assert.Single(runtime.LogCapture.Snapshot(), e => e.Message.StartsWith("SignInFailed:", StringComparison.Ordinal));
            Assert.Contains("the game services are off (--no-services)", line.Message);
            Assert.False(leaderboards.haveInternet);
            Assert.Equal(1, popUps);
            Assert.False(File.Exists(Path.Combine(data, "session-token.json")));
        }
        finally
        {
            runtime.Dispose();
            // The test registered no connection, so this is one the game made for itself, or null
            // if it got none. It is disposed before its data folder is deleted.
            runtime.GetService<ServicesConnection>()?.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
