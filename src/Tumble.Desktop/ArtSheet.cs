/*
 * Draws the given sprites onto one PNG for review. Write first lays out the cells, which fixes the
 * sheet's height, and only then creates the bitmap and draws the header and the sprites through
 * the painter callback. A sprite that throws is logged and counted while the others go on, and the
 * result is true only if the file was saved and no sprite failed.
 */
using SkiaSharp;
using Tumble.Desktop.Rendering;
using Tumble.Desktop.Text;
using Tumble.Platform;

namespace Tumble.Desktop;

/// <summary>
/// Every sprite of the catalogue on one labelled sheet, over a checkerboard that shows where a
/// picture is transparent, with sample lines in the shipped scripts in the game's font: for
/// reviewing the art as a whole.
/// </summary>
internal static class ArtSheet
{
    /// <summary>
    /// Sizes in pixels. With gaps of 12, eight ordinary cells fit in a row: the eighth ends at
    /// 1708, and a ninth would end at 1920, past the limit of 1776.
    /// </summary>
    private const int SheetWidth = 1800;
    private const int Margin = 24;
    private const int Cell = 200;
    private const int LabelHeight = 34;

    public static readonly string[] Samples = { "Have fun! 0123456789", "Καλή διασκέδαση", "Приятна игра" };

    /// <summary>
    /// An empty list still gives a sheet, with the header alone.
    /// </summary>
    public static bool Write(string path, IReadOnlyList<Sprite> sprites, SpritePainter painter, TextWriter log)
    {
        var fontFile = GlyphFont.FindFontFile(log);
        using var face = fontFile != null ? SKTypeface.FromFile(fontFile) : SKTypeface.Default;

        // Flow layout: ordinary sprites in square cells, tall pictures in cells twice as tall.
        var places = new List<(Sprite Sprite, SKRect Box)>();
        float x = Margin, y = Margin + 170, rowH = 0;
        foreach (var s in sprites)
        {
            bool tall = s.Height > s.Width * 1.6f;
            bool wide = s.Width > s.Height * 1.6f;
            float w = wide ? Cell * 2 : Cell;
            float h = (tall ? Cell * 2 : Cell) + LabelHeight;
            // The next row starts below the tallest cell of the finished one.
            if (x + w > SheetWidth - Margin) { x = Margin; y += rowH + 12; rowH = 0; }
            places.Add((s, new SKRect(x, y, x + w, y + h)));
            x += w + 12;
            rowH = MathF.Max(rowH, h);
        }
        // y moves on only at a wrap, so the last row's height is added here.
        int height = (int)(y + rowH + Margin);

        using var sheet = new SKBitmap(new SKImageInfo(SheetWidth, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0x24, 0x22, 0x33));
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var title = new SKFont(face, 40);
        using var small = new SKFont(face, 15);
        using var sample = new SKFont(face, 34);
        canvas.DrawText("Tumble — art sheet", Margin, Margin + 40, SKTextAlign.Left, title, text);
        float sx = Margin;
        foreach (var line in Samples)
        {
            canvas.DrawText(line, sx, Margin + 100, SKTextAlign.Left, sample, text);
            sx += sample.MeasureText(line) + 60;
        }
        canvas.DrawText($"{sprites.Count} sprites · font: {(fontFile != null ? Path.GetFileName(fontFile) : "default")}", Margin, Margin + 140, SKTextAlign.Left, small, text);

        using var light = new SKPaint { Color = new SKColor(0x4A, 0x47, 0x5E) };
        using var dark = new SKPaint { Color = new SKColor(0x3A, 0x37, 0x4C) };
        int failed = 0;
        foreach (var (s, box) in places)
        {
            var area = new SKRect(box.Left, box.Top, box.Right, box.Bottom - LabelHeight);
            canvas.Save();
            canvas.ClipRect(area);
            // The parity of column plus row picks the shade. A cell side of 200 is not a multiple
            // of 16, so the clip cuts the last tiles.
            for (float cy = area.Top; cy < area.Bottom; cy += 16)
                for (float cx = area.Left; cx < area.Right; cx += 16)
                    canvas.DrawRect(cx, cy, 16, 16, (((int)((cx - area.Left) / 16) + (int)((cy - area.Top) / 16)) & 1) == 0 ? light : dark);
            canvas.Restore();

            // The picture as large as its cell allows, keeping its shape.
            float k = MathF.Min((area.Width - 16) / s.Width, (area.Height - 16) / s.Height);
            // A 100 by 50 sprite gets a 400 by 200 area, so k is 3.68 and the picture 368 by 184.
            // The minimum of 1 keeps very thin sprites from rounding to zero.
            int pw = Math.Max(1, (int)(s.Width * k)), ph = Math.Max(1, (int)(s.Height * k));
            try
            {
                // The bitmap is disposed after drawing, so the painter must hand over one that
                // nobody else still uses.
                using var bmp = painter(s, pw, ph);
                using var img = SKImage.FromBitmap(bmp);
                canvas.DrawImage(img, area.MidX - pw / 2f, area.MidY - ph / 2f, new SKSamplingOptions(SKFilterMode.Linear));
            }
            catch (Exception e)
            {
                failed++;
                log.WriteLine($"art sheet: cannot paint '{s.Name}' ({e.Message})");
            }
            // Drawn outside the try, so a failed sprite still gets its label.
            canvas.DrawText($"{s.Name}  {s.Width:0}×{s.Height:0}", box.Left + 2, box.Bottom - 12, SKTextAlign.Left, small, text);
        }
        if (!Png.Save(path, sheet, log)) return false;
        if (failed > 0) log.WriteLine($"art sheet: {failed} of {sprites.Count} sprites could not be painted");
        return failed == 0;
    }
}
