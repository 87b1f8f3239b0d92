/*
 * Encodes pixels as a PNG on disk, the raw-array overload by filling a bitmap and passing it to
 * the other; I/O and access errors come back as false with a log line, not as exceptions.
 */
using SkiaSharp;

namespace Tumble.Desktop;

/// <summary>Writes RGBA pixels (rows from the top) as a PNG file.</summary>
internal static class Png
{
    public static unsafe bool Save(string path, byte[] rgba, int width, int height, TextWriter log)
    {
        try
        {
            // Unpremul: the colour bytes are taken as not yet multiplied by alpha.
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bmp = new SKBitmap(info);
            fixed (byte* p = rgba) Buffer.MemoryCopy(p, (void*)bmp.GetPixels(), rgba.Length, rgba.Length);
            return Save(path, bmp, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"cannot write {path}: {e.Message}");
            return false;
        }
    }

    public static bool Save(string path, SKBitmap bmp, TextWriter log)
    {
        try
        {
            // The full path gives a bare name such as "a.png" the current directory as its folder.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Encoded before the file is created, so a failed encode leaves an existing file
            // untouched.
            using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null) { log.WriteLine($"cannot encode {path}"); return false; }
            using var f = File.Create(path);
            data.SaveTo(f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"cannot write {path}: {e.Message}");
            return false;
        }
    }
}
