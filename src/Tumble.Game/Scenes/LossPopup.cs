using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The loss popup. It has no backdrop of its own: it stands on the last chance's dim backdrop, so
/// a declined offer goes straight to it without a second fade.
/// </summary>
public static class LossPopup
{
    public static readonly Vector2 Size = new(600, 640);

    public static void Build(GameManager gm, RectTransform canvas)
    {
        var root = Stretch("Lose", canvas);
        var popup = Rect("Popup", root, Vector2.Zero, Size);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        var header = Rect("Header", popup, new Vector2(0, Size.Y / 2 - 10), new Vector2(520, 120));
        AddImage(header, SpriteCatalog.PanelHeader);
        gm.txtFailed = Label("Title", header, "Level failed", 52, Vector2.Zero, new Vector2(460, 90));

        // A broken heart: the life this loss took.
        var heart = Picture("Heart", popup, SpriteCatalog.Heart, new Vector2(0, 110), new Vector2(170, 160));
        Label("LifeLost", heart.RectTransform, "-1", 52, new Vector2(0, 6), new Vector2(120, 80));

        var retry = Button("Retry", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -90), BoardLayout.PopupButtonSize, "Retry");
        retry.OnClick.AddListener(gm.ContinueBtn);
        gm.txtRetry = retry.GetComponentInChildren<Text>()!;
        var menu = Button("Menu", popup, SpriteCatalog.ButtonBlue, new Vector2(0, -225), BoardLayout.PopupButtonSize, "Menu");
        menu.OnClick.AddListener(gm.GoBackToMenu);
        gm.txtMenu = menu.GetComponentInChildren<Text>()!;
        gm.loseContainer = root.GameObject;
        // Retry without a life opens the lives popup over the board.
        gm.lifePopupPrefab = LivesPopup.Template;
    }
}
