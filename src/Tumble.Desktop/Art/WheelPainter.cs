/*
 * Paints the reward wheel, its pointer, bulb and shine, the reward pictures and the two spin
 * badges, and registers each under its own name. The wheel is drawn at rest, and its moving
 * companions are separate entries, so turning and placing them is left to the user of the
 * pictures. The rewards mostly reuse IconPainter drawings, two of them scaled down to a box of 100
 * units. The badges put a glyph over UiPainter.WideButton, with a flag choosing between clock and
 * arrow.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>The reward wheel: the wheel with eight segments, its pointer, bulbs and shine, the reward pictures and the spin buttons.</summary>
internal static class WheelPainter
{
    /// <summary>
    /// Entry i colours segment i, clockwise from the top. Wheel reads indexes 0 to 7, so a shorter
    /// array would throw while painting.
    /// </summary>
    private static readonly SKColor[] Segments =
    {
        new(0xFF, 0x5A, 0x6A), new(0xFF, 0xC8, 0x3A), new(0x4C, 0xC4, 0x6A), new(0x3A, 0x9C, 0xF0),
        new(0xA8, 0x66, 0xE8), new(0xFF, 0x8C, 0x2E), new(0x2E, 0xC4, 0xC0), new(0xF0, 0x6A, 0xC8),
    };

    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        into["wheel"] = (c, w, h) => IconPainter.Box(c, w, h, 700, Wheel);
        into["wheel_icon"] = (c, w, h) => IconPainter.Box(c, w, h, 700, Wheel);
        into["wheel_pointer"] = (c, w, h) => IconPainter.Box(c, w, h, 90, 120, Pointer);
        into["wheel_bulb"] = (c, w, h) => IconPainter.Box(c, w, h, 40, Bulb);
        into["wheel_shine"] = (c, w, h) => IconPainter.Box(c, w, h, 800, cv => IconPainter.Shine(cv, 400, 400, 400, new SKColor(0xFF, 0xF4, 0xB0), 16));
        // The position in this array becomes the number in the wheel_reward_ name, so reordering
        // changes which picture a name gives. The chest is registered elsewhere as 140 by 120;
        // scaled here it is 100 by about 86, and the shift of 8 roughly centres it.
        Action<SKCanvas>[] rewards =
        {
            cv => IconPainter.Coin(cv, 50, 50, 40),
            IconPainter.Coins3,
            CoinPile,
            IconPainter.Hammer,
            cv => { cv.Save(); cv.Scale(100f / 120f); IconPainter.BoosterColumn(cv); cv.Restore(); },
            IconPainter.Bomb,
            IconPainter.Rainbow,
            cv => { cv.Save(); cv.Translate(0, 8); cv.Scale(100f / 140f); IconPainter.Chest(cv); cv.Restore(); },
        };
        for (int i = 0; i < rewards.Length; i++)
        {
            // Reads the painter now, so each lambda keeps its own. Indexing with i inside the
            // lambda would run after the loop, with i at 8.
            var paint = rewards[i];
            into[$"wheel_reward_{i}"] = (c, w, h) => IconPainter.Box(c, w, h, 100, paint);
        }
        // The badge under the wheel: a clock while the cooldown runs, the spin arrow when it is ready.
        into["spin_0"] = (c, w, h) => { UiPainter.WideButton(c, w, h, Gfx.Slate); SpinGlyph(c, w, h, false); };
        into["spin_1"] = (c, w, h) => { UiPainter.WideButton(c, w, h, UiPainter.ButtonGreen); SpinGlyph(c, w, h, true); };
    }

    private static void Wheel(SKCanvas c)
    {
        // The segments fill radius 300, a dark ring shows from there to 310, and the gold rim goes
        // on to 340, inside the box of 700.
        const float cx = 350, cy = 350, rim = 340, r = 300;
        using var outer = Gfx.Circle(cx, cy, rim);
        Gfx.Shadow(c, outer, 700, 0.45f);
        c.DrawPath(outer, Gfx.Linear(0, 0, 700, 700, new SKColor(0xFF, 0xE8, 0x7A), Gfx.Gold, Gfx.GoldDark));
        c.DrawCircle(cx, cy, rim, Gfx.Stroke(Gfx.Dark(Gfx.GoldDark, 0.45f), 6));
        c.DrawCircle(cx, cy, r + 10, Gfx.Fill(Gfx.Dark(Gfx.GoldDark, 0.55f)));
        // Segment 0 is centred at the top; the game turns the wheel to land on a segment.
        var box = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (int i = 0; i < 8; i++)
        {
            using var seg = new PathMaker();
            seg.MoveTo(cx, cy);
            // -90 is the top and 22.5 is half a segment, so segment 0 spans -112.5 to -67.5 and
            // segment 2 is centred on the right. Passing false joins the arc to the centre point,
            // which makes a closed wedge.
            seg.ArcTo(box, -90 - 22.5f + i * 45, 45, false);
            seg.Close();
            var col = Segments[i];
            c.DrawPath(seg, Gfx.Radial(cx, cy, r, Gfx.Light(col, 0.35f), col, Gfx.Dark(col, 0.15f)));
            c.DrawPath(seg, Gfx.Stroke(Gfx.A(SKColors.White, 0.85f), 5));
        }
        // Rim studs between segments.
        for (int i = 0; i < 16; i++)
        {
            // Studs are 22.5 degrees apart, half a segment. Even ones fall on segment borders and
            // odd ones on segment middles: i = 1 gives -90, the top.
            float a = (-90 - 22.5f + i * 22.5f) * MathF.PI / 180;
            float x = cx + MathF.Cos(a) * (rim - 20), y = cy + MathF.Sin(a) * (rim - 20);
            c.DrawCircle(x, y + 2, 9, Gfx.Fill(Gfx.A(Gfx.Ink, 0.35f)));
            c.DrawCircle(x, y, 9, Gfx.Radial(x - 3, y - 3, 12, SKColors.White, new SKColor(0xFF, 0xE8, 0x9A)));
        }
        // Gloss over the upper half and the hub.
        using var face = Gfx.Circle(cx, cy, r);
        // The gloss goes on before the hub, which therefore keeps its own colours. The hub then
        // covers the point where the wedges and their white outlines meet.
        Gfx.Gloss(c, face, face.Bounds, 0.28f, 0.5f);
        using var hub = Gfx.Circle(cx, cy, 58);
        Gfx.Shadow(c, hub, 300, 0.45f);
        c.DrawPath(hub, Gfx.Linear(cx - 58, cy - 58, cx + 40, cy + 58, new SKColor(0xFF, 0xF0, 0x9A), Gfx.Gold, Gfx.GoldDark));
        c.DrawCircle(cx, cy, 58, Gfx.Stroke(Gfx.Dark(Gfx.GoldDark, 0.4f), 5));
        using var star = Shapes.Star(cx, cy + 3, 32, 0.5f);
        c.DrawPath(star, Gfx.Fill(new SKColor(0xFF, 0xFA, 0xD8)));
        Gfx.Sparkle(c, cx - 24, cy - 26, 9);
    }

    private static void Pointer(SKCanvas c)
    {
        // A red drop with its tip pointing down at the wheel.
        using var p = new PathMaker();
        p.MoveTo(45, 116);
        p.CubicTo(20, 84, 6, 64, 6, 44);
        // The half circle starts at (6, 44), just where the first curve ends, and runs over the
        // top to (84, 44), where the second begins. Moving the rectangle means moving those curve
        // ends too.
        p.ArcTo(new SKRect(6, 5, 84, 83), 180, 180, false);
        p.CubicTo(84, 64, 70, 84, 45, 116);
        p.Close();
        Gfx.Shadow(c, p, 120, 0.45f);
        c.DrawPath(p, Gfx.Body(p.Bounds, new SKColor(0xF0, 0x3C, 0x4A), 0.4f, 0.25f));
        // Two strokes on one path: the dark line of 2 runs along the middle of the white one and
        // leaves 1.5 of white on each side.
        c.DrawPath(p, Gfx.Stroke(SKColors.White, 5));
        c.DrawPath(p, Gfx.Stroke(Gfx.Dark(new SKColor(0xF0, 0x3C, 0x4A), 0.5f), 2));
        using var gem = Gfx.Circle(45, 44, 18);
        c.DrawPath(gem, Gfx.Linear(27, 26, 63, 62, new SKColor(0xFF, 0xF2, 0x9A), Gfx.Gold, Gfx.GoldDark));
        Gfx.Gloss(c, p, p.Bounds, 0.45f, 0.42f);
    }

    private static void Bulb(SKCanvas c)
    {
        // The glow reaches zero alpha at radius 20, the edge of the 40 unit box, so no hard border
        // shows.
        c.DrawCircle(20, 20, 20, Gfx.Radial(20, 20, 20, Gfx.A(new SKColor(0xFF, 0xF4, 0xB0), 0.9f), Gfx.A(new SKColor(0xFF, 0xD0, 0x40), 0.5f), Gfx.A(new SKColor(0xFF, 0xC0, 0x30), 0)));
        c.DrawCircle(20, 20, 10, Gfx.Radial(17, 17, 12, SKColors.White, new SKColor(0xFF, 0xF0, 0x90), new SKColor(0xFF, 0xC8, 0x30)));
        c.DrawCircle(17, 16, 3.5f, Gfx.Fill(SKColors.White));
    }

    /// <summary>
    /// Coins are painted from the bottom row up, three, two and one, so each higher row overlaps
    /// the one below. The array order is the stacking order.
    /// </summary>
    private static void CoinPile(SKCanvas c)
    {
        // A small heap: many coins, the big prize.
        foreach (var (x, y, r) in new[] { (22f, 74f, 17f), (50f, 78f, 18f), (78f, 74f, 17f), (36f, 54f, 18f), (64f, 54f, 18f), (50f, 32f, 19f) })
            IconPainter.Coin(c, x, y, r);
        Gfx.Sparkle(c, 84, 22, 8);
    }

    private static void SpinGlyph(SKCanvas c, float w, float h, bool ready)
    {
        // Places the glyph 3 units above the middle because the button's face sits above its lip:
        // at h = 100 this gives 47, and the face spans 5 to 86. Size follows the height alone, so
        // a wider button does not enlarge the glyph.
        float cy = (h - 10) / 2 + 2, cx = w / 2, s = h;
        if (ready)
        {
            // A circular arrow: spin.
            using var arc = new PathMaker();
            arc.AddArc(new SKRect(cx - s * 0.2f, cy - s * 0.2f, cx + s * 0.2f, cy + s * 0.2f), -20, 290);
            Gfx.GlyphStroke(c, arc, s * 0.08f, s);
            // Must equal the arc's start angle, so that the head sits on its end. The head points
            // down, the way a clockwise turn moves on the right-hand side.
            float a = -20 * MathF.PI / 180;
            float ax = cx + MathF.Cos(a) * s * 0.2f, ay = cy + MathF.Sin(a) * s * 0.2f;
            using var head = new PathMaker();
            head.MoveTo(ax - s * 0.12f, ay - s * 0.02f);
            head.LineTo(ax + s * 0.1f, ay - s * 0.04f);
            head.LineTo(ax + s * 0.0f, ay + s * 0.14f);
            head.Close();
            using var hr = Shapes.Round(head, s * 0.015f);
            Gfx.Glyph(c, hr, s);
        }
        else
        {
            // A clock face: wait for the cooldown.
            using var face = new PathMaker();
            face.AddCircle(cx, cy, s * 0.24f);
            Gfx.GlyphStroke(c, face, s * 0.07f, s);
            using var hands = new PathMaker();
            // One open line from twelve o'clock through the centre to the lower right, so both
            // hands join at the bend.
            hands.MoveTo(cx, cy - s * 0.15f);
            hands.LineTo(cx, cy);
            hands.LineTo(cx + s * 0.11f, cy + s * 0.06f);
            Gfx.GlyphStroke(c, hands, s * 0.06f, s);
        }
    }
}
