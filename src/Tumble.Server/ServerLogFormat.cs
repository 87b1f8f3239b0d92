using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Tumble.Server;

/// <summary>
/// One line per entry, under the program's one name: "2027-01-03 18:35:51 tumble-server info:
/// message". The server's own classes are not named in the line; a library's entry says whose it is.
/// </summary>
internal sealed class ServerLogFormat() : ConsoleFormatter(FormatName)
{
    public const string FormatName = "tumble-server";

    public override void Write<TState>(in LogEntry<TState> entry, IExternalScopeProvider? scopes, TextWriter writer)
    {
        var message = entry.Formatter?.Invoke(entry.State, entry.Exception) ?? entry.State?.ToString() ?? "";
        if (message.Length == 0 && entry.Exception == null) return;
        writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss ", System.Globalization.CultureInfo.InvariantCulture));
        writer.Write("tumble-server ");
        writer.Write(Level(entry.LogLevel));
        writer.Write(": ");
        if (!entry.Category.StartsWith("Tumble.", StringComparison.Ordinal) && entry.Category != "Tumble")
        {
            writer.Write(entry.Category);
            writer.Write(": ");
        }
        // One entry, one line: a message or error that spans lines is kept on it.
        writer.Write(message.ReplaceLineEndings(" | "));
        if (entry.Exception != null)
        {
            writer.Write(" | ");
            writer.Write(entry.Exception.ToString().ReplaceLineEndings(" | "));
        }
        writer.WriteLine();
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        _ => "log",
    };
}
