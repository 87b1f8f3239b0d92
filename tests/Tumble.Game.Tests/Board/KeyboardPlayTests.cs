using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;
using Tumble.Testing;

namespace Tumble.Game.Tests;

/// <summary>The game played with the keys alone, through the headless host.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>A player with a keyboard and no mouse.</summary>
    private sealed class KeyPlayer
    {
        private readonly HeadlessHost _host;
        public KeyPlayer(HeadlessHost host) => _host = host;

        public void Press(Key k) => _host.PressKey(k);

        /// <summary>Walks the board's cursor to a cell with the arrows, one key a frame.</summary>
        public void CursorTo(GameManager gm, int x, int y)
        {
            for (int i = 0; i < 60 && gm.keyCursor != (x, y); i++)
            {
                var (cx, cy) = gm.keyCursor;
                Press(cx < x ? Key.Right : cx > x ? Key.Left : cy < y ? Key.Up : Key.Down);
            }
            Assert.Equal((x, y), gm.keyCursor);
        }

        /// <summary>Enter on the open popup until it has pressed the focused button (the first Enter only shows the ring).</summary>
        public void PressFocused(Func<bool> done, int cap = 20)
        {
            for (int i = 0; i < cap && !done(); i++)
            {
                Press(Key.Enter);
                _host.RunFrames(5);
            }
            Assert.True(done(), "the popup's button was pressed");
        }
    }

    private static bool AtRest(GameManager gm) => gm.canPlay && gm.fallingCount == 0 && gm.slidingCount == 0 && !gm.isShuffling && gm.sweepsRunning == 0;

    [Fact]
    public void A_new_player_accepts_the_consent_plays_the_tutorial_level_to_a_win_and_continues_with_the_keys_alone()
    {
        using var g = new TestGame(seed: 5);
        var keys = new KeyPlayer(g.Host);
        g.Host.LoadScene(GameSetup.FirstScene);
        // A new player goes straight to the first board; the consent popup comes over it.
        g.Host.RunUntil(() => GameManager.instance is { canPlay: true } && ConsentPopup() != null, 600);
        var consent = ConsentPopup()!;
        keys.PressFocused(() => !EngineObject.Alive(consent) || !consent.GameObject.ActiveInHierarchy);
        Assert.True(g.Prefs.GetInt(GDPRManager.ConsentKey, 0) == 1, "the consent is stored");

        var gm = GameManager.instance!;
        Assert.Equal(1, SaveManager.currentLevel);
        Assert.True(gm.showTutorial, "the first level shows its guided press");
        var guided = gm.checkedCubes.Select(c => (c._x, c._y)).ToList();
        // The first key shows the cursor on the guided group; Enter presses it.
        keys.Press(Key.Down);
        Assert.Contains(gm.keyCursor, guided);
        Assert.NotNull(g.Host.Engine.Focus.Ring(g.Host.Engine));
        int left = gm.cubesLeft;
        keys.Press(Key.Enter);
        Assert.False(gm.showTutorial);
        Assert.Equal(left - guided.Count, gm.cubesLeft);

        for (int move = 0; move < 200 && !gm.won; move++)
        {
            g.Host.RunUntil(() => gm.won || gm.lost || AtRest(gm), 600);
            if (gm.won || gm.lost) break;
            var target = BoardProbe.GroupCellNearCursor(gm);
            Assert.NotNull(target);
            keys.CursorTo(gm, target.Value.x, target.Value.y);
            int before = gm.cubesLeft;
            keys.Press(Key.Space);
            Assert.True(gm.cubesLeft < before, "the press removed the group under the cursor");
        }
        Assert.True(gm.won, "the level is won with the keys alone");

        // The victory popup: its main button has the focus and Enter continues to level 2.
        g.Host.RunUntil(() => g.Host.Engine.Focus.Focused?.GameObject.Name == "Continue", 900);
        keys.PressFocused(() => GameManager.instance != gm && GameManager.instance != null, 5);
        Assert.Equal(2, SaveManager.currentLevel);
        Assert.Equal(2, SaveManager.playerData.level);
    }

    private static Button? ConsentPopup()
    {
        var consent = GameObject.Find(GDPRManager.ObjectName)?.GetComponent<GDPRManager>();
        return consent != null && EngineObject.Alive(consent.popup) && consent.popup!.ActiveInHierarchy
            ? consent.popup.GetComponentInChildren<Button>() : null;
    }

    [Fact]
    public void On_the_map_page_keys_scroll_enter_opens_the_current_level_and_s_the_settings_whose_switch_enter_turns()
    {
        using var map = new MapGame(37);
        var keys = new KeyPlayer(map.Host);
        map.DismissStartPopup();
        map.Host.RunSeconds(3.5f);
        var m = map.Menu;
        float Y37() => map.ButtonOf(37).WorldRect.Center.Y / map.Host.PixelsPerUnit;
        float start = Y37();
        keys.Press(Key.PageUp);
        map.Host.RunUntil(() => !m.mapMoving, 90);
        Assert.InRange(start - Y37(), 0.8f * MenuManager.PageUnits, 1.2f * MenuManager.PageUnits);
        keys.Press(Key.PageDown);
        map.Host.RunUntil(() => !m.mapMoving, 90);
        Assert.InRange(Y37() - start, -40, 40);
        // The ring marks the level Enter opens.
        Assert.Same(map.ButtonOf(37), map.Host.Engine.Focus.Ring(map.Host.Engine));

        keys.Press(Key.Enter);
        Assert.True(m.StartLevelShowing);
        Assert.Equal(37, SaveManager.currentLevel);
        // The popup has the keys now: the map under it does not scroll.
        map.Host.RunFrames(30);
        float covered = Y37();
        keys.Press(Key.PageUp);
        map.Host.RunFrames(10);
        Assert.Equal(covered, Y37());
        Assert.Equal("Play", map.Host.Engine.Focus.Focused?.GameObject.Name);
        keys.PressFocused(() => GameManager.instance != null, 5);
        Assert.Equal(37, SaveManager.currentLevel);
    }

    [Fact]
    public void The_settings_key_opens_the_maps_settings_and_the_focus_walks_to_the_sound_switch()
    {
        using var map = new MapGame(5);
        var keys = new KeyPlayer(map.Host);
        map.DismissStartPopup();
        map.Host.RunSeconds(1);
        keys.Press(Key.Settings);
        map.Host.RunFrames(20);
        Assert.True(map.Menu.settingsContainer!.ActiveSelf);
        keys.Press(Key.Tab);   // shows the ring
        for (int i = 0; i < 4 && map.Host.Engine.Focus.Focused?.GameObject.Name != "Sound"; i++) keys.Press(Key.Tab);
        Assert.Equal("Sound", map.Host.Engine.Focus.Focused?.GameObject.Name);
        keys.Press(Key.Enter);
        Assert.Equal(1, map.Game.Prefs.GetInt(AudioManager.NoSoundKey, 0));
    }

    [Fact]
    public void Escape_then_enter_on_the_map_answers_the_quit_question_with_cancel()
    {
        using var map = new MapGame(5);
        var keys = new KeyPlayer(map.Host);
        map.DismissStartPopup();
        map.Host.RunSeconds(1);
        map.Host.PressBack();
        map.Host.RunFrames(20);
        Assert.True(map.Menu.quitContainer!.ActiveSelf);
        keys.PressFocused(() => !map.Menu.quitContainer.ActiveSelf);
        Assert.False(map.Host.Engine.App.QuitRequested);
    }

    [Fact]
    public void On_a_board_the_cursor_starts_in_the_centre_a_number_picks_its_booster_and_enter_uses_it_under_the_cursor()
    {
        using var b = new BoardFixture(BoardFixture.Rows("001", "120", "211"), goals: new() { [0] = 9, [1] = 9, [2] = 9 });
        var gm = b.Gm;
        var keys = new KeyPlayer(b.Host);
        // The first key only shows the cursor, in the centre; Enter there presses nothing yet.
        keys.Press(Key.Enter);
        Assert.Equal((1, 1), gm.keyCursor);
        Assert.Equal("001\n120\n211", b.Picture);
        var ring = b.Host.Engine.Focus.Ring(b.Host.Engine)!;
        Assert.True(Vector2.Distance(gm.CellScreenCentre(1, 1), ring.WorldRect.Center) < 0.01f, "the ring is on the cell a press would hit");
        // The cursor stops at the board's edge.
        for (int i = 0; i < 3; i++) keys.Press(Key.Left);
        Assert.Equal((0, 1), gm.keyCursor);
        // The mouse moves: the cursor hides; the key that brings it back shows it where it was.
        b.Host.Engine.Input.MovePointer(new Vector2(600, 200));
        b.Host.Step();
        Assert.Null(b.Host.Engine.Focus.Ring(b.Host.Engine));
        keys.Press(Key.Right);
        Assert.Equal((0, 1), gm.keyCursor);
        Assert.NotNull(b.Host.Engine.Focus.Ring(b.Host.Engine));

        keys.Press(Key.Digit1);   // the hammer
        Assert.True(gm.usingBonus);
        b.Host.RunUntil(() => !gm.loadingBonus, 60);
        keys.Press(Key.Up);
        var corner = b.At(0, 2)!;
        keys.Press(Key.Enter);    // smashes the 0 in the top-left corner
        Assert.False(gm.usingBonus);
        Assert.Equal(2, SaveManager.playerData.bonuses[(int)Bonus.Cube]);
        b.Host.RunFrames(30);
        Assert.False(EngineObject.Alive(corner));
        b.Settle();

        keys.Press(Key.Settings);
        Assert.True(gm.settingsContainer.ActiveSelf);
    }

    [Fact]
    public void Settings_then_enter_during_the_intro_open_the_panel_once_the_board_opens_and_enter_stays_on_the_panel()
    {
        using var g = new TestGame();
        var gm = g.OpenBoard(3);
        g.Host.Step();
        var board = Board(gm);
        g.Host.Engine.Input.QueueKey(Key.Settings);
        g.Host.Engine.Input.QueueKey(Key.Enter);
        g.Host.RunFrames(3);
        Assert.False(gm.canPlay, "still in the intro");
        Assert.False(gm.SettingsShowing);

        g.Host.RunUntil(() => gm.SettingsShowing, 200);
        Assert.True(gm.SettingsShowing, "the held key opened the settings");
        g.Host.RunFrames(3);
        // Enter reached the panel (it shows the ring there) and pressed nothing on the board.
        var focused = g.Host.Engine.Focus.Focused;
        Assert.NotNull(focused);
        Assert.Contains(focused, gm.settingsContainer.GetComponentsInChildren<Button>(true));
        Assert.Equal(board, Board(gm));
    }

    [Fact]
    public void A_booster_key_during_a_modes_tip_waits_for_the_bar_and_the_settings_key_acts_at_once()
    {
        using var g = new TestGame();
        var gm = g.PlayableBoard(7);
        g.Host.RunFrames(20);
        Assert.True(gm.bonusActivationContainer.ActiveSelf, "the beetle's tip shows");
        g.Host.PressKey(Key.Settings);
        Assert.True(gm.SettingsShowing, "the settings open over the tip at once");
        g.Host.PressBack();
        Assert.False(gm.SettingsShowing);

        g.Host.PressKey(Key.Digit3);
        g.Host.RunFrames(10);
        Assert.False(gm.usingBonus);
        // The first move ends the tip and brings the bar back: the held key picks its booster then.
        var cell = BoardProbe.GroupCellNearCursor(gm)!.Value;
        g.TapCell(gm, cell.x, cell.y);
        g.Host.RunUntil(() => gm.usingBonus, 300);
        Assert.True(gm.usingBonus);
        Assert.Equal(Bonus.Bomb, gm.pickedBonus);
    }

    [Fact]
    public void Keys_held_for_a_panel_that_then_does_not_open_are_dropped_rather_than_pressing_the_board()
    {
        using var g = new TestGame();
        var gm = g.OpenBoard(3);
        g.Host.Step();
        g.Host.Engine.Input.QueueKey(Key.Digit1);
        g.Host.Engine.Input.QueueKey(Key.Enter);
        g.Host.Engine.Input.QueueKey(Key.Enter);
        g.Host.RunFrames(4);
        // Something refuses the booster when its key comes round (an overlay over a visible bar).
        gm.bonusActivationContainer.SetActive(true);
        g.Host.RunUntil(() => gm.canPlay, 200);
        var board = Board(gm);
        g.Host.RunFrames(6);
        Assert.False(gm.usingBonus);
        Assert.False(gm.keyCursorPlaced, "no Enter reached the board");
        Assert.Equal(board, Board(gm));
    }

    private static string Board(GameManager gm) => string.Join("\n", BoardPicture.Rows(gm));
}
