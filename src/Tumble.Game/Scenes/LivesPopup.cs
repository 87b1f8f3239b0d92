/*
 * Builds the lives popup's tree and hands its labels, backdrop and panel to a LifePopup component,
 * which also handles the refill and close buttons. LivesCounter passes the template to its
 * LifeMenu, and this popup in turn passes on the coins-for-video template. Labels built with empty
 * text depend on the component to fill them.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The lives popup: a heart with the life count, the time to the next life, and the refill button
/// with its price in coins. It covers the whole canvas, so the screen below takes no presses.
/// </summary>
public static class LivesPopup
{
    public const string Name = "LifePopup";
    public static readonly Vector2 PopupSize = new(620, 700);
    public static readonly Vector2 RefillSize = new(380, 124);
    public static readonly Color Ink = Color.FromHex("#3B2F5C");

    public static readonly Template Template = new(Name, parent =>
    {
        var root = Stretch(Name, parent!);
        var bg = AddImage(root, SpriteCatalog.White, new Color(0, 0, 0, 0), raycast: true);
        var popup = Rect("Popup", root, Vector2.Zero, PopupSize);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);
        // At 620 by 700 the header is 530 wide and centred at y = 340, so its 120 units of height
        // rise 50 above the panel.
        AddImage(Rect("Header", popup, new Vector2(0, PopupSize.Y / 2 - 10), new Vector2(PopupSize.X - 90, 120)), SpriteCatalog.PanelHeader);
        var title = Title(popup, "");

        var heart = Picture("Heart", popup, SpriteCatalog.Heart, new Vector2(0, 130), new Vector2(230, 214));
        // A child of the heart, so the number moves and scales with it.
        var count = Label("Count", heart.RectTransform, "", 96, new Vector2(0, 8), new Vector2(170, 120));
        var caption = Label("NextLifeIn", popup, "", 36, new Vector2(0, -40), new Vector2(520, 54), Ink, bold: false);
        var timer = Label("Timer", popup, "", 60, new Vector2(0, -105), new Vector2(520, 76), Ink);

        var refill = Button("Refill", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -240), RefillSize);
        // This box spans x from -170 to 30 and the coin starts at 36, so a wider label would run
        // under the coin.
        var refillLabel = Label("Label", refill.RectTransform, "", 42, new Vector2(-70, 4), new Vector2(200, 80));
        Picture("Coin", refill.RectTransform, SpriteCatalog.Coin, new Vector2(64, 4), new Vector2(56, 56));
        var price = Label("Price", refill.RectTransform, "", 42, new Vector2(130, 4), new Vector2(90, 80));
        var close = Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(PopupSize.X / 2 - 30, PopupSize.Y / 2 - 20), new Vector2(90, 90));

        var lp = root.GameObject.AddComponent<LifePopup>();
        lp.timerTxt = timer;
        lp.lifeCountTxt = count;
        lp.priceTxt = price;
        lp.titleTxt = title;
        lp.refillTxt = refillLabel;
        lp.nextLifeInTxt = caption;
        lp.bgImg = bg;
        lp.popupRect = popup;
        lp.bumpUIAC = Curves.PopIn(Curves.BloopPopup());
        lp.rewardedPopupPrefab = CoinsForVideoPopup.Template;
        refill.OnClick.AddListener(lp.RefillBtn);
        close.OnClick.AddListener(lp.Close);
        // Zero matches the first key of BloopPopup, so the swell starts without a jump; until the
        // scale is raised the panel cannot be seen.
        popup.LocalScale = Vector2.Zero;
        return root.GameObject;
    });
}
