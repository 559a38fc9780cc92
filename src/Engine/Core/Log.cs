using System.Text;

namespace ZizuziVedi.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log: the running game time (unscaled) when it was written, its level and text.</summary>
public readonly record struct LogEntry(double Time, LogLevel Level, string Message)
{
    public string LevelName => Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };

    /// <summary>The form used on standard output and in the log file: <c>[t=12.350] INFO message</c>.</summary>
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[t={Time:0.000}] {LevelName} {Message}");
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The game's log. Thread-safe, because embedded servers log from their own threads; the main thread is
/// the only writer that matters for ordering.
/// </summary>
public sealed class GameLog
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];
    private Func<double> _clock = () => 0;

    public void SetClock(Func<double> clock) => _clock = clock;

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(_clock(), level, message);
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch (Exception) { /* a failing sink must not take the game down */ }
            }
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, $"{context}: {exception}");
}

/// <summary>Static access to the log of the engine running on this thread.</summary>
public static class Log
{
    private static readonly GameLog Fallback = CreateFallback();

    public static GameLog Current => GameRuntime.Current?.Log ?? Fallback;

    public static void Info(string message) => Current.Info(message);
    public static void Warning(string message) => Current.Warning(message);
    public static void Error(string message) => Current.Error(message);
    public static void Exception(Exception exception, string context) => Current.Exception(exception, context);

    private static GameLog CreateFallback()
    {
        var log = new GameLog();
        log.AddSink(new ConsoleLogSink(Console.Error, LogLevel.Warning));
        return log;
    }
}

/// <summary>Keeps every line in memory, for automation scripts and tests.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public int Count { get { lock (_gate) return _entries.Count; } }

    public LogEntry[] Snapshot() { lock (_gate) return [.. _entries]; }

    /// <summary>True when a line contains <paramref name="text"/>; lines starting with <paramref name="ignorePrefix"/> do not count.</summary>
    public bool Contains(string text, string? ignorePrefix = null)
    {
        lock (_gate)
        {
            foreach (var e in _entries)
            {
                if (ignorePrefix != null && e.Message.StartsWith(ignorePrefix, StringComparison.Ordinal)) continue;
                if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        }
    }

    public int CountContaining(string text)
    {
        lock (_gate) return _entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear() { lock (_gate) _entries.Clear(); }
}

public sealed class ConsoleLogSink(TextWriter writer, LogLevel minimum) : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level < minimum) return;
        writer.WriteLine(entry.ToString());
        writer.Flush();
    }
}

/// <summary>Appends to a log file, flushed per line so nothing is lost on a crash.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        _writer.WriteLine($"---- started {DateTime.UtcNow:O} ----");
    }

    public void Write(in LogEntry entry) => _writer.WriteLine(entry.ToString());

    public void Dispose() => _writer.Dispose();
}
