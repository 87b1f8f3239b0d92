/*
 * Checks how Analytics and QuillfenManager keep the session record and pass events on. Loading the
 * menu reads the record from the preferences, raises the session count and writes it back. That is
 * why those tests create the game with load set to false and prepare the clock or the record
 * first. The event tests call the static methods of QuillfenManager and read what the recorder
 * received, in order. The last test covers the consent popup, which a native message asks for.
 */
using Tumble.Game.Services;
using Tumble.Platform;
using static Tumble.Game.Tests.Services.ServicesGame;

namespace Tumble.Game.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Sessions_are_counted_across_starts_and_only_the_first_is_the_first_open()
    {
        // Both games share this folder, so the second start finds what the first one stored. The
        // random part keeps runs apart.
        var prefs = Path.Combine(Path.GetTempPath(), "tumble-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new ServicesGame(prefsFolder: prefs, load: false))
            {
                // Late evening in UTC: the install date is the UTC day, whatever the local time zone.
                ((ManualClock)first.Host.Clock).UtcNow = new DateTime(2026, 3, 9, 23, 59, 30, DateTimeKind.Utc);
                first.Host.LoadScene("Menu");
                Assert.True(Analytics.instance!.firstOpenEver);
                Assert.Equal("""{"QuillfenId":"","token":"","installDate":"2026-03-09","sessionCount":1}""", Prefs.GetString("quillfendata"));
            }
            // The first game is disposed before this one starts, as with a real restart. Over
            // three weeks later the count goes up and the install date stays.
            using (var second = new ServicesGame(prefsFolder: prefs, load: false))
            {
                ((ManualClock)second.Host.Clock).UtcNow = new DateTime(2026, 4, 1, 8, 0, 0, DateTimeKind.Utc);
                second.Host.LoadScene("Menu");
                var router = Analytics.instance!;
                Assert.False(router.firstOpenEver);
                Assert.Equal(2, router.userData.sessionCount);
                Assert.Equal("2026-03-09", router.userData.installDate);
                Assert.Equal("""{"QuillfenId":"","token":"","installDate":"2026-03-09","sessionCount":2}""", Prefs.GetString("quillfendata"));
            }
        }
        finally { Directory.Delete(prefs, true); }
    }

    /// <summary>
    /// The count goes up by one from what could be read: 41 becomes 42, while 1.5 and -4 start
    /// again at 1. The largest int stays as it is instead of wrapping to a negative number. A
    /// missing install date stays empty and is not filled with today. Text that does not parse, or
    /// a field of the wrong type, also keeps the stored text under a second key; a negative count
    /// does not.
    /// </summary>
    [Theory]
    [InlineData("""{"QuillfenId":"q-7","token":"t","sessionCount":41}""", """{"QuillfenId":"q-7","token":"t","installDate":"","sessionCount":42}""", false)]
    [InlineData("{not json", """{"QuillfenId":"","token":"","installDate":"","sessionCount":1}""", true)]
    // One bad field costs only itself: the install date, ids and token stay.
    [InlineData("""{"QuillfenId":"q-7","token":"t","installDate":"2026-03-09","sessionCount":1.5}""", """{"QuillfenId":"q-7","token":"t","installDate":"2026-03-09","sessionCount":1}""", true)]
    [InlineData("""{"QuillfenId":null,"token":7,"installDate":"2026-03-09","sessionCount":2147483647}""", """{"QuillfenId":"","token":"","installDate":"2026-03-09","sessionCount":2147483647}""", true)]
    [InlineData("""{"QuillfenId":"q-7","token":"t","installDate":"2026-03-09","sessionCount":-4}""", """{"QuillfenId":"q-7","token":"t","installDate":"2026-03-09","sessionCount":1}""", false)]
    public void A_stored_record_is_carried_along_and_a_damaged_one_does_not_stop_the_start(string stored, string after, bool keptAside)
    {
        using var game = new ServicesGame(load: false);
        Prefs.SetString("quillfendata", stored);
        game.Host.LoadScene("Menu");

        // A damaged record still shows that the game was opened before, so it does not count as a
        // first open.
        Assert.False(Analytics.instance!.firstOpenEver);
        Assert.Equal(after, Prefs.GetString("quillfendata"));
        Assert.Equal(keptAside ? stored : "", Prefs.GetString("quillfendatacorrupt"));
    }

    [Fact]
    public void GA_makes_one_configured_tracker_and_maps_screen_views_and_events()
    {
        using var game = new ServicesGame();
        // With an empty action and label the call becomes a screen view named by its first
        // argument; with them filled in, as in the third call, it becomes an event.
        QuillfenManager.GA("Menu", "", "", 0);
        QuillfenManager.GA("Level " + 12, "", "", 0);
        QuillfenManager.GA("Board", "booster", "bomb", 3);

        // Three calls share one tracker, and its configuration appears once, before the first hit.
        var tracker = Assert.Single(game.Analytics.Trackers);
        Assert.Equal(new[] { "ga:init", "web:config", "web:screen:Menu", "web:screen:Level 12", "web:event:Board:booster:bomb:3" },
            game.Analytics.Events);
        Assert.Equal(new WebTrackerConfig(App.Version, true, App.Identifier, App.ProductName, true, 1800, 5, 100, "Warning",
            BuildSettings.DefaultAndroidTrackingCode), tracker.Config);
    }

    [Fact]
    public void Design_events_go_at_once_and_progression_events_two_seconds_later()
    {
        using var game = new ServicesGame();
        QuillfenManager.GameAnalyticsDesign("level_start:1-10:3", 1f);
        QuillfenManager.GameAnalyticsProgression(GAProgressionStatus.Complete, "world1", "level3", "", 250);
        Assert.Equal(new[] { "ga:init", "design:level_start:1-10:3=1" }, game.Analytics.Events);

        // Two seconds are 60 frames here. After 59 only the start and the design event have
        // arrived; the next step brings the progression event. Its empty third part stays as an
        // empty place between two colons.
        game.Host.RunFrames(59);
        Assert.Equal(2, game.Analytics.Events.Count);
        game.Host.Step();
        Assert.Equal("progression:Complete:world1:level3::250", game.Analytics.Events[^1]);
    }

    [Fact]
    public void A_consent_request_opens_the_popup_only_while_no_consent_is_stored()
    {
        using var game = new ServicesGame();
        game.FromNative("QuillfenManager", "ShowGDPRConsent");
        game.Host.Step();
        Assert.NotNull(GameObject.Find("GDPRManager"));
        Assert.NotNull(GameObject.Find("GDPRCanvas"));

        game.Host.LoadScene("Board");   // the popup belongs to its scene
        // Stored before the second request, so the same message must now open nothing. Two frames
        // are run to give a late popup the chance to appear.
        Prefs.SetInt("gdprconsent", 1);
        game.FromNative("QuillfenManager", "ShowGDPRConsent");
        game.Host.RunFrames(2);
        Assert.Null(GameObject.Find("GDPRManager"));
        Assert.Null(GameObject.Find("GDPRCanvas"));
    }
}
