/*
 * Plays one online match between two clients that connect to different nodes of a cluster and
 * checks that both end with the same scores and winner. It needs a Redis installation. The second
 * client has to be moved to the node that holds the room before the match can start.
 */
using ZizuziVedi.Game.Common;
using ZizuziVedi.Server.Tests.Infrastructure;
using static ZizuziVedi.Game.Tests.OnlineMatch.MatchDriver;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>A whole online match of two games that go online through different nodes of a three-node cluster.</summary>
public sealed class ClusterMatchTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [RedisInstalledFact]
    public void Two_games_entering_through_different_nodes_play_one_match_in_one_room_with_the_same_winner()
    {
        // Declared before the rig, so the clients are disposed before the nodes they are connected
        // to.
        using var nodes = ClusterNode.StartCluster(3, _folder);
        using var rig = new OnlineRig(services: false, gameSpeed: 4f) { Deadline = TimeSpan.FromSeconds(60) };
        var ana = rig.Add("ana", endpoints: new OnlineEndpoints("127.0.0.1", nodes[0].RoomsPort, nodes[0].ServicesUrl));
        var ben = rig.Add("ben", endpoints: new OnlineEndpoints("127.0.0.1", nodes[2].RoomsPort, nodes[2].ServicesUrl));
        var clients = new[] { ana, ben };
        IntoRoom(rig, clients);
        // Ana's room is on the first node, and Ben, who entered through the third, must be sent
        // there exactly once.
        Assert.Equal(1, ben.Logged($"room 'Pitch' is on node 127.0.0.1:{nodes[0].RoomsPort}; moving there"));
        Start(rig, clients, c => { QuickBalls(c, 2); NoKeeperReaction(c); });
        WaitStarted(rig, clients);

        float anaX = SpawnX(ana), benX = SpawnX(ben);
        PlayOut(rig, clients, c => c == ana ? MatchTests.ThirtyFrom(c, anaX) : MatchTests.TenFrom(benX),
            () => clients.All(c => c.Active("UI Result Game")), "the result shows on both");

        foreach (var c in clients)
        {
            // Both scores are read on both clients, so a score that reached only its owner's game
            // fails.
            Assert.Equal(30, Score(c, ana));
            Assert.Equal(10, Score(c, ben));
            Assert.Equal("Player Ana won with 30 points", c.Text("winnerIsText"));
        }
    }
}
