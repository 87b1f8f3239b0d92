namespace Tumble.Platform;

/// <summary>The wall clock, in UTC. Injected so that tests can set the time.</summary>
public interface IClock { DateTime UtcNow { get; } }
