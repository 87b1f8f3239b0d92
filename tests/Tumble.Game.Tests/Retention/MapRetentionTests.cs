/*
 * Drives the map scene through RetentionGame and checks which popup is open, whether the map may
 * be navigated, and what the wheel's cooldown shows. Popups are reached through their static
 * instance, which is null again once they close. Tests open a screen by calling the map or the
 * counter, then run frames, because navigation and labels follow on a later frame. Cooldown tests
 * store a last-spin time relative to the fixed start; six hours after it the wheel is ready.
 */
using Tumble.Platform;
using static Tumble.Game.Tests.Retention.RetentionGame;

namespace Tumble.Game.Tests.Retention;

/// <summary>The lives, coins-for-video and wheel screens as the map opens and closes them.</summary>
public class MapRetentionTests
{
    [Fact]
    public void Play_without_lives_opens_the_lives_popup_over_the_start_level_popup()
    {
        // A stamp 60 seconds old leaves 1140 of the 1200 seconds to wait, so no life arrives
        // during the test.
        using var game = new RetentionGame(lives: 0, stampAgo: 60);
        game.Host.RunUntil(() => game.Menu.StartLevelShowing, 60);
        game.Menu.LaunchLevel();
        game.Host.Step();

        Assert.NotNull(LifePopup.instance);
        Assert.True(game.Menu.StartLevelShowing);
        Assert.False(game.Menu.canNavigate);
        Assert.Equal("Menu", game.Host.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_back_key_closes_the_coins_for_video_popup_before_the_lives_popup()
    {
        // Ten coins are short of the refill price of 100, so RefillBtn opens the video offer and
        // buys nothing.
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 10);
        game.Counter.OpenLifePopup();
        game.Host.RunSeconds(0.6f);
        LifePopup.instance!.RefillBtn();
        game.Host.Step();

        game.Host.PressBack();
        Assert.Null(RewardedPopup.instance);
        Assert.NotNull(LifePopup.instance);
        game.Host.PressBack();
        Assert.Null(LifePopup.instance);
        game.Host.Step();
        Assert.True(game.Menu.canNavigate);
    }

    [Fact]
    public void The_back_key_stops_the_wheel_then_collects_once_and_the_start_popup_returns()
    {
        using var game = new RetentionGame();
        game.Menu.OpenDailySpin();
        var wheel = DailySpin.instance!;
        game.Host.Step();
        Assert.False(game.Menu.canNavigate);
        game.Host.RunSeconds(2);

        game.Host.PressBack();
        // The first press only starts the stop; shouldCollect turns true once the wheel has come
        // to rest.
        Assert.False(wheel.shouldCollect);
        game.Host.RunUntil(() => wheel.shouldCollect, 400);
        var before = game.Stored;
        game.Host.PressBack();
        // The second back press has already collected, so this call must add nothing.
        wheel.CollectReward();
        var after = game.Stored;
        // The reward is either coins or boosters; summing both gains gives its amount without
        // asking which kind was drawn.
        Assert.Equal(wheel.rewardAmounts[wheel.targetRewardIdx],
            after.coins - before.coins + after.bonuses.Sum() - before.bonuses.Sum());

        game.Host.RunSeconds(2);
        Assert.False(EngineObject.Alive(wheel));
        Assert.True(game.Menu.StartLevelShowing);
        Assert.Equal(5, SaveManager.currentLevel);
        // Six hours restarted at the collection, less about two seconds; the last digit is left
        // open.
        Assert.StartsWith("5:59:5", game.Menu.dailyCountDownText!.Value);
    }

    [Fact]
    public void The_cooldown_counts_one_second_per_tick_of_the_map_even_when_set_up_twice()
    {
        // The stored time is 5:59:30 before the start, which leaves 30 seconds.
        using var game = new RetentionGame(dailySpin: new DateTime(2026, 3, 1, 6, 0, 30, DateTimeKind.Utc).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Host.Step();
        Assert.Equal("0:00:30", game.Menu.dailyCountDownText!.Value);
        // Setting up again must not add a second countdown, which would reach ready in fewer than
        // 30 ticks.
        game.Menu.InitializeDailySpin(false);
        int ticks = 0;
        while (!game.Menu.dailyReadyText!.GameObject.ActiveSelf)
        {
            game.Host.Step();
            if (game.Menu.countDownThisFrame) ticks++;
            // Ends the loop with the label as message if the count runs past 30 without getting
            // ready.
            Assert.True(ticks <= 30, game.Menu.dailyCountDownText.Value);
        }
        Assert.Equal(30, ticks);
    }

    [Fact]
    public void A_cooldown_that_ran_out_while_the_window_was_away_is_ready_on_the_next_frame()
    {
        using var game = new RetentionGame(dailySpin: new DateTime(2026, 3, 1, 11, 0, 0, DateTimeKind.Utc).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Host.Step();
        Assert.StartsWith("5:00:0", game.Menu.dailyCountDownText!.Value);
        // With five hours left, a jump of four must show one hour after a single frame, so the
        // wait has to come from the clock and not from counted ticks.
        game.Clock.Advance(TimeSpan.FromHours(4));
        game.Host.Step();
        Assert.StartsWith("1:00:0", game.Menu.dailyCountDownText.Value);
        game.Clock.Advance(TimeSpan.FromHours(1));
        game.Host.Step();
        Assert.True(game.Menu.dailyReadyText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_map_stays_put_behind_the_lives_popup_and_moves_again_once_it_closes()
    {
        using var game = new RetentionGame(lives: 3, stampAgo: 60);
        game.Host.RunSeconds(1.5f);
        // Closed if it is up, so that the lives popup alone is what holds the map.
        if (game.Menu.StartLevelShowing) game.Menu.CloseStartLevelContainer();
        game.Counter.OpenLifePopup();
        Assert.False(game.Menu.canNavigate);
        game.Host.RunSeconds(0.6f);
        // The map must be at rest before its position is noted, or its own movement would look
        // like a drag.
        game.Host.RunUntil(() => !game.Menu.mapMoving, 300);
        game.Host.RunSeconds(3);
        float y = game.Menu.mapBlocks[0].rect.AnchoredPosition.Y;
        var at = new System.Numerics.Vector2(game.Menu.screenSizeUI.X / 2, 300);
        game.Host.PointerDown(at);
        game.Host.Step();
        for (int i = 0; i < 10; i++)
        {
            // Ten moves of 40 make a drag of 400, and the ten frames after the release would show
            // any glide.
            at.Y += 40;
            game.Host.PointerMove(at);
            game.Host.Step();
        }
        game.Host.PointerUp(at);
        game.Host.RunFrames(10);
        Assert.Equal(y, game.Menu.mapBlocks[0].rect.AnchoredPosition.Y);
        LifePopup.instance!.Close();
        game.Host.Step();
        Assert.True(game.Menu.canNavigate);
    }
}
