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
                if (emptyBelow) problems.Add($"column {x} has a gap under row {y}");
            }
        }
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
