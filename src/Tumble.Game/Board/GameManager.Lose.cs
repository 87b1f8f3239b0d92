using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The loss popup and the last chance's offer.
    public bool usedLastChance;
    public int shufflePrice = 50;
    public GameObject loseContainer = null!;
    public RectTransform loseContainerPopupRect = null!;
    public GameObject lastChanceContainer = null!;
    public GameObject lastChanceContainerBG = null!;
    public Text lastChancePrice = null!;
    public Text shuffleTitle = null!;
    public Text shuffleDescr = null!;
    public Text lastChanceCoinBalance = null!;

    public const string UniqueLossKey = "galevellost";

    /// <summary>Set when the level is lost.</summary>
    public bool lost;

    /// <summary>A stuck board: the paid shuffle is offered when one would leave a move, else the level is lost.</summary>
    public void LastChance()
    {
        if (levelEnded) return;
        levelEnded = true;
        canPlay = false;
        if (!PrepareShuffle())
        {
            Lose();
            return;
        }
        var texts = LanguageManager.instance;
        if (texts != null)
        {
            shuffleTitle.Value = texts.shuffleTitle.Value;
            shuffleDescr.Value = texts.shuffleDescr.Value;
        }
        lastChanceCoinBalance.Value = SaveManager.playerData.coins.ToString(CultureInfo.InvariantCulture);
        lastChancePrice.Value = shufflePrice.ToString(CultureInfo.InvariantCulture);
        StartCoroutine(ShowLastChance());
    }

    /// <summary>The backdrop dims over a second, then the offer pops in.</summary>
    public IEnumerator ShowLastChance()
    {
        yield return DimLastChanceBackdrop();
        lastChanceContainer.SetActive(true);
        PlaySound(Sounds.Popup);
        var popup = lastChanceContainer.Transform.GetChild(0);
        yield return PopIn(popup, 3);
    }

    /// <summary>The backdrop shared by the offer and the loss popup dims to half over a second.</summary>
    private IEnumerator DimLastChanceBackdrop()
    {
        lastChanceContainerBG.SetActive(true);
        var backdrop = lastChanceContainerBG.GetComponent<Image>()!;
        var c = backdrop.Color;
        yield return Tween.Run(1, t => backdrop.Color = c with { A = 0.5f * t });
        backdrop.Color = c with { A = 0.5f };
    }

    /// <summary>The offer is bought: its price goes, the board opens and the prepared shuffle plays.</summary>
    public void UseLastChance()
    {
        // Only while the offer stands; a second press must not pay twice.
        if (!levelEnded || won || lost || usedLastChance) return;
        levelEnded = false;
        canPlay = true;
        usedLastChance = true;
        SaveManager.playerData.coins -= shufflePrice;
        SaveManager.SavePlayerData();
        lastChanceContainer.SetActive(false);
        lastChanceContainerBG.SetActive(false);
        Shuffle();
    }

    /// <summary>The level is lost: reported, a life goes, and the loss popup opens.</summary>
    public void Lose()
    {
        if (won || lost) return;
        lost = true;
        levelEnded = true;
        canPlay = false;
        TrackLose();
        LoseOneLife();
        bonusActivationContainer.SetActive(false);
        lastChanceContainer.SetActive(false);
        StartCoroutine(LoseCoroutine());
    }

    /// <summary>The loss for analytics.</summary>
    public void TrackLose()
    {
        if (rangeStr.Length == 0) return;
        QuillfenManager.GameAnalyticsDesign("level_lost:" + Label, 1f);
        if (ReportUnique(UniqueLossKey, SaveManager.currentLevel))
            QuillfenManager.GameAnalyticsDesign("level_lost_unique:" + Label, 1f);
        if (usedLastChance) QuillfenManager.GameAnalyticsDesign("level_continue:" + Label + ":lose", 1f);
    }

    /// <summary>The loss popup; after a declined offer the backdrop is already dim and stays as it is.</summary>
    public IEnumerator LoseCoroutine()
    {
        if (!lastChanceContainerBG.ActiveSelf)
            yield return DimLastChanceBackdrop();
        loseContainer.SetActive(true);
        PlaySound(Sounds.Popup);
        yield return PopIn(loseContainerPopupRect, 3);
    }

    /// <summary>The settings panel's retry asks first, because it costs a life.</summary>
    public void RetryBtn()
    {
        if (confirmQuitCanvas.Enabled) return;
        var texts = LanguageManager.instance;
        if (texts != null)
        {
            confirmQuitTitle.Value = texts.AreYouSure.Value;
            confirmQuitDescr.Value = texts.YouWillLoseLife.Value;
            var label = confirmQuitBtn.GetComponentInChildren<Text>(true);
            if (label != null) label.Value = texts.retry.Value;
        }
        confirmQuitBtn.GameObject.SetActive(true);
        confirmQuitQuitBtn.GameObject.SetActive(false);
        confirmQuitCanvas.Enabled = true;
        StartCoroutine(ShowingConfirmQuit());
    }

    /// <summary>The retry is confirmed: a life goes and the same level starts again.</summary>
    public void ConfirmRetry()
    {
        if (!confirmQuitCanvas.Enabled) return;
        confirmQuitCanvas.Enabled = false;
        LoseOneLife();
        ContinueBtn();
    }

    /// <summary>Takes one life; the stock never goes below none.</summary>
    public void LoseOneLife() => SaveManager.LoseLife();
}
