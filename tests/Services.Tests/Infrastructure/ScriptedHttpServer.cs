using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>A request the scripted server received: its number (from 1), method, path and when it came.</summary>
public sealed record ScriptedRequest(int Number, string Method, string Path, TimeSpan ArrivedAt);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 whose answers the test writes byte by byte, for servers that
/// misbehave as the real services never do: one request per connection, answered by the script and closed.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ScriptedRequest, Stream, CancellationToken, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentQueue<ScriptedRequest> _requests = new();
    private readonly Task _accepting;
    private int _count;

    public ScriptedHttpServer(Func<ScriptedRequest, Stream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    public Uri Url { get; }

    public IReadOnlyList<ScriptedRequest> Requests => _requests.ToArray();

    /// <summary>Writes a whole answer: status line, the given headers, Content-Length and the body.</summary>
    public static async Task AnswerAsync(Stream stream, int status, string body, string headers = "", CancellationToken ct = default)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        await WriteAsync(stream, $"HTTP/1.1 {status} Scripted\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n{headers}\r\n", ct);
        await stream.WriteAsync(bytes, ct);
    }

    public static Task WriteAsync(Stream stream, string text, CancellationToken ct = default) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    private async Task AcceptAsync()
    {
        var connections = new List<Task>();
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                connections.Add(ServeAsync(client));
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
            // Stopped: the listener may refuse the next accept before the cancellation reaches it.
        }
        await Task.WhenAll(connections);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (method, path) = await ReadRequestAsync(stream, _stop.Token);
                var request = new ScriptedRequest(Interlocked.Increment(ref _count), method, path, _clock.Elapsed);
                _requests.Enqueue(request);
                await _answer(request, stream, _stop.Token);
            }
            catch (Exception error) when (error is IOException or OperationCanceledException or SocketException)
            {
                // The client gave up or the test ended.
            }
        }
    }

    private static async Task<(string Method, string Path)> ReadRequestAsync(Stream stream, CancellationToken ct)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, ct) == 0)
            {
                throw new IOException("the client closed the connection");
            }
            head.Append((char)one[0]);
        }
        string[] lines = head.ToString().Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        long length = lines.Skip(1).Select(line => line.Split(':', 2)).Where(pair => pair.Length == 2
            && pair[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Select(pair => long.Parse(pair[1].Trim())).FirstOrDefault();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, ct);
        return (requestLine[0], requestLine[1]);
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }
}
