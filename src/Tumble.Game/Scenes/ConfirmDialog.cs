using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The question before a step that costs a life, on a canvas of its own above the board, switched
/// off until asked. Quitting and retrying have a button each, in the same place: each question
/// shows its own and switches the other off, so no hidden button takes a press or the keys' ring.
/// </summary>
public static class ConfirmDialog
{
    public static readonly Vector2 Size = new(620, 520);

    public static void Build(GameManager gm)
    {
        var canvasGo = MainCanvas("ConfirmQuitCanvas", sortOrder: 10);
        var canvas = canvasGo.Transform;
        var bg = Stretch("Backdrop", canvas);
        gm.bgConfirmQuitImg = AddImage(bg, SpriteCatalog.White, BoardLayout.Backdrop, raycast: true);
        var popup = Rect("Popup", canvas, Vector2.Zero, Size);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        var header = Rect("Header", popup, new Vector2(0, Size.Y / 2 - 10), new Vector2(530, 120));
        AddImage(header, SpriteCatalog.PanelHeader);
        gm.popupConfirmQuitRect = popup;
        gm.confirmQuitTitle = Label("Title", header, "Are you sure?", 50, Vector2.Zero, new Vector2(400, 90));
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(Size.X / 2 - 30, Size.Y / 2 - 20), new Vector2(90, 90))
            .OnClick.AddListener(gm.CloseConfirmQuit);
        Picture("Heart", popup, SpriteCatalog.Heart, new Vector2(0, 95), new Vector2(110, 104));
        gm.confirmQuitDescr = Label("Description", popup, "You will lose a life.", 38, new Vector2(0, -15), new Vector2(540, 100), BoardLayout.PopupText, bold: false);

        var quit = Button("Quit", popup, SpriteCatalog.ButtonRed, new Vector2(0, -150), BoardLayout.PopupButtonSize, "Quit");
        quit.OnClick.AddListener(gm.ConfirmQuit);
        gm.confirmQuitQuit = quit.GetComponentInChildren<Text>()!;
        gm.confirmQuitQuitBtn = quit;
        gm.confirmQuitBtn = Button("ConfirmRetry", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -150), BoardLayout.PopupButtonSize, "Retry");
        gm.confirmQuitBtn.OnClick.AddListener(gm.ConfirmRetry);

        var c = canvasGo.GetComponent<Canvas>()!;
        c.Enabled = false;
        gm.confirmQuitCanvas = c;
    }
}
