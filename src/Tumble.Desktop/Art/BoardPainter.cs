/*
 * Paints the scenery around the play area, as vector shapes on a canvas that is passed in with its
 * size. Register stores one paint function per sprite key in the caller's table, and nothing is
 * drawn until such a function is called. The methods lay shapes from back to front, so the order
 * of the draw calls decides what covers what. The background and the cell tile size their parts as
 * shares of w and h, while the frames and bars use mostly fixed insets and radii in sprite units.
 * Fill and stroke paints from Gfx are shared objects, so each must be used before the next Gfx
 * call that resets it.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>Board surroundings: backgrounds, checkerboard tile, frames, goal counter, progress bar, header bar.</summary>
internal static class BoardPainter
{
    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        for (int i = 0; i < 8; i++)
        {
            // A for loop has one i for its whole run, so lambdas that captured it would all see 8
            // once the loop is over and paint the same background. The copy k is new in each pass.
            int k = i;
            into[$"bg_{i}"] = (c, w, h) => Background(c, w, h, k);
        }
        into["cell_tile"] = CellTile;
        into["grid_frame"] = GridFrame;
        into["target_frame"] = TargetFrame;
        into["check"] = Check;
        into["progress_frame"] = ProgressFrame;
        into["progress_fill"] = ProgressFill;
        into["top_bar"] = TopBar;
    }

    // Top and bottom colours of the eight backgrounds: calm, each its own hue.
    private static readonly float[] VignetteStops = { 0f, 0.55f, 1f };

    /// <summary>
    /// Background takes the index modulo the length of this table, while Register makes a fixed
    /// eight keys. A ninth pair gets no key until that loop bound grows, and with seven pairs bg_7
    /// would wrap round to the first colours.
    /// </summary>
    private static readonly (SKColor Top, SKColor Bottom)[] Skies =
    {
        (new(0x7C, 0xC8, 0xF8), new(0x3A, 0x6E, 0xD0)), // sky blue
        (new(0x9C, 0xE2, 0x9A), new(0x2E, 0x9A, 0x72)), // meadow green
        (new(0xFF, 0xC8, 0x9A), new(0xE0, 0x64, 0x7A)), // sunset peach
        (new(0xC8, 0xA8, 0xF4), new(0x6A, 0x4A, 0xC8)), // lavender
        (new(0x8E, 0xEC, 0xE4), new(0x1E, 0x90, 0xA8)), // lagoon teal
        (new(0xFF, 0xE6, 0x8E), new(0xE8, 0x8C, 0x2C)), // honey
        (new(0xFF, 0xB4, 0xD8), new(0xB8, 0x4C, 0xA4)), // candy pink
        (new(0x7E, 0x8C, 0xE8), new(0x26, 0x2C, 0x78)), // dusk indigo
    };

    /// <summary>
    /// Layers go down in this order: sky, light, pattern, twinkles, hills, dark edges. The index
    /// chooses colours, pattern and random seed together; it must not be negative, since a negative
    /// remainder is no valid place in Skies.
    /// </summary>
    public static void Background(SKCanvas c, float w, float h, int index)
    {
        var (top, bottom) = Skies[index % Skies.Length];
        c.DrawRect(0, 0, w, h, Gfx.Linear(0, 0, w * 0.3f, h, top, Gfx.Mix(top, bottom, 0.5f), bottom));
        // Soft light from the top left.
        c.DrawRect(0, 0, w, h, Gfx.Radial(w * 0.15f, h * 0.05f, h * 0.6f, Gfx.A(SKColors.White, 0.35f), Gfx.A(SKColors.White, 0)));
        // The seed depends on the index alone, so a background painted again at another size keeps
        // its layout. The bokeh circles and the twinkles draw from this one sequence, so adding or
        // moving a NextDouble call shifts whatever is placed after it.
        var rnd = new Random(1000 + index);
        // Eight skies share four patterns: 0 and 4 get bokeh, 1 and 5 stripes, 2 and 6 dots, 3 and
        // 7 waves.
        switch (index % 4)
        {
            case 0: // bokeh circles
                for (int i = 0; i < 26; i++)
                {
                    float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h, r = w * (0.03f + (float)rnd.NextDouble() * 0.09f);
                    c.DrawCircle(x, y, r, Gfx.Radial(x, y, r, Gfx.A(SKColors.White, 0.16f), Gfx.A(SKColors.White, 0.02f)));
                }
                break;
            case 1: // diagonal stripes
                c.Save();
                c.RotateDegrees(-30, w / 2, h / 2);
                // The canvas is turned by 30 degrees, so stripes that covered just w by h would
                // leave corners bare. They therefore start h to the left, run on to w + h and
                // stand three heights tall.
                for (float x = -h; x < w + h; x += w * 0.16f)
                    c.DrawRect(x, -h, w * 0.06f, h * 3, Gfx.Fill(Gfx.A(SKColors.White, 0.06f)));
                c.Restore();
                break;
            case 2: // dotted grid
                // Odd rows shift by half a step, which staggers the dots. With w = 1000 the step
                // is 90: the row at y = 45 gives 0.5, cut to 0, and starts at x = 45; the row at y
                // = 135 gives 1 and starts at x = 90.
                float step = w * 0.09f;
                for (float y = step / 2; y < h; y += step)
                    for (float x = step / 2 + ((int)(y / step) % 2) * step / 2; x < w; x += step)
                        c.DrawCircle(x, y, w * 0.01f, Gfx.Fill(Gfx.A(SKColors.White, 0.13f)));
                break;
            default: // gentle waves
                for (int i = 0; i < 9; i++)
                {
                    // Baselines run from 15% to 95% of the height. The control points lie 3% of
                    // the height above the line for even k and below it for odd k; a quadratic
                    // curve goes half way to its control point, so the wave swings by 1.5%.
                    float y0 = h * (0.15f + i * 0.1f);
                    using var p = new PathMaker();
                    p.MoveTo(0, y0);
                    for (int k = 0; k < 4; k++)
                        p.QuadTo(w * (k + 0.5f) / 4, y0 + (k % 2 == 0 ? -1 : 1) * h * 0.03f, w * (k + 1) / 4f, y0);
                    c.DrawPath(p, Gfx.Stroke(Gfx.A(SKColors.White, 0.09f), w * 0.02f));
                }
                break;
        }
        // A few twinkles and soft clouds/hills at the bottom to frame the scene.
        for (int i = 0; i < 10; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h * 0.7f;
            DrawTwinkle(c, x, y, w * (0.008f + (float)rnd.NextDouble() * 0.01f));
        }
        // The outline begins and ends at the bottom corners, so closing it fills the ground below
        // the curve.
        using var hills = new PathMaker();
        hills.MoveTo(0, h);
        hills.LineTo(0, h * 0.9f);
        hills.CubicTo(w * 0.25f, h * 0.86f, w * 0.4f, h * 0.93f, w * 0.6f, h * 0.9f);
        hills.CubicTo(w * 0.8f, h * 0.87f, w * 0.9f, h * 0.88f, w, h * 0.86f);
        hills.LineTo(w, h);
        hills.Close();
        c.DrawPath(hills, Gfx.Fill(Gfx.A(Gfx.Dark(bottom, 0.25f), 0.35f)));
        // Darken the edges a touch so the board stands out.
        c.DrawRect(0, 0, w, h, Gfx.RadialAt(w / 2, h * 0.48f, h * 0.75f,
            new[] { Gfx.A(Gfx.Ink, 0), Gfx.A(Gfx.Ink, 0), Gfx.A(Gfx.Ink, 0.22f) }, VignetteStops));
    }

    /// <summary>
    /// The star is given 2.2 times r, so the 0.8% to 1.8% of the width that Background passes
    /// becomes about 1.8% to 4%.
    /// </summary>
    private static void DrawTwinkle(SKCanvas c, float x, float y, float r)
    {
        using var star = Shapes.Star(x, y, r * 2.2f, 0.3f, 4, 0);
        c.DrawPath(star, Gfx.Fill(Gfx.A(SKColors.White, 0.3f)));
    }

    /// <summary>The light checker tile behind alternate cells (the board tints it).</summary>
    public static void CellTile(SKCanvas c, float w, float h)
    {
        // The inset of 1.5% is half the width of the rim stroked below. On a 100 × 100 tile the
        // path runs at 1.5 and the stroke covers 0 to 3, so the rim just fits the picture.
        var r = new SKRect(w * 0.015f, h * 0.015f, w * 0.985f, h * 0.985f);
        using var p = Gfx.RoundRect(r, Math.Min(w, h) * 0.1f);
        c.DrawPath(p, Gfx.Linear(0, 0, w, h, Gfx.A(SKColors.White, 0.34f), Gfx.A(SKColors.White, 0.24f)));
        c.DrawPath(p, Gfx.Stroke(Gfx.A(SKColors.White, 0.18f), Math.Min(w, h) * 0.03f));
    }

    /// <summary>The frame around the board: an opaque light rim and a deep translucent well.</summary>
    public static void GridFrame(SKCanvas c, float w, float h)
    {
        // The insets are fixed, so the rim is 14 units wide (2 to 16) at any size, and w and h
        // must exceed 32 for the well to have an area.
        var outer = new SKRect(2, 2, w - 2, h - 2);
        using var frame = Gfx.RoundRect(outer, 36);
        c.DrawPath(frame, Gfx.Linear(0, 0, 0, h, new SKColor(0xE8, 0xF2, 0xFF), new SKColor(0xB4, 0xC8, 0xEA)));
        c.DrawPath(frame, Gfx.Stroke(new SKColor(0x5A, 0x6C, 0xA8), 3.5f));
        var well = new SKRect(16, 16, w - 16, h - 16);
        using var wellPath = Gfx.RoundRect(well, 24);
        // Cut the well out of the rim, then fill it with a translucent deep blue the tiles show on.
        using (var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true })
            c.DrawPath(wellPath, clear);
        // This lands on pixels that Clear has just emptied; over the light rim the well would be
        // neither dark nor see-through. Clear wipes whatever the canvas holds there, so the frame
        // needs a surface of its own.
        c.DrawPath(wellPath, Gfx.Linear(0, well.Top, 0, well.Bottom, Gfx.A(new SKColor(0x22, 0x2A, 0x5C), 0.62f), Gfx.A(new SKColor(0x1A, 0x20, 0x4A), 0.7f)));
        // Inner shadow along the top of the well.
        c.Save();
        c.ClipPath(wellPath, SKClipOperation.Intersect, true);
        c.DrawRect(well.Left, well.Top, well.Width, 18, Gfx.Linear(0, well.Top, 0, well.Top + 18, Gfx.A(Gfx.Ink, 0.45f), Gfx.A(Gfx.Ink, 0)));
        c.Restore();
        // Stroked after Restore, because the clip would hide the outer half of the line.
        c.DrawPath(wellPath, Gfx.Stroke(Gfx.A(new SKColor(0x7A, 0x8C, 0xC8), 0.9f), 3));
        // Gloss on the rim's top edge.
        c.DrawLine(40, 8, w - 40, 8, Gfx.Stroke(Gfx.A(SKColors.White, 0.85f), 3));
    }

    /// <summary>The goal counter's rounded white tile.</summary>
    public static void TargetFrame(SKCanvas c, float w, float h)
    {
        // The gap is 6 at the bottom against 3 at the top, as room for the shadow: a size of 150
        // moves it 5.25 down and 2.25 right.
        var outer = new SKRect(4, 3, w - 4, h - 6);
        using var p = Gfx.RoundRect(outer, 32);
        Gfx.Shadow(c, p, 150, 0.35f);
        c.DrawPath(p, Gfx.Linear(0, outer.Top, 0, outer.Bottom, SKColors.White, new SKColor(0xDC, 0xE6, 0xF8)));
        c.DrawPath(p, Gfx.Stroke(new SKColor(0x8C, 0xA0, 0xD8), 4));
        var inner = new SKRect(14, 12, w - 14, h - 16);
        using var ip = Gfx.RoundRect(inner, 22);
        // Runs from darker to lighter, the reverse of the outer tile, so the middle looks pressed
        // in.
        c.DrawPath(ip, Gfx.Linear(0, inner.Top, 0, inner.Bottom, new SKColor(0xE4, 0xEC, 0xFA), new SKColor(0xF6, 0xF9, 0xFF)));
        c.DrawLine(30, 8, w - 30, 8, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 3));
    }

    /// <summary>A bold green check with a white outline, for a goal that is met.</summary>
    public static void Check(SKCanvas c, float w, float h)
    {
        c.Save();
        // One path on a 64 × 64 grid is stroked from widest to narrowest, and what a narrower
        // stroke leaves uncovered becomes an outline: 11 over 17 shows 3 units of white on either
        // side.
        c.Scale(w / 64f, h / 64f);
        using var p = Shapes.CheckStroke(32, 32, 28);
        c.Save(); c.Translate(1, 2.5f); c.DrawPath(p, Gfx.Stroke(Gfx.A(Gfx.Ink, 0.4f), 17)); c.Restore();
        c.DrawPath(p, Gfx.Stroke(SKColors.White, 17));
        c.DrawPath(p, Gfx.Stroke(new SKColor(0x2E, 0x9E, 0x2A), 11));
        c.Save(); c.Translate(-0.5f, -1.5f); c.DrawPath(p, Gfx.Stroke(new SKColor(0x6A, 0xDC, 0x4E), 5)); c.Restore();
        c.Restore();
    }

    /// <summary>The progress bar's track: a dark capsule with a light rim.</summary>
    public static void ProgressFrame(SKCanvas c, float w, float h)
    {
        var r = new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f);
        using var p = Gfx.RoundRect(r, 20);
        c.DrawPath(p, Gfx.Linear(0, 0, 0, h, new SKColor(0xF4, 0xF8, 0xFF), new SKColor(0xB8, 0xC6, 0xE6)));
        var t = new SKRect(7, 7, w - 7, h - 7);
        using var tp = Gfx.RoundRect(t, 14);
        c.DrawPath(tp, Gfx.Linear(0, t.Top, 0, t.Bottom, new SKColor(0x26, 0x2C, 0x5A), new SKColor(0x3C, 0x46, 0x84)));
        c.DrawPath(p, Gfx.Stroke(new SKColor(0x5A, 0x6C, 0xA8), 2.5f));
    }

    /// <summary>The progress bar's glossy green fill.</summary>
    public static void ProgressFill(SKCanvas c, float w, float h)
    {
        var r = new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        using var p = Gfx.RoundRect(r, 12);
        c.DrawPath(p, Gfx.Linear(0, 0, 0, h, new SKColor(0xA8, 0xF0, 0x6A), new SKColor(0x4C, 0xC4, 0x3A), new SKColor(0x2A, 0x94, 0x2C)));
        c.Save();
        // The clip holds the shine inside the rounded ends. It is lifted before the rim is
        // stroked, so that the rim keeps its full width.
        c.ClipPath(p, SKClipOperation.Intersect, true);
        c.DrawRoundRect(new SKRect(6, 3, w - 6, h * 0.42f), 5, 5, Gfx.Fill(Gfx.A(SKColors.White, 0.45f)));
        c.Restore();
        c.DrawPath(p, Gfx.Stroke(Gfx.A(new SKColor(0x1E, 0x6E, 0x22), 0.8f), 1.5f));
    }

    /// <summary>The bar across the top of the board screen: a blue band with rounded lower corners and a lighter top.</summary>
    public static void TopBar(SKCanvas c, float w, float h)
    {
        var r = new SKRect(0, 0, w, h - 6);
        using var shape = new PathMaker();
        using var rr = new SKRoundRect();
        // Radii go top left, top right, bottom right, bottom left, so just the lower corners are
        // round.
        rr.SetRectRadii(r, new[] { new SKPoint(0, 0), new SKPoint(0, 0), new SKPoint(46, 46), new SKPoint(46, 46) });
        shape.AddRoundRect(rr);
        Gfx.Shadow(c, shape, 200, 0.4f);
        c.DrawPath(shape, Gfx.Linear(0, 0, 0, h, new SKColor(0x6C, 0xB4, 0xFF), new SKColor(0x36, 0x7C, 0xE4), new SKColor(0x2A, 0x5C, 0xC0)));
        c.Save();
        // The sheen is a plain rectangle over the top 36%. On a bar lower than about 81 units it
        // reaches the rounded part, which starts at h - 52, and the clip then trims it.
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        c.DrawRect(0, 0, w, h * 0.36f, Gfx.Linear(0, 0, 0, h * 0.36f, Gfx.A(SKColors.White, 0.35f), Gfx.A(SKColors.White, 0.08f)));
        c.Restore();
        var lower = new SKRect(3, -10, w - 3, h - 9);
        using var lr = new SKRoundRect();
        lr.SetRectRadii(lower, new[] { new SKPoint(0, 0), new SKPoint(0, 0), new SKPoint(43, 43), new SKPoint(43, 43) });
        using var edge = new PathMaker();
        edge.AddRoundRect(lr);
        c.DrawPath(edge, Gfx.Stroke(Gfx.A(SKColors.White, 0.35f), 3));
        c.DrawPath(shape, Gfx.Stroke(new SKColor(0x1E, 0x3E, 0x96), 3));
    }
}
