using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class PressTests
{
    [Theory]
    // grid x in cells → column: borders go to the even side, elsewhere the cell under the press
    [InlineData(1.0f, 1)]
    [InlineData(2.0f, 1)]
    [InlineData(3.0f, 3)]
    [InlineData(4.0f, 3)]
    [InlineData(0.3f, 0)]
    [InlineData(2.7f, 2)]
    [InlineData(5.99f, 5)]
    public void A_press_goes_to_the_cell_under_it(float cells, int column)
    {
        const float size = 126f;
        Assert.Equal((column, column), GameManager.CellUnder(new Vector2(cells * size, cells * size), size));
    }

    [Fact]
    public void A_press_maps_screen_pixels_to_the_cell()
    {
        using var b = new BoardFixture(Rows("011", "000"), goals: new() { [0] = 10 });
        var gm = b.Gm;
        float ppu = 1280f / 1400f;
        // Just inside the grid's left edge, in the top row; then just outside it.
        var inside = (gm.gridPaddingFromBottomLeft + new Vector2(2, gm.cellSize * 1.5f)) * ppu;
        b.Host.TapPixels(inside);
        Assert.Equal((0, 1), gm.touchedCell);
        Assert.Equal("...\n.11", b.Picture);

        // A press a hair inside the left edge rounds to column -1: it is the edge cell's.
        Assert.Equal(-1, GameManager.CellUnder(new Vector2(1e-6f, 10), gm.cellSize).x);
        Assert.Equal((0, 0), gm.CellOfPress(new Vector2(1e-6f, 1e-6f)));
        Assert.Equal((2, 1), gm.CellOfPress(gm.gridSize - new Vector2(1e-4f)));

        var outside = (gm.gridPaddingFromBottomLeft + new Vector2(-2, gm.cellSize * 0.5f)) * ppu;
        b.Host.TapPixels(outside);
        Assert.Equal((0, 1), gm.touchedCell);
    }

    [Theory]
    [InlineData(800, 600)]    // wider than 9 : 16
    [InlineData(600, 1400)]   // narrower: the grid is as wide as the screen allows
    public void On_a_screen_of_another_shape_a_press_on_a_piece_hits_its_cell(int width, int height)
    {
        // No two neighbours alike, so every press leaves the board as it is.
        using var b = new BoardFixture(Rows("01010", "23232", "01010", "23232", "01010", "23232"),
            goals: new() { [0] = 9, [1] = 9, [2] = 9, [3] = 9 }, screenWidth: width, screenHeight: height);
        var gm = b.Gm;
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                // Where the piece is drawn, in screen pixels, a little off its centre towards a corner.
                var piece = b.At(x, y)!._rect;
                var offset = new Vector2(0.3f, -0.3f) * gm.cellSize * height / 1400f;
                b.Host.TapPixels(piece.Position + offset);
                Assert.Equal((x, y), gm.touchedCell);
            }
        Assert.Equal(30, gm.cubesLeft);
    }

    [Theory]
    // grid position of the press in cells; the grid's outer edge itself is not on the grid
    [InlineData(0f, 0.5f, false)]
    [InlineData(3f, 0.5f, false)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, 2f, false)]
    [InlineData(0.5f, 0.5f, true)]
    public void A_press_on_the_grids_outer_edge_is_off_the_grid(float cx, float cy, bool onGrid)
    {
        using var b = new BoardFixture(Rows("000", "000"), goals: new() { [0] = 6 });
        var gm = b.Gm;
        // Pixels equal grid units here, so the press lands on the edge exactly; the grid's corner
        // sits mid-screen, clear of the board's buttons, which take the presses on them.
        gm.screenPx = gm.screenSizeUI = new Vector2(1024, 2048);
        gm.gridPaddingFromBottomLeft = new Vector2(256, 512);
        gm.touchedCell = (-1, -1);
        b.Host.TapPixels(gm.gridPaddingFromBottomLeft + new Vector2(cx * gm.cellSize, cy * gm.cellSize));
        Assert.Equal(new Vector2(cx * gm.cellSize, cy * gm.cellSize), gm.touchPos);
        Assert.Equal(onGrid ? (0, 0) : (-1, -1), gm.touchedCell);
        Assert.Equal(onGrid ? 0 : 6, gm.cubesLeft);
    }

    [Fact]
    public void A_group_is_found_depth_first_and_sent_from_the_last_found()
    {
        using var b = new BoardFixture(Rows(
            "1000",
            "1101",
            "0011"), goals: new() { [0] = 4, [1] = 10 });
        var gm = b.Gm;
        var pressed = b.At(2, 2)!;
        b.Tap(2, 2);
        // The search looks above, below, right, then left of each piece it finds.
        var order = gm.checkedCubes.Select(c => (c._x, c._y)).ToArray();
        Assert.Same(pressed, gm.checkedCubes[0]);
        Assert.Equal(new[] { (2, 2), (2, 1), (3, 2), (1, 2) }, order);
        Assert.Equal(12 - 4, gm.cubesLeft);
        Assert.Equal(0, gm._Targets[0].cubeCount);
        Assert.Equal(10, gm.targetsToCollect);
    }

    [Fact]
    public void Pieces_beyond_what_the_counter_still_wants_drop_away()
    {
        using var b = new BoardFixture(Rows(
            "111111",
            "000000"), goals: new() { [0] = 4, [1] = 1 });
        var gm = b.Gm;
        b.Tap(0, 0);
        var group = gm.checkedCubes.ToArray();
        Assert.Equal(6, group.Length);
        Assert.Equal(0, gm._Targets[0].cubeCount);
        Assert.Equal(0, gm._Targets[0].wentToTarget);
        Assert.Equal(1, gm.targetsToCollect);
        // The four found last fly: their pictures now hang from the counter's marker.
        var marker = gm._Targets[0].rectInvisibleTarget;
        Assert.Equal(new[] { false, false, true, true, true, true }, group.Select(c => c._img.RectTransform.Parent == marker));
        Assert.All(group, c => Assert.True(c._isMoving));

        // The counter turns into its check mark 0.8 seconds later.
        b.Host.RunFrames(25);
        Assert.True(gm._Targets[0].checkImg.Enabled);
        // Flights end in the counter: every removed piece is gone after its animation.
        b.Host.RunFrames(70);
        Assert.All(group, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void Flying_pieces_lift_wait_their_turn_and_end_on_the_counter()
    {
        using var b = new BoardFixture(Rows("00", "11"), goals: new() { [0] = 2, [1] = 2 });
        var gm = b.Gm;
        var second = b.At(1, 1)!;
        b.Tap(0, 1);
        var picture = second._img.RectTransform;
        var marker = gm._Targets[0].rectInvisibleTarget;
        Assert.Equal(2, gm.checkedCubes.Count);
        Assert.True(second._isMoving, "not moving");
        Assert.Equal(marker.GameObject.Name, picture.Parent!.GameObject.Name);
        Assert.Same(marker, picture.Parent);
        float h = gm._Targets[0].rectImg.Size.Y;
        var s0 = picture.SizeDelta;
        var seen = new List<Vector2>();
        while (second.IsAlive)
        {
            seen.Add(picture.AnchoredPosition);
            b.Host.Step();
        }
        // It ended on the marker, as high as the counter's picture, with its own aspect.
        Assert.True(seen[^1].Length() < 12f, $"ended {seen[^1]} from the marker");
        // The size shrinks linearly toward the counter picture's height over the flight.
        Assert.InRange(picture.SizeDelta.Y, h, h + 0.07f * (s0.Y - h));
        Assert.Equal(s0.X / s0.Y, picture.SizeDelta.X / picture.SizeDelta.Y, 2);
        // Lift ~0.2 s, wait 0.05 s, flight ~0.67 s.
        Assert.InRange(seen.Count, 26, 30);
    }

    [Fact]
    public void A_colour_that_is_no_goal_drops_away_and_the_bar_stays()
    {
        using var b = new BoardFixture(Rows("00@", "11@"), GameMode.Flower, new() { [-1] = 2 });
        var gm = b.Gm;
        var pieces = new[] { b.At(0, 1)!, b.At(1, 1)! };
        var start = pieces.Select(p => p._rect.AnchoredPosition.Y).ToArray();
        b.Tap(0, 1);
        b.Host.RunFrames(20);
        Assert.All(pieces, p => Assert.Same(gm.cubeContainer, p._img.RectTransform.Parent!.Parent));
        Assert.True(pieces.Zip(start).All(z => z.First._rect.AnchoredPosition.Y < z.Second - 50));
        Assert.Equal(0f, gm.innerProgressRect.Size.X);
        Assert.Equal(2, gm.targetsToCollect);
        b.Host.RunFrames(45);
        Assert.All(pieces, p => Assert.False(p.IsAlive));
    }

    [Fact]
    public void The_progress_bar_follows_the_latest_goal_at_its_own_pace()
    {
        using var b = new BoardFixture(Rows("0011", "0011"), goals: new() { [0] = 4, [1] = 4 });
        var gm = b.Gm;
        float full = gm.progressBarRect.Size.X - 2 * gm.innerProgressRect.AnchoredPosition.X;
        b.Tap(0, 0);
        b.Host.Step();
        b.Tap(2, 0);
        Assert.Equal(full, gm.targetProgressBar, 2);
        int frames = b.Host.RunUntil(() => !gm.increasingProgressBar, 300);
        Assert.Equal(full, gm.innerProgressRect.Size.X, 2);
        // 200 units a second, one animation all the way.
        Assert.InRange(frames + 6, full / 200f * 30 - 2, full / 200f * 30 + 3);
    }

    public static TheoryData<GameMode, string, int> SpecialGoals => new()
    {
        // mode, board, the stage that makes the left special piece go with one more hit
        { GameMode.ObjectFall, "*0*\n001", 0 },
        { GameMode.BreakingBox, "#0#\n001", 1 },
        { GameMode.Flower, "@0@\n001", 3 },
    };

    [Theory, MemberData(nameof(SpecialGoals))]
    public void In_the_special_goal_modes_the_progress_bar_counts_the_special_pieces(GameMode mode, string picture, int lastStage)
    {
        using var b = new BoardFixture(picture, mode, new() { [-1] = 2 });
        var gm = b.Gm;
        if (mode != GameMode.ObjectFall) b.At(0, 1)!._layer = lastStage;
        // A count of colour goals that would give another fill than one special piece in two.
        gm.targetCubesToCollect = 7;
        b.PointerTap(0, 0);
        b.Settle();
        b.Host.RunUntil(() => !gm.increasingProgressBar, 300);
        Assert.Equal(1, gm.targetsToCollect);
        Assert.Equal(0.5f * gm.progressBarRect.Size.X - 2 * gm.innerProgressRect.AnchoredPosition.X, gm.innerProgressRect.Size.X, 2);
    }

    [Fact]
    public void A_chain_pressed_with_a_partner_loses_its_chain_and_the_partner_goes()
    {
        using var b = new BoardFixture(Rows("A0", "11"), GameMode.Chain, new() { [0] = 5, [1] = 5 });
        var gm = b.Gm;
        var chained = b.At(0, 1)!;
        b.Tap(0, 1);
        b.Settle();
        Assert.Equal(CubeType.Normal, chained._cubeType);
        Assert.Null(chained._subImg);
        Assert.Equal("0.\n11", b.Picture);
        Assert.Equal(4, gm._Targets[0].cubeCount);
        Assert.Equal(3, gm.cubesLeft);
    }

    [Fact]
    public void Two_chains_pressed_together_unchain_and_nothing_leaves()
    {
        using var b = new BoardFixture(Rows("AA", "11"), GameMode.Chain, new() { [0] = 5, [1] = 5 });
        var gm = b.Gm;
        var audio = (RecordingAudioBackend)b.Host.Engine.Audio;
        int frame = b.Host.Engine.FrameCount;
        gm._Targets[0].text.Value = "label";
        b.Tap(1, 1);
        b.Settle();
        Assert.Equal("00\n11", b.Picture);
        Assert.Equal(5, gm._Targets[0].cubeCount);
        Assert.Equal(10, gm.targetsToCollect);
        Assert.Equal(4, gm.cubesLeft);
        // The removal of nothing still pops once and refreshes the counter.
        b.Host.RunFrames(25);
        Assert.Single(audio.Log, p => p.Clip.StartsWith("pop_", StringComparison.Ordinal) && p.Frame > frame);
        Assert.Equal("5", gm._Targets[0].text.Value);
    }

    [Fact]
    public void Two_chains_pressed_together_still_end_with_the_move_check()
    {
        // Every goal is met already; only the end-of-move decision can close the board.
        using var b = new BoardFixture(Rows("AA", "11"), GameMode.Chain, new() { [0] = 5, [1] = 5 });
        var gm = b.Gm;
        gm.targetsToCollect = 0;
        b.Tap(1, 1);
        b.Settle();
        Assert.False(gm.canPlay);
    }

    [Fact]
    public void During_the_first_level_tutorial_only_the_highlighted_group_answers()
    {
        using var b = new BoardFixture(Rows("0011", "0011"), goals: new() { [0] = 4, [1] = 4 }, level: 1);
        var gm = b.Gm;
        // The tutorial highlights the 0s: their group is searched and the rest darkened.
        gm.showTutorial = true;
        gm.tutoHand.GameObject.SetActive(true);
        gm.DestroyFromThisCube(b.At(0, 0)!);
        Assert.Equal(4, gm.checkedCubes.Count);
        foreach (var c in gm._Grid) if (!gm.checkedCubes.Contains(c._cube!)) c._cube!._img.Color = new Color(0.3f, 0.3f, 0.3f, 1);

        b.Tap(3, 0);
        Assert.Equal("0011\n0011", b.Picture);
        Assert.True(gm.showTutorial);
        Assert.False(gm.showingTapingAtLeast);
        Assert.True(gm.tutoHand.GameObject.ActiveSelf);
        Assert.Equal(8, gm.cubesLeft);

        b.Tap(1, 1);
        Assert.False(gm.showTutorial);
        Assert.False(gm.tutoHand.GameObject.ActiveSelf);
        Assert.Equal("..11\n..11", b.Picture);
        Assert.All(new[] { b.At(2, 0)!, b.At(3, 1)! }, c => Assert.Equal(Color.White, c._img.Color));
    }

    [Fact]
    public void Ice_splits_a_row_and_cannot_be_pressed()
    {
        using var b = new BoardFixture(Rows("0a0", "121"), GameMode.Ice, new() { [0] = 5, [1] = 5, [2] = 5 });
        var gm = b.Gm;
        b.Tap(1, 1);
        Assert.Empty(gm.checkedCubes);
        Assert.False(gm.showingTapingAtLeast);
        b.Tap(0, 1);
        Assert.Single(gm.checkedCubes);
        Assert.True(gm.showingTapingAtLeast);
        Assert.Equal("0a0\n121", b.Picture);
    }

    [Fact]
    public void A_piece_still_falling_is_neither_pressed_nor_grouped()
    {
        using var b = new BoardFixture(Rows(
            "0",
            "0",
            "1",
            "1",
            "0"), goals: new() { [0] = 9, [1] = 9 });
        var gm = b.Gm;
        b.Tap(0, 1);
        // The two 0s above now fall onto the bottom 0; while they fall, a press on the bottom finds it alone.
        Assert.True(b.At(0, 1)!._isMoving);
        b.Tap(0, 0);
        Assert.Single(gm.checkedCubes);
        Assert.Equal(3, gm.cubesLeft);
        b.Tap(0, 1);
        b.Settle();
        b.Tap(0, 0);
        Assert.Equal(3, gm.checkedCubes.Count);
        b.Settle();
        Assert.Equal(0, gm.cubesLeft);
    }

    [Fact]
    public void The_lone_piece_message_is_limited_from_level_five()
    {
        foreach (var (level, shownTwice) in new[] { (3, true), (4, true), (5, false) })
        {
            using var b = new BoardFixture(Rows("01", "10"), goals: new() { [0] = 2, [1] = 2 }, level: level);
            var gm = b.Gm;
            b.Tap(0, 0);
            Assert.True(gm.showingTapingAtLeast);
            Assert.True(gm.tapAtLeastMsg.GameObject.ActiveSelf);
            b.Host.RunUntil(() => !gm.showingTapingAtLeast, 100);
            Assert.False(gm.tapAtLeastMsg.GameObject.ActiveSelf);
            b.Tap(1, 0);
            Assert.Equal(shownTwice, gm.showingTapingAtLeast);
        }
    }
}
