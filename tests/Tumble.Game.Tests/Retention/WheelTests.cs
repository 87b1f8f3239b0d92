/*
 * Checks the daily wheel from its stored cooldown to the collected reward. MenuManager reads the
 * last-spin time, counts six hours down and opens the DailySpin window, which spins only when the
 * cooldown is over. The player's path is StopSpin, waiting for shouldCollect, then CollectReward,
 * which pays the reward and stores a new spin time. Static helpers such as DrawSegment,
 * StopDistance, SegmentAt and DailyStep are tested directly with numbers, the rest by running
 * frames in a RetentionGame with a fixed seed and clock.
 */
using System.Globalization;
using Tumble.Platform;
using static Tumble.Game.Tests.Retention.RetentionGame;

namespace Tumble.Game.Tests.Retention;

public class WheelTests
{
    /// <summary>
    /// Gives the stored form of a time before Start. A negative span lies ahead of the clock, and
    /// zero is Start itself.
    /// </summary>
    private static string Ago(TimeSpan ago) => (Start - ago).ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The wait is six hours minus the age: 5:59:30 ago leaves 0:00:30. At exactly six hours it
    /// shows 0:00:00 and is not ready yet. One hour ahead is accepted and waits seven hours, but
    /// ten days ahead, like text that gives no date, is replaced by the present time and waits the
    /// full six.
    /// </summary>
    public static TheoryData<string, string?, bool, string?, bool> StoredTimes => new()
    {
        // name, stored text, ready, countdown shown, stored again as now
        { "absent", null, true, null, false },
        { "5:59:30 ago", Ago(new TimeSpan(5, 59, 30)), false, "0:00:30", false },
        { "exactly six hours ago", Ago(TimeSpan.FromSeconds(21600)), false, "0:00:00", false },
        { "a day ago", Ago(TimeSpan.FromDays(1)), true, null, false },
        { "an hour ahead", Ago(TimeSpan.FromHours(-1)), false, "7:00:00", false },
        { "ten days ahead", Ago(TimeSpan.FromDays(-10)), false, "6:00:00", true },
        { "not a number", "abc", false, "6:00:00", true },
        { "no date", "9223372036854775807", false, "6:00:00", true },
    };

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void The_wheel_state_is_read_from_the_stored_time(string name, string? stored, bool ready, string? shown, bool restamped)
    {
        using var game = new RetentionGame(dailySpin: stored);
        game.Menu.InitializeDailySpin(false);

        Assert.True(ready == game.Menu.dailyReadyText!.GameObject.ActiveSelf, name);
        Assert.Equal(!ready, game.Menu.dailyCountDownText!.GameObject.ActiveSelf);
        Assert.Equal(ready ? MenuManager.DailyReadyTint : Color.White, game.Menu.dailyCountdownImage!.Color);
        if (shown != null) Assert.Equal(shown, game.Menu.dailyCountDownText.Value);
        string? now = game.Prefs.HasKey(MenuManager.DailySpinKey) ? game.Prefs.GetString(MenuManager.DailySpinKey) : null;
        // No frame has run, so the clock still stands at Start and a new stamp must equal it
        // exactly. Otherwise the text must be untouched, and an absent key must stay absent.
        Assert.Equal(restamped ? Ago(TimeSpan.Zero) : stored, now);
        // Whatever the setup leaves in the store must be readable the next time; for an absent key
        // a present stamp stands in.
        Assert.True(MenuManager.TryReadDailySpin(now ?? Ago(TimeSpan.Zero), Start, out _));
    }

    [Fact]
    public void The_countdown_ends_in_the_open_window_which_then_spins()
    {
        using var game = new RetentionGame(dailySpin: Ago(new TimeSpan(5, 59, 30)));
        game.Menu.InitializeDailySpin(false);
        game.Menu.OpenDailySpin();
        var wheel = DailySpin.instance!;
        Assert.False(wheel.spinning);
        Assert.Equal("0:00:30", wheel.countDownText!.Value);
        game.Host.RunSeconds(10);
        Assert.StartsWith("0:00:2", wheel.countDownText.Value);

        // Together with the ten seconds before, this makes 32, two more than the wait, so a clock
        // slightly behind the frames still gets there.
        game.Host.RunSeconds(22);
        Assert.True(wheel.spinning);
        Assert.True(game.Menu.dailyReadyText!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The comparison is strict: with running weights starting 5, 25, a draw of 5 is not below the
    /// first and goes to segment 1. A draw of 100 must still land on the last segment.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(4.9999f, 0)]
    [InlineData(5f, 1)]
    [InlineData(24.999f, 1)]
    [InlineData(25f, 2)]
    [InlineData(99.999f, 7)]
    [InlineData(100f, 7)]
    public void The_draw_picks_the_first_segment_whose_running_weight_exceeds_it(float r, int segment) =>
        Assert.Equal(segment, DailySpin.DrawSegment(r, new DailySpin().rewardProba));

    [Fact]
    public void After_stop_the_wheel_turns_at_least_280_degrees_and_aims_inside_the_drawn_segment()
    {
        // The eight segments span 45 degrees each, so offsets of -22.5 and 22.5 aim at the very
        // edges, where rounding could tip the landing into a neighbour. The start angles lie
        // around the wrap at 360 as well.
        foreach (float rotZ in new[] { 0f, 0.01f, 44.9f, 180f, 359.99f })
            for (int i = 0; i < 8; i++)
                foreach (float u in new[] { -22.5f, 0f, 22.5f })
                {
                    float d = DailySpin.StopDistance(rotZ, i, u);
                    Assert.InRange(d, DailySpin.MinStopDistance, 360f + 360f + 18f);
                    // The remainder keeps its sign in C#, so 0 - 300 gives -300; adding 360 makes
                    // 60, and the outer remainder folds a full 360 back to 0.
                    float landing = ((rotZ - d) % 360 + 360) % 360;
                    Assert.Equal(i, DailySpin.SegmentAt(landing));
                }
    }

    /// <summary>
    /// Needs a game with no stored spin time, or one old enough; otherwise the window opens on its
    /// countdown and does not spin.
    /// </summary>
    private static DailySpin OpenReady(RetentionGame game)
    {
        game.Menu.InitializeDailySpin(false);
        game.Menu.OpenDailySpin();
        return DailySpin.instance!;
    }

    [Theory]
    [InlineData(1, 1f / 30)]
    [InlineData(2, 0.25f)]
    [InlineData(3, 0.4f)]
    [InlineData(4, 0.4f)]
    [InlineData(5, 0.25f)]
    public void The_reward_is_the_segment_the_wheel_stopped_on_whatever_the_frames(int seed, float frameTime)
    {
        using var game = new RetentionGame(seed: seed);
        var wheel = OpenReady(game);
        game.Host.RunSeconds(2);
        // Changed before the stop, so that the whole braking runs in these steps. Long frames of
        // up to 0.4 seconds turn the wheel far at once, which is where an overshoot would show.
        game.Host.Engine.FixedFrameTime = frameTime;
        game.Host.RunFrames(3);
        wheel.StopSpin();
        game.Host.RunUntil(() => wheel.shouldCollect, 400);
        // Put back so that the later waits run at the usual frame length.
        game.Host.Engine.FixedFrameTime = HeadlessHost.FrameTime;

        // Worked out from the angle the wheel really has, to check the index that decides the
        // payment.
        int stoppedOn = DailySpin.SegmentAt(wheel.pivot!.LocalRotation);
        Assert.Equal(stoppedOn, wheel.targetRewardIdx);
        var before = game.Stored;
        game.Host.RunSeconds(4);
        Assert.Equal(wheel.rewardSprites[stoppedOn], wheel.rewardImg!.Sprite);
        wheel.CollectReward();

        var after = game.Stored;
        // A negative type means coins; 0 to 3 is the index of a booster in the stock list.
        int kind = wheel.rewardTypes[stoppedOn], amount = wheel.rewardAmounts[stoppedOn];
        Assert.Equal(before.coins + (kind < 0 ? amount : 0), after.coins);
        for (int b = 0; b < 4; b++) Assert.Equal(before.bonuses[b] + (kind == b ? amount : 0), after.bonuses[b]);
        // Coins show on the map; boosters on the strip over the wheel.
        Assert.Equal(kind >= 0, wheel.topContainer!.GameObject.ActiveSelf);
        if (kind < 0) Assert.Equal(LifeMenu.Count(after.coins), game.Menu.coinText.Value);
        else Assert.Equal(LifeMenu.Count(after.bonuses[kind]), wheel.topContainer.GetComponentsInChildren<Text>(true)[kind].Value);
    }

    /// <summary>
    /// Two games with the same seed draw the same spin, so the frames until collecting can be
    /// compared: the first game stops once, the second twice.
    /// </summary>
    [Fact]
    public void Stop_collect_and_close_act_once_and_collecting_restarts_the_cooldown()
    {
        int once, twice;
        using (var game = new RetentionGame(seed: 7))
        {
            var wheel = OpenReady(game);
            game.Host.RunSeconds(2);
            wheel.StopSpin();
            once = game.Host.RunUntil(() => wheel.shouldCollect, 400);
        }
        using (var game = new RetentionGame(seed: 7))
        {
            var wheel = OpenReady(game);
            game.Host.RunSeconds(2);
            wheel.StopSpin();
            game.Host.Step();
            wheel.StopSpin();
            // The extra 1 is the frame run between the two stops, so both counts start at the
            // first one. If one stop takes 90 frames, this wait must take 89.
            twice = game.Host.RunUntil(() => wheel.shouldCollect, 400) + 1;
            game.Host.RunSeconds(4);

            // Opening again while the window is up must not place a second wheel on the canvas.
            game.Menu.OpenDailySpin();
            Assert.Single(game.Canvas.GetComponentsInChildren<DailySpin>(true));
            var before = game.Stored;
            // Taken before collecting; no frame runs until the check, so the stored stamp must
            // match it exactly.
            var collectedAt = game.Clock.UtcNow;
            wheel.CollectReward();
            wheel.CollectReward();
            wheel.CloseDailySpin();
            var after = game.Stored;
            int gained = after.coins - before.coins + after.bonuses.Sum() - before.bonuses.Sum();
            Assert.Equal(wheel.rewardAmounts[wheel.targetRewardIdx], gained);
            Assert.True(MenuManager.TryReadDailySpin(game.Prefs.GetString(MenuManager.DailySpinKey), collectedAt, out var stamped));
            Assert.Equal(collectedAt, stamped);
            Assert.False(game.Menu.dailyReadyText!.GameObject.ActiveSelf);
            Assert.Equal("6:00:00", game.Menu.dailyCountDownText!.Value);

            game.Host.RunSeconds(2);
            Assert.False(EngineObject.Alive(wheel));
            Assert.Null(DailySpin.instance);
        }
        Assert.Equal(once, twice);
    }

    [Fact]
    public void A_cooldown_ending_while_the_window_closes_does_not_open_it_again()
    {
        // Two seconds remain: the window starts closing after one, and the three that follow carry
        // the cooldown past its end.
        using var game = new RetentionGame(dailySpin: Ago(new TimeSpan(5, 59, 58)));
        game.Menu.InitializeDailySpin(false);
        game.Menu.OpenDailySpin();
        var wheel = DailySpin.instance!;
        game.Host.RunSeconds(1);
        wheel.CloseDailySpin();
        game.Host.RunSeconds(3);

        Assert.False(EngineObject.Alive(wheel));
        Assert.Null(DailySpin.instance);
        Assert.True(game.Menu.dailyReadyText!.GameObject.ActiveSelf);
        // The reference can still be read after the object is gone, and shows that the end of the
        // cooldown started no spin.
        Assert.False(wheel.spinning);
    }

    /// <summary>
    /// One second off 1:00:00 borrows through both places and gives 0:59:59. At 0:00:00 it stays
    /// there and never turns negative.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 59, 59)]
    [InlineData(0, 1, 0, 0, 0, 59)]
    [InlineData(2, 30, 0, 2, 29, 59)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void A_second_off_the_cooldown_borrows_from_the_minutes_and_the_hours(int h, int m, int s, int h2, int m2, int s2) =>
        Assert.Equal((h2, m2, s2), MenuManager.DailyStep(h, m, s));

    [Fact]
    public void The_cooldown_counts_seconds_of_game_time_whatever_the_frame_rate()
    {
        using var game = new RetentionGame(dailySpin: Ago(new TimeSpan(5, 59, 30)));
        game.Menu.InitializeDailySpin(false);
        Assert.Equal("0:00:30", game.Menu.dailyCountDownText!.Value);
        // Sixty frames of a sixtieth of a second: one second, one tick.
        var engine = game.Host.Engine;
        engine.FixedFrameTime = 1f / 60f;
        // The extra frame covers rounding in the sum of sixtieths; 61 frames are about 1.017
        // seconds, still a single tick.
        for (int i = 0; i < 61; i++)
        {
            // The engine is stepped directly here, so the clock is moved by hand at the same pace.
            game.Clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            engine.Step(1f / 60f);
        }
        Assert.Equal("0:00:29", game.Menu.dailyCountDownText.Value);
    }
}
