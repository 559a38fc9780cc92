using System.Net;
using System.Security.Cryptography;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Bench.RoomsLoad;

/// <summary>
/// The rooms tickets of the benchmark's clients, signed as the game services would with a key made for
/// the run, and the loopback addresses the clients come from (20 an address, within the server's limit).
/// </summary>
internal sealed class LoadTickets(byte[] key)
{
    private const int ClientsPerAddress = 20;
    private readonly DateTimeOffset _expiresAt = DateTimeOffset.UtcNow.AddHours(6);

    /// <summary>Tickets under a key made for this run.</summary>
    public LoadTickets() : this(RandomNumberGenerator.GetBytes(32))
    {
    }

    public byte[] Key { get; } = key;

    public string For(string player) => RoomsTicket.Issue(Key, new RoomsTicketClaims(player, _expiresAt));

    /// <summary>127.1.x.y: every address in 127.0.0.0/8 is this machine's.</summary>
    public static IPAddress ClientAddress(int index)
    {
        int address = index / ClientsPerAddress;
        return new IPAddress([127, 1, (byte)(address / 250), (byte)(1 + address % 250)]);
    }
}
