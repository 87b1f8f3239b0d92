/*
 * Starts the program on a prepared data folder and reads back what it stored, to see how the lives
 * clock is caught up. StartWith does the whole round trip, and each test picks only how far the
 * stored stamp lies from now. The system clock runs on meanwhile, so the times taken around the
 * run serve as bounds.
 */
using System.Globalization;
using System.Text.Json;

namespace Tumble.Desktop.Tests;

/// <summary>The lives clock of a stored player, caught up when the window starts on the system clock.</summary>
public sealed class LivesClockWindowTests
{
    private static JsonElement StartWith(long stampFromNow, out long stamp, out long before, out long after)
    {
        var dir = Directory.CreateTempSubdirectory("tumble-lives").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        stamp = before + stampFromNow;
        string record = string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":5,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[3,3,3,3],\"lives\":7,\"lifeTimestamp\":{stamp}}}");
        // The player record is JSON kept as a string inside the outer JSON, which is why reading
        // it back takes two parses.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            JsonSerializer.Serialize(new Dictionary<string, object> { ["playerdata"] = record, ["gdprconsent"] = 1 }));

        var (code, _, err) = ProgramTests.Start("--data-dir", data, "--screenshot", Path.Combine(dir, "shot.png"), "--frames", "5");
        after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.True(code == 0, err);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return JsonDocument.Parse(prefs.RootElement.GetProperty("playerdata").GetString()!).RootElement.Clone();
    }

    [WindowFact]
    public void A_clock_45_minutes_old_gives_back_two_lives_and_moves_40_minutes()
    {
        // Two lives for 40 minutes is 20 minutes each, so 7 becomes 9. The remaining 5 minutes
        // stay on the clock, which leaves 15 minutes before a slow start could earn a third.
        var stored = StartWith(-45 * 60, out long stamp, out _, out _);
        Assert.Equal(9, stored.GetProperty("lives").GetInt32());
        Assert.Equal(stamp + 40 * 60, stored.GetProperty("lifeTimestamp").GetInt64());
    }

    [WindowFact]
    public void A_clock_two_hours_ahead_keeps_the_lives_and_is_pulled_back_to_now()
    {
        var stored = StartWith(2 * 3600, out _, out long before, out long after);
        Assert.Equal(7, stored.GetProperty("lives").GetInt32());
        // The exact second of the correction is unknown, so it only has to fall within the run.
        Assert.InRange(stored.GetProperty("lifeTimestamp").GetInt64(), before, after);
    }
}
