using Tumble.Platform;

namespace Tumble.Game;

/// <summary>The cube colours a player can choose; each keeps the six symbols.</summary>
public enum CubePalette { Standard, Deuteranopia, Protanopia, Tritanopia, HighContrast }

/// <summary>
/// The player's accessibility choices, kept in the preferences: the cube palette and less motion.
/// Stored values out of range read as the defaults.
/// </summary>
public static class AccessOptions
{
    public const string PaletteKey = "cubePalette";
    public const string LessMotionKey = "lessMotion";

    /// <summary>
    /// The six cube colours of each palette as 0xRRGGBB, in cube order (red, yellow, green, blue,
    /// purple, orange slots: each palette keeps the slots' hues where it can). The colour-blind
    /// palettes are tuned so every pair stays clearly apart both as the player with that
    /// deficiency sees it and as everyone else does; the high-contrast one does so for all three.
    /// </summary>
    public static readonly IReadOnlyList<int[]> Palettes = new[]
    {
        new[] { 0xEE3A46, 0xFFCC22, 0x4CC43A, 0x348CEC, 0x9C58DE, 0xFF7E1A },
        new[] { 0xD22637, 0xFFCD22, 0x64E067, 0x1F7FE0, 0xE466E7, 0xDE700B },
        new[] { 0xEE3A46, 0xFFCC22, 0x6DEB76, 0x2A71C1, 0x9A25CF, 0xFE7D19 },
        new[] { 0xEC3744, 0xFECB21, 0x4FCA40, 0x227DDB, 0x9D59DF, 0xFF7E1A },
        new[] { 0x945233, 0xFFD228, 0x67E46E, 0x0049E7, 0xF417C9, 0xD97300 },
    };

    public static CubePalette Palette
    {
        get => PaletteIn(Engine.Current.Prefs);
        set => Prefs.SetInt(PaletteKey, (int)value);
    }

    /// <summary>The palette a store holds (the window reads it from its own thread).</summary>
    public static CubePalette PaletteIn(PreferencesStore? store)
    {
        int v = store?.GetInt(PaletteKey, 0) ?? 0;
        return v >= 0 && v < Palettes.Count ? (CubePalette)v : CubePalette.Standard;
    }

    public static bool LessMotion
    {
        get => Prefs.GetInt(LessMotionKey, 0) == 1;
        set
        {
            if (value) Prefs.SetInt(LessMotionKey, 1);
            else Prefs.DeleteKey(LessMotionKey);
        }
    }

    /// <summary>The palette after this one, round to the first.</summary>
    public static CubePalette Next(CubePalette p) => (CubePalette)(((int)p + 1) % Palettes.Count);
}
