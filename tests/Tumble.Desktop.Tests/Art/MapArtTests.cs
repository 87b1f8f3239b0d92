/*
 * Holds the map's layout, which says where the level flags stand, against the pictures painted for
 * it. The flag positions are first checked as plain numbers. The other tests paint
 * SpriteCatalog.Maps through ArtPainter and compare pixels: the road under each flag, the average
 * colouring, and the seams between stacked pictures. Colour gaps are summed over red, green and
 * blue, so they run from 0 to 765.
 */
using SkiaSharp;
using Tumble.Desktop.Art;
using Tumble.Game.Scenes;

namespace Tumble.Desktop.Tests.Art;

public class MapArtTests
{
    [Fact]
    public void FlagsRiseUpwardAndZigZagInsideTheMargins()
    {
        for (int m = 0; m < MapLayout.PictureCount; m++)
        {
            var flags = MapLayout.FlagPositions(m);
            Assert.Equal(10, flags.Count);
            for (int i = 0; i < flags.Count; i++)
            {
                Assert.InRange(flags[i].X, 300f, MapLayout.Width - 300f);
                Assert.InRange(flags[i].Y, 150f, MapLayout.Height - 150f);
                // Layout Y grows upward, so ten flags climb more than 9 × 300 = 2700 in all.
                if (i > 0) Assert.True(flags[i].Y - flags[i - 1].Y > 300, $"map {m}: flag {i} is not well above flag {i - 1}");
            }
            // The road swings across the picture rather than running straight up (inside the
            // margins that keep the corner buttons clear of the levels).
            Assert.True(flags.Max(f => f.X) - flags.Min(f => f.X) > MapLayout.Width * 0.28f, $"map {m} barely winds");
        }
        // Pictures differ, and the sequence repeats for later pictures (also for negative indices).
        Assert.NotEqual(MapLayout.FlagPositions(0), MapLayout.FlagPositions(1));
        // The pairs fit a cycle of four: 5 wraps to 1 and -1 to 3, where C#'s % alone would leave
        // -1.
        Assert.Equal(MapLayout.FlagPositions(1), MapLayout.FlagPositions(5));
        Assert.Equal(MapLayout.FlagPositions(3), MapLayout.FlagPositions(-1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePaintedRoadPassesThroughEveryFlagAtAnyResolution(int map)
    {
        var sprite = SpriteCatalog.Maps[map];
        var clearing = MapPainter.ClearingColor(map);
        // Both sizes have the same proportions (width is 0.3125 of height), so only the resolution
        // changes.
        foreach (var (w, h) in new[] { (240, 768), (450, 1440) })
        {
            using var bmp = ArtPainter.Paint(sprite, w, h);
            foreach (var f in MapLayout.FlagPositions(map))
            {
                // Bitmap rows count down from the top, so Y is flipped: a flag a quarter of the
                // way up lands on row 576 of 768.
                int x = (int)(f.X / MapLayout.Width * w), y = (int)((1 - f.Y / MapLayout.Height) * h);
                var p = bmp.GetPixel(x, y);
                int diff = Math.Abs(p.Red - clearing.Red) + Math.Abs(p.Green - clearing.Green) + Math.Abs(p.Blue - clearing.Blue);
                Assert.True(diff < 30, $"map {map} at {w}×{h}: flag ({f.X}, {f.Y}) lands on {p}, not the road's clearing {clearing}");
            }
        }
    }

    [Fact]
    public void TheFourMapPicturesLookDifferent()
    {
        var means = SpriteCatalog.Maps.Select(s =>
        {
            using var b = ArtPainter.Paint(s, 48, 154);
            double r = 0, g = 0, bl = 0;
            for (int y = 0; y < b.Height; y++)
                for (int x = 0; x < b.Width; x++) { var p = b.GetPixel(x, y); r += p.Red; g += p.Green; bl += p.Blue; }
            int n = b.Width * b.Height;
            return (R: r / n, G: g / n, B: bl / n);
        }).ToArray();
        for (int i = 0; i < means.Length; i++)
            for (int j = i + 1; j < means.Length; j++)
            {
                double d = Math.Abs(means[i].R - means[j].R) + Math.Abs(means[i].G - means[j].G) + Math.Abs(means[i].B - means[j].B);
                Assert.True(d > 12, $"map_{i} and map_{j} have nearly the same colouring");
            }
    }
    [Fact]
    public void Stacked_pictures_meet_without_a_visible_break()
    {
        // Picture k lies under picture k + 1 on the map: k's top row touches k + 1's bottom row.
        const int w = 150, h = 480;
        // ToArray keeps one painting of each picture alive, since each serves once as the lower
        // and once as the upper.
        var pictures = SpriteCatalog.Maps.Select(s => ArtPainter.Paint(s, w, h)).ToArray();
        try
        {
            for (int k = 0; k < pictures.Length; k++)
            {
                var lower = pictures[k];
                // The last picture is paired with the first, because the sequence repeats.
                var upper = pictures[(k + 1) % pictures.Length];
                // Averaged over the width, the seam must stay below 25 or twice the inner gap,
                // whichever is larger: an inner gap of 4 allows 25, one of 20 allows 40.
                double across = 0, within = 0;
                for (int x = 0; x < w; x++)
                {
                    across += Distance(lower.GetPixel(x, 0), upper.GetPixel(x, h - 1));
                    within += Distance(lower.GetPixel(x, h / 2), lower.GetPixel(x, h / 2 + 1));
                }
                // Across the seam the colours differ no more than between two rows inside a picture, give or take.
                Assert.True(across / w < Math.Max(25, 2 * within / w), $"map_{k} → map_{(k + 1) % pictures.Length}: {across / w:0.0} per pixel across the seam");
            }
        }
        finally
        {
            foreach (var p in pictures) p.Dispose();
        }
    }

    private static int Distance(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue);
}
