/*
 * Gathers the output of all loggers this provider creates into one shared queue, for tests to
 * search afterwards.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace ZizuziVedi.Services.Tests.Infrastructure;

/// <summary>Keeps every log line (with its exception text) written through it.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Concurrent because a host may log from several threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>
    /// A live view that grows with later logging, whereas All is a string fixed when it is read.
    /// </summary>
    public IReadOnlyCollection<string> Lines => _lines;

    public string All => string.Join('\n', _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The exception is appended separately because formatters commonly leave it out; a null
        /// one adds nothing.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
