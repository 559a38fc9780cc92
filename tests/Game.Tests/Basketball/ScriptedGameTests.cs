/*
 * Plays complete basketball games through the command-line entry point, headless, with input and
 * expectations written as a script. Play writes the script into a temporary directory and returns
 * the exit code, which must be 0. Consecutive runs share one settings file, so the second can
 * check what the first stored; Dispose deletes the directory.
 */
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.Basketball;

[Collection(BasketballWorld.Collection)]
public sealed class ScriptedGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-bb-run-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    private int Play(string script)
    {
        var path = Path.Combine(_dir, "script.txt");
        File.WriteAllText(path, script);
        return GameStartup.Run(["--headless", "--scene", "Basketball", "--fixed-dt", "0.05", "--no-services",
            "--data", Path.Combine(_dir, "data"), "--settings", SettingsPath, "--script", path]);
    }

    [Fact]
    public void A_scripted_game_scores_a_centred_throw_misses_a_sideways_one_and_stores_the_best()
    {
        const string game = """
            at 0.5 expect-text Best "Best: 0"
            at 1.0 click StartGameButton
            after 0.5 swipe-from Shooting 0 -200 0.15
            after 2 expect-text Score "1"
            after 0.5 swipe-from Shooting 120 -120 0.15
            after 2 expect-text Score "1"
            at 62 expect-text Score "Score: 1"
            after 0.1 expect-text "time left" ""
            after 0.1 quit
            """;
        Assert.Equal(0, Play(game));
        // A fresh store reads the file after the run has ended, so this proves the best score
        // reached the disk.
        Assert.Equal(1, new SettingsStore(SettingsPath).GetInt("Best(basketball)"));

        // The second game makes no throw and ends on 0, which must leave the stored best at 1.
        const string next = """
            at 0.5 expect-text Best "Best: 1"
            at 1.0 click StartGameButton
            at 62 expect-text Score "Score: 0"
            after 0.1 click RestartGameButton
            after 0.5 expect-text Best "Best: 1"
            after 0.1 quit
            """;
        Assert.Equal(0, Play(next));
        Assert.Equal(1, new SettingsStore(SettingsPath).GetInt("Best(basketball)"));
    }
}
