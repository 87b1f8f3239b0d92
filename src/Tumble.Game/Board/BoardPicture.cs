using System.Text;

namespace Tumble.Game;

/// <summary>
/// The board as text, one character per cell, top row first: <c>0</c>-<c>5</c> a cube of that
/// colour, <c>a</c>-<c>f</c> an iced cube, <c>A</c>-<c>F</c> a chained cube, <c>*</c> a beetle,
/// <c>#</c> a box, <c>@</c> a flower, <c>.</c> an empty cell.
/// </summary>
public static class BoardPicture
{
    public readonly record struct Piece(CubeType Kind, int Colour);

    public static char Describe(Cube? cube)
    {
        if (cube == null || !cube.IsAlive) return '.';
        return cube._cubeType switch
        {
            CubeType.Normal => (char)('0' + cube._type),
            CubeType.Ice => (char)('a' + cube._type),
            CubeType.Chain => (char)('A' + cube._type),
            CubeType.Beetle => '*',
            CubeType.Box => '#',
            CubeType.Flower => '@',
            _ => '?',
        };
    }

    /// <summary>The board's rows, top first.</summary>
    public static string[] Rows(GameManager gm) => Rows(gm._Grid);

    /// <summary>A grid's rows, top first.</summary>
    public static string[] Rows(Cell[,] grid)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1);
        var rows = new string[height];
        var line = new StringBuilder(width);
        for (int y = height - 1; y >= 0; y--)
        {
            line.Clear();
            for (int x = 0; x < width; x++) line.Append(grid[x, y].IsEmpty() ? '.' : Describe(grid[x, y]._cube));
            rows[height - 1 - y] = line.ToString();
        }
        return rows;
    }

    /// <summary>Reads a picture into pieces by [x, y], row 0 at the bottom; null marks an empty cell.</summary>
    public static Piece?[,] Parse(string picture)
    {
        var rows = picture.Split('\n').Select(r => r.Trim()).Where(r => r.Length > 0).ToArray();
        if (rows.Length == 0) throw new FormatException("A board picture needs at least one row.");
        int width = rows[0].Length;
        var cells = new Piece?[width, rows.Length];
        for (int r = 0; r < rows.Length; r++)
        {
            if (rows[r].Length != width) throw new FormatException($"Row {r + 1} of the picture is {rows[r].Length} wide, not {width}.");
            int y = rows.Length - 1 - r;
            for (int x = 0; x < width; x++) cells[x, y] = Read(rows[r][x]);
        }
        return cells;
    }

    /// <summary>
    /// The board's model alone for a picture: cells holding bare pieces with their kind, colour,
    /// position and starting layers, no scene behind them. Enough for the rules of play.
    /// </summary>
    public static Cell[,] Grid(string picture)
    {
        var pieces = Parse(picture);
        var grid = new Cell[pieces.GetLength(0), pieces.GetLength(1)];
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int y = 0; y < grid.GetLength(1); y++)
            {
                grid[x, y] = new Cell();
                if (pieces[x, y] is not { } p) continue;
                grid[x, y].SetCube(new Cube { _cubeType = p.Kind, _type = p.Colour, _x = x, _y = y, _layer = StartLayers(p.Kind) });
            }
        return grid;
    }

    /// <summary>Hits a box or ice needs when dealt, a flower's first stage, 1 for a chain.</summary>
    public static int StartLayers(CubeType kind) => kind switch
    {
        CubeType.Box or CubeType.Ice => 3,
        CubeType.Flower or CubeType.Chain => 1,
        _ => 0,
    };

    private static Piece? Read(char c) => c switch
    {
        >= '0' and <= '5' => new Piece(CubeType.Normal, c - '0'),
        >= 'a' and <= 'f' => new Piece(CubeType.Ice, c - 'a'),
        >= 'A' and <= 'F' => new Piece(CubeType.Chain, c - 'A'),
        '*' => new Piece(CubeType.Beetle, -1),
        '#' => new Piece(CubeType.Box, -1),
        '@' => new Piece(CubeType.Flower, -1),
        '.' => null,
        _ => throw new FormatException($"'{c}' is not a board piece."),
    };
}
