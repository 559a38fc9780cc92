using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>Bytes sent on one plain TCP connection and everything the server answered until it closed, for requests no HTTP client would send.</summary>
public static class RawHttp
{
    public static async Task<string> ExchangeAsync(Uri server, string request)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync(server.Host, server.Port, timeout.Token);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request), timeout.Token);
        using var answer = new MemoryStream();
        try
        {
            await stream.CopyToAsync(answer, timeout.Token);
        }
        catch (IOException)
        {
            // A reset after the answer (the server closes while request bytes are still unread).
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    /// <summary>The last answer of <paramref name="answers"/>: its status, its header lines and its body read by Content-Length.</summary>
    public static (int Status, string[] Headers, JsonElement Body) LastAnswer(string answers)
    {
        int start = answers.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal);
        Assert.True(start >= 0, $"no answer in: {answers}");
        int headEnd = answers.IndexOf("\r\n\r\n", start, StringComparison.Ordinal);
        string[] lines = answers[start..headEnd].Split("\r\n");
        int status = int.Parse(lines[0].Split(' ')[1]);
        string lengthLine = Assert.Single(lines, line => line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        string body = answers.Substring(headEnd + 4, int.Parse(lengthLine.Split(':')[1].Trim()));
        Assert.Equal(answers.Length, headEnd + 4 + body.Length);
        return (status, lines[1..], JsonDocument.Parse(body).RootElement.Clone());
    }
}
