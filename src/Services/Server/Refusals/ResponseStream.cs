using System.Buffers;
using System.Buffers.Text;
using System.Text;

namespace ZizuziVedi.Services.Server.Refusals;

/// <summary>
/// Follows the HTTP/1.1 responses going out on one connection, response by response, and gives every
/// complete response head to <see cref="HeadComplete"/> before anything of it is sent, so that the head
/// (and what follows it) may be replaced. Bodies go through as they come, framed by their Content-Length
/// or chunked encoding. Anything it cannot follow (another protocol, a head it cannot read, a body without
/// framing) makes it pass the rest of the connection through untouched.
/// </summary>
internal abstract class ResponseStream
{
    private const int MaxHeadBytes = 16 * 1024;
    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    private enum State
    {
        Head,
        FixedBody,
        ChunkSize,
        ChunkData,
        ChunkDataEnd,
        Trailers,
        PassThrough,
    }

    private readonly ArrayBufferWriter<byte> _head = new(512);
    private State _state = State.Head;
    private long _remaining;
    private long _chunkSize;
    private bool _inChunkExtension;
    private bool _lineEmpty = true;

    /// <summary>The bytes of a head held back: sent when the head completes, or as they are when the stream ends first.</summary>
    protected int HeldBytes => _head.WrittenCount;

    /// <summary>Sends bytes on.</summary>
    protected abstract void Forward(ReadOnlySpan<byte> bytes);

    /// <summary>Sends a complete response head (<paramref name="bytes"/>, read as <paramref name="head"/>) on, or what replaces it.</summary>
    protected abstract void HeadComplete(ReadOnlySpan<byte> bytes, ResponseHead head);

    protected void Consume(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            int used = _state switch
            {
                State.Head => ConsumeHead(bytes),
                State.FixedBody => ConsumeBody(bytes, State.Head),
                State.ChunkData => ConsumeBody(bytes, State.ChunkDataEnd),
                State.ChunkSize or State.ChunkDataEnd or State.Trailers => ConsumeControl(bytes),
                _ => PassThrough(bytes),
            };
            bytes = bytes[used..];
        }
    }

    /// <summary>Sends a head held back as it is, for a stream that is flushed or ends with a head unfinished.</summary>
    protected void ReleaseHeldHead()
    {
        if (_head.WrittenCount > 0)
        {
            Forward(_head.WrittenSpan);
            _head.Clear();
            _state = State.PassThrough;
        }
    }

    private int ConsumeHead(ReadOnlySpan<byte> bytes)
    {
        if (_head.WrittenCount == 0 && bytes.IndexOf(HeadEnd) is var whole and >= 0)
        {
            // The usual case: the whole head in one write, read where it lies.
            int length = whole + HeadEnd.Length;
            EndHead(bytes[..length]);
            return length;
        }
        // The end of the head may straddle what is held and what came: look from three bytes back.
        int before = _head.WrittenCount;
        int take = Math.Min(bytes.Length, MaxHeadBytes - before);
        if (take <= 0)
        {
            ReleaseHeldHead();
            return 0;
        }
        _head.Write(bytes[..take]);
        int from = Math.Max(0, before - 3);
        int end = _head.WrittenSpan[from..].IndexOf(HeadEnd);
        if (end < 0)
        {
            return take;
        }
        int headLength = from + end + HeadEnd.Length;
        EndHead(_head.WrittenSpan[..headLength]);
        _head.Clear();
        return headLength - before;
    }

    private void EndHead(ReadOnlySpan<byte> bytes)
    {
        if (ResponseHead.Parse(bytes) is { } head)
        {
            HeadComplete(bytes, head);
            StartBody(head);
        }
        else
        {
            Forward(bytes);
            _state = State.PassThrough;
        }
    }

    private void StartBody(ResponseHead head)
    {
        if (head.Status is >= 100 and < 200 or 204 or 304)
        {
            _state = State.Head;
        }
        else if (head.Chunked)
        {
            _state = State.ChunkSize;
        }
        else if (head.ContentLength is { } length)
        {
            _remaining = length;
            _state = length == 0 ? State.Head : State.FixedBody;
        }
        else
        {
            // Without a length or chunks the body runs to the end of the connection, and Kestrel sends
            // such a body only with "Connection: close"; on a connection kept open it is the bodiless
            // answer to a HEAD request.
            _state = head.ClosesConnection ? State.PassThrough : State.Head;
        }
    }

    private int PassThrough(ReadOnlySpan<byte> bytes)
    {
        Forward(bytes);
        return bytes.Length;
    }

    private int ConsumeBody(ReadOnlySpan<byte> bytes, State next)
    {
        int take = (int)Math.Min(_remaining, bytes.Length);
        Forward(bytes[..take]);
        _remaining -= take;
        if (_remaining == 0)
        {
            _state = next;
        }
        return take;
    }

    /// <summary>The lines around chunk data: "size[;extensions]\r\n", the "\r\n" after the data, and the trailers after the last chunk.</summary>
    private int ConsumeControl(ReadOnlySpan<byte> bytes)
    {
        int lineEnd = bytes.IndexOf((byte)'\n');
        var line = lineEnd < 0 ? bytes : bytes[..(lineEnd + 1)];
        Forward(line);
        foreach (byte b in line)
        {
            if (b == '\n')
            {
                EndControlLine();
            }
            else if (b != '\r')
            {
                ControlByte(b);
            }
            if (_state == State.PassThrough)
            {
                break;
            }
        }
        return line.Length;
    }

    private void ControlByte(byte b)
    {
        _lineEmpty = false;
        if (_state == State.ChunkSize && !_inChunkExtension)
        {
            int digit = HexDigit(b);
            if (digit >= 0 && _chunkSize < long.MaxValue / 16)
            {
                _chunkSize = _chunkSize * 16 + digit;
            }
            else if (b is (byte)';' or (byte)' ' or (byte)'\t')
            {
                _inChunkExtension = true;
            }
            else
            {
                _state = State.PassThrough;
            }
        }
        else if (_state == State.ChunkDataEnd)
        {
            _state = State.PassThrough;
        }
    }

    private void EndControlLine()
    {
        bool empty = _lineEmpty;
        _lineEmpty = true;
        switch (_state)
        {
            case State.ChunkSize:
                long size = _chunkSize;
                _chunkSize = 0;
                _inChunkExtension = false;
                if (empty)
                {
                    _state = State.PassThrough;
                }
                else if (size == 0)
                {
                    _state = State.Trailers;
                }
                else
                {
                    _remaining = size;
                    _state = State.ChunkData;
                }
                break;
            case State.ChunkDataEnd:
                _state = State.ChunkSize;
                break;
            case State.Trailers when empty:
                _state = State.Head;
                break;
        }
    }

    private static int HexDigit(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}

/// <summary>What a response head says about its response.</summary>
internal readonly record struct ResponseHead(int Status, long? ContentLength, bool Chunked, bool HasContentType, bool ClosesConnection)
{
    /// <summary>The head of "HTTP/1.x NNN reason\r\n(name: value\r\n)*\r\n", or null for anything else.</summary>
    public static ResponseHead? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 16 || !bytes.StartsWith("HTTP/1."u8) || bytes[8] != ' '
            || !Utf8Parser.TryParse(bytes.Slice(9, 3), out int status, out int digits) || digits != 3)
        {
            return null;
        }
        long? contentLength = null;
        bool chunked = false, hasContentType = false, closes = false;
        var lines = new HeaderLines(bytes);
        while (lines.MoveNext())
        {
            var name = lines.Name;
            var value = lines.Value;
            if (name.IsEmpty)
            {
                return null;
            }
            if (Ascii.EqualsIgnoreCase(name, "Content-Length"u8))
            {
                if (!Utf8Parser.TryParse(value, out long length, out int used) || used != value.Length || length < 0)
                {
                    return null;
                }
                contentLength = length;
            }
            else if (Ascii.EqualsIgnoreCase(name, "Transfer-Encoding"u8))
            {
                chunked = value.Length >= 7 && Ascii.EqualsIgnoreCase(value[^7..], "chunked"u8);
            }
            else if (Ascii.EqualsIgnoreCase(name, "Content-Type"u8))
            {
                hasContentType = true;
            }
            else if (Ascii.EqualsIgnoreCase(name, "Connection"u8))
            {
                closes = Ascii.EqualsIgnoreCase(value, "close"u8);
            }
        }
        return new ResponseHead(status, contentLength, chunked, hasContentType, closes);
    }
}

/// <summary>
/// The header lines of a response head, one at a time, with the field's name and value (trimmed); an
/// empty name for a line that is not a field. The status line and the empty line at the end are left out.
/// </summary>
internal ref struct HeaderLines(ReadOnlySpan<byte> head)
{
    private ReadOnlySpan<byte> _rest = head[(head.IndexOf("\r\n"u8) + 2)..^2];

    public ReadOnlySpan<byte> Name { get; private set; }

    public ReadOnlySpan<byte> Value { get; private set; }

    /// <summary>The whole line, without its line end.</summary>
    public ReadOnlySpan<byte> Line { get; private set; }

    public bool MoveNext()
    {
        if (_rest.IsEmpty)
        {
            return false;
        }
        int end = _rest.IndexOf("\r\n"u8);
        Line = end < 0 ? _rest : _rest[..end];
        _rest = end < 0 ? default : _rest[(end + 2)..];
        int colon = Line.IndexOf((byte)':');
        Name = colon <= 0 ? default : Line[..colon];
        Value = colon <= 0 ? default : Line[(colon + 1)..].Trim(" \t"u8);
        return true;
    }
}
