using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Tests;

/// <summary>Cells to points and back, on the screens a window may have.</summary>
public class BoardGeometryTests
{
    [Theory]
    // Grid width and height, screen pixels.
    [InlineData(6, 7, 720, 1280)]
    [InlineData(9, 11, 1080, 1920)]
    [InlineData(9, 11, 1920, 1080)]
    [InlineData(8, 9, 450, 800)]
    [InlineData(3, 2, 333, 1000)]
    public void Every_cell_centre_maps_back_to_its_cell(int width, int height, int screenW, int screenH)
    {
        var g = BoardGeometry.Lay(width, height, new Vector2(screenW, screenH), CanvasScaler.ReferenceFor(screenW, screenH), gridY: 0);
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                Assert.Equal((x, y), g.ScreenToCell(g.CellToScreen(x, y)));
        // The grid's corners and the points just outside it are off the grid.
        var cornerPx = g.CellToScreen(0, 0) - g.CellToScreen(1, 1) + g.CellToScreen(0, 0);
        Assert.Null(g.ScreenToCell(cornerPx));
        Assert.Null(g.ScreenToCell(Vector2.Zero));
    }

    [Theory]
    // A tall screen gives the grid its 900 units of height; a narrow one caps its width at 96 %.
    [InlineData(5, 7, 720, 1280, 900f / 7)]
    [InlineData(9, 10, 480, 1280, 0.96f * 525f / 9)]
    public void The_grid_is_900_high_unless_too_wide(int width, int height, int screenW, int screenH, float cellSize)
    {
        var ui = CanvasScaler.ReferenceFor(screenW, screenH);
        var g = BoardGeometry.Lay(width, height, new Vector2(screenW, screenH), ui, gridY: 10);
        Assert.Equal(cellSize, g.CellSize, 3);
        Assert.Equal((ui.X - g.GridSize.X) / 2, g.Padding.X, 3);
        Assert.Equal(10 - 0.08f * cellSize + (ui.Y - g.GridSize.Y) / 2, g.Padding.Y, 3);
    }
}
