/*
 * Starts QuillfenManager through a partial method; without this body, calls to it compile away.
 */
namespace Tumble.Game;

public sealed partial class MenuManager
{
    static partial void InitializeServices() => Services.QuillfenManager.Initialize();
}
