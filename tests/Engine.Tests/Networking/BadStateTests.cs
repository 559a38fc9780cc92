/*
 * Checks that an engine ignores unusable state sent by the owner of an object. A rig peer opens
 * the room, then a bare RoomsClient joins it, creates a ball and sends hand-made bytes as its
 * state. The rig's ticks run only its own peers, so the raw client must be serviced by hand inside
 * each wait.
 */
using System.Buffers.Binary;
using System.Numerics;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Engine.Tests.Networking;

public sealed class BadStateTests
{
    [Fact]
    public void Malformed_or_non_finite_state_from_an_owner_is_dropped_and_the_copy_stays_where_it_was()
    {
        using var rig = new NetRig();
        var a = rig.AddPeer("A", NetTemplates.RegisterBall);
        rig.JoinRoom("bad-state", a);

        // An owner that does not go through the engine: its object is real, its state updates are not.
        using var raw = new RoomsClient();
        Assert.True(raw.Connect("127.0.0.1", rig.Server.Port));
        rig.WaitUntil(() => { raw.Service(); return raw.State == ClientState.ConnectedToMatchmaking; }, "the raw client connects");
        raw.JoinRoom("bad-state");
        rig.WaitUntil(() => { raw.Service(); return raw.InRoom; }, "the raw client joins");
        var record = raw.CreateObject(NetTemplates.Ball, new Vector3(4, 0, 0), Quaternion.Identity)!;
        rig.WaitUntil(() => a.Session.FindView(record.Id) != null, "A gets the copy");
        var copy = a.Session.FindView(record.Id)!;

        // Bytes 1 and 2 hold a little-endian length: 40 here, with only two bytes after it.
        var truncated = new byte[] { 1, 40, 0, 1, 2 };
        // The length, 28, matches the bytes that follow, so only the NaN at offset 3 makes this
        // update bad.
        var nan = new byte[1 + 2 + 28];
        nan[0] = 1;
        BinaryPrimitives.WriteUInt16LittleEndian(nan.AsSpan(1), 28);
        BinaryPrimitives.WriteSingleLittleEndian(nan.AsSpan(3), float.NaN);
        for (int i = 0; i < 5; i++)
        {
            raw.SendState(record.Id, truncated);
            raw.SendState(record.Id, nan);
        }
        rig.WaitUntil(() => { raw.Service(); return a.Logged($"(object {record.Id}) was dropped"); }, "A drops the bad updates");
        // Further frames let the remaining updates arrive before the final checks.
        for (int i = 0; i < 10; i++) { raw.Service(); rig.Tick(); }

        Assert.Equal(new Vector3(4, 0, 0), copy.Transform.Position);
        Assert.Equal(0, copy.GetComponent<TransformSynchroniser>()!.ReceivedUpdates);
        // Ten bad updates were sent, yet the drop is logged once for the object.
        Assert.Equal(1, a.Runtime.LogCapture.CountContaining($"(object {record.Id}) was dropped"));
        Assert.True(a.Session.InRoom);
    }
}
