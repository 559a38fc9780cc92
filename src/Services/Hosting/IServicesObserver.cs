namespace ZizuziVedi.Services;

/// <summary>
/// Hears what the services do, for an operator's metrics. Called on the request threads, so an
/// implementation must be quick and thread-safe.
/// </summary>
public interface IServicesObserver
{
    /// <summary>A request was answered. <paramref name="route"/> is its route's pattern ("/v1/leaderboards/{id}/scores"), or "unmatched".</summary>
    void RequestFinished(string route, string method, int status, TimeSpan elapsed);

    /// <summary>A request was refused with 429 by the limiter named "address" or "player".</summary>
    void RateLimited(string limiter);

    /// <summary>A request failed on a database error (the connection, a timeout, a statement).</summary>
    void DatabaseFailed();
}
