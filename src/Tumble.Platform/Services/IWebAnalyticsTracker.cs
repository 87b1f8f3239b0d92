namespace Tumble.Platform;

/// <summary>The web-analytics tracker: screen views and events.</summary>
public interface IWebAnalyticsTracker
{
    void Configure(WebTrackerConfig config);
    void LogScreen(string name);
    void LogEvent(string category, string action, string label, long value);
}
