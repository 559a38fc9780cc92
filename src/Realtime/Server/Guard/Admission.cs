using System.Net;
using ZizuziVedi.Shared;

namespace ZizuziVedi.Realtime.Server.Guard;

/// <summary>
/// Who may take a connection slot: a request with a valid ticket when the server has a ticket key, from an
/// address and for a player below their connection limits. Decided before the transport makes a peer of
/// the request. Server thread only.
/// </summary>
internal sealed class Admission(RoomsServerOptions options)
{
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly Dictionary<string, int> _byPlayer = new(StringComparer.Ordinal);

    /// <summary>Null when the request may connect (<paramref name="player"/> is its ticket's player); otherwise why not.</summary>
    public string? Check(IPAddress address, string ticket, DateTimeOffset now, out string? player)
    {
        player = null;
        if (options.TicketKey is not { } key) return CheckLimits(address, null);
        var claims = RoomsTicket.Verify(key, ticket, now, out string problem);
        if (claims is null) return CheckLimits(address, null) ?? $"this server needs a ticket from the game services: {problem}";
        if (claims.Node is { } node && node != options.NodeName) return CheckLimits(address, null) ?? $"the ticket is for node '{node}'";
        if (CheckLimits(address, claims.PlayerId) is { } full) return full;
        player = claims.PlayerId;
        return null;
    }

    /// <summary>
    /// For a request that takes back a place in a room (its claim already proved the player; <paramref name="player"/>
    /// is that place's ticket player), only the connection limits apply.
    /// </summary>
    public string? CheckLimits(IPAddress address, string? player)
    {
        if (_byAddress.GetValueOrDefault(address) >= options.MaxConnectionsPerAddress)
            return $"{options.MaxConnectionsPerAddress} connections from one address are the most this server takes";
        if (player is not null && _byPlayer.GetValueOrDefault(player) >= options.MaxConnectionsPerPlayer)
            return $"{options.MaxConnectionsPerPlayer} connections for one player are the most this server takes";
        return null;
    }

    public void Connected(IPAddress address, string? player)
    {
        _byAddress[address] = _byAddress.GetValueOrDefault(address) + 1;
        if (player is not null) _byPlayer[player] = _byPlayer.GetValueOrDefault(player) + 1;
    }

    public void Disconnected(IPAddress address, string? player)
    {
        Decrement(_byAddress, address);
        if (player is not null) Decrement(_byPlayer, player);
    }

    private static void Decrement<TKey>(Dictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        int left = counts.GetValueOrDefault(key) - 1;
        if (left > 0) counts[key] = left;
        else counts.Remove(key);
    }
}
