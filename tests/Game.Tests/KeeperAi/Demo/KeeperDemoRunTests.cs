/*
 * Starts the game headless with a short input script and judges the run only by the log it leaves.
 * Run writes the script to a temporary directory, points the game's data and settings there, and
 * returns the log lines; States reduces those to the keeper's state paths. The tests therefore
 * depend on the exact wording of logged messages, and Dispose deletes the directory after each
 * test.
 */
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.KeeperAi.Demo;

[Collection(KeeperWorldCollection.Name)]
public sealed class KeeperDemoRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-keeper-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Run(string script)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        var code = GameStartup.Run(["--headless", "--scene", "Keeper Demo", "--seed", "3", "--no-services",
            "--data", Path.Combine(_dir, "data"), "--settings", Path.Combine(_dir, "settings.json"), "--script", path]);
        Assert.Equal(0, code);
        return File.ReadAllLines(Path.Combine(_dir, "data", "zizuzivedi.log"));
    }

    /// <summary>
    /// Cuts each matching line after the 14 characters of "Keeper state: ", so whatever the logger
    /// writes in front of the marker does not reach the comparison.
    /// </summary>
    private static List<string> States(IEnumerable<string> log) =>
        log.Where(l => l.Contains("Keeper state: ")).Select(l => l[(l.IndexOf("Keeper state: ", StringComparison.Ordinal) + 14)..]).ToList();

    [Fact]
    public void Three_shots_take_the_keeper_through_its_states_and_a_shot_that_misses_the_goal_is_ignored()
    {
        var log = Run("""
            at 2 shoot-at 620 320
            at 9 shoot-at 497 375
            at 16 shoot-at 814 344
            at 23 shoot-at 1000 420
            at 30 quit
            """);

        var states = States(log);
        string[] shot = ["GoalKeeperFSM > InterceptShotMainState", "GoalKeeperFSM > PunchBallMainState", "GoalKeeperFSM > IdleMainState", "GoalKeeperFSM > TendGoalMainState"];
        Assert.Equal(["GoalKeeperFSM > IdleMainState", "GoalKeeperFSM > TendGoalMainState"], states.Take(2));
        // Counts the places where the four states of a save follow each other directly. A window
        // of four fits at n - 3 starts, so five logged states give starts 0 and 1.
        var dives = Enumerable.Range(0, states.Count - 3).Count(i => states.Skip(i).Take(4).SequenceEqual(shot));
        Assert.True(dives >= 3, string.Join(" | ", states));
        Assert.Contains("GoalKeeperFSM > IgnoreShotMainState", states);
        // The shot that misses the goal is fired and logged too, hence four shots but only three
        // required dives.
        Assert.Equal(4, log.Count(l => l.Contains("Keeper demo: shot at")));
        Assert.Contains(log, l => l.Contains("Keeper demo: the keeper punches the ball away"));
        Assert.Contains(log, l => l.Contains("off target"));
    }

    [Fact]
    public void The_back_button_leads_to_the_main_menu_without_shooting()
    {
        var log = Run("""
            at 1.5 click BackButton
            at 2.5 quit
            """);

        Assert.Contains(log, l => l.Contains("Scene 'ZizuziVedi-MainMenu' loaded"));
        Assert.DoesNotContain(log, l => l.Contains("Keeper demo: shot at"));
    }
}
