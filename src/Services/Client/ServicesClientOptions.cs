using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Client;

public sealed record ServicesClientOptions
{
    /// <summary>The services' address, e.g. <see cref="ServicesHost.Url"/> or http://host:8080/.</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Folder that keeps the session token between runs (readable by the user only); null keeps it in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>How long one call may take, every attempt and the whole answer included, before it fails with <see cref="ServicesException"/>.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How many times a call is tried at most when trying again is safe (see <see cref="ServicesClient"/>).</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>The wait before the second attempt; it doubles for each later one (with some randomness).</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest Retry-After of a 429 that the client waits for; a longer one fails the call at once.</summary>
    public TimeSpan MaxRetryAfter { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest answer body the client reads; a larger answer fails the call.</summary>
    public long MaxResponseBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Failed calls (once each, with their cause) and warnings about the stored token file go here.</summary>
    public ILogger? Logger { get; init; }

    /// <summary>Replaces the HTTP stack (the client does not dispose it).</summary>
    public HttpMessageHandler? Handler { get; init; }
}
