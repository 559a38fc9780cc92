/*
 * Walks through the screens in Chinese and fails on Latin words left in the labels. A test opens a
 * scene with Game and Load, or through an online rig, brings it into a state such as paused or
 * finished, and calls AssertChinese, which lists the offending labels through Untranslated. Names
 * and data that a screen may rightly show are passed in as extra allowed text. Some tests also
 * compare exact Chinese strings, because the Latin check alone would accept an empty label.
 */
using System.Text.RegularExpressions;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Localization;
using ZizuziVedi.Engine.Settings;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Game.BasketballGame;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OfflineMatch;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Ads;
using ZizuziVedi.Game.Tests.OnlineMatch;
using ZizuziVedi.Game.Tests.Services.Support;

namespace ZizuziVedi.Game.Tests.Frontend;

/// <summary>
/// Every screen walked with Chinese chosen: no label, shown or waiting hidden in a panel, may carry an English
/// word. What may stay in Latin letters is names and data, never interface text.
/// </summary>
[Collection(Basketball.BasketballWorld.Collection)]
public sealed partial class ChineseScreensTests
{
    /// <summary>The game's name, the language toggle's own name, the cloud entry's key and value, the pause glyph.</summary>
    private static readonly string[] NamesAndData = ["ZizuziVedi", "English", CloudSaveScript.key_1, "ABCDEF", "II"];

    /// <summary>The raw service log of the cloud-save screen: log lines are English by design.</summary>
    private static readonly string[] LogViews = ["LogText"];

    /// <summary>
    /// Matches even a single unaccented letter. Digits, punctuation and Chinese characters pass.
    /// </summary>
    [GeneratedRegex("[A-Za-z]+")]
    private static partial Regex LatinWord();

    private static void ChooseChinese()
    {
        // Sets both the stored preference and the locale in use, so the choice holds for code that
        // reads either. Chinese is taken by position, as the second available locale, so
        // reordering that list would break these tests.
        GameSettings.SetString(LangPreference.Key, "zh");
        var settings = LocalizationSettings.Current;
        settings.SelectedLocale = settings.AvailableLocales[1];
    }

    /// <summary>Every label of the scene, hidden ones included, whose text keeps an English word.</summary>
    private static List<string> Untranslated(params string[] alsoAllowed)
    {
        var found = new List<string>();
        foreach (var label in SceneObject.FindComponents<TextLabel>(includeInactive: true))
        {
            // Skipped by object name, so renaming the log label would make its English lines count
            // as failures.
            if (LogViews.Contains(label.SceneObject.Name)) continue;
            var text = label.Text;
            // Allowed text is cut out before the search, with exact case, and whatever remains is
            // judged: "Ana" passes when "Ana" is allowed, but "Ana wins" still fails on "wins". An
            // allowed entry must not be empty, because Replace throws on an empty search string.
            foreach (var allowed in NamesAndData.Concat(alsoAllowed)) text = text.Replace(allowed, "", StringComparison.Ordinal);
            // Reports the label's full text, not the shortened copy, so that it can be found in
            // the scene.
            if (LatinWord().IsMatch(text)) found.Add($"{label.SceneObject.Name}: \"{label.Text}\"");
        }
        return found;
    }

    private static void AssertChinese(string where, params string[] alsoAllowed)
    {
        var found = Untranslated(alsoAllowed);
        Assert.True(found.Count == 0, $"{where}: labels left in English:\n" + string.Join("\n", found));
    }

    private static ServicesGame Game(bool services = false)
    {
        // Without services the game runs against an unreachable backend. Tests that need sign-in,
        // scores, cloud data or adverts ask for services: true.
        var game = services ? ServicesGame.WithServices() : ServicesGame.Unreachable();
        GameScenes.RegisterAll(game.Runtime.Scenes);
        // Has to come before a scene is loaded, so that labels filled in while the scene is built
        // are already Chinese.
        ChooseChinese();
        return game;
    }

    private static void Load(ServicesGame game, string scene, float seconds = 0.3f)
    {
        Assert.True(game.Runtime.Scenes.LoadNow(scene));
        // Runs some frames after loading, 0.3 s by default, so that text set by components once
        // they start is in place before the check.
        for (var t = 0f; t < seconds; t += 1 / 60f) game.Runtime.RunFrame(1 / 60f);
    }

    private static void Click(string button) => SceneObject.Find(button)!.GetComponent<Button>()!.Click();

    [Fact]
    public void The_main_menu_its_sound_panel_and_the_loading_screen()
    {
        using var game = Game();
        Load(game, MainMenuScene.Name);
        AssertChinese("main menu");
        Click("SoundButton");
        game.Runtime.RunFrame(1 / 60f);
        AssertChinese("sound panel");

        Assert.True(game.Runtime.Scenes.LoadNow(LoadingSceneBuilder.Name));
        game.Runtime.RunFrame(1 / 60f);
        AssertChinese("loading screen");
    }

    [Fact]
    public void The_offline_match_playing_paused_at_full_time_and_with_the_lobbys_notice()
    {
        using var game = Game();
        // Posted before the scene loads, because the match picks the notice up as it opens and
        // shows it as a toast. Both languages are given, and the Chinese one must be chosen.
        PendingNotice.Post("You were alone in the room, so this is an offline match.", "房间里只有你一个人，所以开始单机比赛。");
        Load(game, SoccerOfflineScene.Name);
        Assert.Equal("房间里只有你一个人，所以开始单机比赛。", SceneObject.Find("ToastText")!.GetComponent<TextLabel>()!.Text);
        Assert.StartsWith("得分： ", SceneObject.Find("Score")!.GetComponent<TextLabel>()!.Text);
        AssertChinese("offline match");

        Click("PauseButton");
        game.Runtime.RunFrame(1 / 60f);
        AssertChinese("pause panel");
        Click("ResumeButton");

        // Less than one frame of 1/60 s, so the match clock runs out on the next frame and the
        // result screen can be checked without playing a whole match.
        SceneObject.FindComponent<SoccerOff>()!.time = 0.01f;
        for (var i = 0; i < 5; i++) game.Runtime.RunFrame(1 / 60f);
        Assert.StartsWith("你获得分数：", SceneObject.Find("ResultText")!.GetComponent<TextLabel>()!.Text);
        AssertChinese("result screen");
    }

    [Fact]
    public void The_basketball_game_from_its_start_menu_to_times_up()
    {
        using var game = Game();
        Load(game, BasketballScene.Name);
        Assert.Equal("最佳：0", SceneObject.Find("Best")!.GetComponent<TextLabel>()!.Text);
        AssertChinese("basketball start menu");

        Camera().startGame();
        game.Runtime.RunFrame(1 / 60f);
        AssertChinese("basketball in play");

        // The same shortcut as in the offline match: 0.01 s is used up within one frame and ends
        // the game.
        Camera().time = 0.01f;
        for (var i = 0; i < 3; i++) game.Runtime.RunFrame(1 / 60f);
        Assert.Equal("得分：0", SceneObject.Find("Score")!.GetComponent<TextLabel>()!.Text);
        AssertChinese("basketball game over");

        // The game component sits on the main camera. The camera type is written with its
        // namespace because this local function has taken the short name.
        static BasketballGame.Basketball Camera() => Engine.Rendering.Camera.Main!.GetComponent<BasketballGame.Basketball>()!;
    }

    [Fact]
    public void The_keeper_demo_with_its_state_label()
    {
        using var game = Game();
        Load(game, KeeperDemoScene.Name, seconds: 1f);
        Assert.Contains("守门员状态机", SceneObject.Find("KeeperState")!.GetComponent<TextLabel>()!.Text);
        AssertChinese("keeper demo");
    }

    [Fact]
    public void The_leaderboard_with_rows_of_a_player_who_never_chose_a_name()
    {
        using var game = Game(services: true);
        Load(game, MainMenuScene.Name);
        // Signing in has to finish before a score is sent, and the score has to be answered before
        // the leaderboard opens; otherwise the player's own row might not be there to find.
        game.RunUntilLogged("Signed in as: ");
        Leaderboards.Instance!.AddScore(40);
        game.RunUntilLogged("\"playerId\":");
        Load(game, LeaderboardScene.Name);
        Assert.True(game.RunUntil(() => SceneObject.Find("myRow") is { ActiveInHierarchy: true }), "the own row arrived");
        Assert.True(game.RunUntil(() => SceneObject.Find("otherRow") != null), "the list arrived");
        var name = SceneObject.Find("myRow")!.GetComponentsInChildren<TextLabel>().Single(l => l.SceneObject.Name == "playerNameText").Text;
        Assert.StartsWith("玩家 ", name);
        // The fallback's tag is the player id's first letters: data, not text.
        AssertChinese("leaderboard", name["玩家 ".Length..]);
    }

    [Fact]
    public void The_cloud_save_screen_and_its_status_line()
    {
        using var game = Game(services: true);
        Load(game, CloudSaveScene.Name);
        game.RunUntilLogged("Signed in as: ");
        AssertChinese("cloud save");
        // Asked before anything is saved, because this message belongs to an empty cloud. The save
        // afterwards gives the other status text.
        Click("RetriveAllKeyButton");
        Assert.True(game.RunUntil(() => SceneObject.Find("StatusText")!.GetComponent<TextLabel>()!.Text == "云端没有保存任何键。"));
        Click("SaveDataButton");
        Assert.True(game.RunUntil(() => SceneObject.Find("StatusText")!.GetComponent<TextLabel>()!.Text.StartsWith("已保存到云端", StringComparison.Ordinal)));
        AssertChinese("cloud save after saving");
    }

    [Fact]
    public void The_banner_and_the_rewarded_advert()
    {
        using var game = Game(services: true);
        Load(game, MainMenuScene.Name);
        var manager = SceneObject.FindComponent<AdsManager>()!;
        manager.LoadAdBanner();
        // The banner arrives asynchronously, so frames run until its content is set; checking
        // earlier would pass without having looked at it.
        Assert.True(game.RunUntil(() => SceneObject.FindComponent<BannerStrip>()?.Content != null), "the banner arrived");
        Assert.Equal("ZizuziVedi 专业套装", SceneObject.Find("BannerTitle")!.GetComponent<TextLabel>()!.Text);
        AssertChinese("banner");

        manager.LoadAdNow();
        Assert.True(game.RunUntil(() => AdsWorld.Overlay != null), "the rewarded advert opened");
        AssertChinese("rewarded advert counting down");
        // Runs just past the required watching time, so the button has changed from the countdown
        // to the Chinese word for done.
        AdsWorld.RunSeconds(game, RewardedAdOverlay.WatchSeconds + 0.2f);
        Assert.Equal("完成", SceneObject.Find("CollectRewardButton")!.GetComponent<Button>()!.LabelText);
        AssertChinese("rewarded advert done");
    }

    [Fact]
    public void The_lobby_from_the_login_to_inside_a_room()
    {
        using var rig = new OnlineRig();
        // Language and label checks go through Do, which runs them for this client. The search
        // looks at the current scene, so calling it outside Do could read the wrong one.
        var ana = rig.Add("ana", c => c.Do(ChooseChinese));
        ana.Do(() => AssertChinese("lobby login", "Player"));
        rig.Login(ana, "Ana");
        ana.Do(() => AssertChinese("lobby selection", "Ana"));
        rig.CreateRoom(ana, "Pitch", "5");
        // Five players were requested, but a room holds two or three, so it is made for three and
        // the notice says so. Waiting for it also ensures that the room screen is up before its
        // labels are checked.
        rig.WaitUntil(() => ana.Text("RoomNoticeText") == "房间可容纳 2 或 3 名玩家，所以此房间为 3 人。", "the max-players notice");
        ana.Do(() => AssertChinese("inside the room", "Ana", "Pitch"));
        Assert.Equal("", ana.Text("ConnectionStatusText")); // the status line is English only
    }

    [Fact]
    public void The_networked_match_with_its_waiting_line_countdown_and_overview()
    {
        using var rig = new OnlineRig();
        var ana = rig.Add("ana", c => c.Do(ChooseChinese));
        var ben = rig.Add("ben", c => c.Do(ChooseChinese));
        MatchDriver.IntoRoom(rig, ana, ben);
        // Both players' names and the room's name are data typed in by players, so they may stay
        // in Latin letters.
        ana.Do(() => AssertChinese("inside the room with two", "Ana", "Ben", "Pitch"));
        MatchDriver.Start(rig, [ana, ben]);
        MatchDriver.WaitStarted(rig, ana, ben);
        // Both clients are checked, as each has its own labels and either could have kept English
        // text.
        foreach (var c in new[] { ana, ben }) c.Do(() => AssertChinese("networked match", "Ana", "Ben"));
    }
}
