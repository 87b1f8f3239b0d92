using System.Globalization;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// What the phone's native services component does, done on the desktop. It asks for consent
/// shortly after the start (and after each scene change) until consent is stored; keeps one
/// rewarded video ready, which plays as the sponsor card; and only notes the services a desktop
/// has no use for: interstitials, the banner and the medium rectangle are paced off, vibration,
/// purchases, notifications and the messaging service are logged. Every call is logged at debug
/// level. Its messages go through the native bridge, so they arrive between frames like the
/// phone's do.
/// </summary>
public sealed class DesktopNativeComponent : INativeObject
{
    public const float ConsentDelaySeconds = 1.5f;
    public const float RewardedReloadSeconds = 3f;

    private readonly NativeBridge _bridge;
    private readonly TextWriter _log;
    private readonly DesktopNativeHost _host;

    /// <summary>Registers the stand-in under the native component's class name. It logs to the
    /// writer <see cref="DesktopServices.Install"/> gave this engine, whichever of the two ran first.</summary>
    public static void Register(Engine engine) =>
        engine.Native.RegisterClass(QuillfenManager.NativeClassName, bridge => new DesktopNativeComponent(bridge, DesktopServices.LogOf(engine)));

    public DesktopNativeComponent(NativeBridge bridge, TextWriter? log = null)
    {
        _bridge = bridge;
        _log = log ?? TextWriter.Null;
        var go = new GameObject(DesktopNativeHost.ObjectName);
        EngineObject.DontDestroyOnLoad(go);
        _host = go.AddComponent<DesktopNativeHost>();
        _host.owner = this;
        _host.AskForConsentSoon();
        RewardedLoaded();
    }

    /// <summary>The sponsor card on screen, if a rewarded video is playing.</summary>
    public SponsorCardView? Card { get; private set; }

    /// <summary>Every line this component logged, the newest last (the host's writer gets them too).</summary>
    public List<string> Log { get; } = new();

    public void Call(string method, params object[] args)
    {
        Debug($"{method}({string.Join(", ", args.Select(Show))})");
        switch (method)
        {
            case "ShowRewarded": ShowRewarded(); break;
            case "ShowInterstitial": Note("interstitials are paced off on the desktop"); break;
            case "PutBannerOnTop": Note("no banner on the desktop"); break;
            case "ShowMREC": Note("the medium rectangle is paced off on the desktop"); break;
            case "HideMREC": Note("no medium rectangle to hide"); break;
            case "Vibrate": Note($"vibrate {Show(Arg(args, 0))} ms: no vibration motor here"); break;
            case "IAP": Note($"purchase {Show(Arg(args, 0))} noted"); break;
            case "AskForNotificationPermission": Note("notifications: permission request noted"); break;
            case "SetFirebaseUserProperty": Note($"messaging: user property {Show(Arg(args, 0))} = {Show(Arg(args, 1))}"); break;
            case "LogFirebaseEvent": Note($"messaging: event {Show(Arg(args, 0))}"); break;
            case "FBDeferredAppLink": Note("messaging: deferred app link noted"); break;
            case "OnLevelEnded": Note("level ended"); break;
            default: Note($"unknown method {method}"); break;
        }
    }

    private void ShowRewarded()
    {
        if (EngineObject.Alive(Card) && !Card!.IsDone) { Note("a rewarded video is already playing"); return; }
        var root = EngineObject.Instantiate(SponsorCard.Template);
        EngineObject.DontDestroyOnLoad(root);
        Card = root.GetComponent<SponsorCardView>()!;
        Card.finished = RewardedFinished;
        Note("rewarded video: sponsor card shown");
    }

    private void RewardedFinished(bool watched)
    {
        Card = null;
        if (watched)
        {
            Note("rewarded video: watched to the end");
            Send(AdManager.ObjectName, "OnRewardedCompleted");
        }
        else Note("rewarded video: closed early");
        Send(AdManager.ObjectName, "OnRewardedClosed");
        _host.LoadRewardedSoon();
    }

    internal void RewardedLoaded()
    {
        Note("rewarded video ready");
        Send(AdManager.ObjectName, "OnRewardedLoaded");
    }

    internal void AskForConsent()
    {
        if (Prefs.HasKey(GDPRManager.ConsentKey)) return;
        Note("asking for consent");
        Send(Analytics.ObjectName, "ShowGDPRConsent");
    }

    private void Send(string objectName, string method)
    {
        Debug($"send {objectName}.{method}");
        _bridge.SendMessage(objectName, method, "");
    }

    private void Debug(string line) => Write("debug: native: " + line);
    private void Note(string line) => Write("native: " + line);

    private void Write(string line)
    {
        Log.Add(line);
        if (Log.Count > 200) Log.RemoveRange(0, Log.Count - 200);
        _log.WriteLine(line);
    }

    private static object? Arg(object[] args, int i) => i < args.Length ? args[i] : null;

    private static string Show(object? arg) => arg switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };
}
