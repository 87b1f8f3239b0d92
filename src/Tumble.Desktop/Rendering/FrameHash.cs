/*
 * Folds values one by one into a 64-bit state, so call order matters; begin with Start, because a
 * default state of zero stays zero when zeros are added.
 */
using System.Numerics;

namespace Tumble.Desktop.Rendering;

/// <summary>A 64-bit running hash of what a frame would draw (FNV-1a over 32-bit words).</summary>
internal struct FrameHash
{
    private const ulong Prime = 1099511628211UL;
    private ulong _h;

    public static FrameHash Start() => new() { _h = 14695981039346656037UL };

    public ulong Value => _h;

    public void Add(int v) => _h = (_h ^ (uint)v) * Prime;
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    /// <summary>
    /// Goes by identity, not content, so the result means nothing in another process.
    /// </summary>
    public void Add(object? o) => Add(o == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o));

    public void Add(string s)
    {
        // The length keeps "ab", "c" apart from "a", "bc".
        Add(s.Length);
        for (int i = 0; i < s.Length; i++) _h = (_h ^ s[i]) * Prime;
    }
}
