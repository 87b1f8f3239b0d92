using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    /// <summary>The board's frame: back key, a new press, and the idle clock of the hint.</summary>
    protected override void Update()
    {
        // Closed during the intro, a regrouping, a shuffle and the end of a level.
        if (!canPlay) return;

        if (Input.BackKeyDown)
        {
            if (EngineObject.Alive(confirmQuitCanvas) && confirmQuitCanvas.Enabled) CloseConfirmQuit();
            else ShowSettings();
        }

        if (Input.GetMouseButtonDown() && HandlePress(Input.MousePosition)) return;

        if (fallingCount == 0 && !hinting && !showTutorial) lastTouch += Time.DeltaTime;
        if (lastTouch > hintAfterSeconds && !hinting)
        {
            hinting = true;
            StartHint();
        }
    }

    /// <summary>
    /// The cell of a press inside the grid. A press a hair inside the grid's edge can round one
    /// cell past it; it belongs to the edge cell.
    /// </summary>
    internal (int x, int y) CellOfPress(Vector2 gridPos)
    {
        var (x, y) = CellUnder(gridPos, cellSize);
        return (Math.Clamp(x, 0, _X - 1), Math.Clamp(y, 0, _Y - 1));
    }

    /// <summary>
    /// A press at a screen position. Returns true when the frame goes no further: a press on a
    /// piece outside the tutorial's group.
    /// </summary>
    private bool HandlePress(Vector2 pointer)
    {
        hinting = false;
        lastTouch = 0;
        touchPos = new Vector2(
            pointer.X / screenPx.X * screenSizeUI.X - gridPaddingFromBottomLeft.X,
            pointer.Y / screenPx.Y * screenSizeUI.Y - gridPaddingFromBottomLeft.Y);

        if (touchPos.X > 0 && touchPos.X < gridSize.X && touchPos.Y > 0 && touchPos.Y < gridSize.Y)
        {
            touchedCell = CellOfPress(touchPos);
            var (x, y) = touchedCell;
            var cell = _Grid[x, y];
            if (cell.IsEmpty()) return false;
            var cube = cell._cube!;
            if (usingBonus)
            {
                UseBonus(cube);
                return false;
            }
            if (showTutorial)
            {
                if (!checkedCubes.Contains(cube)) return true;
                showTutorial = false;
                tutoHand.GameObject.SetActive(false);
                foreach (var c in _Grid)
                    if (!c.IsEmpty()) c._cube!._img.Color = Color.White;
            }
            DestroyFromThisCube(cube);
        }
        else if (usingBonus)
        {
            CloseBonusActivation();
        }
        return false;
    }

    /// <summary>The cell under a point of the grid: a press on a border goes to the even side.</summary>
    internal static (int x, int y) CellUnder(Vector2 gridPoint, float cellSize) =>
        (RoundSingle((gridPoint.X + cellSize / 2) / cellSize) - 1,
         RoundSingle((gridPoint.Y + cellSize / 2) / cellSize) - 1);

    /// <summary>Resolves a press on a piece: removes its group, or asks for at least two.</summary>
    public void DestroyFromThisCube(Cube cube)
    {
        if (cube._isMoving) return;
        if (cube._cubeType is CubeType.Beetle or CubeType.Box or CubeType.Flower or CubeType.Ice) return;

        int key = cube._type;
        checkedCubes.Clear();
        checkedCubes.Add(cube);
        CheckCubesAround(cube._x, cube._y, key);
        if (showTutorial) return;

        int amount = checkedCubes.Count;
        if (amount >= 2)
        {
            for (int i = amount - 1; i >= 0; i--)
            {
                var c = checkedCubes[i];
                if (c._cubeType == CubeType.Chain)
                {
                    // A chained piece loses its chain and stays.
                    BreakChain(c);
                    amount--;
                    continue;
                }
                DestroyCube(c, i * 0.05f);
                _Grid[c._x, c._y].SetCube(null);
            }
            cubesLeft -= amount;
            if (_Targets.TryGetValue(key, out var target))
            {
                targetsToCollect -= target.RemoveCube(amount);
                StartCoroutine(IncreaseProgressBar());
            }
            PlayPopSound(amount);
            CheckCubesToFall();
            StartCoroutine(WaitEndOfFallAndRegroup());
            return;
        }

        if (showingTapingAtLeast) return;
        if (SaveManager.currentLevel > 4)
        {
            float now = Time.TimeSinceLevelLoad;
            if (!(now > timeSinceTapAtLeast + cappingTapAtLeast)) return;
            timeSinceTapAtLeast = now;
        }
        StartCoroutine(ShowTapAtLast());
    }

    /// <summary>Looks at the four neighbours: above, below, right, left.</summary>
    public void CheckCubesAround(int x, int y, int t)
    {
        CheckThisCube(x, y + 1, t);
        CheckThisCube(x, y - 1, t);
        CheckThisCube(x + 1, y, t);
        CheckThisCube(x - 1, y, t);
    }

    public void CheckThisCube(int x, int y, int t)
    {
        if (x < 0 || y < 0 || x >= _X || y >= _Y) return;
        var cell = _Grid[x, y];
        if (cell.IsEmpty()) return;
        var cube = cell._cube!;
        if (cube._cubeType == CubeType.Ice || cube._type != t || cube._isMoving || InGroup(cube)) return;
        checkedCubes.Add(cube);
        CheckCubesAround(cube._x, cube._y, t);
    }

    /// <summary>Whether the piece is already in <see cref="checkedCubes"/>; by reference, as a group can hold 99.</summary>
    private bool InGroup(Cube cube)
    {
        var list = checkedCubes;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], cube)) return true;
        return false;
    }

    /// <summary>Whether the cell holds a piece of colour t that can partner a move (ice never does).</summary>
    public bool IsSameColor(int x, int y, int t)
    {
        if (x < 0 || y < 0 || x >= _X || y >= _Y) return false;
        var cell = _Grid[x, y];
        if (cell.IsEmpty()) return false;
        var cube = cell._cube!;
        if (cube._cubeType == CubeType.Ice) return false;
        return cube._type == t;
    }

    /// <summary>The short message asking for a group of at least two.</summary>
    public IEnumerator ShowTapAtLast()
    {
        showingTapingAtLeast = true;
        tapAtLeastMsg.GameObject.SetActive(true);
        float t = 0;
        while (t < 1)
        {
            float s = bloopPopupAC.Evaluate(t);
            tapAtLeastMsg.LocalScale = new Vector2(s, s);
            yield return null;
            t += 3 * Time.DeltaTime;
        }
        yield return new WaitForSeconds(0.6f);
        while (t > 0)
        {
            float s = bloopAC.Evaluate(t);
            tapAtLeastMsg.LocalScale = new Vector2(s, s);
            yield return null;
            t -= 4 * Time.DeltaTime;
        }
        tapAtLeastMsg.GameObject.SetActive(false);
        showingTapingAtLeast = false;
    }

    /// <summary>Applies the picked booster to a piece.</summary>
    partial void UseBonus(Cube cube);
    /// <summary>Ends booster mode.</summary>
    partial void CloseBonusActivation();
}
