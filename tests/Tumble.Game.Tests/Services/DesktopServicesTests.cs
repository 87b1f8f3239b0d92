using System.Text.Json;
using Tumble.Game.Services;
using Tumble.Platform;
using static Tumble.Game.Tests.Services.ServicesGame;

namespace Tumble.Game.Tests.Services;

public class DesktopServicesTests
{
    [Fact]
    public void The_stand_in_asks_for_consent_soon_after_the_start_until_it_is_given()
    {
        // Both games below share this preferences folder, which makes the second one a later run
        // of the same installation.
        var prefs = Path.Combine(Path.GetTempPath(), "tumble-standin-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first game before the second one opens the same folder,
            // so the second sees just what was stored.
            using (var first = new ServicesGame(NativeSide.StandIn, prefsFolder: prefs))
            {
                // Stops 0.2 seconds short of the delay to show that the popup does not come early.
                first.Host.RunSeconds(DesktopNativeComponent.ConsentDelaySeconds - 0.2f);
                Assert.Null(GameObject.Find("GDPRCanvas"));
                first.Host.RunUntil(() => GameObject.Find("GDPRCanvas") != null, 15);

                // Going to the board takes the popup along; it is asked for again there.
                first.Host.LoadScene("Board");
                Assert.Null(GameObject.Find("GDPRCanvas"));
                // The delay starts afresh with the new scene, so a full delay plus a small margin
                // brings the popup back.
                first.Host.RunSeconds(DesktopNativeComponent.ConsentDelaySeconds + 0.2f);
                var popup = GameObject.Find("GDPRCanvas")!;

                first.Host.TapPixels(popup.GetComponentInChildren<Button>()!.Transform.WorldRect.Center);
                Assert.True(Prefs.HasKey("gdprconsent"));
                first.Host.LoadScene("Menu");
                first.Host.RunSeconds(5);
                Assert.Null(GameObject.Find("GDPRCanvas"));
            }
            // Disposed at the end of the try block, before finally deletes the folder it uses.
            using var second = new ServicesGame(NativeSide.StandIn, prefsFolder: prefs);
            second.Host.RunSeconds(5);
            Assert.Null(GameObject.Find("GDPRCanvas"));
            Assert.DoesNotContain(ServicesGame.StandIn.Log, l => l.Contains("ShowGDPRConsent"));
        }
        finally { Directory.Delete(prefs, true); }
    }

    /// <summary>
    /// A card left to run out gives the reward, and one closed after two seconds gives false. Both
    /// cases report exactly one result.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true })]
    [InlineData(true, new[] { false })]
    public void A_rewarded_video_is_the_sponsor_card_for_five_seconds_and_another_is_ready_soon_after(bool closeEarly, bool[] expected)
    {
        using var game = new ServicesGame(NativeSide.StandIn);
        Prefs.SetInt("gdprconsent", 1);
        game.Host.Step();
        Assert.True(QuillfenManager.RewardedAvailable(), "one video is ready from the start");

        var results = new List<bool>();
        QuillfenManager.PlayRewarded(results.Add);
        var card = GameObject.Find("SponsorCard")!;
        var countdown = card.GetComponentsInChildren<Text>().Single(t => t.Name == "Countdown");
        Assert.Equal("Reward in 5", countdown.Value);
        Assert.False(QuillfenManager.RewardedAvailable());

        if (closeEarly)
        {
            game.Host.RunSeconds(2);
            // Five seconds less the two that have run leaves 3.
            Assert.Equal("Reward in 3", countdown.Value);
            game.Host.TapPixels(card.Transform.Find("Panel")!.Find("CloseButton")!.WorldRect.Center);
            game.Host.Step();
        }
        else
        {
            // A tenth of a second before the end nothing may be reported and the card must still
            // stand; the four frames after that take it past the end.
            game.Host.RunSeconds(SponsorCardView.DefaultSeconds - 0.1f);
            Assert.Empty(results);
            Assert.True(card.IsAlive);
            game.Host.RunFrames(4);
        }

        Assert.Equal(expected, results);
        Assert.False(card.IsAlive);
        Assert.False(QuillfenManager.RewardedPlaying());
        game.Host.RunSeconds(DesktopNativeComponent.RewardedReloadSeconds + 0.2f);
        Assert.True(QuillfenManager.RewardedAvailable());
        Assert.True(QuillfenManager.RewardedAvailable() && !AdManager.instance!.rewardedLoaded2, "one video is kept ready, not more");
    }

    [Fact]
    public void The_card_survives_a_scene_change_and_takes_every_press()
    {
        using var game = new ServicesGame(NativeSide.StandIn);
        Prefs.SetInt("gdprconsent", 1);
        game.Host.Step();
        var results = new List<bool>();
        QuillfenManager.PlayRewarded(results.Add);
        // Both requests pass the same callback, yet one true is expected below, so the second
        // request must neither open a card nor add a result.
        QuillfenManager.PlayRewarded(results.Add);   // a second request while one plays shows no second card
        game.Host.LoadScene("Board");

        var card = GameObject.Find("SponsorCard")!;
        Assert.Same(card, game.Engine.RaycastUI(new System.Numerics.Vector2(3, 3))!.Transform.Root.GameObject);
        // One second more than the card lasts, counted after the scene change, so the card must
        // have kept its countdown and callback across the load.
        game.Host.RunSeconds(6);
        Assert.Equal(new[] { true }, results);
        Assert.Single(ServicesGame.StandIn.Log, l => l == "native: rewarded video: sponsor card shown");
    }

    [Fact]
    public void Every_call_is_logged_and_the_services_a_desktop_lacks_are_only_noted()
    {
        var log = new StringWriter();
        // Nothing is loaded yet, so Install can hand over the log writer before the Menu scene
        // creates the native component.
        using var game = new ServicesGame(NativeSide.StandIn, load: false);
        var dir = Path.Combine(Path.GetTempPath(), "tumble-data-" + Guid.NewGuid().ToString("N"));
        DesktopServices.Install(game.Engine, dir, analyticsToFiles: false, log);
        game.Host.LoadScene("Menu");

        QuillfenManager.ShowInterstitial();
        QuillfenManager.ShowMREC();
        QuillfenManager.Vibrate(40);
        QuillfenManager.IAP("tx-9");
        QuillfenManager.SetFirebaseUserProperty("level", "3");
        game.Host.Step();

        // Trimming the entries removes the carriage return, so whole lines can be compared on any
        // platform.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A call the desktop cannot serve leaves two lines: the debug line with the call, and a
        // note saying what was done instead. In the debug lines strings are quoted and numbers are
        // not.
        Assert.Contains("debug: native: ShowInterstitial()", lines);
        Assert.Contains("native: interstitials are paced off on the desktop", lines);
        Assert.Contains("debug: native: Vibrate(40)", lines);
        Assert.Contains("debug: native: IAP(\"tx-9\")", lines);
        Assert.Contains("debug: native: SetFirebaseUserProperty(\"level\", \"3\")", lines);
        Assert.Contains("debug: native: send AdManager.OnRewardedLoaded", lines);
        Assert.Null(GameObject.Find("SponsorCard"));
        // Even an empty folder would fail this: with analytics off, the path must not be created.
        Assert.False(Directory.Exists(dir), "analytics switched off writes nothing");
    }

    [Fact]
    public void Analytics_go_to_json_lines_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tumble-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new ServicesGame(NativeSide.StandIn, load: false);
            var files = DesktopServices.Install(game.Engine, dir, analyticsToFiles: true);
            game.Host.LoadScene("Menu");
            QuillfenManager.GA("Menu", "", "", 0);
            // Greek letters and inner quotes must come back unchanged from the JSON. With an
            // action given this becomes an event hit, while the call above, with empty action and
            // label, becomes a screenview.
            QuillfenManager.GA("Shop", "buy", "Καλώς \"ορίσατε\"", 7);
            // JSON has no number for NaN, so the value is expected as the string "NaN"; an
            // ordinary value such as 1 stays a number.
            QuillfenManager.GameAnalyticsDesign("level_win:1-10:4", float.NaN);
            QuillfenManager.GameAnalyticsDesign("level_start:1-10:4", 1);

            Assert.Equal(Path.Combine(dir, "analytics"), files.Folder);
            // The files are read while the game is still running, so each event must be on disk by
            // the time its call returns.
            var sdk = File.ReadAllLines(files.SdkFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var web = File.ReadAllLines(files.TrackerFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();

            Assert.Equal(new[] { "init", "design", "design" }, sdk.Select(e => e.GetProperty("event").GetString()));
            Assert.Equal(App.Version, sdk[0].GetProperty("build").GetString());
            Assert.Equal("NaN", sdk[1].GetProperty("value").GetString());
            Assert.Equal("level_start:1-10:4", sdk[2].GetProperty("id").GetString());
            Assert.Equal(1, sdk[2].GetProperty("value").GetDouble());
            // An exact match is possible because the headless game does not take its time from the
            // real clock.
            Assert.Equal("2026-01-01T12:00:00.000Z", sdk[0].GetProperty("time").GetString());

            Assert.Equal(new[] { "config", "screenview", "event" }, web.Select(e => e.GetProperty("hit").GetString()));
            Assert.Equal(BuildSettings.DefaultAndroidTrackingCode, web[0].GetProperty("trackingCode").GetString());
            Assert.Equal("Menu", web[1].GetProperty("screen").GetString());
            Assert.Equal("Καλώς \"ορίσατε\"", web[2].GetProperty("label").GetString());
            Assert.Equal(7, web[2].GetProperty("value").GetInt64());
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_full_analytics_file_is_moved_aside_and_an_unwritable_folder_does_not_stop_the_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tumble-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Ten events do not fit in 300 bytes, so the file is moved to the .1 name on the way.
            // The newest event must end up in the current file, which stays within the limit.
            var files = new FileAnalytics(dir, "1.0.0") { MaxFileBytes = 300 };
            for (int i = 0; i < 10; i++) files.NewDesignEvent("event_" + i, i);
            Assert.True(new FileInfo(files.SdkFile).Length <= 300);
            Assert.True(File.Exists(files.SdkFile + ".1"));
            Assert.EndsWith("\"id\":\"event_9\",\"value\":9}", File.ReadAllLines(files.SdkFile)[^1]);

            var log = new StringWriter();
            // A plain file at the folder's path makes the folder impossible to create. Writing it
            // relies on dir existing already, which the first FileAnalytics saw to.
            var blocked = Path.Combine(dir, "blocked");
            File.WriteAllText(blocked, "a file where the folder should be");
            var broken = new FileAnalytics(blocked, "1.0.0", log: log);
            broken.NewDesignEvent("a", 1);
            broken.NewDesignEvent("b", 2);
            // Two events fail but one line is logged, so a lasting disk problem does not flood the
            // log.
            Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally { Directory.Delete(dir, true); }
    }
}
