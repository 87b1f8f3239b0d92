namespace Tumble.Platform;

/// <summary>The clock of the running game.</summary>
public static class Clock
{
    public static DateTime UtcNow => Engine.Current.Clock.UtcNow;
}
