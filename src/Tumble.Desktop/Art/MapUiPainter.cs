/*
 * Fills a dictionary with named paint functions for the map screen; nothing is drawn until a
 * stored function is called with a canvas and a size. The functions go through IconPainter.Box, so
 * the drawing methods work in fixed units (110, 130, or 140 by 60) whatever size is asked for.
 * LevelBase is shared: finished and future levels call it directly, while LevelCurrent draws it
 * smaller between a glow and a ring. The class keeps only constant colours, so the paint functions
 * do not depend on each other's order.
 */
using SkiaSharp;

namespace Tumble.Desktop.Art;

/// <summary>
/// The pieces that stand on the map: the level bases (done, current, future), the star rows of
/// finished levels and the player's avatar.
/// </summary>
internal static class MapUiPainter
{
    // The level numbers are white on these: deep enough for 3 : 1 and more.
    private static readonly SKColor DoneGreen = new(0x22, 0x80, 0x22);
    private static readonly SKColor FutureGrey = new(0x5E, 0x68, 0x84);
    private static readonly SKColor CurrentOrange = new(0xC4, 0x4E, 0x08);
    private static readonly SKColor Glow = new(0xFF, 0xF0, 0x80);
    private static readonly SKColor GlowEdge = new(0xFF, 0xC0, 0x30);
    private static readonly SKColor CurrentRing = new(0xFF, 0xE0, 0x60);
    private static readonly SKColor AvatarPin = new(0xFF, 0x5A, 0x8A);
    private static readonly SKColor SkinLight = new(0xFF, 0xE4, 0xC4);
    private static readonly SKColor SkinShade = new(0xF6, 0xC4, 0x98);
    private static readonly SKColor HairLight = new(0x8A, 0x52, 0x2A);
    private static readonly SKColor HairDark = new(0x5A, 0x30, 0x14);
    private static readonly SKColor Blush = new(0xFF, 0x7A, 0x9A);

    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        into["level_done"] = (c, w, h) => IconPainter.Box(c, w, h, 110, cv => LevelBase(cv, 110, DoneGreen, true));
        into["level_current"] = (c, w, h) => IconPainter.Box(c, w, h, 130, LevelCurrent);
        into["level_future"] = (c, w, h) => IconPainter.Box(c, w, h, 110, cv => LevelBase(cv, 110, FutureGrey, false));
        for (int n = 1; n <= 3; n++)
        {
            // The lambda needs its own copy, because a for loop's variable is shared by its
            // closures. Capturing n would leave the three entries seeing 4 after the loop, and
            // StarRow treats 4 as three full stars.
            int k = n;
            into[$"stars_{n}"] = (c, w, h) => IconPainter.Box(c, w, h, 140, 60, cv => StarRow(cv, k));
        }
        into["avatar"] = (c, w, h) => IconPainter.Box(c, w, h, 110, Avatar);
    }

    /// <summary>A round level base with depth; the game writes the level number on it.</summary>
    private static void LevelBase(SKCanvas c, float s, SKColor color, bool done)
    {
        float cx = s / 2, cy = s / 2, r = s * 0.42f;
        // The lip is the same circle moved down and painted first, so only a crescent shows under
        // the face. With s = 110 the radius is 46.2 and the shift 4.4, which puts the lip's bottom
        // at 105.6, inside the box.
        using var lip = Gfx.Circle(cx, cy + s * 0.04f, r);
        Gfx.Shadow(c, lip, s, 0.45f);
        c.DrawPath(lip, Gfx.Fill(Gfx.Dark(color, 0.45f)));
        using var face = Gfx.Circle(cx, cy, r);
        c.DrawPath(face, Gfx.Body(face.Bounds, color, 0.15f, 0.15f));
        c.DrawCircle(cx, cy, r, Gfx.Stroke(SKColors.White, s * 0.05f));
        c.DrawCircle(cx, cy, r * 0.74f, Gfx.Stroke(Gfx.A(Gfx.Dark(color, 0.3f), 0.35f), s * 0.02f));
        // The sheen keeps to the top, above the number.
        Gfx.Gloss(c, face, face.Bounds, done ? 0.4f : 0.3f, 0.3f);
        if (!done)
        {
            // A little padlock at the rim: not reached yet.
            float lx = cx + r * 0.68f, ly = cy + r * 0.68f;
            c.DrawCircle(lx, ly, s * 0.13f, Gfx.Fill(SKColors.White));
            // Angles run clockwise from the right because y points down, so 180 plus a sweep of
            // 180 is the upper half: the shackle. The body follows just below its ends.
            c.DrawArc(new SKRect(lx - s * 0.045f, ly - s * 0.09f, lx + s * 0.045f, ly), 180, 180, false, Gfx.Stroke(Gfx.Slate, s * 0.022f));
            c.DrawRoundRect(new SKRect(lx - s * 0.065f, ly - s * 0.04f, lx + s * 0.065f, ly + s * 0.065f), s * 0.02f, s * 0.02f, Gfx.Fill(Gfx.Slate));
        }
        else
        {
            Gfx.Sparkle(c, cx - r * 0.5f, cy - r * 0.55f, s * 0.06f);
        }
    }

    private static void LevelCurrent(SKCanvas c)
    {
        const float s = 130;
        float cx = s / 2, cy = s / 2;
        // The outermost colour has zero alpha at radius 65, the edge of the 130 box, so the glow
        // fades out before the box can cut it.
        c.DrawCircle(cx, cy, s * 0.5f, Gfx.Radial(cx, cy, s * 0.5f, Gfx.A(Glow, 0.9f), Gfx.A(GlowEdge, 0.4f), Gfx.A(GlowEdge, 0)));
        c.Save();
        // Translate comes before Scale so the offset stays in unscaled units. 0.08 + 0.84 + 0.08 =
        // 1 keeps the base centred: 65 * 0.84 + 10.4 = 65.
        c.Translate(s * 0.08f, s * 0.08f);
        c.Scale(0.84f);
        // Passing true gives the current level the sparkle and stronger sheen and leaves the
        // padlock off.
        LevelBase(c, s, CurrentOrange, true);
        c.Restore();
        c.DrawCircle(cx, cy - s * 0.005f, s * 0.37f, Gfx.Stroke(CurrentRing, s * 0.03f));
    }

    private static void StarRow(SKCanvas c, int filled)
    {
        // Three stars in a gentle arc, the middle one larger and higher.
        var spots = new[] { (26f, 36f, 20f), (70f, 26f, 25f), (114f, 36f, 20f) };
        for (int i = 0; i < 3; i++)
        {
            var (x, y, r) = spots[i];
            // Stars fill from the left: 1 lights the first, 2 the first two, and any other value,
            // 0 included, lights all three.
            bool on = filled switch { 1 => i == 0, 2 => i != 2, _ => true };
            if (on) IconPainter.StarFull(c, x, y, r);
            else IconPainter.StarEmpty(c, x, y, r);
        }
    }

    /// <summary>The player's marker on the map: a map pin holding a smiling face.</summary>
    private static void Avatar(SKCanvas c)
    {
        var col = AvatarPin;
        using var pin = new PathMaker();
        pin.AddCircle(55, 46, 40);
        pin.MoveTo(30, 76); pin.LineTo(55, 106); pin.LineTo(80, 76); pin.Close();
        // The triangle's top corners lie inside the circle, so the two shapes overlap. Merging
        // them lets the stroke below follow one outer edge instead of crossing the pin.
        using var u = Shapes.Union(pin);
        Gfx.Shadow(c, u, 110, 0.45f);
        c.DrawPath(u, Gfx.Body(u.Bounds, col, 0.35f, 0.25f));
        c.DrawPath(u, Gfx.Stroke(Gfx.Dark(col, 0.45f), 3));
        c.DrawCircle(55, 46, 30, Gfx.Fill(SKColors.White));
        c.DrawCircle(55, 46, 26, Gfx.Linear(0, 20, 0, 72, SkinLight, SkinShade));
        // Hair and face.
        using var hair = new PathMaker();
        // This is the upper half of the face circle, from (29, 46) over the top to (81, 46). The
        // two curves after it form the fringe and lead back to the start.
        hair.AddArc(new SKRect(29, 20, 81, 72), 180, 180);
        hair.QuadTo(66, 34, 44, 34);
        hair.QuadTo(34, 36, 29, 46);
        hair.Close();
        c.DrawPath(hair, Gfx.Linear(0, 20, 0, 46, HairLight, HairDark));
        c.DrawCircle(46, 48, 3.5f, Gfx.Fill(Gfx.Ink));
        c.DrawCircle(64, 48, 3.5f, Gfx.Fill(Gfx.Ink));
        c.DrawArc(new SKRect(46, 50, 64, 62), 20, 140, false, Gfx.Stroke(Gfx.Ink, 3));
        c.DrawCircle(40, 56, 4, Gfx.Fill(Gfx.A(Blush, 0.6f)));
        c.DrawCircle(70, 56, 4, Gfx.Fill(Gfx.A(Blush, 0.6f)));
        // Painted last, so the sheen lies over the face as well as the pin.
        Gfx.Gloss(c, u, new SKRect(15, 6, 95, 60), 0.3f, 0.35f);
    }
}
