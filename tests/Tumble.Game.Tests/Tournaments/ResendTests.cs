/*
 * Checks how star totals reach a scripted server and how the game learns that an event was ended
 * early. ResendTests starts from Registered, queues answers for the update script, wins on the
 * board and compares the posts by game time, as PostTimes notes it, and by the total in field s.
 * EarlyEndTests follows a changed end from the standings or a 409 through to the countdown, the
 * end panel and the reward. Replies for one path are used up in the order queued, so refusals are
 * scripted before the success that ends them.
 */
using static Tumble.Game.Tests.Tournaments.TournamentGame;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>
/// Totals the server did not take are sent again; ranks and rewards follow what it took; an event
/// ended early reaches the game through the standings or a refused post.
/// </summary>
public sealed class ResendTests
{
    /// <summary>
    /// The score in this reply is 0, yet the tests find 6, 9 or 12 acknowledged after it. What
    /// counts as taken is the total that was posted, not the number sent back.
    /// </summary>
    private const string Ok = """{"userid":42,"score":0}""";

    /// <summary>On the board, registered in event 12, group 7, as member 42 with 3 stars the server has.</summary>
    private static (TournamentGame T, GameManager Board) Registered(int score = 3, string? standings = null)
    {
        // The same score goes into the default standings for member 42, so game and server start
        // out agreed and no resend is due.
        var t = new TournamentGame(stored: Event(score: score, group: 7, member: 42));
        t.Web.On(StandingsPath(12, 7), standings ?? StandingsBody(12, (1, "Ana", 5), (42, "me", score)));
        // With a choice already stored, the login prompt stays away.
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        // The rank comes from the standings, so they must have landed before the board opens.
        t.RunUntil(() => t.Live.liveOpData != null);
        var board = t.Game.OpenBoard(SaveManager.playerData.level);
        t.Host.Step();
        // The game is handed over undisposed. The caller owns it and ends it with a using of its
        // own.
        return (t, board);
    }

    /// <summary>
    /// Retry pauses are compared in game time, which moves with the frames and not with the wall
    /// clock.
    /// </summary>
    private static float Now(TournamentGame t) => t.Host.Engine.GameTime;

    /// <summary>
    /// Runs game time for <paramref name="seconds"/>, noting when each post to the update script
    /// went out (those already out count from now).
    /// </summary>
    private static List<float> PostTimes(TournamentGame t, float seconds)
    {
        var times = new List<float>();
        // Number of posts already noted. The inner loop catches up to the current count, so two
        // posts seen in one frame get the same time, and posts sent before the call get the time
        // of the first step.
        int seen = 0;
        float until = Now(t) + seconds;
        while (Now(t) < until)
        {
            // Game time stands still while the scripted server answers, however busy the machine.
            var answered = System.Diagnostics.Stopwatch.StartNew();
            while (t.Web.Answering > 0 && answered.ElapsedMilliseconds < 5000) Thread.Sleep(1);
            // A real millisecond passes in each frame, so work on other threads can move on before
            // the posts are counted.
            Thread.Sleep(1);
            t.Host.Step();
            int count = t.Web.To(Update).Count;
            for (; seen < count; seen++) times.Add(Now(t));
        }
        return times;
    }

    [Fact]
    public void A_post_refused_for_a_passing_reason_is_sent_again_after_pauses_that_grow_until_one_is_taken()
    {
        var (t, board) = Registered();
        using var _ = t;
        for (int i = 0; i < 3; i++) t.Web.On(Update, "server error\n", 500);
        t.Web.On(Update, Ok);
        t.Win(board);
        // The four posts span 2 + 4 + 8 = 14 seconds, which leaves about 6 in which a post after
        // the accepted one would show.
        var times = PostTimes(t, 20);

        Assert.Equal(4, times.Count);
        // Each time is paired with the one after it, so four posts give three pauses.
        var pauses = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // 2, 4 and 8 seconds, give or take the frames a reply takes to arrive.
        Assert.Equal(new[] { 2f, 4f, 8f }, pauses.Select(p => MathF.Round(p)));
        // One win adds 3 stars to the 3 at the start, and each try carries the full total of 6,
        // not the gain.
        Assert.All(t.Web.To(Update), r => Assert.Equal("6", r.Field("s")));
        Assert.Equal(6, t.StoredLiveOp!.acknowledged);
        Assert.False(t.Live.ScoreUnacknowledged);
        // Taken: the next refusal starts from the short pause again.
        Assert.Equal(LiveOpsManager.FirstRetryPause, t.Live.NextRetryPause);
    }

    [Fact]
    public void The_server_s_retry_after_is_honoured_and_the_retry_carries_the_newest_total()
    {
        var (t, board) = Registered();
        using var _ = t;
        // The 5 seconds asked for here take the place of the usual first pause of 2.
        t.Web.On(Update, "too many requests\n", 429, retryAfter: 5);
        t.Web.On(Update, Ok);
        t.Win(board);
        t.RunUntil(() => t.Live.RetryPending);
        float refused = Now(t);
        // A win while the server asked to wait sends nothing of its own.
        t.Win(board);
        var times = PostTimes(t, 7);

        // The first entry is the refused post, noted as already out; the second is the retry.
        Assert.Equal(2, times.Count);
        var retry = times[1];
        Assert.InRange(retry - refused, 4.95f, 5.5f);
        // The refused post carried 3 + 3 = 6. The second win made it 9, and the retry reads the
        // total when it is sent.
        Assert.Equal(new[] { "6", "9" }, t.Web.To(Update).Select(r => r.Field("s")));
        Assert.Equal(9, t.StoredLiveOp!.acknowledged);
    }

    [Fact]
    public void One_post_is_out_at_a_time_and_its_answer_sends_only_the_newest_total()
    {
        var (t, board) = Registered();
        using var _ = t;
        // Holding the answer keeps the first post in flight while two more wins come in.
        var first = t.Web.On(Update, Ok, held: true);
        t.Web.On(Update, Ok);
        t.Win(board);
        t.RunUntil(() => t.Web.To(Update).Count == 1);
        t.Win(board);
        t.Win(board);
        t.Settle();
        Assert.Single(t.Web.To(Update));

        first.Gate!.SetResult();
        t.RunUntil(() => t.Web.To(Update).Count == 2);
        t.Settle();
        // The wins bring the total to 6, 9 and 12. The 9 is never posted, because 12 had replaced
        // it by the time the answer came.
        Assert.Equal(new[] { "6", "12" }, t.Web.To(Update).Select(r => r.Field("s")));
        Assert.Equal(12, t.StoredLiveOp!.acknowledged);
    }

    /// <summary>
    /// Too many requests, server errors and an unreachable server (status 0) can pass, so they are
    /// retried. The other refusals would meet the same answer again and are not.
    /// </summary>
    [Theory]
    [InlineData(429, false, true)]
    [InlineData(500, false, true)]
    [InlineData(503, false, true)]
    [InlineData(0, true, true)]
    [InlineData(403, false, false)]
    [InlineData(404, false, false)]
    [InlineData(409, false, false)]
    [InlineData(422, false, false)]
    public void Only_refusals_that_can_pass_are_retried_and_only_404_forgets_the_membership(int status, bool unreachable, bool retried)
    {
        var (t, board) = Registered();
        using var _ = t;
        t.Web.On(Update, "refused\n", status, unreachable: unreachable);
        t.Web.On(Update, Ok);
        // The event is still announced with its usual end, so the 409 row keeps its membership
        // after asking.
        t.Web.On(Discovery, DiscoveryBody());
        t.Win(board);
        // Six seconds are well past the first pause of 2, so a retry has time to go out, and its
        // accepted answer stops any further one.
        var times = PostTimes(t, 6);

        Assert.Equal(retried ? 2 : 1, times.Count);
        var stored = t.StoredLiveOp!;
        // After a 404 the acknowledged total falls to 0 together with the group, member and
        // secret, so the whole total counts as not yet taken.
        if (status == 404)
            Assert.Equal((0, 0, "", 0), (stored.groupId, stored.event_user_id, stored.secret, stored.acknowledged));
        else
            Assert.Equal((7, 42, "s-42"), (stored.groupId, stored.event_user_id, stored.secret));
        // A 409 asks the event store whether the event still runs; nothing else does.
        Assert.Equal(status == 409 ? 1 : 0, t.Web.To(Discovery).Count);
    }

    [Fact]
    public void The_rank_counts_the_acknowledged_total_not_stars_still_on_their_way()
    {
        var (t, board) = Registered();
        using var _ = t;
        t.Web.On(Update, "server error\n", 500);
        t.Web.On(Update, Ok);
        // Ana's 5 is above the 3 the server has.
        Assert.Equal(2, t.Live.rank);

        // 6 stars would beat Ana's 5, but the server has 3 of them.
        t.Win(board);
        t.RunUntil(() => t.Live.RetryPending);
        Assert.Equal(2, t.Live.rank);
        Assert.Equal("2", board.tournamentRank!.Value);

        // Once the retry is accepted the acknowledged 6 passes Ana's 5, and the badge on the board
        // follows.
        t.RunUntil(() => t.StoredLiveOp!.acknowledged == 6, 200);
        Assert.Equal(1, t.Live.rank);
        Assert.Equal("1", board.tournamentRank.Value);
    }

    [Fact]
    public void A_total_still_unacknowledged_goes_again_on_the_return_to_the_map()
    {
        var (t, board) = Registered();
        using var _ = t;
        t.Web.On(Update, "server error\n", 500);
        t.Web.On(Update, Ok);
        t.Win(board);
        t.RunUntil(() => t.Live.RetryPending);
        float refused = Now(t);
        t.Host.LoadScene("Menu");
        t.RunUntil(() => t.Web.To(Update).Count == 2);
        // The second post came sooner than the shortest retry pause, so the return to the map sent
        // it and not the timer.
        Assert.True(Now(t) - refused < LiveOpsManager.FirstRetryPause);
        t.RunUntil(() => !t.Live.ScoreUnacknowledged);
        Assert.Equal(6, t.StoredLiveOp!.acknowledged);
    }

    /// <summary>
    /// A registered member's total goes to the update script. Without a group and member the game
    /// has to register first, and the registration carries the total itself.
    /// </summary>
    [Theory]
    [InlineData(7, 42, Update)]
    [InlineData(0, 0, Register)]
    public void A_total_left_unacknowledged_when_the_game_closed_goes_at_the_next_start(int group, int member, string script)
    {
        // A score of 6 against 3 acknowledged is how an unfinished post looks in the stored
        // record.
        using var t = new TournamentGame(stored: Event(score: 6, group: group, member: member, acknowledged: 3));
        t.Web.On(Update, Ok);
        t.Web.On(Register, """{"groupid":7,"userid":42,"secret":"k9"}""");
        t.OnMap();
        t.RunUntil(() => t.StoredLiveOp!.acknowledged == 6);
        Assert.Equal("6", t.Web.To(script).Single().Field("s"));
    }

    [Fact]
    public void The_standings_tell_what_the_server_took_even_when_the_post_s_answer_was_lost()
    {
        // The stored score is 3 while the standings list 6 for member 42. The acknowledged total
        // follows the standings without any post in this run, and 6 puts the player ahead of Ana's
        // 5.
        var (t, board) = Registered(standings: StandingsBody(12, (1, "Ana", 5), (42, "me", 6)));
        using var _ = t;
        Assert.Equal(6, t.Live.liveOp!.acknowledged);
        Assert.Equal(1, t.Live.rank);
    }
}

/// <summary>An event the server ended early, found out through its standings or a refused post, and the reward that follows on the map.</summary>
public sealed class EarlyEndTests
{
    [Fact]
    public void A_changed_end_in_the_standings_is_adopted_and_the_countdown_follows_it()
    {
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42));
        // The standings name an end one hour away, which must replace the stored one.
        t.Web.On(StandingsPath(12, 7), StandingsBodyEnding(12, In(TimeSpan.FromHours(1)), (1, "Ana", 5), (42, "me", 3)));
        t.OnMap();
        t.RunUntil(() => t.Live.liveOpData != null);
        t.Host.RunSeconds(2);

        Assert.Equal(In(TimeSpan.FromHours(1)), t.StoredLiveOp!.end);
        // Two seconds into the last hour the text reads about 0:59:58. Only the start is compared,
        // so a few frames more or less do not matter.
        Assert.StartsWith("0:59:", MenuManager.instance!.tournamentTimeLeftBtn!.GetComponentInChildren<Platform.Text>()!.Value);
        Assert.True(LiveOpsManager.tournamentOn);
    }

    [Fact]
    public void An_end_in_the_past_in_the_standings_on_the_map_opens_the_end_panel_and_stops_the_old_countdown()
    {
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42));
        t.Web.On(StandingsPath(12, 7), StandingsBodyEnding(12, In(TimeSpan.FromMinutes(-5)), (1, "Ana", 9), (42, "me", 3)));
        t.OnMap();
        t.RunUntil(() => t.Live.isClaiming);
        // A countdown still running on the old end would overwrite the zeros within these seconds.
        t.Host.RunSeconds(3);
        var mm = MenuManager.instance!;
        Assert.True(mm.TournamentShowing && mm.tournamentEnd!.ActiveSelf);
        Assert.Equal("00:00:00", mm.tournamentTimeLeft!.Value);
        Assert.Equal(2, t.Live.rank);
        Assert.False(LiveOpsManager.tournamentOn);
    }

    [Fact]
    public void An_end_that_lands_on_the_board_is_claimed_on_the_next_map_once_and_the_event_is_forgotten()
    {
        // Standings from an earlier run; the download at the start finds the server busy.
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42),
            standings: Tumble.Platform.JsonRecord.FromJson<LiveOpData>(StandingsBody(12, (1, "Ana", 9), (42, "me", 3))));
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        // Both conditions are needed: the request must have gone out and its failure must have
        // been handled before the board opens, or the replies queued below could answer it.
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 1 && !t.Live.downloadingData);
        var board = t.Game.OpenBoard(SaveManager.playerData.level);
        t.Host.Step();

        // The server ended the event: the post is refused, the event store no longer announces it.
        t.Web.On(Update, "event is not running\n", 409);
        t.Web.On(Discovery, "");
        // An end equal to the present moment already counts as over.
        t.Web.On(StandingsPath(12, 7), StandingsBodyEnding(12, In(TimeSpan.Zero), (1, "Ana", 9), (42, "me", 3)));
        t.Win(board);
        // The standings, asked for at once, land on the board with the new end.
        t.RunUntil(() => !LiveOpsManager.tournamentOn);
        // This one ask comes from the 409. The event was stored at the start, so the map did not
        // look for one.
        Assert.Single(t.Web.To(Discovery));
        Assert.Equal(In(TimeSpan.Zero), t.StoredLiveOp!.end);
        t.Settle();
        // The board only takes over the new end; claiming starts on the map.
        Assert.False(t.Live.isClaiming);
        int standingsBefore = t.Web.To(StandingsPath(12, 7)).Count;

        t.Host.LoadScene("Menu");
        t.RunUntil(() => t.Live.isClaiming);
        // The map downloads the standings again, so the final rank does not rest on those that
        // landed on the board.
        Assert.True(t.Web.To(StandingsPath(12, 7)).Count > standingsBefore);
        var mm = MenuManager.instance!;
        t.RunUntil(() => mm.TournamentShowing && !t.Live.animating);
        Assert.True(mm.tournamentEnd!.ActiveSelf);
        // Ranked by the 3 the server has, not the 6 of the refused post: second, 500 coins.
        Assert.Equal((2, 0, 500), (t.Live.rank, t.Live.rewardType, t.Live.reward));
        int coins = SaveManager.playerData.coins;
        mm.CloseTournament();
        // The second close must pay nothing: the coins below rise by 500 once.
        mm.CloseTournament();
        Assert.Equal(coins + 500, SaveManager.playerData.coins);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        // The refused 6 was never acknowledged. With the event forgotten it must not be posted
        // again.
        int posts = t.Web.To(Update).Count;
        t.Settle();
        Assert.Equal(posts, t.Web.To(Update).Count);
    }

    [Fact]
    public void A_409_for_an_event_still_announced_takes_the_end_the_event_store_gives()
    {
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42));
        // These standings name no early end, so the new end can only come from the discovery
        // answer.
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, (1, "Ana", 9), (42, "me", 3)));
        t.Web.On(Update, "event is not running\n", 409);
        // The event store still announces event 12 but with an end a minute ago. The stored end
        // follows it and the event stops counting as running.
        t.Web.On(Discovery, DiscoveryBody(12, In(TimeSpan.FromMinutes(-1))));
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        t.RunUntil(() => t.Live.liveOpData != null);
        var board = t.Game.OpenBoard(SaveManager.playerData.level);
        t.Host.Step();
        t.Win(board);
        t.RunUntil(() => t.StoredLiveOp!.end == In(TimeSpan.FromMinutes(-1)));
        Assert.False(LiveOpsManager.tournamentOn);
    }
}
