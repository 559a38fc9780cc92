/*
 * Covers remote calls, shared objects and object state updates between two clients in one room.
 * The constructor brings A in before B, so A is player 1 and B is player 2, and a third slot stays
 * free for a late joiner. The tests read the calls, objects, states and refusals that the clients
 * log, where an object appears as "+id template" when created and "-id" when removed.
 */
using System.Numerics;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Rooms;

public sealed class RemoteCallAndObjectTests : IDisposable
{
    private readonly Harness _net = new();
    private readonly TestClient _a;
    private readonly TestClient _b;

    /// <summary>
    /// B joins only after A is in, which fixes the ids that later assertions spell out as sender 2
    /// and owner 1.
    /// </summary>
    public RemoteCallAndObjectTests()
    {
        _a = _net.Connect("A");
        _b = _net.Connect("B");
        _a.Client.CreateRoom("objects", new RoomOptions { MaxPlayers = 3 });
        _net.WaitUntil(() => _a.Client.InRoom, "A creates");
        _b.Client.JoinRoom("objects");
        _net.WaitUntil(() => _b.Client.InRoom, "B joins");
    }

    public void Dispose() => _net.Dispose();

    [Fact]
    public void Remote_calls_reach_everyone_the_sender_included_in_one_order()
    {
        // The object is returned at once with a usable id, and calls on it follow without waiting.
        // This relies on the server handling a client's creation before that client's later calls.
        var ballA = _a.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        var ballB = _b.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        for (int i = 0; i < 20; i++)
        {
            _a.Client.RemoteCall(ballA.Id, "DestroyBall", i);
            _b.Client.RemoteCall(ballB.Id, "RespawnBall", i, "text", 2.5f, new Vector3(1, 2, 3), new[] { 4, 5 });
        }
        // Twenty rounds with one call from either side make 40, and a sender gets its own calls
        // back as well.
        _net.WaitUntil(() => _a.Calls.Count == 40 && _b.Calls.Count == 40, "all calls arrive at both");

        // How A's and B's calls interleave is left open, but both clients must have seen the same
        // interleaving.
        Assert.Equal(_a.Calls.Select(Describe), _b.Calls.Select(Describe));
        // The first argument is the loop counter, so 0 to 19 in sequence shows that one sender's
        // calls are not reordered.
        Assert.Equal(Enumerable.Range(0, 20), _a.Calls.Where(c => c.Method == "DestroyBall").Select(c => (int)c.Arguments[0]!));
        var respawn = _a.Calls.First(c => c.Method == "RespawnBall");
        Assert.Equal(2, respawn.SenderId);
        Assert.Equal(ballB.Id, respawn.ObjectId);
        Assert.Equal(new object?[] { 0, "text", 2.5f, new Vector3(1, 2, 3), new[] { 4, 5 } }, respawn.Arguments);
    }

    [Fact]
    public void Created_objects_reach_the_others_and_late_joiners_with_their_data()
    {
        var position = new Vector3(1, 2, 3);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var ball = _a.Client.CreateObject("Ball", position, rotation, group: 0, data: ["red", 3])!;
        _net.WaitUntil(() => _b.Objects.Contains($"+{ball.Id} Ball"), "B sees A's ball");
        // B creates its effect only after seeing the ball, which fixes the order that the late
        // joiner's list is compared with below.
        var effect = _b.Client.CreateObject("Effect90", Vector3.One, Quaternion.Identity)!;
        _net.WaitUntil(() => _a.Objects.Contains($"+{effect.Id} Effect90"), "A sees B's effect");
        Assert.True(ball.IsMine);
        // The creator already holds the object from its own call, so its log has no entry for it.
        Assert.DoesNotContain(_a.Objects, o => o.Contains("Ball"));

        var late = _net.Connect("Late");
        late.Client.JoinRoom("objects");
        _net.WaitUntil(() => late.Objects.Count == 2, "the late joiner gets both objects");
        var copy = late.Client.CurrentRoom!.GetObject(ball.Id)!;
        // Position and rotation are compared exactly, without tolerance: the floats must come
        // through unchanged.
        Assert.Equal((1, "Ball", position, rotation), (copy.OwnerId, copy.TemplateName, copy.Position, copy.Rotation));
        Assert.Equal(new object?[] { "red", 3 }, copy.Data);
        Assert.False(copy.IsMine);
        Assert.Equal([$"+{ball.Id} Ball", $"+{effect.Id} Effect90"], late.Objects);
    }

    [Fact]
    public void Only_the_owner_removes_its_object_and_calls_must_name_an_existing_object()
    {
        var ball = _a.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitUntil(() => _b.Client.CurrentRoom!.GetObject(ball.Id) is not null, "B has A's ball");

        _b.Client.RemoveObject(ball.Id);
        // No object has the next id, so this is refused for a different reason than B's attempt to
        // remove A's ball.
        _b.Client.RemoteCall(ball.Id + 1, "DestroyBall");
        _net.WaitUntil(() => _b.Events.Count(e => e == "refused NotAllowed") == 1 && _b.Has("refused UnknownObject"), "both are refused");
        Assert.NotNull(_a.Client.CurrentRoom!.GetObject(ball.Id));

        _a.Client.RemoveObject(ball.Id);
        _net.WaitUntil(() => _b.Objects.Contains($"-{ball.Id}"), "the owner's removal reaches B");
        Assert.Null(_a.Client.CurrentRoom.GetObject(ball.Id));
        _a.Client.RemoteCall(ball.Id, "DestroyBall");
        _net.WaitUntil(() => _a.Has("refused UnknownObject"), "a call on a removed object is refused");
        // Covers both refused calls, B's on an unknown id and A's on the removed ball: neither may
        // have been passed on.
        Assert.Empty(_b.Calls);
    }

    [Fact]
    public void State_updates_reach_the_others_only_from_the_owner()
    {
        var ball = _a.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitUntil(() => _b.Client.CurrentRoom!.GetObject(ball.Id) is not null, "B has A's ball");

        // The condition sends again at each poll until B has received something, so the test does
        // not hang on a single update arriving. B's own update goes first each time, giving a
        // wrongly relayed one the chance to reach A.
        _net.WaitUntil(() =>
        {
            _b.Client.SendState(ball.Id, [66]);
            _a.Client.SendState(ball.Id, [7, 8, 9]);
            return _b.States.Count > 0;
        }, "an update from the owner arrives");

        // Assert.All passes on an empty list; the wait above guarantees at least one state to look
        // at.
        Assert.All(_b.States, s => Assert.Equal(ball.Id, s.ObjectId));
        Assert.All(_b.States, s => Assert.Equal([7, 8, 9], s.Payload));
        Assert.Empty(_a.States);
        // A payload of 901 bytes is turned down through the return value, even though A owns the
        // ball.
        Assert.False(_a.Client.SendState(ball.Id, new byte[901]));
    }

    /// <summary>
    /// Needs at least one argument, which the calls compared with it have: the first is the loop
    /// counter that tells repeated calls apart.
    /// </summary>
    private static string Describe(RemoteCallInfo call) => $"{call.SenderId}:{call.ObjectId}:{call.Method}:{call.Arguments[0]}";
}
