using System.Numerics;
using SkiaSharp;
using Tumble.Platform;

namespace Tumble.Desktop.Text;

/// <summary>One glyph of a font atlas, measured at the atlas's em size in pixels.</summary>
internal readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, float Left, float Top, float Advance);

/// <summary>
/// A face rasterised once into one alpha atlas at a fixed em size, with every codepoint of the
/// shipped languages. The same numbers serve the engine's text layout (<see cref="IFontMetrics"/>)
/// and the drawing, so what is laid out is exactly what is drawn. Sizes are em sizes in canvas
/// units. Bold runs are drawn a little heavier and a little wider than the face itself.
/// The display face, when there is one, shares the atlas: its glyphs are kept under their
/// codepoint plus <see cref="DisplayBase"/>, and a letter it lacks is the body face's.
/// </summary>
internal sealed unsafe class GlyphFont : IFontMetrics
{
    private static int _revisions;
    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly Glyph _fallback;

    /// <summary>Extra width of a bold run, as a share of the font size.</summary>
    public const float BoldExtra = 0.04f;

    /// <summary>Added to a codepoint to name its glyph in the display face (beyond Unicode's range).</summary>
    public const int DisplayBase = 0x200000;
    private DisplayFace? _display;

    internal GlyphFont(string name, float emPixels, float ascent, float lineHeight, Dictionary<int, Glyph> glyphs,
        int atlasWidth, int atlasHeight, TextureChain? pixels)
    {
        Name = name;
        EmPixels = emPixels;
        Ascent = ascent;
        LineHeightEm = lineHeight;
        _glyphs = glyphs;
        AtlasWidth = atlasWidth;
        AtlasHeight = atlasHeight;
        Pixels = pixels;
        _fallback = glyphs.TryGetValue('?', out var q) ? q : default;
        Revision = Interlocked.Increment(ref _revisions);
    }

    public string Name { get; }
    /// <summary>Pixels per em in the atlas.</summary>
    public float EmPixels { get; }
    /// <summary>From the top of a line box to the baseline, in ems.</summary>
    public float Ascent { get; }
    public float LineHeightEm { get; }
    public int AtlasWidth { get; }
    public int AtlasHeight { get; }
    /// <summary>The atlas coverage with its mipmaps; freed once it is on the graphics card.</summary>
    public TextureChain? Pixels { get; private set; }

    /// <summary>Hands over the atlas pixels (the caller frees them).</summary>
    public TextureChain? TakePixels()
    {
        var p = Pixels;
        Pixels = null;
        return p;
    }
    public int GlyphCount => _glyphs.Count;
    public int Revision { get; }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>The glyph of a codepoint; a question mark for one the face lacks, which is noted in <see cref="Missing"/>.</summary>
    public Glyph GlyphOf(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        if (codepoint >= 0x20 && _missing.Count < MaxMissing && _missing.Add(codepoint)) MissingRevision++;
        return _fallback;
    }

    /// <summary>Most codepoints noted as missing; a flood of unknown text cannot grow the set for ever.</summary>
    public const int MaxMissing = 4096;
    private readonly HashSet<int> _missing = new();

    /// <summary>Codepoints asked for that the atlas lacks (names of other players in other scripts).</summary>
    public IReadOnlyCollection<int> Missing => _missing;
    /// <summary>Grows whenever a new codepoint is noted as missing.</summary>
    public int MissingRevision { get; private set; }

    /// <summary>Every codepoint the atlas holds.</summary>
    public IEnumerable<int> Codepoints => _glyphs.Keys;

    /// <summary>Every glyph of the atlas by codepoint (the display face's beyond <see cref="DisplayBase"/>).</summary>
    internal IReadOnlyDictionary<int, Glyph> Glyphs => _glyphs;

    /// <summary>The face file the atlas was made from, to make it again with more letters.</summary>
    public string? SourceFile { get; internal init; }
    /// <summary>The display face's file, when the atlas holds one.</summary>
    public string? DisplayFile { get; internal init; }

    /// <summary>The display face's glyph of a codepoint, the body face's where it has none.</summary>
    public Glyph DisplayGlyphOf(int codepoint) =>
        codepoint is >= 0 and < DisplayBase && _glyphs.TryGetValue(codepoint + DisplayBase, out var g) ? g : GlyphOf(codepoint);

    /// <summary>
    /// Advance in the display face. Its file is already bold, so a bold label gets no extra
    /// weight there; a letter taken from the body face keeps the body's bold width.
    /// </summary>
    public float DisplayAdvance(int codepoint, float size, bool bold) =>
        codepoint is >= 0 and < DisplayBase && _glyphs.TryGetValue(codepoint + DisplayBase, out var g)
            ? g.Advance / EmPixels * size
            : Advance(codepoint, size, bold);

    /// <summary>Whether a drawn glyph of the display face is its own (not the body face's stand-in).</summary>
    public bool DisplayHas(int codepoint) => codepoint is >= 0 and < DisplayBase && _glyphs.ContainsKey(codepoint + DisplayBase);

    public IFontMetrics ForFace(TextFace face) =>
        face == TextFace.Display && DisplayFile != null ? _display ??= new DisplayFace(this) : this;

    private sealed class DisplayFace(GlyphFont font) : IFontMetrics
    {
        public float Advance(int codepoint, float size, bool bold) => font.DisplayAdvance(codepoint, size, bold);
        public float LineHeight(float size) => font.LineHeight(size);
        public int Revision => font.Revision;
    }

    public float Advance(int codepoint, float size, bool bold)
    {
        float a = GlyphOf(codepoint).Advance / EmPixels * size;
        return bold ? a + BoldExtra * size : a;
    }

    public float LineHeight(float size) => LineHeightEm * size;

    /// <summary>
    /// Every codepoint the game's languages use: Latin-1 and Latin Extended-A whole, the
    /// Romanian letters of Latin Extended-B, modern Greek, the Cyrillic of the Slavic languages,
    /// punctuation. The rest of those blocks (phonetic, historic and non-European letters) would
    /// nearly double the atlas, which a software renderer keeps in the process, for nothing drawn.
    /// </summary>
    public static IEnumerable<int> ShippedCodepoints()
    {
        for (int c = 0x20; c <= 0x7E; c++) yield return c;
        for (int c = 0xA0; c <= 0x17F; c++) yield return c;
        for (int c = 0x218; c <= 0x21B; c++) yield return c;
        for (int c = 0x384; c <= 0x3CE; c++) yield return c;
        for (int c = 0x400; c <= 0x45F; c++) yield return c;
        yield return 0x490;
        yield return 0x491;
        for (int c = 0x2010; c <= 0x2027; c++) yield return c;
        foreach (int c in new[] { 0x2030, 0x2039, 0x203A, 0x20AC, 0x20BD, 0x2116, 0x2122, 0x2190, 0x2192, 0x2212, 0x2605, 0x2606, 0x2713, 0x2764 })
            yield return c;
    }

    /// <summary>
    /// The display face's file when fontconfig has it (not a stand-in it picked for the name) and
    /// it writes every shipped script; null otherwise, and the body face writes titles too. The
    /// patterns asked for go into <paramref name="asked"/>.
    /// </summary>
    public static string? FindDisplayFontFile(TextWriter log, List<string>? asked = null)
    {
        foreach (var (family, pattern) in FontLocator.DisplayPatterns)
        {
            asked?.Add(pattern);
            var file = FontLocator.Match(pattern);
            if (file == null) continue;
            using var face = SKTypeface.FromFile(file);
            if (face == null || !string.Equals(face.FamilyName, family, StringComparison.OrdinalIgnoreCase)) continue;
            using var probe = new SKFont(face, 12);
            if (probe.ContainsGlyphs(FontLocator.TestLetters)) return file;
        }
        log.WriteLine("font: no rounded display face (fonts-comfortaa) found; titles and buttons use the body face");
        return null;
    }

    /// <summary>
    /// The game's faces in one atlas: the body face with every shipped codepoint, and the display
    /// face, when there is one, with the letters of the shipped texts (titles and buttons write
    /// nothing else; another letter in them is the body face's). Null when no face can be used.
    /// </summary>
    public static GlyphFont? LoadSystemFaces(float emPixels, IEnumerable<int> textCodepoints, TextWriter log)
    {
        var asked = new List<string>();
        var displayAsked = new List<string>();
        // The display face is looked for while the body face is chosen: each asks fontconfig.
        var display = Task.Run(() => FindDisplayFontFile(log, displayAsked));
        var file = FindFontFile(log, asked);
        var displayFile = display.GetAwaiter().GetResult();
        if (file == null) return null;
        var font = Rasterise(file, emPixels, Wanted(displayFile != null, textCodepoints), displayFile: displayFile);
        if (font != null) font.Asked = asked.Concat(displayAsked).ToArray();
        return font;
    }

    /// <summary>
    /// The fontconfig patterns whose answers chose the faces, in the order asked: the same
    /// answers (naming the same, unchanged files) choose the same faces again.
    /// </summary>
    internal string[] Asked { get; set; } = Array.Empty<string>();

    /// <summary>The codepoints the game's atlas holds: every shipped one, and with a display face the letters of the texts in it.</summary>
    internal static IEnumerable<int> Wanted(bool withDisplay, IEnumerable<int> textCodepoints)
    {
        var wanted = ShippedCodepoints();
        if (withDisplay)
            wanted = wanted.Concat(Enumerable.Range(0x20, 0x5F).Concat(textCodepoints).Where(cp => cp is >= 0x20 and < DisplayBase).Distinct().Select(cp => cp + DisplayBase));
        return wanted;
    }

    /// <summary>Picks the first face (through fontconfig) that writes every shipped script; the patterns asked for go into <paramref name="asked"/>.</summary>
    public static string? FindFontFile(TextWriter log, List<string>? asked = null)
    {
        string? first = null;
        foreach (var pattern in FontLocator.Patterns)
        {
            asked?.Add(pattern);
            var file = FontLocator.Match(pattern);
            if (file == null) continue;
            first ??= file;
            using var face = SKTypeface.FromFile(file);
            if (face == null) continue;
            using var probe = new SKFont(face, 12);
            if (probe.ContainsGlyphs(FontLocator.TestLetters)) return file;
        }
        if (first != null) log.WriteLine($"font: no system face writes Latin, Greek and Cyrillic; using {first}");
        return first;
    }

    /// <summary>
    /// Rasterises a font file into an atlas (no graphics card needed). Null when the file is no
    /// font. A codepoint the face lacks is taken from the face <paramref name="fallback"/> names
    /// for it (another system font), when it names one that has it. With a
    /// <paramref name="displayFile"/>, the codepoints given plus <see cref="DisplayBase"/> are
    /// drawn in that face, where it has them.
    /// </summary>
    public static GlyphFont? Rasterise(string file, float emPixels, IEnumerable<int> codepoints, Func<int, string?>? fallback = null,
        string? displayFile = null)
    {
        using var face = SKTypeface.FromFile(file);
        if (face == null) return null;
        using var font = NewFont(face, emPixels);
        using var displayFace = displayFile == null ? null : SKTypeface.FromFile(displayFile);
        using var display = displayFace == null ? null : NewFont(displayFace, emPixels);
        if (display == null) codepoints = codepoints.Where(cp => cp < DisplayBase);
        var metrics = font.Metrics;
        float ascentPx = -metrics.Ascent, descentPx = metrics.Descent, gapPx = MathF.Max(0, metrics.Leading);

        var cps = new List<int>();
        var fonts = new List<SKFont>();
        var widths = new List<float>();
        var boundsList = new List<SKRect>();
        var others = new Dictionary<string, (SKTypeface Face, SKFont Font)?>();
        try
        {
            var one = new ushort[1];
            var w1 = new float[1];
            var b1 = new SKRect[1];
            void Add(int cp, SKFont from, ushort glyph)
            {
                one[0] = glyph;
                from.GetGlyphWidths(one, w1, b1);
                cps.Add(cp);
                fonts.Add(from);
                widths.Add(w1[0]);
                boundsList.Add(b1[0]);
            }
            foreach (var cp in codepoints)
            {
                if (cp >= DisplayBase)
                {
                    // The display face's own letters only: where it has none the body's is drawn.
                    var did = display!.GetGlyph(cp - DisplayBase);
                    if (did != 0) Add(cp, display, did);
                    continue;
                }
                var use = font;
                var id = font.GetGlyph(cp);
                if (id == 0 && fallback != null && fallback(cp) is { } otherFile && otherFile != file)
                {
                    if (!others.TryGetValue(otherFile, out var other))
                    {
                        var f = SKTypeface.FromFile(otherFile);
                        other = f == null ? null : (f, NewFont(f, emPixels));
                        others[otherFile] = other;
                    }
                    if (other is { } o && o.Font.GetGlyph(cp) is var oid and not 0)
                    {
                        use = o.Font;
                        id = oid;
                    }
                }
                if (id != 0) Add(cp, use, id);
            }
            return Pack(file, display == null ? null : displayFile, emPixels, ascentPx, descentPx, gapPx, cps, fonts, widths, boundsList);
        }
        finally
        {
            foreach (var other in others.Values)
            {
                other?.Font.Dispose();
                other?.Face.Dispose();
            }
        }
    }

    private static SKFont NewFont(SKTypeface face, float emPixels) =>
        new(face, emPixels) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };

    private static GlyphFont Pack(string file, string? displayFile, float emPixels, float ascentPx, float descentPx, float gapPx,
        List<int> cps, List<SKFont> fonts, List<float> widths, List<SKRect> boundsList)
    {
        var bounds = boundsList;

        // Shelf-pack the glyph boxes with a gap that keeps them apart at every mipmap level used.
        const int pad = 2;
        int atlasW = 1024;
        long area = 0;
        for (int i = 0; i < bounds.Count; i++)
            area += (long)((int)MathF.Ceiling(bounds[i].Width) + 2 + pad) * ((int)MathF.Ceiling(bounds[i].Height) + 2 + pad);
        if (area > 1024L * 1024) atlasW = 2048;
        if (area > 2048L * 3072) atlasW = 4096;
        var packer = new Rendering.ShelfPacker(atlasW, 4096);
        var glyphs = new Dictionary<int, Glyph>(cps.Count);
        int usedH = 0;
        // Tallest first: each shelf then holds glyphs of nearly its own height, and the atlas
        // (which stays on the card as long as the game runs) is a good part shorter.
        var order = new int[cps.Count];
        var heights = new int[cps.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
            heights[i] = bounds[i].IsEmpty ? 0 : (int)MathF.Ceiling(bounds[i].Bottom) - (int)MathF.Floor(bounds[i].Top) + 2;
        }
        Array.Sort(order, (a, c) => heights[c] != heights[a] ? heights[c].CompareTo(heights[a]) : a.CompareTo(c));
        foreach (int i in order)
        {
            var b = bounds[i];
            int w = b.IsEmpty ? 0 : (int)MathF.Ceiling(b.Right) - (int)MathF.Floor(b.Left) + 2;
            int h = heights[i];
            int x = 0, y = 0;
            if (w > 0 && h > 0)
            {
                if (!packer.TryPlace(w + pad, h + pad, out x, out y)) { w = h = 0; }
                else usedH = Math.Max(usedH, y + h + pad);
            }
            glyphs[cps[i]] = new Glyph(x + pad / 2, y + pad / 2, w, h,
                MathF.Floor(b.Left) - 1, -(MathF.Floor(b.Top) - 1), widths[i]);
        }
        // As tall as the glyphs need, in whole blocks of 16 so the first mipmaps halve exactly.
        int atlasH = Math.Max(16, (usedH + 15) / 16 * 16);

        // Drawn straight into the first level of the texture's memory: no copy of the atlas is made.
        var chain = TextureChain.Coverage(atlasW, atlasH);
        var info = new SKImageInfo(atlasW, atlasH, SKColorType.Alpha8, SKAlphaType.Premul);
        using (var bitmap = new SKBitmap())
        {
            bitmap.InstallPixels(info, (nint)chain.Data, atlasW);
            using var canvas = new SKCanvas(bitmap);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            for (int i = 0; i < cps.Count; i++)
            {
                var g = glyphs[cps[i]];
                if (g.Width == 0) continue;
                // The glyph's origin sits Left pixels right of its box's left edge and Top below its top.
                canvas.DrawText(char.ConvertFromUtf32(cps[i] % DisplayBase), g.AtlasX - g.Left, g.AtlasY + g.Top, SKTextAlign.Left, fonts[i], paint);
            }
            canvas.Flush();
        }
        chain.BuildMipmaps();
        // Skia keeps what it rasterised; the atlas is all that is needed from now on.
        SKGraphics.PurgeFontCache();
        float lineH = (ascentPx + descentPx + gapPx) / emPixels;
        // The gap is shared above and below, so glyphs sit in the middle of their line box.
        float ascent = (ascentPx + gapPx / 2) / emPixels;
        return new GlyphFont(Path.GetFileName(file), emPixels, ascent, lineH, glyphs, atlasW, atlasH, chain) { SourceFile = file, DisplayFile = displayFile };
    }

    /// <summary>A font from already-measured glyphs (raylib's built-in font, tests).</summary>
    public static GlyphFont FromGlyphs(string name, float emPixels, float ascent, float lineHeight,
        Dictionary<int, Glyph> glyphs, int atlasWidth, int atlasHeight) =>
        new(name, emPixels, ascent, lineHeight, glyphs, atlasWidth, atlasHeight, null);
}
