using ZizuziVedi.Engine;
using ZizuziVedi.Game.Ads;
using ZizuziVedi.Game.Common;
using ZizuziVedi.Services.Client;

namespace ZizuziVedi.Game.Services;

/// <summary>
/// The game's one connection to the game services, shared by every component that talks to them, so that
/// they all act as the same signed-in player. Made on first use from the endpoints and the data folder the
/// game started with; without a services address (<c>--no-services</c>) every call fails as if the services
/// were unreachable.
/// </summary>
public sealed class ServicesConnection : IDisposable
{
    private static readonly Uri NoServicesAddress = new("http://no-services.invalid/");

    private Task? _initialization;
    private Task<string>? _signIn;

    public ServicesConnection(ServicesClient client) => Client = client;

    public ServicesClient Client { get; }

    /// <summary>The connection of <paramref name="runtime"/>, made and registered with it on first use.</summary>
    public static ServicesConnection Of(GameRuntime runtime)
    {
        var existing = runtime.GetService<ServicesConnection>();
        if (existing != null) return existing;
        var url = runtime.GetService<OnlineEndpoints>()?.ServicesUrl;
        var dataDirectory = runtime.GetService<GameDataFolder>()?.Path;
        var connection = new ServicesConnection(CreateClient(url, dataDirectory, runtime.Log));
        connection.Register(runtime);
        return connection;
    }

    /// <summary>Makes this the connection of <paramref name="runtime"/>, and the one its adverts fetch through.</summary>
    public void Register(GameRuntime runtime)
    {
        runtime.SetService(this);
        runtime.SetService(new AdsBackend(SignedInClientAsync));
    }

    /// <summary>
    /// The adverts' way to the connection of <paramref name="runtime"/>, which is made when an advert first needs it.
    /// </summary>
    public static AdsBackend AdsBackendOf(GameRuntime runtime) => new(() => Of(runtime).SignedInClientAsync());

    /// <summary>A client for <paramref name="url"/>, or one that reaches nothing when it is null.</summary>
    public static ServicesClient CreateClient(Uri? url, string? dataDirectory, GameLog log) =>
        new(new ServicesClientOptions
        {
            BaseAddress = url ?? NoServicesAddress,
            DataDirectory = dataDirectory,
            Logger = new GameLogLogger(log),
            Handler = url == null ? new NoServicesHandler() : null,
        });

    /// <summary>
    /// Initialises the services once for everybody: later callers wait for the same attempt. An attempt
    /// that failed is made again by the next caller.
    /// </summary>
    public Task InitializeAsync()
    {
        if (_initialization is not { IsFaulted: false, IsCanceled: false })
            _initialization = Client.InitializeAsync();
        return _initialization;
    }

    /// <summary>
    /// Signs in anonymously; a caller that comes while an attempt is under way joins it instead of starting a
    /// second one, which would make a second new player. The outcome reaches the client's sign-in events once.
    /// </summary>
    public Task<string> SignInAnonymouslyAsync()
    {
        if (_signIn is { IsCompleted: false }) return _signIn;
        _signIn = Client.SignInAnonymouslyAsync();
        return _signIn;
    }

    /// <summary>The client, initialised and signed in: the steps every call to the services needs first.</summary>
    public async Task<ServicesClient> SignedInClientAsync()
    {
        await InitializeAsync();
        if (!Client.IsSignedIn) await SignInAnonymouslyAsync();
        return Client;
    }

    /// <summary>Ends when the initialisation and any sign-in under way have ended, however they ended.</summary>
    public async Task WhenSettled()
    {
        Task?[] pending = [_initialization, _signIn];
        foreach (var task in pending)
        {
            if (task is null) continue;
            try { await task; }
            catch (Exception) { /* the caller of that step reports its failure */ }
        }
    }

    public void Dispose() => Client.Dispose();
}
