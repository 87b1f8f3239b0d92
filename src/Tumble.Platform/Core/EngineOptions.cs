/*
 * Carries init-only settings to the Engine constructor; a nullable one left out arrives there as
 * null.
 */
namespace Tumble.Platform;

public sealed class EngineOptions
{
    /// <summary>
    /// Varies between runs, so a repeatable run must set its own.
    /// </summary>
    public int Seed { get; init; } = Environment.TickCount;
    public IClock? Clock { get; init; }
    public PreferencesStore? Preferences { get; init; }
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;
    public float? FixedFrameTime { get; init; }
    public AppInfo? App { get; init; }
    public IAudioBackend? Audio { get; init; }
    public IFontMetrics? FontMetrics { get; init; }
    public IAnalyticsServices? Analytics { get; init; }
}
