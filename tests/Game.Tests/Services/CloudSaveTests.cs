/*
 * Calls the cloud save component's methods directly, without its scene, and checks the exact log
 * lines they produce. SignedIn prepares a game with a signed-in player, and StoredKeys reads the
 * store past the component, so a test can wait until a save or delete has taken effect. Where the
 * expected result is silence, the tests watch the network requests or run extra time, since there
 * is no log line to wait for.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class CloudSaveTests
{
    /// <summary>
    /// Adding the leaderboards component is what starts the sign-in here, and the wait makes sure
    /// it is finished before the script exists. The caller takes over the game and must dispose it.
    /// </summary>
    private static (ServicesGame Game, CloudSaveScript Script) SignedIn()
    {
        var game = ServicesGame.WithServices();
        game.AddLeaderboards();
        game.RunUntilLogged("Signed in as: ");
        var script = new SceneObject("CloudSave").AddComponent<CloudSaveScript>();
        game.Runtime.RunFrame(1 / 60f);
        return (game, script);
    }

    private static string[] StoredKeys(ServicesGame game) => [.. ServicesGame.Call(() => game.Client.ListKeysAsync())];

    [Fact]
    public void LoadData_after_SaveData_logs_the_saved_value()
    {
        var (game, script) = SignedIn();
        using var _ = game;

        script.SaveData();
        // SaveData returns before the store has the key, so the load has to wait for it.
        Assert.True(game.RunUntil(() => StoredKeys(game).Contains(CloudSaveScript.key_1)));
        script.LoadData();
        game.RunUntilLogged("serverData:");

        Assert.Equal(["serverData:ABCDEF"], game.LinesStartingWith("serverData:"));
        Assert.Empty(game.LinesStartingWith("key not found:"));
    }

    [Fact]
    public void LoadData_after_DeleteKey_logs_that_the_key_was_not_found()
    {
        var (game, script) = SignedIn();
        using var _ = game;
        script.SaveData();
        Assert.True(game.RunUntil(() => StoredKeys(game).Length == 1));

        script.DeleteKey();
        Assert.True(game.RunUntil(() => StoredKeys(game).Length == 0));
        script.LoadData();
        game.RunUntilLogged("key not found:");

        Assert.Equal(["key not found:firstData"], game.LinesStartingWith("key not found:"));
        Assert.Empty(game.LinesStartingWith("serverData:"));
    }

    [Fact]
    public void RetriveAllKey_logs_each_key_on_its_own_line_in_the_order_first_written()
    {
        var (game, script) = SignedIn();
        using var _ = game;
        ServicesGame.Call(() => game.Client.SaveItemsAsync(new Dictionary<string, object?> { ["zeta"] = 1 }));
        script.SaveData();
        Assert.True(game.RunUntil(() => StoredKeys(game).Length == 2));
        // Writing zeta again changes its value but not its place, and alpha is new and goes last.
        // The order is therefore zeta, firstData, alpha, which is neither alphabetical nor by
        // latest write.
        ServicesGame.Call(() => game.Client.SaveItemsAsync(new Dictionary<string, object?> { ["alpha"] = "x", ["zeta"] = 2 }));
        var before = game.LogLines.Length;

        script.RetriveAllKey();
        Assert.True(game.RunUntil(() => game.LogLines.Length >= before + 3));
        // The wait above ends at three new lines; this extra time lets a surplus fourth line
        // appear and fail the comparison.
        game.RunFor(0.1);

        Assert.Equal(["zeta", "firstData", "alpha"], game.LogLines[before..]);
    }

    [Fact]
    public void RetriveAllKey_with_nothing_stored_logs_nothing()
    {
        var (game, script) = SignedIn();
        using var _ = game;
        var before = game.LogLines.Length;
        var requests = game.Network.Requests.Length;

        script.RetriveAllKey();
        // An empty list logs nothing, so the request itself is the sign that the operation has
        // started. The time after it lets the answer arrive.
        Assert.True(game.RunUntil(() => game.Network.Requests.Length > requests));
        game.RunFor(0.3);

        Assert.Equal(["GET /v1/cloud-save/keys"], game.Network.Requests[requests..]);
        Assert.Equal(before, game.LogLines.Length);
    }

    [Fact]
    public void A_failed_store_call_is_logged_as_a_failure_of_that_operation()
    {
        using var game = ServicesGame.Unreachable();
        var script = new SceneObject("CloudSave").AddComponent<CloudSaveScript>();

        script.LoadData();
        game.RunUntilLogged("CloudSaveScript.LoadData failed");

        // Reads the captured entries instead of the plain lines, because the level is checked too.
        // An unreachable store must give one error and must not pass for a missing key.
        var failure = Assert.Single(game.Runtime.LogCapture.Snapshot(), e => e.Message.StartsWith("CloudSaveScript.LoadData failed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, failure.Level);
        Assert.Contains("GET /v1/cloud-save/items failed: services unreachable", failure.Message);
        Assert.Empty(game.LinesStartingWith("key not found:"));
    }
}
