namespace ZizuziVedi.Services.Client;

/// <summary>
/// A failed services call: the server's answer (<see cref="StatusCode"/>, <see cref="ErrorCode"/>
/// and its message) or, with <see cref="StatusCode"/> null, no answer at all (unreachable, timed out).
/// </summary>
public sealed class ServicesException : Exception
{
    public ServicesException(int? statusCode, string? errorCode, string serverMessage, string operation, Exception? inner = null)
        : base(Describe(statusCode, errorCode, serverMessage, operation), inner)
    {
        StatusCode = statusCode;
        ErrorCode = errorCode;
        ServerMessage = serverMessage;
    }

    /// <summary>The HTTP status of the answer; null when none came.</summary>
    public int? StatusCode { get; }

    /// <summary>The server's error code ("not_found", "rate_limited", …) when it sent one.</summary>
    public string? ErrorCode { get; }

    /// <summary>The server's readable message, or what went wrong on the way.</summary>
    public string ServerMessage { get; }

    /// <summary>How long the server asked the client to wait (Retry-After), when it did.</summary>
    public TimeSpan? RetryAfter { get; init; }

    private static string Describe(int? statusCode, string? errorCode, string message, string operation) => statusCode is { } status
        ? $"{operation} failed: HTTP {status} {errorCode ?? "error"}: {message}"
        : $"{operation} failed: {message}";
}
