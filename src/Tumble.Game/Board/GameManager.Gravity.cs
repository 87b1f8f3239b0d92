using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // Pieces still falling or sliding, and the speed they may reach.
    public float maxSpeed;
    public int fallingCount;
    public int slidingCount;

    /// <summary>The falls of the last settle and the slides of the last regrouping: what the board animates.</summary>
    private readonly List<CollapseRules.Fall> falls = new();
    private readonly List<CollapseRules.Slide> slides = new();
    private readonly List<Cube> leavingBeetles = new();

    /// <summary>Settles every column of the model at once and sets the pieces falling.</summary>
    public void CheckCubesToFall()
    {
        falls.Clear();
        CollapseRules.Settle(_Grid, falls);
        // A piece already falling reads its new cell on its next frame.
        foreach (var fall in falls)
            if (!fall.Piece._isMoving) StartCoroutine(FallCube(fall.Piece));
    }

    /// <summary>Accelerating fall toward the piece's cell, read afresh every frame.</summary>
    public IEnumerator FallCube(Cube cube)
    {
        cube._isMoving = true;
        float speed = 0;
        fallingCount++;
        var p = cube._rect.AnchoredPosition;
        while (true)
        {
            // Speed is a distance per frame, not per second; only its growth is scaled by
            // DeltaTime.
            speed = Math.Min(speed + cellSize * Time.DeltaTime, maxSpeed);
            p.Y -= speed;
            if (p.Y < (cube._y + 0.5f) * cellSize)
            {
                cube._rect.AnchoredPosition = CellCentre(cube._x, cube._y);
                cube._isMoving = false;
                fallingCount--;
                StartCoroutine(WobbleCube(cube, false));
                yield break;
            }
            cube._rect.AnchoredPosition = p;
            yield return null;
        }
    }

    private Vector2 CellCentre(int x, int y) => Geometry.CellCentre(x, y);

    /// <summary>Squash on landing, with a small bump that grows with the landing row.</summary>
    public IEnumerator WobbleCube(Cube cube, bool sliding)
    {
        var root = cube._rect;
        root.LocalScale = Vector2.One;
        var p = CellCentre(cube._x, cube._y);
        root.AnchoredPosition = p;
        var bump = new Vector2(0, cellSize * ((float)cube._y / _Y) * 0.3f);
        // A piece that moves again (a later fall, a slide) drops its wobble at once.
        yield return Tween.Run(1, t =>
        {
            float w = wobbleAC.Evaluate(t);
            root.LocalScale = new Vector2(1 - 0.05f * w, 1 + 0.05f * w);
            if (!sliding) root.AnchoredPosition = t < 0.33f ? p - bump * bumpAC.Evaluate(3 * t) : p;
        }, keepGoing: () => EngineObject.Alive(cube) && !cube._isMoving);
        if (EngineObject.Alive(cube))
        {
            root.LocalScale = Vector2.One;
            if (!cube._isMoving) root.AnchoredPosition = p;
        }
    }

    /// <summary>Waits for the falls of a removal, lets beetles leave, then closes column gaps.</summary>
    public IEnumerator WaitEndOfFallAndRegroup()
    {
        // Columns do not close up under a sweep that is still walking them.
        while (fallingCount > 0 || sweepsRunning > 0) yield return null;
        if (LevelData.mode != GameMode.ObjectFall)
        {
            RegroupLines();
            yield break;
        }
        // Beetles go first so that the second fall fills the cells they leave; otherwise
        // IsColumnEmpty, which reads row 0, would take such a column for empty.
        CheckObjectsFallMode();
        CheckCubesToFall();
        while (fallingCount > 0) yield return null;
        RegroupLines();
    }

    /// <summary>Beetles on the bottom row leave the board toward their counter.</summary>
    public void CheckObjectsFallMode()
    {
        leavingBeetles.Clear();
        CollapseRules.BeetlesLeaving(_Grid, leavingBeetles);
        foreach (var beetle in leavingBeetles)
        {
            targetsToCollect--;
            if (_Targets.TryGetValue(-1, out var target)) target.RemoveCube(1);
            DestroyCube(beetle, 0);
            StartCoroutine(IncreaseProgressBar());
        }
    }

    /// <summary>
    /// When empty columns lie between others, every column slides into one block centred on the
    /// grid; otherwise the move check follows at once.
    /// </summary>
    public void RegroupLines()
    {
        slides.Clear();
        if (!CollapseRules.CloseColumns(_Grid, slides))
        {
            CheckIfMoveAvailable();
            return;
        }
        canPlay = false;
        foreach (var slide in slides) StartCoroutine(SlideCube(slide.Piece));
        StartCoroutine(WaitEndOfRegrouping());
    }

    public bool IsColumnEmpty(int x) => CollapseRules.IsColumnEmpty(_Grid, x);

    /// <summary>Accelerating slide sideways to the piece's new column.</summary>
    public IEnumerator SlideCube(Cube cube)
    {
        slidingCount++;
        float speed = 0;
        cube._isMoving = true;
        var p = cube._rect.AnchoredPosition;
        // Unlike a fall, the slide fixes its target once at the start.
        float targetX = (cube._x + 0.5f) * cellSize;
        float direction = targetX < p.X ? -1 : 1;
        while (true)
        {
            speed = Math.Min(speed + cellSize * Time.DeltaTime, maxSpeed);
            p.X += direction * speed;
            if (direction > 0 ? p.X > targetX : p.X < targetX)
            {
                cube._rect.AnchoredPosition = new Vector2(targetX, (cube._y + 0.5f) * cellSize);
                cube._isMoving = false;
                slidingCount--;
                StartCoroutine(WobbleCube(cube, true));
                yield break;
            }
            cube._rect.AnchoredPosition = p;
            yield return null;
        }
    }

    /// <summary>Reopens the board once every piece has slid into place.</summary>
    public IEnumerator WaitEndOfRegrouping()
    {
        while (slidingCount > 0) yield return null;
        // Reopening comes first, because CheckIfMoveAvailable decides nothing while canPlay is
        // false.
        ReopenBoard();
        CheckIfMoveAvailable();
    }
}
