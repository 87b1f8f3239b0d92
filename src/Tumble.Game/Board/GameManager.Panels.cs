using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The settings panel and the quit confirmation.
    public Sprite? soundSprite, noSoundSprite, musicSprite, noMusicSprite;
    public GameObject settingsContainer = null!;
    public Image soundImg = null!;
    public Image musicImg = null!;
    public Canvas confirmQuitCanvas = null!;
    public Image bgConfirmQuitImg = null!;
    public RectTransform popupConfirmQuitRect = null!;
    public Text confirmQuitTitle = null!;
    public Text confirmQuitDescr = null!;
    public Text confirmQuitQuit = null!;
    public Button confirmQuitQuitBtn = null!;
    public Button confirmQuitBtn = null!;

    /// <summary>The settings panel's quit button label; the panel writes it with its title.</summary>
    public Text txtSettingsQuit = null!;

    /// <summary>The settings panel is on screen (and holds the board shut).</summary>
    public bool SettingsShowing => EngineObject.Alive(settingsContainer) && settingsContainer.ActiveSelf;

    private List<MapPopup>? _boardPopups;

    /// <summary>
    /// Every panel and popup that can stand over the board, with what the back key does to it: the
    /// same as its close button, and on the last-chance offer the decline its close button makes.
    /// </summary>
    public IReadOnlyList<MapPopup> BoardPopups => _boardPopups ??= new List<MapPopup>
    {
        new("Settings", () => settingsContainer, CloseSettings),
        new("ConfirmQuit", () => EngineObject.Alive(confirmQuitCanvas) && confirmQuitCanvas.Enabled ? confirmQuitCanvas.GameObject : null, CloseConfirmQuit),
        new("BuyBooster", () => buyBonusContainer, () => CloseBuyBonusContainer(false)),
        new("Tournament", () => tournamentContainer, CloseTournament),
        new("LastChance", () => lastChanceContainer, Lose),
        new("Rate", () => EngineObject.Alive(rateManager) ? rateManager.GameObject : null, () => rateManager.CloseRateContainer()),
        new("Lives", () => EngineObject.Alive(LifePopup.instance) ? LifePopup.instance!.GameObject : null, () => LifePopup.instance!.Close()),
        new("CoinsForVideo", () => EngineObject.Alive(RewardedPopup.instance) ? RewardedPopup.instance!.GameObject : null, () => RewardedPopup.instance!.Close()),
    };

    /// <summary>
    /// The back key on the board: the topmost open panel or popup closes (or, on the last-chance
    /// offer, is declined), booster mode is left, and with nothing open the settings open. As
    /// everywhere on the desktop, Escape closes the dialog on top rather than doing nothing.
    /// </summary>
    private void BackKey()
    {
        var top = MapPopup.Topmost(BoardPopups);
        if (top != null) top.Back();
        // Booster mode is left as a press off the board leaves it.
        else if (usingBonus) CloseBonusActivation();
        else ShowSettings();
    }

    /// <summary>The settings button and the back key during play.</summary>
    public void ShowSettings()
    {
        // Not over the tutorial or an end screen, and not while something else holds the board:
        // closing the panel could not give the board back then.
        if (showTutorial || won || !canPlay || lastChanceContainerBG.ActiveSelf || loseContainer.ActiveSelf) return;
        PlaySound(Sounds.Popup);
        canPlay = false;
        var texts = LanguageManager.instance;
        var title = settingsContainer.GetComponentInChildren<Text>(true);
        if (texts != null)
        {
            if (title != null) title.Value = texts.Level(SaveManager.currentLevel);
            if (EngineObject.Alive(txtSettingsQuit)) txtSettingsQuit.Value = texts.quit.Value;
        }
        WriteAccessLabels();
        StartCoroutine(ShowingSettings());
        SetSettingsBtn();
    }

    /// <summary>The settings panel pops in; closed meanwhile, it stays closed.</summary>
    public IEnumerator ShowingSettings()
    {
        settingsContainer.SetActive(true);
        var backdrop = settingsContainer.GetComponent<Image>()!;
        var popup = settingsContainer.Transform.GetChild(0);
        yield return Tween.Run(3, t =>
        {
            backdrop.Color = backdrop.Color with { A = 0.5f * t };
            float s = bloopPopupAC.Evaluate(t);
            popup.LocalScale = new Vector2(s, s);
        }, keepGoing: () => settingsContainer.ActiveSelf);
        if (!settingsContainer.ActiveSelf) yield break;
        popup.LocalScale = Vector2.One;
        backdrop.Color = backdrop.Color with { A = 0.5f };
    }

    /// <summary>
    /// Closes the settings. The board opens again unless something else holds it, and a decision
    /// that came due while the panel was open is taken now.
    /// </summary>
    public void CloseSettings()
    {
        PlaySound(Sounds.Button);
        settingsContainer.SetActive(false);
        if (BoardHeldClosed()) return;
        canPlay = true;
        if (decisionPutOff) CheckIfMoveAvailable();
    }

    /// <summary>The switch icons show what the sound player does now.</summary>
    public void SetSettingsBtn()
    {
        soundImg.Sprite = AudioManager._hasSound ? soundSprite : noSoundSprite;
        musicImg.Sprite = AudioManager._hasMusic ? musicSprite : noMusicSprite;
    }

    public void ToggleSound()
    {
        AudioManager.instance?.ToggleSound();
        // After the flip, so switching sound off makes no click.
        PlaySound(Sounds.Button);
        SetSettingsBtn();
    }

    public void ToggleMusic()
    {
        AudioManager.instance?.ToggleMusic();
        PlaySound(Sounds.Button);
        SetSettingsBtn();
    }

    /// <summary>The settings panel's quit asks first, because leaving a level costs a life.</summary>
    public void ShowConfirmQuit()
    {
        if (confirmQuitCanvas.Enabled) return;
        var texts = LanguageManager.instance;
        if (texts != null)
        {
            confirmQuitTitle.Value = texts.AreYouSure.Value;
            confirmQuitDescr.Value = texts.YouWillLoseLife.Value;
            confirmQuitQuit.Value = texts.quit.Value;
        }
        confirmQuitBtn.GameObject.SetActive(false);
        confirmQuitQuitBtn.GameObject.SetActive(true);
        confirmQuitCanvas.Enabled = true;
        StartCoroutine(ShowingConfirmQuit());
    }

    /// <summary>The dialog's backdrop darkens and its popup pops in over half a second.</summary>
    public IEnumerator ShowingConfirmQuit() => PopIn(popupConfirmQuitRect, 2, bgConfirmQuitImg, 0.5f);

    /// <summary>
    /// Pops <paramref name="popup"/> in along the bloop curve in 1/<paramref name="rate"/> seconds
    /// while the backdrop, if there is one, darkens to <paramref name="darkness"/>.
    /// </summary>
    private IEnumerator PopIn(RectTransform popup, float rate, Image? backdrop = null, float darkness = 0)
    {
        yield return Tween.Run(rate, t =>
        {
            if (backdrop != null) backdrop.Color = new Color(0, 0, 0, darkness * t);
            float s = bloopPopupAC.Evaluate(t);
            popup.LocalScale = new Vector2(s, s);
        });
        if (backdrop != null) backdrop.Color = new Color(0, 0, 0, darkness);
        popup.LocalScale = Vector2.One;
    }

    /// <summary>The dialog's close button and the back key: nothing is lost, the panel under it stays.</summary>
    public void CloseConfirmQuit() => confirmQuitCanvas.Enabled = false;

    /// <summary>The dialog's quit button: the level is given up for a life, back to the map.</summary>
    public void ConfirmQuit()
    {
        if (!confirmQuitCanvas.Enabled) return;
        confirmQuitCanvas.Enabled = false;
        LoseOneLife();
        GoBackToMenu();
    }
}
