/*
 * Streams state for one object while two visitors repeatedly join, receive updates and leave, and
 * checks that the players present keep getting them. The stream has no thread or timer of its own:
 * it is driven from the wait conditions, so polling for a join or a leave also sends the next
 * update. Ten rounds run on a single harness, after which the stayer, the owner and the server's
 * log are checked.
 */
using System.Numerics;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Rooms;

/// <summary>
/// State updates are relayed on the receiving socket's thread beside the joins, leaves and object changes
/// that other sockets' threads handle at the same time.
/// </summary>
public sealed class StateRelayTests : IDisposable
{
    private readonly Harness _net = new(new RoomsServerOptions { TransportSockets = 4 });

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Updates_keep_flowing_to_the_players_present_while_others_come_and_go()
    {
        var owner = _net.Connect("Owner");
        var stayer = _net.Connect("Stayer");
        var visitors = new[] { _net.Connect("Visitor 1"), _net.Connect("Visitor 2") };
        owner.Client.CreateRoom("relay", new RoomOptions { MaxPlayers = 4 });
        _net.WaitUntil(() => owner.Client.InRoom, "the owner creates the room");
        stayer.Client.JoinRoom("relay");
        _net.WaitUntil(() => stayer.Client.InRoom, "the stayer joins");
        var ball = owner.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitUntil(() => stayer.Client.CurrentRoom!.GetObject(ball.Id) is not null, "the stayer has the ball");

        byte sequence = 0;
        // Returns true so that it can stand first in a wait condition: && then sends an update
        // before the real condition is evaluated, whatever that gives.
        bool Stream()
        {
            owner.Client.SendState(ball.Id, [++sequence]);
            return true;
        }

        for (int round = 0; round < 10; round++)
        {
            foreach (var visitor in visitors) visitor.Client.JoinRoom("relay");
            _net.WaitUntil(() => Stream() && visitors.All(v => v.Client.InRoom), $"the visitors join, round {round}");
            // Taken once both are in the room, so updates received in an earlier round cannot
            // satisfy the wait below.
            int[] before = [.. visitors.Select(v => v.States.Count)];
            _net.WaitUntil(() => Stream() && visitors.Select((v, i) => v.States.Count > before[i]).All(got => got),
                $"the visitors receive updates, round {round}");
            // A visitor that brings an object of its own and leaves takes it along while updates stream.
            visitors[0].Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity);
            foreach (var visitor in visitors) visitor.Client.LeaveRoom();
            _net.WaitUntil(() => Stream() && visitors.All(v => !v.Client.InRoom), $"the visitors leave, round {round}");
        }

        int stayerBefore = stayer.States.Count;
        _net.WaitUntil(() => Stream() && stayer.States.Count > stayerBefore, "the stayer still receives updates");
        Assert.True(owner.Client.InRoom, "the streaming owner is still in its room");
        // Visitors create objects too, but state is sent only for the owner's ball, so another id
        // here would mean a misdirected update.
        Assert.All(stayer.States, s => Assert.Equal(ball.Id, s.ObjectId));
        Assert.DoesNotContain(_net.ServerLog, line => line.StartsWith("Error", StringComparison.Ordinal) || line.Contains("dropping", StringComparison.Ordinal));
    }
}
