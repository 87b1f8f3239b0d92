using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game.Tests;

/// <summary>
/// A headless game with fresh static stores, 720 × 1280 (a 9 : 16 screen) unless told, in the
/// language a host would ask for when <paramref name="language"/> is given.
/// </summary>
public sealed class TestGame : IDisposable
{
    public HeadlessHost Host { get; }

    public TestGame(int seed = 1, int screenWidth = 720, int screenHeight = 1280, IClock? clock = null, string? language = null, string? prefsFolder = null)
    {
        GameSetup.ResetStatics();
        LanguageManager.LanguageOverride = language;
        Host = new HeadlessHost(seed, clock, prefsFolder, screenWidth: screenWidth, screenHeight: screenHeight, registerScenes: GameSetup.Register);
    }

    public PreferencesStore Prefs => Host.Engine.Prefs!;

    /// <summary>Prepares a level as the map would and opens the board on it (before its first frame).</summary>
    public GameManager OpenBoard(int level)
    {
        if (SaveManager.playerData == null) SaveManager.LoadPlayerData();
        LevelData.avaivableDatas = LevelData.datas.Length;
        SaveManager.currentLevel = level;
        LevelData.PrepareNextLevelData(level);
        Host.LoadScene("Board");
        return GameManager.instance!;
    }

    /// <summary>Opens the board and runs until the intro has shown every piece.</summary>
    public GameManager PlayableBoard(int level)
    {
        var gm = OpenBoard(level);
        Host.RunUntil(() => gm.canPlay, 200);
        return gm;
    }

    /// <summary>Canvas position of the centre of a cell.</summary>
    public static Vector2 CellCentre(GameManager gm, int x, int y) => gm.Geometry.CellToCanvas(x, y);

    /// <summary>Presses a cell like a player: down in one frame, up in the next.</summary>
    public void TapCell(GameManager gm, int x, int y) => Host.Tap(CellCentre(gm, x, y));

    public void Dispose()
    {
        Host.Dispose();
        GameSetup.ResetStatics();
    }
}
