using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The victory screen: a dark backdrop whose first child is the popup. The popup grows to make room
/// for the reward row on a first win, so its parts hang from its top and bottom edges.
/// </summary>
public static class VictoryPopup
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 StarSize = new(150, 145);
    private static readonly Vector2 ShineSize = new(260, 260);
    private const float StarSpacing = 165f;
    /// <summary>The middle star sits a little higher, as on a podium.</summary>
    private const float MiddleStarLift = 24f;

    public static void Build(GameManager gm, RectTransform canvas)
    {
        var root = Stretch("Win", canvas);
        // Plain black: the victory sequence fades it to the darkness it wants.
        AddImage(root, SpriteCatalog.White, new Color(0, 0, 0, 0.7f), raycast: true);
        var popup = Rect("Popup", root, Vector2.Zero, GameManager.FirstWinPopupSize);
        AddImage(popup, SpriteCatalog.Panel, raycast: true);

        var header = Rect("Header", popup, new Vector2(0, -10), new Vector2(520, 120), Top);
        AddImage(header, SpriteCatalog.PanelHeader);
        gm.txtVictory = Label("Title", header, "Victory!", 56, Vector2.Zero, new Vector2(440, 90));

        var stars = Rect("Stars", popup, new Vector2(0, -200), new Vector2(500, 190), Top);
        var starRects = new RectTransform[3];
        var shines = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * StarSpacing, i == 1 ? MiddleStarLift : 0);
            shines[i] = Picture("Shine" + i, stars, SpriteCatalog.StarShine, at, ShineSize).RectTransform;
            shines[i].GameObject.SetActive(false);
        }
        // Stars after every shine, so no shine turns over a neighbouring star.
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2((i - 1) * StarSpacing, i == 1 ? MiddleStarLift : 0);
            starRects[i] = Picture("Star" + i, stars, SpriteCatalog.StarEmpty, at, i == 1 ? StarSize * 1.15f : StarSize).RectTransform;
        }
        gm.winPopupStarsRect = starRects;
        gm.winPopupStarShines = shines;

        // One label says it twice over: the popup's level line, and the board's fixed text.
        var cleared = Label("BoardCleared", popup, "Board cleared!", 44, new Vector2(0, -345), new Vector2(540, 70), BoardLayout.PopupText, anchor: Top);
        gm.currentLevelTextWinPopup = cleared;
        gm.txtBoardCleared = cleared;

        var reward = Rect("Reward", popup, new Vector2(0, 250), new Vector2(480, 110), Bottom);
        AddImage(reward, SpriteCatalog.RowBackground);
        gm.txtReward = Label("Caption", reward, "Reward", 38, new Vector2(-90, 0), new Vector2(260, 70), BoardLayout.PopupText);
        Picture("Coin", reward, SpriteCatalog.Coin, new Vector2(100, 0), new Vector2(70, 70));
        gm.wonCoinText = Label("Coins", reward, "5", 46, new Vector2(175, 0), new Vector2(80, 70), BoardLayout.PopupText);
        gm.rewardContainer = reward.GameObject;

        var next = Button("Continue", popup, SpriteCatalog.ButtonGreen, new Vector2(0, 110), BoardLayout.PopupButtonSize, "Continue", anchor: Bottom);
        next.OnClick.AddListener(gm.ContinueBtn);
        gm.txtContinue = next.GetComponentInChildren<Text>()!;

        gm.tournamentIcon = TournamentBadge(popup);
        gm.winContainer = root.GameObject;
    }

    /// <summary>The glow drawn round the tournament badge, and the reach of a press on it.</summary>
    public static readonly Vector2 BadgeRing = new(150, 150);

    /// <summary>The tournament badge on the popup's corner; its third child is the bubble with the stars just added.</summary>
    private static Image TournamentBadge(RectTransform popup)
    {
        var badge = Picture("TournamentBadge", popup, SpriteCatalog.TournamentIcon, new Vector2(-30, -110), new Vector2(110, 110),
            anchor: new Vector2(1f, 1f));
        var at = badge.RectTransform;
        // The badge answers a press anywhere on its drawn glow, not only on the trophy inside it.
        badge.RaycastTarget = true;
        Picture("Glow", at, SpriteCatalog.StarShine, Vector2.Zero, BadgeRing, new Color(1, 1, 1, 0.5f)).RaycastTarget = true;
        Picture("Star", at, SpriteCatalog.StarFull, new Vector2(36, -36), new Vector2(46, 44));
        var bubble = Rect("Bubble", at, new Vector2(0, 80), new Vector2(110, 64));
        AddImage(bubble, SpriteCatalog.Message);
        Label("Stars", bubble, "+3", 34, Vector2.Zero, new Vector2(96, 52), BoardLayout.CounterText);
        bubble.GameObject.SetActive(false);
        badge.GameObject.SetActive(false);
        return badge;
    }
}
