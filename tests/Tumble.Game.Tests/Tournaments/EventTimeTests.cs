/*
 * Pins down two conversions in EventTime: event end text into a UTC instant, and remaining time
 * into a countdown string. The parsing cases run under two machine time zones, so a result that
 * leaned on local time would differ from the expected one.
 */
namespace Tumble.Game.Tests.Tournaments;

public sealed class EventTimeTests
{
    [Theory]
    [InlineData("2026-12-26T18:00:00", "2026-12-26T18:00:00")]
    [InlineData("2026-12-26T18:00:00Z", "2026-12-26T18:00:00")]
    [InlineData("2026-12-26T18:00:00+02:00", "2026-12-26T16:00:00")]
    [InlineData("2026-12-26 18:00:00", "2026-12-26T18:00:00")]
    public void An_end_reads_as_the_same_UTC_instant_whatever_the_machine_s_zone(string text, string utc)
    {
        // TZ belongs to the whole process, so the old value is put back in the finally block even
        // when an assertion fails.
        var saved = Environment.GetEnvironmentVariable("TZ");
        try
        {
            foreach (var zone in new[] { "Asia/Tokyo", "America/New_York" })
            {
                Environment.SetEnvironmentVariable("TZ", zone);
                TimeZoneInfo.ClearCachedData();
                // Proves the switch took effect. If TZ were ignored on a UTC machine, the checks
                // below would pass without testing anything.
                Assert.NotEqual(TimeSpan.Zero, TimeZoneInfo.Local.BaseUtcOffset);

                Assert.True(EventTime.TryParseEnd(text, out var end));
                Assert.Equal(DateTimeKind.Utc, end.Kind);
                Assert.Equal(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), DateTime.SpecifyKind(end, DateTimeKind.Unspecified));
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("tomorrow")]
    [InlineData("2026-13-40T00:00:00")]
    public void A_missing_or_garbled_end_does_not_parse(string? text) => Assert.False(EventTime.TryParseEnd(text, out _));

    /// <summary>
    /// Hours do not roll over into days: 50 * 3600 + 3 * 60 + 9 seconds gives 50:03:09. Negative
    /// time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(24 * 3600, "24:00:00")]
    [InlineData(5, "0:00:05")]
    [InlineData(50 * 3600 + 3 * 60 + 9, "50:03:09")]
    [InlineData(59 * 60 + 59, "0:59:59")]
    [InlineData(-3, "0:00:00")]
    public void Time_left_shows_whole_hours_then_two_digit_minutes_and_seconds(int seconds, string shown) =>
        Assert.Equal(shown, EventTime.FormatTimeLeft(TimeSpan.FromSeconds(seconds)));
}
