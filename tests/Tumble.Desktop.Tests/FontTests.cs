using Tumble.Desktop.Text;

namespace Tumble.Desktop.Tests;

public sealed class FontTests
{
    private static readonly Lazy<GlyphFont?> Font = new(() =>
    {
        var file = GlyphFont.FindFontFile(TextWriter.Null);
        return file == null ? null : GlyphFont.Rasterise(file, 64, GlyphFont.ShippedCodepoints());
    });

    [Fact]
    public void The_system_face_writes_every_shipped_script_with_real_advances()
    {
        var font = Font.Value;
        if (font == null) return; // no fontconfig face here: the window falls back and says so
        foreach (var sample in new[] { "Have fun! 0123456789", "Καλή διασκέδαση", "Приятна игра", "Ğüşöçİ Łódź Ærø" })
            foreach (var r in sample.EnumerateRunes())
                Assert.True(font.Has(r.Value), $"no glyph for '{r}'");
        Assert.True(font.GlyphCount > 500);
        // Every letter of every shipped text and language name is in the atlas.
        var texts = new Platform.Localization();
        Game.LanguageManager.LoadTexts(texts);
        foreach (var (code, name) in Game.LanguageManager.Languages)
            foreach (var text in texts.Table(code)!.Values.Append(name))
                foreach (var r in text.EnumerateRunes())
                    Assert.True(font.Has(r.Value) || r.Value == ' ', $"{code}: no glyph for U+{r.Value:X4} in \"{text}\"");
        // Proportional: an M is wider than an i, advances scale with the size, bold is wider.
        Assert.True(font.Advance('M', 40, false) > 1.5f * font.Advance('i', 40, false));
        Assert.Equal(2 * font.Advance('Ж', 30, false), font.Advance('Ж', 60, false), 3);
        Assert.True(font.Advance('a', 40, true) > font.Advance('a', 40, false));
        Assert.InRange(font.LineHeight(100), 100, 140);
        Assert.NotEqual(ApproxRevision, font.Revision);
        // A codepoint the face lacks is measured as the fallback glyph, never as nothing.
        Assert.Equal(font.Advance('?', 40, false), font.Advance(0x10FFFD, 40, false));
    }

    private static int ApproxRevision => Platform.ApproximateFontMetrics.Instance.Revision;
}
