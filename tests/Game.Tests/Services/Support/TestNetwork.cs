using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace ZizuziVedi.Game.Tests.Services.Support;

/// <summary>The HTTP stack under a test's services client: records every request and can be cut off.</summary>
internal sealed class TestNetwork : DelegatingHandler
{
    private readonly ConcurrentQueue<string> _requests = new();

    public TestNetwork() : base(new SocketsHttpHandler()) { }

    /// <summary>While set, requests fail unsent, as with no network.</summary>
    public volatile bool Offline;

    /// <summary>"METHOD /path?query" of each request that went out, in order.</summary>
    public string[] Requests => [.. _requests];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (Offline) return Task.FromException<HttpResponseMessage>(new HttpRequestException("test network is offline"));
        _requests.Enqueue($"{request.Method} {request.RequestUri!.PathAndQuery}");
        return base.SendAsync(request, cancellationToken);
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static Uri ClosedLoopbackAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
