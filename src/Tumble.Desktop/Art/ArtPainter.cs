using SkiaSharp;
using Tumble.Platform;

namespace Tumble.Desktop.Art;

/// <summary>
/// Paints the game's sprites by code. Each sprite has a painter that draws in the sprite's natural
/// units; <see cref="Paint"/> scales that to the requested pixels. Nine-slice sprites keep their
/// borders in proportion to the smaller scale, so a stretched panel keeps round corners.
/// </summary>
public static class ArtPainter
{
    internal delegate void PaintFn(SKCanvas canvas, float width, float height);

    private static readonly Dictionary<string, PaintFn> Painters = Build();
    // The painters share their brushes (Gfx), so only one paints at a time, whoever calls.
    internal static readonly object Gate = new();

    /// <summary>The largest side painted; beyond it a surface is no longer practical (the map pictures are painted at screen size).</summary>
    public const int MaxSide = 16384;

    private static Dictionary<string, PaintFn> Build()
    {
        var d = new Dictionary<string, PaintFn>(StringComparer.Ordinal);
        CubePainter.Register(d);
        ObstaclePainter.Register(d);
        BoardPainter.Register(d);
        UiPainter.Register(d);
        IconPainter.Register(d);
        MapPainter.Register(d);
        MapUiPainter.Register(d);
        WheelPainter.Register(d);
        TournamentPainter.Register(d);
        return d;
    }

    public static bool CanPaint(string spriteName) => Painters.ContainsKey(spriteName);

    /// <summary>Paints one catalogue sprite at the requested pixel size (premultiplied RGBA8888, transparent background).</summary>
    public static SKBitmap Paint(Sprite sprite, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (pixelWidth <= 0 || pixelHeight <= 0 || pixelWidth > MaxSide || pixelHeight > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), $"Sprite {sprite.Name}: size {pixelWidth} × {pixelHeight} is outside 1 to {MaxSide} pixels a side.");
        if (!Painters.TryGetValue(sprite.Name, out var painter))
            throw new ArgumentException($"No painter for sprite '{sprite.Name}'.", nameof(sprite));

        var bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (bitmap.GetPixels() == IntPtr.Zero)
        {
            bitmap.Dispose();
            throw new InsufficientMemoryException($"Sprite {sprite.Name}: no memory for {pixelWidth} × {pixelHeight} pixels.");
        }
        try
        {
            using var canvas = new SKCanvas(bitmap);
            canvas.Clear(SKColors.Transparent);
            lock (Gate) Draw(canvas, painter, sprite, pixelWidth, pixelHeight);
            canvas.Flush();
        }
        catch
        {
            bitmap.Dispose();
            throw;
        }
        return bitmap;
    }

    private static void Draw(SKCanvas canvas, PaintFn painter, Sprite sprite, int pw, int ph)
    {
        float nw = Math.Max(1, sprite.Width), nh = Math.Max(1, sprite.Height);
        float sx = pw / nw, sy = ph / nh;
        if (sprite.IsSliced)
        {
            // Uniform scale; the painter gets the stretched size in its units.
            float s = Math.Min(sx, sy);
            canvas.Scale(s, s);
            painter(canvas, pw / s, ph / s);
        }
        else
        {
            canvas.Scale(sx, sy);
            painter(canvas, nw, nh);
        }
    }

    /// <summary>
    /// Lays every sprite on one labelled sheet (its name under each, over a checker that shows
    /// transparency), with sample text in three scripts at the bottom.
    /// </summary>
    public static SKBitmap PaintSheet(IReadOnlyList<Sprite> sprites, int cellPixels)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (cellPixels < 16) throw new ArgumentOutOfRangeException(nameof(cellPixels), "Cells need at least 16 pixels.");

        var regular = sprites.Where(s => s.Height <= s.Width * 1.5f).ToList();
        var tall = sprites.Where(s => s.Height > s.Width * 1.5f).ToList();
        int cell = cellPixels, pad = Math.Max(4, cell / 10);
        int label = Math.Max(12, cell / 6);
        int cols = Math.Max(4, Math.Min(12, (int)MathF.Ceiling(MathF.Sqrt(regular.Count * 1.4f))));
        int boxW = cell + pad * 2, boxH = cell + pad * 2 + label;
        int tallCell = cell * 3;
        int tallBoxW = (int)(tallCell * 0.45f) + pad * 2, tallBoxH = tallCell + pad * 2 + label;
        int width = Math.Max(cols * boxW, Math.Min(tall.Count, 12) * tallBoxW) + pad * 2;
        int tallCols = Math.Max(1, (width - pad * 2) / tallBoxW);
        int rows = (regular.Count + cols - 1) / cols;
        int tallRows = (tall.Count + tallCols - 1) / tallCols;
        int textH = Math.Max(28, cell / 3);
        int height = pad * 2 + rows * boxH + tallRows * tallBoxH + textH * 4 + pad * 2;

        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x2A, 0x2D, 0x3A));
        using var typeface = LabelTypeface();
        using var font = new SKFont(typeface, label * 0.72f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        using var textPaint = new SKPaint { IsAntialias = true, Color = new SKColor(0xE8, 0xEC, 0xF6) };
        using var checkA = new SKPaint { Color = new SKColor(0x8A, 0x8F, 0x9E) };
        using var checkB = new SKPaint { Color = new SKColor(0x6E, 0x73, 0x82) };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);

        void Place(Sprite s, int x, int y, int cw, int chh)
        {
            DrawChecker(canvas, new SKRectI(x, y, x + cw, y + chh), Math.Max(4, cell / 8), checkA, checkB);
            float scale = Math.Min(cw / s.Width, chh / s.Height);
            int pw = Math.Max(1, (int)MathF.Round(s.Width * scale)), ph = Math.Max(1, (int)MathF.Round(s.Height * scale));
            using var bmp = Paint(s, pw, ph);
            using var img = SKImage.FromBitmap(bmp);
            canvas.DrawImage(img, new SKRect(x + (cw - pw) / 2f, y + (chh - ph) / 2f, x + (cw + pw) / 2f, y + (chh + ph) / 2f), sampling);
            // Long names shrink to fit their cell rather than lose their distinguishing end.
            float room = cw + pad * 1.6f, wide = font.MeasureText(s.Name);
            float size = font.Size;
            if (wide > room) font.Size = size * room / wide;
            canvas.DrawText(s.Name, x + cw / 2f, y + chh + label * 0.85f, SKTextAlign.Center, font, textPaint);
            font.Size = size;
        }

        for (int i = 0; i < regular.Count; i++)
        {
            int x = pad + (i % cols) * boxW + pad, y = pad + (i / cols) * boxH + pad;
            Place(regular[i], x, y, cell, cell);
        }
        int tallTop = pad + rows * boxH;
        for (int i = 0; i < tall.Count; i++)
        {
            int x = pad + (i % tallCols) * tallBoxW + pad, y = tallTop + (i / tallCols) * tallBoxH + pad;
            Place(tall[i], x, y, tallBoxW - pad * 2, tallCell);
        }

        using var big = new SKFont(typeface, textH * 0.7f) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float ty = tallTop + tallRows * tallBoxH + pad + textH;
        foreach (var line in SampleLines)
        {
            canvas.DrawText(line, pad * 2, ty, SKTextAlign.Left, big, textPaint);
            ty += textH * 1.2f;
        }
        canvas.Flush();
        return sheet;
    }

    // Sample text in English, Greek and Bulgarian: the sheet shows the font covers the shipped scripts.
    private static readonly string[] SampleLines = { "Have fun!", "Καλή διασκέδαση", "Приятна игра" };

    /// <summary>
    /// DejaVu Sans for the labels. A Skia build without fontconfig finds no family by name, so the
    /// usual font files are tried next; the typeface must cover the Greek and Cyrillic samples.
    /// </summary>
    internal static SKTypeface LabelTypeface()
    {
        var byName = SKTypeface.FromFamilyName("DejaVu Sans");
        if (Covers(byName)) return byName!;
        byName?.Dispose();
        foreach (var file in new[]
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/local/share/fonts/DejaVuSans.ttf", "/Library/Fonts/DejaVuSans.ttf", "C:\\Windows\\Fonts\\DejaVuSans.ttf",
        })
        {
            if (!File.Exists(file)) continue;
            var tf = SKTypeface.FromFile(file);
            if (Covers(tf)) return tf!;
            tf?.Dispose();
        }
        return SKTypeface.CreateDefault();
    }

    private static bool Covers(SKTypeface? tf)
    {
        if (tf is null || tf.GlyphCount == 0) return false;
        using var font = new SKFont(tf);
        return SampleLines.All(line => font.ContainsGlyphs(line.Replace(" ", "")));
    }

    private static void DrawChecker(SKCanvas c, SKRectI r, int step, SKPaint a, SKPaint b)
    {
        c.Save();
        c.ClipRect(SKRect.Create(r.Left, r.Top, r.Width, r.Height));
        for (int y = r.Top, row = 0; y < r.Bottom; y += step, row++)
            for (int x = r.Left, col = 0; x < r.Right; x += step, col++)
                c.DrawRect(x, y, step, step, (row + col) % 2 == 0 ? a : b);
        c.Restore();
    }
}
