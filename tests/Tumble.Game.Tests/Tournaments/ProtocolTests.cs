/*
 * Plays wins on a board against scripted web replies, then checks both the requests sent and the
 * event record kept in the preferences. A typical test stores an event, scripts a reply for each
 * path, brings up the map and wins, then runs the game until a request or a state change appears.
 * Replies marked as held stay pending until their gate is released, which lets a test change the
 * game while a request is under way. Each win in these tests adds three stars, so the expected
 * scores go 3, 6, 9.
 */
using static Tumble.Game.Tests.Tournaments.TournamentGame;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>Registration, score updates and standings downloads, as a scripted server sees and answers them.</summary>
public sealed class ProtocolTests
{
    /// <summary>
    /// Brings the game to the map with the stored event active. The login choice is set before the
    /// map is shown, and the assertion stops a test early if the event did not become active.
    /// </summary>
    private static TournamentGame Running(LiveOp stored)
    {
        var t = new TournamentGame(stored: stored);
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        Assert.True(LiveOpsManager.tournamentOn);
        return t;
    }

    [Fact]
    public void The_first_win_registers_and_the_next_posts_an_update_with_the_member_number_first_and_the_secret_last()
    {
        // The score starts at 0, so the first win registers with 3 and the second posts the
        // running total of 6, not the 3 stars just won. Comparing whole arrays also fixes the
        // order of the fields.
        using var t = Running(Event(score: 0));
        t.Web.On(Register, """{"groupid":7,"userid":42,"secret":"k9"}""");
        t.Web.On(Update, """{"userid":42,"score":6}""");
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, (42, "me", 3)));

        var board = t.Win();
        t.RunUntil(() => t.StoredLiveOp!.groupId == 7);
        var registration = Assert.Single(t.Web.To(Register));
        Assert.Equal("POST", registration.Method);
        Assert.Equal(new[] { ("g", "tumble"), ("e", "12"), ("s", "3") }, registration.Fields);
        var stored = t.StoredLiveOp!;
        Assert.Equal((7, 42, "k9", 3), (stored.groupId, stored.event_user_id, stored.secret, stored.score));
        // Registered while the board is up without standings: the board gets its first ones.
        t.RunUntil(() => t.Live.liveOpData != null);

        t.Win(board);
        t.RunUntil(() => t.Web.To(Update).Count == 1);
        Assert.Equal(new[] { ("i", "42"), ("g", "tumble"), ("e", "12"), ("s", "6"), ("secret", "k9") }, t.Web.To(Update)[0].Fields);
        Assert.Single(t.Web.To(Register));
    }

    /// <summary>
    /// Both ids must be positive and the status must be a success: a group of -3 counts as none,
    /// and a well-formed body with status 500 is ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"groupid":0,"userid":42}""", 200)]
    [InlineData("""{"groupid":7,"userid":0}""", 200)]
    [InlineData("""{"groupid":-3,"userid":42}""", 200)]
    [InlineData("""not json""", 200)]
    [InlineData("", 200)]
    [InlineData("""{"groupid":7,"userid":42}""", 500)]
    public void A_registration_answer_without_a_group_and_member_leaves_the_player_unregistered_and_the_next_win_registers_again(string body, int status)
    {
        using var t = Running(Event(score: 0));
        t.Web.On(Register, body, status);
        var board = t.Win();
        t.RunUntil(() => t.Web.To(Register).Count == 1);
        // The request count rises before the answer has been dealt with, so the game runs on a
        // little before the record is checked.
        t.Settle();
        Assert.Equal((0, 0, 3), (t.StoredLiveOp!.groupId, t.StoredLiveOp.event_user_id, t.StoredLiveOp.score));

        t.Win(board);
        t.RunUntil(() => t.Web.To(Register).Count == 2);
        // The stars from the failed attempt stay in the stored score, so the retry carries 3 + 3 =
        // 6.
        Assert.Equal("6", t.Web.To(Register)[1].Field("s"));
        Assert.Empty(t.Web.To(Update));
    }

    [Fact]
    public void No_social_fields_are_sent_without_a_social_identity_and_names_would_go_as_typed()
    {
        var op = Event(score: 3, group: 7, member: 42);
        Assert.DoesNotContain(LiveOpsManager.ScoreForm(op), f => f.Key is "f" or "n");
        FBManager.fbid = "1234";
        FBManager.fbname = "Zoë & Co";
        try
        {
            Assert.Equal(new[] { "i", "g", "e", "s", "f", "n", "secret" }, LiveOpsManager.ScoreForm(op).Select(f => f.Key));
        }
        finally
        {
            // The identity lives in static fields and would otherwise leak into later tests.
            FBManager.ResetStatics();
        }
    }

    [Fact]
    public void A_second_registration_waits_for_the_first_and_the_stars_won_meanwhile_follow_as_an_update()
    {
        using var t = Running(Event(score: 0));
        // Holding the answer keeps the first registration pending while the second win takes the
        // score from 3 to 6.
        var first = t.Web.On(Register, """{"groupid":7,"userid":42,"secret":"k9"}""", held: true);
        t.Web.On(Update, "{}");
        var board = t.Win();
        t.RunUntil(() => t.Web.To(Register).Count == 1);
        t.Win(board);
        t.Settle();
        Assert.Single(t.Web.To(Register));

        // Once released, the answer supplies the member number and secret. The score has moved
        // past the 3 that was sent, so an update with 6 follows without another win.
        first.Gate!.SetResult();
        t.RunUntil(() => t.Web.To(Update).Count == 1);
        Assert.Equal("6", t.Web.To(Update)[0].Field("s"));
        Assert.Single(t.Web.To(Register));
    }

    [Fact]
    public void An_update_refused_as_not_a_member_clears_the_registration_so_the_next_win_registers_again()
    {
        // The stored score of 3 becomes 6 with the win, and the 404 reply then clears the group,
        // member number and secret but leaves those 6 stars. The following win therefore registers
        // with 9.
        using var t = Running(Event(score: 3, group: 7, member: 42));
        t.Web.On(Update, "not a member of this event\n", 404);
        t.Web.On(Register, """{"groupid":8,"userid":99,"secret":"new"}""");
        var board = t.Win();
        t.RunUntil(() => t.StoredLiveOp!.groupId == 0);
        Assert.Equal((0, "", 6), (t.StoredLiveOp!.event_user_id, t.StoredLiveOp.secret, t.StoredLiveOp.score));

        t.Win(board);
        t.RunUntil(() => t.StoredLiveOp!.groupId == 8);
        Assert.Equal("9", t.Web.To(Register).Single().Field("s"));
    }

    [Fact]
    public void A_registration_answer_for_an_event_that_was_reset_meanwhile_changes_nothing()
    {
        using var t = Running(Event(score: 0));
        var reply = t.Web.On(Register, """{"groupid":7,"userid":42,"secret":"k9"}""", held: true);
        t.Win();
        t.RunUntil(() => t.Web.To(Register).Count == 1);
        // The reset happens while the registration is in flight. The late answer must find no
        // event to write to, or it would bring the deleted record back.
        t.Live.ResetData();
        reply.Gate!.SetResult();
        t.Settle();
        Assert.Null(t.Live.liveOp);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
    }

    [Theory]
    [InlineData(404, """{"id":12,"users_ids":[1],"users_names":["x"],"users_scores":[9],"quillfen_ids":[""],"fb_ids":[""]}""")]
    [InlineData(200, """ {"id":12}""")]
    [InlineData(200, """{"id":12,"users_ids":[1,2],"users_names":["x"],"users_scores":[9,1],"quillfen_ids":["",""],"fb_ids":["",""]}""")]
    [InlineData(200, """{"id":12,"users_ids":[1],"users_names":["x"],"users_scores":[9]}""")]
    [InlineData(200, """{"id":12,"users_ids":null,"users_names":["x"],"users_scores":[9],"quillfen_ids":[""],"fb_ids":[""]}""")]
    [InlineData(200, """{"id":12,"users_ids":[1],""")]
    public void Standings_that_are_refused_unusable_or_not_parallel_keep_the_previous_ones(int status, string body)
    {
        // The earlier standings name Ana while the bad replies name x, so a reply accepted by
        // mistake would show up in the names.
        var previous = new LiveOpData { id = 12, users_ids = { 5 }, users_names = { "Ana" }, users_scores = { 4 }, quillfen_ids = { "" }, fb_ids = { "" } };
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42), standings: previous);
        t.Web.On(StandingsPath(12, 7), body, status);
        t.OnMap();
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 1);
        t.Settle();

        // The download flag has to drop after a failed reply as well as after a good one.
        Assert.False(t.Live.downloadingData);
        Assert.Equal(new[] { "Ana" }, t.Live.liveOpData!.users_names);
        Assert.Equal(JsonRecord(previous), t.Prefs.GetString(LiveOpsManager.LiveOpDataKey));
    }

    /// <summary>
    /// The type is written with its full namespace because inside this class the short name
    /// JsonRecord means this method.
    /// </summary>
    private static string JsonRecord(object o) => Tumble.Platform.JsonRecord.ToJson(o);

    [Fact]
    public void Stars_won_after_the_end_are_not_added()
    {
        using var t = Running(Event(end: In(TimeSpan.FromSeconds(3)), score: 3, group: 7, member: 42));
        // Four seconds carry the game past an end three seconds away. AddStar is then called
        // directly, and the score must stay 3 instead of becoming 6.
        t.Host.RunSeconds(4);
        t.Live.AddStar(3);
        Assert.Equal(3, t.Live.liveOp!.score);
    }

    [Fact]
    public void Standings_that_arrive_on_the_map_after_the_end_open_the_end_panel_by_themselves()
    {
        // The end is two hours in the past, so the standings are final when they arrive. Scores 12
        // and 10 stand above the player's 9 and 1 below, which gives rank 3 and its reward of type
        // 0, amount 250.
        using var t = new TournamentGame(stored: Event(end: In(TimeSpan.FromHours(-2)), score: 9, group: 7, member: 42));
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, (1, "Ana", 12), (2, "Bo", 10), (42, "me", 9), (3, "Cy", 1)));
        t.OnMap();
        // Nothing here asks for the popup; the arriving standings have to open it.
        t.RunUntil(() => MenuManager.instance!.TournamentShowing);
        t.Settle(20);
        Assert.True(MenuManager.instance!.tournamentEnd!.ActiveSelf);
        Assert.True(t.Live.isClaiming);
        Assert.Equal(3, t.Live.rank);
        Assert.Equal((0, 250), (t.Live.rewardType, t.Live.reward));
    }
}
