/*
 * Extends ILogger with one method per log line; the logging source generator writes the bodies and
 * matches placeholders to parameters by name, so the two must be renamed together.
 */
namespace Tumble.Server;

/// <summary>The server's log lines, written once each so their text and level stay together.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Tumble tournament server on {Urls}, {Store}, group size {Size}, rate limit {Rate}")]
    public static partial void Listening(this ILogger log, string urls, string store, int size, string rate);

    /// <summary>
    /// Takes the error as text, not as an exception, so no stack trace is attached.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed: {Error}")]
    public static partial void RequestFailed(this ILogger log, string method, PathString path, string error);

    /// <summary>
    /// The end comes ready formatted, so the caller must pass it in UTC.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Scheduled event {Id} ({Type}) runs until {End} UTC")]
    public static partial void EventScheduled(this ILogger log, long id, string type, string end);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Could not create the scheduled event: {Message}")]
    public static partial void SchedulingFailed(this ILogger log, string message);
}
