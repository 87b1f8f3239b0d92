/*
 * Hands the service start-up step to QuillfenManager, once Awake has loaded progress.
 */
namespace Tumble.Game;

public sealed partial class MenuManager
{
    private static partial void InitializeServices() => Services.QuillfenManager.Initialize();
}
