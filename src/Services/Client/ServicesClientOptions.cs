using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Client;

public sealed record ServicesClientOptions
{
    /// <summary>The services' address, e.g. <see cref="ServicesHost.Url"/> or http://host:8080/.</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>Folder that keeps the session token between runs (readable by the user only); null keeps it in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>How long one call may take before it fails with <see cref="ServicesException"/>.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Warnings about the stored token file go here.</summary>
    public ILogger? Logger { get; init; }

    /// <summary>Replaces the HTTP stack (the client does not dispose it).</summary>
    public HttpMessageHandler? Handler { get; init; }
}
