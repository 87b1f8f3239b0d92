using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// Everything a host does to make an engine run this game: the scenes by name and the native
/// service classes. The window, the simulator and the tests all start the game through here.
/// </summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "Menu";

    public static void Register(Engine engine)
    {
        // Each subsystem adds its scenes and services here as it is built.
        engine.Scenes.Register(Scenes.MenuScene.Name, Scenes.MenuScene.Build);
        engine.Scenes.Register(Scenes.BoardScene.Name, Scenes.BoardScene.Build);
        DesktopNativeComponent.Register(engine);
        PresentationObjects.Register(engine);
        TournamentObjects.Register(engine);
        SavingNotice.Register(engine);
    }

    /// <summary>
    /// Puts the game's static state back to how a fresh process finds it. A process runs one
    /// game, so whoever starts another in the same process (a test, the simulator's next game)
    /// calls this first, and a host calls it before it applies its own settings. Each subsystem
    /// adds the line for its own static fields here; tables and tunings that play never writes
    /// (the level table, the colour split) stay as they are.
    /// </summary>
    public static void ResetStatics()
    {
        LevelData.ResetStatics();
        SaveManager.ResetStatics();
        GameManager.instance = null;
        MenuManager.instance = null;
        LifeMenu.onMap = null;
        LifePopup.instance = null;
        RewardedPopup.instance = null;
        DailySpin.instance = null;
        RateManager.rateShownThisSession = false;
        AudioManager.ResetStatics();
        LanguageManager.ResetStatics();
        AdManager.instance = null;
        Analytics.instance = null;
        QuillfenManager.ResetStatics();
        LiveOpsManager.ResetStatics();
        FBManager.ResetStatics();
        BuildSettings.Reset();
        SavingNotice.ResetStatics();
    }
}
