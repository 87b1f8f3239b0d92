using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The map controller. Its creation is the game's start-up: frame rate, screen, progress, the
/// level table, and the shortcut that sends a brand-new player straight into level 1.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    public static MenuManager? instance;

    public Vector2 screenPx;
    /// <summary>The reference canvas: 1400 high, as wide as the screen's shape makes it.</summary>
    public Vector2 screenSizeUI;

    protected override void Awake()
    {
        App.TargetFrameRate = 30;
        instance = this;
        CountLevelsPerBlock();
        screenPx = new Vector2(Screen.Width, Screen.Height);
        screenSizeUI = new Vector2(1400f * Screen.Width / Screen.Height, 1400f);
        SaveManager.LoadPlayerData();
        ShowCoins();
        PrepareMapPopups();
        if (LevelData.avaivableDatas == 0) LevelData.avaivableDatas = LevelData.datas.Length;
        InitializeServices();
        if (SaveManager.playerData.level == 1)
        {
            // A brand-new player goes straight into the first level without seeing the map.
            SaveManager.currentLevel = 1;
            LevelData.PrepareNextLevelData(1);
            Engine.Current.Scenes.LoadScene("Board");
        }
        InitializeLives();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Steps of the start-up that belong to the map, the native services and the lives; each is
    // implemented with its subsystem.

    /// <summary>Counts the level slots of one map block into the map and <see cref="LevelData.levelPerBlock"/>.</summary>
    partial void CountLevelsPerBlock();
    /// <summary>Shows the coin balance on the map.</summary>
    partial void ShowCoins();
    /// <summary>Finds the map's current block and prepares its popups.</summary>
    partial void PrepareMapPopups();
    /// <summary>Starts the bridge to the native services.</summary>
    static partial void InitializeServices();
    /// <summary>Catches up the lives clock and shows the lives counter.</summary>
    partial void InitializeLives();
}
