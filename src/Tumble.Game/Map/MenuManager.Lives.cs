using Tumble.Platform;

namespace Tumble.Game;

// The lives counter's start and what the lives, coins-for-video and wheel screens ask of the map.
public sealed partial class MenuManager
{
    private LifeMenu? _livesCounter;

    partial void InitializeLives()
    {
        _livesCounter = FindLifeMenu();
        _livesCounter?.Initialize();
    }

    /// <summary>The lives counter of this map, wherever its top bar put it.</summary>
    internal static LifeMenu? FindLifeMenu()
    {
        if (EngineObject.Alive(LifeMenu.onMap)) return LifeMenu.onMap;
        foreach (var root in Engine.Current.Scenes.AllRoots())
            if (root.GetComponentInChildren<LifeMenu>(true) is { } counter) return counter;
        return null;
    }

    /// <summary>Lets the map be dragged and its levels pressed again, or stops it while a popup is open.</summary>
    public void SetNavigation(bool allowed) => SetCanNavigate(allowed);

    /// <summary>Shows the coin balance again after a popup changed it.</summary>
    public void RefreshCoins() => ShowCoins();

    partial void SetCanNavigate(bool allowed);
}
