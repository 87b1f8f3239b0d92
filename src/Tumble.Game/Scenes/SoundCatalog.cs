using Tumble.Platform;

namespace Tumble.Game.Scenes;

/// <summary>
/// Every sound the game plays, by name, with its length in seconds. The window synthesises each
/// clip to exactly this length; headless runs use the lengths alone.
/// </summary>
public static class SoundCatalog
{
    private static readonly List<AudioClip> Ordered = new();

    private static AudioClip Add(string name, float length)
    {
        var c = new AudioClip(name, length);
        Ordered.Add(c);
        return c;
    }

    public static readonly AudioClip Button = Add("button", 0.12f);
    public static readonly AudioClip Popup = Add("popup", 0.35f);
    public static readonly AudioClip NewGame = Add("newgame", 0.9f);
    public static readonly AudioClip Shhhhbloop = Add("shhhhbloop", 0.7f);
    public static readonly AudioClip Win = Add("win", 1.8f);
    public static readonly AudioClip Instantiate = Add("instantiate", 0.25f);
    public static readonly AudioClip Shuffle = Add("shuffle", 0.8f);
    /// <summary>Variants of the pop of a removed piece.</summary>
    public static readonly AudioClip[] Pops = { Add("pop_0", 0.16f), Add("pop_1", 0.16f), Add("pop_2", 0.18f), Add("pop_3", 0.15f) };
    /// <summary>Background music tracks, played in this order.</summary>
    public static readonly AudioClip[] Music = { Add("music_0", 48f), Add("music_1", 52f), Add("music_2", 44f) };

    public static IReadOnlyList<AudioClip> All => Ordered;
}
