using System.Collections;
using System.Globalization;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

// The four boosters: the bar, the activation overlay, the effects and the purchase panel.
public sealed partial class GameManager
{
    // The picked booster, its prices and the bar's containers.
    public Sprite[] bonusSprites = Array.Empty<Sprite>();
    public Bonus pickedBonus;
    public bool usingBonus;
    public bool loadingBonus;
    public int[] bonusPrices = { 25, 50, 50, 75 };
    public RectTransform bonusContainer = null!;
    public GameObject bonusActivationContainer = null!;
    public GameObject buyBonusContainer = null!;
    public GameObject notEnoughCoins = null!;

    // The activation overlay's parts: the backdrop, the banner with its label, the chosen booster's badge.
    public Image bonusActivationBackdrop = null!;
    public RectTransform bonusBanner = null!;
    public Text bonusBannerText = null!;
    public RectTransform bonusBadgeHolder = null!;
    public RectTransform bonusBadge = null!;
    public Image bonusBadgeImage = null!;

    // The purchase panel's parts, each named rather than found by counting children.
    public Image buyBonusBackdrop = null!;
    public RectTransform buyBonusPopup = null!;
    public Image buyBonusIcon = null!;
    public Text buyBonusName = null!;
    public Text buyBonusDescription = null!;
    public Text buyBonusPrice = null!;
    public Text buyBonusCoins = null!;
    public Button buyBonusButton = null!;
    /// <summary>Offered in the panel when the coins fall short: coins for a video, as the lives popup offers.</summary>
    public Button buyBonusWatchButton = null!;
    public Template? rewardedPopupPrefab;
    private int buyBonusCoinsShown = -1;

    /// <summary>The count label and the button of each booster, by <see cref="Bonus"/>.</summary>
    public Text[] bonusCountLabels = Array.Empty<Text>();
    public RectTransform[] bonusButtonRects = Array.Empty<RectTransform>();

    /// <summary>Column and colour sweeps still taking pieces; the end-of-move decision waits for them.</summary>
    public int sweepsRunning;

    private readonly List<Cube> bombReach = new();

    private partial void SetBonusBtns()
    {
        var buttons = bonusContainer.GetComponentsInChildren<Button>(true);
        int n = Math.Min(4, buttons.Count - 1);
        bonusCountLabels = new Text[Math.Max(n, 0)];
        bonusButtonRects = new RectTransform[Math.Max(n, 0)];
        for (int i = 0; i < n; i++)
        {
            var bonus = (Bonus)i;
            var button = buttons[i + 1];
            button.OnClick.AddListener(() => PickBonus(bonus));
            bonusButtonRects[i] = button.RectTransform;
            bonusCountLabels[i] = button.GetComponentInChildren<Text>(true)!;
            ShowBonusCount(bonus);
        }
    }

    private void ShowBonusCount(Bonus bonus)
    {
        int i = (int)bonus;
        if (SaveManager.playerData == null || i >= bonusCountLabels.Length || !EngineObject.Alive(bonusCountLabels[i])) return;
        bonusCountLabels[i].Value = SaveManager.playerData.bonuses[i].ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A booster button: ready the booster when one is in stock, otherwise offer to buy one.</summary>
    public void PickBonus(Bonus b)
    {
        // Nothing is picked over a closed board (the intro, a regrouping, a panel, a finished level)
        // nor while a tutorial holds the overlay.
        if (SaveManager.playerData == null || usingBonus || won || !canPlay || bonusActivationContainer.ActiveSelf) return;
        pickedBonus = b;
        int i = (int)b;
        if (SaveManager.playerData.bonuses[i] > 0)
        {
            usingBonus = true;
            loadingBonus = true;
            StartCoroutine(ShowBonusActivation());
            return;
        }

        int price = bonusPrices[i];
        int coins = SaveManager.playerData.coins;
        buyBonusName.Value = LanguageManager.instance?.GetBonusName(b) ?? "";
        buyBonusDescription.Value = LanguageManager.instance?.GetBonusDescription(b) ?? "";
        buyBonusPrice.Value = price.ToString(CultureInfo.InvariantCulture);
        buyBonusIcon.Sprite = bonusSprites[i];
        canPlay = false;
        buyBonusCoinsShown = -1;
        ShowPurchaseState();
        StartCoroutine(ShowNotEnoughBonus());
    }

    /// <summary>
    /// The panel as the coins stand: with enough, the buy button with its price; short of them,
    /// the price stays in sight but cannot be paid, the line says why, and a video offers the
    /// coins. Coins that arrive while the panel is open (a watched video) make the purchase
    /// possible at once.
    /// </summary>
    private void ShowPurchaseState()
    {
        int coins = SaveManager.playerData.coins;
        if (coins == buyBonusCoinsShown) return;
        buyBonusCoinsShown = coins;
        bool enough = coins >= bonusPrices[(int)pickedBonus];
        buyBonusCoins.Value = coins.ToString(CultureInfo.InvariantCulture);
        notEnoughCoins.SetActive(!enough);
        buyBonusButton.Interactable = enough;
        // Greyed while it cannot be paid, so the price reads as out of reach rather than as an offer.
        if (buyBonusButton.GetComponent<Image>() is { } face) face.Color = enough ? Color.White : new Color(0.55f, 0.55f, 0.55f, 1f);
        buyBonusButton.RectTransform.AnchoredPosition = new Vector2(enough ? 0 : -Scenes.BoosterPanels.PairedButtonOffset, buyBonusButton.RectTransform.AnchoredPosition.Y);
        if (EngineObject.Alive(buyBonusWatchButton)) buyBonusWatchButton.GameObject.SetActive(!enough);
    }

    /// <summary>The panel's video button: the coins-for-video popup opens over it.</summary>
    public void WatchForBonusCoins()
    {
        if (!BuyBonusShowing || rewardedPopupPrefab == null || EngineObject.Alive(RewardedPopup.instance)) return;
        EngineObject.Instantiate(rewardedPopupPrefab, canvasTrans);
    }

    /// <summary>The overlay slides in: the bar shrinks away, the banner rises, the badge pops and shakes.</summary>
    public IEnumerator ShowBonusActivation()
    {
        PlaySound(Sounds.Shhhhbloop);
        bonusActivationContainer.SetActive(true);
        bonusBadgeImage.Sprite = bonusSprites[(int)pickedBonus];
        WriteBanner(LanguageManager.instance?.GetBonusDescription(pickedBonus) ?? "");
        yield return BringInOverlay();
        loadingBonus = false;
    }

    /// <summary>
    /// The overlay comes in: the backdrop darkens while the booster bar shrinks away, then the
    /// banner slides up to 120 above the bottom edge while the badge pops in and starts shaking.
    /// </summary>
    private IEnumerator BringInOverlay()
    {
        var end = new Vector2(0, 120);
        var start = BannerStart();
        bonusBanner.AnchoredPosition = start;
        bonusBadge.LocalScale = Vector2.Zero;
        bonusBadgeHolder.LocalScale = Vector2.One;

        yield return Tween.Run(3, t =>
        {
            SetBackdropAlpha(0.5f * t);
            float s = bloopAC.Evaluate(1 - t);
            bonusContainer.LocalScale = new Vector2(s, s);
        });
        bonusContainer.LocalScale = Vector2.Zero;
        SetBackdropAlpha(0.5f);

        StartCoroutine(ShakeChosenBonus(bonusBadge));
        yield return Tween.Run(3, t =>
        {
            bonusBanner.AnchoredPosition = start + (end - start) * smoothEndAC.Evaluate(t);
            float s = bloopAC.Evaluate(t);
            bonusBadge.LocalScale = new Vector2(s, s);
        });
        bonusBanner.AnchoredPosition = end;
        bonusBadge.LocalScale = Vector2.One;
    }

    /// <summary>The banner's place before it slides in: just under the bottom of the screen.</summary>
    private Vector2 BannerStart() => new(0, -20 - bonusBanner.Size.Y);

    /// <summary>The banner's text, leaving room on its left for the badge.</summary>
    /// <summary>The banner's text, beside the badge or, where the badge is hidden, across the whole banner.</summary>
    private void WriteBanner(string text, bool besideBadge = true)
    {
        bonusBannerText.Value = text;
        var label = bonusBannerText.RectTransform;
        label.AnchoredPosition = besideBadge ? new Vector2(70, 0) : Vector2.Zero;
        label.SizeDelta = besideBadge ? new Vector2(-200, -40) : new Vector2(-80, -40);
    }

    private void SetBackdropAlpha(float alpha) => bonusActivationBackdrop.Color = new Color(0, 0, 0, alpha);

    /// <summary>Shakes the badge sideways for as long as the overlay shows.</summary>
    public IEnumerator ShakeChosenBonus(RectTransform rect)
    {
        while (bonusActivationContainer.ActiveSelf)
            yield return Tween.Run(8, shakeAC, v => rect.AnchoredPosition = new Vector2(3 * v, 0),
                keepGoing: () => bonusActivationContainer.ActiveSelf);
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Applies the picked booster to a pressed piece. A press while the overlay still animates, on a
    /// moving piece or on a piece the booster does not take changes nothing and keeps booster mode.
    /// </summary>
    public partial void UseBonus(Cube cube)
    {
        if (loadingBonus || cube._isMoving || !GroupRules.BoosterAccepts(pickedBonus, cube)) return;
        int i = (int)pickedBonus;
        var bonuses = SaveManager.playerData.bonuses;
        if (bonuses[i] <= 0)
        {
            // No booster left to spend: nothing is applied, and booster mode ends.
            EndBonusMode();
            return;
        }

        switch (pickedBonus)
        {
            case Bonus.Cube:
                if (cube._cubeType == CubeType.Normal)
                {
                    cubesLeft--;
                    if (_Targets.TryGetValue(cube._type, out var target))
                    {
                        targetsToCollect -= target.RemoveCube(1);
                        StartCoroutine(IncreaseProgressBar());
                    }
                    ShowPoof(cube._rect, 1);
                    DestroyCube(cube, 0);
                    _Grid[cube._x, cube._y].SetCube(null);
                }
                else DestroySpecialObject(cube);
                CheckCubesToFall();
                StartCoroutine(WaitEndOfFallAndRegroup());
                PlayPopSound(0);
                break;
            case Bonus.Column:
                StartCoroutine(DestroyColumn(cube._x));
                PlayPopSound(_Y);
                break;
            case Bonus.Bomb:
                ShowPoof(cube._rect, 3);
                Destroy3x3(cube._x, cube._y);
                PlayPopSound(9);
                break;
            case Bonus.Mix:
                StartCoroutine(DestroyAllOfType(cube._type));
                break;
        }

        // A spent booster always ends booster mode, whether or not the board shows a move just now,
        // so the next press is an ordinary one and never spends a second booster.
        EndBonusMode();
        bonuses[i]--;
        SaveManager.SavePlayerData();
        ShowBonusCount(pickedBonus);
    }

    /// <summary>A plain piece taken by a booster: it leaves the model now and flies to its counter.</summary>
    private void CollectByBonus(Cube cube)
    {
        cubesLeft--;
        if (_Targets.TryGetValue(cube._type, out var target)) targetsToCollect -= target.RemoveCube(1);
        DestroyCube(cube, 0);
        _Grid[cube._x, cube._y].SetCube(null);
    }

    /// <summary>
    /// Sweeps a column from the bottom up to its first empty cell, one plain piece at a time. The
    /// pieces are listed when the sweep starts, so a press meanwhile that lets some of them fall
    /// does not hide them from it.
    /// </summary>
    public IEnumerator DestroyColumn(int x)
    {
        sweepsRunning++;
        var pieces = new List<Cube>();
        GroupRules.ColumnPieces(_Grid, x, pieces);
        foreach (var cube in pieces)
        {
            if (!GroupRules.StillOnBoard(_Grid, cube)) continue;
            if (cube._cubeType != CubeType.Normal)
            {
                DestroySpecialObject(cube);
                continue;
            }
            ShowPoof(cube._rect, 1);
            CollectByBonus(cube);
            yield return new WaitForSeconds(0.05f);
        }
        sweepsRunning--;
        SettleAfterBonus();
    }

    /// <summary>What a booster took is settled: the pieces fall, the board regroups and decides, the bar grows.</summary>
    private void SettleAfterBonus()
    {
        CheckCubesToFall();
        StartCoroutine(WaitEndOfFallAndRegroup());
        StartCoroutine(IncreaseProgressBar());
    }

    /// <summary>The 3 × 3 block around a piece, all in one frame.</summary>
    public void Destroy3x3(int x, int y)
    {
        GroupRules.BombPieces(_Grid, x, y, bombReach);
        foreach (var cube in bombReach) DestroyThisCubeIfPossible(cube._x, cube._y);
        SettleAfterBonus();
    }

    /// <summary>One cell of the bomb: off the board or empty, nothing; a special piece takes a hit.</summary>
    public void DestroyThisCubeIfPossible(int x, int y)
    {
        var cube = GroupRules.PieceAt(_Grid, x, y);
        if (cube == null) return;
        if (cube._cubeType != CubeType.Normal) DestroySpecialObject(cube);
        else CollectByBonus(cube);
    }

    /// <summary>
    /// Every piece of a colour, column by column from the bottom left. Iced and chained ones take a
    /// hit and stay; the counters fall only by what is really collected. As with the column, the
    /// pieces are listed when the sweep starts.
    /// </summary>
    public IEnumerator DestroyAllOfType(int type)
    {
        sweepsRunning++;
        var pieces = new List<Cube>();
        GroupRules.PiecesOfColour(_Grid, type, pieces);
        foreach (var cube in pieces)
        {
            if (!GroupRules.StillOnBoard(_Grid, cube)) continue;
            if (GroupRules.KeptWhenSwept(cube))
            {
                if (cube._cubeType == CubeType.Ice) MeltIce(cube);
                else BreakChain(cube);
                continue;
            }
            CollectByBonus(cube);
            PlayPopSound(0);
            yield return new WaitForSeconds(0.05f);
        }
        sweepsRunning--;
        SettleAfterBonus();
    }

    /// <summary>
    /// The player's own way out of booster mode (a press off the board, the back key). Refused while
    /// the overlay still animates, and while the board shows no move, where the booster is the way on.
    /// </summary>
    public partial void CloseBonusActivation()
    {
        if (loadingBonus) return;
        bool stuck = !HasMoveLeft();
        // On a stuck board the booster is the way on, unless it can take no piece at all: then
        // leaving booster mode lets the board be decided rather than wait for ever.
        if (stuck && BoosterHasTarget(pickedBonus)) return;
        EndBonusMode();
        if (stuck) CheckIfMoveAvailable();
    }

    private void EndBonusMode()
    {
        PlaySound(Sounds.Button);
        usingBonus = false;
        loadingBonus = false;
        bonusActivationContainer.SetActive(false);
        bonusContainer.LocalScale = Vector2.One;
    }

    /// <summary>The purchase panel pops in over a darkened board.</summary>
    public IEnumerator ShowNotEnoughBonus()
    {
        PlaySound(Sounds.Popup);
        buyBonusContainer.SetActive(true);
        yield return PopIn(buyBonusPopup, 3, buyBonusBackdrop, 0.5f);
    }

    /// <summary>The panel's buy button: one booster for its price, ready to use at once. Never on credit.</summary>
    public void BuyBonus()
    {
        if (SaveManager.playerData == null) return;
        int i = (int)pickedBonus;
        int price = bonusPrices[i];
        if (SaveManager.playerData.coins < price) return;
        SaveManager.playerData.coins -= price;
        SaveManager.playerData.bonuses[i]++;
        SaveManager.SavePlayerData();
        ShowBonusCount(pickedBonus);
        if (i < bonusButtonRects.Length) StartCoroutine(BumpBoughtBonus(bonusButtonRects[i]));
        CloseBuyBonusContainer(true);
    }

    /// <summary>
    /// Closes the purchase panel; a bought booster goes straight into booster mode, unless the move
    /// that settled under the panel already decided the level: a met goal wins (the booster stays
    /// in stock), and a stuck board the booster cannot help goes to the last chance or the loss.
    /// </summary>
    public void CloseBuyBonusContainer(bool bought)
    {
        PlaySound(Sounds.Button);
        buyBonusContainer.SetActive(false);
        if (EngineObject.Alive(RewardedPopup.instance)) RewardedPopup.instance!.Close();
        bool decided = decisionPutOff && (targetsToCollect == 0 || !HasMoveLeft() && !BoosterHasTarget(pickedBonus));
        if (bought && !decided)
        {
            usingBonus = true;
            loadingBonus = true;
            StartCoroutine(ShowBonusActivation());
        }
        // A regrouping or shuffle still going on under the panel opens the board itself when it ends.
        if (BoardHeldClosed()) return;
        canPlay = true;
        // A move that settled while the panel held the board was not judged yet. A bought booster
        // that can still help is the player's next move, and its own end decides.
        if (decisionPutOff && (!bought || decided)) CheckIfMoveAvailable();
    }

    /// <summary>Some piece on the board is one the booster may be used on.</summary>
    private bool BoosterHasTarget(Bonus bonus)
    {
        foreach (var cell in _Grid)
            if (!cell.IsEmpty() && GroupRules.BoosterAccepts(bonus, cell._cube!)) return true;
        return false;
    }

    /// <summary>The purchase panel holds the board: decisions and reopenings wait for it to close.</summary>
    public bool BuyBonusShowing => EngineObject.Alive(buyBonusContainer) && buyBonusContainer.ActiveSelf;

    /// <summary>The bought booster's button bumps.</summary>
    public IEnumerator BumpBoughtBonus(RectTransform rect)
    {
        yield return Tween.Run(1.5f, bumpAC, b =>
        {
            float s = 1 + 0.8f * b;
            rect.LocalScale = new Vector2(s, s);
        });
        rect.LocalScale = Vector2.One;
    }

    private static void PlaySound(Sounds sound) => AudioManager.instance?.PlaySound(sound, 0.8f);
}
