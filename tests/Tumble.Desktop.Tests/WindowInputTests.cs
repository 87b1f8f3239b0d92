using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Desktop.Tests;

/// <summary>
/// The real game on the test window, played with real X events: a press and its release are sent
/// at once, as a quick click or a touchpad tap makes them, while the window is not polling, so
/// they arrive between two frames.
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class WindowInputTests
{
    private readonly WindowFixture _w;
    public WindowInputTests(WindowFixture w) => _w = w;

    /// <summary>Hears the back key as the game's frame sees it, and as it came from the window.</summary>
    private sealed class BackProbe : Behaviour
    {
        public int Heard, Arrived;
        protected override void Update()
        {
            if (Input.BackKeyDown) Heard++;
            if (Engine.Current.Input.BackPressed) Arrived++;
        }
    }

    /// <summary>A board of the real game, with the real art, drawn in the test window by a host of its own.</summary>
    internal sealed class Game : IDisposable
    {
        private readonly string _dir = Directory.CreateTempSubdirectory("tumble-xinput").FullName;
        public readonly DesktopHost Host;
        public readonly GameManager Gm;

        public Game(DesktopHost fixtureHost, int level, int seed, string? language = null)
        {
            WindowFixture.Resize(fixtureHost, 450, 800);
            var engine = new Engine(new EngineOptions
            {
                Seed = seed, FixedFrameTime = 1f / 30f, ScreenWidth = WindowFixture.GameW, ScreenHeight = WindowFixture.GameH,
                Preferences = new PreferencesStore(_dir, TextWriter.Null),
            });
            engine.MakeCurrent();
            GameSetup.ResetStatics();
            Host = new DesktopHost(engine, new HostOptions { Painter = Tumble.Desktop.Art.ArtPainter.Paint, Pace = false, DefaultParticleSprite = SpriteCatalog.Puff });
            GameSetup.ResetStatics();
            LanguageManager.LanguageOverride = language;
            GameSetup.Register(engine);
            Host.AttachWindow();
            var file = GlyphFont.FindFontFile(TextWriter.Null);
            Host.UseFont(file == null ? null : GlyphFont.Rasterise(file, DesktopApp.FontEmPixels, GlyphFont.ShippedCodepoints()));

            SaveManager.LoadPlayerData();
            LevelData.avaivableDatas = LevelData.datas.Length;
            SaveManager.currentLevel = level;
            LevelData.PrepareNextLevelData(level);
            engine.Scenes.LoadSceneNow(BoardScene.Name);
            Gm = GameManager.instance!;
            for (int i = 0; i < 300 && !Gm.canPlay; i++) Host.Frame();
            Assert.True(Gm.canPlay, "the board opens for presses");
            Gm.hintAfterSeconds = float.MaxValue;
            Frames(3);
        }

        public Engine Engine => Host.Engine;

        /// <summary>Runs frames. A frame reads the window's events at its end (raylib polls in
        /// <c>EndDrawing</c>), so what was sent before it reaches the game in the frame after.</summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Host.Frame();
        }

        /// <summary>Runs frames until the board is at rest again.</summary>
        public void Settle()
        {
            for (int i = 0; i < 300 && (Gm.fallingCount != 0 || Gm.slidingCount != 0 || !Gm.canPlay); i++) Host.Frame();
            Frames(5);
        }

        /// <summary>The board's pieces, top row first: colour digits, '.' for an empty cell.</summary>
        public string Picture
        {
            get
            {
                var rows = new List<string>();
                for (int y = Gm._Y - 1; y >= 0; y--)
                {
                    var row = new char[Gm._X];
                    for (int x = 0; x < Gm._X; x++)
                    {
                        var c = Gm._Grid[x, y];
                        row[x] = c.IsEmpty() ? '.' : c._cube!._cubeType == CubeType.Normal ? (char)('0' + c._cube._type) : '#';
                    }
                    rows.Add(new string(row));
                }
                return string.Join("\n", rows) + $"\nleft {Gm.cubesLeft}, to collect {Gm.targetsToCollect}";
            }
        }

        /// <summary>The groups of two or more plain pieces, each as its cells.</summary>
        public List<List<(int X, int Y)>> Groups()
        {
            var seen = new bool[Gm._X, Gm._Y];
            var groups = new List<List<(int, int)>>();
            for (int x = 0; x < Gm._X; x++)
                for (int y = 0; y < Gm._Y; y++)
                {
                    if (seen[x, y] || !Plain(x, y)) continue;
                    int type = Gm._Grid[x, y]._cube!._type;
                    var group = new List<(int, int)>();
                    var todo = new Stack<(int, int)>();
                    todo.Push((x, y));
                    seen[x, y] = true;
                    while (todo.Count > 0)
                    {
                        var (cx, cy) = todo.Pop();
                        group.Add((cx, cy));
                        foreach (var (nx, ny) in new[] { (cx + 1, cy), (cx - 1, cy), (cx, cy + 1), (cx, cy - 1) })
                        {
                            if (nx < 0 || ny < 0 || nx >= Gm._X || ny >= Gm._Y || seen[nx, ny] || !Plain(nx, ny)) continue;
                            if (Gm._Grid[nx, ny]._cube!._type != type) continue;
                            seen[nx, ny] = true;
                            todo.Push((nx, ny));
                        }
                    }
                    if (group.Count >= 2) groups.Add(group);
                }
            return groups;
        }

        private bool Plain(int x, int y) => !Gm._Grid[x, y].IsEmpty() && Gm._Grid[x, y]._cube!._cubeType == CubeType.Normal;

        /// <summary>The game pixel of a cell's centre.</summary>
        public Vector2 CellPixel(int x, int y) =>
            Gm.Geometry.CellToCanvas(x, y) * (WindowFixture.GameH / 1400f);

        public void Dispose()
        {
            Host.Detach();
            Engine.Shutdown();
            GameSetup.ResetStatics();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Where a game pixel is on the X screen.</summary>
    internal static (int X, int Y) ScreenOf(Vector2 gamePixel)
    {
        var box = new Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), WindowFixture.GameW, WindowFixture.GameH);
        var p = box.ToWindow(gamePixel) + Raylib.GetWindowPosition();
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>A quick click per point, all sent before the window polls again.</summary>
    internal static void QuickClicks(params Vector2[] gamePixels)
    {
        var args = new List<string>();
        foreach (var g in gamePixels)
        {
            var (x, y) = ScreenOf(g);
            args.AddRange(new[] { "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1" });
        }
        Xdo(args.ToArray());
    }

    internal static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {err.Result}");
        // The events are the server's now; give them a moment to reach the window's connection.
        Thread.Sleep(50);
    }

    [XInputFact]
    public void Over_the_consent_popup_clicks_and_escape_leave_the_board_alone_and_accept_stores_consent()
    {
        _w.Run(fixtureHost =>
        {
            using var game = new Game(fixtureHost, level: 3, seed: 11);
            Assert.True(WindowEvents.Chained, "presses come from the chained callbacks");
            var consent = new GameObject(GDPRManager.ObjectName).AddComponent<GDPRManager>();
            var probe = new GameObject("probe").AddComponent<BackProbe>();
            game.Frames(3);
            var board = game.Picture;
            var sentence = consent.popup!.GetComponentsInChildren<Tumble.Platform.Text>(true)[1];
            var plain = sentence.Layout.Runs.First(r => r.Link == null);
            var (link, linkRect) = sentence.Layout.LinkRects[0];
            Vector2 OnSentence(Vector2 local) => Vector2.Transform(local, sentence.Transform.LocalToWorld);
            var button = consent.popup.GetComponentInChildren<Button>()!.Transform.WorldRect.Center;
            // Each of these lies over a piece of the board.
            var points = new[] { OnSentence(new Vector2(plain.X + plain.Width / 2, plain.Top - plain.Size / 2)), OnSentence(linkRect.Center), button };
            foreach (var p in points) Assert.True(game.Gm.gridRect.ContainsScreenPoint(p), $"{p} is over the grid");

            QuickClicks(points[0]);
            game.Frames(5);
            QuickClicks(points[1]);
            game.Frames(5);
            Xdo("key", "Escape");
            game.Frames(5);
            Assert.Equal(board, game.Picture);
            Assert.Equal(new[] { link }, game.Engine.App.OpenedUrls);
            Assert.Equal(1, probe.Arrived);
            Assert.Equal(0, probe.Heard);
            Assert.False(game.Engine.Prefs!.HasKey(GDPRManager.ConsentKey));

            QuickClicks(button);
            game.Frames(10);
            Assert.Equal(1, game.Engine.Prefs.GetInt(GDPRManager.ConsentKey));
            Assert.False(consent.popup.IsAlive);
            Assert.Equal(board, game.Picture);
            return 0;
        });
    }

    [XInputFact]
    public void Quick_clicks_on_groups_remove_them_and_two_inside_one_frame_remove_both_in_order()
    {
        _w.Run(fixtureHost =>
        {
            using var game = new Game(fixtureHost, level: 3, seed: 5);
            var first = game.Groups()[0];
            QuickClicks(game.CellPixel(first[0].X, first[0].Y));
            game.Frames(2);
            Assert.All(first, c => Assert.True(game.Gm._Grid[c.X, c.Y].IsEmpty() || game.Gm._Grid[c.X, c.Y]._cube!._isMoving, "the group went"));
            game.Settle();

            // Two groups in columns apart, so the fall after the first leaves the second in place.
            var groups = game.Groups();
            var a = groups[0];
            var b = groups.First(g => g.All(c => a.All(d => Math.Abs(d.X - c.X) > 0)));
            int typeB = game.Gm._Grid[b[0].X, b[0].Y]._cube!._type;
            int before = game.Gm.cubesLeft;
            QuickClicks(game.CellPixel(a[0].X, a[0].Y), game.CellPixel(b[0].X, b[0].Y));

            game.Frames(2);
            Assert.Equal(before - a.Count, game.Gm.cubesLeft);
            Assert.Equal(2, game.Engine.Input.PendingEvents);       // both clicks came in one poll
            Assert.All(b, c => Assert.Equal(typeB, game.Gm._Grid[c.X, c.Y]._cube!._type));
            game.Host.Frame();
            Assert.Equal(before - a.Count - b.Count, game.Gm.cubesLeft);
            return 0;
        });
    }

    /// <summary>What the engine's input said in each frame.</summary>
    private sealed class InputLog : Behaviour
    {
        public readonly List<string> Frames = new();
        protected override void Update()
        {
            var i = Engine.Current.Input;
            string Px(Vector2 v) => $"{MathF.Round(v.X)},{MathF.Round(v.Y)}";
            var line = new List<string>();
            if (i.PointerDown) line.Add($"down {Px(i.PressPosition)}");
            if (i.PointerHeld) line.Add($"held {Px(i.PointerPosition)}");
            if (i.PointerUp) line.Add($"up {Px(i.ReleasePosition)}");
            if (Input.MouseScrollDelta != Vector2.Zero) line.Add($"wheel {Input.MouseScrollDelta.Y}");
            if (line.Count > 0) Frames.Add(string.Join(" ", line));
        }
    }

    [XInputFact]
    public void A_drag_and_the_wheel_reach_the_engine_with_their_positions()
    {
        InputLog? log = null;
        _w.Show(root => log = root.GameObject.AddComponent<InputLog>());
        _w.Run(host =>
        {
            // Game pixels that fall on whole window pixels in the 450 × 800 window (0.625 a game pixel).
            Vector2 a = new(160, 320), b = new(480, 960);
            var (ax, ay) = ScreenOf(a);
            var (bx, by) = ScreenOf(b);
            string I(int v) => v.ToString(CultureInfo.InvariantCulture);
            Xdo("mousemove", I(ax), I(ay), "mousedown", "1");
            host.Frame(); host.Frame();
            Xdo("mousemove", I(bx), I(by));
            host.Frame(); host.Frame();
            Xdo("mouseup", "1", "click", "4", "click", "4", "click", "5", "click", "4");
            host.Frame(); host.Frame();
            return 0;
        });
        Assert.Equal(new[]
        {
            "down 160,320 held 160,320",
            "held 160,320",
            "held 480,960",
            // The release, then four notches (up, up, down, up), all between two frames.
            "up 480,960 wheel 2",
        }, log!.Frames.Distinct().ToArray());
    }
}
