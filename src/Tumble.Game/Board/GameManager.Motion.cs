using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game;

public partial class GameManager
{
    /// <summary>The palette button's label and the less-motion switch's label in the settings panel.</summary>
    public Text txtPalette = null!;
    public Text txtLessMotion = null!;

    /// <summary>
    /// With less motion the shakes, wobbles and landing bumps keep still (their curves are swapped
    /// for a flat one, so every animation that reads them rests where it would have settled), what
    /// pops in (pieces of the deal, popups, stars, badges) is there at once at full size, and a
    /// flight to a goal counter goes straight in. Falls and the closing of columns keep their
    /// movement, which shows what happened, and neither overshoots.
    /// </summary>
    public void ApplyMotion()
    {
        bool still = AccessOptions.LessMotion;
        shakeAC = still ? Curves.Still() : Curves.Shake();
        wobbleAC = still ? Curves.Still() : Curves.Wobble();
        bumpAC = still ? Curves.Still() : Curves.Bump();
        bloopAC = Curves.PopIn(Curves.Bloop());
        bloopPopupAC = Curves.PopIn(Curves.BloopPopup());
        goingToTargetAC = still ? Curves.GoingToTargetDirect() : Curves.GoingToTarget();
    }

    public void ToggleLessMotion()
    {
        AccessOptions.LessMotion = !AccessOptions.LessMotion;
        ApplyMotion();
        WriteAccessLabels();
    }

    /// <summary>The next cube palette; the window repaints the cubes when it sees the choice change.</summary>
    public void NextPalette()
    {
        AccessOptions.Palette = AccessOptions.Next(AccessOptions.Palette);
        WriteAccessLabels();
    }

    public void WriteAccessLabels()
    {
        var texts = LanguageManager.instance;
        if (texts == null) return;
        if (EngineObject.Alive(txtPalette)) txtPalette.Value = texts.paletteNames[(int)AccessOptions.Palette].Value;
        // A tick shows the switch is on.
        if (EngineObject.Alive(txtLessMotion)) txtLessMotion.Value = (AccessOptions.LessMotion ? "\u2713 " : "") + texts.lessMotion.Value;
    }
}
