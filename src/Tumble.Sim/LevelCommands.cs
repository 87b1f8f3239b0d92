using Tumble.Game;
using Tumble.Platform;

namespace Tumble.Sim;

/// <summary>The level inspector: the numbers a level is dealt from, as JSON.</summary>
public static class LevelCommands
{
    public static void PrintLevel(int level, TextWriter output)
    {
        GameSetup.ResetStatics();
        // Past the table a level's numbers are drawn, as the map draws them.
        using var host = new HeadlessHost(seed: 1);
        LevelData.avaivableDatas = LevelData.datas.Length;
        var plan = LevelData.PrepareNextLevelData(level);
        output.WriteLine(Describe(level, plan, plan.SpecialObjects ?? 0));
    }

    /// <summary>Every level of the table in order, as the game would prepare them one after another, then the frequencies.</summary>
    public static void PrintAllLevels(TextWriter output)
    {
        var heights = new SortedDictionary<int, int>();
        var colours = new SortedDictionary<int, int>();
        var modes = new SortedDictionary<GameMode, int>();
        int count = LevelData.datas.Length / 2;
        // A classic level keeps the special count of the level before it.
        int special = 0;
        for (int level = 1; level <= count; level++)
        {
            var plan = LevelData.For(level);
            special = plan.SpecialObjects ?? special;
            output.WriteLine(Describe(level, plan, special));
            Add(heights, plan.Height);
            Add(colours, plan.Colours);
            Add(modes, plan.Mode);
        }
        output.WriteLine(Table("height", heights));
        output.WriteLine(Table("colours", colours));
        output.WriteLine(Table("mode", modes));
    }

    private static void Add<T>(SortedDictionary<T, int> table, T key) where T : notnull =>
        table[key] = table.TryGetValue(key, out int n) ? n + 1 : 1;

    /// <summary>
    /// Keys come out in ascending order, modes by enum value rather than by name. JSON property
    /// names are text, so a height of 9 becomes "9" and a mode its name.
    /// </summary>
    private static string Table<T>(string what, SortedDictionary<T, int> table) where T : notnull => JsonLine.Object(w =>
    {
        w.WriteString("frequencies", what);
        foreach (var (key, count) in table) w.WriteNumber(Convert.ToString(key, System.Globalization.CultureInfo.InvariantCulture)!, count);
    });

    public static string Describe(int level, LevelPlan plan, int specialObjects) => JsonLine.Object(w =>
    {
        w.WriteNumber("level", level);
        w.WriteNumber("height", plan.Height);
        w.WriteNumber("width", plan.Width);
        w.WriteNumber("colours", plan.Colours);
        w.WriteNumber("targetCubesToCollect", plan.TargetCubesToCollect);
        w.WriteNumbers("countPerColor", plan.CountPerColor);
        w.WriteString("mode", plan.Mode.ToString());
        w.WriteNumber("specialObjects", specialObjects);
        w.WriteNumbers("SpriteIdx", LevelData.SpriteIdx(level));
    });
}
