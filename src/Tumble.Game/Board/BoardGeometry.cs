using System.Numerics;

namespace Tumble.Game;

/// <summary>
/// Where the board's cells are: the grid's size in cells, the cell size and the grid's bottom-left
/// corner in canvas units, and the screen the canvas is scaled to. The press, the keyboard cursor,
/// the simulator and the tests all turn cells into points and points into cells here.
/// </summary>
/// <remarks>
/// Three spaces: grid units (the origin at the grid's bottom-left corner, where the pieces are
/// placed), canvas units (the reference canvas, 1400 high, y up) and screen pixels (y up).
/// </remarks>
public readonly record struct BoardGeometry(int Width, int Height, float CellSize, Vector2 Padding, Vector2 ScreenPx, Vector2 ScreenSizeUI)
{
    /// <summary>Share of the grid's height it is lowered by, so it sits a little below the screen's middle.</summary>
    private const float Lowering = 0.08f;

    /// <summary>
    /// Lays a grid of width × height cells out on a screen: 900 units high unless that would make
    /// it wider than 96 % of the screen, centred across, and lowered by <see cref="Lowering"/> of
    /// a cell from where the grid's rect stood at <paramref name="gridY"/>.
    /// </summary>
    public static BoardGeometry Lay(int width, int height, Vector2 screenPx, Vector2 screenSizeUI, float gridY)
    {
        float cellSize = 900f / height;
        if (cellSize * width > 0.96f * screenSizeUI.X) cellSize = 0.96f * screenSizeUI.X / width;
        var size = new Vector2(cellSize * width, cellSize * height);
        var padding = new Vector2((screenSizeUI.X - size.X) / 2f, GridY(gridY, cellSize) + (screenSizeUI.Y - size.Y) / 2f);
        return new BoardGeometry(width, height, cellSize, padding, screenPx, screenSizeUI);
    }

    /// <summary>Where the grid's rect goes from <paramref name="gridY"/> once lowered.</summary>
    public static float GridY(float gridY, float cellSize) => gridY - Lowering * cellSize;

    /// <summary>The grid's size in canvas units.</summary>
    public Vector2 GridSize => new(CellSize * Width, CellSize * Height);

    /// <summary>A cell's centre in grid units: where a piece at rest on it is placed.</summary>
    public Vector2 CellCentre(int x, int y) => new((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    /// <summary>A cell's centre on the canvas.</summary>
    public Vector2 CellToCanvas(int x, int y) => Padding + CellCentre(x, y);

    /// <summary>A cell's centre in screen pixels, where a pointer press on it would be.</summary>
    public Vector2 CellToScreen(int x, int y)
    {
        var canvas = CellToCanvas(x, y);
        return new Vector2(canvas.X / ScreenSizeUI.X * ScreenPx.X, canvas.Y / ScreenSizeUI.Y * ScreenPx.Y);
    }

    /// <summary>A screen pixel in grid units.</summary>
    public Vector2 ScreenToGrid(Vector2 pixel) => new(
        pixel.X / ScreenPx.X * ScreenSizeUI.X - Padding.X,
        pixel.Y / ScreenPx.Y * ScreenSizeUI.Y - Padding.Y);

    /// <summary>Whether a point in grid units lies strictly inside the grid: its outer edge is off it.</summary>
    public bool InGrid(Vector2 gridPoint)
    {
        var size = GridSize;
        return gridPoint.X > 0 && gridPoint.X < size.X && gridPoint.Y > 0 && gridPoint.Y < size.Y;
    }

    /// <summary>The cell under a screen pixel, or null off the grid.</summary>
    public (int x, int y)? ScreenToCell(Vector2 pixel)
    {
        var p = ScreenToGrid(pixel);
        return InGrid(p) ? GroupRules.CellOfPress(p, CellSize, Width, Height) : null;
    }
}
