/*
 * Drives the map menu frame by frame through a test host and checks the level-start popup, the
 * panels stacked over it and what the back key does to them. Each test builds its own MapGame and
 * works on the MenuManager it exposes. Opening a level also writes to LevelData and SaveManager,
 * which are static, so expectations taken from them are only right after the call that opened the
 * level. A fresh map offers its current level by itself after about a second, so tests that need a
 * bare map dismiss that popup first.
 */
using System.Globalization;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Tests;

public class StartLevelTests
{
    /// <summary>
    /// Reads the goals back from the scene in child order: the sprite from the tile's first child,
    /// the number from a Text found below the tile. A tile without an Image or Text throws instead
    /// of being skipped, so a changed tile layout fails the test.
    /// </summary>
    private static List<(Sprite sprite, string count)> Tiles(MenuManager m) =>
        m.targetContainer.Children.Where(c => c.GameObject.IsAlive)
            .Select(c => (c.GetChild(0).GetComponent<Image>()!.Sprite!, c.GetComponentInChildren<Text>()!.Value)).ToList();

    /// <summary>
    /// Uses the invariant culture so that the expected text does not vary with the machine's
    /// regional settings.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Theory]
    // level, its mode
    [InlineData(3, GameMode.Classic)]
    [InlineData(7, GameMode.ObjectFall)]
    [InlineData(10, GameMode.BreakingBox)]
    [InlineData(14, GameMode.Flower)]
    [InlineData(28, GameMode.Ice)]
    [InlineData(36, GameMode.Chain)]
    public void The_popup_shows_the_goals_of_the_levels_mode_side_by_side(int level, GameMode mode)
    {
        // 37 is the level this map would offer by itself, so the levels in the table, 36 at the
        // highest, all lie behind the player.
        using var map = new MapGame(37);
        var m = map.Menu;
        m.OpenStartLevelContainer(level);
        map.Host.Step();
        Assert.True(m.StartLevelShowing);
        Assert.False(m.canNavigate);
        Assert.Equal(level, SaveManager.currentLevel);
        Assert.Equal(mode, LevelData.mode);
        Assert.Equal("Level " + N(level), m.startLevelTitle.Value);

        // Built only after the popup has opened, because LevelData is read as that call left it.
        // Three modes have a single goal counted by specialObjects. Classic shares the last arm
        // with Ice and Chain: entry i of countPerColor goes with cube sprite number
        // SpriteIdx(level)[i], so three entries make three tiles.
        var expected = mode switch
        {
            GameMode.ObjectFall => new List<(Sprite, string)> { (SpriteCatalog.Beetle, N(LevelData.specialObjects)) },
            GameMode.BreakingBox => new() { (m.boxSprite, N(LevelData.specialObjects)) },
            GameMode.Flower => new() { (m.flowerSprite, N(LevelData.specialObjects)) },
            // Ice and chains count colours: one goal per colour slot, in slot order.
            _ => LevelData.countPerColor.Select((c, i) => (SpriteCatalog.Cubes[LevelData.SpriteIdx(level)[i]], N(c))).ToList(),
        };
        // The comparison respects order, so the right goals in the wrong sequence fail too.
        Assert.Equal(expected, Tiles(m));

        // Sorting by X makes neighbours in the list neighbours on screen, so comparing each tile
        // with the one before it finds any overlap. The margins absorb rounding: after a tile
        // ending at 100, a start at 99.995 passes and one at 99.9 fails.
        var rects = m.targetContainer.Children.Select(c => c.WorldRect).OrderBy(r => r.X).ToList();
        var row = m.targetContainer.WorldRect;
        for (int i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].XMin >= row.XMin - 0.5f && rects[i].XMax <= row.XMax + 0.5f, "a goal sticks out of its row");
            if (i > 0) Assert.True(rects[i].XMin >= rects[i - 1].XMax - 0.01f, "two goals overlap");
        }

        // The popup pops in within about a third of a second.
        map.Host.RunFrames(11);
        // The scale has to land on exactly 1, while the alpha of the backdrop is compared to three
        // decimals.
        Assert.Equal(1f, m.startLevelPopupRect.LocalScale.X);
        Assert.Equal(0.5f, m.startLevelContainer.GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void A_second_opening_leaves_only_its_own_goals_and_the_board_plays_the_last_level_opened()
    {
        using var map = new MapGame(37);
        var m = map.Menu;
        m.OpenStartLevelContainer(3);
        map.Host.Step();
        m.OpenStartLevelContainer(7);      // already showing: nothing happens
        map.Host.Step();
        Assert.Equal(3, SaveManager.currentLevel);
        // No frame runs between closing and reopening, which is the tightest case for leftovers
        // from level 3: the beetle goal of level 7 must still stand alone.
        m.CloseStartLevelContainer();
        m.OpenStartLevelContainer(7);
        map.Host.Step();
        Assert.Equal(new[] { (SpriteCatalog.Beetle, N(LevelData.specialObjects)) }, Tiles(m));
        // Tiles skips dead children, whereas this counts the raw list, so destroyed goals must
        // also have left the container by now.
        Assert.Single(m.targetContainer.Children);

        m.LaunchLevel();
        map.Host.Step();
        Assert.Equal(BoardScene.Name, map.Host.Engine.Scenes.ActiveScene!.Name);
        Assert.Equal(7, SaveManager.currentLevel);
        Assert.Equal(GameMode.ObjectFall, LevelData.mode);
    }

    [Fact]
    public void Pressing_a_finished_level_opens_it_and_a_future_level_does_nothing()
    {
        using var map = new MapGame(37);
        var m = map.Menu;
        map.DismissStartPopup();
        // 38 is one past the current level, so the tap must leave the popup closed. 34 lies behind
        // it and opens.
        map.TapPixels(map.ButtonOf(38).WorldRect.Center);
        Assert.False(m.StartLevelShowing);
        map.TapPixels(map.ButtonOf(34).WorldRect.Center);
        Assert.True(m.StartLevelShowing);
        Assert.Equal(34, SaveManager.currentLevel);
        Assert.Equal("Level 34", m.startLevelTitle.Value);

        // Play, as the player presses it.
        var play = m.startLevelPopupRect.Find("Play")!;
        // Twelve frames bring the popup to full size, as the goals test checks with one step plus
        // eleven frames. The button's rectangle is read only afterwards, so the tap lands where
        // the button has come to rest.
        map.Host.RunFrames(12);
        map.TapPixels(play.WorldRect.Center);
        Assert.Equal(BoardScene.Name, map.Host.Engine.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Without_lives_play_opens_the_lives_popup_over_it_and_the_back_key_closes_the_topmost_first()
    {
        using var map = new MapGame(37, lives: 0, coins: 20);
        var m = map.Menu;
        map.Host.RunUntil(() => m.StartLevelShowing, 60);
        Assert.Equal(37, SaveManager.currentLevel);
        // With no lives the launch must not change the scene: the start popup stays and the lives
        // popup joins it.
        m.LaunchLevel();
        map.Host.RunFrames(2);
        Assert.Equal(MenuScene.Name, map.Host.Engine.Scenes.ActiveScene!.Name);
        Assert.True(m.StartLevelShowing);
        Assert.True(EngineObject.Alive(LifePopup.instance));

        // Too few coins for a refill: the coins-for-video popup comes over the lives popup.
        LifePopup.instance!.RefillBtn();
        map.Host.RunFrames(2);
        Assert.True(EngineObject.Alive(RewardedPopup.instance));

        // Three presses unwind the stack from the top: coins-for-video, lives, start. canNavigate
        // is still false after the second press because the start popup still covers the map, and
        // turns true only with the third.
        map.Host.PressBack();
        Assert.False(EngineObject.Alive(RewardedPopup.instance));
        Assert.True(EngineObject.Alive(LifePopup.instance));
        map.Host.PressBack();
        Assert.False(EngineObject.Alive(LifePopup.instance));
        Assert.True(m.StartLevelShowing);
        Assert.False(m.canNavigate);
        map.Host.PressBack();
        Assert.False(m.StartLevelShowing);
        Assert.True(m.canNavigate);
    }

    [Fact]
    public void The_map_offers_the_current_level_a_second_after_it_opens_unless_a_panel_is_open()
    {
        using (var map = new MapGame(37))
        {
            // Brackets the delay from both sides: nothing after 28 frames, showing after 30. A
            // delay changed by a few frames in either direction fails here.
            map.Host.RunFrames(28);
            Assert.False(map.Menu.StartLevelShowing);
            map.Host.RunFrames(2);
            Assert.True(map.Menu.StartLevelShowing);
            Assert.Equal(37, SaveManager.currentLevel);
        }
        using (var map = new MapGame(37))
        {
            // An open panel has to suppress the offer, not just postpone it briefly: 60 frames is
            // twice the wait that was enough above.
            map.Menu.ToggleSettings();
            map.Host.RunFrames(60);
            Assert.False(map.Menu.StartLevelShowing);
        }
    }
}

public class MenuBackKeyTests
{
    /// <summary>A stand-in for a popup of another subsystem, standing over the map.</summary>
    private static GameObject Stand(string name) =>
        new GameObject(name, MenuManager.instance!.mapContainer.Parent);

    /// <summary>
    /// Names are separated by spaces and opened from left to right. The empty first string is the
    /// bare map, where the back key brings up the quit panel. Rows with the same text on both sides
    /// expect the press to change nothing: under consent or sponsor, a start or quit panel has to
    /// survive it.
    /// </summary>
    public static TheoryData<string, string> Chain => new()
    {
        // what is open (bottom to top) → what shows after one back key
        { "", "quit" },
        { "quit", "" },
        { "start", "" },
        { "settings", "" },
        { "tournament", "" },
        { "start quit", "start" },
        { "start settings", "start" },
        { "consent", "consent" },
        { "start sponsor", "start sponsor" },
        { "quit consent", "quit consent" },
    };

    [Theory]
    [MemberData(nameof(Chain))]
    public void The_back_key_closes_the_topmost_popup_or_asks_to_quit(string open, string after)
    {
        using var map = new MapGame(37);
        var m = map.Menu;
        GameObject? consent = null, sponsor = null, tournament = null;
        foreach (var what in open.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (what)
            {
                case "quit": m.ShowQuitContainer(); break;
                case "start": m.OpenStartLevelContainer(37); break;
                case "settings": m.ToggleSettings(); break;
                case "tournament":
                    tournament = Stand("Tournament");
                    // The menu learns of the tournament panel through this field, so creating the
                    // object alone would not be enough.
                    m.tournamentContainer = tournament;
                    break;
                // Consent and sponsor objects are created with nothing but a name, so that name is
                // what the back key has to go by.
                case "consent": consent = new GameObject(Tumble.Game.Services.GDPRManager.ObjectName); break;
                case "sponsor": sponsor = new GameObject(SponsorCard.Name); break;
            }
        }
        map.Host.Step();
        map.Host.PressBack();

        var showing = new List<string>();
        if (m.StartLevelShowing) showing.Add("start");
        if (m.quitContainer.ActiveSelf) showing.Add("quit");
        if (m.settingsContainer!.ActiveSelf) showing.Add("settings");
        if (tournament != null && tournament.ActiveSelf) showing.Add("tournament");
        if (consent != null) showing.Add("consent");
        if (sponsor != null) showing.Add("sponsor");
        // Both sides are sorted because showing is filled in a fixed order, not in stacking order.
        // Dropping empty entries turns "" into no names at all; a plain split would give one empty
        // name and fail the rows that end on a bare map.
        Assert.Equal(after.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), showing.Order());
        // The map moves only while none of its own popups shows.
        Assert.Equal(!showing.Any(p => p is "start" or "quit" or "settings" or "tournament"), m.canNavigate);
    }

    [Fact]
    public void On_the_wheel_the_back_key_stops_the_spin_then_collects_and_the_start_popup_comes_back()
    {
        using var map = new MapGame(37);
        var m = map.Menu;
        map.DismissStartPopup();
        m.OpenDailySpin();   // ready on a first run: the wheel turns
        map.Host.RunUntil(() => EngineObject.Alive(DailySpin.instance) && DailySpin.instance!.spinning, 60);
        // Taken while the wheel still turns, so the later comparison measures only the prize. That
        // may be coins or boosters, hence the either-or check.
        int coins = SaveManager.playerData.coins, boosters = SaveManager.playerData.bonuses.Sum();
        map.Host.PressBack();
        // The first press does not close the wheel: it goes on until shouldCollect is set, and
        // only the second press pays out. The start popup must stay away until the wheel is gone.
        map.Host.RunUntil(() => DailySpin.instance!.shouldCollect, 600);
        Assert.False(m.StartLevelShowing);
        map.Host.PressBack();
        Assert.True(SaveManager.playerData.coins > coins || SaveManager.playerData.bonuses.Sum() > boosters);
        map.Host.RunUntil(() => !EngineObject.Alive(DailySpin.instance), 300);
        map.Host.RunUntil(() => m.StartLevelShowing, 30);
        Assert.Equal(37, SaveManager.currentLevel);
    }

    [Fact]
    public void The_map_moves_again_only_when_the_last_popup_over_it_closes()
    {
        using var map = new MapGame(37);
        var m = map.Menu;
        map.DismissStartPopup();
        map.Host.RunSeconds(3);   // the opening glide is over
        Assert.True(m.canNavigate);
        m.OpenStartLevelContainer(37);
        m.ShowQuitContainer();
        map.Host.Step();
        map.Host.PressBack();
        Assert.False(m.quitContainer.ActiveSelf);
        Assert.True(m.StartLevelShowing);
        Assert.False(m.canNavigate);
        // The start popup is still up, so the drag must not scroll the map. The position is
        // compared exactly, and even a tiny shift fails.
        float y = map.LowerY;
        map.Drag(new System.Numerics.Vector2(200, 300), new System.Numerics.Vector2(0, 40), 5);
        Assert.Equal(y, map.LowerY);
        map.Host.PressBack();
        Assert.True(m.canNavigate);
        // Twice in a row: quit panel, then closed again.
        map.Host.PressBack();
        Assert.True(m.quitContainer.ActiveSelf);
        map.Host.PressBack();
        Assert.False(m.quitContainer.ActiveSelf);
    }

    [Fact]
    public void The_settings_switches_flip_sound_and_music_and_show_it_and_quit_ends_the_game()
    {
        using var map = new MapGame(37);
        var m = map.Menu;
        map.DismissStartPopup();
        m.ToggleSettings();
        Assert.True(m.settingsContainer!.ActiveSelf);
        Assert.Same(SpriteCatalog.SoundOn, m.soundImg.Sprite);
        m.ToggleSound();
        m.ToggleMusic();
        Assert.Same(SpriteCatalog.SoundOff, m.soundImg.Sprite);
        Assert.Same(SpriteCatalog.MusicOff, m.musicImg.Sprite);
        // Each switch is stored as the presence of a key: the key exists while the sound or music
        // is off, and switching back on removes it.
        Assert.True(map.Game.Prefs.HasKey("nosound"));
        Assert.True(map.Game.Prefs.HasKey("nomusic"));
        m.ToggleSound();
        Assert.Same(SpriteCatalog.SoundOn, m.soundImg.Sprite);
        Assert.False(map.Game.Prefs.HasKey("nosound"));
        m.ToggleSettings();
        Assert.False(m.settingsContainer.ActiveSelf);
        Assert.True(m.canNavigate);

        // With settings closed the map is bare again, so this press raises the quit panel whose
        // button is tapped next.
        map.Host.PressBack();
        var quit = m.quitContainer.Transform.GetChild(0).Find("Quit")!;
        map.Host.RunFrames(2);
        map.TapPixels(quit.WorldRect.Center);
        Assert.True(map.Host.Engine.App.QuitRequested);
    }
}
