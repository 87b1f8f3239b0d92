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
    public Text? lifeCountTxt;
    public Text? timerTxt;
    public RectTransform? canvasTrans;
    public Template? lifePopupPrefab;

    /// <summary>The counter on the loaded map, if any: the lives popup repaints it after a refill.</summary>
    internal static LifeMenu? onMap;

    private readonly ClockDisplay _display = new();

    /// <summary>Seconds of one regeneration interval.</summary>
    public static int L => SaveManager.lifeTime * 60;

    protected override void Awake() => onMap = this;

    protected override void OnDestroy()
    {
        if (onMap == this) onMap = null;
    }

    /// <summary>Catches up the clock with the time that passed away from the map and shows the result.</summary>
    public void Initialize()
    {
        CatchUpLives();
        _display.Show(lifeCountTxt, timerTxt, null);
    }

    /// <summary>
    /// Credits every whole interval since <see cref="PlayerData.lifeTimestamp"/> (never above the
    /// maximum), moving the stamp by whole intervals, and saves when anything changed. Returns the
    /// seconds to the next life, or 0 when the lives are full.
    /// </summary>
    public static int CatchUpLives() => CatchUpAt(SaveManager.GetTimestamp());

    private static int CatchUpAt(long now)
    {
        var data = SaveManager.playerData;
        if (CatchUp(data, now)) SaveManager.SavePlayerData();
        return SecondsToNextLife(data, now);
    }

    private static Engine? _nowEngine;
    private static int _nowFrame = -1;
    private static long _now;

    /// <summary>
    /// The clock as every lives display reads it in this frame: read once a frame, so the map's
    /// counter and the lives popup never show two times in one frame.
    /// </summary>
    private static long FrameNow()
    {
        var e = Engine.Current;
        if (e != _nowEngine || e.FrameCount != _nowFrame)
        {
            _nowEngine = e;
            _nowFrame = e.FrameCount;
            _now = SaveManager.GetTimestamp();
        }
        return _now;
    }

    /// <summary>
    /// A screen's life count and time to the next life, read from the clock's rule each frame
    /// rather than counted down on its own: after a pause, a sleep or a clock set either way it
    /// shows the real wait at once, and it shows 0:00 only in passing to a credited life.
    /// </summary>
    internal sealed class ClockDisplay
    {
        private int _livesShown = -1, _secondsShown = -1;

        /// <summary>Brings the labels up to the clock; <paramref name="caption"/>, if any, shows only while a life is due.</summary>
        public void Show(Text? count, Text? timer, Text? caption)
        {
            var data = SaveManager.playerData;
            if (data == null) return;
            int seconds = CatchUpAt(FrameNow());
            if (data.lives != _livesShown)
            {
                _livesShown = data.lives;
                if (count != null) count.Value = Count(data.lives);
            }
            if (seconds == _secondsShown) return;
            _secondsShown = seconds;
            if (timer != null) timer.Value = seconds <= 0 ? FullText : FormatTimer(seconds);
            if (caption != null && caption.GameObject.ActiveSelf != seconds > 0) caption.GameObject.SetActive(seconds > 0);
        }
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

    internal static string Count(int lives) => lives.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update() => _display.Show(lifeCountTxt, timerTxt, null);

    /// <summary>The counter's press: opens the lives popup unless the lives are full.</summary>
    public void OpenLifePopup()
    {
        if (SaveManager.playerData.lives >= SaveManager.maxLives) return;
        if (Alive(LifePopup.instance) || lifePopupPrefab == null) return;
        Instantiate(lifePopupPrefab, canvasTrans);
        if (MenuManager.instance is { } mm && Alive(mm)) mm.canNavigate = false;
    }
}
