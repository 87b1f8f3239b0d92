using Tumble.Platform;

namespace Tumble.Game;

/// <summary>The map's copy of the tournament screens, filled by the tournament controller, and its buttons.</summary>
public sealed partial class MenuManager
{
    public Text tournamentRank = null!;
    public Text tournamentTimeLeftBtn = null!;
    public Text tournamentTimeLeft = null!;
    public GameObject tournamentBtn = null!;
    /// <summary>The popup: its own image is the backdrop, its first child the panel.</summary>
    public GameObject tournamentContainer = null!;
    public GameObject tournamentNoStarted = null!;
    public GameObject tournamentLoginContainer = null!;
    public GameObject tournamentEnd = null!;
    /// <summary>The standings list's content; its parent is the scroll view.</summary>
    public RectTransform tournamentScroll = null!;
    public Image tournamentEndRewardImg = null!;
    public AnimationCurve tournamentPopupAC = null!;
    public Text tournamentTitle = null!, tournamentDescr = null!, tournamentTimeLeftTitle = null!, tournamentStartDescr = null!,
        tournamentPlay = null!, tournamentCollect = null!, tournamentLoginFB = null!;

    /// <summary>Whether the tournament popup is showing (it keeps the map still and the start popup shut).</summary>
    public bool TournamentShowing => Alive(tournamentContainer) && tournamentContainer.ActiveSelf;

    /// <summary>The popup's close button and the back key: the end panel's reward is collected on the way out.</summary>
    public void CloseTournament()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        if (Alive(tournamentContainer)) tournamentContainer.SetActive(false);
        var view = tournamentScroll?.Parent?.GetComponent<ScrollRect>();
        if (view != null) view.OnValueChanged = null;
        if (Alive(LiveOpsManager.instance)) LiveOpsManager.instance!.CollectReward();
    }

    /// <summary>The guest button of the popup.</summary>
    public void PlayAsGuest()
    {
        if (Alive(LiveOpsManager.instance)) LiveOpsManager.instance!.PlayAsGuest();
    }

    /// <summary>The popup's play button: the level the not-started panel prepared.</summary>
    public void PlayTournamentLevel()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        SaveManager.currentLevel = SaveManager.playerData.level;
        LevelData.PrepareNextLevelData(SaveManager.currentLevel);
        Engine.Current.Scenes.LoadScene("Board");
    }
}
