/*
 * Checks that the game's texts are complete, use the right script, are chosen by the right
 * language and fit their labels. The first tests need only a Localization filled by
 * LanguageManager.LoadTexts; the others run an engine or a whole game, because the manager, its
 * fallbacks and the font behaviour work on live scenes. LanguageManager.instance, LanguageOverride
 * and the current engine are static, so a test sets them up before it loads a scene and clears
 * them afterwards. The label tests put each language's texts into the real board and map screens
 * and measure the layout with the window's own fonts. TitleFit and KeysLineFit hold the geometry
 * checks that the board and map tests share.
 */
using System.Text.RegularExpressions;
using Tumble.Game.Tests;
using Tumble.Platform;

namespace Tumble.Game.Tests.Presentation;

public sealed class LanguageManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case and disposes it afterwards, so the manager and
    /// override one case leaves in statics do not reach the next.
    /// </summary>
    public void Dispose() => GameSetup.ResetStatics();

    /// <summary>
    /// Fills a bare Localization with no engine or scene, which is enough for tests that read only
    /// the tables.
    /// </summary>
    private static Localization LoadedTexts()
    {
        var loc = new Localization();
        LanguageManager.LoadTexts(loc);
        return loc;
    }

    /// <summary>An engine whose system reports the given language, with a language manager created in its first scene.</summary>
    private static (Engine engine, LanguageManager manager) Start(string systemLanguage, string? hostChoice = null)
    {
        // The reset comes before the override is written, and the override before the scene is
        // loaded, because the manager picks its language while it is being created.
        GameSetup.ResetStatics();
        LanguageManager.LanguageOverride = hostChoice;
        var engine = new Engine(new EngineOptions { App = new AppInfo { SystemLanguage = systemLanguage }, FixedFrameTime = 1f / 30 });
        engine.MakeCurrent();
        LanguageManager? first = null;
        engine.Scenes.Register("S", _ =>
        {
            var made = new GameObject("LanguageManager").AddComponent<LanguageManager>();
            // The scene builder runs again on each reload. Keeping only the first manager lets the
            // reload test compare the survivor with the one made at the start.
            first ??= made;
        });
        engine.Scenes.LoadSceneNow("S");
        return (engine, first!);
    }

    [Fact]
    public void Every_language_has_every_text_with_its_placeholders_in_its_own_words()
    {
        var loc = LoadedTexts();
        // A key listed twice would make the counts below wrong, so uniqueness is checked first.
        var keys = LanguageManager.Keys().ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.Equal(LanguageManager.Languages.Select(l => l.Code).Order(), loc.AvailableLanguages.Order());
        var en = loc.Table("en")!;
        // Matches the marker [], numbered slots such as {0}, and anything in angle brackets such
        // as <b>.
        var placeholder = new Regex(@"\[\]|\{\d+\}|<[^>]+>");

        foreach (var (code, _) in LanguageManager.Languages)
        {
            var table = loc.Table(code)!;
            // Sorting both sides ignores order but still catches a missing key as well as one that
            // no text uses.
            Assert.Equal(keys.Order(), table.Keys.Order());
            foreach (var key in keys)
            {
                Assert.False(string.IsNullOrWhiteSpace(table[key]), $"{code}.{key} is empty");
                // The matches are compared in order, so a translation must keep the same
                // placeholders in the same sequence: {1} before {0} fails where English has {0}
                // first.
                Assert.Equal(placeholder.Matches(en[key]).Select(m => m.Value), placeholder.Matches(table[key]).Select(m => m.Value));
                Assert.Equal(table[key].Trim(), table[key]);
                // Latin with its extensions, Greek, Cyrillic and common punctuation: what the game's font carries;
                // and a line break, which the labels lay out as one.
                Assert.All(table[key].EnumerateRunes(), r => Assert.True(
                    r.Value is '\n' or >= 0x20 and <= 0x7E or >= 0xA0 and <= 0x24F or >= 0x370 and <= 0x4FF or >= 0x2010 and <= 0x2027,
                    $"{code}.{key}: U+{r.Value:X4}"));
            }
            if (code != "en")
            {
                // Some words are the same in two languages, so up to a fifth may match English.
                // The division drops the remainder: with 42 keys, 8 equal texts pass and 9 fail.
                int copied = keys.Count(k => table[k] == en[k]);
                Assert.True(copied <= keys.Count / 5, $"{code}: {copied} texts are the English ones");
            }
        }
        // The loop only compares translations with English, so it would still pass if every
        // language lacked the marker. These two lines pin it in the English texts that take a
        // number.
        Assert.Contains("[]", en["level"]);
        Assert.Contains("[]", en["Xcubesleft"]);
    }

    /// <summary>
    /// Each pattern is anchored at both ends, so a single Latin letter anywhere fails the text.
    /// Whitespace, punctuation, digits and the [] marker are allowed next to the script's own
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("el", @"^[\p{IsGreek}\s\p{P}\d\[\]]+$")]
    [InlineData("bg", @"^[\p{IsCyrillic}\s\p{P}\d\[\]]+$")]
    public void Greek_and_Bulgarian_are_written_in_their_own_script(string code, string pattern)
    {
        var table = LoadedTexts().Table(code)!;
        // Brand names stay in Latin letters, and so do the names printed on the keys.
        Assert.All(table.Where(kv => !kv.Value.Contains("Facebook") && kv.Key != "keysHelp"), kv => Assert.Matches(pattern, kv.Value));
    }

    /// <summary>
    /// Columns are the host's choice, the system's language and the expected code. The host may
    /// give a code ("bg") or a language name ("Hungarian"). One without a table ("xx") is passed
    /// over for the system's language, and a system language that is unknown or empty ends at
    /// English.
    /// </summary>
    [Theory]
    [InlineData(null, "German", "de")]
    [InlineData(null, "Greek", "el")]
    [InlineData(null, "SerboCroatian", "sh")]
    [InlineData(null, "Japanese", "en")]
    [InlineData(null, "", "en")]
    [InlineData("bg", "German", "bg")]
    [InlineData("Hungarian", "German", "hu")]
    [InlineData("xx", "Spanish", "es")]
    [InlineData("xx", "Japanese", "en")]
    public void The_start_language_is_the_hosts_then_the_systems_then_English(string? host, string system, string expected)
    {
        Assert.Equal(expected, LanguageManager.ChooseLanguage(LoadedTexts(), host, system));
    }

    [Fact]
    public void Creation_loads_the_texts_and_starts_in_the_system_language_or_the_hosts_choice()
    {
        // Each Start resets the statics and makes a new engine, so the three runs in this test do
        // not affect each other.
        var (engine, manager) = Start("Polish");
        Assert.Same(manager, LanguageManager.instance);
        Assert.Equal("pl", engine.Localization.CurrentLanguage);
        Assert.Equal("Graj", manager.play.Value);

        (engine, _) = Start("Japanese");
        Assert.Equal("en", engine.Localization.CurrentLanguage);
        // Reads the text through its string conversion instead of Value, so both ways of reading
        // are covered.
        Assert.Equal("Play", (string)LanguageManager.instance!.play);

        (engine, _) = Start("Japanese", hostChoice: "el");
        Assert.Equal("el", engine.Localization.CurrentLanguage);
        // Start made this engine the current one, which is static, so it is released before the
        // next test.
        Engine.ClearCurrent();
    }

    [Fact]
    public void A_reloaded_scene_copy_removes_itself()
    {
        var (engine, first) = Start("English");
        engine.Scenes.LoadScene("S");
        // The reload and the removal of the second manager get two frames to go through before
        // anything is checked.
        engine.Step(1f / 30);
        engine.Step(1f / 30);
        Assert.Same(first, LanguageManager.instance);
        Assert.True(first.IsAlive);
        Assert.Single(engine.Scenes.AllRoots(), r => r.Name == "LanguageManager");
        // The surviving manager may sit in the active or the persistent scene, so both are
        // searched together and must hold one between them.
        Assert.Single(engine.Scenes.ActiveScene!.RootObjects.Concat(engine.Scenes.PersistentScene.RootObjects), r => r.Name == "LanguageManager");
        Engine.ClearCurrent();
    }

    [Fact]
    public void Level_and_CubesLeft_put_the_number_in_every_placeholder()
    {
        var (engine, m) = Start("English");
        Assert.Equal("Level 7", m.Level(7));
        Assert.Equal("12 cubes left", m.CubesLeft(12));
        // Switching the language on the same manager shows that texts are looked up when read, not
        // stored at creation.
        engine.Localization.CurrentLanguage = "hu";
        Assert.Equal("7. szint", m.Level(7));
        Assert.Equal("Még 0 kocka", m.CubesLeft(0));

        // Replaces both Hungarian texts: one now has the marker twice, the other not at all. So
        // 1234 must appear twice, without digit grouping, and "Cubes" must come back unchanged
        // with its number dropped.
        engine.Localization.AddTable("hu", new Dictionary<string, string> { ["level"] = "[] / []", ["Xcubesleft"] = "Cubes" });
        Assert.Equal("1234 / 1234", m.Level(1234));
        Assert.Equal("-3 / -3", m.Level(-3));
        Assert.Equal("Cubes", m.CubesLeft(5));
        Engine.ClearCurrent();
    }

    /// <summary>
    /// Columns are the text, the part to replace, the replacement and the result. string.Replace
    /// throws on an empty search string and deletes the matches when the replacement is null, so
    /// the null and empty rows show that the manager's Replace keeps the text in those cases.
    /// </summary>
    [Theory]
    [InlineData("[] stars", "[]", "5", "5 stars")]
    [InlineData("a-b-a", "a", "xy", "xy-b-xy")]
    [InlineData("[] stars", null, "5", "[] stars")]
    [InlineData("[] stars", "", "5", "[] stars")]
    [InlineData("[] stars", "[]", null, "[] stars")]
    [InlineData("[] stars", "zz", "5", "[] stars")]
    public void Replace_swaps_every_occurrence_and_leaves_the_text_alone_when_it_cannot(string text, string? replace, string? by, string expected)
    {
        var (engine, m) = Start("English");
        // The text under test is put in as the English "rank" after the manager exists, and m.rank
        // picks it up because it reads the table on use.
        engine.Localization.AddTable("en", new Dictionary<string, string> { ["rank"] = text });
        Assert.Equal(expected, m.Replace(m.rank, replace, by));
        // A missing text gives an empty string, not null or an exception.
        Assert.Equal("", m.Replace(null, "a", "b"));
        Engine.ClearCurrent();
    }

    [Fact]
    public void A_text_missing_from_the_current_language_comes_from_English()
    {
        var (engine, m) = Start("English");
        // This language has a single text, so "play" comes from its own table and "retry" has to
        // fall back.
        engine.Localization.AddTable("xx", new Dictionary<string, string> { ["play"] = "Go" });
        engine.Localization.CurrentLanguage = "xx";
        Assert.Equal("Go", m.play.Value);
        Assert.Equal("Retry", m.retry.Value);
        Engine.ClearCurrent();
    }

    [Fact]
    public void The_font_behaviour_follows_the_language_and_falls_back_to_the_English_font()
    {
        var (engine, _) = Start("English");
        var label = new GameObject("Label").AddComponent<Text>();
        // The behaviour sits on the same object as the Text, whose Font it sets.
        var font = label.GameObject.AddComponent<LocalizedTMProFontBehaviour>();
        font.fonts["en"] = "latin";
        font.fonts["el"] = "greek";
        engine.Localization.CurrentLanguage = "el";
        // Fonts authored after creation apply at the next change of language.
        Assert.Equal("greek", label.Font);
        // No font is listed for German, so the label takes the one listed under "en".
        engine.Localization.CurrentLanguage = "de";
        Assert.Equal("latin", label.Font);

        label.GameObject.SetActive(false);
        engine.Localization.CurrentLanguage = "el";
        Assert.Equal("latin", label.Font);       // not listening while hidden
        // Showing the label again makes the behaviour catch up with the change it missed, without
        // another change of language.
        label.GameObject.SetActive(true);
        Assert.Equal("greek", label.Font);
        Engine.ClearCurrent();
    }
}

/// <summary>
/// Checks the texts a player meets on the board, read through the manager that loading the Menu
/// scene provides. That scene must therefore be loaded before LanguageManager.instance is used.
/// </summary>
public class BoardTextsTests
{
    /// <summary>
    /// The last row passes a bare number cast to Bonus and expects the Mix texts, so an unexpected
    /// value gives a usable name instead of an exception.
    /// </summary>
    public static TheoryData<Bonus, string, string> Boosters => new()
    {
        { Bonus.Cube, "Hammer", "Tap a cube to smash it" },
        { Bonus.Column, "Rocket", "Tap a cube to clear its whole column" },
        { Bonus.Bomb, "Bomb", "Tap a cube to blast everything around it" },
        { Bonus.Mix, "Rainbow", "Tap a cube to clear every cube of its colour" },
        { (Bonus)7, "Rainbow", "Tap a cube to clear every cube of its colour" },
    };

    [Theory]
    [MemberData(nameof(Boosters))]
    public void Boosters_are_named_and_described_with_anything_else_taken_for_the_colour_booster(Bonus bonus, string name, string description)
    {
        using var game = new TestGame();
        game.Host.LoadScene("Menu");
        Assert.Equal(name, LanguageManager.instance!.GetBonusName(bonus));
        Assert.Equal(description, LanguageManager.instance.GetBonusDescription(bonus));
    }

    [Fact]
    public void Each_special_mode_has_its_tip_and_plain_levels_none()
    {
        using var game = new TestGame();
        game.Host.LoadScene("Menu");
        var m = LanguageManager.instance!;
        // A plain level gives an empty string, not null.
        Assert.Equal("", m.GetGameModeTutorial(GameMode.Classic));
        var tips = new[] { GameMode.ObjectFall, GameMode.BreakingBox, GameMode.Flower, GameMode.Ice, GameMode.Chain }
            .Select(m.GetGameModeTutorial).ToList();
        Assert.Equal(new[] { m.gameModeFall.Value, m.gameModeBox.Value, m.gameModeFlower.Value, m.gameModeIce.Value, m.gameModeChain.Value }, tips);
        // The comparison above would still pass if two modes shared one wording, so the five tips
        // must also differ from each other.
        Assert.Equal(5, tips.Distinct().Count());
    }

    [Fact]
    public void The_board_shows_its_labels_in_the_players_language_and_its_sounds_go_through_the_sound_player()
    {
        // Greek is used because a label still holding English text could not match the Greek
        // table.
        using var game = new TestGame(language: "el");
        game.Host.LoadScene("Menu");
        var audio = AudioManager.instance!;
        var gm = game.PlayableBoard(3);
        Assert.Same(audio, AudioManager.instance);   // the board's own copy removed itself
        // The expected words come straight from the table, so the check does not lean on the
        // manager that fills the labels.
        var el = game.Host.Engine.Localization.Table("el")!;
        var expected = new (Text label, string key)[]
        {
            (gm.tapAtLeastMsg.GetComponentInChildren<Text>(true)!, "tapAtLeast"), (gm.txtLastChance, "lastChance"),
            (gm.txtUseBomb, "useBomb"), (gm.txtFailed, "failed"), (gm.txtRetry, "retry"), (gm.txtNoMoves, "nomoves"),
            (gm.txtVictory, "victory"), (gm.txtContinue, "continuetext"), (gm.txtBoardCleared, "boardcleared"),
            (gm.txtReward, "reward"), (gm.txtNotEnoughCoins, "notenoughcoins"), (gm.txtRetry2, "retry"), (gm.txtMenu, "menu"),
            (gm.tournamentTitle, "tournamenttitle"), (gm.tournamentDescr, "tournamentdesc"),
            (gm.tournamentTimeLeftTitle, "timeleft"), (gm.tournamentLoginFB, "loginFacebook"),
        };
        Assert.All(expected, e => Assert.Equal(el[e.key], e.label.Value));

        var backend = (RecordingAudioBackend)game.Host.Engine.Audio;
        // Opening the board already plays sounds. Remembering the log's length lets the check see
        // only what PlayPopSound adds.
        int before = backend.Log.Count;
        gm.PlayPopSound(1);
        // An amount of 1 gives a single pop in the same call, so no frame has to run first.
        var pop = Assert.Single(backend.Log.Skip(before));
        Assert.StartsWith("pop_", pop.Clip);
        Assert.Equal(0.08f, pop.Volume, 4);
    }
}

/// <summary>
/// Opens the board in each language and measures its labels with real glyph widths, so a
/// translation that is too long fails here under its own language code.
/// </summary>
public class BoardLabelFitTests
{
    public static TheoryData<string> Languages => new(LanguageManager.Languages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_board_label_fits_its_rect_in_every_language_without_shrinking_much(string code)
    {
        using var game = new TestGame(language: code);
        // The real fonts go in before the scenes load, so the labels are laid out with them from
        // the start.
        WindowFonts.Use(game.Host.Engine);
        game.Host.LoadScene("Menu");
        var gm = game.OpenBoard(3);
        game.Host.Step();
        var labels = new[]
        {
            gm.tapAtLeastMsg.GetComponentInChildren<Text>(true)!, gm.txtLastChance, gm.txtUseBomb, gm.txtFailed, gm.txtRetry,
            gm.txtNoMoves, gm.txtVictory, gm.txtContinue, gm.txtBoardCleared, gm.txtReward, gm.txtNotEnoughCoins,
            gm.txtRetry2, gm.txtMenu, gm.tournamentTitle, gm.tournamentDescr, gm.tournamentTimeLeftTitle, gm.tournamentLoginFB,
        };
        // Guards the measurements: if the language had not taken effect, another language's texts
        // would be measured under this code.
        Assert.Equal(code, game.Host.Engine.Localization.CurrentLanguage);
        // The labels the end screens and panels write when they open, each with its longest text.
        var m = LanguageManager.instance!;
        // Pairs labels that are filled only when a panel opens with a long case for each: a
        // five-digit balance, a four-digit level and the palette name with the most characters.
        var written = new (Text label, string text)[]
        {
            (gm.shuffleTitle, m.shuffleTitle), (gm.shuffleDescr, m.shuffleDescr), (gm.currentLevelTextWinPopup, m.boardcleared),
            (gm.lastChanceCoinBalance, "99999"), (gm.confirmQuitTitle, m.AreYouSure), (gm.confirmQuitDescr, m.YouWillLoseLife),
            (gm.confirmQuitQuit, m.quit), (gm.confirmQuitBtn.GetComponentInChildren<Text>()!, m.retry), (gm.txtSettingsQuit, m.quit),
            (gm.settingsContainer.GetComponentInChildren<Text>(true)!, m.Level(1234)),
            (gm.rateManager.GetComponentsInChildren<Text>(true)[0], m.ratedescr), (gm.rateManager.GetComponentsInChildren<Text>(true)[1], m.rate),
            (gm.txtPalette, m.paletteNames.Select(p => p.Value).MaxBy(v => v.Length)!), (gm.txtLessMotion, "\u2713 " + m.lessMotion.Value),
        };
        // Writing the text directly spares the test from opening each panel; the layout read below
        // then belongs to this text.
        foreach (var (label, text) in written) label.Value = text;
        labels = labels.Concat(written.Select(w => w.label)).ToArray();
        // Titles and buttons in the display face, running text in the body face: both are measured.
        Assert.Equal(TextFace.Display, gm.txtVictory.Face);
        Assert.Equal(TextFace.Body, gm.confirmQuitDescr.Face);
        // Shrinking to fit is allowed, but not so far that the text gets hard to read.
        var spilled = labels.Where(l => l.Layout.Overflows || l.Layout.FontSize < 0.75f * l.FontSize)
            .Select(l => $"{l.GameObject.Name}: {l.Value} ({l.Layout.FontSize} of {l.FontSize})").ToList();
        // Collects the failures and reports them together. A label fails if its text overflows or
        // its fitted size drops below three quarters of the set size: one set at 40 may shrink to
        // 30 but not to 29.
        Assert.True(spilled.Count == 0, string.Join("; ", spilled));
        KeysLineFit.AssertFits(gm.settingsContainer);
        TitleFit.AssertClearOfClose(gm.settingsContainer.GetComponentInChildren<Text>(true)!);
    }
}

/// <summary>A panel's title on its ribbon: its letters end before the close button on the ribbon's right end.</summary>
internal static class TitleFit
{
    public static void AssertClearOfClose(Text title)
    {
        // Looks among the title's siblings for the button named Close. Siblings without a Button
        // give null and are skipped, and Single fails if there is no such button or more than one.
        var close = title.RectTransform.Parent!.Children.Select(c => c.GameObject.GetComponent<Button>())
            .Single(b => b != null && b.GameObject.Name == "Close")!;
        // Both sit on the panel, so its own units compare them whatever the panel's scale as it pops in.
        float right = title.RectTransform.AnchoredPosition.X + title.Layout.Size.X / 2;
        float closeLeft = close.RectTransform.AnchoredPosition.X - close.RectTransform.SizeDelta.X / 2;
        Assert.True(right <= closeLeft, $"the title \"{title.Value}\" ends at {right}, under the close button from {closeLeft}");
    }
}

/// <summary>The settings panels' key line: readable, inside its card and clear of the panel's buttons.</summary>
internal static class KeysLineFit
{
    public static void AssertFits(GameObject settings)
    {
        // Hidden children are included, so the line is found even while its panel is closed.
        var line = settings.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == "Keys");
        var text = line.Value;
        // The keys and then the gamepad's buttons, in every language.
        foreach (var name in new[] { "1–4", "\n", "A ", "B ", "LB/RB/LT/RT", "Start " })
            Assert.True(text.Contains(name, StringComparison.Ordinal), $"the key line does not name {name}: {text}");
        Assert.False(line.Layout.Overflows, text);
        Assert.True(line.Layout.FontSize >= 0.75f * line.FontSize, $"{text} ({line.Layout.FontSize} of {line.FontSize})");
        var rect = line.RectTransform.WorldRect;
        var card = line.RectTransform.Parent!.WorldRect;
        // The card's rim takes its outer 20 units or so: the text stays clear of it.
        const float rim = 24;
        // The line must stay 24 units inside the card on all four sides: in a card from 0 to 400
        // it may span 24 to 376.
        Assert.True(rect.XMin >= card.XMin + rim && rect.XMax <= card.XMax - rim && rect.YMin >= card.YMin + rim && rect.YMax <= card.YMax - rim,
            $"the key line {rect} leaves its card {card}");
        foreach (var button in settings.GetComponentsInChildren<Button>(true))
        {
            var b = button.RectTransform.WorldRect;
            // Two rects overlap only if they do so on both axes. The comparisons are strict, so a
            // button that starts exactly where the line ends is accepted.
            bool overlaps = b.XMin < rect.XMax && rect.XMin < b.XMax && b.YMin < rect.YMax && rect.YMin < b.YMax;
            Assert.False(overlaps, $"the key line {rect} runs under {button.GameObject.Name} {b}");
        }
    }
}

/// <summary>
/// Does for the map screen what BoardLabelFitTests does for the board, and also checks that each
/// label shows the right text from the table.
/// </summary>
public class MapLabelFitTests
{
    public static TheoryData<string> Languages => new(LanguageManager.Languages.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_map_label_shows_its_text_and_fits_its_rect_in_every_language(string code)
    {
        using var map = new MapGame(37, language: code);
        WindowFonts.Use(map.Host.Engine);
        var m = map.Menu;
        m.OpenStartLevelContainer(36);
        // One frame lets the panel just opened write its labels before they are read.
        map.Host.Step();
        var table = map.Host.Engine.Localization.Table(code)!;
        var expected = new (Text? label, string key)[]
        {
            (m.txtTarget, "target"), (m.txtPlay, "play"), (m.quitDescr, "quitconfirm"), (m.quitText, "quit"), (m.cancelText, "cancel"),
            (m.tournamentTitle, "tournamenttitle"), (m.tournamentDescr, "tournamentdesc"), (m.tournamentTimeLeftTitle, "timeleft"),
            (m.tournamentStartDescr, "tournamentstartdesc"), (m.tournamentPlay, "play"), (m.tournamentCollect, "collect"),
            (m.tournamentLoginFB, "loginFacebook"),
        };
        // The tournament panel comes with the tournament screens; until then its labels are not there.
        var present = expected.Where(e => e.label != null).ToList();
        Assert.All(present, e => Assert.Equal(table[e.key], e.label!.Value));
        // The title is not a plain table text: the level number replaces the marker, so English
        // "Level []" becomes "Level 36".
        Assert.Equal(table["level"].Replace("[]", "36", StringComparison.Ordinal), m.startLevelTitle.Value);

        // The title and the coin balance are not in the list of fixed texts, so they are added
        // here to be measured too.
        var labels = present.Select(e => e.label!).Append(m.startLevelTitle).Append(m.coinText);
        var spilled = labels.Where(l => l.Layout.Overflows || l.Layout.FontSize < 0.75f * l.FontSize)
            .Select(l => $"{l.GameObject.Name}: {l.Value} ({l.Layout.FontSize} of {l.FontSize})").ToList();
        Assert.True(spilled.Count == 0, string.Join("; ", spilled));
        m.CloseStartLevelContainer();
        // The start panel gets 30 frames to close before the settings open, and the settings get
        // 30 more before they are measured.
        map.Host.RunFrames(30);
        m.ToggleSettings();
        map.Host.RunFrames(30);
        Assert.True(m.settingsContainer!.ActiveSelf);
        KeysLineFit.AssertFits(m.settingsContainer);
        TitleFit.AssertClearOfClose(m.startLevelTitle);
    }
}
