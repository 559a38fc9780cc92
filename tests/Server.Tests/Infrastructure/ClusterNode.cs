using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ZizuziVedi.Realtime.Client;

namespace ZizuziVedi.Server.Tests.Infrastructure;

/// <summary>A dedicated server process that joins the cluster in the Redis of ZV_TEST_REDIS, on loopback and free ports.</summary>
internal sealed partial class ClusterNode : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly ServerProcess _process;
    private readonly HttpClient _http;

    private ClusterNode(string redis, string keyFile, string[] extra)
    {
        // The services' port is chosen here too: with 0, the system could hand the services the number just
        // picked for the rooms, whose port guard then finds it taken by its own process. A port found free can
        // still be taken by another test before the node binds one of them; the node then refuses to start and is tried again.
        for (int attempt = 1; ; attempt++)
        {
            (RoomsPort, int servicesPort) = FreePort.RoomsAndServices();
            _process = ServerProcess.Start(["--data", _data.Path, "--bind", "127.0.0.1", "--port", servicesPort.ToString(CultureInfo.InvariantCulture),
                "--rooms-port", RoomsPort.ToString(CultureInfo.InvariantCulture), "--redis", redis,
                "--public-address", $"127.0.0.1:{RoomsPort}", "--ticket-key-file", keyFile, .. extra]);
            if (_process.TryWaitForLine(SaysReady) is not null || attempt == 3 || !LostItsPort(_process.AllOutput)) break;
            _process.Dispose();
        }
        _process.WaitForLine(SaysReady, "saying it is ready");
        string listening = _process.WaitForLine(l => l.Contains("game services listening on", StringComparison.Ordinal), "with the services address");
        _http = new HttpClient { BaseAddress = new Uri(ServicesUrlPattern().Match(listening).Value), Timeout = TimeSpan.FromSeconds(30) };
    }

    public int RoomsPort { get; }

    private static bool SaysReady(string line) => line.EndsWith("] ready", StringComparison.Ordinal);

    /// <summary>The rooms' port guard or the services' listener found its port taken.</summary>
    private static bool LostItsPort(string output) =>
        output.Contains("already served by another process", StringComparison.Ordinal) || output.Contains("address already in use", StringComparison.Ordinal);

    public Uri ServicesUrl => _http.BaseAddress!;

    public string Output => _process.AllOutput;

    /// <summary>Starts <paramref name="count"/> nodes that share one ticket key.</summary>
    /// <param name="redis">The Redis the nodes meet in; by default a redis-server of this cluster's own, so that
    /// no other test's nodes, rooms or names (nor those a killed node of an earlier run left to expire) are in it.</param>
    /// <param name="firstNodeArgs">More options for the first node only.</param>
    public static ClusterNodes StartCluster(int count, TempFolder folder, string? redis = null, string[]? firstNodeArgs = null)
    {
        string key = folder.File("ticket.key");
        File.WriteAllText(key, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24)));
        ThrowawayRedis? own = null;
        if (redis is null)
        {
            own = ThrowawayRedis.Create();
            redis = own.Endpoint;
        }
        var nodes = new List<ClusterNode>();
        try
        {
            for (int i = 0; i < count; i++) nodes.Add(new ClusterNode(redis, key, i == 0 ? firstNodeArgs ?? [] : []));
            return new ClusterNodes([.. nodes], own);
        }
        catch
        {
            foreach (var node in nodes) node.Dispose();
            own?.Dispose();
            throw;
        }
    }

    /// <summary>A client connected to this node with a ticket of its services, in the lobby, keeping the room list it hears.</summary>
    public ListeningClient Client(string nickname)
    {
        var client = new ListeningClient(nickname, TicketAsync().GetAwaiter().GetResult());
        Assert.True(client.Rooms.Connect("127.0.0.1", RoomsPort));
        client.WaitUntil(() => client.Rooms.State == Realtime.Client.ClientState.ConnectedToMatchmaking, "connected");
        client.Rooms.JoinLobby();
        client.WaitUntil(() => client.Rooms.InLobby, "in the lobby");
        return client;
    }

    /// <summary>The readiness route's status code and its check of Redis.</summary>
    public (int Status, string Redis) Readiness()
    {
        using var answer = _http.GetAsync("v1/health/ready").GetAwaiter().GetResult();
        string body = answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        return ((int)answer.StatusCode, JsonDocument.Parse(body).RootElement.GetProperty("checks").GetProperty("redis").GetString()!);
    }

    /// <summary>Kills the process as kill -9 does: nothing is cleaned up.</summary>
    public void Kill() => _process.Kill();

    private async Task<string> TicketAsync()
    {
        using var signIn = await _http.PostAsync("v1/auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
        string token = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionToken").GetString()!;
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/rooms/ticket");
        request.Headers.Authorization = new("Bearer", token);
        using var answer = await _http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("ticket").GetString()!;
    }

    public void Dispose()
    {
        _http.Dispose();
        _process.Dispose();
        _data.Dispose();
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+/")]
    private static partial Regex ServicesUrlPattern();
}

/// <summary>The nodes of one test's cluster, stopped together.</summary>
internal sealed class ClusterNodes(ClusterNode[] nodes, ThrowawayRedis? redis) : IDisposable
{
    public ClusterNode this[int index] => nodes[index];

    public void Dispose()
    {
        foreach (var node in nodes) node.Dispose();
        redis?.Dispose();
    }
}

/// <summary>A rooms client that keeps the lobby's room list as the updates tell it.</summary>
internal sealed class ListeningClient : IDisposable
{
    public ListeningClient(string nickname, string ticket)
    {
        Rooms = new RoomsClient(new RoomsClientOptions()) { Nickname = nickname, ConnectTicket = ticket };
        Rooms.RoomListUpdated += updates =>
        {
            foreach (var room in updates)
            {
                if (room.RemovedFromList) Listed.Remove(room.Name);
                else Listed[room.Name] = room;
            }
        };
        Rooms.CreateRoomFailed += (code, _) => LastFailure = code;
        Rooms.JoinRoomFailed += (code, _) => LastFailure = code;
        Rooms.JoinRandomFailed += (code, _) => LastFailure = code;
    }

    public RoomsClient Rooms { get; }

    public Dictionary<string, RoomInfo> Listed { get; } = new(StringComparer.Ordinal);

    public Realtime.RoomErrorCode? LastFailure { get; set; }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < (limit ?? TimeSpan.FromSeconds(15)), $"timed out waiting until {what}");
            Rooms.Service();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails after 20 s.</summary>
    public static void WaitAll(ListeningClient[] clients, Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"timed out waiting until {what}");
            foreach (var client in clients) client.Rooms.Service();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Rooms.Dispose();
}

/// <summary>A fact that is reported skipped unless ZV_TEST_REDIS names a Redis (.ci/redis.sh starts one).</summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (Endpoint is null) Skip = "no Redis: ZV_TEST_REDIS is not set (source .ci/redis.sh)";
    }

    public static string? Endpoint => Environment.GetEnvironmentVariable("ZV_TEST_REDIS") is { Length: > 0 } value ? value : null;
}
