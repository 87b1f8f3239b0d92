namespace Tumble.Game;

// The map's fixed labels.
public sealed partial class LanguageManager
{
    /// <summary>Writes the map's fixed labels once, on the map's first frame. Labels the scene
    /// does not have (yet) are passed over.</summary>
    public void SetMenuManager(MenuManager menuManager)
    {
        var m = menuManager;
        Write(m.txtTarget, target);
        Write(m.txtPlay, play);
        Write(m.tournamentTitle, tournamenttitle);
        Write(m.tournamentDescr, tournamentdesc);
        Write(m.tournamentTimeLeftTitle, timeleft);
        Write(m.tournamentStartDescr, tournamentstartdesc);
        Write(m.tournamentPlay, play);
        Write(m.tournamentCollect, collect);
        Write(m.tournamentLoginFB, loginFacebook);
        Write(m.quitDescr, quitconfirm);
        Write(m.quitText, quit);
        Write(m.cancelText, cancel);
    }
}
