using System.Numerics;
using Tumble.Platform;
using static Tumble.Game.Scenes.SceneParts;

namespace Tumble.Game.Scenes;

/// <summary>
/// The map's tournament button and popup as authored: the button with the rank and the time left;
/// the popup with the standings list, the guest choice, the panel shown before the player has
/// standings, and the end panel with the reward.
/// </summary>
public static class TournamentPopup
{
    /// <summary>Bottom-left corner of the map, across from the wheel.</summary>
    public static readonly Vector2 ButtonPosition = new(105, 165);
    public static readonly Vector2 PopupSize = new(660, 1040);
    public static readonly Vector2 ListSize = new(600, 600);
    /// <summary>
    /// Measured from the popup's centre: a 600-high list centred at -130 spans 170 down to -430,
    /// which keeps it under the time line at 188 and inside the popup's lower edge at -520.
    /// </summary>
    public static readonly Vector2 ListPosition = new(0, -130);
    public static readonly Color DarkText = new(0.32f, 0.2f, 0.12f);

    public static void BuildOnMap(MenuManager mm, RectTransform canvas)
    {
        var button = Button("TournamentButton", canvas, SpriteCatalog.TournamentIcon, ButtonPosition, new Vector2(130, 130));
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = Vector2.Zero;
        // The button's first label is the time left, on a pill under the trophy; the rank sits on a badge.
        var pill = Rect("TimeLeftPill", button.RectTransform, new Vector2(0, -82), new Vector2(170, 46));
        AddImage(pill, SpriteCatalog.Message);
        Label("TimeLeft", pill, "", 28, Vector2.Zero, new Vector2(150, 38));
        var badge = Picture("RankBadge", button.RectTransform, SpriteCatalog.BoosterBadge, new Vector2(50, 50), new Vector2(56, 56));
        mm.tournamentRank = Label("Rank", badge.RectTransform, "", 28, Vector2.Zero, new Vector2(50, 40));
        mm.tournamentTimeLeftBtn = button;
        mm.tournamentBtn = button;
        button.GameObject.SetActive(false);

        var p = BuildPanel(canvas, mm.PlayAsGuest, null);
        var (container, popup) = (p.Container, p.Popup);
        mm.tournamentTitle = p.Title;
        mm.tournamentDescr = p.Descr;
        mm.tournamentTimeLeftTitle = p.TimeLeftTitle;
        mm.tournamentTimeLeft = p.TimeLeft;
        mm.tournamentScroll = p.Scroll;
        mm.tournamentLoginFB = p.LoginLabel;
        mm.tournamentLoginContainer = p.Login;

        var noStarted = Rect("NotStarted", popup, ListPosition, ListSize);
        Label("Status", noStarted, "", 32, new Vector2(0, 180), new Vector2(560, 60), DarkText);
        mm.tournamentStartDescr = Label("Description", noStarted, "A new tournament has begun! Win levels, collect stars and win prizes.", 32,
            new Vector2(0, 50), new Vector2(540, 200), DarkText, bold: false);
        var play = Button("Play", noStarted, SpriteCatalog.ButtonGreen, new Vector2(0, -180), BoardLayout.PopupButtonSize, "Play");
        mm.tournamentPlay = play.GetComponentInChildren<Text>()!;
        play.OnClick.AddListener(mm.LaunchLevel);
        noStarted.GameObject.SetActive(false);
        mm.tournamentNoStarted = noStarted.GameObject;

        var end = Rect("End", popup, ListPosition, ListSize);
        Label("Rank", end, "", 48, new Vector2(0, 220), new Vector2(560, 70), DarkText);
        Label("Result", end, "", 32, new Vector2(0, 130), new Vector2(560, 100), DarkText, bold: false);
        mm.tournamentEndRewardImg = Picture("Reward", end, SpriteCatalog.Chest, new Vector2(0, -10), new Vector2(150, 130));
        Label("Amount", end, "", 44, new Vector2(0, -110), new Vector2(300, 60), DarkText);
        var collect = Button("Collect", end, SpriteCatalog.ButtonGreen, new Vector2(0, -220), BoardLayout.PopupButtonSize, "Collect");
        mm.tournamentCollect = collect.GetComponentInChildren<Text>()!;
        collect.OnClick.AddListener(mm.CloseTournament);
        end.GameObject.SetActive(false);
        mm.tournamentEnd = end.GameObject;

        Button("Close", popup, SpriteCatalog.ButtonClose, new Vector2(PopupSize.X / 2 - 30, PopupSize.Y / 2 - 30), new Vector2(90, 90))
            .OnClick.AddListener(mm.CloseTournament);
        container.SetActive(false);
        mm.tournamentContainer = container;
    }

    /// <summary>What the map's and the board's tournament panels share.</summary>
    private sealed record PanelParts(GameObject Container, RectTransform Popup, Text Title, Text Descr, Text TimeLeftTitle,
        Text TimeLeft, ScrollRect Scroll, GameObject Login, Text LoginLabel);

    /// <summary>
    /// The panel on its light card, in dark text: the title, the trophy, what the event is, the time
    /// left above the standings list, and the guest choice that lies over the list until taken.
    /// </summary>
    private static PanelParts BuildPanel(RectTransform canvas, Action playAsGuest, Action? login)
    {
        var (container, popup) = Panel("Tournament", canvas, PopupSize, "");
        var title = Title(popup, "Tournament");
        Picture("Icon", popup, SpriteCatalog.TournamentIcon, new Vector2(0, 375), new Vector2(100, 100));
        var descr = Label("Description", popup, "Win levels to earn stars and climb the ranking!", 28,
            new Vector2(0, 285), new Vector2(580, 80), DarkText, bold: false);
        var timeLeftTitle = Label("TimeLeftTitle", popup, "Time left", 28, new Vector2(0, 225), new Vector2(300, 36), DarkText);
        var timeLeft = Label("TimeLeft", popup, "", 34, new Vector2(0, 192), new Vector2(300, 40), DarkText);

        var view = Rect("Standings", popup, ListPosition, ListSize);
        view.GameObject.AddComponent<RectMask>();
        var content = Rect("Content", view, Vector2.Zero, new Vector2(-20, ListSize.Y), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = view;
        scroll.Content = content;

        var loginPanel = Rect("Login", popup, ListPosition, ListSize);
        AddImage(loginPanel, SpriteCatalog.Panel, raycast: true);
        // The rows would peek out at the guest card's rounded corners: they are away while it shows.
        loginPanel.GameObject.AddComponent<HidesWhileShown>().hidden = content.GameObject;
        // No social network is connected in this game: its login stays out of sight and the guest choice is the one offered.
        var facebook = Button("Login", loginPanel, SpriteCatalog.ButtonBlue, new Vector2(0, 70), BoardLayout.PopupButtonSize, "Login");
        if (login != null) facebook.OnClick.AddListener(login);
        var loginLabel = facebook.GetComponentInChildren<Text>()!;
        facebook.GameObject.SetActive(false);
        Button("PlayAsGuest", loginPanel, SpriteCatalog.ButtonGreen, Vector2.Zero, BoardLayout.PopupButtonSize, "Play as guest")
            .OnClick.AddListener(playAsGuest);
        loginPanel.GameObject.SetActive(false);
        return new PanelParts(container, popup, title, descr, timeLeftTitle, timeLeft, scroll, loginPanel.GameObject, loginLabel);
    }

    /// <summary>
    /// The board's tournament panel, opened from the victory popup's badge: the map's panel with
    /// the player's rank beside the time left.
    /// </summary>
    public static void BuildOnBoard(GameManager gm, RectTransform canvas)
    {
        var p = BuildPanel(canvas, gm.PlayAsGuest, gm.FBLogin);
        gm.tournamentTitle = p.Title;
        gm.tournamentDescr = p.Descr;
        gm.tournamentTimeLeftTitle = p.TimeLeftTitle;
        gm.tournamentTimeLeft = p.TimeLeft;
        gm.tournamentScroll = p.Scroll;
        gm.tournamentLoginFB = p.LoginLabel;
        gm.tournamentLoginContainer = p.Login;
        // The time left moves left to make room for the rank on its right.
        p.TimeLeftTitle.RectTransform.AnchoredPosition += new Vector2(-150, 0);
        p.TimeLeft.RectTransform.AnchoredPosition += new Vector2(-150, 0);
        KeysLine.Follow(Label("RankTitle", p.Popup, "Rank", 28, new Vector2(150, 225), new Vector2(260, 36), DarkText), nameof(LanguageManager.rank));
        gm.tournamentRank = Label("Rank", p.Popup, "", 34, new Vector2(150, 192), new Vector2(260, 40), DarkText);
        Button("Close", p.Popup, SpriteCatalog.ButtonClose, new Vector2(PopupSize.X / 2 - 30, PopupSize.Y / 2 - 30), new Vector2(90, 90))
            .OnClick.AddListener(gm.CloseTournament);
        p.Container.SetActive(false);
        gm.tournamentContainer = p.Container;
    }
}

/// <summary>Keeps <see cref="hidden"/> out of sight for as long as its own object shows.</summary>
public sealed class HidesWhileShown : Behaviour
{
    public GameObject? hidden;

    // A scene being unloaded may have destroyed the rows first.
    protected override void OnEnable()
    {
        if (EngineObject.Alive(hidden)) hidden!.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (EngineObject.Alive(hidden)) hidden!.SetActive(true);
    }
}
