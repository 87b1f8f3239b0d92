using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// The one way from the game to the native services (advertisements, vibration, purchases,
/// notifications, the maker's analytics) and to the analytics SDKs. It creates the two objects the
/// native side sends its messages to, "QuillfenManager" and "AdManager", and forwards every service
/// request to a method of the native component by name.
/// </summary>
public static class QuillfenManager
{
    /// <summary>Class name of the native component; the native bridge makes it by this name.</summary>
    public const string NativeClassName = "tolvarine.quillfen.android.QuillfenManager";

    /// <summary>Height the game reserves for the banner, whatever the device.</summary>
    public const float BannerHeight = 200f;

    // A process runs one game; a host that starts a second engine in the same process (tests, the
    // simulator) starts a fresh game, so the bridge belongs to the engine it was initialised for.
    private static Engine? _initializedFor;

    /// <summary>The native component's instance, made by <see cref="Initialize"/>; none without a native side.</summary>
    public static INativeObject? quillfenManager;

    /// <summary>What to call when the rewarded video that was last started ends; replaced by each play.</summary>
    public static Action<bool>? onRewardedCompleted;

    internal static void ResetStatics()
    {
        _initializedFor = null;
        quillfenManager = null;
        onRewardedCompleted = null;
    }

    /// <summary><see cref="Initialize"/> has run for the running game.</summary>
    public static bool isInitialized => _initializedFor != null && Engine.HasCurrent && ReferenceEquals(_initializedFor, Engine.Current);

    /// <summary>Starts the services; every later call does nothing.</summary>
    public static void Initialize()
    {
        if (isInitialized) return;
        var engine = Engine.Current;
        _initializedFor = engine;
        // Whatever an earlier game of this process left behind is not this game's.
        quillfenManager = null;
        onRewardedCompleted = null;
        Analytics.instance = null;
        AdManager.instance = null;

        // The receiver named "QuillfenManager" must exist before the native side can talk to it.
        new GameObject("Analytics").AddComponent<Analytics>();
        quillfenManager = engine.Native.Create(NativeClassName);
        new GameObject("AdManager").AddComponent<AdManager>();

        // The SDK takes its build version from the app (the host set it up with it).
        engine.Analytics.GameAnalytics.Initialize();
    }

    private static INativeObject? Native => isInitialized ? quillfenManager : null;
    private static Analytics? Router => isInitialized && EngineObject.Alive(Analytics.instance) ? Analytics.instance : null;
    private static AdManager? Ads => isInitialized && EngineObject.Alive(AdManager.instance) ? AdManager.instance : null;

    private static void Call(string method, params object[] args) => Native?.Call(method, args);

    // Nothing happens without a native component.
    public static void ShowInterstitial() => Call("ShowInterstitial");
    public static void PutBannerOnTop() => Call("PutBannerOnTop");
    public static void ShowMREC() => Call("ShowMREC");
    public static void HideMREC() => Call("HideMREC");

    /// <summary>Plays a rewarded video; <paramref name="callback"/> hears true when it was watched to the end.
    /// Callers check <see cref="RewardedAvailable"/> first.</summary>
    public static void PlayRewarded(Action<bool> callback)
    {
        onRewardedCompleted = callback;
        Ads?.RewardedStarted();
        Call("ShowRewarded");
    }

    // The rest are not guarded on the phone, where the component always exists; here a host may
    // run without one, and a win must not end in a crash for want of a vibration motor.
    public static void OnLevelEnded() => Call("OnLevelEnded");
    public static void FBDeepLinkCallback(string data) => Call("FBDeferredAppLink", data);
    public static void SetFirebaseUserProperty(string property, string value) => Call("SetFirebaseUserProperty", property, value);
    public static void LogFirebaseEvent(string eventName) => Call("LogFirebaseEvent", eventName);
    public static void Vibrate(int ms) => Call("Vibrate", ms);
    public static void IAP(string transactionId) => Call("IAP", transactionId);
    public static void AskForNotificationPermission() => Call("AskForNotificationPermission");

    public static void GA(string page, string category, string action, int amount)
    {
        Router?.GA(page, category, action, amount);
    }

    public static void GameAnalyticsDesign(string eventName, float eventValue)
    {
        if (App.IsEditor) return;
        Router?.GameAnalyticsDesign(eventName, eventValue);
    }

    public static void GameAnalyticsProgression(GAProgressionStatus progressionStatus, string progression01, string progression02, string progression03, int score)
    {
        if (App.IsEditor) return;
        Router?.GameAnalyticsProgression(progressionStatus, progression01, progression02, progression03, score);
    }

    /// <summary>The running rewarded play ended; true when it was watched to the end.</summary>
    public static void OnRewardedFinished(bool status) => onRewardedCompleted?.Invoke(status);

    public static bool RewardedAvailable() => Ads?.RewardedAvailable() ?? false;

    public static bool RewardedPlaying() => Ads?.rewardedPlaying ?? false;

    public static float GetBannerHeight() => BannerHeight;

    /// <summary>The messaging service registers itself on the native side; nothing to do here.</summary>
    public static void RegisterFCM() { }
}
