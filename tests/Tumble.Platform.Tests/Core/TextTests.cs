/*
 * Checks how marked-up text becomes styled spans and how a Text component lays those spans out in
 * its rect. RichText tests work on plain strings, joining the spans to see what a player would
 * read. Layout tests need a TestEngine and a GameObject with a set size; they read Layout with
 * automatic sizing on, then switch AutoSize off and read it again to see the unshrunk result.
 */
using System.Numerics;
using Tumble.Platform;

namespace Tumble.Platform.Tests.Core;

public class TextTests
{
    [Fact]
    public void Rich_text_keeps_styles_apart_and_shows_unknown_tags_as_written()
    {
        // The colour tag is nested in the link, so "terms" must carry both styles, while the text
        // after the closing tags carries neither. The i tag is not a known one and stays in the
        // visible text.
        var spans = RichText.Parse("Read the <link=\"terms\"><color=#3366FF>terms</color></link> and <b>more</b> <i>x</i>");
        Assert.Equal("Read the terms and more <i>x</i>", string.Concat(spans.Select(s => s.Text)));
        var terms = spans.Single(s => s.Text == "terms");
        Assert.Equal("terms", terms.Style.Link);
        Assert.Equal(Color.FromHex("#3366FF"), terms.Style.Color);
        Assert.True(spans.Single(s => s.Text == "more").Style.Bold);
        Assert.Null(spans.Single(s => s.Text == " and ").Style.Link);
    }

    [Theory]
    [InlineData("<color=#FF0000>red</color>")]
    [InlineData("<link=\"evil\">x</link>")]
    [InlineData("a & b &lt; c")]
    public void Escaped_outside_text_shows_exactly_as_given(string name)
    {
        // The third case already holds an entity: Escape has to protect its ampersand, or Parse
        // would show "<" where the name has "&lt;".
        var spans = RichText.Parse("Hi " + RichText.Escape(name) + "!");
        Assert.Equal("Hi " + name + "!", string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans, s => Assert.Equal(default, s.Style));
    }

    [Fact]
    public void Long_text_wraps_and_shrinks_to_fit_its_rect_and_links_can_be_hit()
    {
        using var t = new TestEngine();
        var go = new GameObject("label");
        // With anchors and pivot at zero, the anchored position is the rect's minimum corner, so
        // the label covers 100 to 400 across and 100 to 200 up.
        go.Transform.AnchorMin = go.Transform.AnchorMax = Vector2.Zero;
        go.Transform.Pivot = Vector2.Zero;
        go.Transform.AnchoredPosition = new(100, 100);
        go.Transform.SizeDelta = new(300, 100);
        var text = go.AddComponent<Text>();
        text.FontSize = 40;
        text.RichText = true;
        text.Value = "Continuing means you agree to our <link=\"terms\">terms of service</link> and that you have read the privacy policy";
        var layout = text.Layout;
        Assert.True(layout.LineCount > 1);
        Assert.True(layout.FontSize < 40);
        Assert.False(layout.Overflows);
        Assert.True(layout.Size.X <= 300.5f && layout.Size.Y <= 100.5f);
        var (link, rect) = Assert.Single(layout.LinkRects);
        Assert.Equal("terms", link);
        // Link rects are in the label's own space. Subtracting Rect.Min gives the offset from its
        // corner, and adding (100, 100) gives the point FindLinkAt expects.
        var inside = new Vector2(100, 100) + rect.Center - text.Transform.Rect.Min;
        Assert.Equal("terms", text.FindLinkAt(inside));
        // This point is at the link's height but 40 units before its start, so being on the right
        // line is not enough for a hit.
        Assert.Null(text.FindLinkAt(new Vector2(100, 100) + new Vector2(rect.XMin - 40 - text.Transform.Rect.XMin, rect.Center.Y - text.Transform.Rect.YMin) ));
        Assert.Null(text.FindLinkAt(new Vector2(50, 50)));

        // Layout follows the changed setting: the same text is now laid out at the full 40 and no
        // longer fits.
        text.AutoSize = false;
        Assert.Equal(40, text.Layout.FontSize);
        Assert.True(text.Layout.Overflows);
    }

    [Fact]
    public void A_word_too_long_for_its_line_shrinks_whole_rather_than_breaking_in_two()
    {
        using var t = new TestEngine();
        var go = new GameObject("label");
        // Tall enough for two lines, so only the broken word asks for a smaller size.
        go.Transform.SizeDelta = new(170, 200);
        var text = go.AddComponent<Text>();
        text.FontSize = 42;
        text.Value = "Használat";
        // One line alone would not prove much, so the size is checked too: the word fits 170 units
        // only because the font went below 42.
        Assert.Equal(1, text.Layout.LineCount);
        Assert.False(text.Layout.BrokeWord);
        Assert.True(text.Layout.FontSize < 42);
        // Without shrinking the word has to break, and says so.
        text.AutoSize = false;
        Assert.True(text.Layout.BrokeWord);
        Assert.Equal(2, text.Layout.LineCount);
    }
}
