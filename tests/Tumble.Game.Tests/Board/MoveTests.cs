using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

public class MoveTests
{
    [Theory]
    [InlineData("00\n12", true)]
    [InlineData("0.\n.0", false)]   // diagonal neighbours are no pair
    [InlineData("aa\n01", false)]   // ice neither starts a move nor partners one
    [InlineData("0a\n12", false)]
    [InlineData("A0\n12", true)]    // a chain beside a normal cube, from either side
    [InlineData("0A\n12", true)]
    [InlineData("AA\n12", true)]
    [InlineData("**\n01", false)]   // beetles, boxes and flowers never make a move
    [InlineData("##\n01", false)]
    [InlineData("@@\n01", false)]
    [InlineData("*#\n@.", false)]
    public void The_move_test_follows_the_kinds_of_pieces(string picture, bool move)
    {
        using var b = new BoardFixture(picture, goals: new() { [0] = 9 });
        Assert.Equal(move, b.Gm.HasMoveLeft());
    }

    [Fact]
    public void A_pair_still_falling_already_makes_a_move()
    {
        // The 0s go; the two 1s fall together, the only pair left on the board, and neither is at rest yet.
        using var b = new BoardFixture(Rows("1", "1", "0", "0"), goals: new() { [0] = 9, [1] = 9 });
        var pair = new[] { b.At(0, 3)!, b.At(0, 2)! };
        b.PointerTap(0, 0);
        Assert.All(pair, p => Assert.True(p._isMoving));
        Assert.True(b.Gm.HasMoveLeft());
        b.Settle();
        Assert.True(b.Gm.HasMoveLeft());
        Assert.True(b.Gm.canPlay);
    }

    [Fact]
    public void A_settled_move_without_a_group_left_closes_the_board()
    {
        using var b = new BoardFixture(Rows("12", "00"), goals: new() { [0] = 9, [1] = 9 });
        b.Tap(0, 0);
        b.Settle();
        Assert.False(b.Gm.HasMoveLeft());
        Assert.False(b.Gm.canPlay);
    }

    [Theory]
    // last chance used, coins, whether the stuck board offers the shuffle (otherwise it is lost)
    [InlineData(false, 50, true)]
    [InlineData(false, 49, false)]
    [InlineData(true, 500, false)]
    public void A_stuck_board_offers_the_shuffle_once_to_a_player_who_can_pay(bool used, int coins, bool offered)
    {
        using var b = new BoardFixture(Rows("12", "00"), goals: new() { [0] = 9, [1] = 9 });
        b.Gm.usedLastChance = used;
        SaveManager.playerData.coins = coins;
        Assert.Equal(offered, b.Gm.CanOfferLastChance());
    }

    [Fact]
    public void Collected_goals_win_even_when_a_move_is_left()
    {
        // After the 0s go, the 1s still make a group, but every goal is done: the board closes.
        using var b = new BoardFixture(Rows("11", "00"), goals: new() { [0] = 2 });
        b.Tap(0, 0);
        b.Settle();
        Assert.Equal(0, b.Gm.targetsToCollect);
        Assert.True(b.Gm.HasMoveLeft());
        Assert.False(b.Gm.canPlay);
    }

    [Fact]
    public void Play_goes_on_while_a_group_is_left()
    {
        using var b = new BoardFixture(Rows("11", "00"), goals: new() { [0] = 2, [1] = 2 });
        b.Tap(0, 0);
        b.Settle();
        Assert.True(b.Gm.canPlay);
    }

    private const string HintBoard =
        "010101\n" +
        "101010\n" +
        "010101\n" +
        "102210\n" +
        "010101\n" +
        "101010\n" +
        "010101";

    [Fact]
    public void The_hint_searches_its_window_from_after_a_random_column_and_row()
    {
        // The only pair is (2, 3)-(3, 3). Columns 1 to 3 and rows 1 to 4 are searched, starting
        // after the drawn column a and row b and never visiting them.
        using var b = new BoardFixture(HintBoard, goals: new() { [0] = 9 });
        var gm = b.Gm;
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var draws = new GameRandom(seed);
            int a = draws.Range(1, gm._X - 4), row = draws.Range(1, gm._Y - 4);
            b.Host.Engine.Random.Reseed(seed);
            var cell = gm.FindTappableCell();
            (int, int)? expected = row == 3 ? null : a == 1 ? (2, 3) : (3, 3);
            var got = cell == null ? ((int, int)?)null : (cell._cube!._x, cell._cube._y);
            Assert.Equal(expected, got);
            seen.Add(got?.ToString() ?? "none");
        }
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(0, 3, 0, 4)]  // column 0
    [InlineData(4, 3, 5, 3)]  // columns 4 and 5 of a 6-wide board
    [InlineData(2, 0, 3, 0)]  // row 0
    [InlineData(2, 5, 2, 6)]  // rows 5 and 6 of a 7-high board
    public void Pairs_in_the_outer_ring_are_never_hinted(int x1, int y1, int x2, int y2)
    {
        var rows = Enumerable.Range(0, 7).Select(r => (r % 2 == 0 ? "010101" : "101010").ToCharArray()).ToArray();
        rows[6 - y1][x1] = '2';
        rows[6 - y2][x2] = '2';
        using var b = new BoardFixture(string.Join("\n", rows.Select(r => new string(r))), goals: new() { [0] = 9 });
        Assert.True(b.Gm.HasMoveLeft());
        for (int seed = 1; seed <= 10; seed++)
        {
            b.Host.Engine.Random.Reseed(seed);
            Assert.Null(b.Gm.FindTappableCell());
        }
    }

    [Fact]
    public void An_idle_player_sees_the_group_shake_and_a_press_puts_it_back()
    {
        using var b = new BoardFixture(HintBoard, goals: new() { [0] = 9 }, hints: true);
        var gm = b.Gm;
        var pair = new[] { b.At(2, 3)!, b.At(3, 3)! };
        var home = pair.Select(p => p._rect.AnchoredPosition).ToArray();
        // Five idle seconds start the hint; keep trying seeds until the drawn window finds the pair.
        b.Host.RunUntil(() => gm.hinting && pair.Any(p => p._rect.AnchoredPosition != home[Array.IndexOf(pair, p)]), 30 * 30);
        Assert.True(gm.lastTouch > gm.hintAfterSeconds);
        Assert.All(pair, p => Assert.Equal(home[Array.IndexOf(pair, p)].Y, p._rect.AnchoredPosition.Y));
        Assert.Equal(pair[0]._rect.AnchoredPosition.X - home[0].X, pair[1]._rect.AnchoredPosition.X - home[1].X, 3);

        // A press on a lone piece stops the hint at once and puts the pair back.
        b.Tap(0, 0);
        Assert.False(gm.hinting);
        Assert.Equal(home, pair.Select(p => p._rect.AnchoredPosition));
        Assert.True(gm.lastTouch < 0.1f);
    }

    [Fact]
    public void The_hint_shakes_in_whole_screen_pixels_both_ways_and_repeats_a_step_now_and_then()
    {
        using var b = new BoardFixture(HintBoard, goals: new() { [0] = 9 }, hints: true);
        b.Host.Engine.PixelScale = 0.625f; // a 450-wide window showing the 720-wide game
        var gm = b.Gm;
        var piece = b.At(2, 3)!;
        float home = piece._rect.AnchoredPosition.X;
        b.Host.RunUntil(() => gm.hinting && piece._rect.AnchoredPosition.X != home, 30 * 30);
        var steps = new List<float>();
        for (int f = 0; f < 12; f++)
        {
            steps.Add((piece._rect.AnchoredPosition.X - home) * 0.625f);
            b.Host.RunFrames(1);
        }
        Assert.All(steps, s => Assert.Equal(MathF.Round(s), s, 3));
        Assert.Contains(steps, s => s >= 2);
        Assert.Contains(steps, s => s <= -2);
        // Frames that show the same step as the one before need not be drawn.
        Assert.Contains(steps.Zip(steps.Skip(1)), p => p.First == p.Second);
    }

    [Theory]
    [InlineData(false)] // the window lost the focus
    [InlineData(true)]  // the window was minimised
    public void A_player_away_from_the_window_finds_the_hint_still_until_five_idle_seconds_after_coming_back(bool minimised)
    {
        using var b = new BoardFixture(HintBoard, goals: new() { [0] = 9 }, hints: true);
        var gm = b.Gm;
        var piece = b.At(2, 3)!;
        var home = piece._rect.AnchoredPosition;
        void Away(bool on) { if (minimised) b.Host.Engine.NotifyPause(on); else b.Host.Engine.NotifyFocus(!on); }

        b.Host.RunUntil(() => piece._rect.AnchoredPosition != home, 30 * 30);
        Away(true);
        b.Host.Step();
        Assert.Equal(home, piece._rect.AnchoredPosition);
        Assert.False(gm.hinting);
        // A minute away: the piece never moves and the hint never restarts.
        for (int i = 0; i < 60 * 30; i++)
        {
            b.Host.Step();
            Assert.Equal(home, piece._rect.AnchoredPosition);
        }
        Assert.False(gm.hinting);

        Away(false);
        b.Host.RunFrames(4 * 30);
        Assert.False(gm.hinting);
        b.Host.RunUntil(() => piece._rect.AnchoredPosition != home, 30 * 30);
        Assert.True(gm.hinting);
    }

    [Fact]
    public void The_hint_shakes_for_a_third_of_a_second_then_rests_two_seconds_and_shakes_again()
    {
        using var b = new BoardFixture(HintBoard, goals: new() { [0] = 9 }, hints: true);
        var piece = b.At(2, 3)!;
        var home = piece._rect.AnchoredPosition;
        b.Host.RunUntil(() => piece._rect.AnchoredPosition != home, 30 * 30);
        var moved = new List<bool>();
        for (int i = 0; i < 160; i++) { moved.Add(piece._rect.AnchoredPosition != home); b.Host.Step(); }
        // A shake starts where the piece moves after a rest (it may pass its home mid-shake).
        var shakes = Enumerable.Range(0, moved.Count).Where(i => moved[i] && moved.Skip(i - 5).Take(Math.Min(i, 5)).All(m => !m)).ToArray();
        // Ten frames of shake, then the rest: a wait of two seconds, which sixty frames of 1/30 s
        // make, as for every wait the engine counts.
        Assert.Equal(new[] { 0, 70, 140 }, shakes);
        Assert.InRange(moved.Take(70).Count(m => m), 8, 10);
    }

    [Fact]
    public void A_hint_that_finds_nothing_searches_again_on_every_frame()
    {
        // The only pair lies in the outer ring, so every hint ends at once without shaking.
        var rows = Enumerable.Range(0, 7).Select(r => r % 2 == 0 ? "010101" : "101010").ToArray();
        rows[3] = "201010";
        rows[2] = "210101";
        using var b = new BoardFixture(string.Join("\n", rows), goals: new() { [0] = 9 }, hints: true);
        var gm = b.Gm;
        b.Host.RunUntil(() => gm.lastTouch > gm.hintAfterSeconds + 0.1f, 300);
        b.Host.Engine.Random.Reseed(5);
        var replay = new GameRandom(5);
        for (int frame = 0; frame < 3; frame++)
        {
            b.Host.Step();
            Assert.False(gm.hinting);
            replay.Range(1, gm._X - 4);
            replay.Range(1, gm._Y - 4);
        }
        Assert.Equal(replay.NextUInt(), b.Host.Engine.Random.NextUInt());
    }

    [Fact]
    public void A_press_during_a_shake_leaves_the_hinted_pieces_it_sets_moving_where_they_are()
    {
        // The 3s in the bottom row are out of the hint's reach; pressing them drops column 2,
        // and with it one of the hinted 2s, while the other 2 stays put.
        var rows = HintBoard.Split('\n');
        rows[6] = "033101";
        using var b = new BoardFixture(string.Join("\n", rows), goals: new() { [0] = 9 }, hints: true);
        var gm = b.Gm;
        var falling = b.At(2, 3)!;
        var staying = b.At(3, 3)!;
        var fallingHome = falling._rect.AnchoredPosition;
        var stayingHome = staying._rect.AnchoredPosition;
        b.Host.RunUntil(() => falling._rect.AnchoredPosition.X != fallingHome.X, 30 * 30);
        float shakenX = falling._rect.AnchoredPosition.X;

        b.PointerTap(1, 0);
        Assert.False(gm.hinting);
        Assert.True(falling._isMoving);
        Assert.Equal(shakenX, falling._rect.AnchoredPosition.X);
        Assert.Equal(stayingHome, staying._rect.AnchoredPosition);
        b.Settle();
        b.Host.RunFrames(31); // the landing wobble
        Assert.Equal(fallingHome - new Vector2(0, gm.cellSize), falling._rect.AnchoredPosition);
    }

    [Fact]
    public void The_idle_clock_stands_still_while_pieces_fall_or_the_board_is_closed()
    {
        using var b = new BoardFixture(HintBoard, goals: new() { [0] = 9 }, hints: true);
        var gm = b.Gm;
        float idle = gm.lastTouch;
        gm.canPlay = false;
        b.Host.RunFrames(200);
        Assert.Equal(idle, gm.lastTouch);
        Assert.False(gm.hinting);
        gm.canPlay = true;
        gm.fallingCount = 1;
        b.Host.RunFrames(200);
        Assert.Equal(idle, gm.lastTouch);
        gm.fallingCount = 0;
        gm.showTutorial = true;
        b.Host.RunFrames(200);
        Assert.Equal(idle, gm.lastTouch);
        gm.showTutorial = false;
        b.Host.RunFrames(10);
        Assert.Equal(idle + 10 / 30f, gm.lastTouch, 3);
    }

    public static TheoryData<string, bool, string> Shuffles => new()
    {
        // board (no move), whether a layout with a move is found, the board after preparing
        { "1@1#\n2.0@", true, "112#\n@.@0" },                        // pass 1
        { "a..#\n1*0.\n21@1", true, "2..#\n1*1.\n10a@" },            // pass 2
        { "@2*\n1@@\n@@1", true, "@@*\n@@@\n211" },                  // pass 3
        { ".2a#\n0a.0", true, ".0a#\na0.2" },                        // pass 4
        { "2a*\n@a0", false, "@a*\na02" },                           // none: the last layout stays
        { "01\n23", false, "01\n23" },                               // no two of a colour: nothing changes
    };

    [Theory, MemberData(nameof(Shuffles))]
    public void The_shuffle_sorts_by_colour_and_tries_four_scan_orders(string before, bool found, string after)
    {
        using var b = new BoardFixture(before, GameMode.Ice, new() { [0] = 9, [1] = 9, [2] = 9, [3] = 9 });
        var gm = b.Gm;
        var kinds = new Dictionary<Cube, CubeType>();
        foreach (var c in gm._Grid) if (!c.IsEmpty()) kinds[c._cube!] = c._cube!._cubeType;
        Assert.Equal(found, gm.PrepareShuffle());
        Assert.Equal(after, b.Picture);
        Assert.Equal(found, gm.HasMoveLeft());
        foreach (var (cube, kind) in kinds)
        {
            Assert.Equal(kind, cube._cubeType);
            Assert.Same(cube, gm._Grid[cube._x, cube._y]._cube);
        }
    }

    [Fact]
    public void The_same_board_always_shuffles_to_the_same_layout()
    {
        string Shuffled(int seed)
        {
            using var b = new BoardFixture("@2*\n1@@\n@@1", GameMode.Flower, new() { [-1] = 3 }, seed: seed);
            b.Gm.PrepareShuffle();
            return b.Picture;
        }
        Assert.Equal(Shuffled(1), Shuffled(99));
    }

    [Fact]
    public void Playing_the_shuffle_moves_every_piece_to_its_new_cell_and_reopens_the_board()
    {
        using var b = new BoardFixture("1@1#\n2.0@", GameMode.Flower, new() { [-1] = 3 });
        var gm = b.Gm;
        var box = b.At(3, 1)!;
        var boxAt = box._rect.AnchoredPosition;
        Assert.True(gm.PrepareShuffle());
        gm.Shuffle();
        gm.Shuffle(); // a second start while one runs is ignored
        Assert.False(gm.canPlay);
        Assert.True(gm.isShuffling);
        b.Host.RunFrames(16);
        foreach (var c in gm._Grid)
            if (!c.IsEmpty())
                Assert.Equal(new Vector2((c._cube!._x + 0.5f) * gm.cellSize, (c._cube._y + 0.5f) * gm.cellSize), c._cube._rect.AnchoredPosition);
        Assert.Equal(boxAt, box._rect.AnchoredPosition);
        Assert.False(gm.canPlay);
        b.Host.RunFrames(14);
        Assert.True(gm.canPlay);
        Assert.False(gm.isShuffling);
    }

    [Fact]
    public void Settings_closed_while_the_columns_still_slide_leave_the_board_shut_until_they_rest()
    {
        // The 0s empty the middle column and let the 3 fall; the columns close up after the fall.
        using var b = new BoardFixture(Rows("203", "100"), goals: new() { [0] = 9 });
        var gm = b.Gm;
        SaveManager.playerData.coins = 0;
        b.PointerTap(1, 0);
        Assert.True(gm.fallingCount > 0);
        gm.ShowSettings();
        Assert.True(gm.SettingsShowing);
        b.Host.RunUntil(() => gm.slidingCount > 0, 60);
        gm.CloseSettings();
        Assert.False(gm.canPlay, "no press lands on sliding columns");
        b.Settle();
        Assert.True(gm.levelEnded || gm.canPlay);
    }
}
