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
        File.WriteAllText(script, """
            at 0.5 expect-text SingleplayerButton "Offline Match"
            at 0.6 click "Leaderboard"
            at 0.7 wait-text ToastText "Coming soon" 5
            at 0.8 click "中文"
            at 0.9 expect-text LoadLobbyButton "在线大厅"
            at 1.0 click "云存档"
            at 1.1 expect-log "'Cloud Save' is not in this build yet"
            at 1.2 click "English"
            at 1.3 expect-text QuitButton "Quit"
            at 1.4 click "Quit"
            at 5 expect-log "never reached"
            """);
        var exit = GameStartup.Run(["--headless", "--no-services", "--data", Path.Combine(_dir, "data"),
            "--settings", Path.Combine(_dir, "settings.json"), "--script", script, "--max-frames", "600"]);
        Assert.Equal(0, exit);
        Assert.Contains("Quit from the main menu", LogFile);
        Assert.Contains("\"LanguagePref\"", File.ReadAllText(Path.Combine(_dir, "settings.json")));
    }
}
