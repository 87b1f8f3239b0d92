/*
 * Builds the operator's API replies as UTF-8 JSON bytes. Each public builder passes its body to
 * Write, which owns the buffer and the writer, and events share their common fields through
 * WriteEvent. State also supplies the page with its state words.
 */
using System.Buffers;
using System.Text.Json;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>The operator's API bodies. Times are ISO 8601 in UTC with their "Z".</summary>
public static class AdminJson
{
    /// <summary>
    /// The Z is literal text in the format, so the conversion to UtcDateTime is what makes it true:
    /// 20:00 at +02:00 becomes 18:00:00Z. Fractions of a second are cut off.
    /// </summary>
    static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// AdminPage uses these words as CSS classes and compares against "over", so renaming one means
    /// changing the page and its stylesheet too.
    /// </summary>
    public static string State(EventRow e, DateTimeOffset now) => e.RunsAt(now) ? "running" : now < e.Start ? "upcoming" : "over";

    public static byte[] Events(IReadOnlyList<EventOverview> events, DateTimeOffset now) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("now", Time(now));
        w.WriteStartArray("events");
        foreach (var o in events)
        {
            w.WriteStartObject();
            WriteEvent(w, o.Event);
            w.WriteString("state", State(o.Event, now));
            // Counts to the end even for an upcoming event, so it includes the wait before the
            // start. The cast drops fractions (1.9 gives 1), and an event that is over gives 0,
            // not a negative number.
            w.WriteNumber("secondsLeft", Math.Max(0, (long)(o.Event.End - now).TotalSeconds));
            w.WriteNumber("members", o.Members);
            w.WriteStartArray("groups");
            foreach (var g in o.Groups)
            {
                w.WriteStartObject();
                w.WriteNumber("group", g.Group);
                w.WriteNumber("members", g.Members);
                w.WriteNumber("topScore", g.TopScore);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("top");
            foreach (var t in o.Top)
            {
                w.WriteStartObject();
                w.WriteNumber("member", t.MemberNo);
                w.WriteNumber("group", t.Group);
                w.WriteString("name", t.Name);
                w.WriteNumber("score", t.Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    public static byte[] Created(EventRow e) => Write(w =>
    {
        w.WriteStartObject();
        WriteEvent(w, e);
        w.WriteEndObject();
    });

    public static byte[] Ended(string result) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("result", result);
        w.WriteEndObject();
    });

    /// <summary>
    /// Writes properties only: the caller must have opened an object and must close it, which lets
    /// Events add more fields after these.
    /// </summary>
    static void WriteEvent(Utf8JsonWriter w, EventRow e)
    {
        w.WriteNumber("id", e.Id);
        w.WriteString("type", e.Type);
        w.WriteString("start", Time(e.Start));
        w.WriteString("end", Time(e.End));
        w.WriteNumber("groupSize", e.GroupSize);
    }

    static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it into the buffer, so the bytes may be read only after the
        // using ends.
        using (var w = new Utf8JsonWriter(buffer)) body(w);
        return buffer.WrittenSpan.ToArray();
    }
}
