using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

// Playing the board with the keys: the arrows move a cursor over the cells and Enter or Space
// presses the cell under it, through the same press rule as the pointer; 1 to 4 pick the boosters
// and S opens the settings, through their buttons.
public sealed partial class GameManager
{
    /// <summary>The cell under the keys' cursor.</summary>
    public (int x, int y) keyCursor;
    /// <summary>The cursor has been placed on this board (it keeps its cell from then on).</summary>
    public bool keyCursorPlaced;
    private RectTransform? keyCursorRect;
    /// <summary>The cell the hint is shaking, where the cursor starts if the keys come then.</summary>
    private Cell? hintCell;

    /// <summary>
    /// The frame's key on the board. True when the frame goes no further (as for a press: one on a
    /// piece outside the tutorial's group).
    /// </summary>
    private bool HandleKeys()
    {
        ShowKeyCursor();
        var input = Engine.Current.Input;
        if (HoldOrReplayKeys(input)) return false;
        if (!canPlay) return false;
        if (input.KeyTakenByUI) return false;
        // A key after the mouse played shows the cursor where it was, and does nothing else.
        if (input.KeyWokeKeyboard && keyCursorPlaced && input.KeyPressed is Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.Space)
        {
            ShowKeyCursor();
            return false;
        }
        switch (input.KeyPressed)
        {
            case Key.Left: MoveKeyCursor(-1, 0); break;
            case Key.Right: MoveKeyCursor(1, 0); break;
            case Key.Up: MoveKeyCursor(0, 1); break;
            case Key.Down: MoveKeyCursor(0, -1); break;
            case Key.Enter or Key.Space:
                // The first key only shows where the cursor is; a press of a cell nobody saw would surprise.
                if (!PlaceKeyCursor()) return HandlePress(CellScreenCentre(keyCursor.x, keyCursor.y));
                break;
            case Key.Digit1: ClickBarButton(1); break;
            case Key.Digit2: ClickBarButton(2); break;
            case Key.Digit3: ClickBarButton(3); break;
            case Key.Digit4: ClickBarButton(4); break;
            // As the settings button would, also while a mode's tip hides the bar.
            case Key.Settings: ShowSettings(); break;
        }
        if (IsPanelKey(input.KeyPressed) && replaying)
        {
            // Keys held behind a panel key were meant for its panel: with none open they are dropped.
            dropReplayed = !SomethingOpened();
        }
        ShowKeyCursor();
        return false;
    }

    // Keys that came while the board could not act on them yet: a booster or settings key during
    // the intro, a regrouping, the first level's guided press or a mode's tip, and what followed it.
    private readonly List<(Key Key, bool Shift)> heldKeys = new();
    private const int MaxHeldKeys = 8;
    /// <summary>Held keys handed back to the frames that have not come round yet.</summary>
    private int replayedKeys;
    private bool replaying, dropReplayed;

    private static bool IsPanelKey(Key key) => key is Key.Settings or Key.Digit1 or Key.Digit2 or Key.Digit3 or Key.Digit4;

    /// <summary>
    /// Holds a booster or settings key the board cannot act on yet, and every key after it, and
    /// hands them back in order once it can. True when this frame's key was held or dropped.
    /// </summary>
    private bool HoldOrReplayKeys(InputState input)
    {
        var key = input.KeyPressed;
        replaying = false;
        if (key != Key.None && replayedKeys > 0)
        {
            replayedKeys--;
            replaying = true;
            if (IsPanelKey(key)) dropReplayed = false;
            else if (dropReplayed) return true;
        }
        if (levelEnded)
        {
            heldKeys.Clear();
            return false;
        }
        // Asked only of a panel key: finding the popup on top is not free, and most frames have no key.
        if (key != Key.None && !input.KeyTakenByUI && (heldKeys.Count > 0 || IsPanelKey(key) && KeysMustWait(key)))
        {
            if (heldKeys.Count < MaxHeldKeys) heldKeys.Add((key, input.KeyShift));
            return true;
        }
        if (heldKeys.Count > 0 && !KeysMustWait(heldKeys[0].Key))
        {
            input.PutBackKeys(heldKeys);
            replayedKeys = heldKeys.Count;
            heldKeys.Clear();
        }
        return false;
    }

    /// <summary>
    /// The key cannot act yet but will without the player doing anything: the board is shut by
    /// something that ends by itself (not a panel), or a booster key meets the bar hidden by a tip.
    /// </summary>
    private bool KeysMustWait(Key key)
    {
        if (levelEnded || usingBonus || MapPopup.Topmost(BoardPopups) != null) return false;
        if (!canPlay || showTutorial) return true;
        bool barHidden = !EngineObject.Alive(bonusContainer) || bonusContainer.LocalScale.X <= 0;
        return key != Key.Settings && barHidden;
    }

    /// <summary>A panel key's panel (or booster mode) came up.</summary>
    private bool SomethingOpened() => usingBonus || MapPopup.Topmost(BoardPopups) != null;

    private void MoveKeyCursor(int dx, int dy)
    {
        if (PlaceKeyCursor()) return;
        keyCursor = (Math.Clamp(keyCursor.x + dx, 0, _X - 1), Math.Clamp(keyCursor.y + dy, 0, _Y - 1));
    }

    /// <summary>Puts the cursor on its starting cell the first time the keys are used on this
    /// board: the hinted group (the tutorial's, or the hint's), else the centre. True when it did.</summary>
    private bool PlaceKeyCursor()
    {
        if (keyCursorPlaced) return false;
        keyCursorPlaced = true;
        Cube? start = null;
        if (showTutorial && checkedCubes.Count > 0) start = checkedCubes[0];
        else if (hinting && hintCell != null && !hintCell.IsEmpty()) start = hintCell._cube;
        keyCursor = start != null && EngineObject.Alive(start) ? (start._x, start._y) : (_X / 2, _Y / 2);
        return true;
    }

    /// <summary>The cell's centre in screen pixels, where a pointer press on it would be.</summary>
    public Vector2 CellScreenCentre(int x, int y) => Geometry.CellToScreen(x, y);

    /// <summary>A button of the bar under the board (0 the settings, 1 to 4 the boosters), pressed as a click would.</summary>
    private void ClickBarButton(int index)
    {
        if (!EngineObject.Alive(bonusContainer) || bonusContainer.LocalScale.X <= 0) return;
        var buttons = bonusContainer.GetComponentsInChildren<Button>(true);
        if (index >= buttons.Count) return;
        var b = buttons[index];
        if (b.IsActiveAndEnabled && b.Interactable) b.OnClick.Invoke();
    }

    /// <summary>Keeps the ring's target on the cursor's cell; the engine draws it while the keys play.</summary>
    private void ShowKeyCursor()
    {
        if (!EngineObject.Alive(cubeContainer)) return;
        if (keyCursorRect == null || !EngineObject.Alive(keyCursorRect))
        {
            var go = new GameObject("KeyCursor", cubeContainer);
            keyCursorRect = go.Transform;
            keyCursorRect.AnchorMin = keyCursorRect.AnchorMax = Vector2.Zero;
            keyCursorRect.Pivot = new Vector2(0.5f, 0.5f);
        }
        bool shown = canPlay && keyCursorPlaced && _Grid != null;
        if (keyCursorRect.GameObject.ActiveSelf != shown) keyCursorRect.GameObject.SetActive(shown);
        if (shown)
        {
            keyCursorRect.SizeDelta = new Vector2(cellSize, cellSize);
            keyCursorRect.AnchoredPosition = new Vector2((keyCursor.x + 0.5f) * cellSize, (keyCursor.y + 0.5f) * cellSize);
        }
        Engine.Current.Focus.Cursor = keyCursorRect;
    }
}
