using Tumble.Platform;

namespace Tumble.Game;

// The map with the keys: the arrows and Page Up/Down scroll it as the wheel would, Enter opens the
// current level and S the settings, through the same calls as their buttons.
public sealed partial class MenuManager
{
    /// <summary>Map units a Page Up or Page Down scrolls: most of a screen, so the player keeps a bearing.</summary>
    public const float PageUnits = 1000f;

    private void MapKeys()
    {
        var input = Engine.Current.Input;
        // The ring marks the level Enter opens; the blocks relabel their buttons as the map moves.
        if (input.KeyboardActive && (input.KeyPressed != Key.None || mapMoving)) RingCurrentLevel();
        if (input.KeyTakenByUI || input.KeyPressed == Key.None || !canNavigate) return;
        switch (input.KeyPressed)
        {
            case Key.Up: Glide(WheelNotchUnits); break;
            case Key.Down: Glide(-WheelNotchUnits); break;
            case Key.PageUp: Glide(PageUnits); break;
            case Key.PageDown: Glide(-PageUnits); break;
            case Key.Enter or Key.Space:
                if (SaveManager.playerData != null) OpenStartLevelContainer(SaveManager.playerData.level);
                break;
            case Key.Settings: ToggleSettings(); break;
        }
    }

    private void RingCurrentLevel()
    {
        if (SaveManager.playerData != null) Engine.Current.Focus.Cursor = LevelButtonOf(SaveManager.playerData.level);
    }

    /// <summary>A glide whose length is <paramref name="units"/>, toward higher levels when positive.</summary>
    private void Glide(float units)
    {
        mapSpeed = -MathF.Sign(units) * MathF.Sqrt(2 * GlideDeceleration * MathF.Abs(units));
        mapGoingUp = mapSpeed > 0;
        mapMoving = true;
    }
}
