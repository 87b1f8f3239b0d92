using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The booster activation overlay (also the tutorials' banner) and the booster purchase panel.
/// </summary>
public static class BoosterPanels
{
    /// <summary>Height of the banner that slides up from under the screen.</summary>
    public const float BannerHeight = 120f;
    private const float BannerMargin = 20f;
    private static readonly Color BannerShade = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>
    /// The overlay lies under the grid, so its backdrop darkens the background while the pieces stay
    /// bright. Child 0 is the banner, child 1 the holder of the chosen booster's badge. Nothing of it
    /// takes a press: a press off the board still reaches the board and ends booster mode.
    /// </summary>
    public static void BuildActivation(GameManager gm, RectTransform canvas)
    {
        var overlay = Stretch("BonusActivation", canvas);
        gm.bonusActivationBackdrop = AddImage(overlay, SpriteCatalog.Backdrop, BoardLayout.Backdrop);

        // The banner spans the screen less a margin, anchored at the bottom edge; the board slides it
        // from under that edge up to 120 units above it.
        var banner = Rect("Banner", overlay, new Vector2(0, 120), new Vector2(-2 * BannerMargin, BannerHeight),
            new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        banner.AnchorMin = new Vector2(0, 0);
        banner.AnchorMax = new Vector2(1, 0);
        // The ribbon a shade deeper than on the panels: a long tip shrinks below title size, and
        // smaller white letters need more contrast to read.
        AddImage(banner, SpriteCatalog.PanelHeader, BannerShade);
        var text = Label("Text", banner, "", 34, Vector2.Zero, Vector2.Zero);
        // Stretched with the banner; the board insets it to leave the badge its room on the left.
        var label = text.RectTransform;
        label.AnchorMin = Vector2.Zero;
        label.AnchorMax = Vector2.One;
        label.AnchoredPosition = new Vector2(70, 0);
        label.SizeDelta = new Vector2(-200, -40);
        gm.bonusBanner = banner;
        gm.bonusBannerText = text;

        // The badge sits over the banner's left end once the banner is in.
        var holder = Rect("Chosen", overlay, new Vector2(BannerMargin + 85, 120 + BannerHeight / 2), Vector2.Zero,
            Vector2.Zero, new Vector2(0.5f, 0.5f));
        var badge = Picture("Badge", holder, SpriteCatalog.BoosterSlot, Vector2.Zero, BoardLayout.BoosterButtonSize);
        var icon = Picture("Icon", badge.RectTransform, SpriteCatalog.Boosters[0], Vector2.Zero, BoardLayout.BoosterIconSize);
        gm.bonusBadgeHolder = holder;
        gm.bonusBadge = badge.RectTransform;
        gm.bonusBadgeImage = icon;
        gm.bonusActivationContainer = overlay.GameObject;
    }

    /// <summary>
    /// The purchase panel: the booster's name on the header, what it does, its icon, the player's
    /// coins, the buy button with the price, and the line shown when the coins do not cover it.
    /// </summary>
    /// <summary>The purchase panel's buttons: one centred, or the buy and video buttons side by side.</summary>
    public const float ButtonsY = -175f, PairedButtonOffset = 148f;
    public static readonly Vector2 PairedButtonSize = new(280f, 110f);

    public static void BuildPurchase(GameManager gm, RectTransform canvas)
    {
        var (panel, popup) = Panel("BuyBonus", canvas, BoardLayout.SmallPopupSize, "");
        gm.buyBonusBackdrop = panel.GetComponent<Image>()!;
        gm.buyBonusPopup = popup;
        gm.buyBonusName = Title(popup, "");
        gm.buyBonusDescription = Label("Description", popup, "", 30, new Vector2(0, 140), new Vector2(520, 90), BoardLayout.CounterText, bold: false);
        gm.buyBonusIcon = Picture("Icon", popup, SpriteCatalog.Boosters[0], new Vector2(0, 45), new Vector2(100, 100));

        var balance = Rect("Coins", popup, new Vector2(0, -40), new Vector2(300, 60));
        Picture("Coin", balance, SpriteCatalog.Coin, new Vector2(-60, 0), new Vector2(52, 52));
        gm.buyBonusCoins = Label("Balance", balance, "", 38, new Vector2(40, 0), new Vector2(160, 56), BoardLayout.CounterText);
        gm.buyBonusCoins.RichText = true;

        var buy = Button("Buy", popup, SpriteCatalog.ButtonGreen, new Vector2(0, ButtonsY), PairedButtonSize);
        gm.buyBonusPrice = Label("Price", buy.RectTransform, "", 44, new Vector2(-30, 0), new Vector2(150, 80));
        Picture("Coin", buy.RectTransform, SpriteCatalog.Coin, new Vector2(70, 0), new Vector2(56, 56));
        buy.OnClick.AddListener(gm.BuyBonus);
        gm.buyBonusButton = buy;

        // Beside the buy button when the coins fall short: coins for a video, as the lives popup offers.
        var watch = Button("Watch", popup, SpriteCatalog.ButtonGreen, new Vector2(PairedButtonOffset, ButtonsY), PairedButtonSize);
        Picture("Video", watch.RectTransform, SpriteCatalog.ButtonPlay, new Vector2(-90, 4), new Vector2(70, 70));
        Label("Amount", watch.RectTransform, "+" + RewardedPopup.DefaultReward.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(8, 2), new Vector2(130, 76));
        Picture("Coin", watch.RectTransform, SpriteCatalog.Coin, new Vector2(104, 2), new Vector2(48, 48));
        watch.OnClick.AddListener(gm.WatchForBonusCoins);
        watch.GameObject.SetActive(false);
        gm.buyBonusWatchButton = watch;
        gm.rewardedPopupPrefab = CoinsForVideoPopup.Template;

        var close = Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(280, 230), new Vector2(90, 90));
        close.OnClick.AddListener(() => gm.CloseBuyBonusContainer(false));

        // Over the buttons when the coins fall short.
        var notEnough = Rect("NotEnoughCoins", popup, new Vector2(0, -92), new Vector2(560, 44));
        gm.txtNotEnoughCoins = Label("Text", notEnough, "Not enough coins!", 32, Vector2.Zero, new Vector2(560, 44), BoardLayout.PopupWarning);
        gm.notEnoughCoins = notEnough.GameObject;
        gm.buyBonusContainer = panel;
    }
}
