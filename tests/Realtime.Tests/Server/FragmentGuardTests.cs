/*
 * Checks how the server bounds the memory held for large messages that arrive in parts. A packet
 * layer on the raw peer keeps back the last part, so the server is left with an unfinished message
 * until it refuses the size or the timeout passes. UnfinishedMessageBytes is the measure: it must
 * stay within a bound while the peers are connected and return to zero after they are dropped. The
 * last test covers the opposite case, honest large messages delayed by packet loss.
 */
using LiteNetLib;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Server;

/// <summary>Clients that send the parts of large reliable messages and never the last one.</summary>
public sealed class FragmentGuardTests : IDisposable
{
    /// <summary>
    /// Half a second lets the tests see a message expire without a long wait.
    /// </summary>
    private readonly Harness _net = new(new RoomsServerOptions { UnfinishedMessageTimeoutMs = 500 });

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// The two sizes reach different checks: 60,000 bytes are refused for the size announced, while
    /// 5,000 are accepted and dropped only when the timeout passes. The reason must appear in the
    /// log line and also decides whether a withheld part is required.
    /// </summary>
    [Theory]
    [InlineData(60_000, "announces")]
    [InlineData(5_000, "stayed unfinished")]
    public void A_client_that_never_finishes_a_large_message_is_dropped_and_its_parts_released(int messageBytes, string reason)
    {
        var (a, b) = _net.TwoInARoom();
        var withholder = new LastFragmentWithholder();
        using var raw = new RawPeer(_net.Server.Port, nickname: "Mallory", layer: withholder);
        _net.WaitUntil(() => raw.Poll().Welcomed, "the raw peer is welcomed");

        raw.Send([(byte)ClientOp.SetNickname, .. new byte[messageBytes]]);
        _net.WaitUntil(() => raw.Poll().DisconnectReason is not null, "the withholding client is dropped");

        // A message that announces too much is refused at its first part, often before its last is due.
        if (reason == "stayed unfinished") Assert.True(withholder.Withheld > 0);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.NoticeCause);
        Assert.Contains(_net.ServerLog, line => line.StartsWith("Warning: dropping peer") && line.Contains("127.0.0.1:") && line.Contains(reason));
        _net.WaitUntil(() => _net.Server.UnfinishedMessageBytes == 0, "its parts are released");
        a.Client.RemoteCall(1, "StillHere");
        _net.WaitUntil(() => a.Calls.Count == 1 && b.Calls.Count == 1, "the others carry on");
    }

    [Fact]
    public void Many_withholding_clients_hold_no_more_than_their_shares_and_nothing_once_dropped()
    {
        var withholders = Enumerable.Range(0, 12)
            .Select(i => new RawPeer(_net.Server.Port, nickname: $"M{i}", layer: new LastFragmentWithholder())).ToList();
        try
        {
            _net.WaitUntil(() => withholders.All(w => w.Poll().Welcomed), "the withholders are welcomed");
            long most = 0;
            foreach (var w in withholders)
                for (int message = 0; message < 8; message++)
                    w.Send([(byte)ClientOp.SetNickname, .. new byte[8_000]]);
            _net.WaitUntil(() =>
            {
                // Keeps the highest value seen across polls, since the total is back at zero by
                // the end. The lower bound of 1 in the range below proves that parts really were
                // held.
                most = Math.Max(most, _net.Server.UnfinishedMessageBytes);
                return withholders.All(w => w.Poll().DisconnectReason is not null);
            }, "every withholder is dropped when its messages expire");

            // Allows two messages of the maximum size per peer. The default options serve here
            // because the harness does not override MaxMessageBytes.
            Assert.InRange(most, 1, withholders.Count * 2 * new RoomsServerOptions().MaxMessageBytes);
            _net.WaitUntil(() => _net.Server.UnfinishedMessageBytes == 0, "their parts are released");
        }
        finally
        {
            foreach (var w in withholders) w.Dispose();
        }
    }

    [Fact]
    public void Large_messages_at_the_limit_still_arrive_over_a_lossy_link()
    {
        var loss = new DropLayer(0.1, seed: 7);
        using var lossy = new Harness(new RoomsServerOptions { PacketLayer = loss, UnfinishedMessageTimeoutMs = 2_000 });
        var (a, b) = lossy.TwoInARoom();

        for (int round = 0; round < 6; round++)
        {
            var changes = new PropertyTable();
            // Seven arrays of 1000 + round bytes make 7,000 bytes in round 0 and 7,035 in round 5,
            // so each set is large and differs in size from the one before.
            for (int key = 0; key < 7; key++) changes[$"blob{key}"] = new byte[1000 + round];
            a.Client.SetPlayerProperties(changes);
        }
        lossy.WaitUntil(() => b.PropertyChanges.Count(c => c.StartsWith("1:blob0")) == 6, "B sees all six large property sets");
        // Without a dropped packet the test would pass without having tried recovery from loss.
        Assert.True(loss.Dropped > 0);
        Assert.Equal(ClientState.Joined, a.Client.State);
    }
}
