using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>A real client's first datagrams, as an attacker records them to replay or mutate.</summary>
internal sealed class AttackCapture : PacketLayerBase
{
    private readonly List<byte[]> _sent = [];

    private AttackCapture() : base(0)
    {
    }

    /// <summary>Connects a client with a ticket from the attacker's address, joins the lobby, and returns what it sent.</summary>
    public static byte[][] Record(IPEndPoint server, string ticket)
    {
        var capture = new AttackCapture();
        using var client = new RoomsClient(new RoomsClientOptions { PacketLayer = capture })
        {
            Nickname = "Template", ConnectTicket = ticket, LocalAddress = Attack.Address,
        };
        client.ConnectedToMatchmaking += () => client.JoinLobby();
        client.Connect(server.Address.ToString(), server.Port);
        var watch = Stopwatch.StartNew();
        while (!client.InLobby && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            client.Service();
            Thread.Sleep(1);
        }
        lock (capture._sent) return [.. capture._sent];
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        lock (_sent)
            if (_sent.Count < 256) _sent.Add(data.AsSpan(offset, length).ToArray());
    }
}
