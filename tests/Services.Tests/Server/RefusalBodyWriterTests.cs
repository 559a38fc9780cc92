/*
 * Feeds raw HTTP/1.1 output through RefusalBodyWriter into a pipe and compares what comes out. The
 * writer has to follow where each answer begins and ends, because only a bodiless refusal at an
 * answer boundary may be given a JSON body. Once it loses track of the framing, it must leave
 * everything after that alone.
 */
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using ZizuziVedi.Services.Server.Refusals;

namespace ZizuziVedi.Services.Tests.Server;

/// <summary>The connection output writer fed in pieces of every size, as no single Kestrel run would write them.</summary>
public sealed class RefusalBodyWriterTests
{
    /// <summary>
    /// Bodies here contain "HTTP/1.1" to tempt a plain text search. Chunk sizes are hexadecimal, so
    /// B covers the 11 characters of the quoted "HTTP/1.1 ", and Content-Length 46 is the exact
    /// size of the last body. The first 404 has no framing header, and the next answer follows its
    /// blank line directly.
    /// </summary>
    private const string Passing =
        "HTTP/1.1 100 Continue\r\n\r\n" +
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" +
        "5;name=value\r\n{\"a\":\r\nB\r\n\"HTTP/1.1 \"\r\n4\r\n400}\r\n0\r\nX-Trailer: 1\r\n\r\n" +
        "HTTP/1.1 204 No Content\r\n\r\n" +
        "HTTP/1.1 404 Not Found\r\nContent-Type: application/json\r\nAllow: GET\r\n\r\n" +
        "HTTP/1.1 404 Not Found\r\nContent-Type: application/json\r\nContent-Length: 46\r\n\r\n" +
        "{\"error\":\"not_found\",\"message\":\"HTTP/1.1 431\"}";

    private const string KestrelRefusal = "HTTP/1.1 431 Request Header Fields Too Large\r\nContent-Length: 0\r\nConnection: close\r\nDate: x\r\n\r\n";

    /// <summary>
    /// A piece of 1 splits every line ending and chunk size, while 100,000 exceeds the whole text
    /// and delivers it at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(100_000)]
    public async Task Answers_pass_whole_and_only_the_servers_own_refusal_gets_a_body(int piece)
    {
        string output = await WriteInPiecesAsync(Passing + KestrelRefusal, piece);

        Assert.StartsWith(Passing, output, StringComparison.Ordinal);
        string refusal = output[Passing.Length..];
        // The old Content-Length: 0 must be gone from between the status line and Connection, or a
        // client would ignore the added body.
        Assert.StartsWith("HTTP/1.1 431 Request Header Fields Too Large\r\nConnection: close\r\nDate: x\r\nContent-Type: application/json; charset=utf-8\r\n", refusal);
        // The figures 32768 and 100 are the defaults of the KestrelServerLimits built in the
        // helper.
        Assert.EndsWith("\r\n\r\n{\"error\":\"too_large\",\"message\":\"headers: the headers are limited to 32768 bytes and 100 fields\"}", refusal);
    }

    /// <summary>
    /// The three starts are not an HTTP/1.1 answer, a body with no stated length, and a chunk size
    /// that is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\nunframed body")]
    [InlineData("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n")]
    public async Task What_it_cannot_follow_passes_through_untouched_refusals_included(string start)
    {
        string output = await WriteInPiecesAsync(start + KestrelRefusal, 5);

        Assert.Equal(start + KestrelRefusal, output);
    }

    private static async Task<string> WriteInPiecesAsync(string text, int piece)
    {
        var pipe = new Pipe();
        var writer = new RefusalBodyWriter(pipe.Writer, new RefusalBodies(new KestrelServerLimits()));
        byte[] bytes = Encoding.Latin1.GetBytes(text);
        for (int at = 0; at < bytes.Length; at += piece)
        {
            var part = bytes.AsSpan(at, Math.Min(piece, bytes.Length - at));
            part.CopyTo(writer.GetSpan(part.Length));
            writer.Advance(part.Length);
        }
        // The text is far below the pipe's default pause threshold, so this flush finishes
        // although nothing has read yet.
        await writer.FlushAsync();
        writer.Complete();
        // No input reaches int.MaxValue bytes, so the read returns everything once the writer is
        // completed; without that completion it would wait forever.
        var result = await pipe.Reader.ReadAtLeastAsync(int.MaxValue);
        return Encoding.Latin1.GetString(result.Buffer);
    }
}
