namespace Tumble.Game;

public sealed partial class MenuManager
{
    partial void InitializeServices() => Services.QuillfenManager.Initialize();
}
