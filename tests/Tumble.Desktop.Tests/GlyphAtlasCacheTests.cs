/*
 * Checks that a glyph atlas written to disk reads back identical, and that a record which no
 * longer holds is refused or deleted. The constructor gives each test its own temporary folder
 * with a private copy of a system face. Tests build an atlas with Made, store it with
 * GlyphAtlasCache.Write and then call Read or StillChosen on the same path. Match plays
 * fontconfig's part by answering from a dictionary, so a test changes the answer by changing an
 * entry. Without a system face, the tests return early.
 */
using Tumble.Desktop.Text;

namespace Tumble.Desktop.Tests;

public sealed class GlyphAtlasCacheTests : IDisposable
{
    private const float Em = 24;
    private readonly string _dir = Directory.CreateTempSubdirectory("tumble-glyphs-").FullName;
    private readonly string _record;
    private readonly string? _face;
    private readonly Dictionary<string, string?> _answers = new();

    public GlyphAtlasCacheTests()
    {
        // Nothing here creates the "cache" folder, so the tests that find a record after Write
        // also depend on Write making it.
        _record = Path.Combine(_dir, "cache", GlyphAtlasCache.FileName);
        // A face of our own, so a test can change it under the record.
        if (GlyphFont.FindFontFile(TextWriter.Null) is { } system)
        {
            _face = Path.Combine(_dir, "face.ttf");
            File.Copy(system, _face);
            // This key has to equal the pattern Made puts in Asked, or Match answers null for it.
            _answers["Body:bold"] = _face;
        }
    }

    private readonly List<GlyphFont> _fonts = new();

    public void Dispose()
    {
        // The null check matters because a font's pixels can be handed on: the glyph box test
        // passes those of one listed font to another.
        foreach (var font in _fonts) font.TakePixels()?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private GlyphFont? Keep(GlyphFont? font)
    {
        if (font != null) _fonts.Add(font);
        return font;
    }

    private string? Match(string pattern) => _answers.GetValueOrDefault(pattern);

    private GlyphFont Made()
    {
        // Codepoints 0x20 to 0x7E, since the second argument is a count (0x20 + 0x5F - 1), plus
        // one letter beyond ASCII. Tests look up 'A' and 'Ж', so both must stay in the set.
        var font = Keep(GlyphFont.Rasterise(_face!, Em, Enumerable.Range(0x20, 0x5F).Append('Ж')))!;
        font.Asked = new[] { "Body:bold" };
        return font;
    }

    [Fact]
    public unsafe void A_kept_atlas_reads_back_glyph_for_glyph_and_pixel_for_pixel()
    {
        if (_face == null) return; // no fontconfig face here
        var made = Made();
        GlyphAtlasCache.Write(_record, made, Match);

        var kept = Keep(GlyphAtlasCache.Read(_record, Em));
        Assert.NotNull(kept);
        // Sorted by key on both sides, so the order in which the glyphs are enumerated does not
        // count.
        Assert.Equal(made.Glyphs.OrderBy(g => g.Key), kept.Glyphs.OrderBy(g => g.Key));
        Assert.Equal((made.Name, made.Ascent, made.LineHeightEm, made.AtlasWidth, made.AtlasHeight), (kept.Name, kept.Ascent, kept.LineHeightEm, kept.AtlasWidth, kept.AtlasHeight));
        Assert.Equal((made.SourceFile, made.DisplayFile), (kept.SourceFile, kept.DisplayFile));
        Assert.Equal(made.Asked, kept.Asked);
        Assert.True(made.Pixels!.Bytes.SequenceEqual(kept.Pixels!.Bytes));
        // Two blank atlases would also compare equal, so at least one pixel byte must hold ink.
        Assert.True(kept.Pixels.Bytes.IndexOfAnyExcept((byte)0) >= 0);
        // Laid out the same: the engine measures with the kept atlas exactly as with the made one.
        Assert.Equal(made.Advance('Ж', 40, true), kept.Advance('Ж', 40, true));
    }

    public static TheoryData<string> Unusable => new()
    {
        "a pixel damaged", "cut short", "a byte more", "another em size", "the face file rewritten", "the face file gone",
        "not a record", "a header that claims a megabyte and more",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_record_that_does_not_hold_is_not_used(string how)
    {
        if (_face == null) return;
        GlyphAtlasCache.Write(_record, Made(), Match);
        var bytes = File.ReadAllBytes(_record);
        float em = Em;
        switch (how)
        {
            // XOR changes the byte whatever it held, where a fixed value might already be there.
            case "a pixel damaged": bytes[^100] ^= 0x10; break;
            case "cut short": bytes = bytes[..^9]; break;
            case "a byte more": bytes = bytes.Append((byte)0).ToArray(); break;
            case "another em size": em = Em * 2; break;
            // One more byte at the end of the face, while the record itself stays as written.
            case "the face file rewritten": File.AppendAllText(_face, " "); break;
            case "the face file gone": File.Delete(_face); break;
            case "not a record": bytes = "{\"glyphs\": []}"u8.ToArray(); break;
            // Puts 2147483647 over the four bytes at offset 12. Read has to answer null here too,
            // not throw.
            case "a header that claims a megabyte and more": BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, 12); break;
        }
        File.WriteAllBytes(_record, bytes);

        Assert.Null(GlyphAtlasCache.Read(_record, em));
    }

    [Fact]
    public void Glyph_boxes_outside_the_atlas_are_refused_even_in_a_whole_record()
    {
        if (_face == null) return;
        var made = Made();
        // Written whole, checksum and all, by a build that got a box wrong.
        var glyphs = made.Glyphs.ToDictionary(g => g.Key, g => g.Value);
        // Only the last column is left for the box: in an atlas 512 wide, a glyph 10 wide would
        // run from 511 to 521.
        glyphs['A'] = glyphs['A'] with { AtlasX = made.AtlasWidth - 1 };
        var wrong = new GlyphFont(made.Name, Em, made.Ascent, made.LineHeightEm, glyphs, made.AtlasWidth, made.AtlasHeight, made.TakePixels())
        {
            SourceFile = made.SourceFile,
            Asked = made.Asked,
        };
        Keep(wrong);
        GlyphAtlasCache.Write(_record, wrong, Match);

        // The file must exist, or the null below would only show that nothing was written.
        Assert.True(File.Exists(_record));
        Assert.Null(GlyphAtlasCache.Read(_record, Em));
    }

    [Fact]
    public void No_record_is_kept_of_an_atlas_fontconfig_did_not_choose_or_without_a_cache_folder()
    {
        if (_face == null) return;
        var made = Made();
        made.Asked = Array.Empty<string>(); // letters added to it later, or made by a test
        GlyphAtlasCache.Write(_record, made, Match);
        Assert.False(File.Exists(_record));
        Assert.Null(GlyphAtlasCache.Read(null, Em));
        Assert.Null(GlyphAtlasCache.Read(Path.Combine(_dir, "nothing here"), Em));
    }

    [Fact]
    public void A_record_goes_once_fontconfig_answers_differently_and_stays_while_it_answers_the_same()
    {
        if (_face == null) return;
        var made = Made();
        GlyphAtlasCache.Write(_record, made, Match);
        var log = new StringWriter();

        Assert.True(GlyphAtlasCache.StillChosen(_record, made, log, Match));
        Assert.True(File.Exists(_record));
        Assert.Equal("", log.ToString());

        // A face installed that fontconfig now prefers for the pattern.
        var other = Path.Combine(_dir, "other.ttf");
        // A byte-for-byte copy, so what differs is the path fontconfig answers with, not the
        // face's contents.
        File.Copy(_face, other);
        _answers["Body:bold"] = other;
        Assert.False(GlyphAtlasCache.StillChosen(_record, made, log, Match));
        Assert.False(File.Exists(_record));
        Assert.Contains("next start chooses the faces again", log.ToString());
    }
}
