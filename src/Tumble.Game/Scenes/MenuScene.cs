using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>The "Menu" scene: the map's canvas and the map controller, which runs the game's start-up.</summary>
public static class MenuScene
{
    public const string Name = "Menu";

    public static void Build(Scene scene)
    {
        // The sound player and the texts come with every scene; the first pair made stays.
        PresentationObjects.Add();
        var canvas = MainCanvas("Canvas").Transform;
        AddImage(Stretch("Background", canvas), SpriteCatalog.Backgrounds[0]);
        var mm = new GameObject("MenuManager").AddComponent<MenuManager>();
        TournamentPopup.BuildOnMap(mm, canvas);
    }
}
