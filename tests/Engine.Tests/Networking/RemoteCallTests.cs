/*
 * Checks where remote calls on a networked object arrive, in what order, and which are turned
 * away. Every test creates one ball on A, waits for the copies, sends calls by object id and reads
 * the CallRecorder lists on each peer. Since a refused call leaves nothing in those lists, the
 * tests wait for a later good call or a log line before concluding that it was handled.
 */
using System.Numerics;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class RemoteCallTests
{
    [Fact]
    public void Calls_reach_every_client_the_sender_included_all_in_one_order()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        var c = rig.AddPeer("C", NetTemplates.RegisterBall);
        rig.JoinRoom("calls", a, b, c);
        int id = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero).ObjectId;
        rig.WaitUntil(() => b.Session.FindView(id) != null && c.Session.FindView(id) != null, "the copies exist");

        const int rounds = 5;
        // Each label is unique, such as B3 for B's fourth call, and is recorded with the sender's
        // id after an @ sign.
        for (int i = 0; i < rounds; i++)
            foreach (var peer in new[] { a, b, c })
                Assert.True(peer.Do(() => peer.Session.FindView(id)!.CallRemote("Ping", $"{peer.Name}{i}")));

        List<string> CallsOn(NetPeer p) => p.Session.FindView(id)!.GetComponent<CallRecorder>()!.Calls;
        // Each list must hold 3 × 5 = 15 entries, the sender's own calls included, before the
        // lists are compared; earlier they could be partial.
        rig.WaitUntil(() => new[] { a, b, c }.All(p => CallsOn(p).Count == 3 * rounds), "every call arrives everywhere");

        var order = CallsOn(a);
        // A's list serves as the reference because how the three senders interleave is not fixed,
        // only that everyone sees the same result.
        Assert.Equal(order, CallsOn(b));
        Assert.Equal(order, CallsOn(c));
        // Fifteen entries that contain all fifteen different labels leave no room for a lost or
        // repeated call.
        foreach (var peer in new[] { a, b, c })
            for (int i = 0; i < rounds; i++)
                Assert.Contains($"{peer.Name}{i}@{peer.Player.Id}", order);
        // One sender's calls keep the order it sent them in.
        var fromB = order.Where(x => x.StartsWith('B')).ToList();
        Assert.Equal(Enumerable.Range(0, rounds).Select(i => $"B{i}@{b.Player.Id}"), fromB);
    }

    [Fact]
    public void A_method_not_marked_callable_is_never_reached_from_the_network()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        rig.JoinRoom("guarded", a, b);
        var view = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero);
        int id = view.ObjectId;
        rig.WaitUntil(() => b.Session.FindView(id) != null, "the copy exists");

        // The engine refuses on the sending side, with a false result and a log line on A.
        Assert.False(a.Do(() => view.CallRemote("Secret")));
        Assert.True(a.Logged("Remote call 'Secret'"));

        // A client that does not go through the engine asks for the unmarked method, and for a marked one
        // with arguments that do not fit; a good call follows to show the earlier ones were handled.
        using var raw = new RoomsClient();
        Assert.True(raw.Connect("127.0.0.1", rig.Server.Port));
        // This client is not one of the rig's peers, so each wait condition has to call Service
        // itself to keep it moving.
        rig.WaitUntil(() => { raw.Service(); return raw.State == ClientState.ConnectedToMatchmaking; }, "the raw client connects");
        raw.JoinRoom("guarded");
        rig.WaitUntil(() => { raw.Service(); return raw.InRoom; }, "the raw client joins");
        raw.RemoteCall(id, "Secret");
        raw.RemoteCall(id, "Hit", "ninety");
        raw.RemoteCall(id, "Hit", 90);
        // Waiting for Contains instead of a count lets the wait finish even if a bad call slipped
        // through; the exact comparison below then reports it.
        rig.WaitUntil(() => { raw.Service(); return new[] { a, b }.All(p => p.Session.FindView(id)!.GetComponent<CallRecorder>()!.Calls.Contains("hit 90")); },
            "the good call arrives");

        foreach (var peer in new[] { a, b })
        {
            Assert.Equal(["hit 90"], peer.Session.FindView(id)!.GetComponent<CallRecorder>()!.Calls);
            Assert.True(peer.Logged("Remote call 'Secret' from player"), $"{peer.Name} logs the refused call");
            Assert.True(peer.Logged("Remote call 'Hit' from player"), $"{peer.Name} logs the call whose arguments do not fit");
        }
    }

    [Fact]
    public void A_call_for_an_object_already_gone_changes_nothing()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        rig.JoinRoom("late-call", a, b);
        var view = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero);
        int id = view.ObjectId;
        rig.WaitUntil(() => b.Session.FindView(id) != null, "the copy exists");
        var copy = b.Session.FindView(id)!;
        // The list is held directly, since the recorder can no longer be found through the session
        // once the copy is removed.
        var copyCalls = copy.GetComponent<CallRecorder>()!.Calls;

        // B removes its copy locally; A's call still travels to B, which finds nothing to call.
        b.Do(() => copy.SceneObject.RemoveNow());
        a.Do(() => view.CallRemote("Hit", 10));
        // Both halves are needed: A's count shows that the call made its trip, and B's log shows
        // that it arrived there and was skipped.
        rig.WaitUntil(() => view.GetComponent<CallRecorder>()!.Calls.Count == 1 && b.Logged($"for object {id} ignored"), "the call comes back to A and is skipped on B");
        Assert.Empty(copyCalls);
        Assert.Null(b.Session.FindView(id));
    }
}
