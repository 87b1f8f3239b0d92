using System.Collections;
using Tumble.Platform;

namespace Tumble.Game;

/// <summary>
/// The lives counter on the map: the life count, the time to the next life (or "Full"), and a
/// press that opens the lives popup. It also holds the one rule of the lives clock, which every
/// screen that shows the clock goes through, so a life is credited once per interval however
/// many countdowns are running.
/// </summary>
public sealed class LifeMenu : Behaviour
{
    public WaitForSeconds onesec = new(1f);
    public Text? lifeCountTxt;
    public Text? timerTxt;
    public RectTransform? canvasTrans;
    public Template? lifePopupPrefab;

    /// <summary>The counter on the loaded map, if any: the lives popup repaints it after a refill.</summary>
    internal static LifeMenu? onMap;

    private Coroutine? _countdown;
    /// <summary>Seconds the countdown shows now; compared with the wall clock to catch up after a pause.</summary>
    private int _secondsShown;
    /// <summary>Lives the count label shows; another screen of the clock may credit one first.</summary>
    private int _livesShown = -1;

    /// <summary>Seconds of one regeneration interval.</summary>
    public static int L => SaveManager.lifeTime * 60;

    protected override void Awake() => onMap = this;

    protected override void OnDestroy()
    {
        if (onMap == this) onMap = null;
    }

    /// <summary>Catches up the clock with the time that passed away from the map and shows the result.</summary>
    public void Initialize() => ShowClock(CatchUpLives());

    /// <summary>
    /// Credits every whole interval since <see cref="PlayerData.lifeTimestamp"/> (never above the
    /// maximum), moving the stamp by whole intervals, and saves when anything changed. Returns the
    /// seconds to the next life, or 0 when the lives are full.
    /// </summary>
    public static int CatchUpLives()
    {
        var data = SaveManager.playerData;
        long now = SaveManager.GetTimestamp();
        if (CatchUp(data, now)) SaveManager.SavePlayerData();
        return SecondsToNextLife(data, now);
    }

    /// <summary>The catch-up on a record at a given time; true when the record changed.</summary>
    public static bool CatchUp(PlayerData data, long now)
    {
        int max = SaveManager.maxLives;
        if (data.lives >= max)
        {
            if (data.lives == max) return false;
            data.lives = max;
            return true;
        }
        bool changed = false;
        // A stamp ahead of the clock (the clock was set back) would hold every life back until the
        // clock passes it again; the interval starts now instead.
        if (data.lifeTimestamp > now)
        {
            data.lifeTimestamp = (int)now;
            changed = true;
        }
        long credit = (now - data.lifeTimestamp) / L;
        if (credit >= 1)
        {
            long lives = data.lives + credit;
            if (lives >= max) data.lives = max;
            else
            {
                data.lives = (int)lives;
                data.lifeTimestamp = (int)(data.lifeTimestamp + credit * L);
            }
            changed = true;
        }
        return changed;
    }

    /// <summary>Seconds to the next life on a caught-up record (1 to L), or 0 when the lives are full.</summary>
    public static int SecondsToNextLife(PlayerData data, long now)
    {
        if (data.lives >= SaveManager.maxLives) return 0;
        long into = now - data.lifeTimestamp;
        return (int)(L - ((into % L) + L) % L);
    }

    /// <summary>"m:ss", minutes unpadded.</summary>
    public static string FormatTimer(int seconds) =>
        (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The full-lives text, or its key when the texts are not loaded (a test scene).</summary>
    internal static string FullText => LanguageManager.instance is { } lm && Alive(lm) ? lm.Full.Value : "Full";

    private void ShowClock(int secondsLeft)
    {
        ShowCount();
        if (secondsLeft <= 0)
        {
            StopCoroutine(_countdown);
            _countdown = null;
            if (timerTxt != null) timerTxt.Value = FullText;
        }
        else StartCountdown(secondsLeft);
    }

    internal static string Count(int lives) => lives.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void ShowCount()
    {
        _livesShown = SaveManager.playerData.lives;
        if (lifeCountTxt != null) lifeCountTxt.Value = Count(_livesShown);
    }

    /// <summary>Shows the time to the next life and counts it down; the countdown it replaces stops.</summary>
    public void StartCountdown(int secondsLeft)
    {
        StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown(secondsLeft));
    }

    private void ShowSeconds(int s)
    {
        _secondsShown = s;
        if (timerTxt != null) timerTxt.Value = FormatTimer(s);
    }

    private IEnumerator Countdown(int secondsLeft) => CountDown(secondsLeft, onesec, ShowSeconds, ShowCount, () =>
    {
        if (timerTxt != null) timerTxt.Value = FullText;
        _countdown = null;
    });

    /// <summary>
    /// Counts the next life down a second at a time. When the interval is over the clock's rule
    /// decides what is credited, so two screens counting the same interval cannot credit it twice.
    /// </summary>
    internal static IEnumerator CountDown(int secondsLeft, WaitForSeconds tick, Action<int> showSeconds, Action showLives, Action showFull)
    {
        int s = secondsLeft;
        while (true)
        {
            if (SaveManager.playerData.lives >= SaveManager.maxLives) yield break;
            showSeconds(s);
            yield return tick;
            s--;
            if (s > 0) continue;
            s = CatchUpLives();
            showLives();
            if (s <= 0)
            {
                showFull();
                yield break;
            }
        }
    }

    protected override void Update()
    {
        if (ShownClockStale(_livesShown, _secondsShown, _countdown is { IsRunning: true }))
            ShowClock(CatchUpLives());
    }

    /// <summary>
    /// Whether a lives display must catch up with the stored clock. Game time stops while the window
    /// is minimised or the machine sleeps, and another screen of the clock may credit a life first.
    /// </summary>
    internal static bool ShownClockStale(int livesShown, int secondsShown, bool countdownRunning)
    {
        var data = SaveManager.playerData;
        if (data == null) return false;
        bool regenerating = data.lives < SaveManager.maxLives;
        return livesShown != data.lives || (regenerating && (!countdownRunning || OutOfStep(secondsShown)));
    }

    /// <summary>Whether a countdown showing <paramref name="secondsShown"/> has fallen behind the stored clock.</summary>
    internal static bool OutOfStep(int secondsShown)
    {
        var data = SaveManager.playerData;
        if (data == null || data.lives >= SaveManager.maxLives) return false;
        long into = SaveManager.GetTimestamp() - (long)data.lifeTimestamp;
        if (into >= L) return true;
        return into >= 0 && secondsShown - (L - into) > 2;
    }

    /// <summary>The counter's press: opens the lives popup unless the lives are full.</summary>
    public void OpenLifePopup()
    {
        if (SaveManager.playerData.lives >= SaveManager.maxLives) return;
        if (Alive(LifePopup.instance) || lifePopupPrefab == null) return;
        Instantiate(lifePopupPrefab, canvasTrans);
        if (MenuManager.instance is { } mm && Alive(mm)) mm.canNavigate = false;
    }
}
