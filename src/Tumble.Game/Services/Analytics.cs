using System.Collections;
using System.Globalization;
using Tumble.Platform;

namespace Tumble.Game.Services;

/// <summary>
/// Routes the game's analytics: screen views and events to the web tracker, design and progression
/// events to the game-analytics SDK. Counts the app's sessions in the stored user record, and turns
/// the native side's request for consent into the consent popup. Lives on the object named
/// "QuillfenManager", which is where the native side sends that request.
/// </summary>
public sealed class Analytics : Behaviour
{
    public const string ObjectName = "QuillfenManager";
    public const string UserDataKey = "quillfendata";

    public static Analytics? instance;

    /// <summary>The web tracker, made at the first <see cref="GA"/> call.</summary>
    public IWebAnalyticsTracker? googleAnalytics;
    /// <summary>No user record was stored before this start: the first run after installation.</summary>
    public bool firstOpenEver;
    public UserData userData = new();

    protected override void Awake()
    {
        if (EngineObject.Alive(instance) && instance != this)
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        Name = ObjectName;
        instance = this;
        CountSession();
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    private void CountSession()
    {
        firstOpenEver = false;
        userData = new UserData();
        // Read field by field: a damaged field keeps its empty value, the others (install date,
        // ids, token) survive, and the damaged text is kept aside.
        if (StoredRecord.Load(UserDataKey, userData) != StoredRecordState.Missing)
        {
            userData.QuillfenId ??= "";
            userData.token ??= "";
            userData.installDate ??= "";
            userData.sessionCount = Math.Max(0, userData.sessionCount);
            if (userData.sessionCount < int.MaxValue) userData.sessionCount++;
        }
        else
        {
            firstOpenEver = true;
            userData.installDate = Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            userData.sessionCount = 1;
        }
        Prefs.SetString(UserDataKey, JsonRecord.ToJson(userData));
    }

    /// <summary>A screen view named <paramref name="page"/> when <paramref name="category"/> is empty;
    /// otherwise an event (category = page, action = category, label = action, value = amount).</summary>
    public void GA(string page, string category, string action, int amount)
    {
        googleAnalytics ??= MakeTracker();
        if (string.IsNullOrEmpty(category)) googleAnalytics.LogScreen(page);
        else googleAnalytics.LogEvent(page, category, action, amount);
    }

    private static IWebAnalyticsTracker MakeTracker()
    {
        var tracker = Engine.Current.Analytics.CreateWebTracker();
        tracker.Configure(new WebTrackerConfig(
            AppVersion: App.Version,
            AnonymizeIp: true,
            AppIdentifier: App.Identifier,
            ProductName: App.ProductName,
            AdvertisingIdCollection: true,
            SessionTimeoutSeconds: 1800,
            DispatchPeriodSeconds: 5,
            SampleFrequencyPercent: 100,
            LogLevel: "Warning",
            AndroidTrackingCode: Settings.androidTrackingCode));
        return tracker;
    }

    public void GameAnalyticsDesign(string eventName, float eventValue) =>
        Engine.Current.Analytics.GameAnalytics.NewDesignEvent(eventName, eventValue);

    /// <summary>A progression event, sent 2 seconds from now.</summary>
    public void GameAnalyticsProgression(GAProgressionStatus progressionStatus, string progression01, string progression02, string progression03, int score) =>
        StartCoroutine(SendProgression(progressionStatus, progression01, progression02, progression03, score));

    private static IEnumerator SendProgression(GAProgressionStatus status, string p1, string p2, string p3, int score)
    {
        yield return new WaitForSeconds(2f);
        Engine.Current.Analytics.GameAnalytics.NewProgressionEvent(status.ToString(), p1, p2, p3, score);
    }

    /// <summary>The native side asks for consent; shown only while none is stored.</summary>
    public void ShowGDPRConsent(string data)
    {
        if (Prefs.HasKey(GDPRManager.ConsentKey)) return;
        new GameObject(GDPRManager.ObjectName).AddComponent<GDPRManager>();
    }
}
