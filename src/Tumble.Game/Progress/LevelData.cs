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

    public static void PrepareNextLevelData(int level)
    {
        // Both draws always happen, so levels from the table and beyond it use the random
        // sequence the same way.
        int colors = Rng.Range(3, 5);
        height = Rng.Range(8, 11);
        // In long: twice a level past a billion is beyond an int, and would index before the table.
        if (2L * level - 2 < avaivableDatas)
        {
            height = datas[2 * level - 2];
            colors = datas[2 * level - 1];
        }

        int w = WidthFor(height);
        int cells = w * height;
        targetCubesToCollect = (int)MathF.Ceiling(ratioCubesToCollect * cells);

        switch (level)
        {
            case 1:
                mode = GameMode.Classic;
                targetCubesToCollect = (int)MathF.Ceiling(cells * 0.9f);
                break;
            case >= 2 and <= 6:
            case 13:
                mode = GameMode.Classic;
                break;
            case 7: mode = GameMode.ObjectFall; specialObjects = 2; break;
            case 8 or 9: mode = GameMode.ObjectFall; specialObjects = 3; break;
            case 10: mode = GameMode.BreakingBox; specialObjects = 2; break;
            case 11 or 12: mode = GameMode.BreakingBox; specialObjects = 3; break;
            case 14: mode = GameMode.Flower; specialObjects = 2; break;
            case 15 or 16: mode = GameMode.Flower; specialObjects = 3; break;
            default:
                switch (level % 10)
                {
                    case 0: mode = GameMode.ObjectFall; specialObjects = 3; break;
                    case 2: mode = GameMode.BreakingBox; specialObjects = 3; break;
                    case 4: mode = GameMode.Flower; specialObjects = 3; break;
                    case 6: mode = GameMode.Chain; specialObjects = 5; break;
                    case 8: mode = GameMode.Ice; specialObjects = 5; break;
                    // Classic levels leave the special-object count as it was.
                    default: mode = GameMode.Classic; break;
                }
                break;
        }

        var weights = colorSplit[level % 10];
        float sum = 0;
        for (int i = 0; i < colors; i++) sum += weights[i];
        countPerColor = new int[colors];
        countPerColor[colors - 1] = targetCubesToCollect;
        for (int i = 0; i < colors - 1; i++)
        {
            float share = weights[i] / sum * targetCubesToCollect;
            int n = (int)Math.Round((double)share, MidpointRounding.ToEven);
            countPerColor[i] = n;
            countPerColor[colors - 1] -= n;
        }
    }

    /// <summary>Which of the six cube pictures each colour index shows on this level.</summary>
    public static int[] SpriteIdx(int level) => (int[])PictureOrders[((level % 3) + 3) % 3].Clone();
}
