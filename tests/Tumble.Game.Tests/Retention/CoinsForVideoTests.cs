/*
 * Checks the way from an empty stock of lives to coins earned by watching a video. ShortOfCoins
 * opens the lives popup and presses its refill with too few coins, which brings up the video popup
 * while the lives popup stays open. The tests then let the sponsor card run out, close it early,
 * close the popup under it, or have no video ready, and compare the coins and the state of the
 * button.
 */
using Tumble.Game.Services;
using Tumble.Platform;
using static Tumble.Game.Tests.Retention.RetentionGame;

namespace Tumble.Game.Tests.Retention;

public class CoinsForVideoTests
{
    /// <summary>Out of lives with 40 coins: the lives popup, its refill pressed, the coins-for-video popup open.</summary>
    private static (LifePopup lives, RewardedPopup video) ShortOfCoins(RetentionGame game)
    {
        game.Counter.OpenLifePopup();
        var lives = LifePopup.instance!;
        game.Host.RunSeconds(0.6f);
        game.Press(ButtonNamed(lives.GameObject, "Refill"));
        var video = RewardedPopup.instance!;
        game.Host.RunSeconds(0.6f);
        return (lives, video);
    }

    /// <summary>
    /// Looked up at each use, so a test has to press the reward button before it reads the card.
    /// </summary>
    private static SponsorCardView Card => ((DesktopNativeComponent)QuillfenManager.quillfenManager!).Card!;

    [Fact]
    public void A_video_watched_to_the_end_pays_and_the_next_refill_goes_through()
    {
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 40);
        var (lives, video) = ShortOfCoins(game);
        Assert.Equal("Not enough coins! Watch a video to get more.", video.noMoreCoinsTxt!.Value);
        Assert.True(video.rewardBtn!.Interactable);

        game.Press(video.rewardBtn);
        Assert.NotNull(Card);
        Assert.False(video.rewardBtn.Interactable);
        game.Host.RunSeconds(SponsorCardView.DefaultSeconds + 0.5f);

        // The video pays 100 coins on top of the 40.
        Assert.Equal(140, game.Stored.coins);
        Assert.Equal("140", game.Menu.coinText.Value);
        Assert.False(EngineObject.Alive(video));
        Assert.True(EngineObject.Alive(lives));
        game.Press(ButtonNamed(lives.GameObject, "Refill"));
        // The refill costs 100 coins, so 140 leaves 40 and the lives go from 0 to 10. This is the
        // same button that led to the video popup when there were only 40 coins.
        Assert.Equal((40, 10), (game.Stored.coins, game.Stored.lives));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_button_waits_for_the_next_video()
    {
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 40);
        var (_, video) = ShortOfCoins(game);
        game.Press(video.rewardBtn!);
        game.Host.RunSeconds(1);
        game.Press(Card.closeButton!);
        game.Host.Step();

        Assert.Equal(40, game.Stored.coins);
        Assert.True(EngineObject.Alive(video));
        // The popup stays open but its button is off until the next video has loaded, which takes
        // RewardedReloadSeconds; the wait below goes slightly past that.
        Assert.False(video.rewardBtn!.Interactable);
        game.Host.RunSeconds(DesktopNativeComponent.RewardedReloadSeconds + 0.2f);
        Assert.True(video.rewardBtn.Interactable);
    }

    [Fact]
    public void A_video_that_ends_after_its_popup_was_closed_still_pays_once()
    {
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 40);
        var (lives, video) = ShortOfCoins(game);
        game.Press(video.rewardBtn!);
        // The back key while the card plays closes the popup under it.
        video.Close();
        // The seconds beyond the card's length leave time for a second payment, which would show
        // as 240 coins.
        game.Host.RunSeconds(SponsorCardView.DefaultSeconds + 4);

        Assert.Equal(140, game.Stored.coins);
        Assert.Equal(140, Player.coins);
        Assert.True(EngineObject.Alive(lives));
    }

    [Fact]
    public void Without_a_ready_video_the_popup_offers_nothing_to_watch()
    {
        using var game = new RetentionGame(lives: 0, stampAgo: 60, coins: 40);
        game.Host.Step();
        // Both flags are cleared before the popup opens, so its button has to be off from the
        // start.
        AdManager.instance!.rewardedLoaded1 = AdManager.instance.rewardedLoaded2 = false;
        var (_, video) = ShortOfCoins(game);

        Assert.False(video.rewardBtn!.Interactable);
        // Called directly, past the disabled button, WatchAd must still pay nothing.
        video.WatchAd();
        Assert.Equal(40, game.Stored.coins);
    }
}
