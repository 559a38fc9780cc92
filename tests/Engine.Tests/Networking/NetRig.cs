using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;

namespace ZizuziVedi.Engine.Tests.Networking;

/// <summary>
/// One engine of a network test: its own runtime with a network session. Every engine of a rig runs on the
/// test's thread; each call into one first makes it current (<see cref="GameRuntime.MakeCurrent"/>), so the
/// runtimes take turns frame by frame.
/// </summary>
internal sealed class NetPeer : IDisposable
{
    public NetPeer(string name, int port)
    {
        Name = name;
        _game = new HeadlessGame();
        Session = Runtime.Install(new NetworkSession());
        Session.Nickname = name;
        Session.ServerPort = port;
    }

    private readonly HeadlessGame _game;

    public string Name { get; }
    public GameRuntime Runtime => _game.Runtime;
    public NetworkSession Session { get; }

    public NetworkPlayer Player => Session.LocalPlayer ?? throw new InvalidOperationException($"{Name} is not in a room");

    public void Frame(float dt)
    {
        Runtime.MakeCurrent();
        Runtime.RunFrame(dt);
    }

    /// <summary>Runs <paramref name="action"/> with this engine current.</summary>
    public void Do(Action action)
    {
        Runtime.MakeCurrent();
        action();
    }

    public T Do<T>(Func<T> action)
    {
        Runtime.MakeCurrent();
        return action();
    }

    public bool Logged(string text) => Runtime.LogCapture.Contains(text);

    public override string ToString() =>
        $"{Name}: {Session.State}, scene '{Runtime.Scenes.ActiveName}', last lines:\n    "
        + string.Join("\n    ", Runtime.LogCapture.Snapshot().TakeLast(8).Select(e => e.ToString()));

    public void Dispose()
    {
        Runtime.MakeCurrent();
        _game.Dispose();
    }
}

/// <summary>A rooms server on loopback and the engines of one test, with frames paced to the wall clock.</summary>
internal sealed class NetRig : IDisposable
{
    private const double FrameSeconds = 1.0 / 60.0;
    private readonly List<NetPeer> _peers = [];
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastTick;

    public NetRig()
    {
        Server = new RoomsServer(new RoomsServerOptions(), (level, line) => ServerLog.Enqueue($"{level}: {line}"));
        Server.Start(IPAddress.Loopback, 0);
    }

    public RoomsServer Server { get; }
    public ConcurrentQueue<string> ServerLog { get; } = new();
    public TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(15);
    public IReadOnlyList<NetPeer> Peers => _peers;

    /// <summary>Seconds on the wall clock since the rig started.</summary>
    public double Now => _wall.Elapsed.TotalSeconds;

    /// <summary>An engine whose <paramref name="setup"/> (templates, scenes) runs before its first frame.</summary>
    public NetPeer AddPeer(string name, Action<NetPeer>? setup = null)
    {
        var peer = new NetPeer(name, Server.Port);
        setup?.Invoke(peer);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>One frame on every engine, each as long as the wall time since the previous tick (at most 0.1 s).</summary>
    public void Tick()
    {
        double wait = _lastTick + FrameSeconds - Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        double now = Now;
        float dt = (float)Math.Clamp(now - _lastTick, 0.001, 0.1);
        _lastTick = now;
        foreach (var peer in _peers) peer.Frame(dt);
    }

    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Tick();
            if (condition()) return;
            if (watch.Elapsed > Deadline)
                Assert.Fail($"timed out waiting until {what}\n{string.Join("\n", _peers)}\nserver log:\n{string.Join("\n", ServerLog.TakeLast(20))}");
        }
    }

    /// <summary>Connects <paramref name="peer"/> and waits for the server's welcome.</summary>
    public void Connect(NetPeer peer)
    {
        Assert.True(peer.Do(() => peer.Session.Connect()));
        WaitUntil(() => peer.Session.State == ClientState.ConnectedToMatchmaking, $"{peer.Name} connects");
    }

    /// <summary>The first peer creates <paramref name="room"/>, the others join it; returns when everyone sees everyone.</summary>
    public void JoinRoom(string room, params NetPeer[] peers)
    {
        foreach (var peer in peers)
            if (!peer.Session.IsConnected) Connect(peer);
        peers[0].Do(() => peers[0].Session.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
        WaitUntil(() => peers[0].Session.InRoom, $"{peers[0].Name} creates '{room}'");
        foreach (var peer in peers.Skip(1))
        {
            peer.Do(() => peer.Session.Client.JoinRoom(room));
            WaitUntil(() => peer.Session.InRoom, $"{peer.Name} joins '{room}'");
        }
        WaitUntil(() => peers.All(p => peers.All(q => p.Session.CurrentRoom?.GetPlayer(q.Player.Id) != null)),
            "everyone sees everyone in the room");
    }

    /// <summary><paramref name="peer"/> joins the existing <paramref name="room"/>; returns when everyone in it sees it.</summary>
    public void Join(string room, NetPeer peer)
    {
        if (!peer.Session.IsConnected) Connect(peer);
        peer.Do(() => peer.Session.Client.JoinRoom(room));
        WaitUntil(() => peer.Session.InRoom, $"{peer.Name} joins '{room}'");
        var others = _peers.Where(p => p.Session.CurrentRoom?.Name == room).ToArray();
        WaitUntil(() => others.All(p => p.Session.CurrentRoom?.GetPlayer(peer.Player.Id) != null), $"everyone in '{room}' sees {peer.Name}");
    }

    public void Dispose()
    {
        foreach (var peer in _peers) peer.Dispose();
        GameRuntime.ClearCurrent();
        Server.Dispose();
    }
}
