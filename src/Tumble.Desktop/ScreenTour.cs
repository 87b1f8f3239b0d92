using Tumble.Game;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>
/// For reviews of the board's end screens and panels (the hidden --show option, with --screenshot):
/// once the board is open for play it brings up one of them through the game's own operations, as
/// the end-of-move decision or the panel's button would ("board" leaves the board as it opened).
/// </summary>
public sealed class ScreenTour : Behaviour
{
    public static readonly string[] Screens = { "board", "victory", "loss", "last-chance", "settings", "quit", "retry", "rate", "buy", "map-settings", "tournament" };

    private string _screen = "";
    private bool _launched, _shown;
    private float _continueAt = -1, _badgeAt = -1;

    public static bool IsScreen(string name) => Array.IndexOf(Screens, name) >= 0;

    /// <summary>Made in the running game's first scene; it lives across the scene changes.</summary>
    public static void Install(string screen)
    {
        var go = new GameObject(nameof(ScreenTour));
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<ScreenTour>()._screen = screen;
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (_screen == "map-settings")
        {
            // The map's own panel, over the map once the level's popup would have come up.
            var mm = MenuManager.instance;
            if (_shown || mm == null || Time.TimeSinceLevelLoad < 1.5f) return;
            _shown = true;
            if (mm.StartLevelShowing) mm.CloseStartLevelContainer();
            mm.ToggleSettings();
            return;
        }
        if (gm == null)
        {
            // A player past the first level starts on the map: open the newest level as its start popup does.
            if (_launched || MenuManager.instance == null || SaveManager.playerData == null) return;
            _launched = true;
            SaveManager.currentLevel = SaveManager.playerData.level;
            LevelData.PrepareNextLevelData(SaveManager.currentLevel);
            Engine.Current.Scenes.LoadScene(Game.Scenes.BoardScene.Name);
            return;
        }
        if (_continueAt >= 0 && Time.GameTime >= _continueAt)
        {
            _continueAt = -1;
            gm.ContinueBtn();
            return;
        }
        if (_badgeAt >= 0 && Time.GameTime >= _badgeAt)
        {
            // The victory popup's tournament badge, pressed as a click on it would.
            _badgeAt = -1;
            if (gm.tournamentIcon.GameObject.ActiveInHierarchy) gm.tournamentIcon.GetComponent<Button>()?.OnClick.Invoke();
            return;
        }
        if (_shown || !gm.canPlay) return;
        _shown = true;
        switch (_screen)
        {
            case "board":
                // The board itself, open for play, with nothing over it.
                break;
            case "victory" or "rate" or "tournament":
                // Every goal collected: the decision wins the level.
                gm.targetsToCollect = 0;
                gm.CheckIfMoveAvailable();
                // During a tournament (with --server) the standings open from the badge.
                if (_screen == "tournament") _badgeAt = Time.GameTime + 3f;
                if (_screen == "rate")
                {
                    // The prompt waits for ten minutes of running time: let the clock have run them.
                    Engine.Current.Clock = new ShiftedClock(Engine.Current.Clock, TimeSpan.FromSeconds(RateManager.MinRunningSeconds + 1));
                    _continueAt = Time.GameTime + 3f;
                }
                break;
            case "loss":
                gm.canPlay = false;
                gm.Lose();
                break;
            case "last-chance":
                gm.canPlay = false;
                gm.LastChance();
                break;
            case "settings":
                gm.ShowSettings();
                break;
            case "quit":
                gm.ShowSettings();
                gm.ShowConfirmQuit();
                break;
            case "retry":
                gm.ShowSettings();
                gm.RetryBtn();
                break;
            case "buy":
                // The colour sweep's panel, short of coins: the price out of reach and the video offered.
                SaveManager.playerData.bonuses[(int)Bonus.Mix] = 0;
                SaveManager.playerData.coins = 10;
                gm.PickBonus(Bonus.Mix);
                break;
        }
    }

    private sealed class ShiftedClock(IClock inner, TimeSpan by) : IClock
    {
        public DateTime UtcNow => inner.UtcNow + by;
    }
}
