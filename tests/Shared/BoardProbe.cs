using Tumble.Game;

namespace Tumble.Testing;

/// <summary>What a test player looks for on the board, shared by the headless and the window play-throughs.</summary>
internal static class BoardProbe
{
    /// <summary>A cell of some group of two or more, the one nearest the keys' cursor; null when the board has none.</summary>
    public static (int x, int y)? GroupCellNearCursor(GameManager gm)
    {
        (int, int)? best = null;
        int bestD = int.MaxValue;
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                var c = gm._Grid[x, y];
                if (c.IsEmpty() || !GroupRules.CanStartGroup(c._cube!) || !GroupRules.HasPartner(gm._Grid, x, y, c._cube!._type)) continue;
                int d = Math.Abs(x - gm.keyCursor.x) + Math.Abs(y - gm.keyCursor.y);
                if (d < bestD) { bestD = d; best = (x, y); }
            }
        return best;
    }
}
