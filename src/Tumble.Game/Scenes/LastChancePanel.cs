using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The last-chance offer and the dim backdrop it shares with the loss popup. The offer's first child
/// is the popup that pops in; its close button declines, which loses the level.
/// </summary>
public static class LastChancePanel
{
    public static readonly Vector2 Size = new(600, 720);

    /// <summary>The backdrop comes before the board's other popups, so it dims the board under them.</summary>
    public static void BuildBackdrop(GameManager gm, RectTransform canvas)
    {
        var bg = Stretch("LastChanceBG", canvas);
        AddImage(bg, SpriteCatalog.White, BoardLayout.Backdrop, raycast: true);
        gm.lastChanceContainerBG = bg.GameObject;
    }

    public static void Build(GameManager gm, RectTransform canvas)
    {
        var root = Stretch("LastChance", canvas);
        var popup = Rect("Popup", root, Vector2.Zero, Size);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        var header = Rect("Header", popup, new Vector2(0, Size.Y / 2 - 10), new Vector2(520, 120));
        AddImage(header, SpriteCatalog.PanelHeader);
        gm.txtLastChance = Label("Title", header, "Last chance!", 52, Vector2.Zero, new Vector2(400, 90));
        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(Size.X / 2 - 30, Size.Y / 2 - 20), new Vector2(90, 90))
            .OnClick.AddListener(gm.Lose);

        gm.txtNoMoves = Label("NoMoves", popup, "No more moves!", 42, new Vector2(0, 225), new Vector2(540, 64), BoardLayout.PopupWarning);
        gm.shuffleTitle = Label("ShuffleTitle", popup, "Stuck?", 46, new Vector2(0, 150), new Vector2(540, 70), BoardLayout.PopupText);
        gm.shuffleDescr = Label("ShuffleDescription", popup, "Shuffle the board and keep playing!", 34, new Vector2(0, 55), new Vector2(540, 110), BoardLayout.PopupText, bold: false);
        // The shuffle's picture: three cubes thrown together.
        for (int i = 0; i < 3; i++)
            Picture("Cube" + i, popup, SpriteCatalog.Cubes[i], new Vector2((i - 1) * 84f, -55 + (i == 1 ? 18 : 0)), new Vector2(80, 92));

        // Wide enough for the longest word of "Use" (Dutch, Hungarian, Bulgarian) beside the price.
        var buy = Button("UseShuffle", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -185), new Vector2(400, 120));
        buy.OnClick.AddListener(gm.UseLastChance);
        gm.txtUseBomb = Label("Label", buy.RectTransform, "Use", 42, new Vector2(-72, 0), new Vector2(236, 80));
        Picture("Coin", buy.RectTransform, SpriteCatalog.Coin, new Vector2(82, 0), new Vector2(56, 56));
        gm.lastChancePrice = Label("Price", buy.RectTransform, "50", 42, new Vector2(146, 0), new Vector2(80, 80));

        // The player's purse, so the price can be weighed.
        var purse = Rect("Purse", popup, new Vector2(0, -295), new Vector2(260, 70));
        AddImage(purse, SpriteCatalog.RowBackground);
        Picture("Coin", purse, SpriteCatalog.Coin, new Vector2(-80, 0), new Vector2(54, 54));
        gm.lastChanceCoinBalance = Label("CoinBalance", purse, "", 38, new Vector2(30, 0), new Vector2(170, 60), BoardLayout.PopupText);
        gm.lastChanceCoinBalance.RichText = true;
        gm.lastChanceContainer = root.GameObject;
    }
}
