/*
 * Game and web analytics calls end up as text lines in one shared list, told apart by their
 * prefixes. The object acts as its own game-analytics SDK and passes its list to each tracker it
 * makes, so lines from both services stand in the order of the calls.
 */
namespace Tumble.Platform;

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
    /// <summary>
    /// The invariant culture keeps the decimal point on any machine: "jump" with 1.5 gives
    /// "design:jump=1.5".
    /// </summary>
    public void NewDesignEvent(string eventId, float value) => Events.Add($"design:{eventId}={value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void NewProgressionEvent(string status, string progression01, string progression02, string progression03, int score) =>
        Events.Add($"progression:{status}:{progression01}:{progression02}:{progression03}:{score}");

    public sealed class RecordingTracker : IWebAnalyticsTracker
    {
        private readonly List<string> _events;
        internal RecordingTracker(List<string> events) => _events = events;
        public WebTrackerConfig? Config { get; private set; }
        /// <summary>
        /// The line shows only that and when this was called; the settings are in Config, where a
        /// later call replaces them.
        /// </summary>
        public void Configure(WebTrackerConfig config) { Config = config; _events.Add("web:config"); }
        public void LogScreen(string name) => _events.Add($"web:screen:{name}");
        public void LogEvent(string category, string action, string label, long value) => _events.Add($"web:event:{category}:{action}:{label}:{value}");
    }
}
