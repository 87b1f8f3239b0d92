namespace Tumble.Platform;

/// <summary>How the web-analytics tracker is set up before its first hit.</summary>
public sealed record WebTrackerConfig(
    string AppVersion, bool AnonymizeIp, string AppIdentifier, string ProductName, bool AdvertisingIdCollection,
    int SessionTimeoutSeconds, int DispatchPeriodSeconds, int SampleFrequencyPercent, string LogLevel, string AndroidTrackingCode);
