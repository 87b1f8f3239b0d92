using Tumble.Platform;

namespace Tumble.Game;

/// <summary>The buttons of the board's tournament panel, which the tournament controller fills after a win.</summary>
public sealed partial class GameManager
{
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
