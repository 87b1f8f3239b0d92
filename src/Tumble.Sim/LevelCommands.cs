using System.Text;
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
        int count = LevelData.datas.Length / 2;
        for (int level = 1; level <= count; level++)
        {
            LevelData.PrepareNextLevelData(level);
            output.WriteLine(Describe(level));
            Add(heights, LevelData.height);
            Add(colours, LevelData.countPerColor.Length);
            Add(modes, LevelData.mode);
        }
        output.WriteLine("{\"frequencies\":\"height\"," + Table(heights) + "}");
        output.WriteLine("{\"frequencies\":\"colours\"," + Table(colours) + "}");
        output.WriteLine("{\"frequencies\":\"mode\"," + Table(modes) + "}");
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

    private static string Table<T>(SortedDictionary<T, int> table) where T : notnull =>
        string.Join(",", table.Select(kv => $"\"{kv.Key}\":{kv.Value}"));

    public static string Describe(int level)
    {
        var s = new StringBuilder(200);
        s.Append("{\"level\":").Append(level)
            .Append(",\"height\":").Append(LevelData.height)
            .Append(",\"width\":").Append(LevelData.WidthFor(LevelData.height))
            .Append(",\"colours\":").Append(LevelData.countPerColor.Length)
            .Append(",\"targetCubesToCollect\":").Append(LevelData.targetCubesToCollect)
            .Append(",\"countPerColor\":[").Append(string.Join(",", LevelData.countPerColor)).Append(']')
            .Append(",\"mode\":\"").Append(LevelData.mode).Append('"')
            .Append(",\"specialObjects\":").Append(LevelData.specialObjects)
            .Append(",\"SpriteIdx\":[").Append(string.Join(",", LevelData.SpriteIdx(level))).Append("]}");
        return s.ToString();
    }
}
