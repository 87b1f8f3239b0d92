using System.Numerics;
using Raylib_cs;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Game.Services;
using Tumble.Platform;
using Xunit.Abstractions;
using static Tumble.Desktop.Tests.WindowInputTests;
using Tumble.Testing;

namespace Tumble.Desktop.Tests;

/// <summary>
/// A new player's first session in the real window, played with real X events (once with the
/// mouse, once with the keyboard alone): the consent, the first level's guided press, a win, level
/// 2, back to the map, the sound switched off, quit; then a second start that finds the level and
/// the switch as they were left. Every step waits for what it needs, with a cap in frames, and
/// leaves a screenshot in a temporary folder.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class PlayThroughTests
{
    private const int Cap = 900;
    private readonly WindowFixture _w;
    private readonly ITestOutputHelper _out;

    public PlayThroughTests(WindowFixture w, ITestOutputHelper output)
    {
        _w = w;
        _out = output;
    }

    /// <summary>The whole game, as the program starts it, on the test window.</summary>
    private sealed class Session : IDisposable
    {
        public readonly DesktopHost Host;
        private readonly string _shots;
        private static int _shot;
        private readonly WindowMemory _placement;

        public Session(DesktopHost fixtureHost, string dataDir, string shots)
        {
            _shots = shots;
            WindowFixture.Resize(fixtureHost, 450, 800);
            var engine = new Engine(new EngineOptions
            {
                Seed = 4, FixedFrameTime = 1f / 30f,
                Preferences = new PreferencesStore(dataDir, TextWriter.Null),
            });
            engine.MakeCurrent();
            Host = new DesktopHost(engine, new HostOptions { Painter = Tumble.Desktop.Art.ArtPainter.Paint, Pace = false, DefaultParticleSprite = SpriteCatalog.Puff });
            GameSetup.ResetStatics();
            GameSetup.Register(engine);
            DesktopServices.Install(engine, dataDir, analyticsToFiles: false, TextWriter.Null);
            Host.AttachWindow();
            var file = GlyphFont.FindFontFile(TextWriter.Null);
            Host.UseFont(file == null ? null : GlyphFont.Rasterise(file, DesktopApp.FontEmPixels, GlyphFont.ShippedCodepoints()));
            engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
            // As the program does: the window comes back as it was left, and is watched from now on.
            _placement = new WindowMemory(engine.Prefs);
            _placement.Restore(TextWriter.Null);
        }

        public Engine Engine => Host.Engine;
        public bool Quit { get; private set; }

        /// <summary>Runs frames until the condition holds; fails, with a picture of the window, after the cap.</summary>
        public void Until(string what, Func<bool> condition, int cap = Cap)
        {
            for (int i = 0; i < cap && !condition(); i++)
                if (!Frame()) break;
            if (!condition())
            {
                Shoot("failed-" + what);
                Assert.Fail($"not reached within {cap} frames: {what}");
            }
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n && !Quit; i++) Frame();
        }

        private bool Frame()
        {
            if (Quit || !Host.Frame())
            {
                Quit = true;
                return false;
            }
            _placement.Watch();
            return true;
        }

        public void Shoot(string name)
        {
            var shot = WindowFixture.Capture(Host);
            shot.Save(Path.Combine(_shots, $"{++_shot:D2}-{name}.png"));
        }

        public void Dispose()
        {
            _placement.Flush();
            Host.Detach();
            Engine.Shutdown();
            GameSetup.ResetStatics();
        }
    }

    /// <summary>How a player's hand reaches the game: clicks on things, or keys alone.</summary>
    private interface IHand
    {
        /// <summary>Presses a popup's button and waits until it took.</summary>
        void Button(Session s, Func<Button?> button, string what, Func<bool> done);
        /// <summary>Presses a board cell.</summary>
        void Cell(Session s, GameManager gm, int x, int y);
        void Back(Session s);
    }

    private sealed class Mouse : IHand
    {
        public void Button(Session s, Func<Button?> button, string what, Func<bool> done)
        {
            s.Until(what + " shown", () => button() is { } b && b.IsActiveAndEnabled && Settled(b));
            Click(button()!.RectTransform.WorldRect.Center);
            s.Until(what, done);
        }

        public void Cell(Session s, GameManager gm, int x, int y) => Click(gm.CellScreenCentre(x, y));
        public void Back(Session s) => Xdo("key", "Escape");
    }

    private sealed class Keyboard : IHand
    {
        public void Button(Session s, Func<Button?> button, string what, Func<bool> done)
        {
            var focus = s.Engine.Focus;
            s.Until(what + " shown", () => button() is { } b && b.IsActiveAndEnabled && Settled(b));
            // The first key shows the ring; Tab walks it to the button, one step at a time.
            if (focus.Focused == null)
            {
                Key(s, "Tab");
            }
            for (int i = 0; i < 8 && focus.Focused != button(); i++)
            {
                Key(s, "Tab");
            }
            Assert.Same(button(), focus.Focused);
            s.Shoot("ring-" + what.Replace(' ', '-'));
            Key(s, "Return");
            s.Until(what, done);
        }

        public void Cell(Session s, GameManager gm, int x, int y)
        {
            // One arrow at a time, each chosen from where the cursor is (the first key may only show it).
            for (int i = 0; i < 40 && (!gm.keyCursorPlaced || !s.Engine.Input.KeyboardActive || gm.keyCursor != (x, y)); i++)
            {
                var (cx, cy) = gm.keyCursor;
                Key(s, cx < x ? "Right" : cx > x ? "Left" : cy < y ? "Up" : cy > y ? "Down" : "Left");
            }
            Assert.Equal((x, y), gm.keyCursor);
            Key(s, "Return");
        }

        public void Back(Session s) => Xdo("key", "Escape");

        /// <summary>A key, and the frames until the game has taken it.</summary>
        public static void Key(Session s, string key)
        {
            int before = s.Engine.Input.KeysTaken;
            Xdo("key", key);
            s.Until("the key " + key + " taken", () => s.Engine.Input.KeysTaken > before, 120);
        }

        /// <summary>Keys go to the window that has the focus; with no window manager that is
        /// wherever the pointer is, unless the window asks for it.</summary>
        public static void TakeFocus(Session s)
        {
            Raylib.SetWindowFocused();
            s.Until("the window focused", () => Raylib.IsWindowFocused(), 100);
        }
    }

    /// <summary>A button whose popup has finished popping in.</summary>
    private static bool Settled(Button b)
    {
        for (var t = b.RectTransform; t != null; t = t.Parent)
            if (t.LocalScale != Vector2.One && t.Parent != null) return false;
        return true;
    }

    private static void Click(Vector2 gamePixel) => QuickClicks(gamePixel);

    private static Button? Named(GameObject? root, string name) =>
        root == null || !EngineObject.Alive(root) || !root.ActiveInHierarchy ? null
            : root.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name);

    private static Button? ConsentButton()
    {
        var consent = GameObject.Find(GDPRManager.ObjectName)?.GetComponent<GDPRManager>();
        return consent != null && EngineObject.Alive(consent.popup) && consent.popup!.ActiveInHierarchy
            ? consent.popup.GetComponentInChildren<Button>() : null;
    }

    private static bool AtRest(GameManager gm) =>
        gm.canPlay && gm.fallingCount == 0 && gm.slidingCount == 0 && !gm.isShuffling && gm.sweepsRunning == 0;

    private void PlayThrough(IHand hand, string name)
    {
        var data = Directory.CreateTempSubdirectory("tumble-playthrough-data").FullName;
        var shots = Directory.CreateTempSubdirectory($"tumble-playthrough-{name}-").FullName;
        _out.WriteLine($"screenshots: {shots}");
        try
        {
            _w.Run(fixtureHost =>
            {
                using (var s = new Session(fixtureHost, data, shots))
                {
                    // The player makes the window a little larger.
                    Xdo("search", "--name", "^Tumble tests$", "windowsize", "%@", "540", "900");
                    s.Until("the window resized", () => Raylib.GetScreenWidth() == 540 && Raylib.GetScreenHeight() == 900, 300);
                    if (hand is Keyboard) Keyboard.TakeFocus(s);
                    // A new player: the consent popup comes over the first board.
                    s.Until("the consent popup", () => ConsentButton() != null && GameManager.instance is { canPlay: true });
                    s.Frames(20);
                    s.Shoot("consent");
                    hand.Button(s, ConsentButton, "the consent accepted", () => ConsentButton() == null);
                    Assert.Equal(1, s.Engine.Prefs!.GetInt(GDPRManager.ConsentKey, 0));

                    var gm = GameManager.instance!;
                    Assert.Equal(1, SaveManager.currentLevel);
                    Assert.True(gm.showTutorial, "the first level guides the first press");
                    s.Shoot("tutorial");
                    var guided = gm.checkedCubes[0];
                    hand.Cell(s, gm, guided._x, guided._y);
                    s.Until("the guided group taken", () => !gm.showTutorial);
                    s.Frames(20);
                    s.Shoot("first-press");

                    for (int move = 0; move < 150 && !gm.won; move++)
                    {
                        s.Until("the board at rest", () => gm.won || gm.lost || AtRest(gm));
                        if (gm.won || gm.lost) break;
                        var cell = BoardProbe.GroupCellNearCursor(gm);
                        Assert.NotNull(cell);
                        int before = gm.cubesLeft;
                        hand.Cell(s, gm, cell.Value.x, cell.Value.y);
                        s.Until("the press taken", () => gm.cubesLeft < before || gm.won, 120);
                    }
                    Assert.True(gm.won, "the first level is won");
                    s.Until("the victory popup", () => Named(gm.winContainer, "Continue") is { } b && Settled(b));
                    s.Frames(15);
                    s.Shoot("victory");
                    hand.Button(s, () => Named(gm.winContainer, "Continue"), "level 2",
                        () => GameManager.instance is { } g2 && g2 != gm && g2.canPlay);
                    gm = GameManager.instance!;
                    Assert.Equal(2, SaveManager.currentLevel);
                    s.Shoot("level-2");

                    // Back to the map through the settings' quit.
                    hand.Back(s);
                    s.Until("the board's settings", () => Named(gm.settingsContainer, "Quit") is { } b && Settled(b));
                    s.Shoot("board-settings");
                    Button? ConfirmQuit() => gm.confirmQuitCanvas.Enabled ? Named(gm.confirmQuitCanvas.GameObject, "Quit") : null;
                    hand.Button(s, () => Named(gm.settingsContainer, "Quit"), "the quit question", () => ConfirmQuit() != null);
                    hand.Button(s, ConfirmQuit, "the map", () => MenuManager.instance is { } m && m.canNavigate || MenuManager.instance is { StartLevelShowing: true });
                    var menu = MenuManager.instance!;
                    s.Frames(30);
                    if (menu.StartLevelShowing)
                    {
                        s.Shoot("map-start-level");
                        hand.Back(s);
                        s.Until("the start popup closed", () => !menu.StartLevelShowing && menu.canNavigate);
                    }
                    if (hand is Keyboard)
                    {
                        // A notch up the map, and the ring on the level Enter would open.
                        Keyboard.Key(s, "Up");
                        s.Until("the map at rest", () => !menu.mapMoving, 120);
                        Assert.Same(menu.LevelButtonOf(2), s.Engine.Focus.Ring(s.Engine));
                    }
                    s.Shoot("map");

                    // The map's settings: the sound off.
                    if (hand is Keyboard) Keyboard.Key(s, "s");
                    else Click(MapSettingsButton(s.Engine).RectTransform.WorldRect.Center);
                    s.Until("the map's settings", () => Named(menu.settingsContainer, "Sound") is { } b && Settled(b));
                    hand.Button(s, () => Named(menu.settingsContainer, "Sound"), "the sound off", () => !AudioManager._hasSound);
                    s.Frames(10);
                    s.Shoot("sound-off");
                    hand.Back(s);
                    s.Until("the settings closed", () => !menu.settingsContainer!.ActiveSelf);

                    // Quit through the map's back key and its question.
                    hand.Back(s);
                    hand.Button(s, () => Named(menu.quitContainer, "Quit"), "quit", () => s.Quit || s.Engine.App.QuitRequested);
                    Assert.True(s.Engine.App.QuitRequested);
                }

                // A second start finds the player where they left.
                using (var s = new Session(fixtureHost, data, shots))
                {
                    s.Until("the map again", () => MenuManager.instance is { } m && (m.canNavigate || m.StartLevelShowing));
                    s.Frames(60);
                    s.Shoot("restart");
                    Assert.Equal(2, SaveManager.playerData.level);
                    Assert.False(AudioManager._hasSound, "the sound stays off");
                    Assert.Equal((540, 900), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                    Assert.Null(ConsentButton());
                }
                return 0;
            });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The map's own settings button (the panel it opens is called the same).</summary>
    private static Button MapSettingsButton(Engine e) =>
        e.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Button>()).First(b => b.GameObject.Name == "Settings");

    [XInputFact]
    public void A_new_players_first_session_with_the_mouse_is_found_again_at_the_next_start() => PlayThrough(new Mouse(), "mouse");

    [XInputFact]
    public void A_new_players_first_session_with_the_keyboard_alone_is_found_again_at_the_next_start() => PlayThrough(new Keyboard(), "keys");
}
