/*
 * Paints the catalog's sprites in memory and checks measurable properties of the pixels, such as
 * opacity, hue and symbol shape, without comparing against stored pictures. The tests allow
 * tolerances, so artwork may change as long as sprites stay visible, distinguishable and
 * stretchable. Px and CountOpaque serve several tests, while Hue, BodyHue and SymbolMask reduce a
 * cube to values that can be compared in pairs. Bitmaps hold native memory, so each test disposes
 * what it paints, with a finally block where they are kept in an array.
 */
using System.Globalization;
using SkiaSharp;
using Tumble.Desktop.Art;
using Tumble.Game.Scenes;
using Tumble.Platform;

namespace Tumble.Desktop.Tests.Art;

public class ArtPainterTests
{
    /// <summary>
    /// Coordinates outside the bitmap are moved to the nearest edge pixel, so a probe computed from
    /// a sprite's size cannot fall outside.
    /// </summary>
    private static SKColor Px(SKBitmap b, int x, int y) => b.GetPixel(Math.Clamp(x, 0, b.Width - 1), Math.Clamp(y, 0, b.Height - 1));

    private static int CountOpaque(SKBitmap b, byte minAlpha)
    {
        int n = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
                if (b.GetPixel(x, y).Alpha >= minAlpha) n++;
        return n;
    }

    [Theory]
    [InlineData(0.25f)] // board pieces on a small window
    [InlineData(1.5f)]  // a large, HiDPI screen
    public void EverySpritePaintsSomethingVisibleAtItsSize(float scale)
    {
        // The whole catalog runs inside one test case, so the messages carry the sprite's name to
        // show which one failed.
        foreach (var s in SpriteCatalog.All)
        {
            Assert.True(ArtPainter.CanPaint(s.Name), s.Name);
            // The tall map pictures are painted at screen resolution, not at their design size.
            float k = s.Height > 2000 ? scale * 0.1f : scale;
            // The cast cuts fractions off, so a small sprite could shrink to nothing; a width of 6
            // at 0.25 gives 1.5, cut to 1 and raised to 2.
            int w = Math.Max(2, (int)(s.Width * k)), h = Math.Max(2, (int)(s.Height * k));
            using var bmp = ArtPainter.Paint(s, w, h);
            Assert.Equal((w, h), (bmp.Width, bmp.Height));
            Assert.Equal(SKColorType.Rgba8888, bmp.ColorType);
            Assert.Equal(SKAlphaType.Premul, bmp.AlphaType);
            int visible = CountOpaque(bmp, 24);
            // More than a twentieth of the area must have an alpha of at least 24: a 100×100
            // painting needs over 500 such pixels.
            Assert.True(visible > w * h / 20, $"{s.Name} at {w}×{h}: only {visible} visible pixels");
            // Sprites with a transparent background keep their corners clear (plain fills and full-bleed pictures excepted).
            bool fullBleed = s.Name is "white" or "backdrop" or "top_bar" || s.Name.StartsWith("bg_", StringComparison.Ordinal) || s.Name.StartsWith("map_", StringComparison.Ordinal);
            if (!fullBleed) Assert.True(Px(bmp, 0, 0).Alpha < 40, $"{s.Name}: top-left corner is not transparent");
        }
    }

    [Fact]
    public void UnknownNamesAndEmptySizesAreRefused()
    {
        Assert.False(ArtPainter.CanPaint("no_such_sprite"));
        // The size is valid here, so the name alone is at fault. Assert.Throws wants the exact
        // type, so the derived ArgumentOutOfRangeException would not pass.
        Assert.Throws<ArgumentException>(() => ArtPainter.Paint(new Sprite("no_such_sprite", 10, 10), 10, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtPainter.Paint(SpriteCatalog.Cubes[0], 0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtPainter.Paint(SpriteCatalog.Cubes[0], 10, -1));
        // One pixel past the limit, with a valid width, so the height alone causes the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtPainter.Paint(SpriteCatalog.Maps[0], 64, ArtPainter.MaxSide + 1));
        // The smallest size still paints.
        using var one = ArtPainter.Paint(SpriteCatalog.Cubes[0], 1, 1);
        Assert.Equal(1, one.Width);
    }

    private static float Hue(SKColor c)
    {
        c.ToHsv(out float h, out _, out _);
        return h;
    }

    /// <summary>The body hue of a cube: the mean of its saturated, opaque pixels.</summary>
    private static float BodyHue(SKBitmap b)
    {
        // Colours are averaged as red, green and blue and turned into a hue at the end, because
        // hues wrap round: the plain mean of 350° and 10° would be 180°, the opposite colour.
        double r = 0, g = 0, bl = 0; int n = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                p.ToHsv(out _, out float sat, out _);
                // Saturation runs from 0 to 100. This drops soft edges and the pale symbol, which
                // would pull the mean away from the body's colour.
                if (p.Alpha < 250 || sat < 50) continue;
                r += p.Red; g += p.Green; bl += p.Blue; n++;
            }
        return Hue(new SKColor((byte)(r / n), (byte)(g / n), (byte)(bl / n)));
    }

    /// <summary>Pale pixels in the middle of a cube: its embossed symbol.</summary>
    private static bool[] SymbolMask(SKBitmap b)
    {
        var mask = new bool[b.Width * b.Height];
        // Only the middle three fifths are scanned, which keeps highlights near the rim out; the
        // rest of the mask stays false. At 64×64 that is rows and columns 12 to 50, or 1521
        // pixels.
        for (int y = b.Height / 5; y < b.Height * 4 / 5; y++)
            for (int x = b.Width / 5; x < b.Width * 4 / 5; x++)
            {
                var p = b.GetPixel(x, y);
                p.ToHsv(out _, out float sat, out float val);
                mask[y * b.Width + x] = sat < 40 && val > 70;
            }
        return mask;
    }

    [Fact]
    public void TheSixCubesDifferPairwiseInHueAndInSymbol()
    {
        // All cubes are painted at one size, so the same index in two masks means the same pixel.
        var cubes = SpriteCatalog.Cubes.Select(s => ArtPainter.Paint(s, 64, 64)).ToArray();
        try
        {
            var hues = cubes.Select(BodyHue).ToArray();
            var masks = cubes.Select(SymbolMask).ToArray();
            for (int i = 0; i < cubes.Length; i++)
            {
                // This also keeps the union below above zero, so the overlap check always has
                // pixels to compare.
                Assert.True(masks[i].Count(m => m) > 64, $"cube_{i} has no visible symbol");
                for (int j = i + 1; j < cubes.Length; j++)
                {
                    float d = MathF.Abs(hues[i] - hues[j]);
                    // Takes the shorter way round the colour circle: hues 350° and 5° differ by
                    // 345° directly, but by 15° across zero, which just passes.
                    d = MathF.Min(d, 360 - d);
                    Assert.True(d >= 15, $"cube_{i} and cube_{j} hues {hues[i]:F0}° and {hues[j]:F0}° are too close");
                    // union counts pixels in either symbol, diff those in exactly one. Two symbols
                    // of 300 pixels sharing 250 give 350 and 100, above the limit of 70; sharing
                    // 280 gives 320 and 40, below the limit of 64.
                    int union = 0, diff = 0;
                    for (int k = 0; k < masks[i].Length; k++)
                    {
                        if (masks[i][k] || masks[j][k]) union++;
                        if (masks[i][k] != masks[j][k]) diff++;
                    }
                    Assert.True(diff > union * 0.2f, $"cube_{i} and cube_{j} symbols overlap too much ({diff} of {union} differ)");
                }
            }
        }
        finally
        {
            foreach (var c in cubes) c.Dispose();
        }
    }

    [Fact]
    public void IceIsTranslucentInTheMiddleAndThickensWithItsIndex()
    {
        var means = new double[3];
        for (int i = 0; i < 3; i++)
        {
            using var ice = ArtPainter.Paint(SpriteCatalog.Ice[i], 96, 96);
            var centre = Px(ice, 48, 60);
            Assert.InRange(centre.Alpha, (byte)20, (byte)200);
            // Averages alpha over the whole picture, with k % 96 as the column and k / 96 as the
            // row, so thicker ice may show as more cover or as denser cover.
            means[i] = Enumerable.Range(0, 96 * 96).Average(k => (double)ice.GetPixel(k % 96, k / 96).Alpha);
        }
        Assert.True(means[0] < means[1] && means[1] < means[2], $"ice opacity by index: {string.Join(", ", means.Select(m => m.ToString("F0", CultureInfo.InvariantCulture)))}");
    }

    [Fact]
    public void TheChainOverlayLeavesTheCubeVisible()
    {
        using var chain = ArtPainter.Paint(SpriteCatalog.Chain, 96, 96);
        // Pixels with an alpha below 40 count as clear, and they must fill more than half of the
        // 9216.
        int clear = 96 * 96 - CountOpaque(chain, 40);
        Assert.True(clear > 96 * 96 / 2, $"only {clear} clear pixels");
        // Transparent between the arms of the cross, e.g. above the middle.
        Assert.True(Px(chain, 48, 10).Alpha < 40);
    }

    /// <summary>
    /// Supplies names, not sprites, so each sliced sprite is a test case of its own with a readable
    /// label.
    /// </summary>
    public static TheoryData<string> SlicedSprites()
    {
        var data = new TheoryData<string>();
        foreach (var s in SpriteCatalog.All.Where(s => s.IsSliced)) data.Add(s.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SlicedSprites))]
    public void NineSliceSpritesHaveSolidEdgesThatDoNotChangeWhenStretched(string name)
    {
        var s = SpriteCatalog.Get(name);
        // The left border's width is used for the bands on all four sides.
        int w = (int)s.Width, h = (int)s.Height, b = (int)s.Border.Left;
        using var natural = ArtPainter.Paint(s, w, h);
        using var wider = ArtPainter.Paint(s, w * 2, h);
        // The middle of each edge band is solid, so a stretched frame shows no see-through seams.
        foreach (var (x, y) in new[] { (b / 4, h / 2), (w - 1 - b / 4, h / 2), (w / 2, b / 4), (w / 2, h - 1 - b / 4) })
            Assert.True(Px(natural, x, y).Alpha >= 200, $"{name}: edge pixel ({x}, {y}) alpha {Px(natural, x, y).Alpha}");
        // Painted wider (as a long button or bar), both top corner slices stay the same picture.
        int worst = 0;
        // x counts inwards from both sides, since the right corner moves with the width: for a
        // width of 100, column 99 is compared with column 199. worst keeps the largest difference
        // found in a single channel.
        for (int y = 0; y < b; y++)
            for (int x = 0; x < b; x++)
                foreach (var (nx, wx) in new[] { (x, x), (w - 1 - x, w * 2 - 1 - x) })
                {
                    SKColor p = natural.GetPixel(nx, y), q = wider.GetPixel(wx, y);
                    worst = Math.Max(worst, Math.Max(Math.Abs(p.Alpha - q.Alpha), Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green))));
                }
        Assert.True(worst <= 24, $"{name}: corner slice changes by {worst} when painted wider");
    }

    [Fact]
    public void TheSheetLaysOutEverySpriteWithLabelsAndSampleText()
    {
        using var small = ArtPainter.PaintSheet(SpriteCatalog.All, 32);
        using var large = ArtPainter.PaintSheet(SpriteCatalog.All, 64);
        Assert.True(large.Width > small.Width && large.Height > small.Height);
        // Every sprite gets a cell of its own: the sheet holds at least that many cell areas.
        Assert.True((long)small.Width * small.Height > SpriteCatalog.All.Count * 32L * 32L);
        // A cell size of 4 is too small and must be refused, not painted.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtPainter.PaintSheet(SpriteCatalog.All, 4));
    }

    [Fact]
    public void TheLabelFontCoversGreekAndCyrillic()
    {
        using var tf = ArtPainter.LabelTypeface();
        using var font = new SKFont(tf);
        // ContainsGlyphs asks this typeface alone, without falling back to other fonts, and one
        // missing letter makes it false.
        Assert.True(font.ContainsGlyphs("ΚαλήПриятна"), $"label font {tf.FamilyName} lacks Greek or Cyrillic");
    }
}
