using Tumble.Game;

namespace Tumble.Sim;

/// <summary>What must hold on a board at rest after every move.</summary>
public static class Invariants
{
    /// <param name="mode">The mode of the level on the board, and <paramref name="specialObjects"/> its count of
    /// special pieces: a win prepares the next level, so the prepared level may no longer be this one.</param>
    public static List<string> Check(GameManager gm, GameMode mode, int specialObjects)
    {
        var problems = new List<string>();
        int pieces = 0;
        var geometry = gm.Geometry;
        for (int x = 0; x < gm._X; x++)
        {
            bool emptyBelow = false;
            for (int y = 0; y < gm._Y; y++)
            {
                var cell = gm._Grid[x, y];
                if (cell.IsEmpty()) { emptyBelow = true; continue; }
                var c = cell._cube!;
                pieces++;
                if (c._x != x || c._y != y) problems.Add($"piece in cell ({x},{y}) thinks it is at ({c._x},{c._y})");
                // At rest a piece is drawn on its cell; only its landing bump may still lift or lower it a
                // little. A stuck board's offered shuffle is laid out in the model before it is bought.
                var drawn = c._rect.AnchoredPosition;
                var centre = geometry.CellCentre(x, y);
                bool offCell = MathF.Abs(drawn.X - centre.X) > 0.01f || MathF.Abs(drawn.Y - centre.Y) > 0.5f * gm.cellSize;
                if (offCell && !gm.levelEnded)
                    problems.Add(FormattableString.Invariant($"piece in cell ({x},{y}) is drawn at ({drawn.X:F1},{drawn.Y:F1})"));
                if (emptyBelow) problems.Add($"column {x} has a gap under row {y}");
            }
        }
        // Empty columns close up: none lies between two columns that still hold pieces.
        int firstFull = -1, lastFull = -1;
        for (int x = 0; x < gm._X; x++)
            if (!gm._Grid[x, 0].IsEmpty()) { if (firstFull < 0) firstFull = x; lastFull = x; }
        for (int x = firstFull + 1; x < lastFull; x++)
            if (gm._Grid[x, 0].IsEmpty()) problems.Add($"column {x} is empty between full ones");
        // Beetles, boxes and flowers that reach their counter leave the board without lowering the
        // piece count; every other piece taken lowers it.
        int collectedSpecials = mode is GameMode.ObjectFall or GameMode.BreakingBox or GameMode.Flower
            ? specialObjects - gm.targetsToCollect
            : 0;
        if (gm.cubesLeft != pieces + collectedSpecials)
            problems.Add($"cubesLeft {gm.cubesLeft} but {pieces} pieces on the board and {collectedSpecials} specials collected");
        int wanted = 0;
        foreach (var (key, t) in gm._Targets)
        {
            if (t.cubeCount < 0) problems.Add($"counter {key} is below 0");
            wanted += t.cubeCount;
        }
        if (gm.targetsToCollect != wanted) problems.Add($"targetsToCollect {gm.targetsToCollect} but the counters want {wanted}");
        return problems;
    }
}
