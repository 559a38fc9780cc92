using Microsoft.AspNetCore.Builder;
using Prometheus;
using ZizuziVedi.Services;

namespace ZizuziVedi.Server.Metrics;

/// <summary>GET /metrics in Prometheus's text format, on a port of its own, apart from the public API's limits and sessions.</summary>
internal sealed class MetricsEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;

    private MetricsEndpoint(WebApplication app, Uri url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>The metrics' address, e.g. http://127.0.0.1:9464/metrics.</summary>
    public Uri Url { get; }

    public static async Task<MetricsEndpoint> StartAsync(string bindAddress, int port, CollectorRegistry registry, CancellationToken ct)
    {
        var app = SlimWebHost.CreateBuilder(bindAddress, port).Build();
        app.MapMetrics("/metrics", registry);
        await app.StartAsync(ct);
        return new MetricsEndpoint(app, new Uri(SlimWebHost.ListeningUrl(app), "metrics"));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
