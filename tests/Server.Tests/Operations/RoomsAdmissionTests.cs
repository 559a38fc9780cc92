/*
 * Checks who may connect to the rooms port: a client with a ticket from the same server's services
 * gets in, and one without is refused with a cause and a message. This is tried with and without a
 * key file in the settings. The last test shows that a key file that is too short keeps the server
 * from starting.
 */
using ZizuziVedi.Realtime;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Server.Tests.Infrastructure;

namespace ZizuziVedi.Server.Tests.Operations;

public sealed class RoomsAdmissionTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_rooms_server_admits_a_client_with_a_ticket_of_its_services_and_refuses_one_without(bool keyFile)
    {
        string keyPath = Path.Combine(_folder.Path, "ticket.key");
        // 36 characters and a line break, above the minimum of 32 that the last test meets. The
        // file is written in both cases, but the settings name it only when keyFile is true.
        await File.WriteAllTextAsync(keyPath, "0123456789abcdef0123456789abcdef0123\n");
        await using var server = await RunningServer.StartAsync(s =>
        {
            s.DataDirectory = _folder.Path;
            if (keyFile) s.TicketKeyFile = keyPath;
        });
        using var stranger = new RoomsClient(new RoomsClientOptions()) { Nickname = "Stranger" };
        using var player = new RoomsClient(new RoomsClientOptions()) { Nickname = "Player", ConnectTicket = await server.RoomsTicketAsync() };
        DisconnectCause? strangerCause = null;
        stranger.Disconnected += (cause, _) => strangerCause = cause;

        Assert.True(stranger.Connect("127.0.0.1", server.Server.RoomsPort));
        Assert.True(player.Connect("127.0.0.1", server.Server.RoomsPort));
        // The refusal and the admission may arrive in either order, so both clients are serviced
        // until both have their answer.
        MetricsTests.WaitUntil([stranger, player], () => strangerCause is not null && player.IsConnected, "both are answered");

        Assert.Equal(DisconnectCause.NotAdmitted, strangerCause);
        Assert.Contains("ticket", stranger.LastDisconnectMessage);
    }

    [Fact]
    public async Task A_ticket_key_file_too_short_to_be_a_key_stops_the_start()
    {
        string keyPath = Path.Combine(_folder.Path, "ticket.key");
        await File.WriteAllTextAsync(keyPath, "short");

        var failure = await Assert.ThrowsAsync<InvalidDataException>(() =>
            RunningServer.StartAsync(s => { s.DataDirectory = _folder.Path; s.TicketKeyFile = keyPath; }));
        Assert.Contains("at least 32", failure.Message);
    }
}
