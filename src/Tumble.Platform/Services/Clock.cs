namespace Tumble.Platform;

/// <summary>The wall clock, in UTC. Injected so that tests can set the time.</summary>
public interface IClock { DateTime UtcNow { get; } }

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that shows what it is told; tests move it by hand.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utcNow) => UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
    public DateTime UtcNow { get; set; }
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>The clock of the running game.</summary>
public static class Clock
{
    public static DateTime UtcNow => Engine.Current.Clock.UtcNow;
}
