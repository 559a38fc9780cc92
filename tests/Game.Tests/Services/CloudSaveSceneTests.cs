/*
 * Opens the cloud save scene in a headless game, clicks its buttons by object name and reads back
 * the log panel and the status line. The buttons start operations that finish in later frames, so
 * the tests run the game until the store or a text shows the outcome before they click again. One
 * setup has working services, the other cannot reach them and covers the failure texts.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class CloudSaveSceneTests
{
    private static void Click(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Click();

    private static string Shown() => SceneObject.Find("LogText")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_buttons_run_the_operations_and_their_log_lines_show_on_the_panel()
    {
        using var game = ServicesGame.WithServices();
        game.Open(CloudSaveScene.Name, CloudSaveScene.Build);
        game.RunUntilLogged("Signed in as: ");

        Click("SaveDataButton");
        // Asks the store directly instead of trusting the panel. Without this wait the load could
        // reach the store before the save and find no key.
        Assert.True(game.RunUntil(() => ServicesGame.Call(() => game.Client.ListKeysAsync()).Count == 1));
        Click("LoadDataButton");
        Assert.True(game.RunUntil(() => Shown().Contains("serverData:ABCDEF", StringComparison.Ordinal)));
        Click("RetriveAllKeyButton");
        // Matching the end of the text with its line break shows that the key name is the newest
        // line and stands alone, which a plain search for firstData would not.
        Assert.True(game.RunUntil(() => Shown().EndsWith("\nfirstData", StringComparison.Ordinal)));
        Click("DeleteKeyButton");
        Assert.True(game.RunUntil(() => ServicesGame.Call(() => game.Client.ListKeysAsync()).Count == 0));
        Click("LoadDataButton");

        Assert.True(game.RunUntil(() => Shown().EndsWith("\nkey not found:firstData", StringComparison.Ordinal)), Shown());
    }

    [Fact]
    public void The_panel_shows_the_first_line_of_each_entry_and_only_the_latest_lines()
    {
        using var game = ServicesGame.Unreachable();
        game.Open(CloudSaveScene.Name, CloudSaveScene.Build);
        game.RunUntilLogged("SignInFailed:");
        for (var i = 0; i < 30; i++) Log.Info($"line {i}");
        Log.Info("script: at 1 quit");
        Log.Error("first\n   at somewhere");

        // The panel takes up new log entries during a frame, so one must run before the text is
        // read.
        game.Runtime.RunFrame(1 / 60f);

        var lines = Shown().Split('\n');
        Assert.Equal(16, lines.Length);
        Assert.Equal(["line 29", "ERROR first"], lines[^2..]);
        Assert.DoesNotContain(lines, l => l.StartsWith("script: ", StringComparison.Ordinal) || l.Contains("somewhere", StringComparison.Ordinal));
    }

    private static string Status() => SceneObject.Find("StatusText")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_status_line_tells_in_words_what_each_operation_did_including_an_empty_list()
    {
        using var game = ServicesGame.WithServices();
        game.Open(CloudSaveScene.Name, CloudSaveScene.Build);
        game.RunUntilLogged("Signed in as: ");

        Click("RetriveAllKeyButton");
        // No frame has run since the click, so the progress text has to be set at once by the
        // click itself.
        Assert.Equal("Listing the keys…", Status());
        Assert.True(game.RunUntil(() => Status() == "No keys are saved in the cloud."), Status());
        Click("SaveDataButton");
        Assert.True(game.RunUntil(() => Status() == "Saved in the cloud: firstData = \"ABCDEF\""), Status());
        Click("RetriveAllKeyButton");
        Assert.True(game.RunUntil(() => Status() == "Saved keys: firstData"), Status());
        Click("LoadDataButton");
        Assert.True(game.RunUntil(() => Status() == "Loaded from the cloud: firstData = \"ABCDEF\""), Status());
        Click("DeleteKeyButton");
        Assert.True(game.RunUntil(() => Status() == "Deleted firstData from the cloud."), Status());
        // With the key deleted, the same button must report a missing key as an ordinary outcome,
        // not as a failure.
        Click("LoadDataButton");
        Assert.True(game.RunUntil(() => Status() == "Nothing is saved under firstData yet."), Status());
    }

    [Fact]
    public void A_failed_operation_says_so_on_the_status_line_and_still_goes_to_the_log_as_an_error()
    {
        using var game = ServicesGame.Unreachable();
        game.Open(CloudSaveScene.Name, CloudSaveScene.Build);
        // Waits for the failed sign-in first, so the click below meets a settled state. The save
        // is still attempted and reports its own failure.
        game.RunUntilLogged("SignInFailed:");

        Click("SaveDataButton");

        Assert.True(game.RunUntil(() => Status().StartsWith("Saving failed: ", StringComparison.Ordinal)), Status());
        Assert.True(game.RunUntil(() => game.LogLines.Any(l => l.Contains("CloudSaveScript.SaveData", StringComparison.Ordinal))));
    }
}
