using System.Globalization;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

/// <summary>The collapse passes and a whole press on bare board pictures: no scene, no frames.</summary>
public class CollapseRulesTests
{
    private static string Picture(Cell[,] grid) => string.Join("\n", BoardPicture.Rows(grid));

    private static string Falls(IEnumerable<CollapseRules.Fall> falls) =>
        string.Join(" ", falls.Select(f => $"{f.X}:{f.From}>{f.To}"));

    private static string Slides(IEnumerable<CollapseRules.Slide> slides) =>
        string.Join(" ", slides.Select(s => $"{s.Y}:{s.From}>{s.To}"));

    [Theory]
    // Picture in, picture out, the falls as column:from>to in the order the board sets them off.
    [InlineData("0\n.\n1\n.", ".\n.\n0\n1", "0:1>0 0:3>1")]
    [InlineData("01\n..\n2.", "..\n0.\n21", "0:2>1 1:2>0")]
    [InlineData("*#\n..\n@a", "..\n*#\n@a", "0:2>1 1:2>1")]
    [InlineData("00\n11", "00\n11", "")]
    [InlineData("..\n..", "..\n..", "")]
    public void Settle_drops_every_piece_as_far_as_its_column_allows(string before, string after, string falls)
    {
        var grid = BoardPicture.Grid(before);
        var moves = new List<CollapseRules.Fall>();
        CollapseRules.Settle(grid, moves);
        Assert.Equal(after, Picture(grid));
        Assert.Equal(falls, Falls(moves));
        Assert.All(moves, m => Assert.Equal((m.X, m.To), (m.Piece._x, m.Piece._y)));
    }

    [Theory]
    // The columns that hold pieces move into one block centred on the grid, an odd one left over
    // going left; slides as row:from>to.
    [InlineData("0.1\n0.1", true, "01.\n01.", "0:2>1 1:2>1")]
    [InlineData("0..1\n2..3", true, ".01.\n.23.", "0:0>1 1:0>1 0:3>2 1:3>2")]
    [InlineData("0.1..\n2.3.4", true, ".01..\n.234.", "0:0>1 1:0>1 0:4>3")]
    [InlineData("01..\n23..", false, "01..\n23..", "")]
    [InlineData("..01\n..23", false, "..01\n..23", "")]
    [InlineData("....", false, "....", "")]
    public void CloseColumns_closes_gaps_between_columns_but_not_at_the_edges(string before, bool closed, string after, string slides)
    {
        var grid = BoardPicture.Grid(before);
        var moves = new List<CollapseRules.Slide>();
        Assert.Equal(closed, CollapseRules.CloseColumns(grid, moves));
        Assert.Equal(after, Picture(grid));
        Assert.Equal(slides, Slides(moves));
        Assert.All(moves, m => Assert.Equal((m.To, m.Y), (m.Piece._x, m.Piece._y)));
    }

    [Fact]
    public void Beetles_leave_from_the_bottom_row_only()
    {
        var grid = BoardPicture.Grid(Rows("*0", "1*", "*2"));
        var leaving = new List<Cube>();
        CollapseRules.BeetlesLeaving(grid, leaving);
        Assert.Equal("*0\n1*\n.2", Picture(grid));
        Assert.Single(leaving);
    }

    [Theory]
    // Board, goals left, whether the offer may be made, the end.
    [InlineData("00\n12", 0, false, MoveEnd.Won)]
    [InlineData("01\n10", 0, true, MoveEnd.Won)]
    [InlineData("00\n12", 3, false, MoveEnd.PlayOn)]
    [InlineData("01\n10", 3, true, MoveEnd.LastChance)]
    [InlineData("01\n10", 3, false, MoveEnd.Lost)]
    // No two movable pieces share a colour: no shuffle can leave a move, so nothing is offered.
    [InlineData("01\n2#", 3, true, MoveEnd.Lost)]
    // Boxes stay where they are: the two 0s can never be laid out side by side.
    [InlineData("0#\n#0", 3, true, MoveEnd.Lost)]
    public void The_end_of_a_move_reads_the_goals_the_moves_and_the_shuffle(string picture, int goalsLeft, bool canOffer, MoveEnd end)
    {
        var grid = BoardPicture.Grid(picture);
        Assert.Equal(end, CollapseRules.Decide(grid, goalsLeft, canOffer));
        // Deciding looks at a copy: the board it was asked about is unchanged.
        Assert.Equal(picture, Picture(grid));
    }

    [Fact]
    public void The_shuffle_sorts_the_movable_pieces_by_colour_into_their_cells()
    {
        var grid = BoardPicture.Grid(Rows("10#", "01*"));
        var ordered = new List<Cube>();
        Assert.True(CollapseRules.PrepareShuffle(grid, ordered));
        Assert.Equal("11#\n00*", Picture(grid));
        Assert.Equal(new[] { 0, 0, 1, 1 }, ordered.Select(c => c._type));
    }

    [Theory]
    // Kind and layers before one hit, layers after, the kind after, whether the piece is finished.
    [InlineData(CubeType.Box, 3, 2, CubeType.Box, false)]
    [InlineData(CubeType.Box, 1, 0, CubeType.Box, true)]
    [InlineData(CubeType.Flower, 1, 2, CubeType.Flower, false)]
    [InlineData(CubeType.Flower, 3, 4, CubeType.Flower, true)]
    [InlineData(CubeType.Ice, 2, 1, CubeType.Ice, false)]
    [InlineData(CubeType.Ice, 1, 0, CubeType.Normal, false)]
    [InlineData(CubeType.Chain, 1, 1, CubeType.Normal, false)]
    public void A_hit_wears_a_special_piece_down(CubeType kind, int layers, int layersAfter, CubeType kindAfter, bool finished)
    {
        var cube = new Cube { _cubeType = kind, _layer = layers };
        Assert.Equal(finished, CollapseRules.Hit(cube));
        Assert.Equal((layersAfter, kindAfter), (cube._layer, cube._cubeType));
    }

    [Theory]
    // Board, mode, press, goals (colour=count, -1 the special goal), the board after, goals left,
    // the end. Beetles that settle onto the bottom row leave, and what they leave falls once more.
    [InlineData("11\n00", GameMode.Classic, 0, 0, "0=2,1=5", "..\n11", 5, MoveEnd.PlayOn)]
    [InlineData("1.2\n001", GameMode.Classic, 0, 0, "0=1,1=1", ".2.\n11.", 1, MoveEnd.PlayOn)]
    [InlineData("12\n00", GameMode.Classic, 0, 0, "0=2,1=5", "..\n12", 5, MoveEnd.Lost)]
    [InlineData("A0\n01", GameMode.Chain, 1, 1, "0=5", "..\n01", 3, MoveEnd.Lost)]
    [InlineData("*.\n0.\n00", GameMode.ObjectFall, 0, 0, "0=1,-1=1", "..\n..\n..", 0, MoveEnd.Won)]
    [InlineData("1*\n*2\n00", GameMode.ObjectFall, 0, 0, "0=2,-1=2", "..\n.*\n12", 1, MoveEnd.Lost)]
    // A box wrapped by the group takes one hit; a box on its last layer goes to its counter.
    [InlineData("000\n0#0\n111", GameMode.BreakingBox, 0, 2, "-1=1", "...\n.#.\n111", 1, MoveEnd.PlayOn)]
    [InlineData("#1\n00", GameMode.BreakingBox, 0, 0, "-1=1", "..\n.1", 0, MoveEnd.Won)]
    [InlineData("a1\n00", GameMode.Ice, 0, 0, "0=2", "..\na1", 0, MoveEnd.Won)]
    public void A_press_plays_out_on_the_model(string picture, GameMode mode, int x, int y, string goals,
        string after, int goalsLeft, MoveEnd end)
    {
        var wanted = goals.Split(',').Select(g => g.Split('=')).ToDictionary(g => int.Parse(g[0], CultureInfo.InvariantCulture), g => int.Parse(g[1], CultureInfo.InvariantCulture));
        var model = BoardModel.FromPicture(picture, mode, wanted);
        // A picture that starts with a box has it on its last layer.
        if (mode == GameMode.BreakingBox && picture.StartsWith('#'))
            model.Grid[0, 1]._cube!._layer = 1;
        var outcome = model.Press(x, y, canOfferLastChance: false);
        Assert.NotNull(outcome);
        Assert.Equal(after, string.Join("\n", model.Rows()));
        Assert.Equal(goalsLeft, model.TargetsToCollect);
        Assert.Equal(end, outcome.End);
    }

    [Fact]
    public void A_press_lists_what_moves_pass_by_pass()
    {
        var model = BoardModel.FromPicture(Rows(".*.", ".0.", "102"), GameMode.ObjectFall, new() { [0] = 2, [-1] = 1 });
        var outcome = model.Press(1, 0, canOfferLastChance: true)!;
        Assert.Equal(2, outcome.Removed);
        Assert.Equal("1:2>0", Falls(outcome.Falls));
        Assert.Single(outcome.BeetlesLeft);
        Assert.Empty(outcome.FallsAfterBeetles);
        Assert.Equal("0:2>1", Slides(outcome.Slides));
        Assert.Equal("...\n...\n12.", string.Join("\n", model.Rows()));
        Assert.Equal(MoveEnd.Won, outcome.End);
        // A beetle reaching its counter is not one of the pieces a group took.
        Assert.Equal(3, model.CubesLeft);
    }

    [Fact]
    public void A_group_wrapping_a_box_gives_it_one_hit()
    {
        var model = BoardModel.FromPicture(Rows("000", "0#0", "111"), GameMode.BreakingBox, new() { [-1] = 1 });
        model.Press(0, 2, canOfferLastChance: false);
        Assert.Equal(2, model.Grid[1, 1]._cube!._layer);
    }

    [Theory]
    [InlineData("01\n23", 0, 0)]
    [InlineData("0a\n12", 0, 1)]
    [InlineData("*0\n#0", 0, 0)]
    public void A_press_that_removes_no_group_changes_nothing(string picture, int x, int y)
    {
        var model = BoardModel.FromPicture(picture, GameMode.Classic);
        Assert.Null(model.Press(x, y, canOfferLastChance: true));
        Assert.Equal(picture, string.Join("\n", model.Rows()));
    }

    private static string Pieces(BoardModel m) => string.Join(" ",
        from Cell cell in m.Grid where !cell.IsEmpty()
        let c = cell._cube!
        select $"{c._cubeType}{c._type}/{c._layer}@{c._x},{c._y}{(c._isMoving ? "~" : "")}") +
        $" goals {string.Join(",", m.Goals.OrderBy(g => g.Key))} left {m.TargetsToCollect} cubes {m.CubesLeft}";

    [Fact]
    public void A_model_laid_out_again_in_a_used_one_reads_as_a_fresh_copy()
    {
        using var board = new BoardFixture(Rows("1#0", "100", "122"), GameMode.BreakingBox, new() { [0] = 3, [-1] = 1 });
        var used = BoardModel.Of(board.Gm, GameMode.BreakingBox);
        // The press hits the box, moves pieces between cells and lowers the goals of the copy.
        Assert.NotNull(used.Press(2, 1, canOfferLastChance: false));
        var fresh = BoardModel.Of(board.Gm, GameMode.BreakingBox);
        Assert.NotEqual(Pieces(fresh), Pieces(used));

        var again = BoardModel.Of(board.Gm, GameMode.BreakingBox, used);
        Assert.Same(used, again);
        Assert.Equal(Pieces(fresh), Pieces(again));
        var a = again.Press(2, 1, canOfferLastChance: false)!;
        var f = fresh.Press(2, 1, canOfferLastChance: false)!;
        Assert.Equal(Pieces(fresh), Pieces(again));
        Assert.Equal((f.Removed, f.End, Falls(f.Falls), Slides(f.Slides)), (a.Removed, a.End, Falls(a.Falls), Slides(a.Slides)));

        // A model of another mode or size is not reused.
        Assert.NotSame(used, BoardModel.Of(board.Gm, GameMode.Classic, used));
        Assert.NotSame(used, BoardModel.Of(board.Gm, GameMode.BreakingBox, BoardModel.FromPicture("00", GameMode.BreakingBox)));
    }
}
