using System.Collections.Concurrent;
using ZizuziVedi.Services.Contract;
using ZizuziVedi.Services.Storage;

namespace ZizuziVedi.Services.Server;

/// <summary>Anonymous players and their sessions: a session lives until it has been idle for the idle lifetime.</summary>
internal sealed class SessionService(IServicesStore store, TimeProvider clock, ServicesSettings settings)
{
    /// <summary>How stale a session's last-use time may get before a request writes a fresh one.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromHours(1);

    /// <summary>How long a session read from the database answers for it; only valid sessions are kept.</summary>
    private static readonly TimeSpan CacheLifetime = TimeSpan.FromMinutes(1);

    private const int MaxCachedSessions = 100_000;

    private readonly ConcurrentDictionary<string, CachedSession> _recent = new(StringComparer.Ordinal);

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
        Remember(hash, session with { LastUsedAt = now, ExpiresAt = expiresAt }, now);
        return new SessionInfo(session.PlayerId, token, expiresAt);
    }

    /// <summary>The player a bearer token belongs to, or null when it is unknown or expired.</summary>
    public async Task<string?> AuthenticateAsync(string token, CancellationToken ct)
    {
        string hash = SessionTokens.Hash(token);
        var now = Now();
        if (!_recent.TryGetValue(hash, out var cached) || now - cached.ReadAt >= CacheLifetime || cached.Session.ExpiresAt <= now)
        {
            var stored = await store.FindSessionAsync(hash, ct);
            if (stored is null || stored.ExpiresAt <= now)
            {
                _recent.TryRemove(hash, out _);
                return null;
            }
            cached = Remember(hash, stored, now);
        }
        if (now - cached.Session.LastUsedAt >= TouchInterval)
        {
            var expiresAt = now + settings.SessionIdleLifetime;
            await store.TouchSessionAsync(hash, now, expiresAt, ct);
            Remember(hash, cached.Session with { LastUsedAt = now, ExpiresAt = expiresAt }, cached.ReadAt);
        }
        return cached.Session.PlayerId;
    }

    private CachedSession Remember(string hash, StoredSession session, DateTime readAt)
    {
        if (_recent.Count >= MaxCachedSessions)
        {
            _recent.Clear();
        }
        var cached = new CachedSession(session, readAt);
        _recent[hash] = cached;
        return cached;
    }

    private sealed record CachedSession(StoredSession Session, DateTime ReadAt);

    private DateTime Now()
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
    }
}
