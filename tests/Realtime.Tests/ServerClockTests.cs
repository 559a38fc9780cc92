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
    public void Clients_follow_a_server_clock_across_its_wrap()
    {
        using var net = new Harness(new RoomsServerOptions { ClockOrigin = int.MaxValue - 300 });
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
