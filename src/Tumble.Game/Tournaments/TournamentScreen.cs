using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// One scene's copy of the tournament screens: the map and the board each carry one, and the
/// tournament controller fills whichever belongs to the controller that is alive. Parts the board
/// does not have (the button, the not-started and end panels) are null there.
/// </summary>
public sealed class TournamentScreen
{
    /// <summary>The popup; its own image is the dimming backdrop, its first child the panel that pops in.</summary>
    public GameObject container = null!;
    /// <summary>The standings list's content; its parent is the scroll view.</summary>
    public RectTransform list = null!;
    public ScrollRect scrollView = null!;
    public GameObject? login;
    public Text? rank;
    public Text? timeLeftBtn;
    public Text? timeLeft;
    public GameObject? button;
    public GameObject? noStarted;
    public GameObject? end;
    public Image? endRewardImg;
    public AnimationCurve bloopPopupAC = null!;
    /// <summary>The map's copy (the one with the button and the end panel).</summary>
    public bool onMap;

    public bool IsShown => Alive(container) && container.ActiveSelf;

    private static bool Alive(EngineObject? o) => EngineObject.Alive(o);

    /// <summary>The board's copy, from its controller's fields; null when the board has none.</summary>
    public static TournamentScreen? Of(GameManager gm)
    {
        if (!EngineObject.Alive(gm) || !Alive(gm.tournamentContainer) || gm.tournamentScroll?.Content == null) return null;
        return new TournamentScreen
        {
            container = gm.tournamentContainer,
            list = gm.tournamentScroll.Content,
            scrollView = gm.tournamentScroll,
            login = gm.tournamentLoginContainer,
            rank = gm.tournamentRank,
            timeLeftBtn = gm.tournamentTimeLeftBtn?.GetComponentInChildren<Text>(true),
            timeLeft = gm.tournamentTimeLeft,
            bloopPopupAC = gm.bloopPopupAC,
        };
    }

    /// <summary>The map's copy, from its controller's fields; null while the map has none.</summary>
    public static TournamentScreen? Of(MenuManager mm)
    {
        if (!EngineObject.Alive(mm) || !Alive(mm.tournamentContainer) || mm.tournamentScroll?.Content == null) return null;
        return new TournamentScreen
        {
            container = mm.tournamentContainer!,
            list = mm.tournamentScroll.Content,
            scrollView = mm.tournamentScroll,
            login = mm.tournamentLoginContainer,
            rank = mm.tournamentRank,
            timeLeftBtn = mm.tournamentTimeLeftBtn?.GetComponentInChildren<Text>(true),
            timeLeft = mm.tournamentTimeLeft,
            button = mm.tournamentBtn?.GameObject,
            noStarted = mm.tournamentNoStarted,
            end = mm.tournamentEnd,
            endRewardImg = mm.tournamentEndRewardImg,
            bloopPopupAC = mm.bloopPopupAC,
            onMap = true,
        };
    }
}
