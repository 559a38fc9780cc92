using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server;

/// <summary>Anonymous players and their sessions: a session lives until it has been idle for the idle lifetime.</summary>
internal sealed class SessionService(IServicesStore store, TimeProvider clock, ServicesSettings settings)
{
    /// <summary>How stale a session's last-use time may get before a request writes a fresh one.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromHours(1);

    public async Task<SessionInfo> CreatePlayerAsync(CancellationToken ct)
    {
        var now = Now();
        string playerId = SessionTokens.NewPlayerId();
        string token = SessionTokens.NewToken();
        var expiresAt = now + settings.SessionIdleLifetime;
        await store.CreatePlayerAsync(playerId, now, ct);
        await store.CreateSessionAsync(SessionTokens.Hash(token), playerId, now, expiresAt, ct);
        return new SessionInfo(playerId, token, expiresAt);
    }

    /// <summary>Signs in again with <paramref name="token"/>, restarting its idle time; null when the token is unknown or expired.</summary>
    public async Task<SessionInfo?> RenewAsync(string token, CancellationToken ct)
    {
        string hash = SessionTokens.Hash(token);
        var session = await store.FindSessionAsync(hash, ct);
        var now = Now();
        if (session is null || session.ExpiresAt <= now)
        {
            return null;
        }
        var expiresAt = now + settings.SessionIdleLifetime;
        await store.TouchSessionAsync(hash, now, expiresAt, ct);
        return new SessionInfo(session.PlayerId, token, expiresAt);
    }

    /// <summary>The player a bearer token belongs to, or null when it is unknown or expired.</summary>
    public async Task<string?> AuthenticateAsync(string token, CancellationToken ct)
    {
        string hash = SessionTokens.Hash(token);
        var session = await store.FindSessionAsync(hash, ct);
        var now = Now();
        if (session is null || session.ExpiresAt <= now)
        {
            return null;
        }
        if (now - session.LastUsedAt >= TouchInterval)
        {
            await store.TouchSessionAsync(hash, now, now + settings.SessionIdleLifetime, ct);
        }
        return session.PlayerId;
    }

    private DateTime Now()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
    }
}
