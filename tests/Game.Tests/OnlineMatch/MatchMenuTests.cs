using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Realtime.Client;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>The networked match's way out while it runs: a card that covers the match without stopping it.</summary>
public sealed class MatchMenuTests
{
    private static void Escape(OnlineClient client) => client.Do(() =>
    {
        client.Runtime.Input.KeyDown(Key.Escape);
        client.Runtime.Input.KeyUp(Key.Escape);
    });

    [Fact]
    public void Escape_or_the_menu_button_opens_a_card_while_the_match_runs_on_it_resumes_or_leaves_the_room_for_the_main_menu()
    {
        using var rig = new OnlineRig { Deadline = TimeSpan.FromSeconds(40) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var clients = new[] { ana, ben };
        IntoRoom(rig, clients);
        Start(rig, clients, c =>
        {
            QuickBalls(c, 1);
            NoKeeperReaction(c);
            if (c == ben) Lang.Instance!.useEngLish = false;
        });
        rig.WaitUntil(() => clients.All(c => c.Active("MatchMenuButton")), "the menu button shows on both during the countdown");
        WaitStarted(rig, clients);

        // Escape opens the card; the match goes on under it: the other player's kick costs his life here too.
        Escape(ana);
        rig.WaitUntil(() => ana.Active("MatchMenuPanel"), "Escape opens ana's match menu");
        Assert.False(ana.Active("MatchMenuButton"));
        Assert.Equal("The match goes on while this card is open: its clock is shared by everyone in the room.", ana.Text("MatchMenuNote"));
        Assert.Equal("Match menu", ana.Text("MatchMenuTitle"));
        Assert.Equal(1f, ana.Do(() => ana.Runtime.Clock.Scale));
        ben.SwipeOwnBall(Miss);
        rig.WaitUntil(() => Lives(ana, ben) == 9, "ben's kicked ball breaks and costs his life on ana's device while her card is open");
        Assert.True(ana.Active("MatchMenuPanel"));
        Assert.NotNull(ana.OwnBall);

        // Escape again resumes: the card closes, the button is back and ana's own ball still kicks.
        Escape(ana);
        rig.WaitUntil(() => !ana.Active("MatchMenuPanel") && ana.Active("MatchMenuButton"), "Escape closes the card");
        ana.SwipeOwnBall(Miss);
        rig.WaitUntil(() => Lives(ben, ana) == 9, "ana's kick after the card counts on ben's device");

        // Ben plays in Chinese: his button opens the card in his language.
        ben.Click("MatchMenuButton");
        rig.WaitUntil(() => ben.Active("MatchMenuPanel"), "the button opens ben's match menu");
        Assert.Equal("比赛菜单", ben.Text("MatchMenuTitle"));
        Assert.Equal("此菜单打开时比赛仍在进行：房间里所有玩家共用同一个计时。", ben.Text("MatchMenuNote"));
        Assert.Equal(["继续", "主菜单"], ben.Do(() => new[] { "ResumeButton", "LeaveMatchButton" }
            .Select(b => SceneObject.Find(b)!.GetComponent<Button>()!.LabelText).ToArray()));

        // The main menu leaves the room as the result screen's way back does: ana sees him gone and plays on.
        ben.Click("LeaveMatchButton");
        rig.WaitUntil(() => ben.Scene == MainMenuScene.Name && ben.Session!.State == ClientState.Disconnected, "ben is back in the menu, offline");
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount) == 1, "ana sees ben gone");
        Assert.Equal(SoccerOnlineScene.Name, ana.Scene);
        Assert.True(ana.Active("MatchMenuButton"));
    }

    [Fact]
    public void At_full_time_the_menu_goes_with_the_playing_display_and_Escape_answers_the_result_screen()
    {
        using var rig = new OnlineRig(gameSpeed: 4f) { Deadline = TimeSpan.FromSeconds(60) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var clients = new[] { ana, ben };
        IntoRoom(rig, clients);
        Start(rig, clients, c => { QuickBalls(c, 1); NoKeeperReaction(c); });
        WaitStarted(rig, clients);
        // Ana kicks all her balls, then opens the card and keeps it open: ben's last balls end the match under it.
        PlayOut(rig, [ana], _ => Miss, () => Lives(ana, ana) == 0, "ana's balls are all gone");
        Escape(ana);
        rig.WaitUntil(() => ana.Active("MatchMenuPanel"), "ana's match menu is open");
        PlayOut(rig, [ben], _ => Miss, () => clients.All(c => c.Active("UI Result Game")), "the result shows on both");

        Assert.False(ana.Active("MatchMenuPanel"));
        Assert.False(ana.Active("MatchMenuButton"));
        Escape(ana);
        rig.WaitUntil(() => ana.Scene == MainMenuScene.Name, "Escape on the result screen goes to the main menu");
    }
}
