using SkiaSharp;
using Tumble.Desktop.Art;
using Tumble.Game;
using Tumble.Game.Scenes;
using static Tumble.Desktop.Tests.Accessibility.ColourScience;

namespace Tumble.Desktop.Tests.Accessibility;

public sealed class ColourScienceTests
{
    /// <summary>Sharma, Wu and Dalal (2005), table 1: every pair with its published CIEDE2000 difference.</summary>
    public static TheoryData<double, double, double, double, double, double, double> Sharma2005 => new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    [Theory]
    [MemberData(nameof(Sharma2005))]
    public void CIEDE2000_gives_the_published_difference_both_ways_round(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, DeltaE2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, DeltaE2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Fact]
    public void The_simulation_and_the_contrast_ratio_hold_their_fixed_points()
    {
        // Every deficiency keeps white white and black black; the contrast of black on white is 21.
        foreach (var v in Enum.GetValues<Vision>())
        {
            var white = Seen((1, 1, 1), v);
            Assert.Equal(100, Lab(white).L, 1);
            Assert.Equal(0, Lab(Seen((0, 0, 0), v)).L, 6);
        }
        Assert.Equal(21, Contrast((0, 0, 0), (255, 255, 255)), 6);
        Assert.Equal(1, Contrast((120, 30, 200), (120, 30, 200)), 6);
        // sRGB red and green, 50% grey: the textbook CIELAB values.
        Assert.Equal(53.24, Lab(Linear(255, 0, 0)).L, 1);
        Assert.Equal(80.09, Lab(Linear(255, 0, 0)).A, 1);
        Assert.Equal(53.59, Lab(Linear(128, 128, 128)).L, 1);
        // Red and green, far apart for most, nearly meet for a deuteranope.
        double normal = DeltaE2000(Lab(Linear(0xEE, 0x3A, 0x46)), Lab(Linear(0x4C, 0xC4, 0x3A)));
        double deutan = DeltaE2000(Lab(Seen(Linear(0xEE, 0x3A, 0x46), Vision.Deuteranopia)), Lab(Seen(Linear(0x4C, 0xC4, 0x3A), Vision.Deuteranopia)));
        Assert.True(normal > 50 && deutan < normal / 2, $"{normal:F1} / {deutan:F1}");
    }
}

/// <summary>
/// The palettes keep their promise on the cubes as the painter paints them: every pair of the six
/// cube bodies stays at least <see cref="MinDifference"/> apart in CIEDE2000 for the eyes each
/// palette is for, and for full colour vision too.
/// </summary>
public sealed class CubePaletteTests
{
    /// <summary>
    /// About 1 is just noticeable side by side; small cubes must be told apart at a glance across a
    /// busy board, so the bar is twelve times that.
    /// </summary>
    public const double MinDifference = 12;

    /// <summary>The size a cube is painted at for a 450 × 800 window.</summary>
    private const int PaintedSide = 56;

    /// <summary>
    /// The body colour of each cube of a palette as painted: the mean, in linear light, of its
    /// opaque pixels outside the symbol (lip, face, bevel and gloss together).
    /// </summary>
    internal static (double R, double G, double B)[] PaintedBodies(CubePalette palette)
    {
        var bodies = new (double, double, double)[6];
        lock (ArtPainter.Gate) CubePainter.Use(palette);
        try
        {
            for (int i = 0; i < 6; i++)
            {
                using var bmp = ArtPainter.Paint(SpriteCatalog.Cubes[i], PaintedSide, PaintedSide);
                double r = 0, g = 0, b = 0;
                int n = 0;
                float cx = PaintedSide * 0.5f, cy = PaintedSide * 0.47f, clear = PaintedSide * 0.32f;
                for (int y = 0; y < bmp.Height; y++)
                    for (int x = 0; x < bmp.Width; x++)
                    {
                        var p = bmp.GetPixel(x, y);
                        if (p.Alpha < 255 || (x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy) < clear * clear) continue;
                        var lin = Linear(p.Red, p.Green, p.Blue);
                        r += lin.R; g += lin.G; b += lin.B;
                        n++;
                    }
                Assert.True(n > PaintedSide * PaintedSide / 4, $"cube {i}: only {n} body pixels");
                bodies[i] = (r / n, g / n, b / n);
            }
        }
        finally
        {
            lock (ArtPainter.Gate) CubePainter.Use(CubePalette.Standard);
        }
        return bodies;
    }

    internal static (double Difference, int I, int J) NearestPair((double R, double G, double B)[] bodies, Vision vision)
    {
        var lab = bodies.Select(c => Lab(Seen(c, vision))).ToArray();
        var best = (double.MaxValue, -1, -1);
        for (int i = 0; i < lab.Length; i++)
            for (int j = i + 1; j < lab.Length; j++)
                if (DeltaE2000(lab[i], lab[j]) is var d && d < best.Item1) best = (d, i, j);
        return best;
    }

    public static TheoryData<CubePalette, Vision[]> Promises => new()
    {
        { CubePalette.Standard, new[] { Vision.Normal } },
        { CubePalette.Deuteranopia, new[] { Vision.Deuteranopia, Vision.Normal } },
        { CubePalette.Protanopia, new[] { Vision.Protanopia, Vision.Normal } },
        { CubePalette.Tritanopia, new[] { Vision.Tritanopia, Vision.Normal } },
        { CubePalette.HighContrast, new[] { Vision.Deuteranopia, Vision.Protanopia, Vision.Tritanopia, Vision.Normal } },
    };

    [Theory]
    [MemberData(nameof(Promises))]
    public void Every_pair_of_painted_cubes_stays_apart_for_the_eyes_the_palette_is_for(CubePalette palette, Vision[] visions)
    {
        var bodies = PaintedBodies(palette);
        var report = visions.Select(v => (v, NearestPair(bodies, v))).ToList();
        var failed = report.Where(r => r.Item2.Difference < MinDifference)
            .Select(r => $"{r.v}: cubes {r.Item2.I} and {r.Item2.J} are {r.Item2.Difference:F1} apart").ToList();
        Assert.True(failed.Count == 0, $"{palette}: " + string.Join("; ", failed));
    }

    [Fact]
    public void The_usual_colours_run_together_for_a_red_green_deficiency_which_is_why_the_choice_exists()
    {
        // The measure is strict enough to fail the palette a deuteranope would have without a choice.
        var usual = PaintedBodies(CubePalette.Standard);
        foreach (var v in new[] { Vision.Deuteranopia, Vision.Protanopia })
            Assert.True(NearestPair(usual, v).Difference < MinDifference, $"{v}: {NearestPair(usual, v)}");
    }
}
