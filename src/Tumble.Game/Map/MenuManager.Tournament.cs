namespace Tumble.Game;

// The map declares these seams as members of its controller; they reach only the tournament's single objects.
#pragma warning disable CA1822

/// <summary>The map's tournament buttons pass to the tournament controller and the social identity.</summary>
public sealed partial class MenuManager
{
    private partial void TournamentPlayAsGuest()
    {
        if (Alive(LiveOpsManager.instance)) LiveOpsManager.instance!.PlayAsGuest();
    }

    private partial void CollectTournamentReward()
    {
        if (Alive(LiveOpsManager.instance)) LiveOpsManager.instance!.CollectReward();
    }

    private partial void LogInOrOut()
    {
        if (!Alive(FBManager.instance)) return;
        if (FBManager.fbid.Length == 0) FBManager.instance!.Login();
        else FBManager.instance!.Logout();
    }
}
