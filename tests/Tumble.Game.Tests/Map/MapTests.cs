using System.Globalization;
using System.Numerics;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Game.Tests;

/// <summary>A map opened for a stored player, driven with presses in screen pixels.</summary>
internal sealed class MapGame : IDisposable
{
    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public MenuManager Menu { get; }

    public MapGame(int level, int[]? stars = null, int lives = 10, int coins = 500, int screenWidth = 720, int screenHeight = 1280, string? language = null)
    {
        Game = new TestGame(screenWidth: screenWidth, screenHeight: screenHeight, language: language);
        // A clock that runs: now, so the lives come back only as time passes.
        long now = SaveManager.GetTimestamp();
        stars ??= Enumerable.Repeat(3, level - 1).ToArray();
        Game.Prefs.SetString("playerdata",
            $"{{\"level\":{level},\"coins\":{coins},\"bonuses\":[3,3,3,3],\"stars\":[{string.Join(",", stars)}],\"lives\":{lives},\"lifeTimestamp\":{(lives < 10 ? now : 0)}}}");
        // The consent popup would cover the map a moment after the start.
        Game.Prefs.SetInt("gdprconsent", 1);
        Host.LoadScene("Menu");
        Menu = MenuManager.instance!;
        Host.Step();
    }

    /// <summary>Waits for the start-level popup the map opens by itself and closes it.</summary>
    public void DismissStartPopup()
    {
        Host.RunUntil(() => Menu.StartLevelShowing, 60);
        Menu.CloseStartLevelContainer();
        Host.Step();
    }

    public float LowerY => Menu.mapBlocks[0].rect.AnchoredPosition.Y;

    public Vector2 Pixels(Vector2 canvas) => Host.CanvasToScreen(canvas);

    /// <summary>Presses at a canvas point, moves the pointer by <paramref name="step"/> every frame for
    /// <paramref name="frames"/> frames, and lets go where it is.</summary>
    public void Drag(Vector2 from, Vector2 step, int frames)
    {
        var at = from;
        Host.Engine.Input.SetPointer(Pixels(at), true);
        Host.Step();
        for (int i = 0; i < frames; i++)
        {
            at += step;
            Host.Engine.Input.SetPointer(Pixels(at), true);
            Host.Step();
        }
        Host.Engine.Input.SetPointer(Pixels(at), false);
        Host.Step();
    }

    /// <summary>Drags the map by about <paramref name="units"/> (positive: up, toward lower levels) and waits for it to rest.</summary>
    public void Scroll(float units)
    {
        const int frames = 10;
        Drag(new Vector2(Menu.screenSizeUI.X / 2, 700), new Vector2(0, units / frames), frames);
        Host.RunUntil(() => !Menu.mapMoving, 200);
    }

    /// <summary>Scrolls until the lower block shows block index <paramref name="block"/>.</summary>
    public void ScrollToBlock(int block)
    {
        for (int guard = 0; Menu.currentBlockIdx != block; guard++)
        {
            Assert.True(guard < 100, "the map did not reach the block");
            Scroll(Menu.currentBlockIdx < block ? -600 : 600);
        }
    }

    /// <summary>The slot of a level in whichever block shows it.</summary>
    public (MapBlock block, int slot) SlotOf(int level)
    {
        foreach (var b in Menu.mapBlocks)
            for (int i = 0; i < b.levelTxts.Length; i++)
                if (b.levelTxts[i].Value == level.ToString(CultureInfo.InvariantCulture)) return (b, i);
        throw new InvalidOperationException($"level {level} is not on the map now");
    }

    /// <summary>The button of a level now on the map.</summary>
    public RectTransform ButtonOf(int level) => Menu.LevelButtonOf(level) ?? throw new InvalidOperationException($"level {level} is not on the map now");

    public void TapPixels(Vector2 pixels) => Host.TapPixels(pixels);

    public void Dispose() => Game.Dispose();
}

public class MapBlockTests
{
    private static string[] Numbers(MapBlock b) => b.levelTxts.Select(t => t.Value).ToArray();
    private static string[] Range(int from, int count) => Enumerable.Range(from, count).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void A_recycled_block_s_buttons_open_the_levels_they_now_show()
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        map.ScrollToBlock(1);
        foreach (var b in map.Menu.mapBlocks)
            Assert.Equal(Numbers(b), b.levels.Select(n => n.ToString(CultureInfo.InvariantCulture)));
        map.Host.Engine.Input.TapBetweenFrames(map.ButtonOf(15).WorldRect.Center);
        map.Host.Step();
        Assert.True(map.Menu.StartLevelShowing);
        Assert.Equal(15, SaveManager.currentLevel);
    }

    [Fact]
    public void The_current_block_is_built_at_the_bottom_with_done_current_and_future_levels()
    {
        var stars = Enumerable.Repeat(3, 36).ToArray();
        stars[31] = 1; // level 32
        stars[32] = 2; // level 33
        using var map = new MapGame(37, stars);
        var m = map.Menu;
        Assert.Equal(10, m.levelPerBlock);
        Assert.Equal(10, LevelData.levelPerBlock);
        Assert.Equal(3, m.currentBlockIdx);
        Assert.Equal(Range(31, 10), Numbers(m.mapBlocks[0]));
        Assert.Equal(Range(41, 10), Numbers(m.mapBlocks[1]));
        Assert.Same(SpriteCatalog.Maps[3], m.mapBlocks[0].mapImg.Sprite);
        Assert.Same(SpriteCatalog.Maps[0], m.mapBlocks[1].mapImg.Sprite);

        var lower = m.mapBlocks[0];
        Assert.Same(SpriteCatalog.OneStar, lower.stars[1].Sprite);
        Assert.Same(SpriteCatalog.TwoStars, lower.stars[2].Sprite);
        Assert.Same(SpriteCatalog.ThreeStars, lower.stars[5].Sprite);
        Assert.Equal(new Vector2(SpriteCatalog.OneStar.Width, SpriteCatalog.OneStar.Height), lower.stars[1].RectTransform.SizeDelta);
        Assert.Same(SpriteCatalog.LevelCurrent, lower.levelBases[6].Sprite);
        Assert.False(lower.stars[6].Enabled);
        Assert.True(lower.levelTxts[6].Enabled);
        Assert.Same(SpriteCatalog.LevelFuture, lower.levelBases[7].Sprite);
        Assert.False(lower.levelTxts[7].Enabled);
        Assert.False(lower.stars[7].Enabled);
        Assert.All(m.mapBlocks[1].levelTxts, t => Assert.False(t.Enabled));

        // The avatar floats over the current level's flag.
        Assert.Same(lower.levelRects[6], m.avatarRect.Parent);
        Assert.True(m.avatarImg.Enabled);
        Assert.Equal(80, m.avatarRect.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void Blocks_recycle_both_ways_with_the_same_stars_and_the_avatar_returns_to_its_flag()
    {
        var stars = Enumerable.Repeat(3, 36).ToArray();
        stars[31] = 1;
        stars[32] = 2;
        using var map = new MapGame(37, stars);
        var m = map.Menu;
        map.DismissStartPopup();
        var flag = m.avatarRect.Parent;
        var flagPlace = flag!.AnchoredPosition;

        // Up the map: the current block leaves the bottom and takes levels 51-60 above.
        map.ScrollToBlock(5);
        Assert.Equal(Range(51, 10), Numbers(m.mapBlocks[0]));
        Assert.Equal(Range(61, 10), Numbers(m.mapBlocks[1]));
        Assert.False(m.avatarImg.Enabled);
        Assert.Null(m.avatarCurrentMapRect);
        Assert.All(m.mapBlocks.SelectMany(b => b.levelBases), b => Assert.Same(SpriteCatalog.LevelFuture, b.Sprite));
        Assert.Same(SpriteCatalog.Maps[5 % 4], m.mapBlocks[0].mapImg.Sprite);
        Assert.Equal(m.mapBlocks[0].rect.AnchoredPosition + m.mapHeightVec, m.mapBlocks[1].rect.AnchoredPosition);

        // Down past the start block: levels 21-30 are repainted with their stars.
        map.ScrollToBlock(2);
        Assert.Equal(Range(21, 10), Numbers(m.mapBlocks[0]));
        Assert.Equal(Range(31, 10), Numbers(m.mapBlocks[1]));
        var back = m.mapBlocks[1];
        Assert.Same(SpriteCatalog.OneStar, back.stars[1].Sprite);
        Assert.Same(SpriteCatalog.TwoStars, back.stars[2].Sprite);
        Assert.Same(SpriteCatalog.LevelCurrent, back.levelBases[6].Sprite);
        Assert.All(m.mapBlocks[0].stars, s => Assert.Same(SpriteCatalog.ThreeStars, s.Sprite));

        // The avatar is back, on the very flag it left, standing where that flag stood.
        Assert.True(m.avatarImg.Enabled);
        Assert.Same(back.rect, m.avatarCurrentMapRect);
        Assert.Same(flag, m.avatarRect.Parent);
        Assert.Same(back.levelRects[6], flag);
        Assert.Equal(flagPlace, flag.AnchoredPosition);
        // Still only two blocks of ten buttons.
        Assert.Equal(2, m.mapContainer.ChildCount);

        // Further down, the block with the avatar's flag is recycled below as levels 11-20: the
        // avatar must not ride along onto level 17.
        map.ScrollToBlock(1);
        Assert.False(m.avatarImg.Enabled);
        Assert.Null(m.avatarCurrentMapRect);
    }

    [Fact]
    public void The_map_cannot_be_pulled_above_its_first_level()
    {
        using var map = new MapGame(3);
        map.DismissStartPopup();
        Assert.Equal(0, map.LowerY);
        map.Scroll(400);
        Assert.Equal(0, map.LowerY);
        Assert.Equal(0, map.Menu.currentBlockIdx);
        map.Scroll(-400);
        Assert.True(map.LowerY < -300, $"the map moved to {map.LowerY}");
    }

    [Theory]
    // level → whether the opening glide moves the map
    [InlineData(3, false)]   // first block, current flag in the lower half of the screen
    [InlineData(8, true)]    // first block, but the flag stands high
    [InlineData(37, true)]   // any later block
    [InlineData(31, true)]   // first level of a block: the block below comes into the forced recycling
    public void The_opening_glide_runs_unless_the_current_level_already_sits_low_on_the_first_screen(int level, bool glides)
    {
        using var map = new MapGame(level);
        var m = map.Menu;
        float h = m.heightMapSprite;
        // Where the current level's flag stands on the screen.
        float FlagY() => m.avatarRect.Parent!.Parent!.Parent!.AnchoredPosition.Y + m.startMapPos.Y;
        float start = FlagY();
        map.Host.RunFrames(20);
        if (!glides)
        {
            Assert.Equal(start, FlagY());
            return;
        }
        // The flag is put 200 above the middle and comes slowly down.
        Assert.InRange(start, 895, 901);   // (the glide's first frame has run)
        Assert.True(FlagY() < start);
        map.Host.RunSeconds(4);
        Assert.InRange(start - FlagY(), 150, 185);
        Assert.Equal(m.mapBlocks[0].rect.AnchoredPosition.Y + h, m.mapBlocks[1].rect.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(720, 1280)]   // 9 : 16
    [InlineData(1024, 768)]   // 4 : 3, wider than tall
    [InlineData(600, 1400)]   // narrower than 9 : 16
    public void Flags_stand_on_the_pictures_path_at_any_screen_shape(int width, int height)
    {
        using var map = new MapGame(37, screenWidth: width, screenHeight: height);
        var m = map.Menu;
        float w = 1400f * width / height;
        Assert.Equal(w, m.screenSizeUI.X, 0.01f);
        Assert.Equal(w / 1536f * 4916f, m.heightMapSprite, 0.01f);
        var lower = m.mapBlocks[0];
        Assert.Equal(new Vector2(w, m.heightMapSprite), lower.rect.SizeDelta);
        // x is measured from the picture's left edge, y from its bottom edge, both scaled by W / 1536.
        var spots = MapLayout.FlagPositions(3);
        float pixelsPerUnit = height / 1400f;
        var blockOrigin = lower.rect.WorldRect.Min;
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(spots[i] * (w / 1536f), lower.levelRects[i].AnchoredPosition);
            var onScreen = (lower.levelRects[i].WorldRect.Center - blockOrigin) / pixelsPerUnit;
            Assert.Equal(spots[i].X / 1536f * w, onScreen.X, 0.5f);
            Assert.Equal(spots[i].Y / 1536f * w, onScreen.Y, 0.5f);
        }
        Assert.Equal(0, blockOrigin.X, 0.01f);
    }
}

public class MapDragTests
{
    [Fact]
    public void A_glide_released_at_1500_units_a_second_stops_after_about_five_frames()
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        var m = map.Menu;
        // 50 units a frame at 30 frames a second, upward.
        map.Drag(new Vector2(300, 500), new Vector2(0, 50), 6);
        Assert.True(m.mapMoving);
        Assert.True(m.mapGoingUp);
        int frames = map.Host.RunUntil(() => !m.mapMoving, 30);
        Assert.InRange(frames, 4, 5);
    }

    [Fact]
    public void A_short_press_never_glides_and_a_frame_time_of_zero_moves_nothing()
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        var m = map.Menu;
        // One frame of dragging (1/30 s) is under the 0.05 s a glide needs.
        map.Drag(new Vector2(300, 500), new Vector2(0, 60), 1);
        Assert.False(m.mapMoving);

        float before = map.LowerY;
        var input = map.Host.Engine.Input;
        input.SetPointer(map.Pixels(new Vector2(300, 500)), true);
        map.Host.Step();
        input.SetPointer(map.Pixels(new Vector2(300, 560)), true);
        map.Host.Engine.FixedFrameTime = 0f;
        map.Host.Engine.Step(0f);
        map.Host.Engine.FixedFrameTime = HeadlessHost.FrameTime;
        Assert.True(float.IsFinite(m.mapSpeed));
        Assert.True(float.IsFinite(map.LowerY));
        // The drag goes on as if the empty frame had not been.
        for (int y = 620; y <= 740; y += 60)
        {
            input.SetPointer(map.Pixels(new Vector2(300, y)), true);
            map.Host.Step();
        }
        input.SetPointer(map.Pixels(new Vector2(300, 740)), false);
        map.Host.Step();
        map.Host.RunUntil(() => !m.mapMoving, 100);
        Assert.True(float.IsFinite(map.LowerY));
        Assert.True(map.LowerY > before + 100, $"{before} -> {map.LowerY}");
    }

    [Fact]
    public void Closing_a_popup_after_a_drag_it_interrupted_leaves_the_map_still()
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        var m = map.Menu;
        var input = map.Host.Engine.Input;
        var at = new Vector2(300, 400);
        input.SetPointer(map.Pixels(at), true);
        map.Host.Step();
        for (int i = 0; i < 5; i++)
        {
            at += new Vector2(0, 60);
            input.SetPointer(map.Pixels(at), true);
            map.Host.Step();
        }
        // The popup opens under the finger; the finger lets go on it.
        m.OpenStartLevelContainer(37);
        map.Host.Step();
        input.SetPointer(map.Pixels(at), false);
        map.Host.Step();
        map.Host.RunUntil(() => !m.mapMoving, 100);
        map.Host.RunFrames(12);
        float rest = map.LowerY;

        var close = m.startLevelPopupRect.Find("Close")!;
        map.TapPixels(close.WorldRect.Center);
        Assert.False(m.StartLevelShowing);
        map.Host.RunFrames(10);
        Assert.Equal(rest, map.LowerY);
        Assert.False(m.mapMoving);
    }

    [Fact]
    public void The_wheel_glides_the_map_toward_higher_levels_and_back_but_not_under_a_popup()
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        map.Host.RunSeconds(3.5f);   // the opening glide is over
        var m = map.Menu;
        var input = map.Host.Engine.Input;
        // Where level 37 stands, in canvas units (the blocks trade places as the map moves).
        float Y37() => map.ButtonOf(37).WorldRect.Center.Y / map.Host.PixelsPerUnit;
        input.MovePointer(map.Pixels(new Vector2(300, 700)));
        float start = Y37();
        input.AddScroll(new Vector2(0, 3));
        map.Host.Step();
        Assert.True(m.mapMoving);
        map.Host.RunUntil(() => !m.mapMoving, 60);
        float away = Y37();
        // Three notches: about 110 units each.
        Assert.InRange(start - away, 250, 450);
        input.AddScroll(new Vector2(0, -3));
        map.Host.RunFrames(1);
        map.Host.RunUntil(() => !m.mapMoving, 60);
        Assert.InRange(Y37() - start, -40, 40);

        m.ToggleSettings();
        map.Host.Step();
        float covered = Y37();
        input.AddScroll(new Vector2(0, 3));
        map.Host.RunFrames(10);
        Assert.Equal(covered, Y37());
    }

    [Fact]
    public void A_quick_click_on_a_level_after_a_long_drag_opens_it_but_not_during_a_fast_glide()
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        map.Host.RunSeconds(3.5f);
        var m = map.Menu;
        var input = map.Host.Engine.Input;
        // A flick that does not glide (one frame) leaves its speed behind; a long slow drag its time.
        map.Drag(new Vector2(300, 600), new Vector2(0, 30), 1);
        map.Drag(new Vector2(300, 600), new Vector2(0, 2), 14);
        map.Host.RunUntil(() => !m.mapMoving, 60);
        input.TapBetweenFrames(map.ButtonOf(36).WorldRect.Center);
        map.Host.Step();
        Assert.True(m.StartLevelShowing);
        Assert.Equal(36, SaveManager.currentLevel);

        m.CloseStartLevelContainer();
        map.Host.Step();
        map.Drag(new Vector2(300, 900), new Vector2(0, -60), 6);
        Assert.True(MathF.Abs(m.mapSpeed) > 500);
        input.TapBetweenFrames(map.ButtonOf(36).WorldRect.Center);
        map.Host.Step();
        Assert.False(m.StartLevelShowing);
    }

    public static TheoryData<int, float, bool> Presses => new()
    {
        // frames held on the button, units moved per frame → whether the popup opens
        { 0, 0, true },      // a tap
        { 3, 5, true },      // a small slow slide (150 units/s, 0.1 s)
        { 12, 0, false },    // held for 0.4 s: a drag that went nowhere
        { 4, 30, false },    // 900 units/s: the map was flicked
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_level_press_that_dragged_the_map_opens_nothing(int frames, float step, bool opens)
    {
        using var map = new MapGame(37);
        map.DismissStartPopup();
        var m = map.Menu;
        var input = map.Host.Engine.Input;
        var button = map.ButtonOf(36);
        var at = button.WorldRect.Center;
        input.SetPointer(at, true);
        map.Host.Step();
        for (int i = 0; i < frames; i++)
        {
            // The button moves with the map: keep the finger on it.
            at = button.WorldRect.Center + new Vector2(0, step * map.Host.PixelsPerUnit);
            input.SetPointer(at, true);
            map.Host.Step();
        }
        input.SetPointer(button.WorldRect.Center, false);
        map.Host.Step();
        Assert.Equal(opens, m.StartLevelShowing);
        if (opens) Assert.Equal(36, SaveManager.currentLevel);
    }
}

public class MapFurnitureTests
{
    /// <summary>The horizontal reach of an object and everything drawn under it, in canvas units.</summary>
    private static (float Min, float Max) Reach(MapGame map, RectTransform root)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var g in root.GameObject.GetComponentsInChildren<Graphic>(true))
        {
            var r = g.Transform.WorldRect;
            min = Math.Min(min, r.XMin);
            max = Math.Max(max, r.XMax);
        }
        float u = map.Host.PixelsPerUnit;
        return (min / u, max / u);
    }

    [Fact]
    public void The_wheel_and_the_tournament_buttons_never_cover_a_level_button_or_its_stars_whatever_the_scroll()
    {
        // The window shows the game on its 9 : 16 screen whatever its own shape.
        using var map = new MapGame(15);
        var m = map.Menu;
        m.tournamentBtn!.GameObject.SetActive(true);
        var wheel = GameObject.Find(Scenes.WheelButton.Name)!.Transform;
        var corners = new[] { Reach(map, m.tournamentBtn.RectTransform), Reach(map, wheel) };

        // One level button with its stars, measured from its centre; the path puts its centre at
        // the flags of the four pictures, and the map scrolls it past both corners.
        var block = m.mapBlocks[0];
        var button = block.levelRects[0];
        float centre = button.WorldRect.Center.X / map.Host.PixelsPerUnit;
        var (bMin, bMax) = Reach(map, button);
        var star = block.stars[0].Transform.WorldRect;
        bMin = Math.Min(bMin, star.XMin / map.Host.PixelsPerUnit);
        bMax = Math.Max(bMax, star.XMax / map.Host.PixelsPerUnit);
        float blockWidth = block.rect.WorldRect.Width / map.Host.PixelsPerUnit;
        float blockLeft = block.rect.WorldRect.XMin / map.Host.PixelsPerUnit;
        for (int picture = 0; picture < Scenes.MapLayout.PictureCount; picture++)
            foreach (var flag in Scenes.MapLayout.FlagPositions(picture))
            {
                float x = blockLeft + flag.X / Scenes.MapLayout.Width * blockWidth;
                float min = x + (bMin - centre), max = x + (bMax - centre);
                foreach (var (cMin, cMax) in corners)
                    Assert.True(max <= cMin || min >= cMax,
                        $"picture {picture}, flag at {flag.X}: level {min:0}..{max:0} against corner {cMin:0}..{cMax:0}");
            }
    }
}
