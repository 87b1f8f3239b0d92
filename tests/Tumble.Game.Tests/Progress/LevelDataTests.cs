/*
 * Checks how a level number becomes a board: mode, height, width, goal per colour and count of
 * special objects. LevelData.For works out a plan as a value, while PrepareNextLevelData also
 * copies it into LevelData's static fields, which the game reads. The table in LevelData.datas is
 * used only once avaivableDatas covers it, so tests that want table numbers set that field after
 * creating a TestGame and before preparing a level. Otherwise the colour count and height are
 * drawn from the engine's random numbers, and those tests check ranges or replay the draws from
 * the same seed.
 */
using Tumble.Platform;

namespace Tumble.Game.Tests;

public class LevelDataTests
{
    /// <summary>
    /// These rows serve both the static path and the value path, so the two must agree. In level
    /// 176 the halves go to the even neighbour: 12.5 becomes 12 and 17.5 becomes 18.
    /// </summary>
    public static TheoryData<int, int, int, int[], GameMode, int> Levels => new()
    {
        // level, height, width, goal per colour, mode, special objects (−1: not written)
        { 1, 7, 6, new[] { 18, 20 }, GameMode.Classic, -1 },
        { 2, 7, 6, new[] { 14, 7, 11 }, GameMode.Classic, -1 },
        { 7, 9, 8, new[] { 26, 28 }, GameMode.ObjectFall, 2 },
        { 10, 8, 7, new[] { 23, 19 }, GameMode.BreakingBox, 2 },
        { 18, 9, 8, new[] { 23, 12, 19 }, GameMode.Ice, 5 },
        { 26, 8, 7, new[] { 10, 8, 11, 13 }, GameMode.Chain, 5 },
        // 12.5 and 17.5 round to even.
        { 176, 11, 9, new[] { 15, 12, 18, 20, 10 }, GameMode.Chain, 5 },
        { 1000, 10, 9, new[] { 23, 19, 26 }, GameMode.ObjectFall, 3 },
    };

    [Theory, MemberData(nameof(Levels))]
    public void Prepared_levels_have_the_table_numbers(int level, int height, int width, int[] counts, GameMode mode, int special)
    {
        using var game = new TestGame();
        // Opens the whole table; without this the numbers would be drawn at random.
        LevelData.avaivableDatas = LevelData.datas.Length;
        // Set to a value no level writes, so a Classic row that still reads -1 afterwards shows
        // that the field was left alone.
        LevelData.specialObjects = -1;
        LevelData.PrepareNextLevelData(level);
        Assert.Equal(height, LevelData.height);
        Assert.Equal(width, LevelData.WidthFor(LevelData.height));
        Assert.Equal(counts, LevelData.countPerColor);
        Assert.Equal(counts.Sum(), LevelData.targetCubesToCollect);
        Assert.Equal(mode, LevelData.mode);
        Assert.Equal(special, LevelData.specialObjects);
    }

    [Theory, MemberData(nameof(Levels))]
    public void A_level_is_a_value_worked_out_without_the_game(int level, int height, int width, int[] counts, GameMode mode, int special)
    {
        // No TestGame is created here, so this fails if the calculation starts to need an engine
        // or the static fields.
        var plan = LevelData.For(level);
        Assert.Equal((mode, width, height, counts.Length), (plan.Mode, plan.Width, plan.Height, plan.Colours));
        Assert.Equal(counts, plan.CountPerColor);
        Assert.Equal(counts.Sum(), plan.TargetCubesToCollect);
        // The plan says "no special objects" with null where the static field simply keeps its old
        // value, so the -1 in the rows is turned into null.
        Assert.Equal(special < 0 ? null : special, plan.SpecialObjects);
    }

    [Fact]
    public void Preparing_a_level_copies_its_value_and_returns_it()
    {
        using var game = new TestGame();
        LevelData.avaivableDatas = LevelData.datas.Length;
        // Runs through every level of the table, so the static copy and the value cannot drift
        // apart for some levels only.
        for (int level = 1; level <= 1000; level++)
        {
            var prepared = LevelData.PrepareNextLevelData(level);
            var plan = LevelData.For(level);
            Assert.Equal((plan.Mode, plan.Height, plan.TargetCubesToCollect), (prepared.Mode, prepared.Height, prepared.TargetCubesToCollect));
            Assert.Equal(plan.CountPerColor, LevelData.countPerColor);
            Assert.Equal((plan.Mode, plan.Height, plan.TargetCubesToCollect), (LevelData.mode, LevelData.height, LevelData.targetCubesToCollect));
            // A plan without a count does not touch the static field, which then still holds an
            // earlier level's number, so there is nothing to compare.
            if (plan.SpecialObjects is { } n) Assert.Equal(n, LevelData.specialObjects);
        }
    }

    [Theory]
    // Past the table, or before the menu has started, the drawn colours and height are used.
    [InlineData(1001, 2000, 4, 9)]
    [InlineData(5, 0, 5, 11)]
    public void Drawn_numbers_stand_in_where_the_table_is_not_used(int level, int available, int colours, int height)
    {
        // Level 1001 lies past the table although 2000 numbers are available; level 5 is inside it
        // but none are available. Both take the colours and height passed in, and the width still
        // follows from the height.
        var plan = LevelData.For(level, available, colours, height);
        Assert.Equal((colours, height, LevelData.WidthFor(height)), (plan.Colours, plan.Height, plan.Width));
        // The overload without drawn numbers has nothing to fall back on, so it accepts only
        // levels 1 to 1000.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelData.For(1001));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelData.For(0));
    }

    /// <summary>
    /// The totals are the sums of the rounded goals per colour: 14 + 7 + 11 = 32 for level 2 and 18
    /// + 20 = 38 for level 1.
    /// </summary>
    [Theory]
    [InlineData(2, 32)]   // ceil(31.5)
    [InlineData(1, 38)]   // the raised goal of the first level
    public void Goals_round_up(int level, int goal)
    {
        using var game = new TestGame();
        LevelData.avaivableDatas = LevelData.datas.Length;
        LevelData.PrepareNextLevelData(level);
        Assert.Equal(goal, LevelData.targetCubesToCollect);
    }

    [Fact]
    public void Classic_levels_keep_the_special_count_of_the_level_before()
    {
        using var game = new TestGame();
        LevelData.avaivableDatas = LevelData.datas.Length;
        // Level 18 is an Ice level and writes 5. Level 19 is Classic and writes nothing, so the 5
        // must still be there.
        LevelData.PrepareNextLevelData(18);
        LevelData.PrepareNextLevelData(19);
        Assert.Equal(GameMode.Classic, LevelData.mode);
        Assert.Equal(5, LevelData.specialObjects);

        // Past the table the numbers are drawn; 1001 ends in 1, so it is Classic too.
        LevelData.PrepareNextLevelData(1001);
        Assert.InRange(LevelData.height, 8, 11);
        Assert.InRange(LevelData.countPerColor.Length, 3, 5);
        Assert.Equal(GameMode.Classic, LevelData.mode);
        Assert.Equal(5, LevelData.specialObjects);
    }

    [Fact]
    public void Before_the_menu_has_started_even_table_levels_are_drawn()
    {
        var heights = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var game = new TestGame(seed);
            // avaivableDatas is not set here, which keeps the table closed. The table gives level
            // 1 two colours and height 7, so three to five colours and heights from 8 up can only
            // have been drawn.
            LevelData.PrepareNextLevelData(1);
            Assert.InRange(LevelData.countPerColor.Length, 3, 5);
            heights.Add(LevelData.height);
        }
        // Forty seeds are enough for each height to turn up, which also shows that both ends of
        // the range can be drawn.
        Assert.Equal(new[] { 8, 9, 10, 11 }, heights.Order());
    }

    [Fact]
    public void Every_level_draws_a_colour_count_then_a_height()
    {
        // Table levels draw too, so the random sequence after a level does not depend on
        // whether its numbers came from the table.
        foreach (int seed in new[] { 3, 11, 42 })
        {
            using var game = new TestGame();
            // Reseeding after the game is set up discards whatever its creation drew, so the
            // engine and the replay start level.
            game.Host.Engine.Random.Reseed(seed);
            var replay = new GameRandom(seed);
            LevelData.PrepareNextLevelData(1001);
            // The replay must draw in the same order as the game, colours first and then height,
            // or both comparisons fail.
            Assert.Equal(replay.Range(3, 5), LevelData.countPerColor.Length);
            Assert.Equal(replay.Range(8, 11), LevelData.height);

            LevelData.avaivableDatas = LevelData.datas.Length;
            LevelData.PrepareNextLevelData(5);
            // The results are not needed: these calls only move the replay on by the two draws
            // that level 5 makes and ignores.
            replay.Range(3, 5);
            replay.Range(8, 11);
            // If the next raw numbers match, both generators have advanced equally far.
            Assert.Equal(replay.NextUInt(), game.Host.Engine.Random.NextUInt());
        }
    }

    [Fact]
    public void The_level_table_has_its_stated_shape()
    {
        var d = LevelData.datas;
        // The table is flat, with two numbers for each of 1000 levels: height, then colour count.
        // Level n is at 2n - 2 and 2n - 1, so level 21 is at 40 and 41.
        Assert.Equal(2000, d.Length);
        var heights = Enumerable.Range(0, 1000).Select(i => d[2 * i]).ToArray();
        var colours = Enumerable.Range(0, 1000).Select(i => d[2 * i + 1]).ToArray();
        // How often each value occurs; each set of counts adds up to 1000. Totals miss two swapped
        // entries, so the checks below pin values to their levels.
        Assert.Equal(new Dictionary<int, int> { [7] = 11, [8] = 82, [9] = 234, [10] = 337, [11] = 336 },
            heights.GroupBy(h => h).ToDictionary(g => g.Key, g => g.Count()));
        Assert.Equal(new Dictionary<int, int> { [2] = 3, [3] = 508, [4] = 468, [5] = 21 },
            colours.GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count()));

        // The first 40 numbers are the first twenty levels, starting with height 7 and two
        // colours.
        int[] first20 = { 7, 2, 7, 3, 7, 3, 8, 3, 8, 3, 9, 3, 9, 2, 9, 3, 10, 3, 8, 2, 9, 3, 10, 3, 8, 3, 8, 3, 9, 3, 10, 3, 9, 4, 9, 3, 10, 3, 8, 3 };
        Assert.Equal(first20, d.Take(40));
        (int level, int h, int c)[] named = { (21, 11, 4), (107, 10, 5), (1000, 10, 3) };
        foreach (var (level, h, c) in named) Assert.Equal((h, c), (d[2 * level - 2], d[2 * level - 1]));

        // The rare values are listed by level: eleven levels of height 7 and three with two
        // colours, in line with the counts above.
        Assert.Equal(new[] { 1, 2, 3, 38, 39, 65, 66, 91, 415, 416, 441 }, LevelsWhere(l => heights[l - 1] == 7));
        Assert.Equal(new[] { 1, 7, 10 }, LevelsWhere(l => colours[l - 1] == 2));
        Assert.Equal(21, LevelsWhere(l => heights[l - 1] == 11)[0]);
        Assert.Equal(107, LevelsWhere(l => colours[l - 1] == 5)[0]);
    }

    /// <summary>
    /// Gives level numbers counted from 1 in rising order, so element [0] is the first level that
    /// fits; the arrays above count from 0, hence the l - 1.
    /// </summary>
    private static int[] LevelsWhere(Func<int, bool> which) => Enumerable.Range(1, 1000).Where(which).ToArray();

    /// <summary>
    /// Levels 3, 4 and 5 leave remainders 0, 1 and 2, so each of the three orders is checked once.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 5, 4, 3, 2, 1, 0 })]
    [InlineData(4, new[] { 2, 4, 0, 5, 3, 1 })]
    [InlineData(5, new[] { 0, 1, 2, 3, 4, 5 })]
    public void Picture_orders_follow_the_level_modulo_three(int level, int[] order)
    {
        var got = LevelData.SpriteIdx(level);
        Assert.Equal(order, got);
        got[0] = 99; // a fresh copy each time
        Assert.Equal(order, LevelData.SpriteIdx(level));
    }

    /// <summary>
    /// The early rows sit at the ends of each teaching stretch, such as 7 and 9 or 10 and 12. In
    /// the later ones 18 ends in 8 and is Ice, 36 ends in 6 and is Chain, and 41 ends in 1 and is
    /// Classic.
    /// </summary>
    [Theory]
    // The first levels teach one mode after another; from 17 the last digit picks the mode.
    [InlineData(1, GameMode.Classic)]
    [InlineData(2, GameMode.Classic)]
    [InlineData(6, GameMode.Classic)]
    [InlineData(7, GameMode.ObjectFall)]
    [InlineData(9, GameMode.ObjectFall)]
    [InlineData(10, GameMode.BreakingBox)]
    [InlineData(12, GameMode.BreakingBox)]
    [InlineData(13, GameMode.Classic)]
    [InlineData(14, GameMode.Flower)]
    [InlineData(16, GameMode.Flower)]
    [InlineData(17, GameMode.Classic)]
    [InlineData(18, GameMode.Ice)]
    [InlineData(20, GameMode.ObjectFall)]
    [InlineData(22, GameMode.BreakingBox)]
    [InlineData(24, GameMode.Flower)]
    [InlineData(36, GameMode.Chain)]
    [InlineData(41, GameMode.Classic)]
    public void Each_level_plays_its_mode(int level, GameMode mode)
    {
        using var game = new TestGame();
        LevelData.avaivableDatas = LevelData.datas.Length;
        LevelData.PrepareNextLevelData(level);
        Assert.Equal(mode, LevelData.mode);
    }
}
