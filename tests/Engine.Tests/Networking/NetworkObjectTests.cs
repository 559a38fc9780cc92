/*
 * Follows networked objects from creation through removal across several peers in one rig. Each
 * test registers the ball template on its peers, puts them in a named room and creates objects on
 * one of them. It then waits until the other peers can find a view under the same id, since a copy
 * exists there only once the creation has travelled. Actions run inside a peer's Do, and their
 * effects on other peers are awaited with WaitUntil before anything is asserted.
 */
using System.Numerics;
using ZizuziVedi.Engine.Automation;
using ZizuziVedi.Engine.Networking;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class NetworkObjectTests
{
    [Fact]
    public void A_created_object_has_one_id_everywhere_and_only_its_creator_owns_it()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        rig.JoinRoom("objects", a, b);

        var mine = NetTemplates.Create(a, NetTemplates.Ball, new Vector3(1, 2, 3), "blue", 7);
        // Create hands A its view at once, but FindView on B gives null until the creation
        // arrives, so the lookup below relies on this wait.
        rig.WaitUntil(() => b.Session.FindView(mine.ObjectId) != null, "B gets its copy");
        var copy = b.Session.FindView(mine.ObjectId)!;

        Assert.True(mine.IsMine);
        Assert.False(copy.IsMine);
        Assert.Equal(a.Player.Id, mine.OwnerId);
        Assert.Equal(a.Player.Id, copy.OwnerId);
        Assert.Equal("A", b.Do(() => copy.Owner!.Nickname));
        Assert.Equal(NetTemplates.Ball, copy.TemplateName);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The values given to Create after the position reach the copy as one array in the same
        // order.
        Assert.Equal(["blue", 7], copy.CreationData);
        Assert.Equal(b.Runtime.Scenes.Active, copy.SceneObject.Scene);
        // Automation swipes only what this client owns.
        Assert.True(a.Do(() => ScriptRunner.TargetFilter!(mine.SceneObject)));
        // The filter is read from the ScriptRunner type, not from a peer, so the surrounding Do
        // decides whose ownership it judges: the same ball is a target for A and not for B.
        Assert.False(b.Do(() => ScriptRunner.TargetFilter!(copy.SceneObject)));
    }

    [Fact]
    public void A_late_joiner_receives_the_objects_created_before_it_came()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        // C knows the template but is left out of JoinRoom below, so both balls exist before it
        // enters.
        var c = rig.AddPeer("C", NetTemplates.RegisterBall);
        rig.JoinRoom("late", a, b);
        var fromA = NetTemplates.Create(a, NetTemplates.Ball, new Vector3(1, 0, 0));
        var fromB = NetTemplates.Create(b, NetTemplates.Ball, new Vector3(2, 0, 0));
        // Both creations must be through before C joins; otherwise C might get them as live
        // creations and the test would say nothing about late joining.
        rig.WaitUntil(() => a.Session.FindView(fromB.ObjectId) != null && b.Session.FindView(fromA.ObjectId) != null, "A and B see each other's object");

        rig.Connect(c);
        c.Do(() => c.Session.Client.JoinRoom("late"));
        rig.WaitUntil(() => c.Session.FindView(fromA.ObjectId) != null && c.Session.FindView(fromB.ObjectId) != null, "C receives both objects");

        Assert.Equal(a.Player.Id, c.Session.FindView(fromA.ObjectId)!.OwnerId);
        Assert.Equal(b.Player.Id, c.Session.FindView(fromB.ObjectId)!.OwnerId);
        Assert.Equal(new Vector3(2, 0, 0), c.Session.FindView(fromB.ObjectId)!.Transform.Position);
        // FindView would succeed even if an object had been delivered twice; the count of exactly
        // two rules that out.
        Assert.Equal(2, c.Runtime.Scenes.Active.RootObjects.Count(o => o.GetComponent<NetworkView>() != null));
    }

    [Fact]
    public void Only_the_owner_removes_an_object_and_its_removal_reaches_every_copy()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        var c = rig.AddPeer("C", NetTemplates.RegisterBall);
        rig.JoinRoom("removal", a, b, c);
        var mine = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero);
        // The id is kept apart from the view because it is looked up again after the object is
        // gone.
        int id = mine.ObjectId;
        rig.WaitUntil(() => b.Session.FindView(id) != null && c.Session.FindView(id) != null, "the copies exist");

        var copyOnB = b.Session.FindView(id)!;
        // The refusal shows on B itself, as a false result and a log line.
        Assert.False(b.Do(() => b.Session.RemoveNetworkObject(copyOnB.SceneObject)));
        Assert.True(b.Logged("belongs to player"));
        // A call after B's attempt proves the attempt had its chance to travel; every copy is still there.
        a.Do(() => mine.CallRemote("Hit", 1));
        // If C had lost its copy, the null-conditional lookup would compare null with 1, which is
        // false, and the wait could not succeed.
        rig.WaitUntil(() => c.Session.FindView(id)?.GetComponent<CallRecorder>()!.Calls.Count == 1, "the marker call arrives");
        Assert.True(copyOnB.SceneObject.Exists());

        // Both copies are held by reference before the removal, because afterwards the id leads to
        // nothing and their disappearance could not be checked.
        var copyOnC = c.Session.FindView(id)!;
        Assert.True(a.Do(() => a.Session.RemoveNetworkObject(mine.SceneObject)));
        rig.WaitUntil(() => !copyOnB.SceneObject.Exists() && !copyOnC.SceneObject.Exists(), "every copy goes");
        Assert.False(mine.SceneObject.Exists());
        Assert.Null(b.Session.FindView(id));
    }

    [Fact]
    public void Objects_leave_with_their_owner_and_a_client_that_leaves_keeps_no_copies()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        rig.JoinRoom("leaving", a, b);
        var fromA = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero);
        var fromB = NetTemplates.Create(b, NetTemplates.Ball, Vector3.One);
        rig.WaitUntil(() => b.Session.FindView(fromA.ObjectId) != null && a.Session.FindView(fromB.ObjectId) != null, "the copies exist");
        // These references are taken while both peers are in the room; the checks after A leaves
        // need the objects themselves, not a lookup by id.
        var copyOfA = b.Session.FindView(fromA.ObjectId)!;
        var copyOfB = a.Session.FindView(fromB.ObjectId)!;

        a.Do(() => a.Session.Client.LeaveRoom());
        // Two separate effects are awaited: A's own session leaving, and B dropping its copy of
        // A's ball.
        rig.WaitUntil(() => !a.Session.InRoom && !copyOfA.SceneObject.Exists(), "A's object leaves with A");

        // A ends with neither its own ball nor its copy of B's, while B's own ball is untouched by
        // A's departure.
        Assert.False(fromA.SceneObject.Exists());
        Assert.False(copyOfB.SceneObject.Exists());
        Assert.True(fromB.SceneObject.Exists());
    }

    [Fact]
    public void An_owned_object_removed_by_plain_removal_goes_from_the_room_too()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        var b = rig.AddPeer("B", NetTemplates.RegisterBall);
        rig.JoinRoom("plain", a, b);
        var mine = NetTemplates.Create(a, NetTemplates.Ball, Vector3.Zero);
        rig.WaitUntil(() => b.Session.FindView(mine.ObjectId) != null, "the copy exists");
        var copy = b.Session.FindView(mine.ObjectId)!;

        // This goes through the scene object's own Remove instead of RemoveNetworkObject, and B's
        // copy must still disappear.
        a.Do(() => mine.SceneObject.Remove());
        rig.WaitUntil(() => !copy.SceneObject.Exists(), "the copy goes");
        // The room's record on A has to drop the id too, not just the scene object.
        Assert.Null(a.Session.CurrentRoom!.GetObject(mine.ObjectId));
    }
}
