using System.Numerics;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Server;

/// <summary>
/// A busy server must not feed the collector: once warm, the steady traffic of a room (state updates and
/// property changes) allocates next to nothing on the receive thread that handles both.
/// </summary>
public sealed class SteadyAllocationTests : IDisposable
{
    private const int Rounds = 400;

    /// <summary>The receive thread's allocated bytes at each relayed update, written on that thread.</summary>
    private readonly long[] _allocatedAtRelay = new long[4 * Rounds];
    private int _relays;
    private readonly Harness _net;

    public SteadyAllocationTests() => _net = new Harness(new RoomsServerOptions
    {
        UnreliableMessagesPerSecond = 10_000, UnreliableMessageBurst = 10_000,
        ReliableMessagesPerSecond = 10_000, ReliableMessageBurst = 10_000,
        StateRelayObserver = _ =>
        {
            int at = Interlocked.Increment(ref _relays) - 1;
            if (at < _allocatedAtRelay.Length) _allocatedAtRelay[at] = GC.GetAllocatedBytesForCurrentThread();
        },
    });

    public void Dispose() => _net.Dispose();

    [Fact]
    public void State_updates_and_property_changes_allocate_next_to_nothing_on_the_receive_thread()
    {
        var (a, b) = _net.TwoInARoom("steady");
        var ball = a.Client.CreateObject("Ball", Vector3.Zero, Quaternion.Identity)!;
        _net.WaitUntil(() => b.Client.CurrentRoom!.GetObject(ball.Id) is not null, "B has the ball");
        var score = new PropertyTable();
        byte[] payload = new byte[48];

        void Play(int round)
        {
            int before = b.States.Count;
            payload[0] = (byte)round;
            a.Client.SendState(ball.Id, payload);
            score["score"] = round;
            a.Client.SetPlayerProperties(score);
            _net.WaitUntil(() => b.States.Count > before && b.Client.CurrentRoom!.GetPlayer(a.Client.LocalPlayer!.Id)!.CustomProperties.Get("score", -1) == round,
                $"B has round {round}");
        }

        for (int round = 0; round < Rounds; round++) Play(round);
        int first = Volatile.Read(ref _relays) - 1;
        for (int round = Rounds; round < 2 * Rounds; round++) Play(round);
        int last = Math.Min(Volatile.Read(ref _relays), _allocatedAtRelay.Length) - 1;

        Assert.True(last - first >= Rounds / 2, $"only {last - first} updates were relayed in the measured rounds");
        long allocated = Volatile.Read(ref _allocatedAtRelay[last]) - Volatile.Read(ref _allocatedAtRelay[first]);
        // A decoded table per change cost some 300 bytes (118 KB over these rounds); what the transport may still allocate now and then
        // (a packet its pool lacked) stays far below one such table per change.
        Assert.True(allocated < 100L * Rounds, $"the receive thread allocated {allocated} bytes over {last - first} relays and as many property changes");
    }
}
