using ZizuziVedi.Engine;
using ZizuziVedi.Game.Services;
using ZizuziVedi.Services;
using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Tests.Services.Support;

/// <summary>
/// A game engine on the test's thread talking to real game services on loopback (or to a closed port).
/// Test methods stay synchronous: the engine's thread is the test's thread, and answers come back
/// only while frames run.
/// </summary>
internal sealed class ServicesGame : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("zv-gs-").FullName;

    private ServicesGame(bool reachable)
    {
        if (reachable)
        {
            Host = Task.Run(() => ServicesHost.StartAsync(new ServicesHostOptions
            {
                DataDirectory = ServerDirectory,
            })).GetAwaiter().GetResult();
        }
        Address = Host?.Url ?? TestNetwork.ClosedLoopbackAddress();
        Game = new HeadlessGame(seed: null);
        Connection = new ServicesConnection(NewClient(Network, GameDirectory));
        Connection.Register(Runtime);
    }

    public static ServicesGame WithServices() => new(reachable: true);

    public static ServicesGame Unreachable() => new(reachable: false);

    public ServicesHost? Host { get; }

    /// <summary>The services' data folder, holding their database.</summary>
    public string ServerDirectory => Path.Combine(_directory, "server");

    /// <summary>The game's data folder, where the session token is kept.</summary>
    public string GameDirectory => Path.Combine(_directory, "game");

    public Uri Address { get; }

    /// <summary>The headless engine the game runs in.</summary>
    public HeadlessGame Game { get; }

    public GameRuntime Runtime => Game.Runtime;

    public TestNetwork Network { get; } = new();

    public ServicesConnection Connection { get; private set; }

    public ServicesClient Client => Connection.Client;

    public string[] LogLines => Game.LogLines;

    public string[] LinesStartingWith(string prefix) => [.. LogLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))];

    /// <summary>As when the game starts again: a fresh connection over the same data folder replaces the current one.</summary>
    public void StartNextRun()
    {
        Connection.Dispose();
        Connection = new ServicesConnection(NewClient(Network, GameDirectory));
        Connection.Register(Runtime);
    }

    /// <summary>A client of another player, driven off the engine's thread (see <see cref="Call{T}"/>).</summary>
    public ServicesClient NewClient(TestNetwork? network = null, string? dataDirectory = null) => new(new ServicesClientOptions
    {
        BaseAddress = Address,
        DataDirectory = dataDirectory,
        Handler = network ?? new TestNetwork(),
        Timeout = TimeSpan.FromSeconds(10),
    });

    /// <summary>Runs a services call to its end outside the engine, so nothing waits for a frame.</summary>
    public static T Call<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();

    public static void Call(Func<Task> call) => Task.Run(call).GetAwaiter().GetResult();

    /// <summary>Adds a <see cref="Leaderboards"/> on an object of its own to the running scene.</summary>
    public Leaderboards AddLeaderboards(string name = "Leaderboards") => new SceneObject(name).AddComponent<Leaderboards>();

    /// <summary>Builds and opens one of the game's scenes.</summary>
    public void Open(string scene, Action build) => Game.Load(scene, build);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it still does not after <paramref name="seconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10) => Game.RunUntil(condition, seconds);

    public void RunUntilLogged(string text, int count = 1) =>
        Assert.True(RunUntil(() => Runtime.LogCapture.CountContaining(text) >= count),
            $"no {count} log line(s) containing '{text}'; the log:\n{string.Join('\n', LogLines)}");

    /// <summary>Lets the engine run for a while, for checks that something did not happen.</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Dispose()
    {
        Game.Dispose();
        GameRuntime.ClearCurrent();
        Connection.Dispose();
        Network.Dispose();
        if (Host != null) Task.Run(async () => await Host.DisposeAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_directory, recursive: true); }
        catch (IOException) { /* a file still open by a closing server; the temp folder is cleaned later */ }
    }
}
