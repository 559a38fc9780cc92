/*
 * Collects the game services' metrics by two routes. RequestFinished, RateLimited and
 * DatabaseFailed update their metrics as events arrive, while Collect reads the connection pool
 * and the age of the boards' follow from the host when called. Label values are kept few or
 * cached, since every distinct combination of labels is a series that stays in memory.
 */
using Prometheus;
using ZizuziVedi.Services;

namespace ZizuziVedi.Server.Metrics;

/// <summary>The game services' metrics: requests as they finish, the connection pool and the boards' follow when scraped.</summary>
internal sealed class ServicesMetrics : IServicesObserver
{
    private readonly Counter _requests;
    private readonly Histogram _duration;
    private readonly Counter _rateLimited;
    private readonly Counter _databaseErrors;
    private readonly Gauge _connectionsInUse;
    private readonly Gauge _connectionsMax;
    private readonly Gauge _boardsFollowAge;

    public ServicesMetrics(IMetricFactory metrics)
    {
        _requests = metrics.CreateCounter("zv_http_requests_total", "HTTP requests answered, by route pattern, method and status.",
            ["route", "method", "status"]);
        // Fourteen bounds, doubling from 0.5 ms up to 0.0005 × 2^13 = 4.096 s. Each pair of route
        // and method has its own set of buckets, and status is not a label here, which would
        // multiply them.
        _duration = metrics.CreateHistogram("zv_http_request_duration_seconds", "Time from a request's arrival to its answer, by route pattern and method.",
            new HistogramConfiguration { LabelNames = ["route", "method"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        _rateLimited = metrics.CreateCounter("zv_http_rate_limited_total", "Requests refused with 429, by limiter (address or player).", ["limiter"]);
        _databaseErrors = metrics.CreateCounter("zv_db_errors_total", "Requests that failed on a database error.");
        _connectionsInUse = metrics.CreateGauge("zv_db_connections_in_use", "Database connections lent out now.");
        _connectionsMax = metrics.CreateGauge("zv_db_connections_max", "The most database connections there can be.");
        // Shown once there is a value: a SQLite server follows nothing.
        _boardsFollowAge = metrics.CreateGauge("zv_boards_follow_age_seconds", "Seconds since the last read of the other nodes' leaderboard changes (PostgreSQL).",
            new GaugeConfiguration { SuppressInitialValue = true });
        // Creates both series at zero, so that a scrape shows them before the first refusal. A
        // limiter name outside this list would open a further series when RateLimited is called
        // with it.
        foreach (string limiter in new[] { "address", "player" })
        {
            _rateLimited.WithLabels(limiter);
        }
        _databaseErrors.Inc(0);
    }

    /// <summary>
    /// The route becomes a label unchanged, so callers must pass the pattern and not the requested
    /// path; otherwise each path would make its own series.
    /// </summary>
    public void RequestFinished(string route, string method, int status, TimeSpan elapsed)
    {
        string known = KnownMethod(method);
        _requests.WithLabels(route, known, StatusText(status)).Inc();
        _duration.WithLabels(route, known).Observe(elapsed.TotalSeconds);
    }

    /// <summary>Anyone may send any method: the unknown ones share one label, so that they cannot grow the series without end.</summary>
    private static string KnownMethod(string method) => method switch
    {
        "GET" or "POST" or "PUT" or "DELETE" or "PATCH" or "HEAD" or "OPTIONS" => method,
        _ => "other",
    };

    public void RateLimited(string limiter) => _rateLimited.WithLabels(limiter).Inc();

    public void DatabaseFailed() => _databaseErrors.Inc();

    /// <summary>Reads the pool's state; called before each scrape.</summary>
    public void Collect(ServicesHost services)
    {
        var pool = services.DatabasePool;
        _connectionsInUse.Set(pool.InUse);
        _connectionsMax.Set(pool.Max);
        // Without an age the gauge is left alone: it stays hidden if it has had no value yet, and
        // otherwise keeps its last one.
        if (services.BoardsFollowAge is { } age)
        {
            _boardsFollowAge.Set(age.TotalSeconds);
        }
    }

    /// <summary>
    /// The index is the status itself, so entry 404 holds "404" and a finished request needs no new
    /// string for it.
    /// </summary>
    private static readonly string[] StatusTexts = Enumerable.Range(0, 600).Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The range check keeps a negative status, or one of 600 and above, from indexing outside the
    /// table; such a number is formatted on the spot.
    /// </summary>
    private static string StatusText(int status) => status is >= 0 and < 600 ? StatusTexts[status] : status.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
