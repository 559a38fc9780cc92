/*
 * Tests the leaderboard screen from the services' answers to the texts in its rows. Some tests
 * open the whole scene against working or unreachable services; others hand entries straight to
 * the screen to check formatting and row replacement. The screen gets its data through the
 * registered Leaderboards client, so the last tests cover a screen without one and a screen closed
 * before an answer arrives. Answers come in later frames, which is why the tests run the game
 * until rows, messages or log lines appear.
 */
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Game.Tests.Services.Support;
using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Game.Tests.Services;

public sealed class LeaderboardScreenTests
{
    private static LeaderboardUi Screen() => SceneObject.FindComponent<LeaderboardUi>()!;

    private static string[] Row(ScoreInfo row) => [row.rankText.Text, row.playerNameText.Text, row.scoreText.Text];

    /// <summary>
    /// Reads the container's children in their order, so it shows the order on screen. It expects a
    /// ScoreInfo on every child.
    /// </summary>
    private static ScoreInfo[] ListRows(LeaderboardUi screen) =>
        [.. screen.otherCotainer.Transform.Children.Select(c => c.SceneObject.GetComponent<ScoreInfo>()!)];

    /// <summary>
    /// The rank counts from zero, as in the service's entries; the screen adds one.
    /// </summary>
    private static LeaderboardEntry Entry(string name, int rank, double score, string playerId = "p") =>
        new(playerId, name, rank, score, null, DateTime.UnixEpoch, null);

    private static bool Shown(string name) => SceneObject.Find(name) != null;

    [Fact]
    public void Opening_the_screen_fills_the_players_row_and_the_players_around_in_board_order()
    {
        using var game = ServicesGame.WithServices();
        var others = Board.AddPlayers(game, 120.5, 80.25, -2.5);
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);
        game.RunUntilLogged("Signed in as: ");
        ServicesGame.Call(() => game.Client.UpdatePlayerNameAsync("Zoë"));
        Board.Submit(game.Client, 37.9);
        // The first opening was needed to sign the player in. Opening again makes the screen ask
        // anew, now that the name and the score are on the board.
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);
        var screen = Screen();

        Assert.True(game.RunUntil(() => screen.myRow.SceneObject.ActiveSelf && ListRows(screen).Length == 4));

        Assert.Equal(["3", "Zoë", "37"], Row(screen.myRow));
        var rows = ListRows(screen);
        // 37.9 falls between 80.25 and -2.5, hence third place. Scores are cut towards zero, so
        // 37.9 shows as 37 and -2.5 as -2, where rounding down would give -3.
        Assert.Equal([["1", "Player0", "120"], ["2", "Player1", "80"], ["3", "Zoë", "37"], ["4", "Player2", "-2"]], rows.Select(Row));
        Assert.Equal([false, false, true, false], rows.Select(r => r.ownRowMark!.ActiveSelf));
        Assert.Equal(others.Length + 1, rows.Length);
        Assert.False(Shown("LoadingText"));
        Assert.False(Shown("EmptyText"));
    }

    [Theory]
    [InlineData("Alice#1234", 0, 37.9, "1", "Alice", "37")]
    [InlineData("a#b#c", 9, -2.5, "10", "a", "-2")]
    [InlineData("NoTag", 41, 90.0, "42", "NoTag", "90")]
    public void The_players_row_shows_the_name_cut_at_the_hash_the_rank_plus_one_and_the_truncated_score(
        string name, int rank, double score, string rankText, string nameText, string scoreText)
    {
        using var game = ServicesGame.Unreachable();
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);
        var screen = Screen();

        screen.DataPlayerToUi(Entry(name, rank, score));

        Assert.True(screen.myRow.SceneObject.ActiveSelf);
        Assert.Equal([rankText, nameText, scoreText], Row(screen.myRow));
    }

    [Fact]
    public void A_second_answer_replaces_every_row_and_an_empty_answer_clears_the_list()
    {
        using var game = ServicesGame.Unreachable();
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);
        var screen = Screen();
        var stray = new SceneObject("Stray");
        // A child that is no score row, to show that an answer clears everything under the
        // container.
        stray.Transform.SetParent(screen.otherCotainer.Transform);

        screen.DataOthersToUi([Entry("A#1", 0, 9), Entry("B#2", 1, 8), Entry("C#3", 2, 7)]);
        Assert.True(stray.IsRemoved);
        // Shorter than the first answer, so a leftover third row would be noticed.
        screen.DataOthersToUi([Entry("D#4", 5, 3.5), Entry("E#5", 6, 1)]);
        Assert.Equal([["6", "D", "3"], ["7", "E", "1"]], ListRows(screen).Select(Row));

        screen.DataOthersToUi([]);
        Assert.Empty(screen.otherCotainer.Transform.Children);
        // Later rows are made from the template, so clearing the list must not take it along.
        Assert.False(screen.otherRowTemplate.SceneObject.IsRemoved);
    }

    [Fact]
    public void While_the_answers_are_out_the_screen_says_loading_and_a_player_not_on_the_board_sees_the_empty_message()
    {
        using var game = ServicesGame.WithServices();
        // The board holds somebody else, so the empty message depends on this player's missing
        // score and not on an empty board.
        Board.AddPlayers(game, 50);
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);
        // One frame starts the screen while its requests are still unanswered, which is the moment
        // the loading text covers.
        game.Runtime.RunFrame(1 / 60f);
        Assert.True(Shown("LoadingText"));
        Assert.False(Shown("EmptyText"));

        Assert.True(game.RunUntil(() => Shown("EmptyText")));

        Assert.False(Shown("LoadingText"));
        Assert.False(Screen().myRow.SceneObject.ActiveSelf);
        Assert.Empty(Screen().otherCotainer.Transform.Children);
    }

    [Fact]
    public void Unreachable_services_leave_the_rows_as_they_were_and_show_no_message()
    {
        using var game = ServicesGame.Unreachable();
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);

        // Both requests must have failed before the loading text may go, so the test waits for
        // both lines and then lets the screen run one more frame.
        game.RunUntilLogged("Leaderboards.GetPlayerScore failed");
        game.RunUntilLogged("Leaderboards.GetPlayerRange failed");
        game.Runtime.RunFrame(1 / 60f);

        Assert.False(Shown("LoadingText"));
        Assert.False(Shown("EmptyText"));
        Assert.False(Screen().myRow.SceneObject.ActiveSelf);
        Assert.Empty(Screen().otherCotainer.Transform.Children);
    }

    [Fact]
    public void Without_a_registered_client_the_screen_asks_nothing_and_keeps_its_scene_state()
    {
        using var game = ServicesGame.WithServices();
        // Builds the screen by hand, so that no Leaderboards client is created with it. The dashes
        // are marks that would be overwritten if any data arrived.
        var canvas = UIFactory.Canvas();
        var myRow = UIFactory.Panel(canvas, "myRow", Color.White).AddComponent<ScoreInfo>();
        myRow.rankText = UIFactory.Label(myRow, "rankText", "–");
        myRow.playerNameText = UIFactory.Label(myRow, "playerNameText", "–");
        myRow.scoreText = UIFactory.Label(myRow, "scoreText", "–");
        myRow.SceneObject.SetActive(false);
        var screen = canvas.AddComponent<LeaderboardUi>();
        screen.myRow = myRow;
        screen.otherRowTemplate = myRow;
        screen.otherCotainer = UIFactory.Element(canvas, "otherCotainer").SceneObject;

        game.RunFor(0.2);

        Assert.Null(screen.leaderboards);
        Assert.Empty(game.Network.Requests);
        Assert.False(myRow.SceneObject.ActiveSelf);
        Assert.Equal(["–", "–", "–"], Row(myRow));
    }

    [Fact]
    public void A_screen_that_was_closed_no_longer_hears_the_answers()
    {
        using var game = ServicesGame.WithServices();
        game.Open(LeaderboardScene.Name, LeaderboardScene.Build);
        // The new player has no score yet, so this request fails. Waiting for it keeps its answer
        // from being mistaken for the later one.
        game.RunUntilLogged("Leaderboards.GetPlayerScore failed");
        var closed = Screen();
        Board.Submit(game.Client, 10);
        game.Open("Elsewhere", () => { });
        Assert.True(closed.IsRemoved);

        // The registered client outlives the scene change and can still be asked after its screen
        // is gone.
        Leaderboards.Instance!.GetPlayerScore();
        // One request came from opening the screen and the second from the call above. The time
        // after it lets the answer reach any handler still attached.
        Assert.True(game.RunUntil(() => game.Network.Requests.Count(r => r == "GET /v1/leaderboards/Brisko/scores/me") == 2));
        game.RunFor(0.2);

        Assert.DoesNotContain(game.LogLines, l => l.Contains("listener", StringComparison.Ordinal));
        Assert.Equal("", closed.myRow.scoreText.Text);
    }
}
