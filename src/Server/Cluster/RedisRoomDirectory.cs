using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using ZizuziVedi.Realtime.Server.Cluster;

namespace ZizuziVedi.Server.Cluster;

/// <summary>
/// The rooms directory of a cluster, kept in Redis. Each node writes, once a second, a record of itself and
/// the hash of its rooms, both expiring after <see cref="Expiry"/>, and refreshes the name claims of its
/// rooms (a key per name, taken with SET NX): a node that dies leaves the lobby when they expire, and after a
/// Redis restart the next heartbeat writes everything again. Changes are published as well, so the other
/// nodes hear of them at once; each heartbeat also reads every node's rooms again, which mends what a
/// lost message missed.
/// </summary>
/// <remarks>
/// Keys, under the cluster's name (default "zv"): <c>zv:node:{node}</c> (the address clients reach the node
/// at), <c>zv:rooms:{node}</c> (room name → "players max open visible"), <c>zv:name:{room}</c> (the node
/// holding the name); channel <c>zv:rooms</c>. Clusters of other names share the Redis without meeting.
/// </remarks>
internal sealed class RedisRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    public static readonly TimeSpan Expiry = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(1);
    private const string ReleaseScript = "if redis.call('get', KEYS[1]) == ARGV[1] then return redis.call('del', KEYS[1]) end return 0";

    private readonly string _prefix;
    private readonly RedisChannel _channel;
    private readonly ConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly string _address;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, string> _own = new(StringComparer.Ordinal);
    /// <summary>Other nodes' rooms by node, then by name.</summary>
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<string, DirectoryRoom>> _others = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<DirectoryChange> _changes = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _heartbeat;
    private volatile bool _registered;
    /// <summary>The other nodes registered at the last heartbeat.</summary>
    private volatile string[] _liveNodes = [];

    private RedisRoomDirectory(ConnectionMultiplexer redis, string cluster, string node, string address, ILogger log)
    {
        _prefix = cluster + ":";
        _channel = RedisChannel.Literal(_prefix + "rooms");
        _redis = redis;
        _db = redis.GetDatabase();
        NodeName = node;
        _address = address;
        _log = log;
        _redis.GetSubscriber().Subscribe(_channel, (_, message) => Heard(message!));
        Beat();
        _heartbeat = Task.Run(HeartbeatAsync);
    }

    public string NodeName { get; }

    /// <summary>True once a heartbeat reached Redis and the last one did.</summary>
    public bool IsRegistered => _registered;

    public IEnumerable<DirectoryRoom> OtherNodesRooms => _others.Values.SelectMany(rooms => rooms.Values);

    /// <summary>Connects to Redis at <paramref name="endpoint"/> (HOST:PORT) and registers the node.</summary>
    /// <exception cref="RedisConnectionException">Redis cannot be reached.</exception>
    public static async Task<RedisRoomDirectory> ConnectAsync(string endpoint, string cluster, string node, string address, ILogger log)
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = true;
        options.ConnectTimeout = 5_000;
        // The rooms server claims names under its lock: a Redis that is away must refuse at once, not
        // queue the command for seconds while every room of the node waits.
        options.BacklogPolicy = BacklogPolicy.FailFast;
        options.SyncTimeout = 1_000;
        options.ClientName = $"zv-rooms-{node}";
        var redis = await ConnectionMultiplexer.ConnectAsync(options);
        // Once up, a lost connection is retried for as long as the node runs.
        redis.ConnectionFailed += (_, e) => log.LogWarning("redis connection lost ({Failure}); retrying", e.FailureType);
        redis.ConnectionRestored += (_, _) => log.LogInformation("redis connection restored");
        return new RedisRoomDirectory(redis, cluster, node, address, log);
    }

    /// <remarks>A node is known from the last heartbeat's read, or sooner from a change it published.</remarks>
    public string? LeastLoadedNode() =>
        _liveNodes.Union(_others.Where(n => !n.Value.IsEmpty).Select(n => n.Key))
            .OrderBy(node => _others.TryGetValue(node, out var rooms) ? rooms.Count : 0).ThenBy(node => node, StringComparer.Ordinal).FirstOrDefault();

    public DirectoryRoom? Find(string room)
    {
        foreach (var rooms in _others.Values)
        {
            if (rooms.TryGetValue(room, out var found)) return found;
        }
        return null;
    }

    public bool TryClaim(string room)
    {
        if (!_redis.IsConnected) return ClaimedHereOnly(room, "not connected");
        try
        {
            return _db.StringSet(NameKey(room), NodeName, Expiry, When.NotExists);
        }
        catch (Exception unreachable) when (unreachable is RedisException or TimeoutException)
        {
            return ClaimedHereOnly(room, unreachable.Message);
        }
    }

    /// <summary>Rooms go on while Redis is away; the heartbeat writes the claim once it is back.</summary>
    private bool ClaimedHereOnly(string room, string reason)
    {
        _log.LogWarning("redis unreachable, room name '{Room}' claimed on this node only: {Reason}", room, reason);
        return true;
    }

    public void Publish(DirectoryRoom room, bool removed)
    {
        string entry = Entry(room);
        if (removed) _own.TryRemove(room.Name, out _);
        else _own[room.Name] = entry;
        try
        {
            if (removed)
            {
                _db.HashDelete(RoomsKey(NodeName), room.Name, CommandFlags.FireAndForget);
                _db.ScriptEvaluate(ReleaseScript, [NameKey(room.Name)], [NodeName], CommandFlags.FireAndForget);
            }
            else
            {
                _db.HashSet(RoomsKey(NodeName), room.Name, entry, flags: CommandFlags.FireAndForget);
            }
            _db.Publish(_channel, $"{NodeName}\n{room.Name}\n{(removed ? "" : entry)}", CommandFlags.FireAndForget);
        }
        catch (Exception unreachable) when (unreachable is RedisException or TimeoutException)
        {
            // The heartbeat writes this node's rooms whole once Redis is back.
        }
    }

    public void TakeChanges(List<DirectoryChange> into)
    {
        while (_changes.TryDequeue(out var change)) into.Add(change);
    }

    private void Heard(string message)
    {
        var parts = message.Split('\n', 3);
        if (parts.Length != 3 || parts[0] == NodeName) return;
        var rooms = _others.GetOrAdd(parts[0], _ => new(StringComparer.Ordinal));
        if (parts[2].Length == 0)
        {
            if (rooms.TryRemove(parts[1], out var gone)) _changes.Enqueue(new DirectoryChange(gone, Removed: true));
        }
        else if (Parse(parts[0], parts[1], parts[2]) is { } room)
        {
            rooms[room.Name] = room;
            _changes.Enqueue(new DirectoryChange(room, Removed: false));
        }
    }

    private async Task HeartbeatAsync()
    {
        using var timer = new PeriodicTimer(HeartbeatInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                await Task.Run(Beat);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Writes this node and its rooms again, then reads every node's rooms.</summary>
    private void Beat()
    {
        try
        {
            // One transaction: a reader never sees the hash emptied before it is written again.
            var batch = _db.CreateTransaction();
            var writes = new List<Task>
            {
                batch.StringSetAsync(NodeKey(NodeName), _address, Expiry),
                batch.KeyDeleteAsync(RoomsKey(NodeName)),
            };
            var own = _own.ToArray();
            if (own.Length > 0)
            {
                writes.Add(batch.HashSetAsync(RoomsKey(NodeName), own.Select(r => new HashEntry(r.Key, r.Value)).ToArray()));
                writes.Add(batch.KeyExpireAsync(RoomsKey(NodeName), Expiry));
                foreach (var room in own) writes.Add(batch.StringSetAsync(NameKey(room.Key), NodeName, Expiry));
            }
            batch.Execute();
            Task.WaitAll([.. writes]);
            if (!_registered) _log.LogInformation("cluster node '{Node}' registered in redis at {Address}", NodeName, _address);
            _registered = true;
            ReadOtherNodes();
        }
        catch (Exception failure) when (failure is RedisException or TimeoutException or AggregateException)
        {
            if (_registered) _log.LogWarning("cluster heartbeat failed: {Reason}", failure.GetBaseException().Message);
            _registered = false;
        }
    }

    private void ReadOtherNodes()
    {
        var live = new HashSet<string>(StringComparer.Ordinal);
        foreach (var endpoint in _redis.GetEndPoints())
        {
            foreach (var key in _redis.GetServer(endpoint).Keys(pattern: NodeKey("*").ToString(), pageSize: 1000))
            {
                string node = key.ToString()[(_prefix.Length + "node:".Length)..];
                if (node != NodeName) live.Add(node);
            }
        }
        foreach (string node in live)
        {
            var fresh = _db.HashGetAll(RoomsKey(node));
            var rooms = _others.GetOrAdd(node, _ => new(StringComparer.Ordinal));
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in fresh)
            {
                if (Parse(node, entry.Name!, entry.Value!) is not { } room) continue;
                seen.Add(room.Name);
                if (rooms.TryGetValue(room.Name, out var known) && known == room) continue;
                rooms[room.Name] = room;
                _changes.Enqueue(new DirectoryChange(room, Removed: false));
            }
            foreach (var name in rooms.Keys.Where(n => !seen.Contains(n)).ToList())
            {
                if (rooms.TryRemove(name, out var gone)) _changes.Enqueue(new DirectoryChange(gone, Removed: true));
            }
        }
        _liveNodes = [.. live];
        foreach (var node in _others.Keys.Where(n => !live.Contains(n)).ToList())
        {
            if (!_others.TryRemove(node, out var rooms)) continue;
            foreach (var gone in rooms.Values) _changes.Enqueue(new DirectoryChange(gone, Removed: true));
        }
    }

    private static string Entry(DirectoryRoom room) => string.Create(CultureInfo.InvariantCulture,
        $"{room.Players} {room.MaxPlayers} {(room.IsOpen ? 1 : 0)} {(room.IsVisible ? 1 : 0)}");

    private static DirectoryRoom? Parse(string node, string name, string entry)
    {
        var f = entry.Split(' ');
        return f.Length == 4
            && int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int players)
            && int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int max)
            ? new DirectoryRoom(name, node, players, max, f[2] == "1", f[3] == "1")
            : null;
    }

    private RedisKey NodeKey(string node) => $"{_prefix}node:{node}";
    private RedisKey RoomsKey(string node) => $"{_prefix}rooms:{node}";
    private RedisKey NameKey(string room) => $"{_prefix}name:{room}";

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _heartbeat;
        try
        {
            // Leave the cluster at once rather than when the keys expire.
            var names = _own.Keys.ToArray();
            _db.KeyDelete([NodeKey(NodeName), RoomsKey(NodeName)]);
            foreach (string name in names) _db.ScriptEvaluate(ReleaseScript, [NameKey(name)], [NodeName]);
        }
        catch (Exception unreachable) when (unreachable is RedisException or TimeoutException)
        {
        }
        await _redis.CloseAsync();
        _redis.Dispose();
        _stop.Dispose();
    }
}
