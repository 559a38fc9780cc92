using System.Net;

namespace ZizuziVedi.Realtime.Server.Guard;

/// <summary>
/// Connection requests per source address, counted as they arrive, before the transport makes anything of
/// them: past the burst an address's requests are discarded unseen until its rate lets more through. A
/// flood from many source ports of one address costs the server a table lookup a datagram.
/// </summary>
internal sealed class HandshakeLimiter(int perSecond, int burst)
{
    /// <summary>Addresses tracked at most; beyond, idle ones are forgotten and, failing that, new ones wait.</summary>
    private const int MaxAddresses = 65_536;

    private readonly Dictionary<IPAddress, TokenBucket> _addresses = [];
    private readonly Lock _lock = new();
    private long _refused;

    public long Refused => Interlocked.Read(ref _refused);

    public bool Admit(IPAddress address, long nowMs)
    {
        lock (_lock)
        {
            if (!_addresses.TryGetValue(address, out var bucket))
            {
                if (_addresses.Count >= MaxAddresses && !ForgetIdle(nowMs)) return Refuse();
                bucket = new TokenBucket(perSecond, burst, nowMs);
            }
            bool admitted = bucket.TryTake(nowMs);
            _addresses[address] = bucket;
            return admitted || Refuse();
        }
    }

    /// <summary>Forgets the addresses whose buckets have filled again; true when any was forgotten.</summary>
    private bool ForgetIdle(long nowMs)
    {
        int before = _addresses.Count;
        foreach (var (address, bucket) in _addresses)
            if (bucket.IsFull(nowMs)) _addresses.Remove(address);
        return _addresses.Count < before;
    }

    private bool Refuse()
    {
        Interlocked.Increment(ref _refused);
        return false;
    }
}
