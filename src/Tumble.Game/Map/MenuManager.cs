using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The map controller. Its creation is the game's start-up: frame rate, screen, progress, the
/// level table, and the shortcut that sends a brand-new player straight into level 1. Its first
/// frame builds the map; its frame tick runs the one-second tick, the back key and the map's drag.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    public static MenuManager? instance;

    public Vector2 screenPx;
    /// <summary>The reference canvas: as wide as the screen's shape makes it.</summary>
    public Vector2 screenSizeUI;

    protected override void Awake()
    {
        App.TargetFrameRate = 30;
        tCountDown = 0;
        countDownThisFrame = false;
        instance = this;
        CountLevelsPerBlock();
        screenPx = new Vector2(Screen.Width, Screen.Height);
        screenSizeUI = CanvasScaler.ReferenceFor(Screen.Width, Screen.Height);
        SaveManager.LoadPlayerData();
        ShowCoins();
        PrepareMapPopups();
        if (LevelData.avaivableDatas == 0) LevelData.avaivableDatas = LevelData.datas.Length;
        if (Alive(settingsContainer)) settingsContainer!.SetActive(false);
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

    protected override void Start()
    {
        LanguageManager.instance?.SetMenuManager(this);
        InstantiateMapBlocks();
        InitializeDailyWheel();
        CollectPopups();
        if (!TournamentShowing) canNavigate = true;
        StartCoroutine(IntroMapMovement());
        StartCoroutine(AvatarFloating());
        StartCoroutine(WaitAndShowStartPopup());
        Services.QuillfenManager.GA("Menu", "", "", 0);
    }

    protected override void Update()
    {
        GlobalCountDown();
        if (Input.BackKeyDown) BackKey();
        MapKeys();
        UpdateMapDrag();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Steps that belong to the native services, the lives and the daily wheel; each is
    // implemented with its subsystem.

    /// <summary>Starts the bridge to the native services.</summary>
    private static partial void InitializeServices();
    /// <summary>Catches up the lives clock and shows the lives counter.</summary>
    private partial void InitializeLives();
    /// <summary>Reads the daily wheel's state and shows its icon (no reset).</summary>
    private void InitializeDailyWheel() => InitializeDailySpin(false);
}
