/*
 * Checks how a level ends when no move is left: a win, an offer to buy a shuffle, a loss, or play
 * going on. Boards are built so that one press decides the matter, and the tests then follow the
 * offer, the loss popup and the retry through their buttons. Coins, lives and the lives clock sit
 * in the static SaveManager.playerData, which tests prepare before the board or alter in the
 * middle, and the stored preferences are read to see what was saved.
 */
using Tumble.Platform;
using static Tumble.Game.Tests.LevelEnd.EndBoards;

namespace Tumble.Game.Tests.LevelEnd;

public class LossTests
{
    /// <summary>
    /// Offer has no flag of its own in the check below: it is a level that has ended while neither
    /// won nor lost.
    /// </summary>
    public enum Outcome { Won, Offer, Lost, PlayOn }

    /// <summary>
    /// The columns are the bottom row, how many 0s the goal wants, the coins, whether the last
    /// chance is spent, and the outcome. Pressing the 0s in "001213" leaves 1213, which a shuffle
    /// can pair; "001234" leaves 1234, which none can; "000112" leaves 112, where the 1s already
    /// touch, so play goes on with one 0 still to collect.
    /// </summary>
    [Theory]
    [InlineData("001234", 2, 300, false, Outcome.Won)]
    [InlineData("001234", 2, 0, true, Outcome.Won)]       // goals done: won, whatever else
    [InlineData("001213", 4, 50, false, Outcome.Offer)]   // exactly the price
    [InlineData("001213", 4, 49, false, Outcome.Lost)]
    [InlineData("001213", 4, 300, true, Outcome.Lost)]    // the last chance was used
    [InlineData("001234", 4, 300, false, Outcome.Lost)]   // no shuffle would leave a move
    [InlineData("000112", 4, 300, false, Outcome.PlayOn)]
    public void The_end_of_move_decision_picks_one_outcome(string bottom, int goal, int coins, bool usedLastChance, Outcome expected)
    {
        using var b = new BoardFixture(Bottom(bottom), goals: new() { [0] = goal }, beforeBoard: Record(3, coins));
        // Set before the press, because the decision reads it when the move ends.
        b.Gm.usedLastChance = usedLastChance;
        int lives = SaveManager.playerData.lives;
        PressPairAndSettle(b);
        var gm = b.Gm;

        // won and lost are asked first, so that levelEnded on its own is left to mean the offer.
        var outcome = gm.won ? Outcome.Won : gm.lost ? Outcome.Lost : gm.levelEnded ? Outcome.Offer : Outcome.PlayOn;
        Assert.Equal(expected, outcome);
        Assert.Equal(expected == Outcome.PlayOn, gm.canPlay);
        Assert.Equal(expected == Outcome.Offer, gm.lastChanceContainer.ActiveSelf);
        // An offer costs no life while it stands; only a loss takes one.
        Assert.Equal(expected == Outcome.Lost ? lives - 1 : lives, SaveManager.playerData.lives);
        if (expected == Outcome.Offer)
        {
            Assert.Equal("50", gm.lastChancePrice.Value);
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), gm.lastChanceCoinBalance.Value);
        }
        if (expected == Outcome.Lost)
        {
            // The loss popup comes some time after the decision, so it is given longer than the
            // frames already run.
            b.Host.RunSeconds(1.5f);
            Assert.True(gm.loseContainer.ActiveSelf);
        }
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_nothing_and_a_second_stuck_board_is_lost_without_an_offer()
    {
        // The first press collects both 0s, but the board holds a single 2, so the second goal can
        // never be met and the level is bound to get stuck again.
        using var b = StuckShufflable(new() { [0] = 2, [2] = 2 }, services: true, before: Record(3, 50));
        PressPairAndSettle(b);
        Press(b, b.Gm.lastChanceContainer, "UseShuffle");
        Assert.Equal(0, SaveManager.playerData.coins);
        // The stored text is checked as well as the record in memory, so the payment must be saved
        // at once and not only at the end of the level.
        Assert.Contains("\"coins\":0", b.Game.Prefs.GetString(SaveManager.PlayerDataKey));
        Assert.True(b.Gm.usedLastChance);
        Assert.False(b.Gm.lastChanceContainerBG.ActiveSelf);
        b.Settle();
        b.Host.RunSeconds(1.2f);
        Assert.True(b.Gm.canPlay);
        Assert.Equal("......\n......\n......\n......\n......\n......\n..1123", b.Picture);

        // The shuffle brought the 1s together; pressing them leaves 2 and 3, stuck again.
        SaveManager.playerData.coins = 300;
        b.Tap(2, 0);
        b.Host.RunFrames(90);
        // With 300 coins in hand the price is no obstacle, so the missing offer comes from the
        // last chance being used.
        Assert.True(b.Gm.lost);
        Assert.False(b.Gm.lastChanceContainer.ActiveSelf);
        Assert.Contains("design:level_lost:00:0003=1", DesignEvents(b));
        Assert.Contains("design:level_continue:00:0003:lose=1", DesignEvents(b));
    }

    [Fact]
    public void A_win_after_the_bought_shuffle_reports_the_continue()
    {
        // Here the second goal is two 1s, which the shuffle brings together, so the next press
        // wins instead of getting stuck.
        using var b = StuckShufflable(new() { [0] = 2, [1] = 2 }, services: true, before: Record(3));
        PressPairAndSettle(b);
        Press(b, b.Gm.lastChanceContainer, "UseShuffle");
        b.Host.RunSeconds(1.2f);
        b.Tap(2, 0);
        b.Host.RunFrames(90);
        Assert.True(b.Gm.won);
        // 300 less the price of 50 plus 5 for a first win makes 255.
        Assert.Equal(300 - 50 + 5, SaveManager.playerData.coins);
        Assert.Contains("design:level_continue:00:0003:win=1", DesignEvents(b));
    }

    [Fact]
    public void Declining_the_offer_keeps_the_dim_backdrop_and_shows_the_loss_without_a_second_fade()
    {
        using var b = StuckShufflable(before: Record(3));
        PressPairAndSettle(b);
        var gm = b.Gm;
        var backdrop = gm.lastChanceContainerBG.GetComponent<Image>()!;
        Assert.Equal(0.5f, backdrop.Color.A, 3);
        int lives = SaveManager.playerData.lives;

        Press(b, gm.lastChanceContainer, "Close");
        Assert.True(gm.lost);
        Assert.Equal(lives - 1, SaveManager.playerData.lives);
        Assert.False(gm.lastChanceContainer.ActiveSelf);
        // The loss popup comes up at once, over the backdrop as it was.
        Assert.True(gm.loseContainer.ActiveSelf);
        // The opacity is read before each step, so the first reading is taken right after the
        // press. A fade that started again would show up as a value other than 0.5 in one of the
        // frames.
        for (int i = 0; i < 15; i++)
        {
            Assert.Equal(0.5f, backdrop.Color.A, 3);
            b.Host.Step();
        }
        Assert.True(gm.lastChanceContainerBG.ActiveSelf);
        // A second press on the way out of the offer takes no second life.
        gm.Lose();
        // Lose is called again on a level already lost and must change nothing.
        Assert.Equal(lives - 1, SaveManager.playerData.lives);
    }

    [Theory]
    // minutes since the lives clock started → lives after retry, the board reloaded (else the lives popup)
    [InlineData(19, 0, false)]
    [InlineData(21, 1, true)]
    [InlineData(45, 2, true)]
    [InlineData(400, 10, true)]
    public void Retry_with_no_life_left_credits_the_lives_won_back_or_opens_the_lives_popup(int minutes, int livesAfter, bool reloaded)
    {
        // The single life is taken by the loss, so the retry starts from none.
        using var b = StuckForGood(3, before: Record(3, lives: 1));
        PressPairAndSettle(b);
        var gm = b.Gm;
        Assert.Equal(0, SaveManager.playerData.lives);
        // Timestamps are in seconds. Moving the start of the lives clock back makes the minutes
        // pass without waiting.
        int started = SaveManager.GetTimestamp() - minutes * 60;
        SaveManager.playerData.lifeTimestamp = started;
        SaveManager.SavePlayerData();

        Press(b, gm.loseContainer, "Retry");
        var p = SaveManager.playerData;
        Assert.Equal(livesAfter, p.lives);
        int regained = minutes / 20;
        // A life returns every 20 minutes, or 1200 seconds. After 45 minutes two are credited and
        // the clock moves on by 2400 seconds, keeping the 5 minutes already earned towards the
        // next. At 19 minutes nothing is due, and at 400 the 20 lives due are capped at 10; in
        // both cases the clock stays as it was.
        Assert.Equal(regained is >= 1 and < 10 ? started + regained * 1200 : started, p.lifeTimestamp);
        if (reloaded)
        {
            Assert.NotSame(gm, GameManager.instance);
            Assert.Equal(3, SaveManager.currentLevel);
        }
        else
        {
            Assert.False(gm.loseContainer.ActiveSelf);
            var popup = LifePopup.instance;
            Assert.NotNull(popup);
            // Closed with still no life, it goes back to the map.
            popup!.Close();
            b.Host.Step();
            Assert.NotNull(MenuManager.instance);
        }
    }

    [Fact]
    public void Lives_never_go_below_none()
    {
        // Starting from no lives, the loss and then both methods that take a life are tried, and
        // each must stop at zero in memory and in the stored text.
        using var b = StuckForGood(3, before: Record(3, lives: 0));
        PressPairAndSettle(b);
        Assert.True(b.Gm.lost);
        Assert.Equal(0, SaveManager.playerData.lives);
        b.Gm.LoseOneLife();
        SaveManager.LoseLife();
        Assert.Equal(0, SaveManager.playerData.lives);
        Assert.Contains("\"lives\":0", b.Game.Prefs.GetString(SaveManager.PlayerDataKey));
    }

    [Fact]
    public void The_shuffle_is_bought_only_while_the_offer_stands_and_coins_never_go_below_none()
    {
        // 30 coins are less than the price of 50, so a purchase let through here would leave a
        // debt of 20.
        using var b = Winning(3, before: Record(3, coins: 30));
        var gm = b.Gm;
        // Called while the level plays on (a stray press, a script): nothing is paid or shuffled.
        gm.UseLastChance();
        Assert.Equal(30, SaveManager.playerData.coins);
        Assert.False(gm.usedLastChance);
        Assert.False(gm.isShuffling);
        // And whatever spends, the stored record holds no debt.
        SaveManager.playerData.coins = -20;
        // Saving is where a negative balance is raised to zero, so the stored text holds 0
        // although -20 was set.
        SaveManager.SavePlayerData();
        Assert.Contains("\"coins\":0", b.Game.Prefs.GetString(SaveManager.PlayerDataKey));
    }

    [Fact]
    public void A_loss_while_a_modes_tip_shows_takes_the_overlay_away()
    {
        // The first move leaves the flower and two lone colours: nothing falls, so the tip is still up.
        using var b = new BoardFixture(BoardFixture.Rows("@1002"), GameMode.Flower, new() { [-1] = 1 }, level: 8, beforeBoard: Record(8, coins: 0));
        var gm = b.Gm;
        // The tip has to be up before the move, or its absence after the loss would prove nothing.
        Assert.True(gm.bonusActivationContainer.ActiveSelf);
        b.PointerTap(2, 0);
        b.Host.RunUntil(() => gm.lost, 120);
        Assert.True(gm.lost);
        Assert.False(gm.bonusActivationContainer.ActiveSelf);
    }
}
