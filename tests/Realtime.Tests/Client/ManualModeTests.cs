/*
 * Plays a room between a client in ManualMode and one with default options, and checks that calls,
 * properties, object states and leaving work between them. One test walks through the whole life
 * of a room, and its waits must stay in order because later steps need the room, the second player
 * and the ball.
 */
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Client;

public sealed class ManualModeTests
{
    [Fact]
    public void A_client_without_transport_threads_plays_a_room_like_any_other()
    {
        using var net = new Harness();
        var manual = net.Connect("Manual", new RoomsClientOptions { ManualMode = true });
        var threaded = net.Connect("Threaded");

        manual.Client.CreateRoom("mixed");
        net.WaitUntil(() => manual.Client.InRoom, "the manual client creates a room");
        threaded.Client.JoinRoom("mixed");
        net.WaitUntil(() => threaded.Client.InRoom && manual.Has("entered 2"), "the threaded client joins");

        var ball = manual.Client.CreateObject("Ball", default, System.Numerics.Quaternion.Identity)!;
        manual.Client.RemoteCall(ball.Id, "DestroyBall");
        threaded.Client.SetPlayerProperties(new PropertyTable { { "score", 30 } });
        net.WaitUntil(() => manual.Calls.Count == 1 && threaded.Calls.Count == 1 && manual.PropertyChanges.Count == 1,
            "calls and properties flow both ways");
        net.WaitUntil(() =>
        {
            // Sent again on each check, so the test does not depend on one particular update
            // arriving.
            manual.Client.SendState(ball.Id, [1]);
            return threaded.States.Count > 0;
        }, "the manual client's state updates go out");

        manual.Client.Disconnect();
        // Disconnect only begins the leaving: the event must not be raised inside the call and
        // comes during the wait below.
        Assert.DoesNotContain("disconnected ClientRequest", manual.Events);
        net.WaitUntil(() => manual.Has("disconnected ClientRequest") && threaded.Has("left 1") && threaded.Client.IsMasterClient,
            "the manual client leaves cleanly");
    }
}
