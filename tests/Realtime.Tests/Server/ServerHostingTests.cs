/*
 * Checks how a server holds its port and how it lets go of its clients. The first test plays one
 * room over one and over three transport sockets, then uses a second remote call to show that a
 * refused rival leaves the running server undisturbed.
 */
using System.Net;
using System.Net.Sockets;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Server;

public sealed class ServerHostingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Clients_spread_over_the_servers_sockets_share_one_room_and_the_port_stays_exclusive(int sockets)
    {
        using var net = new Harness(new RoomsServerOptions { TransportSockets = sockets });
        // ToArray matters: a lazy sequence would connect six more clients each time it is
        // enumerated.
        var clients = Enumerable.Range(0, 6).Select(i => net.Connect($"P{i}")).ToArray();
        clients[0].Client.CreateRoom("shared", new RoomOptions { MaxPlayers = 6 });
        net.WaitUntil(() => clients[0].Client.InRoom, "the room exists");
        foreach (var client in clients.Skip(1)) client.Client.JoinRoom("shared");
        net.WaitUntil(() => clients.All(c => c.Client.CurrentRoom?.PlayerCount == 6), "all six are in the room");

        clients[5].Client.RemoteCall(1, "Hello");
        // The count includes the caller, who receives its own call too.
        net.WaitUntil(() => clients.All(c => c.Calls.Count == 1), "a call reaches everyone");

        using var second = new RoomsServer();
        Assert.Throws<SocketException>(() => second.Start(IPAddress.Loopback, net.Server.Port));
        Assert.False(second.IsRunning);
        clients[0].Client.RemoteCall(1, "StillServed");
        net.WaitUntil(() => clients.All(c => c.Calls.Count == 2), "the first server still serves everyone");
    }

    [Fact]
    public void Stopping_tells_connected_clients_why()
    {
        var net = new Harness();
        var client = net.Connect("A");
        net.Server.Stop();
        // Matches the text TestClient records, which is the word followed by the cause.
        net.WaitUntil(() => client.Has("disconnected ServerShutdown"), "the client learns of the shut-down");
        Assert.Equal(ClientState.Disconnected, client.Client.State);
        net.Dispose();
    }
}
