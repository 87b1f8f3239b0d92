namespace Tumble.Game;

/// <summary>How a move ends once the board has come to rest.</summary>
public enum MoveEnd { PlayOn, Won, LastChance, Lost }

/// <summary>
/// What happens to the board's model after pieces leave it, as small passes over the grid alone:
/// pieces settle down their columns, beetles on the bottom row leave, empty columns close up, and
/// the move ends. Each pass changes the model at once and returns what moved; the board animates
/// those moves, and the simulator and the tests read them without stepping a frame.
/// </summary>
public static class CollapseRules
{
    /// <summary>A piece falling down column <paramref name="X"/> from row <paramref name="From"/> to row <paramref name="To"/>.</summary>
    public readonly record struct Fall(Cube Piece, int X, int From, int To);

    /// <summary>A piece of row <paramref name="Y"/> sliding from column <paramref name="From"/> to column <paramref name="To"/>.</summary>
    public readonly record struct Slide(Cube Piece, int Y, int From, int To);

    /// <summary>
    /// Lets every piece with an empty cell under it fall as far as it can, column by column from
    /// the left, each column from the bottom up; appends the falls in that order (the order in
    /// which the board sets them off).
    /// </summary>
    public static void Settle(Cell[,] grid, List<Fall> falls)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        for (int x = 0; x < width; x++)
            for (int y = 1; y < height; y++)
            {
                if (grid[x, y].IsEmpty() || !grid[x, y - 1].IsEmpty()) continue;
                int dest = y - 1;
                while (dest > 0 && grid[x, dest - 1].IsEmpty()) dest--;
                var cube = grid[x, y]._cube!;
                grid[x, dest].SetCube(cube);
                grid[x, y].SetCube(null);
                cube._y = dest;
                falls.Add(new Fall(cube, x, y, dest));
            }
    }

    /// <summary>Takes the beetles off the bottom row, left to right, into <paramref name="leaving"/>: they have reached their counter.</summary>
    public static void BeetlesLeaving(Cell[,] grid, List<Cube> leaving)
    {
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            var cell = grid[x, 0];
            if (cell.IsEmpty() || cell._cube!._cubeType != CubeType.Beetle) continue;
            leaving.Add(cell._cube);
            cell.SetCube(null);
        }
    }

    /// <summary>Whether a column's bottom cell is empty; off the board a column never is.</summary>
    public static bool IsColumnEmpty(Cell[,] grid, int x) =>
        x >= 0 && x < grid.GetLength(0) && grid[x, 0].IsEmpty();

    /// <summary>Whether an empty column lies between two that hold pieces.</summary>
    public static bool HasColumnGap(Cell[,] grid) => ColumnGap(grid, out _);

    private static bool ColumnGap(Cell[,] grid, out int filled)
    {
        filled = 0;
        bool gap = false, sawEmptyAfterPiece = false;
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            if (IsColumnEmpty(grid, x))
            {
                if (filled > 0) sawEmptyAfterPiece = true;
                continue;
            }
            if (sawEmptyAfterPiece) gap = true;
            filled++;
        }
        return gap;
    }

    /// <summary>
    /// When empty columns lie between others, moves every column that holds pieces into one block
    /// centred on the grid (an odd column left over goes to the left) and appends the slides, column
    /// by column from the left, each from the bottom up. Returns false, moving nothing, when there
    /// is no such gap: columns emptied at an edge stay where they are.
    /// </summary>
    public static bool CloseColumns(Cell[,] grid, List<Slide> slides)
    {
        if (!ColumnGap(grid, out int filled)) return false;
        int width = grid.GetLength(0), height = grid.GetLength(1);
        int first = (int)MathF.Floor((width - filled) * 0.5f);
        int start = slides.Count, k = 0;
        for (int j = 0; j < width; j++)
        {
            if (IsColumnEmpty(grid, j)) continue;
            int d = first + k++;
            if (d == j) continue;
            for (int y = 0; y < height && !grid[j, y].IsEmpty(); y++)
            {
                var cube = grid[j, y]._cube!;
                cube._x = d;
                slides.Add(new Slide(cube, y, j, d));
                grid[j, y].SetCube(null);
            }
        }
        // Emptied first and filled after, so a column moving onto one that moves on too loses nothing.
        for (int i = start; i < slides.Count; i++) grid[slides[i].To, slides[i].Y].SetCube(slides[i].Piece);
        return true;
    }

    /// <summary>
    /// The end of a move on a board at rest: won when no goal is left, play on while a press can
    /// remove a group, otherwise the offer of a shuffle where it may be made, else lost.
    /// </summary>
    public static MoveEnd Decide(Cell[,] grid, int targetsToCollect, bool canOfferLastChance)
    {
        if (targetsToCollect == 0) return MoveEnd.Won;
        if (GroupRules.HasMove(grid)) return MoveEnd.PlayOn;
        // The offer is a shuffle, so it is made only when the shuffle would leave a move.
        return canOfferLastChance && PrepareShuffle(Copy(grid), new List<Cube>()) ? MoveEnd.LastChance : MoveEnd.Lost;
    }

    /// <summary>Whether the shuffle moves the piece: beetles and boxes stay where they are.</summary>
    public static bool CanBeShuffled(Cube cube) => cube._cubeType is not (CubeType.Beetle or CubeType.Box);

    /// <summary>
    /// Lays the movable pieces out again sorted by colour (a stable sort, so equal colours keep the
    /// order of a scan by columns), trying four scan orders until the board has a move: rows from
    /// the bottom left to right, bottom right to left, top right to left, top left to right.
    /// Nothing random is involved. False, with the model untouched, when no two movable pieces
    /// share a colour; false after the last order when none of them leaves a move.
    /// <paramref name="ordered"/> holds the pieces in the order they were dealt.
    /// </summary>
    public static bool PrepareShuffle(Cell[,] grid, List<Cube> ordered)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        var movable = new List<Cube>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (!grid[x, y].IsEmpty() && CanBeShuffled(grid[x, y]._cube!)) movable.Add(grid[x, y]._cube!);

        var seen = new HashSet<int>();
        bool pair = false;
        foreach (var c in movable)
            if (!seen.Add(c._type)) { pair = true; break; }
        if (!pair) return false;

        ordered.Clear();
        foreach (var c in movable)
        {
            int at = ordered.FindIndex(o => o._type > c._type);
            if (at < 0) ordered.Add(c); else ordered.Insert(at, c);
        }

        LayOutShuffle(grid, ordered, bottomUp: true, leftToRight: true);
        if (GroupRules.HasMove(grid)) return true;
        LayOutShuffle(grid, ordered, bottomUp: true, leftToRight: false);
        if (GroupRules.HasMove(grid)) return true;
        LayOutShuffle(grid, ordered, bottomUp: false, leftToRight: false);
        if (GroupRules.HasMove(grid)) return true;
        LayOutShuffle(grid, ordered, bottomUp: false, leftToRight: true);
        return GroupRules.HasMove(grid);
    }

    /// <summary>Deals <paramref name="ordered"/> from its start into the cells that hold movable pieces.</summary>
    private static void LayOutShuffle(Cell[,] grid, List<Cube> ordered, bool bottomUp, bool leftToRight)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        int next = 0;
        for (int r = 0; r < height; r++)
        {
            int y = bottomUp ? r : height - 1 - r;
            for (int c = 0; c < width; c++)
            {
                int x = leftToRight ? c : width - 1 - c;
                var cell = grid[x, y];
                if (cell.IsEmpty() || !CanBeShuffled(cell._cube!)) continue;
                var cube = ordered[next++];
                cell.SetCube(cube);
                cube._x = x;
                cube._y = y;
            }
        }
    }

    /// <summary>
    /// A copy of the grid's model with bare pieces of the same kind, colour, layers and cell (and
    /// the same moving flag): a scratch board for a pass whose result is only looked at.
    /// </summary>
    public static Cell[,] Copy(Cell[,] grid)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        var copy = new Cell[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                copy[x, y] = new Cell();
                if (GroupRules.PieceAt(grid, x, y) is not { } c) continue;
                copy[x, y].SetCube(new Cube
                {
                    _cubeType = c._cubeType, _type = c._type, _layer = c._layer, _x = x, _y = y, _isMoving = c._isMoving,
                });
            }
        return copy;
    }

    /// <summary>Whether a removal in this mode hits the special pieces beside the removed one.</summary>
    public static bool HitsNeighbours(GameMode mode, Cube removed) =>
        mode is GameMode.BreakingBox or GameMode.Flower or GameMode.Ice &&
        removed._cubeType is not (CubeType.Box or CubeType.Flower or CubeType.Ice);

    /// <summary>
    /// One hit on a special piece's model: a box loses a layer, a flower grows a stage, ice thins
    /// (and the cube under it is freed when the last layer goes), a chain comes off. Returns true
    /// when the hit finishes a box or a flower: it leaves the board for its counter.
    /// </summary>
    public static bool Hit(Cube cube)
    {
        int old = cube._layer;
        switch (cube._cubeType)
        {
            case CubeType.Box:
                cube._layer = old - 1;
                return old == 1;
            case CubeType.Flower:
                cube._layer = old + 1;
                return old == 3;
            case CubeType.Ice:
                cube._layer = old - 1;
                if (old == 1) cube._cubeType = CubeType.Normal;
                return false;
            case CubeType.Chain:
                cube._cubeType = CubeType.Normal;
                return false;
            default:
                return false;
        }
    }
}
