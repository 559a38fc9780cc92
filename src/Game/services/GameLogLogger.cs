/*
 * Adapts the standard logging interface to the game log, so that the services client built in
 * ServicesConnection can report there. Entries below Information are dropped; the rest are
 * prefixed, mapped to an engine level and written.
 */
using Microsoft.Extensions.Logging;
using ZizuziVedi.Engine;
using EngineLogLevel = ZizuziVedi.Engine.LogLevel;
using ExtensionsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace ZizuziVedi.Game.Services;

/// <summary>Passes the services client's own warnings (such as an unreadable session file) to the game log.</summary>
internal sealed class GameLogLogger(GameLog log) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// None is the highest value of the enum, so the comparison alone would let it through.
    /// </summary>
    public bool IsEnabled(ExtensionsLogLevel logLevel) => logLevel >= ExtensionsLogLevel.Information && logLevel != ExtensionsLogLevel.None;

    public void Log<TState>(ExtensionsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = $"game services client: {formatter(state, exception)}";
        // After the check above, only Error and Critical reach the default arm.
        var level = logLevel switch
        {
            ExtensionsLogLevel.Information => EngineLogLevel.Info,
            ExtensionsLogLevel.Warning => EngineLogLevel.Warning,
            _ => EngineLogLevel.Error,
        };
        log.Write(level, exception == null ? text : $"{text}: {exception}");
    }
}
