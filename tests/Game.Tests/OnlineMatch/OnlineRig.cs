using System.Diagnostics;
using System.Net;
using System.Numerics;
using ZizuziVedi.Engine;
using ZizuziVedi.Engine.Hosting;
using ZizuziVedi.Engine.Networking;
using ZizuziVedi.Engine.Rendering;
using ZizuziVedi.Engine.UI;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Game.Hosting;
using ZizuziVedi.Game.OnlineMatch;
using ZizuziVedi.Game.Scenes;
using ZizuziVedi.Realtime.Client;
using ZizuziVedi.Realtime.Server;
using ZizuziVedi.Services;

namespace ZizuziVedi.Game.Tests.OnlineMatch;

/// <summary>
/// One game of an online test: its own engine with every scene of the game, starting in the lobby. All clients
/// of a rig run on the test's thread; each call into one makes its engine current first.
/// </summary>
internal sealed class OnlineClient : IDisposable
{
    private readonly Queue<Action<InputState>> _input = new();
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private HeadlessGame? _game;

    /// <summary>
    /// The game's engine lives on a thread of its own, as a game's main thread: the class-wide single instances
    /// of the game are per thread, so two games in one process must not share one. Its systems are installed as
    /// the game's start-up installs them, the network session with <paramref name="rooms"/>.
    /// </summary>
    public OnlineClient(string name, int seed, OnlineEndpoints endpoints, RoomsClientOptions? rooms = null, float gameSpeed = 1f)
    {
        Name = name;
        GameSpeed = gameSpeed;
        _thread = new Thread(Loop) { IsBackground = true, Name = "game " + name };
        _thread.Start();
        Do(() =>
        {
            _game = new HeadlessGame(seed: seed);
            var session = EngineSystems.InstallAll(Runtime, rooms);
            session.ServerHost = endpoints.RoomsHost;
            session.ServerPort = endpoints.RoomsPort;
            Runtime.SetService(endpoints);
            GameScenes.RegisterAll(Runtime.Scenes);
        });
    }

    private void Loop()
    {
        foreach (var work in _work.GetConsumingEnumerable()) work();
    }

    public string Name { get; }
    public GameRuntime Runtime => _game!.Runtime;

    public NetworkSession? Session => Runtime.GetSystem<NetworkSession>();
    public NetworkPlayer? Player => Session?.LocalPlayer;
    public string Scene => Runtime.Scenes.ActiveName;

    public LobbyMainPanel Lobby => Do(() => SceneObject.FindComponent<LobbyMainPanel>()) ?? throw new InvalidOperationException($"{Name} is not in the lobby");

    /// <summary>While true the rig runs no frames of this game, so it handles nothing the server sends.</summary>
    public bool Paused { get; set; }

    /// <summary>
    /// How many times faster than the wall clock this game's time runs while the game itself runs at normal speed
    /// (a pause still stops it). Frame time, physics and every timed wait follow it; the shared clock, the network
    /// and the unscaled frame time stay real.
    /// </summary>
    public float GameSpeed { get; }

    /// <summary>Starts one frame on the game's thread; <see cref="Do"/> or <see cref="Join"/> waits for it.</summary>
    public Task FrameAsync(float dt)
    {
        if (Paused) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                if (_input.TryDequeue(out var step)) step(Runtime.Input);
                Runtime.RunFrame(Paced(dt));
                done.SetResult();
            }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    /// <summary>
    /// Applies <see cref="GameSpeed"/> to a frame of <paramref name="dt"/> real seconds, shortened where needed so
    /// that the physics steps it owes all run and the simulation keeps up with the game's timers.
    /// </summary>
    private float Paced(float dt)
    {
        var clock = Runtime.Clock;
        if (GameSpeed == 1f) return dt;
        if (clock.Scale == 1f) clock.Scale = GameSpeed;
        if (clock.Scale <= 1f) return dt;
        return Math.Min(dt, clock.MaxStepsPerFrame * clock.FixedStep / clock.Scale);
    }

    /// <summary>Runs <paramref name="action"/> on the game's thread and waits for it.</summary>
    public void Do(Action action) => Do(() => { action(); return 0; });

    public T Do<T>(Func<T> action)
    {
        if (Thread.CurrentThread == _thread) return action();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(action()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        try { return done.Task.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException) { throw new InvalidOperationException($"{Name}: {ex.Message}", ex); }
    }

    public bool Active(string name) => Do(() => SceneObject.Find(name) is { ActiveInHierarchy: true });

    public string Text(string name) => Do(() => SceneObject.Find(name)?.GetComponent<TextLabel>()?.Text ?? "");

    public int Logged(string text) => Runtime.LogCapture.Snapshot().Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public IReadOnlyList<string> Lines(string start) =>
        [.. Runtime.LogCapture.Snapshot().Select(e => e.Message).Where(m => m.StartsWith(start, StringComparison.Ordinal))];

    /// <summary>Types into a lobby field and presses the button named <paramref name="button"/>, as a player would.</summary>
    public void Type(string field, string text) => Do(() => SceneObject.Find(field)!.GetComponent<InputField>()!.Text = text);

    public void Click(string button) => Do(() =>
    {
        var target = SceneObject.Find(button);
        if (target is not { ActiveInHierarchy: true }) throw new InvalidOperationException($"{Name}: no active button '{button}'");
        target.GetComponent<Button>()!.Click();
    });

    /// <summary>The ball this client owns, or null.</summary>
    public SoccerBall? OwnBall => Do(() => SceneObject.FindComponents<SoccerBall>()
        .FirstOrDefault(b => b.GetComponent<NetworkView>() is { IsMine: true } && b.GetComponent<Engine.Physics.RigidBody>() is { IsKinematic: true }));

    /// <summary>Queues a swipe over the own ball by <paramref name="delta"/> pixels, played over the next frames.</summary>
    public void SwipeOwnBall(Vector2 delta, int steps = 8) => Do(() =>
    {
        var ball = OwnBall ?? throw new InvalidOperationException($"{Name} has no ball at rest");
        var from = Do(() =>
        {
            var s = Camera.Main!.WorldToScreenPoint(ball.Transform.Position);
            return new Vector2(s.X, s.Y);
        });
        _input.Enqueue(i => i.PointerDown(from));
        for (var k = 1; k <= steps; k++)
        {
            var at = from + delta * (k / (float)steps);
            _input.Enqueue(i => i.PointerMove(at));
        }
        _input.Enqueue(i => i.PointerUp(from + delta));
    });

    public bool SwipeDone => Do(() => _input.Count == 0);

    public override string ToString() =>
        $"{Name}: {Session?.State}, scene '{Runtime.Scenes.ActiveName}', balls: {Balls()}; ball and call lines:\n    "
        + string.Join("\n    ", Runtime.LogCapture.Snapshot()
            .Where(e => e.Message.Contains("Ball", StringComparison.Ordinal) || e.Message.Contains("Remote call", StringComparison.Ordinal))
            .TakeLast(12).Select(e => e.ToString()))
        + "\n  last lines:\n    " + string.Join("\n    ", Runtime.LogCapture.Snapshot().TakeLast(10).Select(e => e.ToString()));

    /// <summary>Every ball this game holds, for a failure message: id, owner, body, collider and where it is.</summary>
    private string Balls()
    {
        try
        {
            return Do(() => string.Join(" | ", SceneObject.FindComponents<SoccerBall>().Select(b =>
            {
                var view = b.GetComponent<NetworkView>();
                var body = b.GetComponent<Engine.Physics.RigidBody>();
                var collider = b.GetComponent<Engine.Physics.Collider>();
                return $"#{view?.ObjectId} owner {view?.OwnerId} mine {view?.IsMine} kinematic {body?.IsKinematic} "
                    + $"collider {collider?.Enabled} at {b.Transform.Position}";
            })));
        }
        catch (InvalidOperationException ex) { return ex.Message; }
    }

    public void Dispose()
    {
        Do(() => _game!.Dispose());
        _work.CompleteAdding();
        _thread.Join();
    }
}

/// <summary>A rooms server and game services on loopback, and the games of one test, with frames paced to the wall clock.</summary>
internal sealed class OnlineRig : IDisposable
{
    private const double FrameSeconds = 1.0 / 60.0;
    private readonly List<OnlineClient> _clients = [];
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly string _directory = Directory.CreateTempSubdirectory("zv-online-").FullName;
    private double _lastTick;

    private readonly double _loss;
    private readonly float _gameSpeed;
    private int _seed = 7;
    private readonly ZizuziVedi.Realtime.Tests.Support.UdpDelayProxy? _proxy;

    private readonly int _disconnectTimeoutMs;

    /// <param name="loss">share of datagrams each transport (server and clients) drops on arrival</param>
    /// <param name="delay">time each datagram is held in each direction between the clients and the server</param>
    /// <param name="ticketKey">when set, the rooms server admits only tickets signed with it, and the services sign them, as a dedicated server's do</param>
    /// <param name="disconnectTimeout">how long the server and the clients wait for the other side before a connection counts as dropped</param>
    /// <param name="gameSpeed">how many times faster than the wall clock the games' time runs (see <see cref="OnlineClient.GameSpeed"/>)</param>
    public OnlineRig(bool services = true, double loss = 0, TimeSpan? delay = null, byte[]? ticketKey = null, TimeSpan? disconnectTimeout = null, float gameSpeed = 1f)
    {
        _loss = loss;
        _disconnectTimeoutMs = (int)(disconnectTimeout ?? TimeSpan.FromSeconds(10)).TotalMilliseconds;
        _gameSpeed = gameSpeed;
        Server = new RoomsServer(new RoomsServerOptions
        {
            PacketLayer = loss > 0 ? new ZizuziVedi.Realtime.Tests.Support.DropLayer(loss, _seed++) : null,
            TicketKey = ticketKey,
            PingIntervalMs = Math.Min(1_000, _disconnectTimeoutMs / 6),
            DisconnectTimeoutMs = _disconnectTimeoutMs,
        }, (_, _) => { });
        Server.Start(IPAddress.Loopback, 0);
        if (delay is { } d && d > TimeSpan.Zero)
        {
            _proxy = new ZizuziVedi.Realtime.Tests.Support.UdpDelayProxy(Server.Port, d);
            RoomsPort = _proxy.Port;
        }
        if (services)
            Services = Task.Run(() => ServicesHost.StartAsync(new ServicesHostOptions { DataDirectory = _directory, RoomsTicketKey = ticketKey }))
                .GetAwaiter().GetResult();
    }

    public RoomsServer Server { get; }

    /// <summary>The relay between the clients and the server when the rig was made with a delay; its delay can change.</summary>
    public ZizuziVedi.Realtime.Tests.Support.UdpDelayProxy? Link => _proxy;
    public ServicesHost? Services { get; }
    public TimeSpan Deadline { get; set; } = TimeSpan.FromSeconds(20);
    public IReadOnlyList<OnlineClient> Clients => _clients;

    /// <summary>The rooms port the clients connect to (a relay in front of the server may replace it).</summary>
    public int RoomsPort { get; set; }

    /// <summary>A game in the lobby; unreachable services unless the rig runs them.</summary>
    /// <param name="endpoints">Where this game goes online; the rig's own server and services by default.</param>
    public OnlineClient Add(string name, Action<OnlineClient>? beforeLobby = null, OnlineEndpoints? endpoints = null)
    {
        var port = RoomsPort != 0 ? RoomsPort : Server.Port;
        endpoints ??= new OnlineEndpoints("127.0.0.1", port, Services?.Url);
        RoomsClientOptions? rooms = null;
        if (_loss > 0 || _disconnectTimeoutMs != 10_000)
        {
            rooms = new RoomsClientOptions
            {
                PacketLayer = _loss > 0 ? new ZizuziVedi.Realtime.Tests.Support.DropLayer(_loss, _seed++) : null,
                PingIntervalMs = Math.Min(1_000, _disconnectTimeoutMs / 6),
                DisconnectTimeoutMs = _disconnectTimeoutMs,
            };
        }
        var client = new OnlineClient(name, 100 + _clients.Count, endpoints, rooms, _gameSpeed);
        beforeLobby?.Invoke(client);
        _clients.Add(client);
        client.Do(() => Assert.True(client.Runtime.Scenes.LoadNow(LobbyScene.Name)));
        return client;
    }

    public void Tick()
    {
        var wait = _lastTick + FrameSeconds - _wall.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        var now = _wall.Elapsed.TotalSeconds;
        var dt = (float)Math.Clamp(now - _lastTick, 0.001, 0.1);
        _lastTick = now;
        var frames = new Task[_clients.Count];
        for (var i = 0; i < frames.Length; i++) frames[i] = _clients[i].FrameAsync(dt);
        Task.WaitAll(frames);
    }

    public void WaitUntil(Func<bool> condition, string what, TimeSpan? deadline = null)
    {
        var watch = Stopwatch.StartNew();
        var limit = deadline ?? Deadline;
        while (true)
        {
            Tick();
            if (condition()) return;
            if (watch.Elapsed > limit)
                Assert.Fail($"timed out waiting until {what}\n{string.Join("\n", _clients)}");
        }
    }

    /// <summary>Runs frames for a stretch of wall time, for checking that something does not happen.</summary>
    public void RunFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) Tick();
    }

    /// <summary>Logs <paramref name="client"/> in as <paramref name="name"/> and waits for the selection panel.</summary>
    public void Login(OnlineClient client, string name)
    {
        client.Type("PlayerNameInput", name);
        client.Click("LoginButton");
        WaitUntil(() => client.Active("SelectionPanel"), $"{client.Name} reaches the selection panel");
    }

    public void CreateRoom(OnlineClient client, string room, string maxPlayers)
    {
        client.Click("OpenCreateRoomButton");
        client.Type("RoomNameInputField", room);
        client.Type("MaxPlayersInputField", maxPlayers);
        client.Click("CreateRoomButton");
        WaitUntil(() => client.Active("InsideRoomPanel") && client.Session!.InRoom, $"{client.Name} is inside '{room}'");
    }

    /// <summary>Opens the room list on <paramref name="client"/>, waits for the room's row and presses its join button.</summary>
    public void JoinFromList(OnlineClient client, string room)
    {
        client.Click("RoomListButton");
        SceneObject? row = null;
        WaitUntil(() => (row = client.Do(() => client.Lobby.roomListEntries.GetValueOrDefault(room))) is { ActiveInHierarchy: true },
            $"{client.Name} lists '{room}'");
        client.Do(() => row!.GetComponentInChildren<Button>()!.Click());
        WaitUntil(() => client.Active("InsideRoomPanel") && client.Session!.InRoom, $"{client.Name} joins '{room}'");
    }

    /// <summary>Waits until everyone in <paramref name="clients"/> sees all of them, each ready.</summary>
    public void WaitAllReady(params OnlineClient[] clients) =>
        WaitUntil(() => clients.All(c => c.Session?.CurrentRoom is { } room && room.PlayerCount == clients.Length
            && room.Players.All(p => p.CustomProperties.Get(OnlineGame.PLAYER_READY, false))), "everyone is ready");

    public void Dispose()
    {
        foreach (var client in _clients) client.Dispose();
        _proxy?.Dispose();
        Server.Dispose();
        if (Services != null) Task.Run(async () => await Services.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_directory, recursive: true); }
        catch (IOException) { /* a file still held by the services; the temp folder is cleared eventually */ }
    }
}
