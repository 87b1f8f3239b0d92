using Tumble.Platform;
using static Tumble.Game.Tests.Retention.RetentionGame;

namespace Tumble.Game.Tests.Retention;

public class LivesTests
{
    /// <summary>
    /// Unix seconds, held as a long so that sums with the far-past offset do not wrap in 32 bits.
    /// </summary>
    private const long Now = 1_780_000_000;
    private const int Day = 86_400;

    // lives, stamp relative to now, expected lives, expected stamp relative to now, seconds to the next life, changed
    [Theory]
    [InlineData(7, -2700, 9, -300, 900, true)]               // 45 minutes: two lives, 15:00 to go
    [InlineData(9, -Day, 10, -Day, 0, true)]                  // a day: full, the stamp no longer matters
    [InlineData(3, -1199, 3, -1199, 1, false)]               // one second short
    [InlineData(3, -1200, 4, 0, 1200, true)]                  // exactly one interval
    [InlineData(0, -12000, 10, -12000, 0, true)]             // ten intervals from nothing: full
    [InlineData(5, 100, 5, 0, 1200, true)]                    // a stamp ahead of the clock is pulled back
    [InlineData(5, 3 * Day, 5, 0, 1200, true)]                // far ahead too: 20:00, not three days
    [InlineData(10, -50, 10, -50, 0, false)]                  // full: nothing runs
    [InlineData(2, -3_900_000_000L, 10, -3_900_000_000L, 0, true)] // further back than 32 bits reach
    public void Catching_up_credits_whole_intervals_and_moves_the_stamp_by_them(int lives, long stampFromNow,
        int expectedLives, long expectedStampFromNow, int secondsLeft, bool changed)
    {
        // The stamp is stored in 32 bits; the far-past case uses a now that leaves room for it.
        long now = stampFromNow < int.MinValue + Now ? int.MaxValue - 10 : Now;
        // In the far-past row now is 2,147,483,637 and the stamp becomes -1,752,516,363. Both fit
        // in 32 bits, but the 3,900,000,000 seconds between them do not, so a subtraction done in
        // int would wrap. The lower bound keeps the cast below from wrapping.
        long stamp = Math.Max(int.MinValue, now + stampFromNow);
        var data = new PlayerData { lives = lives, lifeTimestamp = (int)stamp };

        // CatchUp changes the record in place and returns whether it changed anything, so the
        // checks below read its result from the same object.
        Assert.Equal(changed, LifeMenu.CatchUp(data, now));
        Assert.Equal(expectedLives, data.lives);
        // With ten lives no interval runs, so the stamp is not compared and the expected stamp of
        // those rows goes unread.
        if (expectedLives < 10) Assert.Equal(now + expectedStampFromNow, data.lifeTimestamp);
        // This reads the stamp CatchUp has just moved. In the first row 2700 seconds give two
        // lives and leave 300, so 1200 - 300 = 900 remain.
        Assert.Equal(secondsLeft, LifeMenu.SecondsToNextLife(data, now));
    }

    [Theory]
    [InlineData(1200, "20:00")]
    [InlineData(900, "15:00")]
    [InlineData(1145, "19:05")]
    [InlineData(9, "0:09")]
    public void The_timer_reads_minutes_and_two_digit_seconds(int seconds, string shown) =>
        Assert.Equal(shown, LifeMenu.FormatTimer(seconds));

    [Fact]
    public void The_map_catches_up_a_stored_clock_and_saves_it()
    {
        // The stamp is 2700 seconds old when the map loads: two whole intervals, 2400 seconds, are
        // credited and 300 stay on the clock, which leaves 15:00.
        using var game = new RetentionGame(lives: 7, stampAgo: 45 * 60);

        Assert.Equal("9", game.Counter.lifeCountTxt!.Value);
        Assert.Equal("15:00", game.Counter.timerTxt!.Value);
        Assert.Equal(9, game.Stored.lives);
        // The stored stamp moves by the 40 credited minutes and not up to now; otherwise the five
        // minutes already waited would be lost.
        Assert.Equal(StartUnix - 45 * 60 + 40 * 60, game.Stored.lifeTimestamp);
    }

    [Fact]
    public void A_countdown_from_a_fresh_interval_shows_twenty_minutes_and_counts_down()
    {
        using var game = new RetentionGame(lives: 4, stampAgo: 0);
        Assert.Equal("20:00", game.Counter.timerTxt!.Value);
        // The counter reads the clock, which runs a hair slower than the frames: one frame more.
        game.Host.RunSeconds(1);
        game.Host.Step();
        Assert.Equal("19:59", game.Counter.timerTxt.Value);
        game.Host.RunSeconds(1199);
        // The test clock runs a hair slower than the frames: the stored second turns one frame later.
        game.Host.Step();
        Assert.Equal(5, Player.lives);
        Assert.Equal("5", game.Counter.lifeCountTxt!.Value);
        Assert.Equal("20:00", game.Counter.timerTxt.Value);
    }

    [Fact]
    public void The_popup_and_the_counter_counting_the_same_second_credit_one_life()
    {
        // Ten seconds are left of the interval. The counter and the popup both run over the moment
        // it ends, and each could credit the life.
        using var game = new RetentionGame(lives: 5, stampAgo: 1190);
        game.Counter.OpenLifePopup();
        var popup = LifePopup.instance!;
        Assert.Equal("0:10", popup.timerTxt!.Value);

        game.Host.RunSeconds(12);

        Assert.Equal(6, Player.lives);
        Assert.Equal(6, game.Stored.lives);
        // Moved by exactly one interval. A second credit would show here as 2400 seconds, and
        // above as seven lives.
        Assert.Equal(StartUnix - 1190 + 1200, game.Stored.lifeTimestamp);
        Assert.Equal("6", popup.lifeCountTxt!.Value);
        Assert.Equal("6", game.Counter.lifeCountTxt!.Value);
        // About two seconds of the new interval have gone by, so only the tens digit is fixed; the
        // exact second depends on the frames.
        Assert.StartsWith("19:5", popup.timerTxt.Value);
        Assert.Equal(popup.timerTxt.Value, game.Counter.timerTxt!.Value);
    }

    [Fact]
    public void Time_that_passed_without_frames_is_credited_on_the_next_frame()
    {
        using var game = new RetentionGame(lives: 2, stampAgo: 100);
        game.Counter.OpenLifePopup();
        var popup = LifePopup.instance!;

        // A minimised window or a sleeping machine: the clock moves, the game does not.
        game.Clock.Advance(TimeSpan.FromHours(2));
        // A single frame has to credit the whole gap: 100 + 7200 = 7300 seconds, which is six
        // intervals and 100 seconds over. Two lives become eight, and 1100 seconds remain, shown
        // as 18:20.
        game.Host.Step();

        Assert.Equal(8, Player.lives);
        Assert.Equal(8, game.Stored.lives);
        Assert.Equal("8", game.Counter.lifeCountTxt!.Value);
        Assert.Equal("8", popup.lifeCountTxt!.Value);
        Assert.Equal("18:20", game.Counter.timerTxt!.Value);
        Assert.Equal("18:20", popup.timerTxt!.Value);
    }

    [Theory]
    // How far the clock jumps while the map is open (minutes; back is negative), with 5:00 to wait:
    // the wait shown at once, and whether a life came with the jump.
    [InlineData(-3, "8:00", false)]      // back, still inside the interval: the wait grows
    [InlineData(-60, "20:00", false)]    // back before the interval began: it starts again now
    [InlineData(4, "1:00", false)]       // a suspend shorter than the time left
    [InlineData(7, "18:00", true)]       // a suspend past the next life
    public void A_clock_that_jumps_while_the_map_is_open_shows_the_real_wait_at_once_and_never_0_00_without_a_life(int minutes, string wait, bool life)
    {
        using var game = new RetentionGame(lives: 3, stampAgo: 15 * 60);
        game.Counter.OpenLifePopup();
        var popup = LifePopup.instance!;
        Assert.Equal("5:00", game.Counter.timerTxt!.Value);

        game.Clock.Advance(TimeSpan.FromMinutes(minutes));
        game.Host.Step();
        Assert.Equal(wait, game.Counter.timerTxt.Value);
        Assert.Equal(wait, popup.timerTxt!.Value);
        Assert.Equal(life ? 4 : 3, Player.lives);

        // Counted down from there, every frame the two show one time, and 0:00 never stands without a life.
        int lives = Player.lives;
        for (int frame = 0; frame < 30 * 60 * 21; frame++)
        {
            game.Host.Step();
            Assert.Equal(game.Counter.timerTxt.Value, popup.timerTxt.Value);
            Assert.NotEqual("0:00", game.Counter.timerTxt.Value);
            if (Player.lives > lives) break;
        }
        Assert.Equal(lives + 1, Player.lives);
    }

    [Fact]
    public void The_last_life_by_a_countdown_shows_full_and_the_popup_drops_its_caption()
    {
        // Five seconds are missing to the tenth life, so the six seconds run below carry the
        // countdown past its end.
        using var game = new RetentionGame(lives: 9, stampAgo: 1195);
        game.Counter.OpenLifePopup();
        var popup = LifePopup.instance!;
        Assert.Equal("More lives", popup.titleTxt!.Value);
        Assert.True(popup.nextLifeInTxt!.GameObject.ActiveSelf);

        game.Host.RunSeconds(6);

        Assert.Equal(10, Player.lives);
        Assert.Equal("Full", game.Counter.timerTxt!.Value);
        Assert.Equal("Full", popup.timerTxt!.Value);
        Assert.False(popup.nextLifeInTxt.GameObject.ActiveSelf);
        // More frames after the last life must not start a new countdown.
        game.Host.RunSeconds(3);
        Assert.Equal("Full", game.Counter.timerTxt.Value);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Refill_buys_every_life_or_offers_coins_for_a_video(int coins, bool refilled)
    {
        // The price is 100 coins, so 100 is the smallest sum that buys and 99 the largest that
        // does not. No life comes from the clock, as only 300 of 1200 seconds have passed.
        using var game = new RetentionGame(lives: 0, stampAgo: 300, coins: coins);
        game.Counter.OpenLifePopup();
        var popup = LifePopup.instance!;
        Assert.Equal("Out of lives!", popup.titleTxt!.Value);
        Assert.Equal("100", popup.priceTxt!.Value);
        game.Host.RunSeconds(0.6f);

        game.Press(ButtonNamed(popup.GameObject, "Refill"));

        if (refilled)
        {
            Assert.Equal((0, 10), (game.Stored.coins, game.Stored.lives));
            Assert.Equal("0", game.Menu.coinText.Value);
            // The local variable still refers to the popup after it is destroyed, so its end is
            // checked through Alive and not by comparing with null.
            Assert.False(EngineObject.Alive(popup));
            Assert.Null(LifePopup.instance);
            Assert.Equal("10", game.Counter.lifeCountTxt!.Value);
            Assert.Equal("Full", game.Counter.timerTxt!.Value);
            game.Host.RunSeconds(2);
            Assert.Equal("Full", game.Counter.timerTxt.Value);
        }
        else
        {
            // A refused purchase leaves the stored coins and lives alone, and the lives popup
            // stays open behind the offer.
            Assert.Equal((99, 0), (game.Stored.coins, game.Stored.lives));
            Assert.True(EngineObject.Alive(popup));
            Assert.NotNull(RewardedPopup.instance);
        }
    }

    [Fact]
    public void The_counter_with_full_lives_opens_nothing()
    {
        using var game = new RetentionGame(lives: 10);
        Assert.Equal("Full", game.Counter.timerTxt!.Value);
        game.Press(game.Counter.GetComponent<Button>()!);
        Assert.Null(LifePopup.instance);

        // Set on the live player only, not in the stored record: the button has to decide by the
        // lives at the time of the press.
        Player.lives = 9;
        game.Press(game.Counter.GetComponent<Button>()!);
        Assert.NotNull(LifePopup.instance);
        game.Host.RunSeconds(0.6f);
        game.Press(ButtonNamed(LifePopup.instance!.GameObject, "Close"));
        Assert.Null(LifePopup.instance);
    }
}
