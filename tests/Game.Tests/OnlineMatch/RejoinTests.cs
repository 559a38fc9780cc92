using System.Net;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Realtime.Client;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

public sealed class RejoinTests
{
    private static readonly IPAddress BensAddress = IPAddress.Parse("127.0.0.2");
    private static readonly Vector2 Miss = new(0f, -600f);

    [Fact]
    public void A_player_cut_off_for_three_seconds_mid_match_plays_on_and_every_device_names_the_same_winner()
    {
        // Both sides count a connection as dropped after 2 s of silence, so a 3 s cut is a real drop; a shorter
        // timeout drops connections on a busy machine before the match begins.
        using var rig = new OnlineRig(delay: TimeSpan.FromMilliseconds(1), disconnectTimeout: TimeSpan.FromSeconds(2))
        {
            Deadline = TimeSpan.FromSeconds(60),
        };
        var ana = rig.Add("ana");
        var ben = rig.Add("ben", c => c.Do(() => c.Session!.Client.LocalAddress = BensAddress));
        var clients = new[] { ana, ben };
        IntoRoom(rig, clients);
        Start(rig, clients, c => { QuickBalls(c, 1); NoKeeperReaction(c); });
        WaitStarted(rig, clients);
        var anaX = ana.Do(() => ana.OwnBall!.Transform.Position.X);
        var benX = ben.Do(() => ben.OwnBall!.Transform.Position.X);
        int bensId = ben.Player!.Id;

        ana.SwipeOwnBall(new Vector2(anaX < 0 ? 10f : -10f, -220f));
        rig.WaitUntil(() => clients.All(c => Score(c, ana) == 30), "ana's thirty counts on both");
        var bensBallOnAna = ana.Do(() => SceneObject.FindComponents<SoccerBall>()
            .Single(b => b.GetComponent<NetworkView>()!.OwnerId == bensId).SceneObject);

        // Ben's link goes down for three seconds: ana sees him inactive, his game stays in the match.
        var cutAt = System.Diagnostics.Stopwatch.StartNew();
        rig.Link!.CutAddress = BensAddress;
        rig.WaitUntil(() => ana.Do(() => ana.Session!.CurrentRoom!.InactivePlayers.Any(p => p.Id == bensId)), "ana sees ben inactive");
        Assert.Equal(1, ana.Do(() => ana.Session!.CurrentRoom!.PlayerCount));
        rig.WaitUntil(() => ben.Do(() => ben.Session!.State) == ClientState.Rejoining, "ben's game takes his place back");
        // He kicks while away: the ball flies on his screen, its break waits for his return.
        ben.SwipeOwnBall(Miss);
        rig.RunFor(3.0 - cutAt.Elapsed.TotalSeconds);
        rig.Link.CutAddress = null;

        rig.WaitUntil(() => ben.Do(() => ben.Session!.State) == ClientState.Joined
            && ana.Do(() => ana.Session!.CurrentRoom!.GetPlayer(bensId)) != null, "ben is back in the room on both");
        Assert.Equal(SoccerOnlineScene.Name, ben.Scene);
        Assert.Equal(bensId, ben.Player!.Id);
        Assert.Equal(1, ben.Logged("Back in the room after the connection dropped"));
        // His ball was kept, not made anew: the copy on ana's device is the one from before the cut.
        Assert.True(ana.Do(() => bensBallOnAna.Exists()));
        Assert.Equal(30, Score(ben, ana));
        // The kick made while away costs its life on both devices, and the next ball comes.
        rig.WaitUntil(() => Lives(ana, ben) == 9 && Lives(ben, ben) == 9 && ben.OwnBall != null, "ben's kick from the gap counts");
        var rows = ana.Do(() => SceneObject.FindComponent<PlayerOverviewPanel>(includeInactive: true)!.playerListEntries.Keys.Order().ToArray());
        Assert.Equal([ana.Player!.Id, bensId], rows);

        // The match goes on for him: his next ball scores ten, everything after misses.
        var kicked = new HashSet<SoccerBall>(ReferenceEqualityComparer.Instance);
        bool bensFirst = true;
        rig.WaitUntil(() =>
        {
            foreach (var c in clients)
            {
                if (!c.SwipeDone || c.OwnBall is not { } ball || !kicked.Add(ball)) continue;
                if (c == ben && bensFirst)
                {
                    bensFirst = false;
                    c.SwipeOwnBall(new Vector2(benX < 0 ? 10f : -10f, -180f));
                }
                else
                {
                    c.SwipeOwnBall(Miss);
                }
            }
            return clients.All(c => c.Active("UI Result Game"));
        }, "the result shows on both");

        foreach (var c in clients)
        {
            Assert.Equal(30, Score(c, ana));
            Assert.Equal(10, Score(c, ben));
            Assert.Equal(0, Lives(c, ben));
            Assert.Equal("Player Ana won with 30 points", c.Text("winnerIsText"));
        }
        Assert.Equal(0, ben.Logged("Disconnected from the match"));
    }
}
