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
    /// purple, orange slots: each palette keeps the slots' hues where it can). Measured on the cubes
    /// as painted (their mean body colour) with colour-vision deficiency simulated at full severity,
    /// every pair of a colour-blind palette stays at least 12 apart in CIEDE2000 (they were tuned to
    /// 15) for the deficiency it is named for and for full colour vision; the high-contrast one
    /// does so for all three deficiencies at once. The usual colours are for full colour vision only: for a red-green
    /// deficiency their symbols carry the difference.
    /// </summary>
    public static readonly IReadOnlyList<int[]> Palettes = new[]
    {
        new[] { 0xEE3A46, 0xFFCC22, 0x4CC43A, 0x348CEC, 0x9C58DE, 0xFF7E1A },
        new[] { 0xE60148, 0xFFD801, 0x6ED187, 0x0073FF, 0xAB69B3, 0xE66D00 },
        new[] { 0xEE3A46, 0xFFCF06, 0x78D98F, 0x3E8EE6, 0xB01BE8, 0xFE7D19 },
        new[] { 0xF20037, 0xFFD230, 0x79CA3F, 0x368CEB, 0x9C58DE, 0xFF8024 },
        new[] { 0xB90021, 0xFFE718, 0x8CE3A2, 0x2591FF, 0xFF2E96, 0xCD9328 },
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
