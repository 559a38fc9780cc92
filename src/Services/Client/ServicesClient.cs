using ZizuziVedi.Services.Contract;

namespace ZizuziVedi.Services.Client;

/// <summary>
/// The game's connection to the services: identity, leaderboards, cloud save and advert creatives.
/// Every call is asynchronous, gives up after <see cref="ServicesClientOptions.Timeout"/>, honours
/// its cancellation token and fails with <see cref="ServicesException"/>; within that time a call is
/// tried again when that is safe (see <see cref="ExchangeAsync"/>).
/// <see cref="SignedIn"/> and <see cref="SignInFailed"/> are raised on the synchronisation context
/// that called <see cref="SignInAnonymouslyAsync"/> (the game's main thread), before its task ends.
/// </summary>
public sealed partial class ServicesClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly ServicesClientOptions _options;
    private readonly SessionTokenFile _tokenFile;
    private readonly SemaphoreSlim _signInTurn = new(1, 1);
    private volatile SessionInfo? _session;
    private volatile string? _storedToken;

    public ServicesClient(ServicesClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _http = options.Handler is null ? new HttpClient() : new HttpClient(options.Handler, disposeHandler: false);
        _http.BaseAddress = WithTrailingSlash(options.BaseAddress);
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _options = options;
        _tokenFile = new SessionTokenFile(options.DataDirectory, options.Logger);
    }

    /// <summary>
    /// Routes are resolved relative to the address, and only a path ending in "/" is kept by that:
    /// http://host/zv would otherwise send to http://host/v1/…, past a proxy's prefix.
    /// </summary>
    private static Uri WithTrailingSlash(Uri address) =>
        address.AbsolutePath.EndsWith('/') ? address : new UriBuilder(address) { Path = address.AbsolutePath + "/" }.Uri;

    /// <summary>Raised with the player id after a successful anonymous sign-in.</summary>
    public event Action<string>? SignedIn;

    /// <summary>Raised with the error when an anonymous sign-in fails.</summary>
    public event Action<ServicesException>? SignInFailed;

    public bool IsInitialized { get; private set; }

    /// <summary>True once a session is held: restored by <see cref="InitializeAsync"/> or made by <see cref="SignInAnonymouslyAsync"/>.</summary>
    public bool IsSignedIn => _session is not null;

    public string? PlayerId => _session?.PlayerId;

    /// <summary>
    /// Restores the stored session: when the services still accept it the client is signed in
    /// already. An unreachable server leaves the client signed out (the stored token is tried
    /// again by the next sign-in); only a token the server refuses is forgotten.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct = default)
    {
        var stored = _tokenFile.Load();
        if (stored is not null)
        {
            _storedToken = stored.SessionToken;
            try
            {
                Remember(await RenewAsync(stored.SessionToken, ct).ConfigureAwait(false));
            }
            catch (ServicesException refused) when (refused.StatusCode == 401)
            {
                _storedToken = null;
                _tokenFile.Delete();
            }
            catch (ServicesException)
            {
                // Unreachable or failing services: not signed in; the next sign-in tries the token again.
            }
        }
        IsInitialized = true;
    }

    /// <summary>
    /// Signs in with the held or stored session if the services accept it, otherwise as a new
    /// anonymous player, keeps the session, raises <see cref="SignedIn"/> and returns the player id.
    /// On failure raises <see cref="SignInFailed"/> and throws the same <see cref="ServicesException"/>.
    /// </summary>
    public async Task<string> SignInAnonymouslyAsync(CancellationToken ct = default)
    {
        SessionInfo session;
        try
        {
            session = await SignInCoreAsync(ct).ConfigureAwait(true);
        }
        catch (ServicesException failure)
        {
            SignInFailed?.Invoke(failure);
            throw;
        }
        SignedIn?.Invoke(session.PlayerId);
        return session.PlayerId;
    }

    public Task<PlayerProfile> GetPlayerAsync(CancellationToken ct = default) =>
        SendAsync<PlayerProfile>(HttpMethod.Get, "v1/players/me", null, ct);

    /// <summary>Sets the display name; returns the stored name, which carries "#" and four digits.</summary>
    public async Task<string> UpdatePlayerNameAsync(string name, CancellationToken ct = default) =>
        (await SendAsync<PlayerNameResult>(HttpMethod.Put, "v1/players/me/name", new { name }, ct).ConfigureAwait(false)).PlayerName;

    public void Dispose()
    {
        _http.Dispose();
        _signInTurn.Dispose();
    }

    /// <summary>One sign-in at a time, so that overlapping calls end as the same player.</summary>
    private async Task<SessionInfo> SignInCoreAsync(CancellationToken ct)
    {
        await _signInTurn.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            return await SignInOnceAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            _signInTurn.Release();
        }
    }

    private async Task<SessionInfo> SignInOnceAsync(CancellationToken ct)
    {
        string? token = _session?.SessionToken ?? _storedToken;
        if (token is not null)
        {
            try
            {
                return Remember(await RenewAsync(token, ct).ConfigureAwait(false));
            }
            catch (ServicesException refused) when (refused.StatusCode == 401)
            {
                _session = null;
                _storedToken = null;
            }
        }
        return Remember(await SendAsync<SessionInfo>(HttpMethod.Post, "v1/auth/anonymous", new { }, ct, authenticated: false).ConfigureAwait(false));
    }

    private Task<SessionInfo> RenewAsync(string token, CancellationToken ct) =>
        SendAsync<SessionInfo>(HttpMethod.Post, "v1/auth/anonymous", new { sessionToken = token }, ct, authenticated: false, idempotent: true);

    private SessionInfo Remember(SessionInfo session)
    {
        _session = session;
        _storedToken = session.SessionToken;
        _tokenFile.Save(session);
        return session;
    }

    private static string Escape(string segment) => Uri.EscapeDataString(segment);
}
