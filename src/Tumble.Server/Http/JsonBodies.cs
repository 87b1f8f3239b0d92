using System.Buffers;
using System.Text.Json;
using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>
/// The JSON the game reads, written field by field so the key names and their order stay exactly
/// what its records expect.
/// </summary>
public static class JsonBodies
{
    /// <summary>
    /// The end time as the game parses it: no zone suffix, because a "Z" would make a general
    /// date parser convert it to the player's local time; the game compares it with UTC directly.
    /// </summary>
    public static string EndText(DateTimeOffset end) =>
        end.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    public static byte[] Discovery(EventRow e) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("id", e.Id);
        w.WriteString("end", EndText(e.End));
        w.WriteString("type", e.Type);
        w.WriteEndObject();
    });

    /// <summary>The group and member number the game keeps, and the secret that alone lets it post for that member.</summary>
    public static byte[] Registration(int group, int memberNo, string secret) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("groupid", group);
        w.WriteNumber("userid", memberNo);
        w.WriteString("secret", secret);
        w.WriteEndObject();
    });

    public static byte[] Update(int memberNo, int score) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("userid", memberNo);
        w.WriteNumber("score", score);
        w.WriteEndObject();
    });

    /// <summary>A player who sent no name still needs a label in everyone's list.</summary>
    public static string DisplayName(StandingsRow row) =>
        row.Name.Length > 0 ? row.Name : $"Player {row.MemberNo % 10000:D4}";

    /// <summary>
    /// A group's standings file: the five parallel lists the game reads, then the event's current
    /// end, so an event ended early reaches every game at its next download. A client that knows
    /// only the lists skips the extra key.
    /// </summary>
    public static byte[] Standings(long eventId, DateTimeOffset end, IReadOnlyList<StandingsRow> rows) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("id", eventId);
        w.WriteStartArray("users_ids");
        foreach (var r in rows) w.WriteNumberValue(r.MemberNo);
        w.WriteEndArray();
        w.WriteStartArray("users_names");
        foreach (var r in rows) w.WriteStringValue(DisplayName(r));
        w.WriteEndArray();
        w.WriteStartArray("users_scores");
        foreach (var r in rows) w.WriteNumberValue(r.Score);
        w.WriteEndArray();
        // No analytics id reaches this server; the list is kept parallel for the game.
        w.WriteStartArray("quillfen_ids");
        foreach (var _ in rows) w.WriteStringValue("");
        w.WriteEndArray();
        w.WriteStartArray("fb_ids");
        foreach (var r in rows) w.WriteStringValue(r.SocialId);
        w.WriteEndArray();
        w.WriteString("end", EndText(end));
        w.WriteEndObject();
    });

    static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The default encoder escapes <, >, & and quotes, so no name can become markup anywhere.
        using (var w = new Utf8JsonWriter(buffer)) body(w);
        return buffer.WrittenSpan.ToArray();
    }
}
