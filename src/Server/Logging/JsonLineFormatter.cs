/*
 * Turns each log entry into a single line of JSON on the writer the console logger supplies. Write
 * renders the message, builds the object in a memory buffer through a Utf8JsonWriter, then passes
 * the finished text and a line feed on. WriteValue picks the JSON type for each named template
 * value. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace ZizuziVedi.Server.Logging;

/// <summary>
/// One JSON object per line: {"time":…,"level":…,"category":…,"message":…,"fields":{…}}, plus
/// "exception" when there is one. The fields are the message template's named values.
/// </summary>
internal sealed class JsonLineFormatter() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "zv-json";

    /// <summary>
    /// The logging library lists the raw template among the state's values under this key; Write
    /// leaves it out of "fields".
    /// </summary>
    private const string TemplateKey = "{OriginalFormat}";

    /// <summary>
    /// The relaxed encoder keeps non-ASCII letters and characters such as &lt; readable. It still
    /// escapes quotes and control characters, so a line break inside a message cannot split the
    /// entry over two lines.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        // An entry with an exception is written even when its message is empty.
        if (message.Length == 0 && logEntry.Exception is null)
        {
            return;
        }
        using var buffer = new MemoryStream();
        // Closing this block disposes the writer, which flushes its last bytes into the buffer;
        // reading the buffer inside the block could miss them.
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", DateTimeOffset.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("level", Level(logEntry.LogLevel));
            json.WriteString("category", logEntry.Category);
            json.WriteString("message", message);
            json.WriteStartObject("fields");
            // State that is no such list leaves "fields" as an empty object.
            if (logEntry.State is IReadOnlyList<KeyValuePair<string, object?>> fields)
            {
                foreach (var (key, value) in fields)
                {
                    if (key != TemplateKey)
                    {
                        WriteValue(json, key, value);
                    }
                }
            }
            json.WriteEndObject();
            if (logEntry.Exception is { } exception)
            {
                json.WriteString("exception", exception.ToString());
            }
            json.WriteEndObject();
        }
        // GetBuffer returns the whole backing array without a copy, so the length is needed to cut
        // off its unused tail.
        textWriter.Write(System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        textWriter.Write('\n');
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool flag: json.WriteBoolean(key, flag); break;
            case int or long or short or byte or uint or ulong or ushort:
                json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case double or float or decimal:
                double number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                // JSON has no NaN or infinity and WriteNumber throws on them, so they go out as
                // strings such as "NaN".
                if (double.IsFinite(number)) json.WriteNumber(key, number);
                else json.WriteString(key, number.ToString(CultureInfo.InvariantCulture));
                break;
            default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "information",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        _ => "none",
    };
}
