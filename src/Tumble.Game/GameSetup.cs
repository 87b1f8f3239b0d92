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
    }
}
