/*
 * Checks what the player sees of a tournament: the rows and their order, the pinned own row, the
 * countdown, the login prompt and the end panel that pays the reward. Most tests start from
 * MapWithStandings or MapBeforeTheFirstWin, open the popup through Open or a button, and read the
 * rows back with Rows and Read. Standings reach the screen through LiveOpsManager, while
 * MenuManager holds the popup on the map and GameManager the one on the board. Replies arrive in
 * real time and frames run in game time, so the helpers wait for a reply before they let the clock
 * move on.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Tests.Tournaments.TournamentGame;

namespace Tumble.Game.Tests.Tournaments;

/// <summary>The tournament popup's standings, the countdown and the end of the event with its reward.</summary>
public sealed class ScreenTests
{
    /// <summary>
    /// Passing through JSON gives the data the form of a downloaded file. The members keep the
    /// order given, which decides ties.
    /// </summary>
    private static LiveOpData Group(params (int Id, string Name, int Score)[] members) =>
        Platform.JsonRecord.FromJson<LiveOpData>(StandingsBody(12, members));

    /// <summary>The map with a running event, the player registered with the given stars and the group file stored.</summary>
    private static TournamentGame MapWithStandings(int score, LiveOpData group, string? end = null)
    {
        var t = new TournamentGame(stored: Event(end: end, score: score, group: 7, member: 42), standings: group);
        // The server answers with the same standings that are already stored, so the test's
        // members stay the same before and after the download.
        t.Web.On(StandingsPath(12, 7), Platform.JsonRecord.ToJson(group));
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 1);
        // The reply is applied in real time, however slow the machine: until it is, the game
        // clock must not move on (a reply found after the end would open the popup).
        var stored = t.Live.liveOpData;
        // Old and new standings have equal contents, so only a different object shows that the
        // reply was applied.
        t.RunUntil(() => !ReferenceEquals(t.Live.liveOpData, stored));
        t.Settle(10);
        // A reply slower than the map's first second lets the level's popup come up first (the
        // tournament was not showing yet); it would then lie over the standings and take their keys.
        if (MenuManager.instance!.StartLevelShowing) MenuManager.instance.CloseStartLevelContainer();
        t.Settle(10);
        return t;
    }

    /// <summary>
    /// The animating flag is down only once the opening has finished; before that the rows may not
    /// be complete.
    /// </summary>
    private static void Open(TournamentGame t)
    {
        t.Live.OpenPopup();
        t.RunUntil(() => !t.Live.animating);
    }

    /// <summary>
    /// Destroyed rows can still be listed as children, so only the living ones count.
    /// </summary>
    private static List<RectTransform> Rows(MenuManager mm) => mm.tournamentScroll!.Content!.Children.Where(c => c.IsAlive).ToList();

    private static (string Name, string Place, string Score, string Reward, bool Medal, bool RewardIcon) Read(RectTransform row)
    {
        // Texts and images are picked by their position in the row, with inactive ones included so
        // that a hidden medal or icon does not shift the rest. A new text or image in the row's
        // layout moves these indexes.
        var texts = row.GetComponentsInChildren<Text>(true);
        var images = row.GetComponentsInChildren<Image>(true);
        return (texts[0].Value, texts[1].Value, texts[2].Value, texts[3].Value, images[3].Enabled, images[6].GameObject.ActiveSelf);
    }

    [Fact]
    public void Twelve_members_above_the_player_make_thirteen_rows_with_medals_places_rewards_and_a_pinned_copy_of_the_last()
    {
        // P0 to P11 score 50 down to 39, and the player comes last under another name and with 1
        // star.
        var members = Enumerable.Range(0, 12).Select(i => (100 + i, "P" + i, 50 - i)).Append((42, "me-on-server", 1)).ToArray();
        // The game itself knows 2 stars where the file says 1. The own row must show "You" and 2,
        // from the stored membership and not from the file.
        using var t = MapWithStandings(score: 2, Group(members));
        Open(t);
        var mm = MenuManager.instance!;
        t.Host.Step();

        var rows = Rows(mm);
        Assert.Equal(13, rows.Count);
        var read = rows.Select(Read).ToList();
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "P" + i).Append("You"), read.Select(r => r.Name));
        Assert.Equal(new[] { true, true, true }, read.Take(3).Select(r => r.Medal));
        Assert.All(read.Skip(3), r => Assert.False(r.Medal));
        // The first three places show medals; the ten rows after them are numbered 4 to 13.
        Assert.Equal(Enumerable.Range(4, 10).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), read.Skip(3).Select(r => r.Place));
        // Places 1 to 10 carry a reward icon, 11 to 13 none.
        Assert.Equal(Enumerable.Repeat(true, 10).Concat(Enumerable.Repeat(false, 3)), read.Select(r => r.RewardIcon));
        Assert.Equal(new[] { "1000", "500", "250", "3" }, read.Take(4).Select(r => r.Reward));
        Assert.Equal(("You", "13", "2"), (read[12].Name, read[12].Place, read[12].Score));
        Assert.Equal(LiveOpsManager.PlayerRowColor, rows[12].GetComponent<Image>()!.Color);
        Assert.Equal(13, t.Live.rank);
        Assert.Equal(1320, mm.tournamentScroll!.Content!.SizeDelta.Y);
        Assert.Equal(new Vector2(0, -1210), rows[12].AnchoredPosition);

        var pinned = t.Live.mainUserBlock!;
        Assert.Equal(("You", "13"), (Read(pinned).Name, Read(pinned).Place));
        Assert.Equal(t.Live.visible, pinned.AnchoredPosition);
        var view = mm.tournamentScroll!;
        // Halfway down, the thirteenth row is still out of view, so the pinned copy stays. The
        // frame after each change lets the popup react to the new position.
        view.VerticalNormalizedPosition = 0.5f;
        t.Host.Step();
        Assert.Equal(t.Live.visible, pinned.AnchoredPosition);
        // At 0 the list is at its bottom and the player's real row is in view, so the copy is
        // moved away and the row is not shown twice.
        view.VerticalNormalizedPosition = 0f;
        t.Host.Step();
        Assert.Equal(t.Live.hidden, pinned.AnchoredPosition);
    }

    [Fact]
    public void On_the_keys_Page_Down_and_Page_Up_scroll_the_standings()
    {
        // Thirteen rows are taller than the view, so there is something to scroll.
        var members = Enumerable.Range(0, 12).Select(i => (100 + i, "P" + i, 50 - i)).Append((42, "me-on-server", 1)).ToArray();
        using var t = MapWithStandings(score: 2, Group(members));
        Open(t);
        t.Host.Step();
        var content = MenuManager.instance!.tournamentScroll!.Content!;
        float top = content.AnchoredPosition.Y;
        t.Host.PressKey(Key.PageDown); // the first key shows the ring
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
        t.Host.PressKey(Key.PageDown);
        // Content moves up as the list scrolls down, so Y grows.
        Assert.True(content.AnchoredPosition.Y > top + 100, "Page Down did not scroll the standings");
        t.Host.PressKey(Key.PageUp);
        Assert.Equal(top, content.AnchoredPosition.Y, 1);
    }

    /// <summary>
    /// The order holds indexes into the file, with -1 for the player. For scores 9, 12, 9 and an
    /// own score of 9, index 1 leads with 12, then 0 and 2 tie in file order, and the player
    /// follows them: 1, 0, 2, -1, rank 4. With no other members the player is first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 12, 9, 9 }, 9, new[] { 0, 1, 2, -1 }, 4)]
    [InlineData(new[] { 9, 12, 9 }, 9, new[] { 1, 0, 2, -1 }, 4)]
    [InlineData(new[] { 5, 3 }, 9, new[] { -1, 0, 1 }, 1)]
    [InlineData(new int[0], 0, new[] { -1 }, 1)]
    [InlineData(new[] { 4, 4, 4 }, 4, new[] { 0, 1, 2, -1 }, 4)]
    public void The_order_runs_from_the_highest_score_with_ties_in_file_order_and_the_player_after_equal_scores(int[] scores, int mine, int[] order, int rank)
    {
        // The player's own entry in the file, with a score of 0, must not appear in the order. The
        // separate score passed as mine decides the place.
        var data = Group(scores.Select((s, i) => (i + 1, "m" + i, s)).Append((42, "me", 0)).ToArray());
        Assert.Equal(order, LiveOpsManager.RankOrder(data, 42, mine, out var r));
        Assert.Equal(rank, r);
    }

    [Fact]
    public void Member_names_show_as_plain_text_in_any_script()
    {
        // One name looks like markup, one is Greek and one holds character entities; each must
        // come out letter for letter.
        using var t = MapWithStandings(score: 1, Group((1, "<color=red>red</color>", 9), (2, "Αλέξανδρος", 8), (3, "&lt;b&gt;", 7)));
        Open(t);
        // The player's single star puts the own row last, so the first three rows are the members.
        var names = Rows(MenuManager.instance!).Select(r => r.GetComponentInChildren<Text>(true)!).Take(3).ToList();
        Assert.Equal(new[] { "<color=red>red</color>", "Αλέξανδρος", "&lt;b&gt;" }, names.Select(n => n.Value));
        // With rich text on, the label would take the colour tag as formatting and not show it.
        Assert.All(names, n => Assert.False(n.RichText));
    }

    [Fact]
    public void A_very_large_group_builds_a_bounded_list_that_still_shows_the_player_s_own_place()
    {
        // All 5000 members have 100 stars and the file has no entry for the player, whose 1 star
        // gives place 5001.
        var members = Enumerable.Range(0, 5000).Select(i => (1000 + i, "P" + i, 100)).ToArray();
        using var t = MapWithStandings(score: 1, Group(members));
        Open(t);
        var rows = Rows(MenuManager.instance!);
        Assert.Equal(LiveOpsManager.MaxRows, rows.Count);
        // The list is cut at MaxRows, and its last row goes to the player, whose place still
        // counts the members left out.
        Assert.Equal(("You", "5001"), (Read(rows[^1]).Name, Read(rows[^1]).Place));
        Assert.Equal(5001, t.Live.rank);
    }

    [Fact]
    public void Pressing_the_map_s_button_twice_quickly_opens_the_popup_once()
    {
        using var t = MapWithStandings(score: 3, Group((1, "Ana", 9)));
        var audio = (RecordingAudioBackend)t.Host.Engine.Audio;
        var button = MenuManager.instance!.tournamentBtn!;
        // The popup sound is counted before and after, so the difference gives the number of
        // openings.
        int before = audio.Log.Count(p => p.Clip == Scenes.SoundCatalog.Popup.Name);
        button.OnClick.Invoke();
        t.Host.Step();
        // One frame after the first press the popup is still opening, which is when a second press
        // could start it again.
        button.OnClick.Invoke();
        t.RunUntil(() => !t.Live.animating);
        t.Settle(15);
        Assert.True(MenuManager.instance.TournamentShowing);
        Assert.Equal(1, audio.Log.Count(p => p.Clip == Scenes.SoundCatalog.Popup.Name) - before);
        // Ana and the player. The player gets a row although the file does not list them.
        Assert.Equal(2, Rows(MenuManager.instance).Count);
    }

    [Fact]
    public void A_popup_asked_for_while_the_wheel_is_open_waits_until_the_wheel_has_closed()
    {
        using var t = MapWithStandings(score: 3, Group((1, "Ana", 9)));
        var mm = MenuManager.instance!;
        mm.OpenDailySpin();
        t.Host.RunUntil(() => EngineObject.Alive(DailySpin.instance), 30);
        // This is the only request. The popup that appears once the wheel has closed is therefore
        // this one, kept waiting, and not a new one.
        t.Live.OpenPopup();
        t.Host.RunFrames(60);
        Assert.False(mm.TournamentShowing);

        DailySpin.instance!.CloseDailySpin();
        t.Host.RunUntil(() => !EngineObject.Alive(DailySpin.instance), 300);
        t.Host.RunUntil(() => mm.TournamentShowing, 30);
        t.RunUntil(() => !t.Live.animating);
        Assert.Equal(2, Rows(mm).Count);
    }

    /// <summary>
    /// Type 0 pays coins, types 1 to 3 pay the bonuses Mix, Bomb and Cube. Places 4, 7 and 10 each
    /// bring 3 of a different bonus, place 11 brings 25 coins and place 1 brings 1000.
    /// </summary>
    [Theory]
    [InlineData(4, 1, 3)]
    [InlineData(7, 2, 3)]
    [InlineData(10, 3, 3)]
    [InlineData(11, 0, 25)]
    [InlineData(1, 0, 1000)]
    public void The_final_rank_gives_its_reward_once(int finalRank, int type, int amount)
    {
        // finalRank - 1 members above the player, one below.
        var members = Enumerable.Range(0, finalRank - 1).Select(i => (100 + i, "P" + i, 90 - i)).Append((200, "Last", 0)).ToArray();
        // The event ended an hour ago, but the player is registered and has stars, so it is
        // claimed and not forgotten. For rank 4 the members above have 90, 89 and 88 against the
        // player's 5.
        using var t = new TournamentGame(stored: Event(end: In(TimeSpan.FromHours(-1)), score: 5, group: 7, member: 42));
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, members));
        t.OnMap();
        t.RunUntil(() => t.Live.isClaiming);
        var mm = MenuManager.instance!;
        // The array is cloned because a reward added in place would otherwise change the earlier
        // values too.
        var before = (SaveManager.playerData.coins, (int[])SaveManager.playerData.bonuses.Clone());
        var endTexts = mm.tournamentEnd!.GetComponentsInChildren<Text>(true);
        Assert.Equal((FormattableString.Invariant($"Rank {finalRank}"), amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), (endTexts[0].Value, endTexts[2].Value));

        mm.CloseTournament();
        // A repeated close must not pay again; the amounts below allow for one reward.
        mm.CloseTournament();

        var bonuses = SaveManager.playerData.bonuses;
        // Index 0 is a filler, since type 0 pays coins and takes the other branch.
        int[] bonusIndex = { -1, (int)Bonus.Mix, (int)Bonus.Bomb, (int)Bonus.Cube };
        if (type == 0) Assert.Equal(before.coins + amount, SaveManager.playerData.coins);
        else Assert.Equal(before.Item2[bonusIndex[type]] + amount, bonuses[bonusIndex[type]]);
        Assert.Equal(SaveManager.playerData.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), mm.coinText.Value);
        // The saved record is read back to show that the reward reached the preferences and not
        // just memory. The event's keys are deleted, so an unsaved reward could not be claimed
        // again.
        var saved = Platform.JsonRecord.FromJson<PlayerData>(t.Prefs.GetString(SaveManager.PlayerDataKey));
        Assert.Equal(SaveManager.playerData.coins, saved.coins);
        Assert.Equal(SaveManager.playerData.bonuses, saved.bonuses);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpDataKey));
        Assert.False(mm.tournamentBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_late_standings_reply_after_the_reward_was_collected_pays_nothing()
    {
        using var t = new TournamentGame(stored: Event(end: In(TimeSpan.FromHours(-1)), score: 5, group: 7, member: 42));
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, (1, "Ana", 9)));
        // The first reply lets the claim begin; the second is held until the reward has been
        // collected.
        var late = t.Web.On(StandingsPath(12, 7), StandingsBody(12, (1, "Ana", 9)), held: true);
        t.OnMap();
        t.RunUntil(() => t.Live.isClaiming);
        // A second download, as a return to the map would ask for, still on its way.
        t.Live.StartCoroutine(t.Live.GetTournamentUpdate(false));
        t.RunUntil(() => t.Web.To(StandingsPath(12, 7)).Count == 2);
        MenuManager.instance!.CloseTournament();
        // Read after the payout, so any later difference would be a second payment.
        int coins = SaveManager.playerData.coins;

        // The standings now land for an event that is no longer stored, and must not start another
        // claim.
        late.Gate!.SetResult();
        t.Settle();
        // Nor does the popup opened again once the event is gone.
        t.Live.OpenPopup();
        t.Settle();
        MenuManager.instance!.CloseTournament();
        Assert.False(t.Live.isClaiming);
        Assert.Equal(coins, SaveManager.playerData.coins);
        Assert.False(t.Prefs.HasKey(LiveOpsManager.LiveOpKey));
    }

    [Fact]
    public void The_end_while_the_map_shows_with_the_popup_closed_readies_the_end_panel_for_the_next_opening()
    {
        // Four seconds are left when the map starts. MapWithStandings has to use up little game
        // time, or the event would end before the countdown is read.
        using var t = MapWithStandings(score: 3, Group((1, "Ana", 9)), end: In(TimeSpan.FromSeconds(4)));
        var mm = MenuManager.instance!;
        t.Host.RunSeconds(1.5f);
        var shown = mm.tournamentTimeLeftBtn!.GetComponentInChildren<Text>()!.Value;
        // With under ten seconds left, the last digit alone varies.
        Assert.Matches(@"^0:00:0\d$", shown);
        // 1.5 + 4 = 5.5 seconds carry the clock past the end at 4.
        t.Host.RunSeconds(4);
        Assert.True(t.Live.isClaiming);
        Assert.Equal("00:00:00", mm.tournamentTimeLeft!.Value);
        // The end readies the claim but does not open the popup by itself.
        Assert.False(mm.TournamentShowing);
        Assert.NotEqual("", mm.tournamentTimeLeftBtn!.GetComponentInChildren<Text>()!.Value);

        Open(t);
        Assert.True(mm.tournamentEnd!.ActiveSelf);
        Assert.False(mm.tournamentScroll!.GameObject.ActiveSelf);
        Assert.Equal(2, t.Live.rank);
    }

    [Fact]
    public void The_guest_choice_is_remembered_and_hides_the_login_prompt()
    {
        using var t = MapWithStandings(score: 3, Group((1, "Ana", 9)));
        // MapWithStandings stores a choice; deleting it brings the login prompt back.
        t.Prefs.DeleteKey("profileloginchoice");
        Open(t);
        var mm = MenuManager.instance!;
        Assert.True(mm.tournamentLoginContainer!.ActiveSelf);
        Assert.Equal("Play as guest", mm.tournamentLoginContainer!.GetComponentsInChildren<Text>(true)[1].Value);
        // The rows are made but kept out of sight under the guest card (they would peek out at its rounded corners).
        Assert.NotEmpty(Rows(mm));
        Assert.DoesNotContain(Rows(mm), r => r.GameObject.ActiveInHierarchy);
        mm.PlayAsGuest();
        Assert.False(mm.tournamentLoginContainer!.ActiveSelf);
        Assert.Equal(1, t.Prefs.GetInt("profileloginchoice"));
        // Choosing to play as a guest uncovers the rows already built.
        Assert.All(Rows(mm), r => Assert.True(r.GameObject.ActiveInHierarchy));
    }

    [Fact]
    public void Without_standings_the_popup_shows_the_not_started_panel_and_prepares_the_player_s_level()
    {
        // The player has stars but no group, and no standings are stored, so the popup has no rows
        // to show.
        using var t = new TournamentGame(stored: Event(score: 3));
        t.OnMap();
        // Level 2 differs from the player's own level, so the last check shows that opening the
        // popup set it back.
        SaveManager.currentLevel = 2;
        Open(t);
        var mm = MenuManager.instance!;
        Assert.True(mm.tournamentNoStarted!.ActiveSelf);
        Assert.False(mm.tournamentScroll!.GameObject.ActiveSelf);
        Assert.Equal("...", mm.tournamentNoStarted!.GetComponentInChildren<Text>(true)!.Value);
        Assert.Equal(SaveManager.playerData.level, SaveManager.currentLevel);
    }

    /// <summary>The map of a player in a running event without stars yet: the first win registers, then the standings come.</summary>
    private static TournamentGame MapBeforeTheFirstWin()
    {
        var t = new TournamentGame(stored: Event(score: 0));
        t.Web.On(Register, """{"groupid":7,"userid":42,"secret":"k9"}""");
        // The 3 stars listed for member 42 are those of one win, so these standings fit the state
        // after it.
        t.Web.On(StandingsPath(12, 7), StandingsBody(12, (1, "Ana", 9), (42, "me", 3)));
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        return t;
    }

    [Fact]
    public void The_map_button_s_rank_badge_shows_only_once_the_standings_give_a_rank()
    {
        // The first game is disposed before the second starts, because both use the same static
        // stores, such as MenuManager.instance.
        using (var before = MapBeforeTheFirstWin())
        {
            before.Settle(10);
            var mm = MenuManager.instance!;
            Assert.True(mm.tournamentBtn!.GameObject.ActiveInHierarchy);
            Assert.False(mm.tournamentRank!.GameObject.ActiveInHierarchy);
        }
        // Ana's 9 is above the player's 2, which gives rank 2.
        using var t = MapWithStandings(score: 2, Group((1, "Ana", 9), (42, "me", 2)));
        var rank = MenuManager.instance!.tournamentRank!;
        Assert.True(rank.GameObject.ActiveInHierarchy);
        Assert.Equal("2", rank.Value);
    }

    [Fact]
    public void On_the_board_the_popup_opens_only_with_standings_and_its_rows_follow_each_download()
    {
        using var t = MapBeforeTheFirstWin();
        var board = t.Game.OpenBoard(SaveManager.playerData.level);
        t.Host.Step();
        // Without standings the board ignores the request, while the map would show its
        // not-started panel.
        t.Live.OpenPopup();
        t.Settle(15);
        Assert.False(board.tournamentContainer.ActiveSelf);

        // The first win registers the player, and the group from that reply gives the path of the
        // standings to download.
        t.Win(board);
        t.RunUntil(() => t.Live.liveOpData != null);
        Assert.Equal("2", board.tournamentRank!.Value);
        t.Live.OpenPopup();
        t.RunUntil(() => !t.Live.animating);
        Assert.True(board.tournamentContainer.ActiveSelf);
        Assert.Equal(2, board.tournamentScroll.Content!.Children.Count(c => c.IsAlive));
        Assert.Matches(@"^\d+:\d\d:\d\d$", board.tournamentTimeLeft.Value);
        board.CloseTournament();
        Assert.False(board.tournamentContainer.ActiveSelf);
        // The scroll handler is taken off when the popup closes, so a later scroll cannot reach a
        // popup that is gone.
        Assert.Null(board.tournamentScroll.OnValueChanged);
    }

    [Fact]
    public void On_the_victory_popup_one_press_anywhere_on_the_badges_glow_opens_the_standings()
    {
        using var t = MapBeforeTheFirstWin();
        var board = t.Game.PlayableBoard(SaveManager.playerData.level);
        // With no targets left, the next check for moves ends the level as won, so the test need
        // not play it through. The board must be playable first, which PlayableBoard waits for.
        board.targetsToCollect = 0;
        board.CheckIfMoveAvailable();
        t.RunUntil(() => t.Live.liveOpData != null);
        t.Host.RunUntil(() => board.winContainer.ActiveSelf, 120);
        t.Host.RunSeconds(2);

        // Inside the glow's ring, outside the trophy it rings.
        var badge = board.tournamentIcon.Transform.WorldRect;
        // Half of a badge 110 wide is 55, so 68 lies 13 units beyond its edge. Scaling by the real
        // width keeps the point in the ring at other screen sizes.
        t.Host.TapPixels(badge.Center + new System.Numerics.Vector2(0, -68 * badge.Width / 110f));
        t.RunUntil(() => !t.Live.animating);
        Assert.True(board.tournamentContainer.ActiveSelf);
        // Dark text on the light card, and the time left above the rows.
        Assert.Equal(Scenes.TournamentPopup.DarkText, board.tournamentTimeLeft.Color);
        // Y grows upwards here, so the lower edge of the time must be above the upper edge of the
        // list.
        Assert.True(board.tournamentTimeLeft.Transform.WorldRect.YMin > board.tournamentScroll.Transform.WorldRect.YMax, "the time left sits above the rows");
    }
}

/// <summary>
/// Checks that FBManager's login, picture request and logout leave the player without an identity
/// and the pictures in the open standings unchanged.
/// </summary>
public sealed class SocialIdentityTests
{
    [Fact]
    public void The_stub_keeps_an_empty_identity_and_asking_for_pictures_changes_none()
    {
        using var t = new TournamentGame(stored: Event(score: 3, group: 7, member: 42),
            standings: Platform.JsonRecord.FromJson<LiveOpData>(StandingsBody(12, (1, "Ana", 9))));
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        t.Live.OpenPopup();
        t.RunUntil(() => !t.Live.animating);
        // The third image of a row is its picture; the sprites are kept to compare after the calls
        // below.
        var pictures = MenuManager.instance!.tournamentScroll!.Content!.Children.Select(r => r.GetComponentsInChildren<Image>(true)[2].Sprite).ToList();

        FBManager.instance!.Login();
        FBManager.instance.GetFBPlayersDataInTournament("1,2,3");
        // Set by hand so that Logout has an id to clear; otherwise the empty value below would
        // prove little.
        FBManager.fbid = "9";
        FBManager.instance.Logout();

        Assert.False(FBManager.IsLoggedIn());
        Assert.Equal(("", "", null), (FBManager.fbid, FBManager.fbname, FBManager.profilepic));
        Assert.Empty(FBManager.profilePics);
        Assert.Equal(pictures, MenuManager.instance.tournamentScroll!.Content!.Children.Select(r => r.GetComponentsInChildren<Image>(true)[2].Sprite));
    }
}
