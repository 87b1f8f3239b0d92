/*
 * Checks the arithmetic that needs no window: fitting the game into a window, packing rectangles
 * on a page and parsing the command line. The packing tests feed seeded random sizes to a packer,
 * collect the rectangles it accepts and compare them pair by pair. The parsing tests expect either
 * options with no error, or null with a message that names the mistake.
 */
using System.Numerics;
using Tumble.Desktop.Hosting;
using Tumble.Desktop.Rendering;

namespace Tumble.Desktop.Tests;

public sealed class LayoutMathTests
{
    [Theory]
    // window w, h → game rect in the window (x, y, w, h)
    [InlineData(450, 800, 0, 0, 450, 800)]     // the default: exactly 9:16
    [InlineData(800, 800, 175, 0, 450, 800)]   // square: bars left and right
    [InlineData(450, 1000, 0, 100, 450, 800)]  // tall: bars above and below
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // full HD landscape
    public void The_game_keeps_its_shape_centred_in_any_window(int ww, int wh, int x, int y, int w, int h)
    {
        // The smaller of the two ratios sets the scale. For 800 by 800 that is 800 / 1280 = 0.625,
        // so the game is 450 wide and (800 - 450) / 2 = 175 is left on each side.
        var box = new Letterbox(ww, wh, 720, 1280);
        Assert.Equal((x, y, w, h), box.Viewport);
        // Corners map both ways: the game's top-left is the viewport's top-left, y flipped.
        Assert.Equal(new Vector2(x, y), box.ToWindow(new Vector2(0, 1280)));
        // One game unit of tolerance, because the viewport is in whole pixels: at 1920 by 1080 the
        // exact width is 607.5, but the viewport is 608.
        var back = box.ToGame(new Vector2(x + w, y + h));
        Assert.Equal(720, back.X, 1f);
        Assert.Equal(0, back.Y, 1f);
    }

    [Fact]
    public void The_skyline_never_overlaps_refuses_what_does_not_fit_and_packs_a_screen_of_mixed_sprites_on_one_page()
    {
        static void AssertApart(List<(int X, int Y, int W, int H)> placed, int side)
        {
            foreach (var a in placed)
            {
                Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= side && a.Y + a.H <= side, $"{a} is off the page");
                // Boxes may touch: one ending at x = 20 and another starting there pass, since 20
                // < 20 is false.
                foreach (var b in placed)
                    if (a != b) Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
            }
        }
        var packer = new SkylinePacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        var rng = new Random(3);
        long area = 0;
        // Sides run from 4 to 69, as the upper bound is exclusive. The 200 requests come to
        // roughly four times the page's area, so many must be refused and the packer is tested on
        // a full page.
        for (int i = 0; i < 200; i++)
        {
            int w = rng.Next(4, 70), h = rng.Next(4, 70);
            if (packer.TryPlace(w, h, out int x, out int y)) { placed.Add((x, y, w, h)); area += w * h; }
        }
        AssertApart(placed, 256);
        // At least 45,876 of the 65,536 pixels must be covered, so a packer that avoids overlap by
        // wasting space fails.
        Assert.True(area > 0.7 * 256 * 256, $"only {area} pixels of the page used");
        Assert.False(packer.TryPlace(300, 10, out _, out _));
        // An empty rectangle is refused, though it would take no room.
        Assert.False(packer.TryPlace(0, 10, out _, out _));

        // The board's first screen, in the order it asks (with each sprite's one-pixel frame):
        // shelves needed a second page for the last one.
        var screen = new[] { (174, 117), (88, 88), (76, 76), (76, 76), (174, 28), (7, 7), (82, 82), (71, 71), (174, 174), (76, 76),
            (60, 60), (30, 30), (71, 71), (71, 71), (71, 71), (185, 71), (288, 71) };
        var page = new SkylinePacker(512, 512);
        placed.Clear();
        foreach (var (w, h) in screen)
        {
            Assert.True(page.TryPlace(w, h, out int x, out int y), $"{w} x {h} found no room");
            placed.Add((x, y, w, h));
        }
        AssertApart(placed, 512);
        // The seventeen sprites cover 145,598 of 262,144 pixels, about 56 percent, so the shelves
        // run out through their layout and not for lack of area. All stops at the first sprite
        // refused.
        var shelves = new ShelfPacker(512, 512);
        Assert.False(screen.All(r => shelves.TryPlace(r.Item1, r.Item2, out _, out _)));
    }

    [Fact]
    public void Shelves_never_overlap_and_refuse_what_does_not_fit()
    {
        var packer = new ShelfPacker(256, 256);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Same seed and same draws as in the skyline test, so both packers are asked for the same
        // sizes in the same order.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            int w = rng.Next(4, 70), h = rng.Next(4, 70);
            if (packer.TryPlace(w, h, out int x, out int y)) placed.Add((x, y, w, h));
        }
        // Keeps the pair checks from passing on an almost empty list; how full the page gets is
        // not tested here.
        Assert.True(placed.Count > 10);
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 256 && a.Y + a.H <= 256);
            foreach (var b in placed)
                if (a != b) Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
        }
        Assert.False(packer.TryPlace(300, 10, out _, out _));
        Assert.False(packer.TryPlace(0, 10, out _, out _));
    }
}

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row is split at spaces and must be refused with a message containing the given words.
    /// "--data-dir --help" shows that an option name is not taken as another option's value, and
    /// "--frames 5" that a valid number is still refused without its companion option.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option")]
    [InlineData("--seed", "needs a value")]
    [InlineData("--seed x", "not a whole number")]
    [InlineData("--frames 5", "goes with --screenshot")]
    [InlineData("--screenshot a.png --frames 0", "positive")]
    [InlineData("--language 12", "not a language code")]
    [InlineData("--data-dir --help", "needs a value")]
    [InlineData("--server ftp://example.org/", "not an http or https address")]
    [InlineData("--server example.org", "not an http or https address")]
    public void Mistakes_are_named(string args, string error)
    {
        Assert.Null(CommandLine.Parse(args.Split(' '), out var message));
        Assert.Contains(error, message);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The seed is negative on purpose: a leading dash must not make "-4" count as a missing
        // value.
        var c = CommandLine.Parse("--data-dir /tmp/t --language el --seed -4 --screenshot s.png --frames 12".Split(' '), out var e);
        Assert.Null(e);
        // Comparing whole objects also catches an option that was set without being given.
        Assert.Equal(new CommandLine { DataDir = "/tmp/t", Language = "el", Seed = -4, Screenshot = "s.png", Frames = 12 }, c);
        Assert.True(CommandLine.Parse(new[] { "--help" }, out _)!.Help);
        Assert.Equal("sheet.png", CommandLine.Parse(new[] { "--art-sheet", "sheet.png" }, out _)!.ArtSheet);
    }
}
