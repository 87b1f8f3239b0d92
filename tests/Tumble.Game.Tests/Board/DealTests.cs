/*
 * Checks what a freshly dealt board looks like and how the goal counters on it behave. Most tests
 * open a numbered level in a TestGame, step the host once and then read the pieces in gm._Grid and
 * the goals in gm._Targets; the last two start from PlayableBoard instead. One test calls the
 * static dealing functions directly and repeats their random draws with a second generator on the
 * same seed. Row y = 0 is the bottom row, colours count up from 0, and the goal key -1 belongs to
 * the special pieces.
 */
using System.Globalization;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Tests;

public class DealTests
{
    /// <summary>
    /// Counts pieces by colour. Pieces with a negative type, such as flowers, are left out, while
    /// ice and chained pieces keep a colour and are counted.
    /// </summary>
    private static Dictionary<int, int> ColourCounts(GameManager gm)
    {
        var counts = new Dictionary<int, int>();
        foreach (var c in gm._Grid)
            if (!c.IsEmpty() && c._cube!._type >= 0) counts[c._cube._type] = counts.GetValueOrDefault(c._cube._type) + 1;
        return counts;
    }

    /// <summary>
    /// Lists the cells holding one kind, bottom row first and left to right, an order the box test
    /// relies on. It reads the piece without an empty check, so it only suits a full board, as it
    /// is straight after the deal.
    /// </summary>
    private static List<(int x, int y)> Where(GameManager gm, CubeType kind)
    {
        var at = new List<(int, int)>();
        for (int y = 0; y < gm._Y; y++)
            for (int x = 0; x < gm._X; x++)
                if (gm._Grid[x, y]._cube!._cubeType == kind) at.Add((x, y));
        return at;
    }

    [Fact]
    public void Level_two_deals_its_goal_cubes_and_the_extras_in_turn()
    {
        using var game = new TestGame(seed: 7);
        var gm = game.OpenBoard(2);
        game.Host.Step();
        // The 6 × 7 board has 42 cells and the goals ask for 14 + 7 + 11 = 32. The 10 cells left
        // over are filled with colours 0, 1, 2 in turn, adding 4, 3 and 3, which gives 18, 10 and
        // 14.
        Assert.Equal(new Dictionary<int, int> { [0] = 18, [1] = 10, [2] = 14 }, ColourCounts(gm));
        Assert.Equal(42, gm.cubesLeft);
        Assert.Equal(32, gm.targetsToCollect);
        Assert.Equal(3, gm._Targets.Count);
        Assert.Equal(new[] { 14, 7, 11 }, new[] { gm._Targets[0], gm._Targets[1], gm._Targets[2] }.Select(t => t.cubeCount));
        Assert.All(gm._Targets.Values, t => Assert.Equal(t.cubeCount.ToString(CultureInfo.InvariantCulture), t.text.Value));
        // Before any press, wentToTarget starts level with the count still to collect.
        Assert.All(gm._Targets.Values, t => Assert.Equal(t.cubeCount, t.wentToTarget));

        // Counters appear in the order their colours first occur, bottom row first, left to right.
        var firstSeen = new List<int>();
        for (int y = 0; y < gm._Y; y++)
            for (int x = 0; x < gm._X; x++)
                if (!firstSeen.Contains(gm._Grid[x, y]._cube!._type)) firstSeen.Add(gm._Grid[x, y]._cube!._type);
        var counters = gm.targetContainer.Children.Select(c => c.GameObject.GetComponent<TargetObject>()!.type);
        Assert.Equal(firstSeen, counters);

        // Every piece sits at its cell centre with the picture order of level 2.
        var order = LevelData.SpriteIdx(2);
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                var c = gm._Grid[x, y]._cube!;
                Assert.Equal((x, y), (c._x, c._y));
                Assert.Equal(new Vector2((x + 0.5f) * gm.cellSize, (y + 0.5f) * gm.cellSize), c._rect.AnchoredPosition);
                // A piece's type is not a sprite index by itself: the level's order maps it to
                // one, so the same colour number can look different on another level.
                Assert.Same(gm.cubeSprites[order[c._type]], c._img.Sprite);
                Assert.Equal(new Vector2(gm.cellSize, 1.15f * gm.cellSize), c._img.RectTransform.SizeDelta);
            }
    }

    [Fact]
    public void The_same_seed_deals_the_same_board_and_another_seed_another()
    {
        // Builds a separate game for each call, so no generator state carries over from one deal
        // to the next and only the seed can make the pictures differ.
        string Deal(int seed)
        {
            using var game = new TestGame(seed);
            var gm = game.OpenBoard(26);
            game.Host.Step();
            return string.Join("/", BoardPicture.Rows(gm));
        }
        Assert.Equal(Deal(5), Deal(5));
        Assert.NotEqual(Deal(5), Deal(6));
    }

    [Theory]
    [InlineData(GameMode.Flower)]
    [InlineData(GameMode.ObjectFall)]
    public void The_deal_draws_its_shuffle_then_its_marks(GameMode mode)
    {
        // Level 2's numbers on its 6 × 7 board, with three special objects.
        int[] counts = { 14, 7, 11 };
        const int w = 6, h = 7, n = 3;
        using var game = new TestGame();
        // Both calls below draw from this one generator, so reseeding comes right before them and
        // their order matters: marks drawn before the colours would shift every later number.
        game.Host.Engine.Random.Reseed(9);
        var deal = GameManager.DealColours(w * h, counts, 32);
        var marks = GameManager.SpecialMarks(mode, w, h, n);

        var replay = new GameRandom(9);
        // The row of colours before shuffling: the goal cubes colour by colour, then the ten
        // extras in turn, 42 in all.
        var expected = Enumerable.Repeat(0, 14).Concat(Enumerable.Repeat(1, 7)).Concat(Enumerable.Repeat(2, 11))
            .Concat(new[] { 0, 1, 2, 0, 1, 2, 0, 1, 2, 0 }).ToArray();
        // A forward shuffle: each place swaps with itself or a later one, the upper bound
        // included. The replay has to ask for the same ranges in the same order, or all draws
        // after the first difference disagree.
        for (int m = 0; m < w * h; m++)
        {
            int j = replay.Range(m, w * h - 1);
            (expected[m], expected[j]) = (expected[j], expected[m]);
        }
        Assert.Equal(expected, deal);

        var expectedMarks = new List<(int, int)>();
        if (mode == GameMode.Flower)
            while (expectedMarks.Count < n)
            {
                // A cell that is already marked still uses up its two draws and is then tried
                // again, so the loop may run more than three times.
                int x = replay.Range(0, w - 1), y = replay.Range(0, h - 1); // x first
                if (!expectedMarks.Contains((x, y))) expectedMarks.Add((x, y));
            }
        else
            // Bands 0-1, 2-3, 4-5 of the top row: one draw each, as the bands never overlap.
            for (int band = 0; band < n; band++) expectedMarks.Add((replay.Range(2 * band, 2 * band + 1), h - 1));
        var got = new List<(int, int)>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (marks[x, y] == 1) got.Add((x, y));
        // The marks were collected by scanning the grid, which loses the order they were drawn in,
        // so both lists are sorted before comparing.
        Assert.Equal(expectedMarks.Order(), got.Order());
        // Nothing else was drawn.
        Assert.Equal(replay.NextUInt(), game.Host.Engine.Random.NextUInt());
    }

    [Theory]
    [InlineData(12, new[] { 2, 4, 7 })]   // round(4.5) goes to even
    [InlineData(10, new[] { 2, 5 })]
    public void Boxes_stand_evenly_along_the_bottom_row(int level, int[] columns)
    {
        using var game = new TestGame();
        var gm = game.OpenBoard(level);
        game.Host.Step();
        // Where searches the whole board, so this also shows that no box stands above the bottom
        // row.
        Assert.Equal(columns.Select(c => (c, 0)), Where(gm, CubeType.Box));
        Assert.All(Where(gm, CubeType.Box), p => Assert.Equal(3, gm._Grid[p.x, p.y]._cube!._layer));
        Assert.Equal(new[] { -1 }, gm._Targets.Keys);
        Assert.Equal(columns.Length, gm.targetsToCollect);
        Assert.Same(gm.breakingBoxSprites[2], gm._Targets[-1].img.Sprite);
    }

    [Fact]
    public void Beetles_fall_one_in_each_band_of_the_top_row()
    {
        // The columns are random, so several seeds are tried; one lucky deal would not show that
        // the bands hold.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var game = new TestGame(seed);
            var gm = game.OpenBoard(8);
            game.Host.Step();
            var beetles = Where(gm, CubeType.Beetle);
            Assert.Equal(3, beetles.Count);
            Assert.All(beetles, b => Assert.Equal(gm._Y - 1, b.y));
            // Sorting puts the beetles in band order. The three bands are 3, 2 and 3 columns wide:
            // 0-2, 3-4 and 5-7.
            var cols = beetles.Select(b => b.x).Order().ToArray();
            Assert.InRange(cols[0], 0, 2);
            Assert.InRange(cols[1], 3, 4);
            Assert.InRange(cols[2], 5, 7);
            Assert.Equal(3, gm.targetsToCollect);
        }
    }

    [Theory]
    [InlineData(18, CubeType.Ice, 3)]
    [InlineData(26, CubeType.Chain, 1)]
    public void Ice_and_chains_keep_their_colour_and_the_colour_goals(int level, CubeType kind, int layer)
    {
        using var game = new TestGame(3);
        var gm = game.OpenBoard(level);
        game.Host.Step();
        var specials = Where(gm, kind);
        Assert.Equal(5, specials.Count);
        foreach (var (x, y) in specials)
        {
            var c = gm._Grid[x, y]._cube!;
            // A type inside the colour range is what lets these pieces count towards colour goals,
            // unlike flowers, which have type -1.
            Assert.InRange(c._type, 0, LevelData.countPerColor.Length - 1);
            Assert.Equal(layer, c._layer);
            Assert.NotNull(c._subImg);
            Assert.Same(kind == CubeType.Ice ? gm.iceSprites[2] : gm.chainSprite, c._subImg!.Sprite);
            // The overlay lies over the picture: ice a little lower and stretched to the picture's
            // rect, the chain centred with the picture's own aspect setting.
            var overlay = c._subImg.RectTransform;
            Assert.Same(c._img.RectTransform, overlay.Parent);
            Assert.Equal(c._img.RectTransform.SizeDelta, overlay.SizeDelta);
            Assert.Equal(kind == CubeType.Ice ? new Vector2(0, -2) : Vector2.Zero, overlay.AnchoredPosition);
            Assert.Equal(kind == CubeType.Ice ? false : c._img.PreserveAspect, c._subImg.PreserveAspect);
        }
        // One goal per colour and no extra one for the ice or chains. These LevelData values take
        // no level argument, so they are read only after OpenBoard has opened the level being
        // checked.
        Assert.Equal(LevelData.countPerColor.Length, gm._Targets.Count);
        Assert.Equal(LevelData.targetCubesToCollect, gm.targetsToCollect);
        // Colour counts still include the special cells.
        var counts = ColourCounts(gm);
        Assert.Equal(gm._X * gm._Y, counts.Values.Sum());
    }

    [Fact]
    public void Flowers_stand_on_distinct_random_cells()
    {
        using var game = new TestGame(4);
        var gm = game.OpenBoard(14);
        game.Host.Step();
        var flowers = Where(gm, CubeType.Flower);
        // Two flowers dealt onto the same cell would be found once, so a count of 2 also proves
        // the cells are distinct.
        Assert.Equal(2, flowers.Count);
        Assert.All(flowers, f => Assert.Equal(-1, gm._Grid[f.x, f.y]._cube!._type));
        Assert.Same(gm.flowerSrpites[2], gm._Targets[-1].img.Sprite);
    }

    [Fact]
    public void Pieces_pop_in_over_a_second_and_presses_wait_for_the_last()
    {
        using var game = new TestGame();
        var gm = game.OpenBoard(2);
        game.Host.Step();
        // fallingCount starts at one for each of the 42 pieces and has to reach 0 by the time
        // canPlay is set.
        Assert.Equal(42, gm.fallingCount);
        var first = gm._Grid[0, 0]._cube!._img.RectTransform;
        // The top right corner, whose pop starts late enough that it is still at zero scale after
        // ten frames, when the bottom left piece is already growing.
        var last = gm._Grid[5, 6]._cube!._img.RectTransform;
        Assert.Equal(Vector2.Zero, first.LocalScale);

        game.Host.RunFrames(10);
        Assert.NotEqual(Vector2.Zero, first.LocalScale);
        Assert.Equal(Vector2.Zero, last.LocalScale);

        // A press during the pop-in does nothing.
        var before = string.Join("/", BoardPicture.Rows(gm));
        game.TapCell(gm, 0, 0);
        game.TapCell(gm, 3, 3);
        Assert.Equal(before, string.Join("/", BoardPicture.Rows(gm)));
        Assert.Equal(42, gm.cubesLeft);

        // Gives up after 100 frames. The range check at the end leaves room for 30 to 34 frames
        // here.
        int frames = game.Host.RunUntil(() => gm.canPlay, 100);
        Assert.Equal(0, gm.fallingCount);
        Assert.Equal(Vector2.One, last.LocalScale);
        Assert.Equal(0f, last.LocalRotation);
        // One second of delays plus half a second of pop for the last piece.
        Assert.InRange(14 + frames, 44, 48);
    }

    [Fact]
    public void Flight_markers_move_above_the_board_keeping_their_place()
    {
        using var game = new TestGame();
        var gm = game.PlayableBoard(2);
        foreach (var t in gm._Targets.Values)
        {
            Assert.Same(gm.invisibleTargetsContainer, t.rectInvisibleTarget.Parent);
            // The marker now hangs under another parent, so the comparison uses Position and not
            // AnchoredPosition; the small tolerance absorbs float rounding.
            var d = t.rectInvisibleTarget.Position - t.rectImg.Position;
            Assert.True(d.Length() < 0.01f, $"marker off its picture by {d}");
        }
    }

    /// <summary>
    /// RemoveCube takes the smaller of the count and the amount: 5 from 3 returns 3 and leaves 0.
    /// Taking 0 from 4 still refreshes the label, but a counter already at 0 does not.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Removals => new()
    {
        // count before, amount, returned, count after, refreshes
        { 3, 5, 3, 0, true },
        { 0, 2, 0, 0, false },
        { 4, 0, 0, 4, true },
        { 6, 2, 2, 4, true },
    };

    [Theory, MemberData(nameof(Removals))]
    public void Counters_take_what_they_can_and_refresh_later(int count, int amount, int returned, int after, bool refreshes)
    {
        using var game = new TestGame();
        var gm = game.PlayableBoard(2);
        var t = gm._Targets[0];
        t.cubeCount = count;
        // A marker text the game would not write itself, so any refresh of the label shows up as a
        // change.
        t.text.Value = "label";
        Assert.Equal(returned, t.RemoveCube(amount));
        Assert.Equal(after, t.cubeCount);
        // The count drops at once but the label lags: it is untouched after 23 frames and
        // rewritten by the 25th.
        game.Host.RunFrames(23);
        Assert.Equal("label", t.text.Value);
        game.Host.RunFrames(2);
        if (!refreshes) { Assert.Equal("label", t.text.Value); return; }
        if (after > 0) Assert.Equal(after.ToString(CultureInfo.InvariantCulture), t.text.Value);
        else
        {
            // A counter that reaches zero hides its number and shows the check mark, so there is
            // no "0" to look for.
            Assert.False(t.text.GameObject.ActiveSelf);
            Assert.True(t.checkImg.Enabled);
        }
    }
}
