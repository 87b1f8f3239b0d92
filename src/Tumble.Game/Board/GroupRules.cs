using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The rules of play over the board's model alone: which cell a press hits, which pieces group,
/// whether a move exists, and what a booster reaches. No scene object is touched, so the board,
/// the simulator's bot and the tests all ask the same questions of the same code.
/// </summary>
public static class GroupRules
{
    /// <summary>Whether (x, y) lies on a board of the grid's size.</summary>
    public static bool InBounds(Cell[,] grid, int x, int y) =>
        x >= 0 && y >= 0 && x < grid.GetLength(0) && y < grid.GetLength(1);

    /// <summary>The piece at (x, y), or null off the board or in an empty cell.</summary>
    public static Cube? PieceAt(Cell[,] grid, int x, int y) =>
        InBounds(grid, x, y) && !grid[x, y].IsEmpty() ? grid[x, y]._cube : null;

    /// <summary>The cell under a point of the grid: a press on a border goes to the even side.</summary>
    public static (int x, int y) CellUnder(Vector2 gridPoint, float cellSize) =>
        (GameManager.RoundSingle((gridPoint.X + cellSize / 2) / cellSize) - 1,
         GameManager.RoundSingle((gridPoint.Y + cellSize / 2) / cellSize) - 1);

    /// <summary>
    /// The cell of a press inside a grid of width × height cells. A press a hair inside the grid's
    /// edge can round one cell past it; it belongs to the edge cell.
    /// </summary>
    public static (int x, int y) CellOfPress(Vector2 gridPoint, float cellSize, int width, int height)
    {
        var (x, y) = CellUnder(gridPoint, cellSize);
        return (Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));
    }

    /// <summary>Whether a press on this piece can remove a group: it is at rest and is a cube, chained or not.</summary>
    public static bool CanStartGroup(Cube cube) =>
        !cube._isMoving && cube._cubeType is CubeType.Normal or CubeType.Chain;

    /// <summary>Whether the piece at (x, y) joins a group of the colour now: at rest, not iced, of that colour.</summary>
    public static bool JoinsGroup(Cell[,] grid, int x, int y, int colour)
    {
        var cube = PieceAt(grid, x, y);
        return cube != null && !cube._isMoving && cube._cubeType != CubeType.Ice && cube._type == colour;
    }

    /// <summary>
    /// Whether the piece at (x, y) can partner a move of the colour. A moving piece counts as
    /// where it is going, as the model already holds it there.
    /// </summary>
    public static bool IsPartner(Cell[,] grid, int x, int y, int colour)
    {
        var cube = PieceAt(grid, x, y);
        return cube != null && cube._cubeType != CubeType.Ice && cube._type == colour;
    }

    /// <summary>Whether one of the four neighbours of (x, y) partners the colour.</summary>
    public static bool HasPartner(Cell[,] grid, int x, int y, int colour) =>
        IsPartner(grid, x + 1, y, colour) || IsPartner(grid, x - 1, y, colour) ||
        IsPartner(grid, x, y + 1, colour) || IsPartner(grid, x, y - 1, colour);

    /// <summary>Whether some press would remove a group.</summary>
    public static bool HasMove(Cell[,] grid)
    {
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int y = 0; y < grid.GetLength(1); y++)
            {
                var cube = PieceAt(grid, x, y);
                if (cube == null || cube._cubeType is not (CubeType.Normal or CubeType.Chain)) continue;
                if (HasPartner(grid, x, y, cube._type)) return true;
            }
        return false;
    }

    /// <summary>
    /// Grows a group of the colour from the piece at (x, y) into <paramref name="group"/>, looking
    /// above, below, right and left of each piece in turn, depth first. The order decides when each
    /// piece sets off, so it stays fixed.
    /// </summary>
    public static void GrowGroup(Cell[,] grid, int x, int y, int colour, List<Cube> group)
    {
        TryJoin(grid, x, y + 1, colour, group);
        TryJoin(grid, x, y - 1, colour, group);
        TryJoin(grid, x + 1, y, colour, group);
        TryJoin(grid, x - 1, y, colour, group);
    }

    /// <summary>Adds the piece at (x, y) to the group when it joins and is not in it yet, then grows from it.</summary>
    public static void TryJoin(Cell[,] grid, int x, int y, int colour, List<Cube> group)
    {
        if (!JoinsGroup(grid, x, y, colour)) return;
        var cube = grid[x, y]._cube!;
        if (Contains(group, cube)) return;
        group.Add(cube);
        GrowGroup(grid, cube._x, cube._y, colour, group);
    }

    /// <summary>The whole group a press on the piece would take, the piece first (it alone when it cannot group).</summary>
    public static void FindGroup(Cell[,] grid, Cube start, List<Cube> group)
    {
        group.Clear();
        group.Add(start);
        GrowGroup(grid, start._x, start._y, start._type, group);
    }

    /// <summary>By reference, as a group can hold the whole board.</summary>
    private static bool Contains(List<Cube> list, Cube cube)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], cube)) return true;
        return false;
    }

    // What the boosters reach.

    /// <summary>Whether the booster may be used on the piece; a press on any other piece keeps booster mode on.</summary>
    public static bool BoosterAccepts(Bonus bonus, Cube cube) => bonus switch
    {
        Bonus.Cube => cube._cubeType != CubeType.Beetle,
        Bonus.Mix => cube._cubeType is CubeType.Normal or CubeType.Chain,
        _ => true,
    };

    /// <summary>The pieces of a column from the bottom up to its first empty cell: what the column sweep takes.</summary>
    public static void ColumnPieces(Cell[,] grid, int x, List<Cube> pieces)
    {
        pieces.Clear();
        for (int y = 0; PieceAt(grid, x, y) is { } c; y++) pieces.Add(c);
    }

    /// <summary>The pieces of the 3 × 3 block around (x, y) that exist, column by column.</summary>
    public static void BombPieces(Cell[,] grid, int x, int y, List<Cube> pieces)
    {
        pieces.Clear();
        for (int i = x - 1; i <= x + 1; i++)
            for (int j = y - 1; j <= y + 1; j++)
                if (PieceAt(grid, i, j) is { } c) pieces.Add(c);
    }

    /// <summary>Every piece of the colour, column by column from the bottom left: what the colour sweep visits.</summary>
    public static void PiecesOfColour(Cell[,] grid, int colour, List<Cube> pieces)
    {
        pieces.Clear();
        for (int i = 0; i < grid.GetLength(0); i++)
            for (int j = 0; j < grid.GetLength(1); j++)
                if (PieceAt(grid, i, j) is { } c && SweptByColour(c, colour)) pieces.Add(c);
    }

    /// <summary>Whether the colour sweep of the colour visits the piece.</summary>
    public static bool SweptByColour(Cube cube, int colour) => cube._type == colour;

    /// <summary>Whether a hit melts or unchains the piece and leaves it on the board.</summary>
    public static bool KeptWhenSwept(Cube cube) => cube._cubeType is CubeType.Ice or CubeType.Chain;

    /// <summary>
    /// The pieces the booster would reach from the piece at (x, y), as the board stands now: each
    /// piece either collected or given one hit.
    /// </summary>
    public static void BoosterReach(Cell[,] grid, Bonus bonus, int x, int y, List<Cube> reached)
    {
        reached.Clear();
        var pressed = PieceAt(grid, x, y);
        if (pressed == null || !BoosterAccepts(bonus, pressed)) return;
        switch (bonus)
        {
            case Bonus.Cube: reached.Add(pressed); break;
            case Bonus.Column: ColumnPieces(grid, x, reached); break;
            case Bonus.Bomb: BombPieces(grid, x, y, reached); break;
            case Bonus.Mix: PiecesOfColour(grid, pressed._type, reached); break;
        }
    }

    /// <summary>Whether a piece a sweep listed is still on the board where it is now recorded.</summary>
    public static bool StillOnBoard(Cell[,] grid, Cube cube) =>
        EngineObject.Alive(cube) && InBounds(grid, cube._x, cube._y) && ReferenceEquals(grid[cube._x, cube._y]._cube, cube);
}
