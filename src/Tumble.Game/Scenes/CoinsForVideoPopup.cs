/*
 * Builds a popup tree from a template function and connects it to a RewardedPopup component.
 * LivesPopup and BoosterPanels hand out the template itself, so the function runs only when a copy
 * is made. The visuals come first, because the component then receives references to them and its
 * methods become the button handlers.
 */
using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The coins-for-a-video popup, opened over the lives popup: why coins are needed, and a button
/// that plays a rewarded video for coins.
/// </summary>
public static class CoinsForVideoPopup
{
    public const string Name = "RewardedPopup";
    public static readonly Vector2 PopupSize = new(600, 560);
    public static readonly Vector2 WatchSize = new(360, 124);

    public static readonly Template Template = new(Name, parent =>
    {
        var root = Stretch(Name, parent!);
        // Fully transparent at first, yet a raycast target, so it takes presses beside the panel.
        var bg = AddImage(root, SpriteCatalog.White, new Color(0, 0, 0, 0), raycast: true);
        var popup = Rect("Popup", root, Vector2.Zero, PopupSize);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);

        Picture("Chest", popup, SpriteCatalog.ThreeCoins, new Vector2(0, 150), new Vector2(170, 170));
        var text = Label("NotEnoughCoins", popup, "", 38, new Vector2(0, -10), new Vector2(500, 150), LivesPopup.Ink, bold: false);

        var watch = Button("Watch", popup, SpriteCatalog.ButtonGreen, new Vector2(0, -170), WatchSize);
        Picture("Video", watch.RectTransform, SpriteCatalog.ButtonPlay, new Vector2(-112, 6), new Vector2(76, 76));
        Label("Amount", watch.RectTransform, "+" + RewardedPopup.DefaultReward.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, new Vector2(30, 4), new Vector2(150, 80));
        Picture("Coin", watch.RectTransform, SpriteCatalog.Coin, new Vector2(130, 4), new Vector2(56, 56));
        // With PopupSize 600 by 560 this gives (270, 260), so the button overhangs the panel's top
        // right corner.
        var close = Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(PopupSize.X / 2 - 30, PopupSize.Y / 2 - 20), new Vector2(90, 90));

        var rp = root.GameObject.AddComponent<RewardedPopup>();
        rp.noMoreCoinsTxt = text;
        rp.bgImg = bg;
        rp.popupRect = popup;
        // The less-motion option is read here, when the copy is built; changing it later does not
        // alter this popup's curve.
        rp.bumpUIAC = Curves.PopIn(Curves.BloopPopup());
        rp.rewardBtn = watch;
        watch.OnClick.AddListener(rp.WatchAd);
        close.OnClick.AddListener(rp.Close);
        popup.LocalScale = Vector2.Zero;
        return root.GameObject;
    });
}
