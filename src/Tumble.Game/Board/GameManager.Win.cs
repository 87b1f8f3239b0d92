using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game;

public sealed partial class GameManager
{
    // The victory popup and what follows a win.
    public Sprite? fullStarSprite;
    public bool won;
    public string levelStr = "";
    public string rangeStr = "";
    public GameObject winContainer = null!;
    public RectTransform winContainerPopupRect = null!;
    public RectTransform[] winPopupStarShines = Array.Empty<RectTransform>();
    public RectTransform[] winPopupStarsRect = Array.Empty<RectTransform>();
    public Text currentLevelTextWinPopup = null!;
    public Text wonCoinText = null!;
    public GameObject rewardContainer = null!;
    public RateManager rateManager = null!;
    public Template? lifePopupPrefab;
    public RectTransform canvasTrans = null!;
    public Image tournamentIcon = null!;

    public const string UniqueStartKey = "galevel";
    public const string UniqueWinKey = "galevelwin";

    /// <summary>Coins a first win of the newest level brings.</summary>
    public const int FirstWinCoins = 5;
    public static readonly Vector2 FirstWinPopupSize = new(600, 780);
    public static readonly Vector2 ReplayWinPopupSize = new(600, 600);

    private partial void TrackLevelStart() => Track();

    /// <summary>The level start for analytics, and the labels the win and loss reports reuse.</summary>
    public void Track()
    {
        int level = SaveManager.currentLevel;
        levelStr = level.ToString(CultureInfo.InvariantCulture);
        QuillfenManager.GA("Level " + levelStr, "", "", 0);
        int block = (int)MathF.Floor(level / 100f);
        // The labels have room for a hundred blocks; later levels go unreported.
        if (block >= 100) return;
        rangeStr = block.ToString("00", CultureInfo.InvariantCulture);
        levelStr = level.ToString("0000", CultureInfo.InvariantCulture);
        QuillfenManager.GameAnalyticsDesign("level_start:" + Label, 1f);
        if (ReportUnique(UniqueStartKey, level)) QuillfenManager.GameAnalyticsDesign("level_start_unique:" + Label, 1f);
    }

    private string Label => rangeStr + ":" + levelStr;

    /// <summary>Whether the level is beyond every one reported under the key; if so it is now the highest.</summary>
    private static bool ReportUnique(string key, int level)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key) >= level) return false;
        Prefs.SetInt(key, level);
        return true;
    }

    /// <summary>The level is won: progress, reports, the next level prepared and the victory popup.</summary>
    public void Win()
    {
        if (levelEnded) return;
        levelEnded = true;
        canPlay = false;
        bonusActivationContainer.SetActive(false);
        won = true;
        TrackWin();

        currentLevelTextWinPopup.Value = LanguageManager.instance?.boardcleared.Value ?? "";

        var progress = SaveManager.playerData;
        int level = SaveManager.currentLevel;
        int starsWon;
        bool firstWin = level == progress.level;
        if (firstWin)
        {
            wonCoinText.Value = FirstWinCoins.ToString(CultureInfo.InvariantCulture);
            progress.coins += FirstWinCoins;
            progress.level++;
            progress.stars.Add(3);
            starsWon = 3;
        }
        else if (level >= 1 && level <= progress.stars.Count)
        {
            int old = progress.stars[level - 1];
            progress.stars[level - 1] = 3;
            starsWon = 3 - old;
        }
        else
        {
            // A level beyond the unlocked ones (only a tool opens one) has no entry to improve.
            starsWon = 0;
        }

        var live = LiveOpsManager.instance;
        if (LiveOpsManager.tournamentOn && EngineObject.Alive(live))
        {
            live!.AddStar(starsWon);
            live.SaveAndSendScore(this);
            tournamentIcon.GameObject.SetActive(true);
            if (starsWon > 0) StartCoroutine(ShowTotalWonStars(starsWon));
            var badge = tournamentIcon.GetComponent<Button>() ?? tournamentIcon.GameObject.AddComponent<Button>();
            badge.OnClick.RemoveAllListeners();
            badge.OnClick.AddListener(live.OpenPopup);
        }
        else if (EngineObject.Alive(tournamentIcon)) tournamentIcon.GameObject.SetActive(false);

        SaveManager.SavePlayerData();

        SaveManager.currentLevel++;
        LevelData.PrepareNextLevelData(SaveManager.currentLevel);

        rewardContainer.SetActive(firstWin);
        txtReward.Enabled = firstWin;
        winContainerPopupRect.SizeDelta = firstWin ? FirstWinPopupSize : ReplayWinPopupSize;
        StartCoroutine(WinCoroutine(3));
    }

    /// <summary>The win for analytics; it names the level just won.</summary>
    public void TrackWin()
    {
        QuillfenManager.OnLevelEnded();
        if (rangeStr.Length == 0) return;
        QuillfenManager.GameAnalyticsDesign("level_complete:" + Label, 1f);
        if (ReportUnique(UniqueWinKey, SaveManager.currentLevel))
            QuillfenManager.GameAnalyticsDesign("level_complete_unique:" + Label, 1f);
        if (usedLastChance) QuillfenManager.GameAnalyticsDesign("level_continue:" + Label + ":win", 1f);
    }

    /// <summary>The victory popup: backdrop and popup pop in, then the stars light one by one.</summary>
    public IEnumerator WinCoroutine(int starCount)
    {
        PlaySound(Sounds.Shhhhbloop);
        yield return new WaitForSeconds(0.8f);
        PlaySound(Sounds.Win);
        QuillfenManager.ShowMREC();
        winContainer.SetActive(true);
        var backdrop = winContainer.GetComponent<Image>()!;
        backdrop.Color = new Color(0, 0, 0, 0);
        yield return PopIn(winContainerPopupRect, 3, backdrop, 0.7f);

        for (int i = 0; i < 3 && i < starCount; i++)
        {
            var shine = winPopupStarShines[i];
            var star = winPopupStarsRect[i];
            shine.GameObject.SetActive(true);
            star.GetComponent<Image>()!.Sprite = fullStarSprite;
            StartCoroutine(RotateShine(shine));
            yield return Tween.Run(3, bloopPopupAC, s => star.LocalScale = shine.LocalScale = new Vector2(s, s));
            star.LocalScale = shine.LocalScale = Vector2.One;
        }
    }

    /// <summary>Turns a star's shine for as long as the board lives; under less motion it stands still.</summary>
    public IEnumerator RotateShine(RectTransform shine)
    {
        if (AccessOptions.LessMotion) yield break;
        float angle = 0;
        while (true)
        {
            angle += 10f * Time.DeltaTime;
            if (angle > 360) angle -= 360;
            shine.LocalRotation = angle;
            yield return null;
        }
    }

    /// <summary>The tournament badge's bubble shows the stars just added for a few seconds.</summary>
    public IEnumerator ShowTotalWonStars(int starWonTournament)
    {
        yield return new WaitForSeconds(2f);
        var bubble = tournamentIcon.Transform.GetChild(2);
        bubble.GameObject.SetActive(true);
        var label = bubble.GetComponentInChildren<Text>(true);
        if (label != null) label.Value = "+" + starWonTournament.ToString(CultureInfo.InvariantCulture);
        yield return Tween.Run(4, bloopAC, s => bubble.LocalScale = new Vector2(s, s));
        bubble.LocalScale = Vector2.One;
        yield return new WaitForSeconds(3f);
        float t = 1;
        while (t > 0)
        {
            float s = bloopAC.Evaluate(t);
            bubble.LocalScale = new Vector2(s, s);
            yield return null;
            t -= 4 * Time.DeltaTime;
        }
        bubble.GameObject.SetActive(false);
    }

    /// <summary>
    /// The victory popup's continue and the loss popup's retry: credits the lives won back while
    /// away, then the rate prompt or the next board (the next level after a win, the same after a loss).
    /// </summary>
    public void ContinueBtn()
    {
        var progress = SaveManager.playerData;
        // Lives that came back while the level was played, by the one rule of the lives clock.
        if (progress.lives <= 0) LifeMenu.CatchUpLives();
        if (progress.lives <= 0)
        {
            loseContainer.SetActive(false);
            // A board built without the lives popup sends a player without lives to the map.
            if (lifePopupPrefab != null) EngineObject.Instantiate(lifePopupPrefab, canvasTrans);
            else GoBackToMenu();
            return;
        }
        if (EngineObject.Alive(rateManager) && rateManager.ShowRate()) return;
        QuillfenManager.ShowInterstitial();
        PlaySound(Sounds.NewGame);
        Engine.Current.Scenes.LoadScene(Scenes.BoardScene.Name);
    }

    /// <summary>The end screens' way back to the map.</summary>
    public void GoBackToMenu()
    {
        QuillfenManager.ShowInterstitial();
        PlaySound(Sounds.Button);
        Engine.Current.Scenes.LoadScene(Scenes.MenuScene.Name);
    }

    private static partial void HideMediumRectangleAd() => QuillfenManager.HideMREC();
}
