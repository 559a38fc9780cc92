using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>
/// A reverse proxy on loopback that serves the services under a path prefix, as one in front of a
/// real deployment does: "/zv/v1/health" goes to the services' "/v1/health"; anything outside the
/// prefix gets 404 from the proxy itself. It remembers the paths it was asked for.
/// </summary>
public sealed class PathPrefixProxy : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream;

    private PathPrefixProxy(WebApplication app, HttpClient upstream)
    {
        _app = app;
        _upstream = upstream;
    }

    /// <summary>The proxy's root, without the prefix.</summary>
    public Uri Url { get; private set; } = null!;

    public List<string> Requested { get; } = [];

    public static async Task<PathPrefixProxy> StartAsync(Uri services, string prefix)
    {
        var app = SlimWebHost.CreateBuilder("127.0.0.1", 0).Build();
        var upstream = new HttpClient { BaseAddress = services };
        var proxy = new PathPrefixProxy(app, upstream);
        app.Run(context => proxy.ForwardAsync(context, prefix));
        await app.StartAsync();
        proxy.Url = SlimWebHost.ListeningUrl(app);
        return proxy;
    }

    private async Task ForwardAsync(HttpContext context, string prefix)
    {
        lock (Requested) Requested.Add(context.Request.Path + context.Request.QueryString);
        if (!context.Request.Path.StartsWithSegments(prefix, out var rest))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), rest.Value!.TrimStart('/') + context.Request.QueryString);
        if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
        {
            var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            body.Position = 0;
            request.Content = new StreamContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
        }
        if (context.Request.Headers.Authorization.Count > 0)
        {
            request.Headers.TryAddWithoutValidation("Authorization", context.Request.Headers.Authorization.ToString());
        }
        using var response = await _upstream.SendAsync(request);
        context.Response.StatusCode = (int)response.StatusCode;
        context.Response.ContentType = response.Content.Headers.ContentType?.ToString();
        await response.Content.CopyToAsync(context.Response.Body);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _upstream.Dispose();
    }
}
