/*
 * Renders each log entry as a compact JSON object on a single line of console output.
 * OperatorSetup.AddJsonLog registers the formatter and selects it by FormatName, after which the
 * console logger calls Write for each entry. Write builds the object in a memory buffer of its own
 * and hands the text over only once it is complete; scopes are left out.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Tumble.Server.Operations;

/// <summary>
/// A log line as one JSON object, for log collectors: <c>time</c> (UTC), <c>level</c>,
/// <c>event</c> (the log message's name), <c>category</c>, <c>message</c> and its <c>fields</c>.
/// </summary>
internal sealed class JsonLineFormatter() : ConsoleFormatter(FormatName)
{
    public const string FormatName = "tumble-json";

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Relaxed escaping: a log line is read by people and collectors, never put into a page.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("level", entry.LogLevel switch
            {
                LogLevel.Trace => "trace",
                LogLevel.Debug => "debug",
                LogLevel.Information => "info",
                LogLevel.Warning => "warning",
                LogLevel.Error => "error",
                _ => "critical",
            });
            // An event without a name falls back to its number as text, so id 7 gives "7" and the
            // value is a string either way.
            w.WriteString("event", string.IsNullOrEmpty(entry.EventId.Name) ? entry.EventId.Id.ToString(CultureInfo.InvariantCulture) : entry.EventId.Name);
            w.WriteString("category", entry.Category);
            w.WriteString("message", entry.Formatter(entry.State, entry.Exception));
            // Message templates add their own text as an {OriginalFormat} pair, so a count of 1
            // normally means there are no real fields.
            if (entry.State is IReadOnlyList<KeyValuePair<string, object?>> fields && fields.Count > 1)
            {
                w.WriteStartObject("fields");
                foreach (var (key, value) in fields)
                {
                    if (key == "{OriginalFormat}") continue;
                    switch (value)
                    {
                        case int or long or short or byte or uint or ulong: w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
                        // JSON has no NaN or infinity and WriteNumber throws on them, so those
                        // fall through to the default and become strings.
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        case null: w.WriteNull(key); break;
                        default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            if (entry.Exception is { } e) w.WriteString("exception", e.ToString());
            w.WriteEndObject();
        }
        // Must follow the using block, since disposing the JSON writer flushes its last bytes into
        // the buffer. Line breaks inside values are escaped, so the one written below ends the
        // entry.
        textWriter.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
        textWriter.Write('\n');
    }
}
