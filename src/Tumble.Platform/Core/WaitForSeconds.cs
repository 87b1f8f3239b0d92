namespace Tumble.Platform;

/// <summary>Waits the given seconds of game time (the sum of frame times since the wait began).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
