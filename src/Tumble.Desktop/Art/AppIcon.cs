using SkiaSharp;

namespace Tumble.Desktop.Art;

/// <summary>The application's icon: the red heart cube of the board, on a clear background.</summary>
internal static class AppIcon
{
    /// <summary>The game's name on the desktop (reverse-DNS, as the menu entry and the store
    /// listing are named): the icon files are named after it.</summary>
    public const string DesktopId = "net.tumblegame.Tumble";

    /// <summary>The sizes desktops look for in the icon theme (hicolor), in pixels.</summary>
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    public static SKBitmap Paint(int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // The cube is drawn on a 128-unit box, scaled to the icon.
        c.Scale(size / 128f);
        lock (ArtPainter.Gate) CubePainter.Cube(c, 128, 128, new SKColor(0xEE, 0x3A, 0x46), CubePainter.Symbols[0]);
        c.Flush();
        return bmp;
    }

    /// <summary>Writes DIR/hicolor/NxN/apps/ID.png for every size; false when one cannot be written.</summary>
    public static bool PaintAll(string folder, TextWriter log)
    {
        foreach (int size in Sizes)
        {
            var dir = Path.Combine(folder, "hicolor", $"{size}x{size}", "apps");
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.WriteLine($"icons: cannot make {dir} ({e.Message})");
                return false;
            }
            using var bmp = Paint(size);
            if (!Png.Save(Path.Combine(dir, DesktopId + ".png"), bmp, log)) return false;
        }
        return true;
    }
}
