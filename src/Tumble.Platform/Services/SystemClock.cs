/*
 * Reads the system's UTC time afresh on each access, holding no state.
 */
namespace Tumble.Platform;

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
