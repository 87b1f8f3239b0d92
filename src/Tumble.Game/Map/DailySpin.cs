using System.Collections;
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The reward wheel's window. Ready, the wheel spins until the player presses stop; a weighted
/// draw then picks how far it still turns, it slows down evenly, and the player collects the
/// segment it stopped on. Not ready, it shows the time left and a close button.
/// </summary>
public sealed class DailySpin : Behaviour
{
    /// <summary>The open wheel window, or none.</summary>
    public static DailySpin? instance;

    public const int SegmentCount = 8;
    public const float SegmentAngle = 45f;
    /// <summary>The least the wheel turns after stop, in degrees.</summary>
    public const float MinStopDistance = 280f;

    public Image? bg;
    public Image? rewardImg, shineImg;
    public Text? rewardTxt;
    public RectTransform? wheelContainer, pivot, buttonsContainer, bulbsContainer, rewardContainer, shinePivot;
    public List<Image> bulbs = new();
    public int bulbCount;
    public MenuManager? mm;
    public bool spinning;
    public bool shouldCollect;
    private bool hasClickedToStop;
    private bool hasCollected;
    public float speed = 200f;
    public float stepBulb = 0.1f;
    public Vector3 one = Vector3.One;
    public Vector3 rot = Vector3.Zero;

    /// <summary>−1 for coins, else the booster index (cube, column, bomb, colour).</summary>
    public int[] rewardTypes = { 3, -1, 0, -1, 1, -1, 2, -1 };
    public int[] rewardAmounts = { 1, 100, 2, 150, 1, 250, 1, 75 };
    public float[] rewardProba = { 5, 20, 10, 15, 10, 5, 10, 25 };
    public Sprite[] rewardSprites = Array.Empty<Sprite>();
    public int targetRewardIdx;
    public Sprite[] spinSprites = Array.Empty<Sprite>();
    public Image? spinImage;
    public Text? countDownText;
    public RectTransform? topContainer;

    public AnimationCurve? bloopPopupAC;
    public AnimationCurve? waveAC;

    /// <summary>The window is on its way out: nothing sets it up again.</summary>
    public bool IsClosing { get; private set; }

    /// <summary>The segment drawn for a number from 0 to 100: the first whose running weight exceeds it.</summary>
    public static int DrawSegment(float r, IReadOnlyList<float> weights)
    {
        float sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (r < sum) return i;
        }
        return weights.Count - 1;
    }

    /// <summary>Degrees still to turn from <paramref name="rotZ"/> to land on segment <paramref name="segment"/>, off its centre by 0.8 × <paramref name="offset"/>.</summary>
    public static float StopDistance(float rotZ, int segment, float offset)
    {
        float d = rotZ + 360f - SegmentAngle * segment + 0.8f * offset;
        if (d < MinStopDistance) d += 360f;
        return d;
    }

    /// <summary>The segment under the pointer at a rotation.</summary>
    public static int SegmentAt(float rotZ)
    {
        int nearest = (int)MathF.Round(rotZ / SegmentAngle, MidpointRounding.ToEven);
        return ((nearest % SegmentCount) + SegmentCount) % SegmentCount;
    }

    private GameObject? Button(int i) =>
        buttonsContainer != null && buttonsContainer.ChildCount > i ? buttonsContainer.GetChild(i).GameObject : null;

    private bool ShowsTopContainer => topContainer != null && topContainer.GameObject.ActiveSelf;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Sets the window up and opens it; ready, the wheel starts turning.</summary>
    public void ShowDailySpin(bool isReady)
    {
        if (IsClosing) return;
        // Set up again (the cooldown ended while the window was open): the entrance starts over.
        StopAllCoroutines();
        rewardContainer?.GameObject.SetActive(false);
        topContainer?.GameObject.SetActive(false);

        bulbs = bulbsContainer != null ? bulbsContainer.GetComponentsInChildren<Image>(true) : new List<Image>();
        bulbCount = bulbs.Count;
        for (int i = 0; i < bulbCount; i++) SetBulb(i, false);

        mm = MenuManager.instance;
        instance = this;
        if (spinImage != null && spinSprites.Length > 1) spinImage.Sprite = spinSprites[isReady ? 1 : 0];

        Button(0)?.SetActive(isReady);
        Button(1)?.SetActive(false);
        Button(2)?.SetActive(!isReady);
        var lm = Alive(LanguageManager.instance) ? LanguageManager.instance : null;
        if (Button(0)?.GetComponentInChildren<Text>(true) is { } stopLabel) stopLabel.Value = lm?.stop.Value ?? "Stop";
        if (Button(1)?.GetComponentInChildren<Text>(true) is { } collectLabel) collectLabel.Value = lm?.collect.Value ?? "Collect";

        spinning = false;
        shouldCollect = false;
        StartCoroutine(ShowingDailySpin(isReady));
        if (Alive(mm)) mm!.canNavigate = false;

        if (isReady)
        {
            StartCoroutine(SpinWheel());
            StartCoroutine(BulbsAnimation());
        }
        else if (countDownText != null && Alive(mm) && mm!.dailyCountDownText != null)
            countDownText.Value = mm.dailyCountDownText.Value;
    }

    private void SetBulb(int i, bool on)
    {
        if (i < 0 || i >= bulbs.Count) return;
        bulbs[i].Color = on ? Color.White : new Color(1, 1, 1, 0.22f);
    }

    private float Bloop(float t) => bloopPopupAC?.Evaluate(t) ?? t;

    private void ScaleButtons(float s)
    {
        if (buttonsContainer != null) buttonsContainer.LocalScale = new Vector2(s, s);
    }

    private IEnumerator ShowingDailySpin(bool isReady)
    {
        ScaleButtons(0);
        yield return Tween.Run(2, t =>
        {
            if (bg != null) bg.Color = new Color(0, 0, 0, 0.5f * t);
            if (wheelContainer != null) wheelContainer.LocalScale = new Vector2(one.X, one.Y) * Bloop(t);
        }, TweenStep.BeforeYield);
        if (bg != null) bg.Color = new Color(0, 0, 0, 0.5f);
        if (wheelContainer != null) wheelContainer.LocalScale = Vector2.One;
        if (isReady) yield return new WaitForSeconds(1f);
        // Stopped before the buttons came in (the back key): the stop button has nothing left to do.
        if (hasClickedToStop) yield break;
        yield return Tween.Run(3, t => ScaleButtons(Bloop(t)), TweenStep.BeforeYield);
        ScaleButtons(1);
    }

    private IEnumerator SpinWheel()
    {
        spinning = true;
        while (spinning)
        {
            rot.Z -= speed * Time.DeltaTime;
            if (rot.Z < 0) rot.Z += 360f;
            if (pivot != null) pivot.LocalRotation = rot.Z;
            yield return null;
        }
    }

    private IEnumerator BulbsAnimation()
    {
        float t = 0;
        int current = 0;
        SetBulb(current, true);
        while (spinning)
        {
            t += Time.DeltaTime;
            if (t > stepBulb && bulbCount > 0)
            {
                t -= stepBulb;
                SetBulb(current, false);
                current = (current + 1) % bulbCount;
                SetBulb(current, true);
            }
            yield return null;
        }
        for (int k = 1; k <= 5; k++)
        {
            yield return new WaitForSeconds(0.5f);
            for (int i = 0; i < bulbCount; i++) SetBulb(i, k % 2 == 1);
        }
    }

    /// <summary>The stop button: acts once, on a turning wheel.</summary>
    public void StopSpin()
    {
        if (hasClickedToStop || !spinning) return;
        hasClickedToStop = true;
        StartCoroutine(SlowingDown());
        StartCoroutine(HideStopButton());
    }

    private IEnumerator SlowingDown()
    {
        float r = Rng.Range(0f, 100f);
        targetRewardIdx = DrawSegment(r, rewardProba);
        float u = Rng.Range(-22.5f, 22.5f);
        float d = StopDistance(rot.Z, targetRewardIdx, u);
        float a = 400f / d * 50f;
        while (true)
        {
            speed -= a * Time.DeltaTime;
            stepBulb += 0.1f * Time.DeltaTime;
            // The wheel has turned this frame already; a speed at or below zero is the stop.
            if (speed <= 0) break;
            yield return null;
        }
        speed = 0;
        spinning = false;
        shouldCollect = true;
        // Frames of any length: the reward is the segment the wheel shows, not the one aimed at.
        targetRewardIdx = SegmentAt(rot.Z);

        yield return new WaitForSeconds(2f);
        StartCoroutine(RotateShine());
        rewardContainer?.GameObject.SetActive(true);
        if (rewardImg != null && targetRewardIdx < rewardSprites.Length) rewardImg.Sprite = rewardSprites[targetRewardIdx];
        if (rewardTxt != null) rewardTxt.Value = LifeMenu.Count(rewardAmounts[targetRewardIdx]);
        yield return Tween.Run(2, t =>
        {
            if (rewardContainer != null) rewardContainer.LocalScale = Vector2.One * Bloop(t);
        }, TweenStep.BeforeYield);
        if (rewardContainer != null) rewardContainer.LocalScale = Vector2.One;

        Button(0)?.SetActive(false);
        Button(1)?.SetActive(true);
        Button(2)?.SetActive(false);
        bool booster = rewardTypes[targetRewardIdx] >= 0;
        topContainer?.GameObject.SetActive(booster);
        if (booster) SetTopContainerData();
        yield return Tween.Run(3, t =>
        {
            ScaleButtons(Bloop(t));
            if (booster && topContainer != null) topContainer.AnchoredPosition = new Vector2(0, 115 - 115 * t);
        }, TweenStep.BeforeYield);
        if (topContainer != null) topContainer.AnchoredPosition = Vector2.Zero;
        ScaleButtons(1);
    }

    private IEnumerator HideStopButton()
    {
        float t = 1;
        while (t > 0)
        {
            ScaleButtons(Bloop(t));
            t -= 4 * Time.DeltaTime;
            yield return null;
        }
        ScaleButtons(0);
    }

    private IEnumerator RotateShine()
    {
        // Under less motion the shine stands still (its pulse curve is at rest too).
        if (AccessOptions.LessMotion) yield break;
        float t = 0;
        while (true)
        {
            if (shinePivot != null) shinePivot.LocalRotation += 20 * Time.DeltaTime;
            if (shineImg != null) shineImg.Color = new Color(1, 1, 1, 0.9f + 0.1f * (waveAC?.Evaluate(t) ?? 0));
            t += Time.DeltaTime;
            if (t > 1) t -= 1;
            yield return null;
        }
    }

    /// <summary>The collect button: pays the segment the wheel stopped on, once, and restarts the cooldown.</summary>
    public void CollectReward()
    {
        if (hasCollected || !shouldCollect || IsClosing) return;
        hasCollected = true;
        var data = SaveManager.playerData;
        int kind = rewardTypes[targetRewardIdx], amount = rewardAmounts[targetRewardIdx];
        if (kind < 0) data.coins += amount;
        else data.bonuses[kind] += amount;
        SaveManager.SavePlayerData();
        if (Alive(mm)) mm!.InitializeDailySpin(true);
        if (ShowsTopContainer) SetTopContainerData();
        else if (Alive(mm)) mm!.ShowCoins();
        CloseDailySpin();
    }

    /// <summary>Fills the booster strip: its first four labels show the four booster counts.</summary>
    public void SetTopContainerData()
    {
        if (topContainer == null) return;
        var labels = topContainer.GetComponentsInChildren<Text>(true);
        var bonuses = SaveManager.playerData.bonuses;
        for (int i = 0; i < 4 && i < labels.Count && i < bonuses.Length; i++) labels[i].Value = LifeMenu.Count(bonuses[i]);
    }

    /// <summary>The close button: gives the map back and plays the window out.</summary>
    public void CloseDailySpin()
    {
        if (IsClosing) return;
        IsClosing = true;
        if (Alive(mm)) mm!.canNavigate = true;
        StartCoroutine(ClosingDailySpin());
    }

    private IEnumerator ClosingDailySpin()
    {
        float t = 1;
        while (t > 0)
        {
            ScaleButtons(Bloop(t));
            t -= 3 * Time.DeltaTime;
            yield return null;
        }
        ScaleButtons(0);
        if (ShowsTopContainer) yield return new WaitForSeconds(0.5f);
        yield return Tween.Run(3, u =>
        {
            if (bg != null) bg.Color = new Color(0, 0, 0, 0.5f - 0.5f * u);
            var away = new Vector2(0, 100 + 1000 * u);
            if (wheelContainer != null) wheelContainer.AnchoredPosition = away;
            if (rewardContainer != null) rewardContainer.AnchoredPosition = away;
            if (topContainer != null) topContainer.AnchoredPosition = new Vector2(0, 115 * u);
        }, TweenStep.BeforeYield);
        if (instance == this) instance = null;
        yield return null;
        yield return null;
        if (Alive(mm)) mm!.AfterDailySpinClosed();
        Destroy(GameObject);
    }
}
