using Tumble.Platform;

namespace Tumble.Game;

/// <summary>The buttons of the board's tournament panel, which the tournament controller fills after a win.</summary>
public sealed partial class GameManager
{
    // The tournament panel's parts, filled by the tournament controller.
    public Text tournamentRank = null!;
    public Button tournamentTimeLeftBtn = null!;
    public Text tournamentTimeLeft = null!;
    public GameObject tournamentContainer = null!;
    public GameObject tournamentLoginContainer = null!;
    public ScrollRect tournamentScroll = null!;
    public Text tournamentTitle = null!;
    public Text tournamentDescr = null!;
    public Text tournamentLoginFB = null!;
    public Text tournamentTimeLeftTitle = null!;

    public void CloseTournament()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        if (Alive(tournamentContainer)) tournamentContainer.SetActive(false);
        if (tournamentScroll != null) tournamentScroll.OnValueChanged = null;
    }

    public void PlayAsGuest()
    {
        if (Alive(LiveOpsManager.instance)) LiveOpsManager.instance!.PlayAsGuest();
    }

    public void FBLogin() => FBManager.instance?.Login();
}
