using System.Collections;
using System.Globalization;
using Tumble.Platform;

namespace Tumble.Game;

// The reward wheel's cooldown and the map's wheel button.
public sealed partial class MenuManager
{
    public const string DailySpinKey = "dailyspin";
    /// <summary>Seconds between two spins of the wheel.</summary>
    public const int DailySpinCooldown = 6 * 60 * 60;
    public static readonly Color DailyReadyTint = new(76 / 255f, 183 / 255f, 22 / 255f, 1f);

    public Text? dailyCountDownText;
    public Text? dailyReadyText;
    public Image? dailyCountdownImage;
    public Template? dailySpinPrefab;
    public RectTransform? canvasUITrans;

    private Coroutine? _dailyCountdown;
    /// <summary>When the cooldown that counts down now ends, by the wall clock; none when ready.</summary>
    private DateTime? _dailyReadyAt;
    private bool _dailyReady;

    /// <summary>
    /// Reads the wheel's state from the stored time of the last collection (or, with
    /// <paramref name="reset"/>, stores now) and paints the map's button; counts down when not ready.
    /// </summary>
    public void InitializeDailySpin(bool reset)
    {
        // Two countdowns would take two seconds off per tick.
        StopCoroutine(_dailyCountdown);
        _dailyCountdown = null;
        var now = DateTime.SpecifyKind(Clock.UtcNow, DateTimeKind.Utc);
        if (!reset)
        {
            if (!Prefs.HasKey(DailySpinKey))
            {
                SetDailyReady();
                return;
            }
            if (TryReadDailySpin(Prefs.GetString(DailySpinKey), now, out var stored))
            {
                var elapsed = now - stored;
                float e = MathF.Round((float)elapsed.TotalSeconds, MidpointRounding.ToEven);
                if (e > DailySpinCooldown)
                {
                    SetDailyReady();
                    return;
                }
                int hours = 6 - elapsed.Hours, minutes = -elapsed.Minutes, seconds = -elapsed.Seconds;
                while (seconds < 0) { seconds += 60; minutes--; }
                while (minutes < 0) { minutes += 60; hours--; }
                if (hours < 0) hours = 0;
                StartDailyCountdown(stored.AddSeconds(DailySpinCooldown), hours, minutes, seconds);
                return;
            }
        }
        Prefs.SetString(DailySpinKey, now.ToBinary().ToString(CultureInfo.InvariantCulture));
        StartDailyCountdown(now.AddSeconds(DailySpinCooldown), 6, 0, 0);
    }

    /// <summary>
    /// The stored time of the last collection. A text that is not a 64-bit integer, a value that
    /// is no date, or a time more than a cooldown ahead of now (a clock once set far ahead) is
    /// unreadable; the caller starts a fresh cooldown instead.
    /// </summary>
    public static bool TryReadDailySpin(string text, DateTime now, out DateTime stored)
    {
        stored = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary)) return false;
        try { stored = DateTime.FromBinary(binary); }
        catch (ArgumentException) { return false; }
        stored = stored.Kind == DateTimeKind.Local ? stored.ToUniversalTime() : DateTime.SpecifyKind(stored, DateTimeKind.Utc);
        return stored <= now.AddSeconds(DailySpinCooldown);
    }

    private void SetDailyReady()
    {
        _dailyReadyAt = null;
        SetDailyIcon(true);
    }

    private void StartDailyCountdown(DateTime readyAt, int hour, int minute, int second)
    {
        _dailyReadyAt = readyAt;
        SetDailyIcon(false);
        _dailyCountdown = StartCoroutine(DailySpinCountDown(hour, minute, second));
    }

    /// <summary>Takes a second off per tick of the map's one-second clock until the wheel is ready.</summary>
    public IEnumerator DailySpinCountDown(int hour, int minute, int second)
    {
        ShowDailyCountdown(hour, minute, second);
        yield return null;
        while (true)
        {
            bool tick = false;
            ReadOneSecondTick(ref tick);
            if (!tick && !DailyBehindClock(hour, minute, second))
            {
                yield return null;
                continue;
            }
            if (tick) (hour, minute, second) = DailyStep(hour, minute, second);
            else (hour, minute, second) = DailyLeftByClock();
            if (hour * 3600 + minute * 60 + second < 1)
            {
                // The last second has gone: ready.
                _dailyCountdown = null;
                _dailyReadyAt = null;
                if (Alive(DailySpin.instance) && !DailySpin.instance!.IsClosing) DailySpin.instance.ShowDailySpin(true);
                SetDailyIcon(true);
                yield break;
            }
            ShowDailyCountdown(hour, minute, second);
            yield return null;
        }
    }

    /// <summary>One second off h:mm:ss; it does not go below 0:00:00.</summary>
    public static (int hour, int minute, int second) DailyStep(int hour, int minute, int second)
    {
        if (hour * 3600 + minute * 60 + second <= 0) return (0, 0, 0);
        second--;
        if (second < 0) { second = 59; minute--; }
        if (minute < 0) { minute = 59; hour--; }
        return (hour, minute, second);
    }

    // Ticks come from game time, which stops while the window is minimised or the machine sleeps;
    // the wall clock says how far the cooldown really is.
    private bool DailyBehindClock(int hour, int minute, int second)
    {
        if (_dailyReadyAt is not DateTime readyAt) return false;
        double real = (readyAt - Clock.UtcNow).TotalSeconds;
        return hour * 3600 + minute * 60 + second - real > 2;
    }

    private (int, int, int) DailyLeftByClock()
    {
        double real = Math.Max(0, Math.Ceiling((_dailyReadyAt!.Value - Clock.UtcNow).TotalSeconds));
        int left = (int)Math.Min(real, int.MaxValue);
        return (left / 3600, left / 60 % 60, left % 60);
    }

    private void ShowDailyCountdown(int hour, int minute, int second)
    {
        string text = FormatDailyCountdown(hour, minute, second);
        if (dailyCountDownText != null) dailyCountDownText.Value = text;
        if (Alive(DailySpin.instance) && DailySpin.instance!.countDownText != null) DailySpin.instance.countDownText.Value = text;
    }

    /// <summary>"h:mm:ss", hours unpadded.</summary>
    public static string FormatDailyCountdown(int hour, int minute, int second) =>
        string.Create(CultureInfo.InvariantCulture, $"{hour}:{minute:00}:{second:00}");

    /// <summary>Paints the map's wheel button ready (the green "ready" label) or counting down.</summary>
    public void SetDailyIcon(bool ready)
    {
        _dailyReady = ready;
        if (dailyReadyText != null)
        {
            dailyReadyText.GameObject.SetActive(ready);
            dailyReadyText.Value = Alive(LanguageManager.instance) ? LanguageManager.instance!.ready.Value : "Ready!";
        }
        dailyCountDownText?.GameObject.SetActive(!ready);
        if (dailyCountdownImage != null) dailyCountdownImage.Color = ready ? DailyReadyTint : Color.White;
    }

    /// <summary>The map's wheel button: opens the wheel, spinning when it is ready.</summary>
    public void OpenDailySpin()
    {
        // One window at a time: a second one would pay a second reward.
        if (Alive(DailySpin.instance) || dailySpinPrefab == null) return;
        bool ready = dailyReadyText != null ? dailyReadyText.GameObject.ActiveSelf : _dailyReady;
        var window = Instantiate(dailySpinPrefab, canvasUITrans).GetComponent<DailySpin>()!;
        window.ShowDailySpin(ready);
    }

    /// <summary>The wheel window has gone: the start-level popup comes back unless the tournament is showing.</summary>
    internal void AfterDailySpinClosed() => OpenStartLevelAfterWheel();

    /// <summary>The map's one-second tick of this frame.</summary>
    private partial void ReadOneSecondTick(ref bool tick);
    private partial void OpenStartLevelAfterWheel();
}
