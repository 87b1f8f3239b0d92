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
    public static readonly string[] Screens = { "board", "victory", "loss", "last-chance", "settings", "quit", "retry", "rate" };

    private string _screen = "";
    private bool _launched, _shown;
    private float _continueAt = -1;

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
        if (_shown || !gm.canPlay) return;
        _shown = true;
        switch (_screen)
        {
            case "board":
                // The board itself, open for play, with nothing over it.
                break;
            case "victory" or "rate":
                // Every goal collected: the decision wins the level.
                gm.targetsToCollect = 0;
                gm.CheckIfMoveAvailable();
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
        }
    }

    private sealed class ShiftedClock(IClock inner, TimeSpan by) : IClock
    {
        public DateTime UtcNow => inner.UtcNow + by;
    }
}
