using Tumble.Platform;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class BoosterTests
{
    /// <summary>Picks the booster and waits until its overlay is in and it can be used.</summary>
    private static void Ready(BoardFixture b, Bonus bonus)
    {
        b.Gm.PickBonus(bonus);
        Assert.True(b.Gm.usingBonus);
        b.Host.RunUntil(() => !b.Gm.loadingBonus, 60);
        Assert.False(b.Gm.loadingBonus);
    }

    /// <summary>Uses a booster on a cell and lets everything it started come to rest.</summary>
    private static void Use(BoardFixture b, Bonus bonus, int x, int y)
    {
        Ready(b, bonus);
        b.Tap(x, y);
        b.Host.RunUntil(() => b.Gm.sweepsRunning == 0, 300);
        b.Settle();
    }

    private static void AssertCountersAgree(GameManager gm)
    {
        int wanted = gm._Targets.Values.Sum(t => t.cubeCount);
        Assert.Equal(wanted, gm.targetsToCollect);
        Assert.All(gm._Targets.Values, t => Assert.InRange(t.cubeCount, 0, int.MaxValue));
    }

    private static int Count(Bonus bonus) => SaveManager.playerData.bonuses[(int)bonus];

    [Theory]
    // Pressed cell on a 4 × 4 board of one colour, and how many pieces the bomb takes.
    [InlineData(0, 0, 4)]
    [InlineData(3, 3, 4)]
    [InlineData(0, 2, 6)]
    [InlineData(2, 0, 6)]
    [InlineData(1, 2, 9)]
    public void A_bomb_takes_the_cells_of_its_block_that_exist(int x, int y, int taken)
    {
        using var b = new BoardFixture(Rows("0000", "0000", "0000", "0000"), goals: new() { [0] = 20 });
        Use(b, Bonus.Bomb, x, y);
        Assert.Equal(16 - taken, b.Gm.cubesLeft);
        Assert.Equal(20 - taken, b.Gm.targetsToCollect);
        Assert.Equal(20 - taken, b.Gm._Targets[0].cubeCount);
        Assert.Equal(2, Count(Bonus.Bomb));
    }

    [Fact]
    public void A_column_sweep_stops_at_the_first_gap_and_what_lay_above_falls()
    {
        // A gap left in column 0 (as if a piece had just gone): the sweep never reaches the 2 on top.
        using var b = new BoardFixture(Rows("21", ".1", "01", "01"), goals: new() { [0] = 5, [2] = 5 });
        Use(b, Bonus.Column, 0, 0);
        Assert.Equal(".1\n.1\n.1\n21", b.Picture);
        Assert.Equal(3, b.Gm._Targets[0].cubeCount);
        Assert.Equal(5, b.Gm._Targets[2].cubeCount);
        AssertCountersAgree(b.Gm);
    }

    [Theory]
    [InlineData(Bonus.Column)]
    [InlineData(Bonus.Bomb)]
    [InlineData(Bonus.Cube)]
    public void A_booster_on_a_box_takes_one_layer(Bonus bonus)
    {
        // Past the levels that open with the mode's tip, which holds the booster bar away.
        using var b = new BoardFixture(Rows("10", "01", "#1"), GameMode.BreakingBox, new() { [-1] = 1 }, level: 20);
        var box = b.At(0, 0)!;
        Use(b, bonus, 0, 0);
        Assert.Equal(2, box._layer);
        Assert.Same(box, b.At(0, 0));
        Assert.Equal(1, b.Gm.targetsToCollect);
    }

    [Fact]
    public void A_colour_sweep_melts_ice_and_breaks_chains_but_keeps_them_and_counts_only_what_it_collected()
    {
        using var b = new BoardFixture(Rows(
            "a12",
            "120",
            "0A1"), GameMode.Ice, new() { [0] = 6, [1] = 4, [2] = 4 });
        var ice = b.At(0, 2)!;
        var chained = b.At(1, 0)!;
        Use(b, Bonus.Mix, 0, 0);
        Assert.Equal(2, ice._layer);
        Assert.Equal(CubeType.Ice, ice._cubeType);
        Assert.Equal(CubeType.Normal, chained._cubeType);
        Assert.Same(chained, b.At(1, 0));
        // The two plain 0s went; the iced and unchained ones stay and are still wanted.
        Assert.Equal(4, b.Gm._Targets[0].cubeCount);
        Assert.Equal(12, b.Gm.targetsToCollect);
        AssertCountersAgree(b.Gm);
    }

    public static TheoryData<GameMode, Bonus, int, int> EveryBoosterOnEveryColourMode()
    {
        var data = new TheoryData<GameMode, Bonus, int, int>();
        foreach (var mode in new[] { GameMode.Classic, GameMode.Ice, GameMode.Chain })
        {
            data.Add(mode, Bonus.Cube, 1, 1);
            data.Add(mode, Bonus.Column, 1, 0);
            data.Add(mode, Bonus.Bomb, 1, 1);
            data.Add(mode, Bonus.Mix, 0, 0);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryBoosterOnEveryColourMode))]
    public void After_any_booster_the_counters_add_up_to_what_is_left_to_collect(GameMode mode, Bonus bonus, int x, int y)
    {
        // Goals smaller than the pieces on the board, so counters reach 0 while pieces remain.
        string picture = mode switch
        {
            GameMode.Ice => Rows("0b10", "10a1", "0101"),
            GameMode.Chain => Rows("0B10", "10A1", "0101"),
            _ => Rows("0110", "1001", "0101"),
        };
        using var b = new BoardFixture(picture, mode, new() { [0] = 2, [1] = 3 });
        Use(b, bonus, x, y);
        AssertCountersAgree(b.Gm);
    }

    [Fact]
    public void A_press_during_a_colour_sweep_leaves_the_counters_agreeing_and_the_level_winnable()
    {
        using var b = new BoardFixture(Rows(
            "00011",
            "01010",
            "00100"), goals: new() { [0] = 10, [1] = 4 });
        var gm = b.Gm;
        Ready(b, Bonus.Mix);
        b.Tap(0, 0);
        Assert.True(gm.sweepsRunning > 0);
        // While the sweep walks the 0s, the player takes the pair of 1s at the top right.
        b.Tap(3, 2);
        b.Host.RunUntil(() => gm.sweepsRunning == 0, 300);
        b.Settle();
        AssertCountersAgree(gm);
        Assert.Equal(0, gm._Targets[0].cubeCount);
    }

    [Fact]
    public void A_spent_booster_ends_booster_mode_even_when_the_board_shows_no_move_at_that_instant()
    {
        using var b = new BoardFixture(Rows("012", "120", "201"), goals: new() { [0] = 9, [1] = 9, [2] = 9 });
        var gm = b.Gm;
        Ready(b, Bonus.Cube);
        // Too poor for the last chance, whose offer would lay the pieces out anew.
        SaveManager.playerData.coins = 0;
        b.PointerTap(0, 2);
        Assert.False(gm.HasMoveLeft());
        Assert.False(gm.usingBonus);
        Assert.False(gm.bonusActivationContainer.ActiveSelf);
        Assert.Equal(2, Count(Bonus.Cube));
    }

    [Fact]
    public void Presses_while_loading_or_on_a_refused_piece_spend_nothing_and_keep_booster_mode()
    {
        using var b = new BoardFixture(Rows("*0", "a0"), GameMode.ObjectFall, new() { [-1] = 1 }, level: 20);
        var gm = b.Gm;
        gm.PickBonus(Bonus.Mix);
        b.PointerTap(1, 0);
        Assert.True(gm.loadingBonus);
        Assert.Equal("*0\na0", b.Picture);
        b.Host.RunUntil(() => !gm.loadingBonus, 60);
        b.PointerTap(0, 0);     // ice: not for the colour sweep
        b.PointerTap(0, 1);     // a beetle neither
        Assert.True(gm.usingBonus);
        Assert.Equal(3, Count(Bonus.Mix));
        Assert.Equal("*0\na0", b.Picture);

        b.At(1, 0)!._isMoving = true;
        b.PointerTap(1, 0);
        Assert.True(gm.usingBonus);
        Assert.Equal(3, Count(Bonus.Mix));
    }

    [Fact]
    public void A_press_off_the_board_or_the_back_key_cancels_booster_mode_once_the_overlay_is_in()
    {
        using var b = new BoardFixture(Rows("00", "12"), goals: new() { [0] = 2 });
        var gm = b.Gm;
        gm.PickBonus(Bonus.Bomb);
        b.Host.PressBack();
        Assert.True(gm.usingBonus);   // still loading
        b.Host.RunUntil(() => !gm.loadingBonus, 60);
        b.Host.PressBack();
        Assert.False(gm.usingBonus);
        Assert.False(gm.settingsContainer.ActiveSelf);

        Ready(b, Bonus.Bomb);
        b.Host.Tap(10, 10);
        Assert.False(gm.usingBonus);
        Assert.Equal(3, Count(Bonus.Bomb));
    }

    [Fact]
    public void No_booster_is_picked_over_a_closed_board_and_none_is_used_at_a_count_of_zero()
    {
        using var b = new BoardFixture(Rows("00", "12"), goals: new() { [0] = 2 });
        var gm = b.Gm;
        gm.canPlay = false;
        gm.PickBonus(Bonus.Cube);
        Assert.False(gm.usingBonus);
        Assert.False(gm.buyBonusContainer.ActiveSelf);
        gm.canPlay = true;

        // Readied, then the stock is gone before the press: the press takes nothing.
        Ready(b, Bonus.Cube);
        SaveManager.playerData.bonuses[(int)Bonus.Cube] = 0;
        b.PointerTap(0, 1);
        Assert.Equal("00\n12", b.Picture);
        Assert.Equal(0, Count(Bonus.Cube));
        Assert.False(gm.usingBonus);

        gm.PickBonus(Bonus.Cube);
        Assert.False(gm.usingBonus);
        Assert.True(gm.buyBonusContainer.ActiveSelf);
        Assert.False(gm.canPlay);
    }

    [Fact]
    public void The_count_labels_follow_each_use_and_purchase()
    {
        using var b = new BoardFixture(Rows("000", "000", "112"), goals: new() { [0] = 20 });
        var gm = b.Gm;
        Assert.All(gm.bonusCountLabels, l => Assert.Equal("3", l.Value));
        Use(b, Bonus.Column, 2, 0);
        Assert.Equal("2", gm.bonusCountLabels[(int)Bonus.Column].Value);

        SaveManager.playerData.bonuses[(int)Bonus.Mix] = 0;
        gm.PickBonus(Bonus.Mix);
        gm.BuyBonus();
        Assert.Equal("1", gm.bonusCountLabels[(int)Bonus.Mix].Value);
        // Both changes are saved as they happen.
        Assert.Contains("\"bonuses\":[3,2,3,1]", b.Game.Prefs.GetString("playerdata", ""), StringComparison.Ordinal);
    }

    [Theory]
    // Coins against the 75 of the colour sweep.
    [InlineData(75, true)]
    [InlineData(74, false)]
    public void A_booster_is_bought_only_when_the_coins_cover_its_price(int coins, bool bought)
    {
        using var b = new BoardFixture(Rows("00", "12"), goals: new() { [0] = 2 });
        var gm = b.Gm;
        SaveManager.playerData.coins = coins;
        SaveManager.playerData.bonuses[(int)Bonus.Mix] = 0;
        gm.PickBonus(Bonus.Mix);
        b.Host.RunFrames(12);
        Assert.Equal(!bought, gm.notEnoughCoins.ActiveSelf);
        // The price stays in sight either way; short of it, it cannot be paid and a video is offered.
        Assert.True(gm.buyBonusButton.GameObject.ActiveInHierarchy);
        Assert.Equal(bought, gm.buyBonusButton.Interactable);
        Assert.Equal(!bought, gm.buyBonusWatchButton.GameObject.ActiveInHierarchy);
        Assert.Equal("75", gm.buyBonusPrice.Value);
        Assert.Equal(gm.bonusSprites[(int)Bonus.Mix], gm.buyBonusIcon.Sprite);
        Assert.False(string.IsNullOrEmpty(gm.buyBonusDescription.Value));

        gm.BuyBonus();
        Assert.Equal(bought ? 0 : 74, SaveManager.playerData.coins);
        Assert.Equal(bought ? 1 : 0, Count(Bonus.Mix));
        Assert.Equal(bought, gm.usingBonus);
        Assert.Equal(bought, !gm.buyBonusContainer.ActiveSelf);
        if (bought) return;

        gm.CloseBuyBonusContainer(false);
        Assert.Equal(74, SaveManager.playerData.coins);
        Assert.True(gm.canPlay);
        Assert.False(gm.usingBonus);
    }

    [Fact]
    public void The_end_of_move_decision_waits_for_a_running_sweep()
    {
        // No pair anywhere until the sweep's 0s are gone and the 1s fall together.
        using var b = new BoardFixture(Rows("010", "101", "010"), goals: new() { [0] = 5, [1] = 9 });
        var gm = b.Gm;
        Ready(b, Bonus.Mix);
        b.Tap(1, 1);
        Assert.True(gm.sweepsRunning > 0);
        Assert.False(gm.HasMoveLeft());
        // A move's own end-of-move check, made while the sweep still walks the board, decides nothing.
        gm.CheckIfMoveAvailable();
        Assert.True(gm.canPlay);
        b.Host.RunUntil(() => gm.sweepsRunning == 0, 300);
        b.Settle();
        Assert.True(gm.HasMoveLeft());
        Assert.True(gm.canPlay);
        Assert.Equal(0, gm._Targets[0].cubeCount);
        AssertCountersAgree(gm);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(960, 1280)]
    [InlineData(1080, 2400)]
    public void The_banner_comes_to_rest_on_screen_its_label_stretched_with_it_beside_the_badge(int w, int h)
    {
        using var game = new TestGame(screenWidth: w, screenHeight: h);
        var gm = game.PlayableBoard(3);
        gm.PickBonus(Bonus.Column);
        game.Host.RunUntil(() => !gm.loadingBonus, 60);
        var banner = gm.bonusBanner.WorldRect;
        Assert.InRange(banner.XMin, 0, w);
        Assert.InRange(banner.XMax, 0, w);
        Assert.InRange(banner.YMin, 0, h);
        Assert.InRange(banner.YMax, 0, h);
        // The banner spans the screen less its margins, and the label spans the banner less its insets.
        float scale = h / 1400f;
        Assert.Equal(w - 40 * scale, banner.Width, 0.5);
        Assert.Equal(banner.Width - 200 * scale, gm.bonusBannerText.RectTransform.WorldRect.Width, 0.5);
        var badge = gm.bonusBadge.WorldRect;
        Assert.InRange(badge.Center.X, banner.XMin, gm.bonusBannerText.RectTransform.WorldRect.XMin);
    }

    [Fact]
    public void A_sweep_that_collects_the_last_goal_wins_once_after_it_ends_even_with_a_press_during_it()
    {
        using var b = new BoardFixture(Rows("0011", "0011"), goals: new() { [0] = 4 });
        var gm = b.Gm;
        Ready(b, Bonus.Mix);
        b.Tap(0, 0);
        b.Tap(3, 0);
        Assert.True(gm.sweepsRunning > 0);
        Assert.False(gm.won);
        b.Host.RunUntil(() => gm.sweepsRunning == 0, 300);
        b.Settle();
        Assert.True(gm.won);
        // The win moved on to the next level once.
        Assert.Equal(4, SaveManager.currentLevel);
    }

    [Fact]
    public void A_move_that_settles_under_the_purchase_panel_is_decided_when_the_panel_closes()
    {
        using var b = new BoardFixture(Rows("12", "00"), goals: new() { [0] = 9, [1] = 9 });
        var gm = b.Gm;
        SaveManager.playerData.bonuses[(int)Bonus.Bomb] = 0;
        b.PointerTap(0, 0);
        gm.PickBonus(Bonus.Bomb);
        Assert.True(gm.BuyBonusShowing);
        b.Settle();
        b.Host.RunFrames(10);
        Assert.False(gm.HasMoveLeft());
        Assert.False(gm.levelEnded);
        Assert.False(gm.canPlay);

        gm.CloseBuyBonusContainer(false);
        Assert.True(gm.levelEnded);
        Assert.False(gm.canPlay);
    }

    [Fact]
    public void Bought_when_the_move_under_the_panel_met_the_goal_the_level_is_won_at_once_and_the_booster_kept()
    {
        using var b = new BoardFixture(Rows("12", "00"), goals: new() { [0] = 2 });
        var gm = b.Gm;
        SaveManager.playerData.coins = 100;
        SaveManager.playerData.bonuses[(int)Bonus.Bomb] = 0;
        b.PointerTap(0, 0);
        gm.PickBonus(Bonus.Bomb);
        b.Settle();
        b.Host.RunFrames(10);
        Assert.True(gm.decisionPutOff);
        Assert.False(gm.won);

        gm.BuyBonus();
        Assert.True(gm.won);
        Assert.False(gm.usingBonus);
        Assert.Equal(1, Count(Bonus.Bomb));
        Assert.Equal(50, SaveManager.playerData.coins);
    }

    [Theory]
    // On a stuck board of boxes: the colour sweep takes no box, the bomb does.
    [InlineData(Bonus.Mix, true)]
    [InlineData(Bonus.Bomb, false)]
    public void Bought_on_a_board_that_settled_stuck_a_booster_that_cannot_help_lets_the_level_be_decided(Bonus bonus, bool decided)
    {
        using var b = new BoardFixture(Rows("##", "00"), mode: GameMode.Classic, goals: new() { [0] = 4 });
        var gm = b.Gm;
        SaveManager.playerData.coins = 100;
        SaveManager.playerData.bonuses[(int)bonus] = 0;
        b.PointerTap(0, 0);
        gm.PickBonus(bonus);
        b.Settle();
        b.Host.RunFrames(10);
        Assert.False(gm.HasMoveLeft());
        Assert.False(gm.levelEnded);

        gm.BuyBonus();
        Assert.Equal(1, Count(bonus));
        Assert.Equal(decided, gm.levelEnded);
        Assert.Equal(!decided, gm.usingBonus);
        if (decided) return;
        // The bomb is the way on: the back key does not leave booster mode on a stuck board.
        b.Host.RunUntil(() => !gm.loadingBonus, 60);
        b.Host.PressBack();
        Assert.True(gm.usingBonus);
        Assert.False(gm.levelEnded);
    }

    [Fact]
    public void Short_of_coins_the_purchase_panel_offers_a_video_and_its_coins_make_the_purchase_possible()
    {
        using var b = new BoardFixture(Rows("00", "12"), goals: new() { [0] = 2 }, services: true);
        var gm = b.Gm;
        SaveManager.playerData.coins = 10;
        SaveManager.playerData.bonuses[(int)Bonus.Column] = 0;
        gm.PickBonus(Bonus.Column);
        b.Host.RunSeconds(0.5f);
        Assert.False(gm.buyBonusButton.Interactable);
        Assert.Equal("50", gm.buyBonusPrice.Value);

        LevelEnd.EndBoards.Press(b, gm.buyBonusContainer, "Watch");
        var video = RewardedPopup.instance!;
        Assert.NotNull(video);
        b.Host.RunSeconds(0.6f);
        // The video popup is on top now: the back key would close it, and only its buttons take the ring.
        LevelEnd.EndBoards.Press(b, video.GameObject, "Watch");
        b.Host.RunSeconds(Tumble.Game.Services.SponsorCardView.DefaultSeconds + 0.5f);
        Assert.False(EngineObject.Alive(video));
        Assert.Equal(110, SaveManager.playerData.coins);
        Assert.True(gm.BuyBonusShowing);
        Assert.True(gm.buyBonusButton.Interactable);
        Assert.Equal("110", gm.buyBonusCoins.Value);
        Assert.False(gm.buyBonusWatchButton.GameObject.ActiveSelf);

        LevelEnd.EndBoards.Press(b, gm.buyBonusContainer, "Buy");
        Assert.Equal(60, SaveManager.playerData.coins);
        Assert.Equal(1, Count(Bonus.Column));
        Assert.True(gm.usingBonus);
    }

    [Theory]
    // The hammer's cube: a goal colour lowers its counter, another colour only the cubes left.
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    public void The_hammer_takes_its_cube_out_of_the_cell_the_cubes_left_and_its_goal(int x, int goalLeft)
    {
        using var b = new BoardFixture(Rows("01", "12"), goals: new() { [0] = 3 });
        var gm = b.Gm;
        int left = gm.cubesLeft;
        Ready(b, Bonus.Cube);
        b.PointerTap(x, 1);
        Assert.True(gm._Grid[x, 1].IsEmpty(), "the cell is empty at once");
        Assert.Equal(left - 1, gm.cubesLeft);
        Assert.Equal(goalLeft, gm._Targets[0].cubeCount);
        Assert.Equal(goalLeft, gm.targetsToCollect);
        b.Settle();
        AssertCountersAgree(gm);
    }

    [Fact]
    public void A_spent_booster_is_saved_at_once_so_leaving_the_level_does_not_give_it_back()
    {
        using var b = new BoardFixture(Rows("001", "123"), goals: new() { [0] = 9 });
        Use(b, Bonus.Bomb, 1, 0);
        Assert.Equal(2, Count(Bonus.Bomb));
        // What a quit for a life would find when the next board loads the record.
        var stored = new PlayerData();
        Tumble.Platform.JsonRecord.FromJsonOverwrite(b.Game.Prefs.GetString(SaveManager.PlayerDataKey), stored);
        Assert.Equal(2, stored.bonuses[(int)Bonus.Bomb]);
    }

    [Fact]
    public void Columns_do_not_close_up_while_a_colour_sweep_still_walks_them()
    {
        // The sweep takes the 0s of the top row, which lets nothing fall; the 1s fill column 1 and,
        // pressed meanwhile, leave it empty between columns that keep their pieces.
        using var b = new BoardFixture(Rows("310000", "413434", "314343"), goals: new() { [0] = 4, [1] = 3, [3] = 9, [4] = 9 });
        var gm = b.Gm;
        Ready(b, Bonus.Mix);
        b.PointerTap(2, 2);
        Assert.True(gm.sweepsRunning > 0);
        b.PointerTap(1, 0);
        for (int i = 0; i < 120 && gm.sweepsRunning > 0; i++)
        {
            Assert.Equal(0, gm.slidingCount);
            b.Host.Step();
        }
        Assert.Equal(0, gm.sweepsRunning);
        b.Settle();
        AssertCountersAgree(gm);
    }
}
