/*
 * Converts between TimeSpan and short texts made of one whole number and one unit letter.
 */
using System.Globalization;

namespace Tumble.Server;

/// <summary>Durations written as 90s, 30m, 48h or 7d.</summary>
public static class Durations
{
    public static bool TryParse(string text, out TimeSpan value)
    {
        value = default;
        if (text.Length < 2) return false;
        if (!long.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
        // The cap keeps even 100,000 days well inside TimeSpan's range, so the factories below
        // cannot overflow.
        if (n > 100_000) return false;
        value = text[^1] switch
        {
            's' => TimeSpan.FromSeconds(n),
            'm' => TimeSpan.FromMinutes(n),
            'h' => TimeSpan.FromHours(n),
            'd' => TimeSpan.FromDays(n),
            _ => TimeSpan.MinValue,
        };
        return value != TimeSpan.MinValue;
    }

    /// <summary>
    /// Picks the largest unit that comes out whole: 48h is written as 2d, while 90s stays 90s.
    /// </summary>
    public static string Format(TimeSpan t) =>
        t.TotalDays == Math.Floor(t.TotalDays) ? $"{t.TotalDays}d" :
        t.TotalHours == Math.Floor(t.TotalHours) ? $"{t.TotalHours}h" :
        t.TotalMinutes == Math.Floor(t.TotalMinutes) ? $"{t.TotalMinutes}m" : $"{(long)t.TotalSeconds}s";
}
