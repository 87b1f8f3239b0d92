namespace Tumble.Platform;

/// <summary>
/// The one source of random numbers of the game, seedable so that a run can be replayed: the
/// same seed, the same presses and the same frames give the same game. xoshiro128** seeded by
/// splitmix, so sequences are the same on every runtime.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int Range(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        ulong span = (ulong)((long)max - min) + 1;
        // Rejection keeps every value equally likely.
        ulong limit = (0x1_0000_0000UL / span) * span;
        ulong v;
        do v = NextUInt(); while (v >= limit);
        return (int)((long)min + (long)(v % span));
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>, both ends reachable.</summary>
    public float Range(float min, float max)
    {
        float u = (NextUInt() >> 8) / (float)((1 << 24) - 1);
        return min + (max - min) * u;
    }

    /// <summary>A uniform float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);
}
