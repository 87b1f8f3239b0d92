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
                    Assert.True(font.Has(r.Value) || r.Value is ' ' or '\n', $"{code}: no glyph for U+{r.Value:X4} in \"{text}\"");
        // Proportional: an M is wider than an i, advances scale with the size, bold is wider.
        Assert.True(font.Advance('M', 40, false) > 1.5f * font.Advance('i', 40, false));
        Assert.Equal(2 * font.Advance('Ж', 30, false), font.Advance('Ж', 60, false), 3);
        Assert.True(font.Advance('a', 40, true) > font.Advance('a', 40, false));
        Assert.InRange(font.LineHeight(100), 100, 140);
        Assert.NotEqual(ApproxRevision, font.Revision);
        // A codepoint the face lacks is measured as the fallback glyph, never as nothing.
        Assert.Equal(font.Advance('?', 40, false), font.Advance(0x10FFFD, 40, false));
    }

    [Fact]
    public unsafe void Glyphs_are_packed_apart_and_tightly_and_drawn_only_inside_their_boxes()
    {
        var font = Font.Value;
        if (font?.Pixels is not { } pixels) return; // no fontconfig face here
        var boxes = font.Codepoints.Select(font.GlyphOf).Where(g => g.Width > 0).ToList();
        long inked = 0;
        var owner = new int[font.AtlasWidth * font.AtlasHeight];
        for (int i = 0; i < boxes.Count; i++)
        {
            var g = boxes[i];
            Assert.True(g.AtlasX >= 1 && g.AtlasY >= 1 && g.AtlasX + g.Width < font.AtlasWidth && g.AtlasY + g.Height < font.AtlasHeight);
            inked += (long)g.Width * g.Height;
            // Each box with the one-pixel gap around it that keeps mipmaps apart belongs to it alone.
            for (int y = g.AtlasY - 1; y <= g.AtlasY + g.Height; y++)
                for (int x = g.AtlasX - 1; x <= g.AtlasX + g.Width; x++)
                {
                    Assert.True(owner[y * font.AtlasWidth + x] == 0, $"glyph box {i} overlaps another or its gap");
                    bool inside = x >= g.AtlasX && x < g.AtlasX + g.Width && y >= g.AtlasY && y < g.AtlasY + g.Height;
                    owner[y * font.AtlasWidth + x] = inside ? i + 1 : -1;
                }
        }
        // Coverage only where a glyph was placed: a glyph drawn somewhere else than its box shows as ink outside.
        for (int p = 0; p < owner.Length; p++)
            Assert.True(pixels.Data[p] == 0 || owner[p] > 0, $"ink outside every glyph box at {p % font.AtlasWidth},{p / font.AtlasWidth}");
        // The atlas stays on the card all game: most of it is glyphs, not gaps between shelves.
        Assert.True(inked > 0.7 * font.AtlasWidth * font.AtlasHeight, $"glyphs fill {inked / (double)(font.AtlasWidth * font.AtlasHeight):P0} of the atlas");
    }

    private static int ApproxRevision => Platform.ApproximateFontMetrics.Instance.Revision;
}

public sealed class FontFallbackTests
{
    private static bool FaceHas(string? file, int cp)
    {
        if (file == null) return false;
        using var face = SkiaSharp.SKTypeface.FromFile(file);
        using var font = new SkiaSharp.SKFont(face, 12);
        return face != null && font.GetGlyph(cp) != 0;
    }

    [Fact]
    public void Letters_outside_the_shipped_atlas_are_added_from_the_system_faces_when_a_name_asks_for_them()
    {
        var file = GlyphFont.FindFontFile(TextWriter.Null);
        if (file == null) return; // no fontconfig face here: the window falls back and says so
        var font = GlyphFont.Rasterise(file, 32, GlyphFont.ShippedCodepoints())!;
        // Hebrew, Armenian, Georgian, Arabic, Chinese, Thai.
        int[] asked = { 0x05D0, 0x0531, 0x10D0, 0x0628, 0x4E2D, 0x0E01 };
        Assert.All(asked, cp => Assert.False(font.Has(cp)));
        foreach (var cp in asked) font.GlyphOf(cp);
        Assert.Equal(asked.Order(), font.Missing.Order());

        var fallback = new FontFallback(TextWriter.Null);
        Assert.Null(fallback.Poll(font));
        fallback.WaitIdle();
        var more = fallback.Poll(font)!;
        Assert.NotNull(more);
        var available = asked.Where(cp => FaceHas(file, cp) || FaceHas(FontLocator.MatchCharacter(cp), cp)).ToList();
        Assert.NotEmpty(available);
        foreach (var cp in asked) Assert.Equal(available.Contains(cp), more.Has(cp));
        Assert.All(GlyphFont.ShippedCodepoints().Where(font.Has), cp => Assert.True(more.Has(cp)));
        Assert.Equal(font.LineHeight(40), more.LineHeight(40));

        // Letters no face has are not asked for again and again.
        foreach (var cp in asked) more.GlyphOf(cp);
        Assert.Null(fallback.Poll(more));
        fallback.WaitIdle();
        Assert.Null(fallback.Poll(more));
        more.Pixels?.Dispose();
        font.Pixels?.Dispose();
    }
}
