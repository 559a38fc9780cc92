/*
 * Sends the server input that it must refuse or tidy up, and checks that other clients are not
 * affected. Raw peers write message bytes directly, which lets them send what the real client
 * would not, while ordinary test clients act as bystanders and must still work afterwards. The
 * later tests cover refused versions, message floods and the cleaning of nicknames and room names.
 * All of them use one default harness per test, and a raw peer advances only when a wait condition
 * polls it.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Protocol;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Realtime.Tests.Server;

public sealed class BadInputTests : IDisposable
{
    private readonly Harness _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Most rows start with a valid operation byte, so that the fault lies in what follows it. In
    /// the overlong string, 0x10, 0x27 is a little-endian length of 10,000 with a single byte
    /// behind it. In the UTF-8 row the length 2 is right, but 0xC3 opens a two-byte sequence that
    /// 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedMessages => new()
    {
        { "unknown type", [200, 1, 2] },
        { "truncated int", [(byte)ClientOp.RemoveObject, 1, 0] },
        { "trailing bytes", [(byte)ClientOp.JoinRandomRoom, 0] },
        { "string longer than the message", [(byte)ClientOp.JoinRoom, 0x10, 0x27, (byte)'a'] },
        { "invalid UTF-8", [(byte)ClientOp.JoinRoom, 2, 0, 0xC3, 0x28] },
        { "bool that is neither 0 nor 1", [(byte)ClientOp.LeaveRoom, 7] },
        { "unknown value tag", [(byte)ClientOp.SetRoomProperties, 1, 1, 0, (byte)'k', 99] },
        { "array longer than the message", [(byte)ClientOp.SetRoomProperties, 1, 1, 0, (byte)'k', 9, 0xFF, 0x00] },
        { "too many arguments", [(byte)ClientOp.RemoteCall, 1, 0, 0, 0, 1, 0, (byte)'m', 200] },
        { "oversized message", [(byte)ClientOp.SetNickname, .. new byte[9000]] },
    };

    [Theory]
    [MemberData(nameof(MalformedMessages))]
    public void A_malformed_message_disconnects_only_its_sender_with_a_logged_reason(string what, byte[] message)
    {
        var (a, b) = _net.TwoInARoom();
        using var raw = new RawPeer(_net.Server.Port, nickname: "Mallory");
        _net.WaitUntil(() => raw.Poll().Welcomed, "the raw peer is welcomed");
        raw.SendOp(ClientOp.JoinRoom, w => w.WriteString("room"));
        // Both players must have seen player 3 enter, or the later wait for "left 3" would not
        // show that the room noticed the sender's removal.
        _net.WaitUntil(() => a.Has("entered 3") && b.Has("entered 3"), "the raw peer is in the room");

        raw.Send(message);
        _net.WaitUntil(() => raw.Poll().DisconnectReason is not null && a.Has("left 3"), $"the sender of a message with {what} is dropped");

        Assert.Equal(DisconnectCause.ProtocolViolation, raw.NoticeCause);
        Assert.Contains(_net.ServerLog, line => line.StartsWith("Warning: dropping peer") && line.Contains("Mallory"));
        // The call is expected at both players, its sender included, which proves that the room
        // still relays after the drop.
        a.Client.RemoteCall(1, "StillHere");
        _net.WaitUntil(() => a.Calls.Count == 1 && b.Calls.Count == 1, "the others carry on");
        Assert.All(new[] { a, b }, t => Assert.Equal(ClientState.Joined, t.Client.State));
        Assert.Equal(1, a.Client.CurrentRoom!.MasterClientId);
    }

    [Fact]
    public void Stray_datagrams_and_foreign_handshakes_do_not_disturb_the_server()
    {
        var a = _net.Connect("A");
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, _net.Server.Port);
            foreach (var datagram in new byte[][] { [0], [0xFF, 0xFF, 0xFF], new byte[1400], [5, 1, 2, 3, 4, 5, 6, 7, 8, 9] })
                udp.Send(datagram, datagram.Length, target);
        }
        using var stranger = new RawPeer(_net.Server.Port, appId: "SomethingElse");
        _net.WaitUntil(() => stranger.Poll().DisconnectReason is not null, "a foreign application is refused");
        Assert.Equal(DisconnectCause.VersionMismatch, stranger.NoticeCause);

        // Nothing answers the stray datagrams, so their harmlessness is shown by a client that
        // connected before them and can still create a room.
        a.Client.CreateRoom("still works");
        _net.WaitUntil(() => a.Client.InRoom, "the server still serves its clients");
    }

    [Fact]
    public void A_client_of_another_version_is_refused_with_both_versions_named()
    {
        var old = _net.NewClient("Old", new RoomsClientOptions { AppVersion = "0.9" });
        old.Client.Connect("127.0.0.1", _net.Server.Port);
        _net.WaitUntil(() => old.Has("disconnected VersionMismatch"), "the old client is refused");
        Assert.Contains("0.9", old.DisconnectMessage);
        Assert.Contains("ZizuziVedi 1", old.DisconnectMessage);
        Assert.Contains(old.Log, line => line.Contains("VersionMismatch") && line.Contains("0.9"));
        Assert.Equal(ClientState.Disconnected, old.Client.State);
    }

    [Fact]
    public void A_client_that_floods_reliable_messages_is_dropped_as_rate_limited()
    {
        var a = _net.Connect("A");
        using var raw = new RawPeer(_net.Server.Port);
        _net.WaitUntil(() => raw.Poll().Welcomed, "the raw peer is welcomed");
        for (int i = 0; i < 400; i++) raw.SendOp(ClientOp.SetNickname, w => w.WriteString($"name {i}"));
        _net.WaitUntil(() => raw.Poll().DisconnectReason is not null, "the flood is cut off");
        Assert.Equal(DisconnectCause.RateLimited, raw.NoticeCause);
        // The bystander is connected from the same machine and keeps its state, so the limit
        // struck the flooding connection alone.
        Assert.Equal(ClientState.ConnectedToMatchmaking, a.Client.State);
    }

    /// <summary>
    /// The first row loses its newline and U+202E, leaving 13 letters plus 40 x, cut to 32. The
    /// last row is cut at 33 because C# counts UTF-16 units: the emoji takes two, so 33 units are
    /// 32 characters and the pair stays whole. A name with nothing visible left becomes "Player 1".
    /// </summary>
    public static TheoryData<string, string> Nicknames => new()
    {
        { "Line\nbreak\u202Eover" + new string('x', 40), ("Linebreakover" + new string('x', 40))[..32] },
        { "  Alice  ", "Alice" },
        { "Bob#1234", "Bob1234" },
        { "Zero\u200Bwidth\u2066isolate\uFEFF", "Zerowidthisolate" },
        { "\u200B \u202E\t", "Player 1" },
        { "球员\U0001F600" + new string('y', 40), ("球员\U0001F600" + new string('y', 40))[..33] },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Nicknames_follow_the_display_name_rule_and_are_cut_to_length(string chosen, string shown)
    {
        var a = _net.Connect(chosen);
        a.Client.CreateRoom("r");
        _net.WaitUntil(() => a.Client.InRoom, "A creates");
        Assert.Equal(shown, a.Client.LocalPlayer!.Nickname);
        // The client's own setting must take on the cleaned name too, not just the player in the
        // room.
        Assert.Equal(shown, a.Client.Nickname);
    }

    [Theory]
    [InlineData("Room #7\u200B", "Room 7")]
    [InlineData("\u202E#\u200D", null)]
    [InlineData("   ", null)]
    public void Room_names_follow_the_display_name_rule(string chosen, string? created)
    {
        var a = _net.Connect("A");
        a.Client.CreateRoom(chosen);
        // Accepts either outcome, because the rows differ. After a failed creation CurrentRoom is
        // null, which matches the null expected for names that are empty once cleaned.
        _net.WaitUntil(() => a.Client.InRoom || a.Has("create failed InvalidOptions"), "A's creation is answered");
        Assert.Equal(created, a.Client.CurrentRoom?.Name);
    }
}
