using Tumble.Sim;
using static Tumble.Game.Tests.BoardFixture;

namespace Tumble.Game.Tests;

/// <summary>The simulator's bot reads the board as the board's own group rules do.</summary>
public class BotTests
{
    /// <summary>Every group of two or more, as the rules find it from each piece that can start one, each once.</summary>
    private static List<string> RuleGroups(GameManager gm)
    {
        var seen = new HashSet<Cube>();
        var found = new List<string>();
        for (int x = 0; x < gm._X; x++)
            for (int y = 0; y < gm._Y; y++)
            {
                var start = GroupRules.PieceAt(gm._Grid, x, y);
                if (start == null || seen.Contains(start) || !GroupRules.CanStartGroup(start)) continue;
                var group = new List<Cube>();
                GroupRules.FindGroup(gm._Grid, start, group);
                seen.UnionWith(group);
                if (group.Count >= 2) found.Add(Describe(group));
            }
        return found;
    }

    private static string Describe(List<Cube> group) => string.Join(" ", group.Select(c => $"{c._x},{c._y}"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bot_finds_each_group_once_even_for_a_piece_recorded_off_its_cell(bool displaced)
    {
        using var b = new BoardFixture(Rows("1022", "1033"), GameMode.Classic, new() { [0] = 9, [1] = 9, [2] = 9, [3] = 9 });
        if (displaced)
        {
            // The piece in (0, 1) says it is in (2, 0), where the group of 3s is first met: the
            // search must know it by itself, not take (2, 0) for searched.
            b.Gm._Grid[0, 1]._cube!._x = 2;
            b.Gm._Grid[0, 1]._cube!._y = 0;
        }
        var bot = new Bot(BotKind.Greedy, seed: 1);
        var expected = RuleGroups(b.Gm);
        Assert.Equal(expected, bot.Groups(b.Gm).Select(Describe));
        // A second search over the same board reuses its lists and gives the same.
        Assert.Equal(expected, bot.Groups(b.Gm).Select(Describe));
    }
}
