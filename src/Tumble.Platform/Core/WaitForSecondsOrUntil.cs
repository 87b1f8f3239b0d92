namespace Tumble.Platform;

/// <summary>
/// Waits the given seconds of game time, as <see cref="WaitForSeconds"/>, but ends at the first
/// frame in which <see cref="Stop"/> holds (at once, without a frame, when it holds already). Meant for a condition that only the player or the game's
/// own work can make true (a press, the board closing): a window resting on a still screen may then
/// sleep until the seconds are up, where a frame-by-frame check would have to wake it every frame.
/// </summary>
public sealed class WaitForSecondsOrUntil
{
    public WaitForSecondsOrUntil(float seconds, Func<bool> stop)
    {
        Seconds = seconds;
        Stop = stop ?? throw new ArgumentNullException(nameof(stop));
    }

    public float Seconds { get; }
    public Func<bool> Stop { get; }
}
