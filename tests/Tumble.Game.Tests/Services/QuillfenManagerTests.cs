/*
 * Checks QuillfenManager, the static entry point through which the game reaches its native
 * services. The Menu scene of ServicesGame calls Initialize, operations are then forwarded to the
 * recording component, and answers come back as messages to the AdManager object, delivered in the
 * next frame. A rewarded play links the two directions: PlayRewarded stores a callback and the
 * first finishing message calls it. The state is static, so each game resets it when built and
 * when disposed.
 */
using Tumble.Game.Services;
using Tumble.Platform;
using static Tumble.Game.Tests.Services.ServicesGame;

namespace Tumble.Game.Tests.Services;

public class QuillfenManagerTests
{
    [Fact]
    public void Initialize_acts_once_in_order_and_the_receivers_outlive_the_scene()
    {
        using var game = new ServicesGame(NativeSide.Recording);
        var router = Analytics.instance;
        var ads = AdManager.instance;

        Assert.True(QuillfenManager.isInitialized);
        Assert.Equal(1, game.NativeCreations);
        // Both flags were taken inside the factory that creates the native component. Together
        // they fix the order: the analytics receiver first, then the native component, then the
        // AdManager.
        Assert.True(game.ReceiverExistedAtNativeCreation, "the receiver named QuillfenManager comes before the native component");
        Assert.False(game.AdManagerExistedAtNativeCreation, "the advertisement receiver comes right after it");
        Assert.Same(game.Native, QuillfenManager.quillfenManager);
        Assert.Equal(new[] { "ga:init" }, game.Analytics.Events);
        Assert.Same(router, GameObject.Find("QuillfenManager")!.GetComponent<Analytics>());
        Assert.Same(ads, GameObject.Find("AdManager")!.GetComponent<AdManager>());

        // The map loaded again, then the board: each start calls Initialize, only the first acts.
        int behaviours = game.Engine.BehaviourCount;
        game.Host.LoadScene("Menu");
        game.Host.LoadScene("Board");
        game.Host.Step();

        Assert.Equal(1, game.NativeCreations);
        Assert.Equal(new[] { "ga:init" }, game.Analytics.Events);
        Assert.Equal(behaviours, game.Engine.BehaviourCount);
        Assert.True(EngineObject.Alive(router) && EngineObject.Alive(ads));
        Assert.Same(router, Analytics.instance);
        Assert.Equal(1, router!.userData.sessionCount);
    }

    [Fact]
    public void A_new_game_in_the_same_process_starts_its_own_services()
    {
        Analytics? first;
        // The first router is kept as a plain reference after its game is disposed, to show that
        // the second game made a new one and did not pick up the old.
        using (var game = new ServicesGame(NativeSide.Recording)) first = Analytics.instance;
        using var second = new ServicesGame(NativeSide.Recording);

        Assert.Equal(1, second.NativeCreations);
        Assert.NotSame(first, Analytics.instance);
        Assert.True(EngineObject.Alive(Analytics.instance));
        Assert.NotNull(GameObject.Find("AdManager"));
    }

    /// <summary>
    /// Pairs the text RecordingNative stores, with arguments joined by commas without spaces, with
    /// the operation that should cause it. Two native names differ from the game's: PlayRewarded
    /// calls ShowRewarded, and FBDeepLinkCallback calls FBDeferredAppLink. A new forwarded
    /// operation needs a row here.
    /// </summary>
    public static TheoryData<string, Action> Forwarded => new()
    {
        { "ShowInterstitial()", QuillfenManager.ShowInterstitial },
        { "PutBannerOnTop()", QuillfenManager.PutBannerOnTop },
        { "ShowMREC()", QuillfenManager.ShowMREC },
        { "HideMREC()", QuillfenManager.HideMREC },
        { "ShowRewarded()", () => QuillfenManager.PlayRewarded(_ => { }) },
        { "OnLevelEnded()", QuillfenManager.OnLevelEnded },
        { "FBDeferredAppLink(link-data)", () => QuillfenManager.FBDeepLinkCallback("link-data") },
        { "SetFirebaseUserProperty(level,12)", () => QuillfenManager.SetFirebaseUserProperty("level", "12") },
        { "LogFirebaseEvent(level_up)", () => QuillfenManager.LogFirebaseEvent("level_up") },
        { "Vibrate(40)", () => QuillfenManager.Vibrate(40) },
        { "IAP(tx-1)", () => QuillfenManager.IAP("tx-1") },
        { "AskForNotificationPermission()", QuillfenManager.AskForNotificationPermission },
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Each_operation_calls_its_native_method_with_its_arguments(string expected, Action operation)
    {
        using var game = new ServicesGame(NativeSide.Recording);
        operation();
        // The whole list is compared, so initialisation must not have called the component either,
        // and an operation may call it just once.
        Assert.Equal(new[] { expected }, game.Native.Calls);
    }

    [Fact]
    public void Without_a_native_component_the_operations_do_nothing_and_a_play_still_counts_as_running()
    {
        using var game = new ServicesGame(NativeSide.None);
        Assert.Null(QuillfenManager.quillfenManager);
        // The message marks a video as loaded although there is no component, so the later loss of
        // availability can be put down to the play.
        game.FromNative("AdManager", "OnRewardedLoaded");
        Assert.True(QuillfenManager.RewardedAvailable());

        // Runs each operation from the table to show that none of them throws without a component.
        foreach (var (_, operation) in Forwarded.Select(row => ((string)row[0], (Action)row[1]))) operation();
        int calls = 0;
        QuillfenManager.PlayRewarded(_ => calls++);
        game.Host.RunFrames(10);

        // No one can answer, so the play stays open and its callback stays silent. The banner
        // height falls back to 200.
        Assert.True(QuillfenManager.RewardedPlaying());
        Assert.False(QuillfenManager.RewardedAvailable());
        Assert.Equal(0, calls);
        Assert.Equal(200f, QuillfenManager.GetBannerHeight());
    }

    [Fact]
    public void Before_initialisation_nothing_is_available_and_nothing_is_forwarded()
    {
        // The native class is registered but no scene is loaded, so Initialize has not run and the
        // calls below must be dropped quietly.
        using var game = new ServicesGame(NativeSide.Recording, load: false);
        QuillfenManager.ShowInterstitial();
        QuillfenManager.GA("Menu", "", "", 0);
        QuillfenManager.GameAnalyticsDesign("level_start:1", 1);

        Assert.False(QuillfenManager.isInitialized);
        Assert.False(QuillfenManager.RewardedAvailable());
        Assert.False(QuillfenManager.RewardedPlaying());
        Assert.Empty(game.Native.Calls);
        Assert.Empty(game.Analytics.Events);
    }

    [Theory]
    [InlineData("OnRewardedCompleted", "OnRewardedClosed", true)]
    [InlineData("OnRewardedClosed", "OnRewardedCompleted", false)]
    public void The_first_finishing_message_decides_the_play_and_the_callback_hears_it_once(string first, string second, bool expected)
    {
        using var game = new ServicesGame(NativeSide.Recording);
        game.FromNative("AdManager", "OnRewardedLoaded");
        var results = new List<bool>();
        QuillfenManager.PlayRewarded(results.Add);

        // Sent straight to the engine, without FromNative, so that no frame runs in between and
        // both messages arrive in the same Step. Completed before Closed gives true, Closed before
        // Completed gives false, and the later message adds nothing.
        game.Engine.Native.SendMessage("AdManager", first);
        game.Engine.Native.SendMessage("AdManager", second);
        game.Host.Step();

        Assert.Equal(new[] { expected }, results);
        Assert.False(QuillfenManager.RewardedPlaying());
        Assert.Equal(new[] { "ShowRewarded()" }, game.Native.Calls);
    }

    [Fact]
    public void A_finishing_message_without_a_play_is_ignored_and_the_next_play_replaces_the_callback()
    {
        using var game = new ServicesGame(NativeSide.Recording);
        var first = new List<bool>();
        var second = new List<bool>();
        // With no play running there is no callback to call, and the message must not start or
        // leave behind a playing state.
        game.FromNative("AdManager", "OnRewardedCompleted");
        Assert.False(QuillfenManager.RewardedPlaying());

        QuillfenManager.PlayRewarded(first.Add);   // the native side never answers this one
        QuillfenManager.PlayRewarded(second.Add);
        game.FromNative("AdManager", "OnRewardedCompleted");

        // Just one callback is held at a time, so the unanswered first play never hears the result
        // meant for the second.
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
    }
}
