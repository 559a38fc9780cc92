using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests;

public sealed class ServerClockTests
{
    [Theory]
    [InlineData(0, 5000, 5000)]
    [InlineData(int.MaxValue - 1000, int.MinValue + 3999, 5000)]
    [InlineData(int.MinValue + 10, int.MaxValue - 10, -21)]
    [InlineData(-500, 500, 1000)]
    public void Differences_are_taken_modulo_two_to_the_32(int from, int to, int expected)
    {
        Assert.Equal(expected, ServerClock.Elapsed(from, to));
        Assert.Equal(to, ServerClock.Add(from, expected));
        Assert.Equal(expected > 0, ServerClock.IsAfter(to, from));
    }

    [Fact]
    public void The_estimate_follows_the_sample_with_the_shortest_round_trip()
    {
        var clock = new global::ZizuziVedi.Realtime.Client.ClockEstimator();
        // Local time t is server time t + 49,000. The first answer waited 80 ms on its way back, so the
        // half-round-trip guess puts the server 40 ms behind; a later, quicker round trip corrects it.
        clock.AddSample(sentLocalMs: 1000, serverTime: 50_010, localNowMs: 1100);
        Assert.Equal(50_060, clock.ServerTimestamp(1100));
        clock.AddSample(sentLocalMs: 2000, serverTime: 51_010, localNowMs: 2020);
        Assert.Equal(20, clock.BestRoundTripMs);
        Assert.Equal(53_000, clock.ServerTimestamp(4000));
        clock.AddSample(sentLocalMs: 3000, serverTime: 52_100, localNowMs: 3300);
        Assert.Equal(53_000, clock.ServerTimestamp(4000));
    }

    [Fact]
    public void Clients_follow_a_server_clock_across_its_wrap()
    {
        // Three seconds before the wrap: time enough to connect two clients even on a busy machine.
        using var net = new Harness(new RoomsServerOptions { ClockOrigin = int.MaxValue - 3000 });
        var a = net.Connect("A");
        var b = net.Connect("B");
        int start = a.Client.ServerTimestamp;

        net.WaitUntil(() => net.Server.ServerTimestamp < 0 && a.Client.ServerTimestamp < 0, "the server clock wraps");
        int elapsed = ServerClock.Elapsed(start, a.Client.ServerTimestamp);
        Assert.InRange(elapsed, 1, 10_000);
        Assert.True(start > 0, "the client's clock started before the wrap");
        Assert.InRange(ServerClock.Elapsed(a.Client.ServerTimestamp, net.Server.ServerTimestamp), -50, 50);
        Assert.InRange(ServerClock.Elapsed(a.Client.ServerTimestamp, b.Client.ServerTimestamp), -50, 50);
    }
}
