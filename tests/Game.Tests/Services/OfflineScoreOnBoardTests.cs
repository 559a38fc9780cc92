/*
 * Runs the complete game without a window from a command script, in a temporary folder that holds
 * its data, settings and log. The script waits for the sign-in, lets an offline match run out and
 * opens the leaderboard, so each stage depends on the one before. Success is judged by the exit
 * code and then by the log.
 */
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.Services;

/// <summary>The whole road in one headless run: sign-in at the menu, an offline match, its score on the leaderboard screen.</summary>
public sealed class OfflineScoreOnBoardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-board-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_finished_offline_match_appears_as_the_players_row_on_the_leaderboard_screen()
    {
        var script = Path.Combine(_dir, "board.txt");
        // No command kicks a ball, so the match ends with score 0, and with no other players that
        // is rank 1.
        File.WriteAllText(script, """
            at 0.5 wait-log "Signed in as: " 20
            after 0.5 click "Offline Match"
            after 1 wait-log "\"score\":0," 30
            after 0.5 click GotoLobbyButton
            after 1.5 click LeaderboardButton
            after 0.2 wait-visible myRow 20
            after 0.1 expect-text rankText "1"
            after 0.1 expect-text scoreText "0"
            after 0.1 wait-visible otherRow 20
            after 0.1 quit
            """);

        // The frame limit ends the run even if the script never reaches quit.
        var exit = GameStartup.Run(["--headless", "--data", Path.Combine(_dir, "data"),
            "--settings", Path.Combine(_dir, "settings.json"), "--script", script, "--max-frames", "100000"]);

        var log = File.ReadAllText(Path.Combine(_dir, "data", "zizuzivedi.log"));
        // The whole log serves as the failure message, since the exit code alone does not tell
        // which step failed.
        Assert.True(exit == 0, log);
        Assert.Contains("Scene 'Leaderboard' loaded", log);
        Assert.DoesNotContain("Leaderboards.AddScore failed", log);
        Assert.DoesNotContain("Leaderboards.GetPlayerScore failed", log);
    }
}
