using SkiaSharp;
using Tumble.Platform;

namespace Tumble.Desktop.Art;

/// <summary>
/// Plain stand-in pictures (a rounded tile in a colour of the sprite's name) so the window runs
/// while the real painters are on their way; the art branch replaces this file.
/// </summary>
public static class ArtPainter
{
    public static SKBitmap Paint(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        var bmp = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        uint h = 2166136261;
        foreach (char ch in sprite.Name) h = (h ^ ch) * 16777619;
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor((byte)(h >> 16), (byte)(h >> 8), (byte)h, 235) };
        float r = MathF.Min(pixelWidth, pixelHeight) * 0.18f;
        c.DrawRoundRect(new SKRect(1, 1, pixelWidth - 1, pixelHeight - 1), r, r, p);
        return bmp;
    }
}
