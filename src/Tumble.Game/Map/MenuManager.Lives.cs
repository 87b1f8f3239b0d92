using Tumble.Platform;

namespace Tumble.Game;

// The lives counter's start: the clock catches up whenever the map comes up.
public sealed partial class MenuManager
{
    private LifeMenu? _livesCounter;

    private partial void InitializeLives()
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
}
