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
        if (!canPlay) return false;
        var input = Engine.Current.Input;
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
            case Key.Settings: ClickBarButton(0); break;
        }
        ShowKeyCursor();
        return false;
    }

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
