using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Tests.LevelEnd;

/// <summary>Small boards that end in one press, and the presses a player makes on the end screens.</summary>
internal static class EndBoards
{
    /// <summary>A 6 × 7 board holding only the given bottom rows (the last is the bottom row).</summary>
    public static string Bottom(params string[] rows)
    {
        var all = Enumerable.Repeat("......", 7 - rows.Length).Concat(rows).ToArray();
        return BoardFixture.Rows(all);
    }

    /// <summary>Pressing the pair of 0 collects the goal.</summary>
    public static BoardFixture Winning(int level = 3, bool services = false, Action? before = null) =>
        new(Bottom("001234"), goals: new() { [0] = 2 }, level: level, services: services, beforeBoard: before);

    /// <summary>Pressing the pair of 0 leaves 1 2 1 3: no move, but a shuffle brings the two 1s together.</summary>
    public static BoardFixture StuckShufflable(Dictionary<int, int>? goals = null, int level = 3, bool services = false, Action? before = null) =>
        new(Bottom("001213"), goals: goals ?? new() { [0] = 4 }, level: level, services: services, beforeBoard: before);

    /// <summary>Pressing the pair of 0 leaves four colours once each: no shuffle can help.</summary>
    public static BoardFixture StuckForGood(int level = 3, bool services = false, Action? before = null) =>
        new(Bottom("001234"), goals: new() { [0] = 4 }, level: level, services: services, beforeBoard: before);

    /// <summary>The player's record before the board: the newest level and a 3-star entry for each level before it.</summary>
    public static Action Record(int level, int coins = 300, int lives = 10, params int[] stars) => () =>
    {
        var p = SaveManager.playerData;
        p.level = level;
        p.coins = coins;
        p.lives = lives;
        p.stars = stars.Length > 0 ? stars.ToList() : Enumerable.Repeat(3, level - 1).ToList();
        SaveManager.SavePlayerData();
    };

    /// <summary>Presses the pair of 0 and runs until the popup of the end (or the offer) is up.</summary>
    public static void PressPairAndSettle(BoardFixture b, int frames = 90)
    {
        b.Tap(0, 0);
        b.Host.RunFrames(frames);
    }

    /// <summary>Presses a button under a root by its name, as a player's finger would: down, then up on it.</summary>
    public static void Press(BoardFixture b, GameObject root, string name) => Press(b.Host, root, name);

    public static void Press(HeadlessHost host, GameObject root, string name)
    {
        var button = root.GetComponentsInChildren<Button>(true).First(x => x.Name == name);
        Assert.True(button.GameObject.ActiveInHierarchy, $"{name} is not on screen");
        host.TapPixels(button.Transform.WorldRect.Center);
    }

    public static List<string> Events(BoardFixture b) => ((RecordingAnalytics)b.Host.Engine.Analytics).Events;

    public static List<string> DesignEvents(BoardFixture b) =>
        Events(b).Where(e => e.StartsWith("design:", StringComparison.Ordinal)).ToList();

    public static void AdvanceClock(BoardFixture b, TimeSpan by) => ((ManualClock)b.Host.Clock).Advance(by);

    public static Vector2 Size(RectTransform rt) => rt.SizeDelta;
}
