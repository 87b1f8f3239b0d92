using System.Globalization;
using System.Numerics;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Platform;
using static Tumble.Desktop.Tests.WindowInputTests;

namespace Tumble.Desktop.Tests;

/// <summary>The level map of the real game in the test window, with its real art, moved with real X mouse events.</summary>
[Collection(WindowGroup.Name)]
public sealed class MapWindowTests
{
    private readonly WindowFixture _w;
    public MapWindowTests(WindowFixture w) => _w = w;

    [XInputFact]
    public void A_player_on_level_37_drags_the_map_up_rolls_it_back_with_the_wheel_and_plays_level_36()
    {
        _w.Run(fixtureHost =>
        {
            var dir = Directory.CreateTempSubdirectory("tumble-map-window").FullName;
            WindowFixture.Resize(fixtureHost, 450, 800);
            var engine = new Engine(new EngineOptions
            {
                Seed = 3, FixedFrameTime = 1f / 30f, ScreenWidth = WindowFixture.GameW, ScreenHeight = WindowFixture.GameH,
                Preferences = new PreferencesStore(dir, TextWriter.Null),
            });
            engine.MakeCurrent();
            var host = new DesktopHost(engine, new HostOptions { Painter = Tumble.Desktop.Art.ArtPainter.Paint, Pace = false, DefaultParticleSprite = SpriteCatalog.Puff });
            try
            {
                GameSetup.Register(engine);
                host.AttachWindow();
                var file = GlyphFont.FindFontFile(TextWriter.Null);
                host.UseFont(file == null ? null : GlyphFont.Rasterise(file, DesktopApp.FontEmPixels, GlyphFont.ShippedCodepoints()));
                engine.Prefs!.SetInt("gdprconsent", 1);
                engine.Prefs.SetString("playerdata", "{\"level\":37,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":["
                    + string.Join(",", Enumerable.Repeat(3, 36)) + "],\"lives\":10,\"lifeTimestamp\":0}");
                engine.Scenes.LoadSceneNow(MenuScene.Name);
                void Frames(int n) { for (int i = 0; i < n; i++) host.Frame(); }
                var mm = MenuManager.instance!;
                Frames(40);
                Assert.True(mm.StartLevelShowing);
                QuickClicks(mm.startLevelPopupRect.Find("Close")!.WorldRect.Center);
                Frames(110);   // the opening glide is over
                Assert.False(mm.StartLevelShowing);

                // The map in the window: its picture, not the bars or an empty canvas.
                var shot = WindowFixture.Capture(host);
                Assert.False(Shot.Near(shot.AtGame(360, 640), (0, 0, 0), 20));
                var avatarOnScreen = shot.AtGame(mm.avatarRect.WorldRect.Center.X, mm.avatarRect.WorldRect.Center.Y);
                Assert.NotEqual(shot.AtGame(mm.avatarRect.WorldRect.Center.X + 200, mm.avatarRect.WorldRect.Center.Y), avatarOnScreen);

                // A drag with the mouse: the finger goes down the screen, the map climbs to higher levels.
                int startBlock = mm.currentBlockIdx;
                var (x, y) = ScreenOf(new Vector2(360, 1000));
                Xdo("mousemove", N(x), N(y), "mousedown", "1");
                Frames(1);
                for (int i = 1; i <= 12; i++)
                {
                    var (mx, my) = ScreenOf(new Vector2(360, 1000 - i * 60));
                    Xdo("mousemove", N(mx), N(my));
                    Frames(1);
                }
                Xdo("mouseup", "1");
                Frames(1);
                Assert.True(mm.mapMoving, "the released drag glides");
                for (int i = 0; i < 120 && mm.mapMoving; i++) Frames(1);
                float afterDrag = LevelY(38);
                Assert.True(afterDrag < 640, $"level 38 went down to {afterDrag}");

                // The wheel rolled toward the player brings the lower levels back.
                Xdo("click", "--repeat", "4", "--delay", "30", "5");
                Frames(40);
                Assert.True(LevelY(38) > afterDrag + 100, $"the wheel left level 38 at {LevelY(38)}");
                Assert.True(mm.currentBlockIdx >= startBlock - 1);

                // Level 36, pressed where it stands, and its Play.
                for (int i = 0; i < 10 && LevelY(36) is < 300 or > 1100; i++)
                {
                    // Toward the player brings lower levels up into view, away sends them down.
                    Xdo("click", LevelY(36) < 300 ? "5" : "4");
                    Frames(20);
                }
                QuickClicks(ButtonOf(36)!.WorldRect.Center);
                Frames(15);
                Assert.True(mm.StartLevelShowing);
                Assert.Equal(36, SaveManager.currentLevel);
                QuickClicks(mm.startLevelPopupRect.Find("Play")!.WorldRect.Center);
                Frames(5);
                Assert.Equal(BoardScene.Name, engine.Scenes.ActiveScene!.Name);
                return 0;
            }
            finally
            {
                host.Detach();
                engine.Shutdown();
                GameSetup.ResetStatics();
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        });
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static RectTransform? ButtonOf(int level) => MenuManager.instance!.LevelButtonOf(level);

    /// <summary>Game pixels from the bottom of a level's button; far below the screen when its block is not shown.</summary>
    private static float LevelY(int level) => ButtonOf(level)?.WorldRect.Center.Y ?? -10000;
}
