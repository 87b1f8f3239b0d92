namespace Tumble.Server;

/// <summary>How often scheduled events start and how long each runs.</summary>
public sealed record EventSchedule(TimeSpan Length, TimeSpan Every, string Type)
{
    public override string ToString() =>
        $"{Durations.Format(Length)}/{Durations.Format(Every)} ({Type})";
}
