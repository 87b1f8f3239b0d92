/*
 * Plays boards to a win or a dead end and checks what the level end leaves behind: the saved
 * coins, level and stars, the popup, the analytics events and the scene that follows. Most tests
 * build a board with Winning or StuckForGood, hand it a callback that prepares the save, and let
 * PressPairAndSettle make the deciding move. Others call CheckIfMoveAvailable themselves to ask
 * for that decision. The save, the preferences and the managers are reached through statics, so
 * each board sits in a using that ends before another is built.
 */
using System.Collections;
using Tumble.Platform;
using static Tumble.Game.Tests.LevelEnd.EndBoards;

namespace Tumble.Game.Tests.LevelEnd;

public class WinTests
{
    /// <summary>
    /// In the first row level 3 is the newest and has no stars yet, so the win appends a third
    /// entry, pays 5 coins and opens level 4. The second replays level 2 and only turns its 1 star
    /// into 3. The third has nothing left to mend.
    /// </summary>
    [Theory]
    // level played, newest level, stars before → coins gained, newest level after, stars after, popup height, reward row
    [InlineData(3, 3, new[] { 3, 3 }, 5, 4, new[] { 3, 3, 3 }, 780, true)]
    [InlineData(2, 3, new[] { 3, 1 }, 0, 3, new[] { 3, 3 }, 600, false)]
    [InlineData(1, 3, new[] { 3, 3 }, 0, 3, new[] { 3, 3 }, 600, false)]
    public void A_first_win_pays_and_unlocks_and_a_replay_only_mends_its_stars(
        int level, int newest, int[] starsBefore, int coinsGained, int newestAfter, int[] starsAfter, float popupHeight, bool rewardRow)
    {
        using var b = Winning(level, before: Record(newest, 300, 10, starsBefore));
        PressPairAndSettle(b);
        var gm = b.Gm;
        var p = SaveManager.playerData;

        Assert.True(gm.won);
        Assert.Equal(300 + coinsGained, p.coins);
        Assert.Equal(newestAfter, p.level);
        Assert.Equal(starsAfter, p.stars);
        // Even a replay moves on by one level: winning level 2 selects 3, although the newest
        // level stays where it was.
        Assert.Equal(level + 1, SaveManager.currentLevel);
        Assert.Equal(new System.Numerics.Vector2(600, popupHeight), gm.winContainerPopupRect.SizeDelta);
        Assert.Equal(rewardRow, gm.rewardContainer.ActiveSelf);
        Assert.Equal(rewardRow, gm.txtReward.Enabled);
        if (rewardRow) Assert.Equal("5", gm.wonCoinText.Value);
        // Saved at once, before any animation.
        Assert.Contains($"\"coins\":{300 + coinsGained}", b.Game.Prefs.GetString(SaveManager.PlayerDataKey));
        Assert.Contains($"\"level\":{newestAfter}", b.Game.Prefs.GetString(SaveManager.PlayerDataKey));

        // The checks above read state that is set by the decision itself; the popup's stars and
        // shade are read only after three seconds of animation.
        b.Host.RunSeconds(3);
        Assert.True(gm.winContainer.ActiveSelf);
        Assert.All(gm.winPopupStarsRect, s => Assert.Same(gm.fullStarSprite, s.GetComponent<Image>()!.Sprite));
        Assert.All(gm.winPopupStarShines, s => Assert.True(s.GameObject.ActiveSelf));
        Assert.False(gm.tournamentIcon.GameObject.ActiveSelf);
        Assert.Equal(0.7f, gm.winContainer.GetComponent<Image>()!.Color.A, 3);
    }

    /// <summary>
    /// Only a level above the stored one counts as new. With 7 reported, level 7 sends just the
    /// plain event, while level 8 sends both. Wins and losses keep separate keys.
    /// </summary>
    [Theory]
    // won or lost, the highest level reported before (0: none), the level → the unique event goes out
    [InlineData(true, 0, 7, true)]
    [InlineData(true, 7, 5, false)]
    [InlineData(true, 7, 7, false)]
    [InlineData(true, 7, 8, true)]
    [InlineData(false, 0, 7, true)]
    [InlineData(false, 9, 7, false)]
    [InlineData(false, 6, 7, true)]
    public void The_unique_win_and_loss_events_go_out_only_beyond_every_level_reported(bool win, int reported, int level, bool unique)
    {
        string key = win ? GameManager.UniqueWinKey : GameManager.UniqueLossKey;
        void Before()
        {
            // Record returns a callback instead of running it, hence the second pair of
            // parentheses. With 0 reported the key stays unset, which covers a player who has no
            // stored value.
            Record(level)();
            if (reported > 0) Prefs.SetInt(key, reported);
        }
        using var b = win ? Winning(level, services: true, before: Before) : StuckForGood(level, services: true, before: Before);
        PressPairAndSettle(b);

        string what = win ? "level_complete" : "level_lost";
        // The block can be a fixed 00 because the levels in the rows are all below 100.
        var label = $"00:{level:0000}";
        var design = DesignEvents(b);
        Assert.Contains($"design:{what}:{label}=1", design);
        Assert.Equal(unique, design.Contains($"design:{what}_unique:{label}=1"));
        // The stored level never goes down: 7 reported and level 5 leaves 7, while 7 and level 8
        // stores 8.
        Assert.Equal(Math.Max(reported, level), Prefs.GetInt(key));
        Assert.DoesNotContain(design, e => e.Contains("level_continue"));
    }

    /// <summary>
    /// The block is the level divided by 100 without the remainder: 7 gives 00, 100 gives 01 and
    /// 1234 gives 12. No move is made here, as the labels and start events are there once the board
    /// is up.
    /// </summary>
    [Theory]
    [InlineData(7, "00", "0007")]
    [InlineData(100, "01", "0100")]
    [InlineData(1234, "12", "1234")]
    [InlineData(9999, "99", "9999")]
    public void Level_labels_pad_the_block_to_two_digits_and_the_level_to_four(int level, string range, string padded)
    {
        using var b = Winning(level, services: true, before: Record(level));
        Assert.Equal(range, b.Gm.rangeStr);
        Assert.Equal(padded, b.Gm.levelStr);
        Assert.Contains($"design:level_start:{range}:{padded}=1", DesignEvents(b));
        Assert.Contains($"design:level_start_unique:{range}:{padded}=1", DesignEvents(b));
        // The screen event carries the plain number, without the padding of the design labels.
        Assert.Contains($"web:screen:Level {level}", Events(b));
    }

    [Fact]
    public void From_level_10000_no_design_event_goes_out_but_the_level_end_still_reaches_the_native_side()
    {
        using var b = Winning(10000, services: true, before: Record(10000));
        var native = (Game.Services.DesktopNativeComponent)Game.Services.QuillfenManager.quillfenManager!;
        PressPairAndSettle(b);
        Assert.True(b.Gm.won);
        // Five digits no longer fit the label scheme: the block is left empty, while the level
        // text is still filled in. No unique start is stored either, so the preference key must be
        // missing.
        Assert.Equal("", b.Gm.rangeStr);
        Assert.Equal("10000", b.Gm.levelStr);
        Assert.Empty(DesignEvents(b));
        Assert.False(Prefs.HasKey(GameManager.UniqueStartKey));
        Assert.Contains(native.Log, l => l.Contains("OnLevelEnded"));
        Assert.Contains("web:screen:Level 10000", Events(b));
    }

    /// <summary>What a booster's sweep does at its end: opens the board itself and asks for the decision.</summary>
    private static IEnumerator SweepEndingLate(GameManager gm, int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        // Opening the board by hand undoes the closing done by the win, so the check on the next
        // line really reaches the decision a second time.
        gm.canPlay = true;
        gm.CheckIfMoveAvailable();
    }

    [Fact]
    public void A_win_while_a_sweep_still_runs_is_decided_once()
    {
        using var b = Winning(3, services: true, before: Record(3));
        // Started before the press, so that its late check falls after the pair has already won
        // the level.
        b.Gm.StartCoroutine(SweepEndingLate(b.Gm, 60));
        PressPairAndSettle(b, 120);

        var p = SaveManager.playerData;
        Assert.True(b.Gm.won);
        // One decision gives 300 + 5 = 305; a second would pay again and push the level past 4.
        Assert.Equal(305, p.coins);
        Assert.Equal(4, p.level);
        Assert.Equal(3, p.stars.Count);
        Assert.Equal(4, SaveManager.currentLevel);
        // The colon ending the prefix keeps level_complete_unique events out of the count.
        Assert.Single(DesignEvents(b), e => e.StartsWith("design:level_complete:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_win_by_a_colour_sweep_with_a_press_during_it_is_decided_once()
    {
        // The board holds exactly ten 0s, the whole goal, so one sweep of that colour wins the
        // level.
        using var b = new BoardFixture(BoardFixture.Rows(
            "00011",
            "01010",
            "00100"), goals: new() { [0] = 10 }, beforeBoard: Record(3));
        var gm = b.Gm;
        gm.PickBonus(Bonus.Mix);
        // The bonus has to finish loading before the tap can spend it on the 0 in the bottom left
        // corner.
        b.Host.RunUntil(() => !gm.loadingBonus, 60);
        b.Tap(0, 0);
        // Guards the scenario: if the sweep were already over, the next tap would not overlap it.
        Assert.True(gm.sweepsRunning > 0);
        // While the sweep takes the last goals, the player presses the pair of 1s: two ends of a move.
        b.Tap(3, 2);
        b.Host.RunSeconds(4);

        Assert.True(gm.won);
        Assert.Equal(305, SaveManager.playerData.coins);
        Assert.Equal(4, SaveManager.playerData.level);
        Assert.Equal(new[] { 3, 3, 3 }, SaveManager.playerData.stars);
        Assert.Equal(4, SaveManager.currentLevel);
    }

    /// <summary>
    /// The gain is 3 minus the old stars: 3 for the unplayed level 8, 2 for a level that had 1, and
    /// 0 for one already full.
    /// </summary>
    [Theory]
    // level won (8 is the newest), its old stars → what the tournament score gains
    [InlineData(8, 0, 3)]
    [InlineData(5, 1, 2)]
    [InlineData(5, 3, 0)]
    public void During_a_tournament_a_win_adds_the_stars_it_gained_and_the_badge_tells_them_only_when_there_are_some(int level, int oldStars, int gained)
    {
        using var t = new Tournaments.TournamentGame(level: 8, stored: Tournaments.TournamentGame.Event(score: 10, group: 7, member: 42));
        // The canned reply says 13 in each row, yet the score is compared with 10 + gained before
        // another frame runs, so the 12 and 10 of the later rows come from the local sum.
        t.Web.On(Tournaments.TournamentGame.Update, """{"userid":42,"score":13}""");
        t.Prefs.SetInt("profileloginchoice", 1);
        t.OnMap();
        Assert.True(LiveOpsManager.tournamentOn);
        // Stars are indexed from zero, so level 5 is entry 4. Level 8 has no entry to write, which
        // is why 0 skips this.
        if (oldStars > 0) SaveManager.playerData.stars[level - 1] = oldStars;
        var gm = t.Game.PlayableBoard(level);

        // Every goal collected: the decision wins the level.
        gm.targetsToCollect = 0;
        gm.CheckIfMoveAvailable();
        Assert.Equal(10 + gained, t.Live.liveOp!.score);
        Assert.True(gm.tournamentIcon.GameObject.ActiveSelf);
        Assert.NotNull(gm.tournamentIcon.GetComponent<Button>());

        t.Host.RunSeconds(2.5f);
        // Finds the bubble by position, so reordering the icon's children breaks this test.
        var bubble = gm.tournamentIcon.Transform.GetChild(2);
        Assert.Equal(gained > 0, bubble.GameObject.ActiveSelf);
        if (gained > 0) Assert.Equal($"+{gained}", bubble.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void Continue_after_a_win_loads_the_next_level_and_the_way_back_loads_the_map()
    {
        // The block disposes the first board before the second is built, since both use the same
        // static manager instance.
        using (var b = Winning(3, before: Record(3)))
        {
            PressPairAndSettle(b);
            b.Host.RunSeconds(2);
            var won = b.Gm;
            // No analytics router here (as in the simulator): no rate prompt, and no failure either.
            Press(b, won.winContainer, "Continue");
            // The variable holds the manager of the finished level, so a different instance shows
            // that the scene was loaded anew.
            Assert.NotSame(won, GameManager.instance);
            Assert.Equal(4, SaveManager.currentLevel);
        }
        using (var b = StuckForGood(3, before: Record(3)))
        {
            PressPairAndSettle(b);
            Press(b, b.Gm.loseContainer, "Menu");
            Assert.NotNull(MenuManager.instance);
            Assert.Null(GameManager.instance);
        }
    }

    [Fact]
    public void Continue_after_a_win_asks_for_the_interstitial_once_on_the_way_to_the_next_level()
    {
        using var b = Winning(3, services: true, before: Record(3));
        var native = (Game.Services.DesktopNativeComponent)Game.Services.QuillfenManager.quillfenManager!;
        PressPairAndSettle(b);
        b.Host.RunSeconds(2);
        int Asked() => native.Log.Count(l => l.Contains("ShowInterstitial"));
        // Zero before the press ties the request to Continue and not to the win itself.
        Assert.Equal(0, Asked());
        Press(b, b.Gm.winContainer, "Continue");
        Assert.Equal(1, Asked());
        Assert.Equal(4, SaveManager.currentLevel);
    }
}
