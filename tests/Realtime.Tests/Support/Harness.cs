using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;

namespace ZizuziVedi.Realtime.Tests.Support;

/// <summary>A rooms server on loopback and the clients of one test; waits poll everyone against a deadline.</summary>
internal sealed class Harness : IDisposable
{
    private readonly List<TestClient> _clients = [];

    public Harness(RoomsServerOptions? options = null)
    {
        Server = new RoomsServer(options, (level, line) => ServerLog.Enqueue($"{level}: {line}"));
        Server.Start(IPAddress.Loopback, 0);
    }

    public RoomsServer Server { get; }
    public ConcurrentQueue<string> ServerLog { get; } = new();
    /// <summary>Where clients connect; a delay proxy in front of the server may replace it.</summary>
    public int ClientPort { get; set; }
    public TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(10);

    public TestClient NewClient(string nickname, RoomsClientOptions? options = null)
    {
        var client = new TestClient(nickname, options);
        _clients.Add(client);
        return client;
    }

    /// <summary>A client connected to the server and past its welcome.</summary>
    public TestClient Connect(string nickname, RoomsClientOptions? options = null)
    {
        var client = NewClient(nickname, options);
        Assert.True(client.Client.Connect("127.0.0.1", ClientPort == 0 ? Server.Port : ClientPort));
        WaitUntil(() => client.Has("connected"), $"{nickname} connects");
        return client;
    }

    /// <summary>Clients "A" and "B" connected, A having created <paramref name="room"/> and B joined it.</summary>
    public (TestClient A, TestClient B) TwoInARoom(string room = "room")
    {
        var a = Connect("A");
        var b = Connect("B");
        a.Client.CreateRoom(room);
        WaitUntil(() => a.Client.InRoom, "A creates");
        b.Client.JoinRoom(room);
        WaitUntil(() => b.Client.InRoom, "B joins");
        return (a, b);
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails the test at the deadline.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            foreach (var client in _clients) client.Client.Service();
            if (condition()) return;
            if (watch.Elapsed > Deadline)
                Assert.Fail($"timed out waiting until {what}\n{string.Join("\n", _clients)}\nserver log:\n{string.Join("\n", ServerLog)}");
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        Server.Dispose();
    }
}
