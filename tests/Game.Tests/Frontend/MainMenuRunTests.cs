/*
 * Runs the complete game through GameStartup with a timed script that works the main menu in both
 * languages, then checks the exit code, the log and the saved settings. Data, settings and script
 * live in a temporary directory made for each test instance and deleted on Dispose.
 */
using ZizuziVedi.Game.Hosting;

namespace ZizuziVedi.Game.Tests.Frontend;

public sealed class MainMenuRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zv-menu-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogFile => File.ReadAllText(Path.Combine(_dir, "data", "zizuzivedi.log"));

    [Fact]
    public void A_headless_script_clicks_through_the_menu_by_button_text_in_both_languages()
    {
        var script = Path.Combine(_dir, "menu.txt");
        // Buttons are clicked by their visible text, so each click also proves the language in
        // force. The press and release go by window position while the sound panel is open. Quit
        // must end the run before the last line, whose expectation would otherwise fail it.
        File.WriteAllText(script, """
            at 0.5 expect-text SingleplayerButton "Offline Match"
            at 0.6 click "Leaderboard"
            at 0.7 expect-log "Scene 'Leaderboard' loaded"
            at 0.8 click "Back"
            at 2.0 click "中文"
            at 2.1 expect-text LoadLobbyButton "在线大厅"
            at 2.2 click "云存档"
            at 2.3 expect-log "Scene 'Cloud Save' loaded"
            at 2.4 click "返回"
            at 3.6 click "English"
            at 3.65 click SoundButton
            at 3.65 wait-visible SoundPanel 5
            at 4.1 press 800 333
            at 4.12 release 800 333
            at 4.15 click "Done"
            at 4.2 expect-text QuitButton "Quit"
            at 4.3 click "Quit"
            at 8 expect-log "never reached"
            """);
        var exit = GameStartup.Run(["--headless", "--no-services", "--data", Path.Combine(_dir, "data"),
            "--settings", Path.Combine(_dir, "settings.json"), "--script", script, "--max-frames", "600"]);
        Assert.Equal(0, exit);
        Assert.Contains("Quit from the main menu", LogFile);
        var settings = File.ReadAllText(Path.Combine(_dir, "settings.json"));
        Assert.Contains("\"LanguagePref\"", settings);
        Assert.Contains("\"MusicVolume\"", settings);
    }
}
