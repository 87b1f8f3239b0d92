using Tumble.Platform;

namespace Tumble.Game;

// The lives counter's start and what the lives, coins-for-video and wheel screens ask of the map.
public sealed partial class MenuManager
{
    private LifeMenu? _livesCounter;

    partial void InitializeLives()
    {
        _livesCounter = FindLifeMenu();
        // The clock catches up at every start of the map, shown or not.
        if (_livesCounter != null) _livesCounter.Initialize();
        else LifeMenu.CatchUpLives();
    }

    /// <summary>The lives counter of this map, wherever its top bar put it.</summary>
    internal static LifeMenu? FindLifeMenu()
    {
        if (EngineObject.Alive(LifeMenu.onMap)) return LifeMenu.onMap;
        foreach (var root in Engine.Current.Scenes.AllRoots())
            if (root.GetComponentInChildren<LifeMenu>(true) is { } counter) return counter;
        return null;
    }

    partial void ShowLivesPopup() => (EngineObject.Alive(_livesCounter) ? _livesCounter : FindLifeMenu())?.OpenLifePopup();

    // The back key closes the popup on top: the wheel (stopping or collecting first), the
    // coins-for-video popup over the lives popup, the lives popup.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The map declares it on its instance.")]
    partial void AddMapPopups(List<MapPopup> popups)
    {
        popups.Add(new MapPopup("DailySpin", () => DailySpin.instance?.GameObject, DailySpinBack));
        popups.Add(new MapPopup("RewardedPopup", () => RewardedPopup.instance?.GameObject, () => RewardedPopup.instance?.Close()));
        popups.Add(new MapPopup("LifePopup", () => LifePopup.instance?.GameObject, () => LifePopup.instance?.Close()));
    }

    private static void DailySpinBack()
    {
        var wheel = DailySpin.instance;
        if (!EngineObject.Alive(wheel)) return;
        if (wheel!.spinning) wheel.StopSpin();
        else if (wheel.shouldCollect) wheel.CollectReward();
        else wheel.CloseDailySpin();
    }
}
