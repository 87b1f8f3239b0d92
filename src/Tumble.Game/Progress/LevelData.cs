using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The numbers of the level about to be played, computed from its number and the built-in level
/// table; the board deals its random layout from them.
/// </summary>
public static class LevelData
{
    /// <summary>Two entries per level: height, then colours.</summary>
    public static int[] datas = LevelTable.Build();
    /// <summary>How many entries of <see cref="datas"/> may be used; 0 until the menu has started.</summary>
    public static int avaivableDatas;
    public static float ratioWidth = 0.9f;
    public static float ratioCubesToCollect = 0.75f;

    private static readonly int[] SplitA = { 30, 25, 35, 40, 20, 15 };
    private static readonly int[] SplitB = { 20, 22, 29, 21, 18, 26 };
    private static readonly int[] SplitC = { 42, 22, 35, 43, 21, 18 };

    /// <summary>Weights for dividing the goal among the colours, by the last digit of the level.</summary>
    public static List<int[]> colorSplit = new()
    {
        SplitA, SplitB, SplitC, SplitA, SplitB, SplitC, SplitA, SplitB, SplitC, SplitA,
    };

    public static int height;
    public static int[] countPerColor = Array.Empty<int>();
    public static int targetCubesToCollect;
    public static GameMode mode = GameMode.Classic;
    public static int specialObjects;
    /// <summary>Level slots of one map block; set by the menu at start-up.</summary>
    public static int levelPerBlock;

    internal static void ResetStatics()
    {
        avaivableDatas = 0;
        height = 0;
        countPerColor = Array.Empty<int>();
        targetCubesToCollect = 0;
        mode = GameMode.Classic;
        specialObjects = 0;
        levelPerBlock = 0;
    }

    private static readonly int[][] PictureOrders =
    {
        new[] { 5, 4, 3, 2, 1, 0 },
        new[] { 2, 4, 0, 5, 3, 1 },
        new[] { 0, 1, 2, 3, 4, 5 },
    };

    /// <summary>Board width for a height, as the board computes it.</summary>
    public static int WidthFor(int rows) => (int)MathF.Floor(ratioWidth * rows);

    /// <summary>
    /// Prepares a level as the map does before the board opens: two numbers are drawn (a colour
    /// count, then a height), the level's numbers are worked out with them and copied into the
    /// statics the board reads. Returns those numbers.
    /// </summary>
    public static LevelPlan PrepareNextLevelData(int level)
    {
        // Both draws always happen, so levels from the table and beyond it use the random
        // sequence the same way.
        int colours = Rng.Range(3, 5);
        int height = Rng.Range(8, 11);
        var plan = For(level, avaivableDatas, colours, height);
        Use(plan);
        return plan;
    }

    /// <summary>Copies a level's numbers into the statics the board and the map read; the one place that sets them.</summary>
    public static void Use(LevelPlan plan)
    {
        height = plan.Height;
        mode = plan.Mode;
        countPerColor = plan.CountPerColor;
        targetCubesToCollect = plan.TargetCubesToCollect;
        if (plan.SpecialObjects is { } n) specialObjects = n;
    }

    /// <summary>A level of the built-in table with all of it in use, as after the menu has started.</summary>
    public static LevelPlan For(int level)
    {
        if (level < 1 || 2L * level > datas.Length)
            throw new ArgumentOutOfRangeException(nameof(level), level, "Past the table a level's size and colours are drawn.");
        return For(level, datas.Length, 0, 0);
    }

    /// <summary>
    /// A level's numbers: its height and colours from the table while the level lies within the
    /// <paramref name="available"/> entries of it, else the drawn ones; the goal from the board's
    /// size (raised on the first level), shared among the colours by the weights of the level's
    /// last digit; the mode and special count by the level.
    /// </summary>
    public static LevelPlan For(int level, int available, int drawnColours, int drawnHeight)
    {
        int colours = drawnColours, rows = drawnHeight;
        // In long: twice a level past a billion is beyond an int, and would index before the table.
        if (2L * level - 2 < available)
        {
            rows = datas[2 * level - 2];
            colours = datas[2 * level - 1];
        }

        int w = WidthFor(rows);
        int cells = w * rows;
        int target = (int)MathF.Ceiling(ratioCubesToCollect * cells);
        GameMode levelMode;
        int? special = null;
        switch (level)
        {
            case 1:
                levelMode = GameMode.Classic;
                target = (int)MathF.Ceiling(cells * 0.9f);
                break;
            case >= 2 and <= 6:
            case 13:
                levelMode = GameMode.Classic;
                break;
            case 7: levelMode = GameMode.ObjectFall; special = 2; break;
            case 8 or 9: levelMode = GameMode.ObjectFall; special = 3; break;
            case 10: levelMode = GameMode.BreakingBox; special = 2; break;
            case 11 or 12: levelMode = GameMode.BreakingBox; special = 3; break;
            case 14: levelMode = GameMode.Flower; special = 2; break;
            case 15 or 16: levelMode = GameMode.Flower; special = 3; break;
            default:
                switch (level % 10)
                {
                    case 0: levelMode = GameMode.ObjectFall; special = 3; break;
                    case 2: levelMode = GameMode.BreakingBox; special = 3; break;
                    case 4: levelMode = GameMode.Flower; special = 3; break;
                    case 6: levelMode = GameMode.Chain; special = 5; break;
                    case 8: levelMode = GameMode.Ice; special = 5; break;
                    // Classic levels leave the special-object count as it was.
                    default: levelMode = GameMode.Classic; break;
                }
                break;
        }

        var weights = colorSplit[level % 10];
        float sum = 0;
        for (int i = 0; i < colours; i++) sum += weights[i];
        var counts = new int[colours];
        counts[colours - 1] = target;
        for (int i = 0; i < colours - 1; i++)
        {
            float share = weights[i] / sum * target;
            int n = (int)Math.Round((double)share, MidpointRounding.ToEven);
            counts[i] = n;
            counts[colours - 1] -= n;
        }
        return new LevelPlan(levelMode, w, rows, counts, target, special);
    }

    /// <summary>Which of the six cube pictures each colour index shows on this level.</summary>
    public static int[] SpriteIdx(int level) => (int[])PictureOrders[((level % 3) + 3) % 3].Clone();
}
