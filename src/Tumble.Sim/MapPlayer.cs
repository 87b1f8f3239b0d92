using System.Globalization;
using System.Numerics;
using Tumble.Game;
using Tumble.Platform;

namespace Tumble.Sim;

/// <summary>
/// Starts a level from the level map as a player does: waits for the map, closes the start-level
/// popup the map offers when it is for another level, drags the map until the level's button is
/// well in view, presses it, and presses Play once the popup has popped in. A player without lives
/// first waits on the map until one comes back.
/// </summary>
internal sealed class MapPlayer(HeadlessHost host, Action step, Func<int> waitForALife)
{
    /// <summary>A map that has not done what was asked within this many frames has gone wrong.</summary>
    private const int FrameCap = 30 * 60;
    /// <summary>Where, in canvas units from the bottom, a level's button is pressed: clear of the top bar and the wheel's button.</summary>
    private const float LowestPress = 350, HighestPress = 1000;

    private static MenuManager Menu => MenuManager.instance ?? throw new InvalidOperationException("the map is not open");

    /// <summary>From the map, the board of <paramref name="level"/>; false when the map did not get there.</summary>
    public bool StartLevel(int level)
    {
        if (!Until(() => EngineObject.Alive(MenuManager.instance) && MenuManager.instance!.mapBlocks[0] != null)) return false;
        // The map offers the player's level a second after it opens.
        for (int i = 0; i < 40 && !Menu.StartLevelShowing; i++) step();
        if (Menu.StartLevelShowing && SaveManager.currentLevel != level)
        {
            if (!PressWhenPoppedIn("Close")) return false;
        }
        if (!Menu.StartLevelShowing)
        {
            if (!Bring(level)) return false;
            Tap(ButtonOf(level)!);
            if (!Menu.StartLevelShowing || SaveManager.currentLevel != level) return false;
        }
        if (SaveManager.playerData.lives <= 0)
        {
            waitForALife();
            // The lives counter on the map gives the life back as the clock says.
            if (!Until(() => SaveManager.playerData.lives > 0)) return false;
        }
        if (!PressWhenPoppedIn("Play")) return false;
        return Until(() => EngineObject.Alive(GameManager.instance));
    }

    /// <summary>Drags the map in small strokes until the level's button stands between <see cref="LowestPress"/> and <see cref="HighestPress"/>.</summary>
    private bool Bring(int level)
    {
        int block = (level - 1) / Menu.levelPerBlock;
        for (int strokes = 0; strokes < 200; strokes++)
        {
            var button = ButtonOf(level);
            if (button != null)
            {
                float y = button.WorldRect.Center.Y / host.PixelsPerUnit;
                if (y is > LowestPress and < HighestPress && !Menu.mapMoving) return true;
                Drag(y < LowestPress ? 250 : y > HighestPress ? -250 : 0);
            }
            else Drag(Menu.currentBlockIdx > block ? 600 : -600);
        }
        return false;
    }

    /// <summary>A stroke of the finger up (positive) or down the middle of the screen, then the glide to rest.</summary>
    private void Drag(float units)
    {
        var from = new Vector2(Menu.screenSizeUI.X / 2, 700 - units / 2);
        const int frames = 10;
        for (int i = 0; i <= frames; i++)
        {
            host.PointerDown(from + new Vector2(0, units * i / frames));
            step();
        }
        host.PointerUp(from + new Vector2(0, units));
        step();
        Until(() => !Menu.mapMoving);
    }

    private static RectTransform? ButtonOf(int level) => Menu.LevelButtonOf(level);

    /// <summary>Presses a button of the start-level popup once the popup stands at full size.</summary>
    private bool PressWhenPoppedIn(string button)
    {
        var popup = Menu.startLevelPopupRect;
        if (!Until(() => popup.GameObject.ActiveInHierarchy && popup.LocalScale == Vector2.One)) return false;
        Tap(popup.Find(button)!);
        return true;
    }

    private void Tap(RectTransform target)
    {
        var at = target.WorldRect.Center;
        host.Engine.Input.SetPointer(at, true);
        step();
        host.Engine.Input.SetPointer(at, false);
        step();
    }

    private bool Until(Func<bool> condition)
    {
        for (int i = 0; i < FrameCap; i++)
        {
            if (condition()) return true;
            step();
        }
        return condition();
    }
}
