/*
 * Turns the chosen log format into a callback that sets up console logging, so that one choice can
 * configure several logger factories. Formats other than JSON get single-line text with UTC
 * timestamps.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using ZizuziVedi.Server.Configuration;

namespace ZizuziVedi.Server.Logging;

/// <summary>Where the dedicated server logs: standard output, as plain lines or JSON lines.</summary>
internal static class ServerLogging
{
    public static Action<ILoggingBuilder> For(LogFormat format) => logging =>
    {
        if (format == LogFormat.Json)
        {
            // The console logger finds its formatter by this name, so the class registered next
            // must carry the same one.
            logging.AddConsole(console => console.FormatterName = JsonLineFormatter.FormatterName);
            logging.AddConsoleFormatter<JsonLineFormatter, ConsoleFormatterOptions>();
            return;
        }
        logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            console.UseUtcTimestamp = true;
        });
    };
}
