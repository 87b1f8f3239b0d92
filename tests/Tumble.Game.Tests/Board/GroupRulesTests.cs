/*
 * Checks group finding, move detection, press mapping and booster coverage by calling GroupRules
 * directly on small grids. Each board is a text picture that BoardPicture turns into cells indexed
 * [x, y], with the top row written first and y = 0 at the bottom. Results that are lists of pieces
 * mostly go back through Mark, so the expected value is a picture of the same shape. Every test
 * builds its own grid, so changes to one never reach another.
 */
using System.Numerics;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

/// <summary>The rules of play on bare board pictures: no scene, no frames.</summary>
public class GroupRulesTests
{
    /// <summary>The group found from (x, y), as a picture with its pieces marked 'x'.</summary>
    private static string GroupAt(string picture, int x, int y, Action<Cell[,]>? change = null)
    {
        var grid = BoardPicture.Grid(picture);
        // Runs before the search, so a test can put pieces into a state that the picture has no
        // character for, such as moving.
        change?.Invoke(grid);
        var group = new List<Cube>();
        GroupRules.FindGroup(grid, grid[x, y]._cube!, group);
        return Mark(grid, group);
    }

    /// <summary>
    /// Compares by membership only: the order of the list, or a piece listed twice, does not show
    /// in the picture.
    /// </summary>
    private static string Mark(Cell[,] grid, List<Cube> pieces)
    {
        var rows = new List<string>();
        // Goes from the highest y down so that the text lines up with the input picture.
        for (int y = grid.GetLength(1) - 1; y >= 0; y--)
        {
            var row = new char[grid.GetLength(0)];
            for (int x = 0; x < row.Length; x++)
                row[x] = pieces.Contains(grid[x, y]._cube!) ? 'x' : '.';
            rows.Add(new string(row));
        }
        return string.Join("\n", rows);
    }

    /// <summary>
    /// In the third case the iced piece at (1, 1) is left out, yet (2, 1) still joins because the
    /// chain runs round it through the bottom row. The last case shows that a piece with no partner
    /// yields a group of just itself.
    /// </summary>
    [Theory]
    // Orthogonal neighbours only; chains join, ice does not.
    [InlineData("001\n101", 0, 1, "xx.\n.x.")]
    [InlineData("0A1\nA01", 0, 1, "xx.\nxx.")]
    [InlineData("0a0\n000", 0, 1, "x.x\nxxx")]
    [InlineData("010\n101", 0, 1, "x..\n...")]
    public void A_group_is_every_piece_of_the_colour_reached_through_neighbours(string picture, int x, int y, string expected) =>
        Assert.Equal(expected, GroupAt(picture, x, y));

    [Fact]
    public void A_moving_piece_stays_out_of_a_group_but_still_counts_for_a_move()
    {
        const string picture = "00\n12";
        Assert.Equal("x.\n..", GroupAt(picture, 0, 1, g => g[1, 1]._cube!._isMoving = true));

        // GroupAt keeps its grid to itself, so the moving piece has to be set up again here.
        var grid = BoardPicture.Grid(picture);
        grid[1, 1]._cube!._isMoving = true;
        // The two 0s are the only matching pair, so this holds only if the moving one counts as a
        // partner.
        Assert.True(GroupRules.HasMove(grid));
        Assert.False(GroupRules.CanStartGroup(grid[1, 1]._cube!));
    }

    [Theory]
    [InlineData("00\n12", true)]
    [InlineData("0.\n.0", false)]
    [InlineData("aa\n01", false)]
    [InlineData("A0\n12", true)]
    [InlineData("##\n01", false)]
    [InlineData("..\n..", false)]
    public void A_move_needs_a_cube_beside_a_partner_of_its_colour(string picture, bool move) =>
        Assert.Equal(move, GroupRules.HasMove(BoardPicture.Grid(picture)));

    /// <summary>
    /// Cells are 100 wide on a board of 4 columns and 3 rows: x = 100 lies between columns 0 and 1
    /// and must give column 1, while 399.99 is still column 3.
    /// </summary>
    [Theory]
    // A point on a border goes to the even side; a point a hair inside the edge stays on the board.
    [InlineData(50, 50, 0, 0)]
    [InlineData(150, 50, 1, 0)]
    [InlineData(100, 50, 1, 0)]
    [InlineData(250, 250, 2, 2)]
    [InlineData(399.99, 0.01, 3, 0)]
    public void A_press_maps_to_the_cell_under_it(float px, float py, int x, int y) =>
        Assert.Equal((x, y), GroupRules.CellOfPress(new Vector2(px, py), 100, 4, 3));

    [Theory]
    // Booster, pressed cell, the pieces reached.
    [InlineData(Bonus.Bomb, 0, 0, "....\nxx..\nxx..")]
    [InlineData(Bonus.Bomb, 1, 0, "....\nxxx.\nxxx.")]
    [InlineData(Bonus.Bomb, 1, 1, "xxx.\nxxx.\nxxx.")]
    [InlineData(Bonus.Column, 3, 0, "....\n...x\n...x")]
    [InlineData(Bonus.Mix, 0, 2, "x...\n...x\n.x.x")]
    [InlineData(Bonus.Cube, 2, 2, "..x.\n....\n....")]
    public void A_booster_reaches_the_cells_it_covers_on_the_board(Bonus bonus, int x, int y, string expected)
    {
        // The bomb covers three by three cells around the press, cut off at the edges: four pieces
        // from corner (0, 0), six from (1, 0).
        var grid = BoardPicture.Grid(Rows("012.", "123a", "201a"));
        // The column sweep stops at the gap at the top of column 3, the colour sweep takes iced 0s too.
        var reached = new List<Cube>();
        GroupRules.BoosterReach(grid, bonus, x, y, reached);
        Assert.Equal(expected, Mark(grid, reached));
    }

    [Fact]
    public void A_column_sweep_stops_at_the_first_gap_from_the_bottom()
    {
        var grid = BoardPicture.Grid(Rows("0", ".", "1", "2"));
        var pieces = new List<Cube>();
        GroupRules.ColumnPieces(grid, 0, pieces);
        // Order counts here: the 2 at y = 0 comes before the 1 above it, and the 0 over the gap is
        // missing.
        Assert.Equal(new[] { 2, 1 }, pieces.Select(c => c._type));
    }

    /// <summary>
    /// Mix refuses an iced piece as the one pressed, although its sweep from a free piece takes
    /// iced ones of that colour.
    /// </summary>
    [Theory]
    [InlineData(Bonus.Cube, '*', false)]
    [InlineData(Bonus.Cube, '#', true)]
    [InlineData(Bonus.Mix, '#', false)]
    [InlineData(Bonus.Mix, 'a', false)]
    [InlineData(Bonus.Mix, 'A', true)]
    [InlineData(Bonus.Column, '*', true)]
    public void Each_booster_accepts_its_kinds_of_pieces(Bonus bonus, char piece, bool accepted)
    {
        var grid = BoardPicture.Grid(piece.ToString());
        Assert.Equal(accepted, GroupRules.BoosterAccepts(bonus, grid[0, 0]._cube!));
    }
}
