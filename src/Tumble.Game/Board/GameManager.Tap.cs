using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The last press, the idle clock of the hint and the "tap at least two" message.
    public Vector2 touchPos;
    public (int x, int y) touchedCell;
    public RectTransform tapAtLeastMsg = null!;
    public bool showingTapingAtLeast;
    public float timeSinceTapAtLeast = -60f;
    public float cappingTapAtLeast = 20f;
    public float lastTouch;
    public float hintAfterSeconds = 5f;

    /// <summary>The board's frame: back key, a new press, and the idle clock of the hint.</summary>
    protected override void Update()
    {
        // The back key closes whatever panel holds the board, so it comes before the board's own gate.
        if (Input.BackKeyDown) BackKey();
        if (BuyBonusShowing) ShowPurchaseState();
        if (HandleKeys()) return;
        // Closed during the intro, a regrouping, a shuffle and the end of a level.
        if (!canPlay) return;

        // A press that a button or popup above the board took is not the board's.
        if (Input.GetMouseButtonDown() && !Input.PressTakenByUI && HandlePress(Input.MousePosition)) return;

        // The idle time starts over when the player comes back, so the hint does not greet them at once.
        if (away) lastTouch = 0;
        else if (fallingCount == 0 && !hinting && !showTutorial) lastTouch += Time.DeltaTime;
        if (lastTouch > hintAfterSeconds && !hinting)
        {
            hinting = true;
            StartHint();
        }
        // A window resting on a still board need not wake before the hint is due.
        else if (!hinting && !away && fallingCount == 0 && !showTutorial)
            Engine.Current.WakeIn(hintAfterSeconds - lastTouch);
    }

    /// <summary>
    /// The cell of a press inside the grid. A press a hair inside the grid's edge can round one
    /// cell past it; it belongs to the edge cell.
    /// </summary>
    internal (int x, int y) CellOfPress(Vector2 gridPos) => GroupRules.CellOfPress(gridPos, cellSize, _X, _Y);

    /// <summary>
    /// A press at a screen position. Returns true when the frame goes no further: a press on a
    /// piece outside the tutorial's group.
    /// </summary>
    private bool HandlePress(Vector2 pointer)
    {
        hinting = false;
        lastTouch = 0;
        var geometry = Geometry;
        touchPos = geometry.ScreenToGrid(pointer);

        if (geometry.ScreenToCell(pointer) is { } cellPressed)
        {
            touchedCell = cellPressed;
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
    internal static (int x, int y) CellUnder(Vector2 gridPoint, float cellSize) => GroupRules.CellUnder(gridPoint, cellSize);

    /// <summary>Resolves a press on a piece: removes its group, or asks for at least two.</summary>
    public void DestroyFromThisCube(Cube cube)
    {
        if (!GroupRules.CanStartGroup(cube)) return;

        int key = cube._type;
        GroupRules.FindGroup(_Grid, cube, checkedCubes);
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
    public void CheckCubesAround(int x, int y, int t) => GroupRules.GrowGroup(_Grid, x, y, t, checkedCubes);

    public void CheckThisCube(int x, int y, int t) => GroupRules.TryJoin(_Grid, x, y, t, checkedCubes);

    /// <summary>Whether the cell holds a piece of colour t that can partner a move (ice never does).</summary>
    public bool IsSameColor(int x, int y, int t) => GroupRules.IsPartner(_Grid, x, y, t);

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
    public partial void UseBonus(Cube cube);
    /// <summary>Ends booster mode.</summary>
    public partial void CloseBonusActivation();
}
