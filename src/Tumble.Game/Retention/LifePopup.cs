using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The lives popup, on the map and on the board: the life count, the time to the next life and a
/// refill for coins; a player who cannot pay is offered coins for watching a video.
/// </summary>
public sealed partial class LifePopup : Behaviour
{
    /// <summary>The open lives popup, if any.</summary>
    public static LifePopup? instance;

    public Text? timerTxt, lifeCountTxt, priceTxt, titleTxt, refillTxt, nextLifeInTxt;
    public Image? bgImg;
    public RectTransform? popupRect;
    public Vector2 vec2one = Vector2.One;
    public AnimationCurve? bumpUIAC;
    public Template? rewardedPopupPrefab;

    private readonly LifeMenu.ClockDisplay _display = new();
    private bool _closed;

    protected override void Awake()
    {
        instance = this;
        var data = SaveManager.playerData;
        // The map's counter or the board has caught up already; doing it again costs nothing and
        // makes the popup right wherever it was opened from.
        LifeMenu.CatchUpLives();
        _display.Show(lifeCountTxt, timerTxt, nextLifeInTxt);
        if (priceTxt != null) priceTxt.Value = LifeMenu.Count(SaveManager.priceRefill);
        var lm = Alive(LanguageManager.instance) ? LanguageManager.instance : null;
        if (refillTxt != null) refillTxt.Value = lm?.Refill.Value ?? "Refill";
        if (nextLifeInTxt != null) nextLifeInTxt.Value = lm?.NextLifein.Value ?? "Next life in";
        if (titleTxt != null)
            titleTxt.Value = data.lives != 0 ? lm?.MoreLives.Value ?? "More lives" : lm?.OutofLives.Value ?? "Out of lives!";
        StartCoroutine(Show());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update() => _display.Show(lifeCountTxt, timerTxt, nextLifeInTxt);

    /// <summary>The entrance: the backdrop darkens while the panel pops in, half a second.</summary>
    public IEnumerator Show() => PopupEntrance.Play(t => PopupEntrance.Pose(bgImg, popupRect, vec2one, bumpUIAC, t));

    /// <summary>The refill button: all lives for coins, or the coins-for-ad popup when coins are short.</summary>
    public void RefillBtn()
    {
        if (_closed) return;
        var data = SaveManager.playerData;
        if (data.lives < SaveManager.maxLives)
        {
            if (data.coins < SaveManager.priceRefill)
            {
                if (rewardedPopupPrefab != null && !Alive(RewardedPopup.instance))
                    Instantiate(rewardedPopupPrefab, Transform.Parent);
                return;
            }
            data.coins -= SaveManager.priceRefill;
            data.lives = SaveManager.maxLives;
            SaveManager.SavePlayerData();
            if (Alive(MenuManager.instance))
            {
                MenuManager.instance!.ShowCoins();
                if (LifeMenu.onMap is { } counter && Alive(counter))
                {
                    if (counter.lifeCountTxt != null) counter.lifeCountTxt.Value = LifeMenu.Count(data.lives);
                    if (counter.timerTxt != null) counter.timerTxt.Value = LifeMenu.FullText;
                }
            }
        }
        Close();
    }

    /// <summary>Closes the popup; on the board it goes on to the level or back to the map.</summary>
    public void Close()
    {
        // A second press in the frame before the popup is gone must not continue twice.
        if (_closed) return;
        _closed = true;
        if (Alive(MenuManager.instance)) MenuManager.instance!.canNavigate = true;
        else if (Alive(GameManager.instance)) ReturnToBoard(GameManager.instance!, SaveManager.playerData.lives <= 0);
        Destroy(GameObject);
        if (instance == this) instance = null;
    }

    /// <summary>On the board: back to the map without lives, else on with the level.</summary>
    private static partial void ReturnToBoard(GameManager board, bool noLives);
}
