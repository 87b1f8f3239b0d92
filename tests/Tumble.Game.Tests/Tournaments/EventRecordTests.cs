/*
 * Runs the tournament code in a headless game against a scripted web server and checks which event
 * records it stores, deletes or asks for. Stored records are seeded through the TournamentGame
 * constructor or Prefs and replies are queued with Web.On, all before OnMap starts the map,
 * because requests can go out from then on. RunUntil steps the game until an awaited request or
 * state appears. Settle then gives unwanted requests and late replies time to show before a test
 * asserts that something did not happen.
 */
using Tumble.Platform;
using static Tumble.Game.Tests.Tournaments.TournamentGame;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>Discovery of an event, the stored membership and its evaluation at start and on return to the map.</summary>
public sealed class EventRecordTests
{
    [Fact]
    public void A_player_below_level_five_at_start_never_looks_for_an_event_in_that_run()
    {
        using var t = new TournamentGame(level: 4);
        t.Web.On(Discovery, DiscoveryBody());
        t.OnMap();
        SaveManager.playerData.level = 5;
        // The level rises to 5 during the run, and both an explicit ask and a trip to the board
        // and back give the game a chance to look again. A discovery reply is queued, so the empty
        // request list comes from the level at start and not from a missing answer.
        t.Live.CheckNewEventAgain();
        t.Host.LoadScene("Board");
        t.Host.LoadScene("Menu");
        t.Settle();

        Assert.Empty(t.Web.Requests);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
    }

    [Fact]
    public void A_discovered_event_is_stored_announced_and_a_second_ask_in_the_run_sends_nothing()
    {
        using var t = new TournamentGame();
        t.Web.On(Discovery, DiscoveryBody(id: 12));
        // Set beforehand so that its absence below proves the announcement deleted it.
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        t.RunUntil(() => LiveOpsManager.tournamentOn);

        var stored = t.StoredLiveOp!;
        // Discovery supplies id, end and type. Score, group and member stay 0, the state of a
        // player who has not registered yet.
        Assert.Equal((12, RunningEnd, "stars", 0, 0, 0), (stored.id, stored.end, stored.type, stored.score, stored.groupId, stored.event_user_id));
        Assert.False(t.Prefs.HasKey("profileloginchoice"));
        t.RunUntil(() => MenuManager.instance!.TournamentShowing);
        Assert.True(MenuManager.instance!.tournamentBtn!.GameObject.ActiveSelf);

        t.Live.CheckNewEvent();
        t.Settle();
        Assert.Single(t.Web.To(Discovery));
    }

    [Fact]
    public void A_stored_running_event_without_stars_announces_itself_and_one_with_stars_fetches_standings_instead()
    {
        using (var fresh = new TournamentGame(stored: Event(score: 0)))
        {
            fresh.Prefs.SetInt("profileloginchoice", 1);
            fresh.OnMap();
            fresh.RunUntil(() => MenuManager.instance!.TournamentShowing);
            Assert.False(fresh.Prefs.HasKey("profileloginchoice"));
            Assert.True(LiveOpsManager.tournamentOn);
            Assert.Empty(fresh.Web.Requests);
        }
        // Stars, a group and a member id together make the game fetch the standings, whose path
        // needs both event and group.
        using (var playing = new TournamentGame(stored: Event(score: 3, group: 7, member: 42)))
        {
            playing.Web.On(StandingsPath(12, 7), StandingsBody(12, (42, "me", 3), (5, "Ana", 6)));
            playing.Prefs.SetInt("profileloginchoice", 1);
            playing.OnMap();
            playing.RunUntil(() => playing.Live.liveOpData != null);
            playing.Settle(10);

            Assert.Single(playing.Web.To(StandingsPath(12, 7)));
            Assert.Empty(playing.Web.To(Discovery));
            Assert.False(MenuManager.instance!.TournamentShowing);
            // The choice survives here, unlike for the event without stars above, because nothing
            // was announced.
            Assert.True(playing.Prefs.HasKey("profileloginchoice"));
            // Ana's 6 is the one score above the player's 3, so the rank is 1 + 1 = 2.
            Assert.Equal(2, playing.Live.rank);
            Assert.Equal("2", MenuManager.instance.tournamentRank!.Value);
        }
    }

    [Fact]
    public void Standings_stored_for_another_event_are_deleted_at_evaluation()
    {
        // The ids differ, 11 against the membership's 12. With a score of 0 no download follows,
        // so the key can be checked as soon as the map is up.
        var foreign = new LiveOpData { id = 11 };
        using var t = new TournamentGame(stored: Event(id: 12, score: 0), standings: foreign);
        t.OnMap();
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        Assert.Null(t.Live.liveOpData);
    }

    [Fact]
    public void Stale_standings_go_at_once_and_the_new_ones_are_stored_with_what_they_tell_of_the_membership()
    {
        var foreign = JsonRecord.FromJson<LiveOpData>(StandingsBody(11, (5, "Old", 40)));
        using var t = new TournamentGame(stored: Event(id: 12, score: 6, group: 7, member: 42, acknowledged: 3), standings: foreign);
        // The 6 goes out again at the start; the server is too busy to answer it.
        t.Web.On(Update, "busy\n", 503, retryAfter: 600);
        // The reply is held, which opens a gap between the request and its answer. In that gap the
        // test can see that the old standings are gone before the new ones exist.
        var reply = t.Web.On(StandingsPath(12, 7), StandingsBodyEnding(12, In(TimeSpan.FromHours(5)), (1, "Ana", 9), (42, "me", 6)), held: true);
        t.OnMap();
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 1);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        Assert.Null(t.Live.liveOpData);

        reply.Gate!.SetResult();
        t.RunUntil(() => t.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        var stored = JsonRecord.FromJson<LiveOpData>(t.Prefs.GetString(LiveOpsManager.LiveOpDataKey));
        Assert.Equal((12, In(TimeSpan.FromHours(5))), (stored.id, stored.end));
        Assert.Equal(new[] { "Ana", "me" }, stored.users_names);
        // The server had the 6 all along: the membership says so, and its new end, once stored.
        Assert.Equal((6, In(TimeSpan.FromHours(5))), (t.StoredLiveOp!.acknowledged, t.StoredLiveOp.end));
    }

    /// <summary>
    /// An event that ended an hour ago is claimed when the player has stars and a registration. The
    /// first two rows each lack one of these, the third is eight days over and so past the week,
    /// and the rest have an end that cannot be read or a different server.
    /// </summary>
    public static TheoryData<string, LiveOp> Forgotten => new()
    {
        { "over and never registered", Event(end: In(TimeSpan.FromHours(-1)), score: 3) },
        { "over without stars", Event(end: In(TimeSpan.FromHours(-1)), score: 0, group: 7, member: 42) },
        { "over, registered, standings never came for a week", Event(end: In(TimeSpan.FromDays(-8)), score: 3, group: 7, member: 42) },
        { "end missing", Event(end: "") },
        { "end garbled", Event(end: "soon") },
        { "from another server", new LiveOp { id = 12, end = RunningEnd, server = "http://elsewhere.test/" } },
    };

    [Theory]
    [MemberData(nameof(Forgotten))]
    public void A_stored_event_that_can_never_count_again_is_reset_and_a_discovery_follows(string why, LiveOp stored)
    {
        // The standings carry the id of the stored event, so they are deleted because the event is
        // reset and not because they belong to another one.
        using var t = new TournamentGame(stored: stored, standings: new LiveOpData { id = stored.id });
        // An empty answer announces nothing, so no new record can take the place of the one whose
        // removal is checked.
        t.Web.On(Discovery, "");
        t.OnMap();
        t.RunUntil(() => t.Web.To(Discovery).Count == 1);

        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey), why);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpDataKey), why);
        Assert.False(LiveOpsManager.tournamentOn, why);
        Assert.DoesNotContain(t.Web.Requests, r => r.Path.StartsWith("results/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_membership_record_is_kept_aside_and_forgotten()
    {
        using var t = new TournamentGame();
        // The JSON breaks off after "end": and cannot be parsed. The same text must turn up
        // unchanged under CorruptLiveOpKey.
        t.Prefs.SetString(LiveOpsManager.LiveOpKey, "{\"id\":12,\"end\":");
        t.Web.On(Discovery, "");
        t.OnMap();
        t.RunUntil(() => t.Web.To(Discovery).Count == 1);
        Assert.Equal("{\"id\":12,\"end\":", t.Prefs.GetString(LiveOpsManager.CorruptLiveOpKey));
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
    }

    /// <summary>
    /// In order: an id of 0, no end, an end that is no date, an array in place of an object, text
    /// that is not JSON, and blanks.
    /// </summary>
    [Theory]
    [InlineData("""{"id":0,"end":"2026-01-03T12:00:00","type":"stars"}""")]
    [InlineData("""{"id":12,"type":"stars"}""")]
    [InlineData("""{"id":12,"end":"whenever","type":"stars"}""")]
    [InlineData("""[1,2,3]""")]
    [InlineData("no such file")]
    [InlineData("   ")]
    public void A_discovery_answer_that_names_no_usable_event_stores_nothing(string body)
    {
        using var t = new TournamentGame();
        t.Web.On(Discovery, body);
        t.OnMap();
        // The count rises when the request goes out, not when its answer is applied. Without the
        // Settle that follows, the checks could pass before the body was read.
        t.RunUntil(() => t.Web.To(Discovery).Count == 1);
        t.Settle();
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
        Assert.Null(t.Live.liveOp);
        Assert.False(LiveOpsManager.tournamentOn);
    }

    [Fact]
    public void An_event_that_is_already_over_when_discovered_is_reset_at_once()
    {
        using var t = new TournamentGame();
        // The end lies five minutes back and the player never registered, so there is no reward to
        // claim and the record can go.
        t.Web.On(Discovery, DiscoveryBody(end: In(TimeSpan.FromMinutes(-5))));
        t.OnMap();
        t.RunUntil(() => t.Web.To(Discovery).Count == 1);
        t.Settle();
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
        Assert.False(LiveOpsManager.tournamentOn);
    }

    [Fact]
    public void Returning_to_the_map_shows_the_button_without_its_bounce_and_refreshes_standings_when_the_player_has_stars()
    {
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42));
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, (42, "me", 3)));
        t.OnMap();
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 1);
        t.Settle();

        t.Host.LoadScene("Board");
        t.Host.LoadScene("Menu");
        var button = MenuManager.instance!.tournamentBtn!.GameObject;
        Assert.True(button.ActiveSelf);
        // A single frame is run on purpose: a bounce would still be under way then and the scale
        // would not be one.
        t.Host.Step();
        Assert.Equal(System.Numerics.Vector2.One, button.Transform.LocalScale);
        // The first download came from the start of the map, the second from the return to it.
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 2);
    }

    [Fact]
    public void A_window_left_open_looks_again_on_return_to_the_map_at_most_hourly_and_never_while_an_event_is_stored()
    {
        using var t = new TournamentGame();
        // Replies for one path are used up in the order queued: the first ask finds nothing, the
        // second finds event 13.
        t.Web.On(Discovery, "");
        t.Web.On(Discovery, DiscoveryBody(id: 13));
        t.OnMap();
        t.RunUntil(() => t.Web.To(Discovery).Count == 1);
        t.Settle();
        Assert.Null(t.Live.liveOp);

        // Loading the map again is what prompts another look. Settle lets a request go out, so a
        // count that stays the same means none was sent.
        void BackToMap()
        {
            t.Host.LoadScene("Board");
            t.Host.LoadScene("Menu");
            t.Settle();
        }
        ((Platform.ManualClock)t.Host.Clock).Advance(TimeSpan.FromMinutes(50));
        // Only 50 minutes have passed since the first ask, so none is sent.
        BackToMap();
        Assert.Single(t.Web.To(Discovery));

        ((Platform.ManualClock)t.Host.Clock).Advance(TimeSpan.FromMinutes(10));
        // 50 + 10 minutes make the full hour, which is enough for the second ask.
        BackToMap();
        t.RunUntil(() => LiveOpsManager.tournamentOn);
        Assert.Equal(13, t.StoredLiveOp!.id);

        ((Platform.ManualClock)t.Host.Clock).Advance(TimeSpan.FromHours(3));
        // Three hours would allow another ask, but event 13 is now stored and the count stays at
        // 2.
        BackToMap();
        Assert.Equal(2, t.Web.To(Discovery).Count);
    }
}
