using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace ZizuziVedi.Realtime;

/// <summary>
/// The transport library's own diagnostics, which it would otherwise print to standard output: one hook
/// for the whole process. Lines go to the log of the oldest rooms server or client still running, with a
/// level, one line each (no stack traces), at most <see cref="LinesPerWindow"/> in 10 s; the rest are
/// counted and reported as one line. Without a log they are dropped. Clients attach no log: theirs is
/// called on the game's main thread only, and the transport writes from its own threads.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    public const int LinesPerWindow = 20;
    private const long WindowMs = 10_000;

    private static readonly TransportLog Instance = new();
    private readonly List<Action<RealtimeLogLevel, string>> _sinks = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _windowStartMs = long.MinValue;
    private int _linesInWindow;
    private int _suppressed;

    /// <summary>Routes the transport's lines to <paramref name="sink"/> until the returned handle is disposed.</summary>
    public static IDisposable Attach(Action<RealtimeLogLevel, string>? sink)
    {
        NetDebug.Logger = Instance;
        if (sink is null) return Detached.Handle;
        lock (Instance._sinks) Instance._sinks.Add(sink);
        return new Attachment(sink);
    }

    void INetLogger.WriteNet(NetLogLevel level, string str, params object[] args)
    {
        Action<RealtimeLogLevel, string> sink;
        string? summary = null;
        bool write;
        lock (_sinks)
        {
            if (_sinks.Count == 0) return;
            sink = _sinks[0];
            long now = _clock.ElapsedMilliseconds;
            if (now - _windowStartMs >= WindowMs)
            {
                if (_suppressed > 0) summary = $"transport: {_suppressed} more diagnostics in the last {WindowMs / 1000} s were not logged";
                _windowStartMs = now;
                _linesInWindow = 0;
                _suppressed = 0;
            }
            write = ++_linesInWindow <= LinesPerWindow;
            if (!write) _suppressed++;
        }
        if (!write && summary is null) return;
        try
        {
            if (summary is not null) sink(RealtimeLogLevel.Warning, summary);
            if (write) sink(LevelOf(level, str), "transport: " + FirstLine(Format(str, args)));
        }
        catch
        {
            // The host's logger failed on the transport's receive thread; nothing is left to tell.
        }
    }

    /// <summary>
    /// A failed bind is reported by the caller of Start, and data that does not parse is outside noise;
    /// the rest of the transport's errors are warnings.
    /// </summary>
    private static RealtimeLogLevel LevelOf(NetLogLevel level, string text) =>
        text.StartsWith("[B]Bind exception", StringComparison.Ordinal) ? RealtimeLogLevel.Debug
        : level is NetLogLevel.Error or NetLogLevel.Warning ? RealtimeLogLevel.Warning
        : RealtimeLogLevel.Debug;

    private static string Format(string text, object[] args)
    {
        if (args is not { Length: > 0 }) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private sealed class Attachment(Action<RealtimeLogLevel, string> sink) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            lock (Instance._sinks) Instance._sinks.Remove(sink);
        }
    }

    private sealed class Detached : IDisposable
    {
        public static readonly Detached Handle = new();

        public void Dispose()
        {
        }
    }
}
