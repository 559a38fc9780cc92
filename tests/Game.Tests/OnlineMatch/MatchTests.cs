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
    /// <summary>
    /// The match runs its balls' lives, waits and end on game time faster than the wall clock; the countdown on the
    /// shared clock and the network's delays stay real. On the lossy link half as fast: the goal's effect lives
    /// 1.5 s of the scorer's game time, and the other device must still see it after a datagram was sent again.
    /// </summary>
    private static float MatchSpeed(double loss) => loss > 0 ? 2f : 4f;

    // Swipes that, from either spawn point of a two-player room, reach the 30 and the 10 target.
    internal static Vector2 ThirtyFrom(OnlineClient c, float spawnX) => new(spawnX < 0 ? 10f : -10f, -220f);
    internal static Vector2 TenFrom(float spawnX) => new(spawnX < 0 ? 10f : -10f, -180f);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.05, 100)]
    public void A_two_player_match_scores_for_owners_ends_with_the_lives_and_names_the_same_winner_everywhere(double loss, int delayMs)
    {
        using var rig = new OnlineRig(loss: loss, delay: TimeSpan.FromMilliseconds(delayMs), gameSpeed: MatchSpeed(loss)) { Deadline = TimeSpan.FromSeconds(60) };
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
        Assert.Equal(SoccerOnlineScene.SpawnX2[0] * MatchArena.WorldScale, SpawnX(ana), 3);
        Assert.Equal(SoccerOnlineScene.SpawnX2[1] * MatchArena.WorldScale, SpawnX(ben), 3);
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
}
