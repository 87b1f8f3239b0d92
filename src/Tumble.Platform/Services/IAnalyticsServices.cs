namespace Tumble.Platform;

/// <summary>Where the analytics services come from on this platform.</summary>
public interface IAnalyticsServices
{
    IGameAnalyticsSdk GameAnalytics { get; }
    /// <summary>Makes a new tracker; the game makes one per process.</summary>
    IWebAnalyticsTracker CreateWebTracker();
}
