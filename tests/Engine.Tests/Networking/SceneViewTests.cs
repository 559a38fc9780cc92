/*
 * Covers objects that each peer builds in its own scene and that are tied together by a fixed
 * scene id instead of a network creation. PitchScene loads the same keeper on every peer, after
 * which the room's master owns it and its position spreads to the others. The tests move the
 * keeper as master, call it from another client, and hand it over when the master leaves.
 */
using System.Numerics;
using ZizuziVedi.Engine.Networking;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class SceneViewTests
{
    /// <summary>
    /// Every peer's keeper carries this same id, which is why FindView finds a matching view on
    /// each without any Create.
    /// </summary>
    private const int KeeperId = 7;

    /// <summary>A scene with a keeper placed in it: a scene view that the room's master controls.</summary>
    private static void PitchScene(NetPeer peer) => peer.Do(() =>
    {
        peer.Runtime.Scenes.Register("Pitch", () =>
        {
            var keeper = new SceneObject("Keeper");
            keeper.AddComponent<NetworkView>().SceneId = KeeperId;
            keeper.AddComponent<CallRecorder>();
            keeper.AddComponent<TransformSynchroniser>();
        });
        peer.Runtime.Scenes.LoadNow("Pitch");
    });

    [Fact]
    public void The_master_moves_a_scene_object_for_everyone_and_anyone_may_call_it()
    {
        using var rig = new NetRig();
        var master = rig.AddPeer("M", PitchScene);
        var other = rig.AddPeer("O", PitchScene);
        rig.JoinRoom("pitch", master, other);
        var mine = master.Session.FindView(KeeperId)!;
        var copy = other.Session.FindView(KeeperId)!;
        // Ownership follows the master role, and the first peer given to JoinRoom is expected to
        // hold it.
        Assert.True(mine.IsMine && mine.IsSceneView);
        Assert.False(copy.IsMine);
        Assert.Equal(master.Player.Id, copy.OwnerId);

        master.Do(() => mine.Transform.Position = new Vector3(3, 0, 0));
        // The copy is pushed the opposite way on purpose: it must be drawn back to x = 3, and the
        // master's keeper must not follow it to -5.
        other.Do(() => copy.Transform.Position = new Vector3(-5, 0, 0));
        rig.WaitUntil(() => Vector3.Distance(copy.Transform.Position, new Vector3(3, 0, 0)) < 1e-3f, "the other client's keeper follows the master's");
        Assert.Equal(new Vector3(3, 0, 0), mine.Transform.Position);

        other.Do(() => copy.CallRemote("Hit", 60));
        rig.WaitUntil(() => mine.GetComponent<CallRecorder>()!.Calls.Count == 1 && copy.GetComponent<CallRecorder>()!.Calls.Count == 1,
            "the call reaches both keepers");
    }

    [Fact]
    public void When_the_master_leaves_the_next_master_takes_the_scene_object_over()
    {
        using var rig = new NetRig();
        var first = rig.AddPeer("First", PitchScene);
        var second = rig.AddPeer("Second", PitchScene);
        var third = rig.AddPeer("Third", PitchScene);
        rig.JoinRoom("handover", first, second, third);

        first.Do(() => first.Session.Client.LeaveRoom());
        // The second peer's role and the third peer's knowledge of it are awaited separately,
        // since each client learns of the change by itself.
        rig.WaitUntil(() => second.Session.IsMasterClient && third.Session.CurrentRoom!.MasterClientId == second.Player.Id, "the master role moves on");
        var now = second.Session.FindView(KeeperId)!;
        var copy = third.Session.FindView(KeeperId)!;
        Assert.True(now.IsMine);
        second.Do(() => now.Transform.Position = new Vector3(0, 0, 4));
        rig.WaitUntil(() => Vector3.Distance(copy.Transform.Position, new Vector3(0, 0, 4)) < 1e-3f, "the keeper follows its new master");
    }
}
