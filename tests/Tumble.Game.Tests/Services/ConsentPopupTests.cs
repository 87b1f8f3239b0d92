/*
 * Tests the consent popup from the outside: its texts and layout, its links by pointer and
 * keyboard, and what accepting or leaving it stores. Most tests build a headless ServicesGame,
 * raise the popup through the same native message with Open, then act on screen points or keys and
 * read the opened addresses and the stored "gdprconsent" key. One test puts the popup over a real
 * board instead, to show that presses and the back key stop at it. Settings such as the page
 * addresses go in before Open, because the popup is shown there.
 */
using System.Numerics;
using Tumble.Game.Services;
using Tumble.Platform;

namespace Tumble.Game.Tests.Services;

public class ConsentPopupTests
{
    /// <summary>
    /// Two frames pass here: FromNative runs the one that delivers the message, and the second lets
    /// the new controller show its popup. Before that second frame callers could not rely on
    /// consent.popup. It also needs a game without stored consent, since otherwise there is no
    /// GDPRManager to find.
    /// </summary>
    private static GDPRManager Open(ServicesGame game)
    {
        game.FromNative("QuillfenManager", "ShowGDPRConsent");
        game.Host.Step(); // the controller shows its popup on its first frame
        return GameObject.Find("GDPRManager")!.GetComponent<GDPRManager>()!;
    }

    /// <summary>
    /// The tests address these labels by position: 0 is the welcome, 1 the sentence with the links,
    /// 2 and 3 both carry the accept text. Adding or reordering texts in the popup shifts these
    /// indexes.
    /// </summary>
    private static List<Text> Labels(GDPRManager consent) => consent.popup!.GetComponentsInChildren<Text>(true);

    /// <summary>
    /// The ja-JP row covers the fallback, as Japanese has no texts and gets English; sr-Latn-RS
    /// shows that a culture with script and region still finds its language.
    /// </summary>
    [Theory]
    [InlineData("es-ES", "Spanish", "¡Bienvenido!", "Aceptar")]
    [InlineData("ja-JP", "English", "Welcome!", "Accept")]
    [InlineData("sr-Latn-RS", "SerboCroatian", "Dobrodošli!", "Prihvati")]
    public void The_popup_speaks_the_device_language_or_English(string culture, string language, string welcome, string accept)
    {
        using var game = new ServicesGame(uiCulture: culture);
        var consent = Open(game);
        var labels = Labels(consent);

        Assert.Equal(language, consent.GDPR_language);
        Assert.Equal(welcome, labels[0].Value);
        Assert.Equal(GDPRManager.DescriptionFor(language, BuildSettings.TermsAddress, BuildSettings.PrivacyAddress), labels[1].Value);
        Assert.Equal(accept, labels[2].Value);
        Assert.Equal(accept, labels[3].Value);
    }

    [Fact]
    public void Every_language_has_all_three_texts_and_its_sentence_links_terms_then_privacy()
    {
        Assert.Equal(14, GDPRManager.welcome.Count);
        Assert.Equal(GDPRManager.welcome.Keys.Order(), GDPRManager.description.Keys.Order());
        Assert.Equal(GDPRManager.welcome.Keys.Order(), GDPRManager.accept.Keys.Order());
        foreach (var language in GDPRManager.description.Keys)
        {
            // The template's {1} becomes the terms address and {2} the privacy address. Parsing
            // the result gives styled runs, and keeping only those with a link must leave exactly
            // two, in that order, so a translation that swaps the placeholders or splits a link
            // fails.
            var text = GDPRManager.DescriptionFor(language, "https://t.example/terms", "https://t.example/privacy");
            var links = RichText.Parse(text).Where(s => s.Style.Link != null).ToList();
            Assert.Equal(new[] { "https://t.example/terms", "https://t.example/privacy" }, links.Select(s => s.Style.Link).ToArray());
            Assert.All(links, s => Assert.Equal(Color.FromHex("#0B5FCC"), s.Style.Color));
            // A tag the parser does not recognise, such as a misspelt one in a translation, would
            // leave its "<" in the stripped text.
            Assert.DoesNotContain("<", RichText.StripTags(text));
        }
        Assert.Equal(
            """Para continuar jugando, debe confirmar que acepta nuestros <link="{1}"><color=#0B5FCC>Términos de Servicio</color></link> y que ha leído nuestra <link="{2}"><color=#0B5FCC>Política de Privacidad</color></link>""",
            GDPRManager.description["Spanish"]);
    }

    [Fact]
    public void Every_language_fits_the_popup()
    {
        using var game = new ServicesGame();
        var labels = Labels(Open(game));
        foreach (var language in GDPRManager.welcome.Keys)
        {
            // One open popup serves for all languages: each pass overwrites the texts and reads
            // the layout that results, so the device language does not matter here.
            labels[0].Value = GDPRManager.welcome[language];
            labels[1].Value = GDPRManager.DescriptionFor(language, BuildSettings.TermsAddress, BuildSettings.PrivacyAddress);
            labels[3].Value = GDPRManager.accept[language];
            Assert.All(new[] { labels[0], labels[1], labels[3] }, l => Assert.False(l.Layout.Overflows, $"{language}: {l.Name}"));
            // Fitting alone is not enough, because text laid out very small would also not
            // overflow; hence the lower bound on the laid-out size.
            Assert.True(labels[1].Layout.FontSize >= 14, $"{language}: the sentence stays readable");
        }
    }

    /// <summary>
    /// The reference height stays 400 while the width depends on the shape: 720 by 1280 (ratio
    /// 0.5625) gives 455, and the squarer 600 by 800 (ratio 0.75) gives 530.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 455, 400)]
    [InlineData(600, 800, 530, 400)]
    public void The_reference_resolution_follows_the_screen_shape(int width, int height, float refWidth, float refHeight)
    {
        using var game = new ServicesGame(screenWidth: width, screenHeight: height);
        var consent = Open(game);
        var scaler = consent.popup!.GetComponent<CanvasScaler>()!;

        Assert.Equal(refWidth, scaler.ReferenceResolution.X, 3);
        Assert.Equal(refHeight, scaler.ReferenceResolution.Y, 3);
        var canvas = consent.popup.GetComponent<Canvas>()!;
        // Width alone sets the scale: 720 / 455 is about 1.582, whereas the height would give 1280
        // / 400 = 3.2.
        Assert.Equal(width / refWidth, canvas.ScaleFactor, 3);
    }

    /// <summary>
    /// Layout runs and link rectangles are in the label's own coordinates, while taps take screen
    /// pixels; the label's world matrix converts one to the other.
    /// </summary>
    private static Vector2 ScreenPointOf(Text label, Vector2 local) => Vector2.Transform(local, label.Transform.LocalToWorld);

    [Fact]
    public void A_click_on_a_link_opens_its_page_and_a_click_elsewhere_opens_nothing()
    {
        using var game = new ServicesGame();
        // Set after the game is built, whose constructor resets the game's statics, and before
        // Open, so that the sentence shown carries these addresses.
        BuildSettings.TermsAddress = "https://pages.test/terms.html";
        BuildSettings.PrivacyAddress = "https://pages.test/privacy.html";
        var consent = Open(game);
        var sentence = Labels(consent)[1];
        var layout = sentence.Layout;
        var opened = game.Engine.App.OpenedUrls;

        var plain = layout.Runs.First(r => r.Link == null);
        // Two misses inside the label: the middle of a run without a link, reached by going half a
        // font size down from its top, and a point one unit in from the label's corner.
        game.Host.TapPixels(ScreenPointOf(sentence, new Vector2(plain.X + plain.Width / 2, plain.Top - plain.Size / 2)));
        game.Host.TapPixels(ScreenPointOf(sentence, new Vector2(sentence.Transform.Rect.XMin + 1, sentence.Transform.Rect.YMin + 1)));
        Assert.Empty(opened);

        foreach (var address in new[] { "https://pages.test/terms.html", "https://pages.test/privacy.html" })
        {
            var (_, rect) = layout.LinkRects.First(l => l.Link == address);
            game.Host.TapPixels(ScreenPointOf(sentence, rect.Center));
            Assert.Equal(address, opened[^1]);
        }
        Assert.Equal(2, opened.Count);
        Assert.False(Prefs.HasKey("gdprconsent"), "a link is no acceptance");
        Assert.True(consent.IsAlive);
    }

    [Fact]
    public void On_the_keys_alone_Tab_reaches_each_link_over_its_text_and_Enter_opens_it()
    {
        using var game = new ServicesGame();
        const string Terms = "https://pages.test/terms.html", Privacy = "https://pages.test/privacy.html";
        BuildSettings.TermsAddress = Terms;
        BuildSettings.PrivacyAddress = Privacy;
        var consent = Open(game);
        game.Host.Step();
        var sentence = Labels(consent)[1];
        var focus = game.Engine.Focus;
        var opened = game.Engine.App.OpenedUrls;

        // The first key shows the ring, on Accept; Tab goes on through the links in reading order.
        game.Host.PressKey(Key.Tab);
        Assert.Equal("AcceptButton", focus.Focused?.GameObject.Name);
        foreach (var address in new[] { Terms, Privacy })
        {
            game.Host.PressKey(Key.Tab);
            var onLink = focus.Focused!;
            var (_, rect) = sentence.Layout.LinkRects.First(l => l.Link == address);
            // The focus target is checked by geometry, not by name: its rectangle must cover the
            // centre of the link's text as laid out, so the ring cannot sit on one link while
            // Enter opens the other.
            Assert.True(onLink.RectTransform.WorldRect.Contains(ScreenPointOf(sentence, rect.Center)), $"the focus is not on the link to {address}");
            game.Host.PressKey(Key.Enter);
            Assert.Equal(address, opened[^1]);
        }
        // Tab after the last link wraps round to Accept, which makes a cycle of three stops.
        game.Host.PressKey(Key.Tab);
        Assert.Equal("AcceptButton", focus.Focused?.GameObject.Name);
        Assert.Equal(2, opened.Count);
        Assert.False(Prefs.HasKey("gdprconsent"), "a link is no acceptance");
        // The popup's own button is still the first one in it.
        Assert.Equal("AcceptButton", consent.popup!.GetComponentInChildren<Button>()!.GameObject.Name);
    }

    [Fact]
    public void The_popup_takes_every_press_and_accepting_stores_consent_for_good()
    {
        using var game = new ServicesGame();
        var consent = Open(game);
        var popup = consent.popup!;
        var button = popup.GetComponentInChildren<Button>()!;

        // A press anywhere on the backdrop lands on the popup, not on the game under it.
        Assert.Same(popup, game.Engine.RaycastUI(new Vector2(5, 5))!.Transform.Root.GameObject);

        game.Host.TapPixels(button.Transform.WorldRect.Center);
        Assert.Equal(1, Prefs.GetInt("gdprconsent"));
        Assert.False(popup.IsAlive);
        Assert.False(consent.IsAlive);

        // The same message and the same two frames as in Open now leave no controller, because the
        // stored key counts as an answer.
        game.FromNative("QuillfenManager", "ShowGDPRConsent");
        game.Host.Step();
        Assert.Null(GameObject.Find("GDPRManager"));
    }

    /// <summary>Records whether the game's frame ever heard the back key.</summary>
    private sealed class BackProbe : Behaviour
    {
        /// <summary>
        /// Counts the frames in which Update sees the back key down, so zero means that the popup
        /// kept the key from the game's own scripts.
        /// </summary>
        public int Heard;
        protected override void Update() { if (Input.BackKeyDown) Heard++; }
    }

    [Fact]
    public void Over_the_board_the_popup_owns_every_press_and_the_back_key()
    {
        // One colour everywhere: any press that reached the board would empty it.
        using var b = new BoardFixture(BoardFixture.Rows("00000", "00000", "00000", "00000", "00000", "00000"), goals: new() { [0] = 30 });
        var consent = new GameObject(GDPRManager.ObjectName).AddComponent<GDPRManager>();
        var probe = new GameObject("probe").AddComponent<BackProbe>();
        b.Host.Step();
        var board = b.Picture;
        var sentence = Labels(consent)[1];
        var button = consent.popup!.GetComponentInChildren<Button>()!;
        // The card leaves a strip of backdrop at the screen's sides; the grid reaches into it.
        var backdropOverGrid = (b.Gm.gridPaddingFromBottomLeft + new Vector2(8, 3.5f * b.Gm.cellSize)) * b.Host.PixelsPerUnit;
        // These three checks keep the test meaningful: the pressed points must lie over the grid,
        // and the backdrop point outside the card, or an unchanged board would prove nothing.
        Assert.True(b.Gm.gridRect.ContainsScreenPoint(sentence.Transform.WorldRect.Center));
        Assert.True(b.Gm.gridRect.ContainsScreenPoint(button.Transform.WorldRect.Center));
        Assert.False(consent.popup.Transform.Find("Panel")!.ContainsScreenPoint(backdropOverGrid));

        foreach (var point in new[] { sentence.Transform.WorldRect.Center, backdropOverGrid })
        {
            b.Host.Engine.Input.TapBetweenFrames(point);
            b.Host.RunFrames(3);
        }
        b.Host.PressBack();
        b.Host.RunFrames(2);
        Assert.Equal(board, b.Picture);
        Assert.Equal(0, probe.Heard);
        // The board was still open to play, so its unchanged picture is due to the popup and not
        // to a locked board.
        Assert.True(b.Gm.canPlay);

        // The button also lies over the grid, so the press that closes the popup must not reach
        // the pieces beneath; ten frames give a stray press time to show.
        b.Host.Engine.Input.TapBetweenFrames(button.Transform.WorldRect.Center);
        b.Host.RunFrames(10);
        Assert.Equal(1, b.Host.Engine.Prefs!.GetInt(GDPRManager.ConsentKey));
        Assert.False(consent.popup.IsAlive);
        Assert.Equal(board, b.Picture);

        // With the popup gone, the board and the back key are the game's again.
        b.Host.PressBack();
        Assert.Equal(1, probe.Heard);
        Assert.True(b.Gm.SettingsShowing);
        // The back key has just opened the settings, which must close before a tap can be tried on
        // the board.
        b.Gm.CloseSettings();
        b.PointerTap(2, 2);
        Assert.NotEqual(board, b.Picture);
    }

    [Fact]
    public void A_scene_change_before_accepting_removes_the_popup_without_consent()
    {
        using var game = new ServicesGame();
        var consent = Open(game);
        game.Host.LoadScene("Board");

        Assert.False(consent.popup!.IsAlive);
        Assert.False(consent.IsAlive);
        // Only the absence of the key is checked, not its value: being removed with the scene must
        // not count as an answer.
        Assert.False(Prefs.HasKey("gdprconsent"));
    }
}
