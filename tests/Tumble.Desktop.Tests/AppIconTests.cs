/*
 * Checks the painted cube icon in the two forms it takes: PNG files in a hicolor folder tree, and
 * raw four-byte pixels for the window. Both size loops follow AppIcon.Sizes, so a size added there
 * is tested without edits here. Whatever goes to disk sits under a temporary path that a finally
 * block deletes.
 */
using SkiaSharp;
using Tumble.Desktop.Art;
using Tumble.Desktop.Hosting;

namespace Tumble.Desktop.Tests;

public sealed class AppIconTests
{
    [Fact]
    public void The_icon_is_painted_at_every_theme_size_as_a_cube_on_a_clear_background()
    {
        var folder = Directory.CreateTempSubdirectory("tumble-icons").FullName;
        try
        {
            Assert.True(AppIcon.PaintAll(folder, new LogWriter(TextWriter.Null, null)));
            foreach (int size in AppIcon.Sizes)
            {
                using var bmp = SKBitmap.Decode(Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", AppIcon.DesktopId + ".png"));
                Assert.Equal((size, size), (bmp.Width, bmp.Height));
                Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
                Assert.Equal(255, bmp.GetPixel(size / 2, size / 2).Alpha);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_windows_icon_holds_every_size_with_straight_alpha_as_the_window_property_wants()
    {
        var icons = WindowIcon.PaintAll();
        Assert.Equal(AppIcon.Sizes, icons.Select(i => i.Size));
        foreach (var (size, rgba) in icons)
        {
            Assert.Equal(size * size * 4, rgba.Length);
            using var painted = AppIcon.Paint(size);
            // Where the cube's edge is half clear, the colour is the edge's own, not darkened by the alpha.
            for (int p = 0; p < size * size; p++)
            {
                var c = painted.GetPixel(p % size, p / size);
                // Only half-clear pixels tell straight alpha from premultiplied: at alpha 128 a
                // red of 200 would be stored premultiplied as about 100, far outside the margin of
                // 3.
                if (c.Alpha is < 40 or > 215) continue;
                Assert.InRange(rgba[p * 4 + 3], c.Alpha - 1, c.Alpha + 1);
                Assert.InRange(rgba[p * 4], c.Red - 3, c.Red + 3);
            }
        }
    }

    [Fact]
    public void An_icon_folder_that_cannot_be_made_is_a_failure()
    {
        // An ordinary file stands where a parent folder is needed, so creating the folder fails
        // whatever the user's rights.
        var file = Path.GetTempFileName();
        try { Assert.False(AppIcon.PaintAll(Path.Combine(file, "icons"), new LogWriter(TextWriter.Null, null))); }
        finally { File.Delete(file); }
    }
}
