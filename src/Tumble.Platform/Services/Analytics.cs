namespace Tumble.Platform;

/// <summary>The game-analytics SDK: design and progression events.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void NewDesignEvent(string eventId, float value);
    void NewProgressionEvent(string status, string progression01, string progression02, string progression03, int score);
}

/// <summary>How the web-analytics tracker is set up before its first hit.</summary>
public sealed record WebTrackerConfig(
    string AppVersion, bool AnonymizeIp, string AppIdentifier, string ProductName, bool AdvertisingIdCollection,
    int SessionTimeoutSeconds, int DispatchPeriodSeconds, int SampleFrequencyPercent, string LogLevel, string AndroidTrackingCode);

/// <summary>The web-analytics tracker: screen views and events.</summary>
public interface IWebAnalyticsTracker
{
    void Configure(WebTrackerConfig config);
    void LogScreen(string name);
    void LogEvent(string category, string action, string label, long value);
}

/// <summary>Where the analytics services come from on this platform.</summary>
public interface IAnalyticsServices
{
    IGameAnalyticsSdk GameAnalytics { get; }
    /// <summary>Makes a new tracker; the game makes one per process.</summary>
    IWebAnalyticsTracker CreateWebTracker();
}

/// <summary>Keeps every analytics call in memory, in order; tests read it.</summary>
public sealed class RecordingAnalytics : IAnalyticsServices, IGameAnalyticsSdk
{
    public List<string> Events { get; } = new();
    public List<RecordingTracker> Trackers { get; } = new();
    public bool Initialized { get; private set; }

    public IGameAnalyticsSdk GameAnalytics => this;

    public IWebAnalyticsTracker CreateWebTracker()
    {
        var t = new RecordingTracker(Events);
        Trackers.Add(t);
        return t;
    }

    public void Initialize() { Initialized = true; Events.Add("ga:init"); }
    public void NewDesignEvent(string eventId, float value) => Events.Add($"design:{eventId}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void NewProgressionEvent(string status, string progression01, string progression02, string progression03, int score) =>
        Events.Add($"progression:{status}:{progression01}:{progression02}:{progression03}:{score}");

    public sealed class RecordingTracker : IWebAnalyticsTracker
    {
        private readonly List<string> _events;
        internal RecordingTracker(List<string> events) => _events = events;
        public WebTrackerConfig? Config { get; private set; }
        public void Configure(WebTrackerConfig config) { Config = config; _events.Add("web:config"); }
        public void LogScreen(string name) => _events.Add($"web:screen:{name}");
        public void LogEvent(string category, string action, string label, long value) => _events.Add($"web:event:{category}:{action}:{label}:{value}");
    }
}
