using Tumble.Game.Scenes;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

// The map's panels (settings, quit, the menu side of the tournament panel), the back key, and the
// rule that the map moves only while nothing stands over it.
public sealed partial class MenuManager
{
    public GameObject? settingsContainer;
    public Image soundImg = null!, musicImg = null!;
    public Sprite soundSprite = null!, noSoundSprite = null!, musicSprite = null!, noMusicSprite = null!;

    // The tournament panel and its button; the tournament screens fill them in.
    public Text? tournamentRank;
    public Button? tournamentTimeLeftBtn;
    public Text? tournamentTimeLeft;
    public Button? tournamentBtn;
    public GameObject? tournamentContainer;
    public GameObject? tournamentNoStarted;
    public GameObject? tournamentLoginContainer;
    public GameObject? tournamentEnd;
    public ScrollRect? tournamentScroll;
    public Image? tournamentEndRewardImg;
    public Text? tournamentTitle, tournamentDescr, tournamentTimeLeftTitle, tournamentStartDescr, tournamentPlay, tournamentCollect, tournamentLoginFB;

    public Text quitDescr = null!, quitText = null!, cancelText = null!;
    public Text[] fbButtonTexts = Array.Empty<Text>();
    public GameObject quitContainer = null!;

    private bool _canNavigate;
    private readonly List<MapPopup> _popups = new();

    /// <summary>
    /// The map follows drags only while this is true. Popups set it false when they open and true
    /// when they close; it still reads false while any popup or panel stays open over the map, so
    /// closing one of two never frees the map under the other.
    /// </summary>
    public bool canNavigate
    {
        get => _canNavigate && !AnyPopupShowing();
        set => _canNavigate = value;
    }

    public bool TournamentShowing => Alive(tournamentContainer) && tournamentContainer!.ActiveSelf;

    /// <summary>Every popup and panel the map knows, its own and those of the other subsystems.</summary>
    public IReadOnlyList<MapPopup> Popups => _popups;

    private void CollectPopups()
    {
        _popups.Clear();
        _popups.Add(new MapPopup("StartLevel", () => startLevelContainer, CloseStartLevelContainer));
        _popups.Add(new MapPopup("Settings", () => settingsContainer, ToggleSettings));
        _popups.Add(new MapPopup("Quit", () => quitContainer, CloseQuitContainer));
        _popups.Add(new MapPopup("Tournament", () => tournamentContainer, CloseTournament));
        // A wheel playing its way out has let go of the map already.
        _popups.Add(new MapPopup("DailySpin", () => Alive(DailySpin.instance) && !DailySpin.instance!.IsClosing ? DailySpin.instance.GameObject : null,
            DailySpinBack));
        _popups.Add(new MapPopup("Lives", () => Alive(LifePopup.instance) ? LifePopup.instance!.GameObject : null, () => LifePopup.instance!.Close()));
        _popups.Add(new MapPopup("CoinsForVideo", () => Alive(RewardedPopup.instance) ? RewardedPopup.instance!.GameObject : null,
            () => RewardedPopup.instance!.Close()));
    }

    /// <summary>The back key on the wheel: stops a turning wheel, else collects a won reward, else closes.</summary>
    private static void DailySpinBack()
    {
        var wheel = DailySpin.instance!;
        if (wheel.spinning) wheel.StopSpin();
        else if (wheel.shouldCollect) wheel.CollectReward();
        else wheel.CloseDailySpin();
    }

    /// <summary>Whether any popup or panel stands over the map.</summary>
    public bool AnyPopupShowing()
    {
        for (int i = 0; i < _popups.Count; i++)
            if (_popups[i].Showing) return true;
        return false;
    }

    /// <summary>The popup drawn on top of every other one that shows, or null.</summary>
    public MapPopup? TopmostPopup() => MapPopup.Topmost(_popups);

    /// <summary>
    /// The back key: closes the popup on top; with nothing open it asks whether to quit. While the
    /// consent popup or the sponsor card covers the game it does nothing: neither is closed this
    /// way (they take the key before the map sees it; the check here is for a frame in which one
    /// has just been made).
    /// </summary>
    private void BackKey()
    {
        if (CoveredByServices()) return;
        var top = TopmostPopup();
        if (top != null) top.Back();
        else ShowQuitContainer();
    }

    /// <summary>The consent popup or the sponsor card covers the game.</summary>
    public static bool CoveredByServices() =>
        Alive(GameObject.Find(GDPRManager.ObjectName)) || Alive(GameObject.Find(SponsorCard.Name));

    /// <summary>Whether <paramref name="a"/> is drawn after (over) <paramref name="b"/>.</summary>
    internal static bool DrawnOver(GameObject a, GameObject b)
    {
        var ra = a.Transform.Root;
        var rb = b.Transform.Root;
        if (ra != rb)
        {
            int sa = ra.GetComponent<Canvas>()?.SortOrder ?? 0, sb = rb.GetComponent<Canvas>()?.SortOrder ?? 0;
            if (sa != sb) return sa > sb;
            // Same sort order: the later root in the scene is drawn last.
            int order = 0, ia = -1, ib = -1;
            foreach (var root in Engine.Current.Scenes.AllRoots())
            {
                if (root == ra.GameObject) ia = order;
                if (root == rb.GameObject) ib = order;
                order++;
            }
            return ia > ib;
        }
        // Same tree: compare the branches where the two paths part.
        var pathB = new List<RectTransform>();
        for (var t = b.Transform; t != null; t = t.Parent) pathB.Add(t);
        RectTransform? childA = null;
        for (var t = a.Transform; t != null; childA = t, t = t.Parent)
        {
            int at = pathB.IndexOf(t);
            if (at < 0) continue;
            if (childA == null) return false;      // b lies inside a: a is drawn first
            if (at == 0) return true;              // a lies inside b
            return childA.GetSiblingIndex() > pathB[at - 1].GetSiblingIndex();
        }
        return false;
    }

    /// <summary>The settings button: shows or hides the settings panel.</summary>
    public void ToggleSettings()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        if (!Alive(settingsContainer)) return;
        bool show = !settingsContainer!.ActiveSelf;
        settingsContainer.SetActive(show);
        canNavigate = !show;
        SetSettingsBtn();
    }

    /// <summary>The panel's palette row: the next cube palette, as on the board.</summary>
    public void NextPalette()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        AccessOptions.Palette = AccessOptions.Next(AccessOptions.Palette);
    }

    /// <summary>The panel's less-motion row: the map follows at once; the board reads the choice when it starts.</summary>
    public void ToggleLessMotion()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        AccessOptions.LessMotion = !AccessOptions.LessMotion;
        ApplyMotion();
    }

    /// <summary>The map's curves for the less-motion choice: the avatar's bob rests and popups are there at once.</summary>
    public void ApplyMotion()
    {
        waveAC = Curves.Idle(Curves.Wave());
        bloopPopupAC = Curves.PopIn(Curves.BloopPopup());
    }

    public void ToggleSound()
    {
        AudioManager.instance?.ToggleSound();
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        SetSettingsBtn();
    }

    public void ToggleMusic()
    {
        AudioManager.instance?.ToggleMusic();
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        SetSettingsBtn();
    }

    /// <summary>Shows each switch as its setting stands.</summary>
    public void SetSettingsBtn()
    {
        if (Alive(soundImg)) soundImg.Sprite = AudioManager._hasSound ? soundSprite : noSoundSprite;
        if (Alive(musicImg)) musicImg.Sprite = AudioManager._hasMusic ? musicSprite : noMusicSprite;
    }

    /// <summary>Called when the social identity logs out; the buttons keep what they show.</summary>
    public void SetFBButtons() { }

    /// <summary>A social login button: the buttons wait ("...") while the identity logs in or out.</summary>
    public void FBButton()
    {
        foreach (var t in fbButtonTexts)
            if (Alive(t)) t.Value = "...";
        LogInOrOut();
    }

    /// <summary>The tournament panel's guest button.</summary>
    public void PlayAsGuest() => TournamentPlayAsGuest();

    /// <summary>Closes the tournament panel and collects a reward it was showing.</summary>
    public void CloseTournament()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        if (Alive(tournamentContainer)) tournamentContainer!.SetActive(false);
        if (Alive(tournamentScroll)) tournamentScroll!.OnValueChanged = null;
        CollectTournamentReward();
        canNavigate = true;
    }

    public void ShowQuitContainer()
    {
        AudioManager.instance?.PlaySound(Sounds.Popup, 0.8f);
        quitContainer.SetActive(true);
        canNavigate = false;
    }

    public void CloseQuitContainer()
    {
        AudioManager.instance?.PlaySound(Sounds.Button, 0.8f);
        quitContainer.SetActive(false);
        canNavigate = true;
    }

    public void Quit() => App.Quit();

    // The tournament and the social identity answer these.

    /// <summary>The tournament controller's guest choice.</summary>
    private partial void TournamentPlayAsGuest();
    /// <summary>The tournament controller collects the reward of an ended tournament.</summary>
    private partial void CollectTournamentReward();
    /// <summary>Logs the social identity in when it has no id, else out.</summary>
    private partial void LogInOrOut();
}
