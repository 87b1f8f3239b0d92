using System.Globalization;

namespace Tumble.Game;

/// <summary>
/// Reads an event's end text. The event store writes UTC times, usually without a zone; a text
/// with a zone ("Z", "+02:00") is brought to UTC. The result is never turned into the machine's
/// local time, so the end is the same instant wherever the player lives.
/// </summary>
public static class EventTime
{
    public static bool TryParseEnd(string? text, out DateTime utc)
    {
        if (!string.IsNullOrWhiteSpace(text) &&
            DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }

    /// <summary>
    /// Time left as hours:minutes:seconds, hours without leading zeros and beyond 23 where the
    /// event is that long (50:03:09, 0:00:05).
    /// </summary>
    public static string FormatTimeLeft(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long hours = (long)Math.Floor(left.TotalHours);
        return hours.ToString(CultureInfo.InvariantCulture) + ":" +
            left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" +
            left.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
