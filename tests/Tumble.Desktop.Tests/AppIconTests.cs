/*
 * Checks AppIcon.PaintAll against the real file system: the icons it writes are decoded again and
 * measured, and a folder that cannot be created must give false, not an exception.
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
                using var bmp = SKBitmap.Decode(Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", "tumble.png"));
                Assert.Equal((size, size), (bmp.Width, bmp.Height));
                // The corner must be fully transparent and the centre fully opaque, which tells a
                // cube on a clear background from a filled square.
                Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
                Assert.Equal(255, bmp.GetPixel(size / 2, size / 2).Alpha);
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void An_icon_folder_that_cannot_be_made_is_a_failure()
    {
        // A directory cannot be created beneath an ordinary file, so this path fails without
        // relying on permissions.
        var file = Path.GetTempFileName();
        try { Assert.False(AppIcon.PaintAll(Path.Combine(file, "icons"), new LogWriter(TextWriter.Null, null))); }
        finally { File.Delete(file); }
    }
}
