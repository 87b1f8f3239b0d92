using System.Numerics;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Text;
using Tumble.Game;
using Tumble.Game.Scenes;
using Tumble.Game.Services;
using Tumble.Platform;
using Xunit.Abstractions;

namespace Tumble.Desktop.Tests.Accessibility;

/// <summary>
/// Every label of every screen, in every language, stands out from what is drawn behind it as
/// WCAG 2.2 AA asks: 3 : 1 for large text (at least 18.66 window pixels, as every face of the game
/// is bold), 4.5 : 1 for the rest. Each screen is drawn in the real window at 450 × 800 twice,
/// with its labels and without them: the pixels that differ are where the glyphs land, and the
/// picture without labels gives the background under each of them. A label's contrast is that of
/// its colour against those background pixels (the darkest twentieth of them for light text, the
/// lightest for dark: the text must hold where its background is worst, not only on average).
/// </summary>
[Collection(WindowGroup.Name)]
public sealed class TextContrastTests
{
    public const double LargeTextPixels = 18.66, LargeTextRatio = 3, TextRatio = 4.5;
    private const int WindowW = 450, WindowH = 800;

    private readonly WindowFixture _w;
    private readonly ITestOutputHelper _out;

    public TextContrastTests(WindowFixture w, ITestOutputHelper output)
    {
        _w = w;
        _out = output;
    }

    /// <summary>Every language, with the display face for titles and buttons and without it (the body face stands in).</summary>
    public static TheoryData<string, bool> Cases()
    {
        var d = new TheoryData<string, bool>();
        foreach (var l in LanguageManager.Languages)
        {
            d.Add(l.Code, true);
            d.Add(l.Code, false);
        }
        return d;
    }

    /// <summary>The faces as the program loads them; each session needs its own (the upload takes the pixels).</summary>
    private static GlyphFont? FontWith(bool displayFace) => displayFace
        ? GlyphFont.LoadSystemFaces(DesktopApp.FontEmPixels, LanguageManager.TextCodepoints(), TextWriter.Null)
        : GlyphFont.FindFontFile(TextWriter.Null) is { } file ? GlyphFont.Rasterise(file, DesktopApp.FontEmPixels, GlyphFont.ShippedCodepoints()) : null;

    /// <summary>The game in the test window, started as the program starts it, in one language.</summary>
    private sealed class Session : IDisposable
    {
        public readonly DesktopHost Host;
        private readonly string _dir;

        /// <param name="unsaved">The preferences folder cannot be used: the band saying progress is not saved shows.</param>
        /// <param name="more">Further stored values, written before the first scene opens.</param>
        public Session(DesktopHost fixtureHost, string language, bool displayFace, string? playerData, bool unsaved = false, Action<PreferencesStore>? more = null)
        {
            WindowFixture.Resize(fixtureHost, WindowW, WindowH);
            _dir = Directory.CreateTempSubdirectory("tumble-contrast-").FullName;
            // A folder under a file cannot be made: every change stays in memory.
            string prefsDir = _dir;
            if (unsaved)
            {
                File.WriteAllText(Path.Combine(_dir, "a-file"), "");
                prefsDir = Path.Combine(_dir, "a-file", "data");
            }
            var engine = new Engine(new EngineOptions
            {
                Seed = 5, FixedFrameTime = 1f / 30f, Preferences = new PreferencesStore(prefsDir, TextWriter.Null),
                // As --language sets it: the consent popup speaks the player's language too.
                App = new AppInfo { SystemLanguage = LanguageManager.Languages.First(l => l.Code == language).Name },
            });
            engine.MakeCurrent();
            Host = new DesktopHost(engine, new HostOptions { Painter = Tumble.Desktop.Art.ArtPainter.Paint, Pace = false, DefaultParticleSprite = SpriteCatalog.Puff });
            GameSetup.ResetStatics();
            LanguageManager.LanguageOverride = language;
            // No tournament: a server someone runs on this machine would put its popups over the screens.
            BuildSettings.UseServer("http://127.0.0.1:9/");
            GameSetup.Register(engine);
            DesktopServices.Install(engine, _dir, analyticsToFiles: false, TextWriter.Null);
            if (playerData != null)
            {
                engine.Prefs!.SetInt(GDPRManager.ConsentKey, 1);
                engine.Prefs.SetString("playerdata", playerData);
            }
            more?.Invoke(engine.Prefs!);
            Host.AttachWindow();
            Host.UseFont(FontWith(displayFace));
            engine.Scenes.LoadSceneNow(GameSetup.FirstScene);
        }

        /// <summary>Runs the game (without drawing) until the condition holds, at most <paramref name="cap"/> frames.</summary>
        public void Until(string what, Func<bool> condition, int cap = 600)
        {
            for (int i = 0; i < cap && !condition(); i++) Host.Engine.Step(1f / 30f);
            Assert.True(condition(), $"not reached within {cap} frames: {what}");
        }

        public void Seconds(float s)
        {
            for (int i = 0; i < (int)(s * 30); i++) Host.Engine.Step(1f / 30f);
        }

        public void Dispose()
        {
            Host.Detach();
            Host.Engine.Shutdown();
            GameSetup.ResetStatics();
            LanguageManager.LanguageOverride = null;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>One label's measure: its worst contrast, the ratio it needs, and how many glyph pixels were found.</summary>
    internal readonly record struct Measure(string Label, string Value, double Contrast, double Needed, double Pixels, int Ink);

    /// <summary>Draws the screen with and without its labels and measures each label under <paramref name="root"/>.</summary>
    internal static List<Measure> MeasureScreen(DesktopHost host, GameObject root, string? keep = null)
    {
        var labels = root.GetComponentsInChildren<Platform.Text>()
            .Where(t => t.Enabled && t.Value.Trim().Length > 0 && t.Color.A > 0.5f && t.GameObject.Name != "Shadow").ToList();
        var all = host.Engine.Scenes.AllRoots().SelectMany(o => o.GetComponentsInChildren<Platform.Text>()).Where(t => t.Enabled).ToList();
        // A step of no time: nothing moves between the two pictures.
        host.Frame(0f);
        var with = WindowFixture.CaptureStill(host);
        foreach (var t in all) t.Enabled = false;
        Graphic.Revision++;
        var without = WindowFixture.CaptureStill(host);
        foreach (var t in all) t.Enabled = true;
        Graphic.Revision++;
        if (keep != null)
        {
            with.Save(keep + ".png");
            without.Save(keep + "-bare.png");
        }

        var box = new Letterbox(with.Width, with.Height, host.Engine.ScreenWidth, host.Engine.ScreenHeight);
        var result = new List<Measure>();
        foreach (var label in labels)
            if (MeasureLabel(label, with, without, box) is { } m) result.Add(m);
        return result;
    }

    private static Measure? MeasureLabel(Platform.Text label, Shot with, Shot without, Letterbox box)
    {
        var world = label.RectTransform.LocalToWorld;
        // The lists' masks: a row scrolled (or a pinned row put) outside its list is not shown.
        var masks = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var at = label.RectTransform.Parent; at != null; at = at.Parent)
            if (at.GameObject.GetComponent<RectMask>() is { Enabled: true })
            {
                var c = at.GetWorldCorners().Select(box.ToWindow).ToArray();
                masks.Add(((int)c.Min(p => p.X) - 2, (int)c.Min(p => p.Y) - 2, (int)c.Max(p => p.X) + 2, (int)c.Max(p => p.Y) + 2));
            }
        double worst = double.MaxValue, needed = LargeTextRatio, smallest = double.MaxValue;
        int inkTotal = 0;
        foreach (var run in label.Layout.Runs)
        {
            if (run.Text.Trim().Length == 0) continue;
            var colour = run.Color;
            if (colour != label.Color) colour = colour with { A = colour.A * label.Color.A };
            // The run's line box, in window pixels.
            var corners = new[]
            {
                new Vector2(run.X - run.Size * 0.1f, run.Top + run.Size * 0.05f), new Vector2(run.X + run.Width + run.Size * 0.15f, run.Top + run.Size * 0.05f),
                new Vector2(run.X - run.Size * 0.1f, run.Top - run.Size * 1.3f), new Vector2(run.X + run.Width + run.Size * 0.15f, run.Top - run.Size * 1.3f),
            }.Select(c => box.ToWindow(Vector2.Transform(c, world))).ToArray();
            int x0 = (int)corners.Min(c => c.X), x1 = (int)corners.Max(c => c.X);
            int y0 = (int)corners.Min(c => c.Y), y1 = (int)corners.Max(c => c.Y);
            // A line the window does not show whole (a map level scrolled off) is not measured.
            if (x0 < 0 || y0 < 0 || x1 >= with.Width || y1 >= with.Height) return null;
            if (masks.Any(m => x0 < m.X0 || y0 < m.Y0 || x1 > m.X1 || y1 > m.Y1)) return null;
            // The em size on the window.
            double px = (box.ToWindow(Vector2.Transform(new Vector2(0, run.Size), world)) - box.ToWindow(Vector2.Transform(Vector2.Zero, world))).Length();
            smallest = Math.Min(smallest, px);
            var fg = ((int)(colour.R * 255 + 0.5f), (int)(colour.G * 255 + 0.5f), (int)(colour.B * 255 + 0.5f));
            double alpha = Math.Clamp(colour.A, 0, 1);
            var ratios = new List<double>();
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var a = with.At(x, y);
                    var b = without.At(x, y);
                    if (Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))) < 10) continue;
                    var over = ((int)(fg.Item1 * alpha + b.R * (1 - alpha)), (int)(fg.Item2 * alpha + b.G * (1 - alpha)), (int)(fg.Item3 * alpha + b.B * (1 - alpha)));
                    ratios.Add(ColourScience.Contrast(over, b));
                }
            inkTotal += ratios.Count;
            if (ratios.Count == 0) { worst = 1; continue; }
            ratios.Sort();
            worst = Math.Min(worst, ratios[ratios.Count / 20]);
        }
        if (smallest < LargeTextPixels) needed = TextRatio;
        if (inkTotal < 6) worst = Math.Min(worst, 1);
        return new Measure(label.GameObject.Name, label.Value, worst == double.MaxValue ? 1 : worst, needed, smallest, inkTotal);
    }

    private sealed class ShiftedClock(IClock inner, TimeSpan by) : IClock
    {
        public DateTime UtcNow => inner.UtcNow + by;
    }

    /// <summary>
    /// Where the tournament screens and the saving band are measured: English, the longest texts
    /// (German) and Hungarian, whose two-line guest button reaches furthest into its gloss.
    /// </summary>
    private static readonly string[] TournamentLanguages = { "en", "de", "hu" };

    /// <summary>
    /// A running event the player is registered in, with a group that fills the standings list
    /// without running past it (a row the list cuts off would show no letters), one name long.
    /// </summary>
    private static void StoreTournament(PreferencesStore prefs, DateTime now)
    {
        var op = new LiveOp
        {
            id = 12, end = (now + TimeSpan.FromHours(30)).ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            type = "stars", score = 9, acknowledged = 9, groupId = 7, event_user_id = 42, secret = "s-42", server = BuildSettings.EventStoreAddress,
        };
        var data = new LiveOpData { id = 12 };
        foreach (var (id, name, score) in new[] { (101, "Magdalena Wiśniewska", 31), (102, "Ana", 18), (42, "me", 9), (103, "Kostas", 4) })
        {
            data.users_ids.Add(id);
            data.users_names.Add(name);
            data.users_scores.Add(score);
            data.quillfen_ids.Add("");
            data.fb_ids.Add("");
        }
        prefs.SetString(LiveOpsManager.LiveOpKey, Platform.JsonRecord.ToJson(op));
        prefs.SetString(LiveOpsManager.LiveOpDataKey, Platform.JsonRecord.ToJson(data));
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Every_label_on_every_screen_stands_out_from_what_is_drawn_behind_it(string code, bool displayFace)
    {
        var keep = Environment.GetEnvironmentVariable("TUMBLE_TEST_SHOTS");
        var measured = new List<(string Screen, Measure M)>();
        _w.Run(fixtureHost =>
        {
            void Take(DesktopHost host, string screen, GameObject root)
            {
                // Drawn in the faces meant, with every letter there.
                Assert.True(host.Font is { } f && (f.DisplayFile != null) == displayFace && f.Missing.Count == 0, $"{screen}: not drawn in the faces to measure");
                measured.AddRange(MeasureScreen(host, root, string.IsNullOrEmpty(keep) ? null : Path.Combine(keep, $"contrast-{code}-{(displayFace ? "display" : "body")}-{screen}"))
                    .Select(m => (screen, m)));
            }

            // A new player: the consent popup, then the first level's guided press.
            using (var s = new Session(fixtureHost, code, displayFace, null))
            {
                s.Until("the consent popup", () => GameObject.Find(GDPRManager.ObjectName)?.GetComponent<GDPRManager>() is { popup: { } p } && p.ActiveInHierarchy);
                s.Seconds(1);
                var consent = GameObject.Find(GDPRManager.ObjectName)?.GetComponent<GDPRManager>()!;
                Take(s.Host, "consent", consent.popup!);
                consent.Accept();
                s.Until("the first level's guided press", () => GameManager.instance is { } g && g.bonusActivationContainer.ActiveInHierarchy && g.canPlay, 900);
                s.Seconds(1.5f);
                Take(s.Host, "tutorial", GameManager.instance!.bonusActivationContainer);
            }

            // Three lives left, so the lives popup offers its refill.
            string player = "{\"level\":37,\"coins\":300,\"bonuses\":[3,3,3,3],\"stars\":[" + string.Join(",", Enumerable.Repeat(3, 36))
                + "],\"lives\":3,\"lifeTimestamp\":" + SaveManager.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";
            using (var s = new Session(fixtureHost, code, displayFace, player))
            {
                s.Until("the start popup", () => MenuManager.instance is { StartLevelShowing: true });
                s.Seconds(1.5f);
                var mm = MenuManager.instance!;
                Take(s.Host, "start-level", mm.startLevelContainer);
                mm.CloseStartLevelContainer();
                s.Seconds(4);
                // The whole map canvas: the level numbers and the top bar's coins, lives and wheel button.
                var canvas = mm.mapContainer;
                while (canvas.Parent != null) canvas = canvas.Parent;
                Take(s.Host, "map", canvas.GameObject);
                mm.ShowQuitContainer();
                s.Seconds(1.5f);
                Take(s.Host, "map-quit", mm.quitContainer);
                mm.CloseQuitContainer();
                mm.ToggleSettings();
                s.Seconds(1.5f);
                Take(s.Host, "map-settings", mm.settingsContainer!);
                mm.ToggleSettings();
                s.Host.Engine.Scenes.AllRoots().Select(r => r.GetComponentInChildren<LifeMenu>()).First(l => l != null)!.OpenLifePopup();
                s.Until("the lives popup", () => LifePopup.instance is { } lp && lp.GameObject.ActiveInHierarchy);
                s.Seconds(1.5f);
                Take(s.Host, "lives", LifePopup.instance!.GameObject);
                // Short of coins for the refill: the coins-for-a-video popup comes over the lives popup.
                int coins = SaveManager.playerData.coins;
                SaveManager.playerData.coins = 0;
                LifePopup.instance.RefillBtn();
                s.Until("the coins-for-video popup", () => RewardedPopup.instance is { } rp && rp.GameObject.ActiveInHierarchy);
                s.Seconds(1.5f);
                Take(s.Host, "coins-for-video", RewardedPopup.instance!.GameObject);
                RewardedPopup.instance.Close();
                SaveManager.playerData.coins = coins;
                s.Seconds(0.5f);
                LifePopup.instance.Close();
                s.Seconds(1);
                mm.OpenDailySpin();
                s.Until("the wheel", () => DailySpin.instance is { } w && w.GameObject.ActiveInHierarchy);
                s.Seconds(1.5f);
                Take(s.Host, "wheel", DailySpin.instance!.GameObject);
                DailySpin.instance.CloseDailySpin();
                s.Seconds(1.5f);
                // The board's screens, each on a fresh board (a level ends once).
                foreach (var screen in new[] { "board", "booster", "buy-booster", "buy-short", "settings", "quit", "retry", "victory", "rate", "loss", "last-chance" })
                {
                    if (screen == "board") mm.LaunchLevel();
                    else
                    {
                        LevelData.PrepareNextLevelData(SaveManager.currentLevel);
                        s.Host.Engine.Scenes.LoadScene(BoardScene.Name);
                        s.Seconds(0.1f);
                    }
                    s.Until("the board open for play", () => GameManager.instance is { canPlay: true }, 900);
                    var gm = GameManager.instance!;
                    GameObject root = gm.canvasTrans.GameObject;
                    switch (screen)
                    {
                        case "booster": gm.PickBonus(Bonus.Cube); root = gm.bonusActivationContainer; break;
                        case "buy-booster" or "buy-short":
                            // None left: the panel offers one, for coins the player has or (short) has not.
                            SaveManager.playerData.bonuses[(int)Bonus.Cube] = 0;
                            if (screen == "buy-short") SaveManager.playerData.coins = 0;
                            gm.PickBonus(Bonus.Cube);
                            root = gm.buyBonusContainer;
                            break;
                        case "settings": gm.ShowSettings(); root = gm.settingsContainer; break;
                        case "quit": gm.ShowSettings(); gm.ShowConfirmQuit(); root = gm.popupConfirmQuitRect.GameObject; break;
                        case "retry": gm.ShowSettings(); gm.RetryBtn(); root = gm.popupConfirmQuitRect.GameObject; break;
                        case "victory": gm.targetsToCollect = 0; gm.CheckIfMoveAvailable(); root = gm.winContainer; break;
                        case "rate":
                            // A player who has played ten minutes and started before: the prompt follows a win.
                            gm.targetsToCollect = 0;
                            gm.CheckIfMoveAvailable();
                            s.Until("the victory popup", () => gm.winContainer.ActiveInHierarchy, 300);
                            s.Seconds(2);
                            Analytics.instance!.firstOpenEver = false;
                            s.Host.Engine.Clock = new ShiftedClock(s.Host.Engine.Clock, TimeSpan.FromSeconds(RateManager.MinRunningSeconds + 1));
                            gm.ContinueBtn();
                            s.Until("the rate prompt", () => gm.rateManager.GameObject.ActiveInHierarchy, 300);
                            // Five stars pressed: the rate button shows too.
                            gm.rateManager.PressStar(5);
                            root = gm.rateManager.GameObject;
                            break;
                        case "loss": gm.canPlay = false; gm.Lose(); root = gm.loseContainer; break;
                        case "last-chance": gm.canPlay = false; gm.LastChance(); root = gm.lastChanceContainer; break;
                    }
                    s.Seconds(screen == "victory" ? 4 : 1.5f);
                    Assert.True(root.ActiveInHierarchy, $"{screen} is not showing");
                    Take(s.Host, screen, root);
                }
            }

            // A player in a running tournament whose progress cannot be saved: the band saying so
            // over the map, the map's standings (behind the guest choice, then open) and the board's.
            // A session of its own costs a second a case: these are measured in a few languages.
            if (!TournamentLanguages.Contains(code)) return 0;
            using (var s = new Session(fixtureHost, code, displayFace, player, unsaved: true, more: prefs => StoreTournament(prefs, DateTime.UtcNow)))
            {
                s.Until("the saving band", () => GameObject.Find(SavingNotice.ObjectName)?.GetComponent<SavingNotice>() is { Showing: true });
                s.Until("the start popup", () => MenuManager.instance is { StartLevelShowing: true });
                s.Seconds(1);
                Take(s.Host, "not-saving", GameObject.Find(SavingNotice.ObjectName)!);
                var mm = MenuManager.instance!;
                mm.CloseStartLevelContainer();
                s.Seconds(SavingNotice.ShowSeconds);
                var live = LiveOpsManager.instance!;
                s.Until("the tournament button", () => mm.tournamentBtn!.GameObject.ActiveInHierarchy && live.liveOpData != null);
                live.OpenPopup();
                s.Until("the map's tournament popup", () => mm.tournamentContainer!.ActiveInHierarchy && !live.animating);
                s.Seconds(1);
                // The guest choice lies over the list until taken.
                Take(s.Host, "tournament-guest", mm.tournamentLoginContainer!);
                mm.PlayAsGuest();
                s.Seconds(1);
                Take(s.Host, "tournament", mm.tournamentContainer!);
                mm.CloseTournament();
                s.Seconds(1);
                mm.LaunchLevel();
                s.Until("the board open for play", () => GameManager.instance is { canPlay: true }, 900);
                var gm = GameManager.instance!;
                // The board's panel opens from the victory popup's tournament badge, after a win.
                gm.targetsToCollect = 0;
                gm.CheckIfMoveAvailable();
                s.Until("the victory popup's badge", () => gm.winContainer.ActiveInHierarchy && gm.tournamentIcon.GameObject.ActiveInHierarchy, 300);
                s.Seconds(2);
                gm.tournamentIcon.GetComponent<Button>()!.OnClick.Invoke();
                s.Until("the board's tournament panel", () => gm.tournamentContainer.ActiveInHierarchy && !live.animating);
                s.Seconds(1);
                Take(s.Host, "board-tournament", gm.tournamentContainer);
            }
            return 0;
        });

        foreach (var (screen, m) in measured)
            _out.WriteLine($"{screen,-12} {m.Label,-24} {m.Contrast,5:F2} (needs {m.Needed}, {m.Pixels:F1} px, {m.Ink} ink) {m.Value.ReplaceLineEndings(" ")}");
        var failed = measured.Where(x => x.M.Contrast < x.M.Needed)
            .Select(x => $"{x.Screen}/{x.M.Label} \"{x.M.Value.ReplaceLineEndings(" ")}\": {x.M.Contrast:F2} < {x.M.Needed}").ToList();
        Assert.True(failed.Count == 0, $"{code}{(displayFace ? "" : " (body face only)")}: " + string.Join("; ", failed));
        // Every screen was measured.
        Assert.Equal(TournamentLanguages.Contains(code) ? 24 : 20, measured.Select(x => x.Screen).Distinct().Count());
    }
}
