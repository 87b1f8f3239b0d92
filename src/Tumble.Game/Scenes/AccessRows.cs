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
        (gm.txtPalette, gm.txtLessMotion) = Build(popup, 70, gm.NextPalette, gm.ToggleLessMotion);
    }

    /// <summary>
    /// The two rows, the palette's at <paramref name="y"/> and less motion's under it; their labels
    /// follow the options whoever changes them. Returns the two labels.
    /// </summary>
    public static (Text palette, Text lessMotion) Build(RectTransform popup, float y, Action nextPalette, Action toggleLessMotion)
    {
        var palette = Button("Palette", popup, SpriteCatalog.ButtonGreen, new Vector2(0, y), RowSize, "Usual colours", 36);
        palette.OnClick.AddListener(nextPalette);
        var motion = Button("LessMotion", popup, SpriteCatalog.ButtonBlue, new Vector2(0, y - 130), RowSize, "Less motion", 36);
        motion.OnClick.AddListener(toggleLessMotion);
        var labels = (palette.GetComponentInChildren<Text>()!, motion.GetComponentInChildren<Text>()!);
        var follower = popup.GameObject.AddComponent<AccessLabels>();
        (follower.palette, follower.lessMotion) = labels;
        return labels;
    }

    /// <summary>Writes the rows' labels as the options stand, in the current language.</summary>
    public sealed class AccessLabels : Behaviour
    {
        public Text palette = null!, lessMotion = null!;
        private CubePalette _shownPalette = (CubePalette)(-1);
        private bool _shownStill;
        private string? _shownLanguage;

        protected override void Update()
        {
            var texts = LanguageManager.instance;
            if (texts == null) return;
            var language = Engine.Current.Localization.CurrentLanguage;
            if (_shownPalette == AccessOptions.Palette && _shownStill == AccessOptions.LessMotion && language == _shownLanguage) return;
            (_shownPalette, _shownStill, _shownLanguage) = (AccessOptions.Palette, AccessOptions.LessMotion, language);
            palette.Value = texts.paletteNames[(int)AccessOptions.Palette].Value;
            // A tick shows the switch is on.
            lessMotion.Value = (AccessOptions.LessMotion ? "\u2713 " : "") + texts.lessMotion.Value;
        }
    }
}
