using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Frontend;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Scenes;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class MatchTests
{
    // Swipes that, from either spawn point of a two-player room, reach the 30 and the 10 target, and one that misses.
    internal static Vector2 ThirtyFrom(OnlineClient c, float spawnX) => new(spawnX < 0 ? 10f : -10f, -220f);
    internal static Vector2 TenFrom(float spawnX) => new(spawnX < 0 ? 10f : -10f, -180f);
    private static readonly Vector2 Miss = new(0f, -600f);

    /// <summary>Kicks each client's balls as they come: the first with <paramref name="first"/>, the rest over the bar.</summary>
    internal static void PlayOut(OnlineRig rig, OnlineClient[] clients, Func<OnlineClient, Vector2?> first, Func<bool> until, string what)
    {
        var kicked = new Dictionary<OnlineClient, Dictionary<SoccerBall, (Vector2? Swipe, long At)>>();
        foreach (var c in clients) kicked[c] = new Dictionary<SoccerBall, (Vector2?, long)>(ReferenceEqualityComparer.Instance);
        rig.WaitUntil(() =>
        {
            foreach (var c in clients)
            {
                if (!c.SwipeDone) continue;
                var ball = c.OwnBall;
                if (ball == null) continue;
                if (kicked[c].TryGetValue(ball, out var earlier))
                {
                    // Still at rest two seconds after its swipe (a press lost to a busy frame): swipe it again.
                    if (earlier.Swipe is not { } again || System.Diagnostics.Stopwatch.GetElapsedTime(earlier.At).TotalSeconds < 2) continue;
                    kicked[c][ball] = (again, System.Diagnostics.Stopwatch.GetTimestamp());
                    c.SwipeOwnBall(again);
                    continue;
                }
                var swipe = kicked[c].Count == 0 ? first(c) : Miss;
                kicked[c][ball] = (swipe, System.Diagnostics.Stopwatch.GetTimestamp());
                if (swipe is { } s) c.SwipeOwnBall(s);
            }
            return until();
        }, what);
    }

    internal static float SpawnX(OnlineClient c) => c.Do(() => c.OwnBall!.Transform.Position.X);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.05, 100)]
    public void A_two_player_match_scores_for_owners_ends_with_the_lives_and_names_the_same_winner_everywhere(double loss, int delayMs)
    {
        using var rig = new OnlineRig(loss: loss, delay: TimeSpan.FromMilliseconds(delayMs)) { Deadline = TimeSpan.FromSeconds(60) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var clients = new[] { ana, ben };
        IntoRoom(rig, clients);
        Start(rig, clients, c => { QuickBalls(c, 2); NoKeeperReaction(c); });

        // The shared countdown: one start instant, the same on both, counted on each.
        rig.WaitUntil(() => clients.All(c => c.Text("InfoTextLabel").StartsWith("Game starts in ", StringComparison.Ordinal)), "both count down");
        WaitStarted(rig, clients);
        var instants = clients.Select(c => c.Lines("Initialize sets StartTime ").Select(l => l.Split(' ')[3]).Distinct().Single()).ToArray();
        Assert.Equal(instants[0], instants[1]);
        Assert.Single(ana.Lines("Set Custom Props for Time: "));
        Assert.Empty(ben.Lines("Set Custom Props for Time: "));
        Assert.All(clients, c => Assert.False(c.Active("InfoText")));

        // Two players: the spawn points of two, ana's (id 1) at the first, ben's (id 2) at the second.
        Assert.Equal(SoccerOnlineScene.SpawnX2[0], SpawnX(ana), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX2[1], SpawnX(ben), 3);
        Assert.Single(ana.Lines("index : 0"));
        Assert.Single(ben.Lines("index : 1"));

        // Each ball shows its owner's colour on both devices.
        rig.WaitUntil(() => clients.All(c => c.Do(() => SceneObject.FindComponents<SoccerBall>().Length == 2)), "both balls on both devices");
        foreach (var c in clients)
        {
            var colours = c.Do(() => SceneObject.FindComponents<SoccerBall>()
                .ToDictionary(b => b.GetComponent<NetworkView>()!.OwnerId, b => b.GetComponent<Engine.Rendering.MeshRenderer>()!.Material!.Color));
            Assert.Equal(OnlineGame.GetColor(ana.Player!.GetPlayerIndex()), colours[ana.Player!.Id]);
            Assert.Equal(OnlineGame.GetColor(ben.Player!.GetPlayerIndex()), colours[ben.Player!.Id]);
        }

        var anaX = SpawnX(ana);
        var benX = SpawnX(ben);
        var effectSeen = new HashSet<OnlineClient>();
        PlayOut(rig, clients, c => c == ana ? ThirtyFrom(c, anaX) : TenFrom(benX), () =>
        {
            foreach (var c in clients)
                if (c.Do(() => SceneObject.Find("OnlineEffect30") != null)) effectSeen.Add(c);
            return clients.All(c => c.Active("UI Result Game"));
        }, "the result shows on both");

        // Points went to each owner once; the goal's effect appeared on both devices.
        foreach (var c in clients)
        {
            Assert.Equal(30, Score(c, ana));
            Assert.Equal(10, Score(c, ben));
            Assert.Equal(0, Lives(c, ana));
            Assert.Equal(0, Lives(c, ben));
        }
        Assert.Equal(clients.ToHashSet(), effectSeen);
        Assert.Equal(10, ana.Logged("=========> DestroyBall()"));
        Assert.Equal(10, ana.Logged("=========> Destroy other player Ball()"));

        // Same winner everywhere; the music follows the local player's result; each submits only its own score.
        Assert.All(clients, c => Assert.Equal("Player Ana won with 30 points", c.Text("winnerIsText")));
        Assert.All(clients, c => Assert.False(c.Active("canvasGamePlay")));
        Assert.Same(ana.Do(() => AudioController.Instance!.win), ana.Do(() => AudioController.Instance!.effect!.Clip));
        Assert.Same(ben.Do(() => AudioController.Instance!.loss), ben.Do(() => AudioController.Instance!.effect!.Clip));
        Assert.NotEmpty(ana.Lines("Ana add score: 30"));
        Assert.Empty(ana.Lines("Ben add score"));
        Assert.NotEmpty(ben.Lines("Ben add score: 10"));
        Assert.Empty(ben.Lines("Ana add score"));

        // The overview shows the final numbers.
        foreach (var c in clients)
        {
            var rows = c.Do(() => SceneObject.FindComponent<PlayerOverviewPanel>(includeInactive: true)!.playerListEntries
                .ToDictionary(p => p.Key, p => p.Value.GetComponent<PlayerOverviewEntry>()!));
            Assert.Equal("Score:30", rows[ana.Player!.Id].scoreText!.Text);
            Assert.Equal("Ball:0", rows[ben.Player!.Id].liveText!.Text);
            Assert.Equal("Ben", rows[ben.Player!.Id].uiText!.Text);
        }

        // Back to the menu ends the session, so the lobby can log in again.
        ben.Click("BackToMenuButton");
        rig.WaitUntil(() => ben.Scene == MainMenuScene.Name && ben.Session!.State == Realtime.Client.ClientState.Disconnected, "ben is back in the menu, offline");
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount) == 1, "ana sees ben gone");
    }

    [Fact]
    public void A_respawn_call_that_comes_back_after_the_removal_wait_still_brings_the_next_ball()
    {
        using var rig = new OnlineRig(delay: TimeSpan.FromMilliseconds(1)) { Deadline = TimeSpan.FromSeconds(20) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        IntoRoom(rig, ana, ben);
        Start(rig, [ana, ben], c => { QuickBalls(c, 1); NoKeeperReaction(c); });
        WaitStarted(rig, ana, ben);
        var first = ana.OwnBall;

        ana.SwipeOwnBall(Miss);
        rig.WaitUntil(() => ana.Logged("=========> DestroyBall()") == 1, "ana's ball breaks");
        // The link slows down just after the break: "RespawnBall", sent a second later, takes three seconds to come
        // back, more than the two seconds the broken ball waits before its removal.
        rig.Link!.Delay = TimeSpan.FromSeconds(1.5);
        rig.WaitUntil(() => ana.Logged("======> RespawnBall()") == 1, "ana's respawn call is back");
        rig.Link.Delay = TimeSpan.FromMilliseconds(1);

        var next = ana.OwnBall;
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.Empty(ana.Lines("Remote call 'RespawnBall'"));
        Assert.Equal(9, Lives(ana, ana));
        // The broken ball goes once its call is back: one ball of ana's left on both devices.
        rig.WaitUntil(() => new[] { ana, ben }.All(c => c.Do(() => SceneObject.FindComponents<SoccerBall>()
            .Count(b => b.GetComponent<NetworkView>()!.OwnerId == ana.Player!.Id)) == 1), "the broken ball is gone everywhere");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.05, 100)]
    public void Three_players_tie_at_zero_the_lowest_id_wins_nobody_submits_and_a_leaver_does_not_hold_up_the_end(double loss, int delayMs)
    {
        using var rig = new OnlineRig(loss: loss, delay: TimeSpan.FromMilliseconds(delayMs)) { Deadline = TimeSpan.FromSeconds(60) };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben");
        var cat = rig.Add("cat");
        var clients = new[] { ana, ben, cat };
        IntoRoom(rig, clients);
        Start(rig, clients, c => { QuickBalls(c, 1); NoKeeperReaction(c); });
        WaitStarted(rig, clients);

        // Three players: the spawn points of three, one each.
        Assert.Equal(SoccerOnlineScene.SpawnX3[0], SpawnX(ana), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX3[1], SpawnX(ben), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX3[2], SpawnX(cat), 3);

        // Cat kicks one ball over the bar and goes; the others play out their balls.
        cat.SwipeOwnBall(Miss);
        rig.WaitUntil(() => Lives(ana, cat) == 9, "cat's first life is gone");
        cat.Do(() => cat.Session!.Disconnect());
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount) == 2, "cat has left the room");
        PlayOut(rig, [ana, ben], _ => Miss, () => ana.Active("UI Result Game") && ben.Active("UI Result Game"), "the result shows");

        Assert.Equal("ZizuziVedi-MainMenu", cat.Scene);
        Assert.All(new[] { ana, ben }, c => Assert.Equal("Player Ana won with 0 points", c.Text("winnerIsText")));
        Assert.Empty(ana.Lines("Ana add score"));
        Assert.Empty(ben.Lines("Ben add score"));
        Assert.Same(ben.Do(() => AudioController.Instance!.loss), ben.Do(() => AudioController.Instance!.effect!.Clip));
        Assert.Same(ana.Do(() => AudioController.Instance!.win), ana.Do(() => AudioController.Instance!.effect!.Clip));
        // The leaver's row left the overview; the others kept theirs.
        var rows = ana.Do(() => SceneObject.FindComponent<PlayerOverviewPanel>(includeInactive: true)!.playerListEntries.Keys.ToArray());
        Assert.Equal([ana.Player!.Id, ben.Player!.Id], rows.Order().ToArray());
    }
}
