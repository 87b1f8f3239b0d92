/*
 * Prints what level preparation produces, without loading a scene. The shared state is LevelData's
 * static fields: NewHost resets them, PrepareNextLevelData fills them for one level, and Describe
 * and the tallies read them before the next level is prepared.
 */
using Tumble.Game;
using Tumble.Platform;

namespace Tumble.Sim;

/// <summary>The level inspector: the numbers a level is dealt from, as JSON.</summary>
public static class LevelCommands
{
    public static void PrintLevel(int level, TextWriter output)
    {
        using var host = NewHost();
        LevelData.PrepareNextLevelData(level);
        output.WriteLine(Describe(level));
    }

    /// <summary>Every level of the table in order, as the game would prepare them one after another, then the frequencies.</summary>
    public static void PrintAllLevels(TextWriter output)
    {
        using var host = NewHost();
        var heights = new SortedDictionary<int, int>();
        var colours = new SortedDictionary<int, int>();
        var modes = new SortedDictionary<GameMode, int>();
        // Half the table's length is taken as the number of levels: 200 entries give levels 1 to
        // 100.
        int count = LevelData.datas.Length / 2;
        // One host serves the whole loop, so whatever a level leaves behind carries into the next,
        // whereas PrintLevel starts afresh.
        for (int level = 1; level <= count; level++)
        {
            LevelData.PrepareNextLevelData(level);
            output.WriteLine(Describe(level));
            Add(heights, LevelData.height);
            Add(colours, LevelData.countPerColor.Length);
            Add(modes, LevelData.mode);
        }
        output.WriteLine(Table("height", heights));
        output.WriteLine(Table("colours", colours));
        output.WriteLine(Table("mode", modes));
    }

    private static HeadlessHost NewHost()
    {
        GameSetup.ResetStatics();
        var host = new HeadlessHost(seed: 1);
        // As after the menu's start-up: the level table is in use.
        LevelData.avaivableDatas = LevelData.datas.Length;
        LevelData.specialObjects = 0;
        return host;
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

    /// <summary>
    /// The level must be the one prepared last: apart from the label and SpriteIdx, the numbers
    /// come from LevelData, whatever level is passed.
    /// </summary>
    public static string Describe(int level) => JsonLine.Object(w =>
    {
        w.WriteNumber("level", level);
        w.WriteNumber("height", LevelData.height);
        w.WriteNumber("width", LevelData.WidthFor(LevelData.height));
        w.WriteNumber("colours", LevelData.countPerColor.Length);
        w.WriteNumber("targetCubesToCollect", LevelData.targetCubesToCollect);
        w.WriteNumbers("countPerColor", LevelData.countPerColor);
        w.WriteString("mode", LevelData.mode.ToString());
        w.WriteNumber("specialObjects", LevelData.specialObjects);
        w.WriteNumbers("SpriteIdx", LevelData.SpriteIdx(level));
    });
}
