/*
 * Opens real boards through TestGame and checks what the scene holds before any move is played:
 * grid size and position, hidden panels, checkerboard tiles and background. Each test builds its
 * own game and disposes it at the end. Sizes are compared in canvas units, 787.5 by 1400 here, not
 * in screen pixels. Some tests step one frame after opening the board before they read it, and the
 * last loads the menu first because the background depends on a count made there.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Tests;

public class BoardLayoutTests
{
    [Theory]
    // level, columns, rows, cell size, grid width, grid height (on a 9 : 16 screen, canvas 787.5 wide)
    [InlineData(1, 6, 7, 126f, 756f, 882f)]          // 900 / 7 would make the grid too wide
    [InlineData(21, 9, 11, 900f / 11, 9 * 900f / 11, 900f)]
    [InlineData(6, 8, 9, 100f, 800f * 756f / 800f, 900f * 756f / 800f)]
    public void The_grid_fits_the_screen(int level, int columns, int rows, float cell, float width, float height)
    {
        using var game = new TestGame();
        var gm = game.OpenBoard(level);
        Assert.Equal((columns, rows), (gm._X, gm._Y));
        Assert.Equal(new Vector2(787.5f, 1400f), gm.screenSizeUI);
        // The width cap is 96 % of 787.5, which is 756. At level 6 the height alone would allow
        // 900 / 9 = 100, but 8 columns of 100 are too wide, so the cell becomes 756 / 8 = 94.5.
        Assert.Equal(Math.Min(cell, 756f / columns), gm.cellSize, 3);
        Assert.Equal(width, gm.gridSize.X, 2);
        Assert.Equal(height, gm.gridSize.Y, 2);
        Assert.Equal(gm.gridSize, gm.gridRect.SizeDelta);
        Assert.Equal(gm.cellSize, gm.maxSpeed);

        // The grid sits a little below the centre; the padding is its bottom-left corner on screen.
        float y = -0.08f * gm.cellSize;
        Assert.Equal(y, gm.gridRect.AnchoredPosition.Y, 3);
        Assert.Equal((787.5f - width) / 2, gm.gridPaddingFromBottomLeft.X, 2);
        // At level 1 this is -0.08 × 126 + (1400 - 882) / 2 = 248.92.
        Assert.Equal(y + (1400f - height) / 2, gm.gridPaddingFromBottomLeft.Y, 2);
        // Position is in screen pixels; dividing by pixels per canvas unit makes it comparable
        // with the padding.
        var corner = gm.cellContainer.Position / (1280f / 1400f);
        Assert.Equal(gm.gridPaddingFromBottomLeft.X, corner.X, 2);
        Assert.Equal(gm.gridPaddingFromBottomLeft.Y, corner.Y, 2);

        // The booster bar is as wide as the grid and rises as the grid gets shorter.
        Assert.Equal(new Vector2(width, 150f), gm.bonusContainer.SizeDelta, new Vector2Comparer(0.01f));
        // Level 1 is 18 units short of 900, so its bar rises by 4.5; a full-height grid leaves it
        // at its base position.
        Assert.Equal(Scenes.BoardLayout.BoosterBarPosition.Y + (900f - height) * 0.25f, gm.bonusContainer.AnchoredPosition.Y, 3);
        Assert.Equal(width, gm.progressBarRect.Size.X, 2);
        Assert.Equal(0f, gm.innerProgressRect.Size.X);
    }

    [Fact]
    public void The_panels_start_hidden_and_the_board_closed()
    {
        using var game = new TestGame();
        var gm = game.OpenBoard(3);
        foreach (var go in new[] { gm.loseContainer, gm.winContainer, gm.bonusActivationContainer, gm.buyBonusContainer,
                     gm.settingsContainer, gm.lastChanceContainer, gm.lastChanceContainerBG, gm.tutoHand.GameObject,
                     gm.tapAtLeastMsg.GameObject, gm.rateManager.GameObject, gm.tournamentContainer })
            Assert.False(go.ActiveSelf, go.Name);
        Assert.False(gm.confirmQuitCanvas.Enabled);
        Assert.False(gm.canPlay);
        // The popup is taken as the panel's first child, so a child put in front of it breaks
        // this.
        Assert.Same(gm.winContainer.Transform.GetChild(0), gm.winContainerPopupRect);
        Assert.Same(gm.loseContainer.Transform.GetChild(0), gm.loseContainerPopupRect);
        Assert.Equal("Victory!", gm.txtVictory.Value);
    }

    [Fact]
    public void The_checkerboard_tiles_the_cells_whose_coordinates_add_up_to_odd()
    {
        using var game = new TestGame();
        var gm = game.OpenBoard(1);
        game.Host.Step();
        var tiles = gm.cellContainer.Children;
        // Half of the 6 × 7 = 42 cells.
        Assert.Equal(21, tiles.Count);
        // Rounding absorbs float error when positions are turned back into cell coordinates.
        var cells = tiles.Select(t => ((int)MathF.Round(t.AnchoredPosition.X / gm.cellSize), (int)MathF.Round(t.AnchoredPosition.Y / gm.cellSize))).ToHashSet();
        Assert.DoesNotContain((0, 0), cells);
        Assert.Contains((1, 0), cells);
        Assert.All(cells, c => Assert.Equal(1, (c.Item1 + c.Item2) % 2));
        Assert.All(tiles, t => Assert.Equal(new Vector2(gm.cellSize, gm.cellSize), t.SizeDelta));
        Assert.Equal((6, 7), (gm._Grid.GetLength(0), gm._Grid.GetLength(1)));
    }

    /// <summary>
    /// With 10 levels per block the index moves on every 5 levels: level 6 gives 1, level 36 gives
    /// 7, and level 41 is back at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 0)]
    [InlineData(5, 10, 0)]
    [InlineData(6, 10, 1)]
    [InlineData(41, 10, 0)]
    [InlineData(36, 10, 7)]
    [InlineData(7, 0, 0)]   // before the map has counted its blocks
    public void Backgrounds_change_every_half_block(int level, int perBlock, int index) =>
        Assert.Equal(index, GameManager.BackgroundIndex(level, perBlock));

    [Fact]
    public void The_board_shows_the_background_of_its_level()
    {
        using var game = new TestGame();
        // Set by hand because this test never loads the map, and before the board opens.
        LevelData.levelPerBlock = 10;
        var gm = game.OpenBoard(6);
        game.Host.Step();
        Assert.Same(gm.bgSprites[1], gm._BG.Sprite);
    }

    [Fact]
    public void The_map_counts_its_level_slots_so_the_board_background_follows_the_level()
    {
        using var game = new TestGame();
        game.Prefs.SetString("playerdata", "{\"level\":6,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[3,3,3,3,3],\"lives\":10,\"lifeTimestamp\":0}");
        // Loading the menu is what sets levelPerBlock here; the test itself never assigns it.
        game.Host.LoadScene("Menu");
        Assert.Equal(10, LevelData.levelPerBlock);
        var gm = game.OpenBoard(6);
        game.Host.Step();
        Assert.Same(gm.bgSprites[1], gm._BG.Sprite);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
