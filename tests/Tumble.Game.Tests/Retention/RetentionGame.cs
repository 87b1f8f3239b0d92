using System.Globalization;
using System.Numerics;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Tests.Retention;

/// <summary>
/// The map with a stored player (level 5 unless told, so the map stays up), a hand-moved clock and
/// the desktop's native stand-in; the lives counter and the wheel button are the map's own, or
/// placed on its canvas when the map has none.
/// </summary>
internal sealed class RetentionGame : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public static long StartUnix => new DateTimeOffset(Start).ToUnixTimeSeconds();

    public RetentionGame(int lives = 10, long stampAgo = 0, int coins = 300, string? dailySpin = null, int seed = 1,
        string? language = null)
    {
        Clock = new ManualClock(Start);
        Game = new TestGame(seed: seed, clock: Clock, language: language);
        Prefs.SetInt("gdprconsent", 1);
        long stamp = StartUnix - stampAgo;
        Prefs.SetString("playerdata", string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":5,\"coins\":{coins},\"bonuses\":[3,3,3,3],\"stars\":[3,3,3,3],\"lives\":{lives},\"lifeTimestamp\":{stamp}}}"));
        if (dailySpin != null) Prefs.SetString(MenuManager.DailySpinKey, dailySpin);
        Game.Host.LoadScene("Menu");
        Menu = MenuManager.instance!;
        Canvas = GameObject.Find("Canvas")!.Transform;
        Counter = MenuManager.FindLifeMenu() ?? PlaceCounter();
        if (Menu.dailySpinPrefab == null) WheelButton.Place(Menu, Canvas, new Vector2(300, 500));
    }

    private LifeMenu PlaceCounter()
    {
        var counter = LivesCounter.Place(Canvas, new Vector2(-200, 600));
        counter.Initialize();
        return counter;
    }

    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public ManualClock Clock { get; }
    public PreferencesStore Prefs => Game.Prefs;
    public MenuManager Menu { get; }
    public RectTransform Canvas { get; }
    public LifeMenu Counter { get; }
    public static PlayerData Player => SaveManager.playerData;

    /// <summary>The record as it is stored now.</summary>
    public PlayerData Stored
    {
        get
        {
            var data = new PlayerData();
            JsonRecord.FromJsonOverwrite(Prefs.GetString("playerdata"), data);
            return data;
        }
    }

    /// <summary>A press on a button, as the player makes it.</summary>
    public void Press(Button button) => Host.TapPixels(button.Transform.WorldRect.Center);

    public static Button ButtonNamed(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).Single(b => b.Name == name);

    public void Dispose() => Game.Dispose();
}
