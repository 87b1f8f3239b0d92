/*
 * Checks AdManager's count of ready videos, its banner requests and its single instance. Messages
 * from the native side reach it under its object name and raise the count, and RewardedStarted
 * uses one up. The games run either with no native side or with one that records the calls made to
 * it.
 */
using Tumble.Game.Services;
using Tumble.Platform;
using static Tumble.Game.Tests.Services.ServicesGame;

namespace Tumble.Game.Tests.Services;

public class AdManagerTests
{
    [Fact]
    public void Two_ready_videos_are_counted_at_most()
    {
        using var game = new ServicesGame(NativeSide.None);
        var ads = AdManager.instance!;
        Assert.False(ads.RewardedAvailable());

        // Three messages for two places. The third must be dropped, or a video would still be
        // available after the two starts below.
        for (int i = 0; i < 3; i++) game.Engine.Native.SendMessage("AdManager", "OnRewardedLoaded");
        game.Host.Step();
        Assert.True(ads.rewardedLoaded1 && ads.rewardedLoaded2);

        ads.RewardedStarted();
        Assert.True(ads.RewardedAvailable());
        Assert.True(ads.RewardedIsPlaying());
        ads.RewardedStarted();
        Assert.False(ads.RewardedAvailable());

        // Ready messages keep counting while a play runs.
        game.FromNative("AdManager", "OnRewardedLoaded");
        Assert.True(ads.RewardedAvailable());
        Assert.True(ads.RewardedIsPlaying());
    }

    [Fact]
    public void Focus_and_resume_in_one_frame_send_one_banner_request()
    {
        using var game = new ServicesGame(NativeSide.Recording);
        game.Host.Step();

        game.Engine.NotifyFocus(false);
        game.Engine.NotifyPause(true);
        Assert.Empty(game.Native.Calls);

        // Both events ask for the banner, but lastPutBannerOnTop holds the frame of the last
        // request, so the second one in that frame is skipped. After a step the frame is new and a
        // request goes out again.
        game.Engine.NotifyPause(false);
        game.Engine.NotifyFocus(true);
        Assert.Equal(new[] { "PutBannerOnTop()" }, game.Native.Calls);

        game.Host.Step();
        game.Engine.NotifyFocus(true);
        Assert.Equal(2, game.Native.Calls.Count);
        Assert.Equal(game.Engine.FrameCount, AdManager.instance!.lastPutBannerOnTop);
    }

    [Fact]
    public void A_second_advertisement_object_removes_itself()
    {
        using var game = new ServicesGame(NativeSide.None);
        var first = AdManager.instance;
        var extra = new GameObject("Extra").AddComponent<AdManager>();
        // The extra object is checked after a frame, by which time it has to be gone. The first
        // keeps its name too, as native messages are addressed by it.
        game.Host.Step();

        Assert.False(extra.IsAlive);
        Assert.Same(first, AdManager.instance);
        Assert.Equal("AdManager", first!.Name);
    }
}
