using System.Buffers;
using System.IO.Pipelines;
using System.Text;

namespace ZizuziVedi.Services.Server.Refusals;

/// <summary>
/// The output of one connection, as Kestrel writes it. Kestrel answers a request it refuses before the
/// application sees it (request line or headers too long, a malformed request, one that came too slowly)
/// with a bare status and an empty body, and offers no way to change that answer; this writer gives such
/// an answer the JSON error body of every other refusal. Kestrel's own refusals are told apart by their
/// head: an error status, no Content-Type, "Content-Length: 0" and "Connection: close" — the application's
/// errors always carry a JSON body. Everything else goes through unchanged, copied once.
/// </summary>
internal sealed class RefusalBodyWriter(PipeWriter inner, RefusalBodies bodies) : PipeWriter
{
    private const int MinimumBuffer = 4096;

    private readonly Stream _stream = new(inner, bodies);
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(MinimumBuffer);
    private int _advanced;

    public override Memory<byte> GetMemory(int sizeHint = 0)
    {
        EnsureBuffer(sizeHint);
        return _buffer;
    }

    public override Span<byte> GetSpan(int sizeHint = 0)
    {
        EnsureBuffer(sizeHint);
        return _buffer;
    }

    /// <summary>
    /// Takes the bytes written since the last Advance. Like a pipe's, the memory handed out stays writable
    /// past the bytes advanced, and Kestrel goes on writing there without asking again.
    /// </summary>
    public override void Advance(int bytes)
    {
        _stream.Write(_buffer.AsSpan(_advanced, bytes));
        _advanced += bytes;
    }

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        _stream.Flush();
        return inner.FlushAsync(cancellationToken);
    }

    public override void CancelPendingFlush() => inner.CancelPendingFlush();

    public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

    public override long UnflushedBytes => inner.UnflushedBytes + _stream.Held;

    public override void Complete(Exception? exception = null)
    {
        _stream.Flush();
        inner.Complete(exception);
        var buffer = Interlocked.Exchange(ref _buffer, []);
        if (buffer.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void EnsureBuffer(int sizeHint)
    {
        _advanced = 0;
        if (_buffer.Length < Math.Max(sizeHint, 1))
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(sizeHint, MinimumBuffer));
        }
    }

    private sealed class Stream(PipeWriter inner, RefusalBodies bodies) : ResponseStream
    {
        public int Held => HeldBytes;

        public void Write(ReadOnlySpan<byte> bytes) => Consume(bytes);

        public void Flush() => ReleaseHeldHead();

        protected override void Forward(ReadOnlySpan<byte> bytes) => inner.Write(bytes);

        protected override void HeadComplete(ReadOnlySpan<byte> bytes, ResponseHead head)
        {
            bool kestrelRefusal = head.Status >= 400 && !head.HasContentType && head.ContentLength == 0 && head.ClosesConnection;
            if (!kestrelRefusal)
            {
                inner.Write(bytes);
                return;
            }
            byte[] body = bodies.For(head.Status);
            inner.Write(bytes[..(bytes.IndexOf("\r\n"u8) + 2)]);
            var lines = new HeaderLines(bytes);
            while (lines.MoveNext())
            {
                if (!Ascii.EqualsIgnoreCase(lines.Name, "Content-Length"u8))
                {
                    inner.Write(lines.Line);
                    inner.Write("\r\n"u8);
                }
            }
            inner.Write(Encoding.ASCII.GetBytes($"Content-Type: application/json; charset=utf-8\r\nContent-Length: {body.Length}\r\n\r\n"));
            inner.Write(body);
        }
    }
}
