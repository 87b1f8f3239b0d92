using System.Numerics;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class GravityTests
{
    [Fact]
    public void Pieces_fall_into_every_gap_of_a_column_at_once_in_the_model()
    {
        // The 0s leave two gaps in column 0, below the 1 and below the 2.
        using var b = new BoardFixture(Rows(
            "23",
            "00",
            "10",
            "00"), goals: new() { [0] = 9, [1] = 9, [2] = 9, [3] = 9 });
        var gm = b.Gm;
        var two = b.At(0, 3)!;
        var one = b.At(0, 1)!;
        b.Tap(0, 0);
        // The model settles before anything has moved far on screen.
        Assert.Equal("..\n..\n2.\n13", b.Picture);
        Assert.Equal((0, 1), (two._x, two._y));
        Assert.Equal((0, 0), (one._x, one._y));
        Assert.True(two._isMoving && one._isMoving);
        Assert.Equal(3, gm.fallingCount);
        b.Settle();
        Assert.Equal(0, gm.fallingCount);
        b.Host.RunFrames(31); // the landing wobble
        Assert.Equal(new Vector2(0.5f * gm.cellSize, 1.5f * gm.cellSize), two._rect.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f * gm.cellSize, 0.5f * gm.cellSize), one._rect.AnchoredPosition);
        Assert.Equal(Vector2.One, two._rect.LocalScale);
    }

    [Fact]
    public void A_fall_accelerates_to_one_cell_a_frame_and_lands_with_a_wobble()
    {
        using var b = new BoardFixture(Rows(
            "1", "2", "2", "2", "2", "2", "2", "2", "2", "0", "0"), goals: new() { [0] = 9, [1] = 9, [2] = 9 });
        var gm = b.Gm;
        var falling = b.At(0, 10)!;
        b.PointerTap(0, 0);
        var ys = new List<float>();
        while (falling._isMoving) { ys.Add(falling._rect.AnchoredPosition.Y); b.Host.Step(); }
        var steps = ys.Zip(ys.Skip(1), (a, c) => a - c).ToArray();
        Assert.True(steps.Zip(steps.Skip(1)).All(s => s.Second >= s.First - 1e-3f), "the fall speeds up");
        Assert.All(steps, s => Assert.InRange(s, 0, gm.cellSize + 1e-3f));
        Assert.Equal((8 + 0.5f) * gm.cellSize, falling._rect.AnchoredPosition.Y, 3);

        // Landing high up squashes and bumps the piece, then it rests on its cell centre.
        b.Host.Step();
        Assert.NotEqual(Vector2.One, falling._rect.LocalScale);
        Assert.True(falling._rect.AnchoredPosition.Y < (8 + 0.5f) * gm.cellSize);
        b.Host.RunFrames(32);
        Assert.Equal(Vector2.One, falling._rect.LocalScale);
        Assert.Equal(new Vector2(0.5f * gm.cellSize, 8.5f * gm.cellSize), falling._rect.AnchoredPosition);
    }

    [Fact]
    public void A_piece_landing_on_the_bottom_row_does_not_bump()
    {
        using var b = new BoardFixture(Rows("2", "0", "0"), goals: new() { [0] = 9, [2] = 9 });
        var gm = b.Gm;
        var piece = b.At(0, 2)!;
        b.PointerTap(0, 0);
        b.Host.RunUntil(() => !piece._isMoving, 100);
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(0.5f * gm.cellSize, piece._rect.AnchoredPosition.Y, 3);
            b.Host.Step();
        }
    }

    [Fact]
    public void The_landing_bump_grows_with_the_row_to_its_full_size_on_the_top_row()
    {
        using var b = new BoardFixture(Rows("0", "1", "2", "3"), goals: new() { [0] = 9 });
        var gm = b.Gm;
        var top = b.At(0, 3)!;
        float centre = 3.5f * gm.cellSize, bump = gm.cellSize * 0.3f * 3 / 4;
        gm.StartCoroutine(gm.WobbleCube(top, false));
        // The bump follows its curve for the first third of the wobble, then the piece rests.
        for (int frame = 0; frame < 10; frame++)
        {
            Assert.Equal(centre - bump * gm.bumpAC.Evaluate(3 * frame / 30f), top._rect.AnchoredPosition.Y, 3);
            b.Host.Step();
        }
        Assert.Equal(centre, top._rect.AnchoredPosition.Y);
    }

    public static TheoryData<string, int, string, bool> Regroupings => new()
    {
        // board, column pressed on the bottom row, board after, whether columns slide
        // 6 columns, column 2 emptied: columns 3 to 5 move one left, 0 and 1 stay.
        { "115022\n115022", 2, "11022.\n11022.", true },
        // 7 columns, only 0 and 6 left: they close up into columns 2 and 3.
        { "1555552\n1555552", 1, "..12...\n..12...", true },
        // 6 columns, 3 to 5 emptied: no inner gap, nothing slides.
        { "120555\n120555", 3, "120...\n120...", false },
    };

    [Theory, MemberData(nameof(Regroupings))]
    public void Emptied_inner_columns_close_up_into_a_centred_block(string before, int pressed, string after, bool slides)
    {
        using var b = new BoardFixture(before, goals: new() { [0] = 20, [1] = 20, [2] = 20, [5] = 20 });
        var gm = b.Gm;
        var untouched = b.At(0, 0);
        var untouchedPosition = untouched?._rect.AnchoredPosition;
        b.PointerTap(pressed, 0);
        Assert.Equal(!slides, gm.canPlay);
        Assert.Equal(after, b.Picture);
        b.Settle();
        Assert.True(gm.canPlay);
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                var c = b.At(x, y);
                if (c == null) continue;
                Assert.Equal((x, y), (c._x, c._y));
                Assert.Equal(new Vector2((x + 0.5f) * gm.cellSize, (y + 0.5f) * gm.cellSize), c._rect.AnchoredPosition);
            }
        if (slides && after[0] == before[0]) Assert.Equal(untouchedPosition, untouched!._rect.AnchoredPosition);
    }

    [Fact]
    public void A_beetle_on_the_bottom_row_leaves_after_the_fall_and_the_column_falls_again()
    {
        using var b = new BoardFixture(Rows(
            "2*",
            "1*",
            "00",
            "10"), GameMode.ObjectFall, new() { [-1] = 2 });
        var gm = b.Gm;
        var lower = b.At(1, 2)!;
        b.PointerTap(1, 0);
        b.Settle();
        // The lower beetle reached row 0 with the fall and left; the upper one fell into its place
        // and waits for the next removal.
        Assert.NotSame(lower, gm._Grid[1, 0]._cube);
        Assert.Equal(1, gm.targetsToCollect);
        Assert.Equal(1, gm._Targets[-1].cubeCount);
        Assert.Equal("..\n2.\n1.\n1*", b.Picture);
        Assert.True(gm.canPlay);
        // Its picture went with it to the counter.
        b.Host.RunSeconds(2);
        Assert.False(Tumble.Platform.EngineObject.Alive(lower));
    }

    [Fact]
    public void Two_beetles_on_the_bottom_row_leave_together()
    {
        using var b = new BoardFixture(Rows(
            "*1*",
            "000",
            "000"), GameMode.ObjectFall, new() { [-1] = 3 });
        var gm = b.Gm;
        b.PointerTap(0, 0);
        b.Settle();
        Assert.Equal(1, gm.targetsToCollect);
        Assert.Equal(1, gm._Targets[-1].cubeCount);
        Assert.Equal("...\n...\n.1.", b.Picture);
    }

    [Fact]
    public void A_fall_whose_cell_drops_mid_fall_goes_on_to_the_new_cell_and_lands_once()
    {
        // The 2s go and the 1 sets off for row 2; while it falls the 4s under it go too, so
        // its cell drops to row 1.
        using var b = new BoardFixture(Rows(
            "15", "25", "25", "25", "25", "25", "25", "25", "25",
            "44",
            "35"), goals: new() { [0] = 9, [1] = 9, [2] = 9, [3] = 9, [4] = 9, [5] = 9 });
        var gm = b.Gm;
        float cell = gm.cellSize;
        var falling = b.At(0, 10)!;
        b.PointerTap(0, 2);
        Assert.Equal((0, 2), (falling._x, falling._y));
        b.Host.RunFrames(8);
        Assert.True(falling._isMoving && falling._rect.AnchoredPosition.Y > 3 * cell);
        b.PointerTap(0, 1);
        Assert.Equal((0, 1), (falling._x, falling._y));

        var ys = new List<float>();
        while (falling._isMoving)
        {
            ys.Add(falling._rect.AnchoredPosition.Y);
            b.Host.Step();
            Assert.True(ys.Count < 100, "the piece never lands");
        }
        var steps = ys.Zip(ys.Skip(1), (a, c) => a - c).ToArray();
        Assert.All(steps, s => Assert.InRange(s, 0, cell + 1e-3f));
        Assert.True(steps.Zip(steps.Skip(1)).All(s => s.Second >= s.First - 1e-3f), "the fall keeps its speed when its cell drops");
        // The landing frame snaps onto the new cell, less than a cell below the last step.
        float centre = 1.5f * cell;
        Assert.Equal(centre, falling._rect.AnchoredPosition.Y, 3);
        Assert.InRange(ys[^1] - centre, 0, cell + 1e-3f);

        // Landed once: it rests on its cell and never rises above it again.
        for (int frame = 0; frame < 40; frame++)
        {
            b.Host.Step();
            Assert.False(falling._isMoving);
            Assert.True(falling._rect.AnchoredPosition.Y <= centre + 1e-3f, $"frame {frame}: {falling._rect.AnchoredPosition.Y} above {centre}");
        }
        b.Settle();
        Assert.Equal(0, gm.fallingCount);
        Assert.Equal(new Vector2(0.5f * cell, centre), falling._rect.AnchoredPosition);
    }
}
