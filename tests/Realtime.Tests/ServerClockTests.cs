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
    public void A_better_estimate_is_glided_to_without_the_clock_running_backwards_and_a_large_error_is_taken_at_once()
    {
        var clock = new global::ZizuziVedi.Realtime.Client.ClockEstimator();
        clock.AddSample(sentLocalMs: 900, serverTime: 1950, localNowMs: 1000);
        Assert.Equal(2000, clock.ServerTimestamp(1000));

        // A quicker round trip puts the server 15 ms earlier: the clock takes 150 ms to get there.
        clock.AddSample(sentLocalMs: 1990, serverTime: 2980, localNowMs: 2000);
        Assert.Equal(3000, clock.ServerTimestamp(2000));
        int previous = clock.ServerTimestamp(2000);
        for (long local = 2001; local <= 2200; local++)
        {
            int now = clock.ServerTimestamp(local);
            Assert.InRange(now - previous, 0, 1);
            previous = now;
        }
        Assert.Equal(3068, clock.ServerTimestamp(2075));
        Assert.Equal(2150 + 985, clock.ServerTimestamp(2150));
        Assert.Equal(5000 + 985, clock.ServerTimestamp(5000));

        // A sample that finds the estimate 385 ms off is taken at once, not glided to over four seconds.
        clock.AddSample(sentLocalMs: 2999, serverTime: 3600, localNowMs: 3000);
        Assert.Equal(3600, clock.ServerTimestamp(3000));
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
