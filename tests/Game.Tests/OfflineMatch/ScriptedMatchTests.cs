/*
 * Runs the whole game through its startup entry point with an automation script, from the menu
 * through a match and back. The script checks labels and log lines on the way, and the test then
 * checks the exit code and the log file.
 */
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.OfflineMatch;

/// <summary>The whole road of an offline match driven by an automation script, as a player would take it.</summary>
[Collection(OfflineMatchDriver.Collection)]
public sealed class ScriptedMatchTests : IDisposable
{
    /// <summary>
    /// Settings, script, data and log all live in this folder, which Dispose deletes with its
    /// contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-match-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogFile => File.ReadAllText(Path.Combine(_dir, "data", "zizuzivedi.log"));

    [Fact]
    public void Menu_loading_match_result_and_back_to_the_menu_by_script()
    {
        var script = Path.Combine(_dir, "match.txt");
        // The swipe is the same (−25, −240) drag that scores 30 in OfflineMatchTests.
        File.WriteAllText(script, """
            at 0.5 click SingleplayerButton
            after 0.1 wait-log "Scene 'Soccer Offline' loaded" 10
            after 0.1 expect-text "time left" "Time Left: 59"
            after 0.2 swipe-from SoccerBallOff -25 -240 0.15
            after 2.0 expect-text Score "Score: 30"
            at 64 expect-text ResultText "You earn Score: 30"
            after 0.1 click GotoLobbyButton
            after 0.5 expect-log "Scene 'ZizuziVedi-MainMenu' loaded"
            after 0.1 quit
            """);
        var exit = GameStartup.Run(["--headless", "--no-services", "--seed", "3", "--data", Path.Combine(_dir, "data"),
            "--settings", Path.Combine(_dir, "settings.json"), "--script", script, "--max-frames", "6000"]);
        // The log is the failure message, since an exit code alone does not tell which step
        // failed.
        Assert.True(exit == 0, LogFile);
        Assert.Contains("Scene 'Loading' loaded", LogFile);
        Assert.Contains("WaitForRespawn()", LogFile);
    }
}
