/*
 * Adds two buttons to the settings popup, ties each press to a GameManager method and hands the
 * controller both labels so that it can change their wording.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>The settings panel's accessibility rows: the cube palette (each press the next) and less motion.</summary>
public static class AccessRows
{
    /// <summary>
    /// Rows 95 high around 50 and -80 leave a gap of 35 between them.
    /// </summary>
    private static readonly Vector2 RowSize = new(500, 95);

    public static void Build(GameManager gm, RectTransform popup)
    {
        var palette = Button("Palette", popup, SpriteCatalog.ButtonGreen, new Vector2(0, 50), RowSize, "Usual colours", 36);
        palette.OnClick.AddListener(gm.NextPalette);
        gm.txtPalette = palette.GetComponentInChildren<Text>()!;
        var motion = Button("LessMotion", popup, SpriteCatalog.ButtonBlue, new Vector2(0, -80), RowSize, "Less motion", 36);
        motion.OnClick.AddListener(gm.ToggleLessMotion);
        gm.txtLessMotion = motion.GetComponentInChildren<Text>()!;
    }
}
