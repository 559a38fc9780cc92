/*
 * Plays a whole headless run of the game from a settings file that already holds a count of 6,
 * drives it with a timed script, and judges it by the exit code, the settings file and the log.
 * All of it is written below one temporary folder, which is deleted after the test.
 */
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.Ads;

public sealed class ScriptedVisitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-ad-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void After_the_sixth_counted_visit_the_main_menu_shows_the_rewarded_overlay_and_pays_the_reward()
    {
        var settingsPath = Path.Combine(_dir, "settings.json");
        var settings = new SettingsStore(settingsPath);
        settings.SetInt("ShowAdReward", 6);
        // Run is given only the path, so the count must be on disk before it starts.
        settings.Save();
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, """
            at 0 wait-log "Rewarded ad loaded." 30
            after 0.1 wait-visible RewardedAdOverlay 5
            after 0.1 expect-text Countdown "Ends in 5"
            at 0 wait-visible CollectRewardButton 10
            after 0.1 click CollectRewardButton
            after 0.2 expect-log "Rewarded ad granted a reward: 10"
            after 0.5 quit
            """);

        var exit = GameStartup.Run(["--headless", "--data", Path.Combine(_dir, "data"), "--settings", settingsPath, "--script", script]);

        Assert.Equal(0, exit);
        // A new store reads the file again; the one above still holds 6 in memory.
        Assert.Equal(0, new SettingsStore(settingsPath).GetInt("ShowAdReward"));
        // No control of the menu asked for a banner, so none was made.
        var log = File.ReadAllText(Path.Combine(_dir, "data", "zizuzivedi.log"));
        Assert.DoesNotContain("Creating banner view", log);
        Assert.DoesNotContain("Loading banner ad.", log);
    }
}
