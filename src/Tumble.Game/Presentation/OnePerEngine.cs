using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// For managers that live for the whole run, one per engine: a copy brought by a reloaded scene
/// destroys itself, while one left over from another engine of the same process (an earlier
/// headless run) is not a live manager of this game and gives way.
/// </summary>
internal static class OnePerEngine
{
    /// <returns>False when <paramref name="self"/> was a copy and is destroyed; otherwise it is the instance now.</returns>
    public static bool Claim<T>(ref T? instance, T self, Func<T, Engine?> engineOf) where T : Behaviour
    {
        if (EngineObject.Alive(instance) && instance != self && engineOf(instance!) == Engine.Current)
        {
            EngineObject.Destroy(self.GameObject);
            return false;
        }
        instance = self;
        return true;
    }
}
