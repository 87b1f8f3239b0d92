using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// Where a social-network identity would live. No social network is connected in this game: the
/// identity stays empty, logging in does nothing, and tournaments treat the player as a guest.
/// One per run; a copy brought by a reloaded scene removes itself.
/// </summary>
public sealed class FBManager : Behaviour
{
    public static FBManager? instance;
    public static string fbid = "";
    public static string fbname = "";
    public static Sprite? profilepic;
    public static Dictionary<string, Sprite> profilePics = new();

    private Engine? _engine;

    protected override void Awake()
    {
        if (!OnePerEngine.Claim(ref instance, this, m => m._engine)) return;
        _engine = Engine.Current;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Login() { }

    public void Logout()
    {
        fbid = "";
        fbname = "";
        profilepic = null;
        if (Alive(MenuManager.instance)) MenuManager.instance!.SetFBButtons();
    }

    public static bool IsLoggedIn() => false;

    /// <summary>Would fetch the members' pictures; with no social network there are none, so the popup is told at once.</summary>
    public void GetFBPlayersDataInTournament(string playersFbIds)
    {
        if (Alive(LiveOpsManager.instance)) LiveOpsManager.instance!.ProfilePicturesOtherPlayersCallback();
    }

    /// <summary>Back to the empty identity of a fresh run.</summary>
    public static void ResetStatics()
    {
        instance = null;
        fbid = "";
        fbname = "";
        profilepic = null;
        profilePics = new();
    }
}
