using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using ZizuziVedi.Realtime.Tests.Support;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// Four sockets sending 10,000 datagrams a second each: a third random bytes of random length, the rest
/// copies of a real client's datagrams with a bit flipped, a cut, the fragment flag set, the body
/// randomised or the part count changed.
/// </summary>
internal sealed class GarbageAttack(IPEndPoint server, Func<string, string> ticketFor) : Attack(server, ticketFor)
{
    private const int Senders = 4;
    private const int PerSecondEach = 10_000;

    public override string Describe(double seconds) => string.Create(CultureInfo.InvariantCulture,
        $"attack garbage: {Datagrams / seconds:F0} random and mutated datagrams/s from {Senders} sockets");

    protected override IEnumerable<Action> Work()
    {
        var samples = AttackCapture.Record(Server, TicketFor("garbage")).Where(d => d.Length > 0).ToArray();
        for (int s = 0; s < Senders; s++)
        {
            int seed = s;
            yield return () => Send(samples, new Random(seed));
        }
    }

    private void Send(byte[][] samples, Random random)
    {
        using var socket = new UdpClient(new IPEndPoint(Address, 0));
        var buffer = new byte[1500];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        while (!Stopping)
        {
            for (int i = 0; i < 100; i++)
                socket.Send(buffer, MutatingLayer.NextHostileDatagram(random, samples, buffer), Server);
            sent += 100;
            CountDatagrams(100);
            Pace(clock, sent, PerSecondEach);
        }
    }
}
