/*
 * Draws the icon sprites as vector shapes on a SkiaSharp canvas. Register puts a drawing routine
 * under each sprite name, and ArtPainter later looks the name up, scales the canvas to the
 * sprite's natural units and runs the routine while holding its lock. Most routines go through
 * Box, which maps a fixed design size onto those units, so the code below can use plain design
 * coordinates. Shapes are layered from back to front: shadow, dark base, lit face, then
 * highlights. Fill, Linear, Radial and Body in Gfx hand back one shared paint, so a returned paint
 * is good only until the next such call.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>Icons: boosters and their badge, coin, heart, stars and shine, the tutorial hand, the puff.
/// The object icons (hammer, bomb, rainbow, coins, chest) are shared with the wheel and the tournament.</summary>
internal static class IconPainter
{
    /// <summary>
    /// Runs while ArtPainter builds its table; the lambdas draw nothing until a sprite is painted.
    /// The indexer replaces an existing entry, so a name registered twice keeps the last painter
    /// without an error.
    /// </summary>
    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        into["bonus_0"] = (c, w, h) => Box(c, w, h, 120, BoosterHammer);
        into["bonus_1"] = (c, w, h) => Box(c, w, h, 120, BoosterColumn);
        // Bomb is designed on 100 units, so a scale of 1.2 makes it fill the 120 square.
        into["bonus_2"] = (c, w, h) => Box(c, w, h, 120, (cv) => { cv.Save(); cv.Scale(1.2f); Bomb(cv); cv.Restore(); });
        into["bonus_3"] = (c, w, h) => Box(c, w, h, 120, BoosterMix);
        // Registered without Box, because Badge takes its sizes from w and h itself.
        into["bonus_badge"] = Badge;
        into["coin"] = (c, w, h) => Box(c, w, h, 100, cv => Coin(cv, 50, 50, 44));
        into["heart"] = (c, w, h) => Box(c, w, h, 100, Heart);
        into["star_full"] = (c, w, h) => Box(c, w, h, 120, cv => StarFull(cv, 60, 60, 56));
        into["star_empty"] = (c, w, h) => Box(c, w, h, 120, cv => StarEmpty(cv, 60, 60, 56));
        // Radius 130 around the centre of a 260 square reaches the edges; 12 rays stand 30° apart.
        into["star_shine"] = (c, w, h) => Box(c, w, h, 260, cv => Shine(cv, 130, 130, 130, new SKColor(0xFF, 0xEA, 0x80), 12));
        into["tuto_hand"] = (c, w, h) => Box(c, w, h, 140, 160, Hand);
        into["puff"] = (c, w, h) => Box(c, w, h, 64, Puff);
    }

    /// <summary>Runs a painter designed on a square of the given size, scaled to w × h.</summary>
    public static void Box(SKCanvas c, float w, float h, float design, Action<SKCanvas> paint) => Box(c, w, h, design, design, paint);

    /// <summary>
    /// The axes scale separately: a 120 × 160 design drawn into 70 × 80 units gets 0.583 across and
    /// 0.5 down, so a sprite of other proportions stretches the picture. Save and Restore keep that
    /// scale from reaching what the caller draws next. dw and dh must not be zero, as they divide.
    /// </summary>
    public static void Box(SKCanvas c, float w, float h, float dw, float dh, Action<SKCanvas> paint)
    {
        c.Save();
        c.Scale(w / dw, h / dh);
        paint(c);
        c.Restore();
    }

    /// <summary>
    /// Sizes and offsets are fractions of r, so the star keeps its look at any radius. The dark
    /// base sits lower and larger than the face and shows as a rim: at r = 56 the face has radius
    /// 52.08 and lies 2.24 units higher.
    /// </summary>
    public static void StarFull(SKCanvas c, float cx, float cy, float r)
    {
        using var star = Shapes.Star(cx, cy + r * 0.06f, r, 0.5f);
        // Shadow takes the full width, not the radius. With r = 56 the size is 112, which moves
        // the shadow 1.68 right and 3.92 down.
        Gfx.Shadow(c, star, r * 2, 0.4f);
        c.DrawPath(star, Gfx.Fill(Gfx.Dark(Gfx.GoldDark, 0.3f)));
        using var face = Shapes.Star(cx, cy + r * 0.02f, r * 0.93f, 0.5f);
        c.DrawPath(face, Gfx.Linear(cx - r, cy - r, cx + r * 0.3f, cy + r, new SKColor(0xFF, 0xF2, 0x8A), Gfx.Gold, Gfx.GoldDark));
        using var inner = Shapes.Star(cx, cy + r * 0.06f, r * 0.55f, 0.5f);
        c.DrawPath(inner, Gfx.Fill(Gfx.A(new SKColor(0xFF, 0xF8, 0xC0), 0.35f)));
        Gfx.Gloss(c, face, face.Bounds, 0.55f, 0.45f);
        Gfx.Sparkle(c, cx - r * 0.28f, cy - r * 0.22f, r * 0.13f);
    }

    /// <summary>
    /// The base has the same centre and radius as in StarFull, so the outline stays in place when
    /// one star replaces the other.
    /// </summary>
    public static void StarEmpty(SKCanvas c, float cx, float cy, float r)
    {
        using var star = Shapes.Star(cx, cy + r * 0.06f, r, 0.5f);
        c.DrawPath(star, Gfx.Fill(Gfx.A(new SKColor(0x24, 0x1E, 0x48), 0.55f)));
        using var face = Shapes.Star(cx, cy + r * 0.08f, r * 0.8f, 0.5f);
        // The alpha of 0xE0 lets some of the dark base through. Both x values are 0, so the
        // gradient runs straight down.
        c.DrawPath(face, Gfx.Linear(0, cy - r, 0, cy + r, new SKColor(0x6A, 0x6C, 0x9A, 0xE0), new SKColor(0x4A, 0x4C, 0x7C, 0xE0)));
        // Drawn last and along the outer star, not the face. A stroke is centred on its path, so
        // half its width (1.4 units at r = 56) falls outside the shape.
        c.DrawPath(star, Gfx.Stroke(Gfx.A(SKColors.White, 0.45f), r * 0.05f));
    }

    /// <summary>Soft rays fanning out from a centre, for stars and the wheel.</summary>
    public static void Shine(SKCanvas c, float cx, float cy, float r, SKColor color, int rays)
    {
        // The halo goes down first, then the rays, then a small white core that hides where the
        // rays meet.
        c.DrawCircle(cx, cy, r, Gfx.Radial(cx, cy, r, Gfx.A(color, 0.85f), Gfx.A(color, 0.3f), Gfx.A(color, 0)));
        c.Save();
        using var clip = Gfx.Circle(cx, cy, r);
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        for (int i = 0; i < rays; i++)
        {
            // Each ray spans 0.22 of a step to either side of its middle. With 12 rays a step is
            // 30°, so ray 0 runs from -6.6° to 6.6° and ray 1 from 23.4° to 36.6°, leaving gaps of
            // 16.8°. With 0 rays the loop is skipped and only halo and core remain.
            float a0 = (i * 360f / rays - 360f / rays * 0.22f) * MathF.PI / 180, a1 = (i * 360f / rays + 360f / rays * 0.22f) * MathF.PI / 180;
            using var ray = new PathMaker();
            ray.MoveTo(cx, cy);
            ray.LineTo(cx + MathF.Cos(a0) * r, cy + MathF.Sin(a0) * r);
            ray.LineTo(cx + MathF.Cos(a1) * r, cy + MathF.Sin(a1) * r);
            ray.Close();
            // The gradient is centred on the hub, not on the ray, so rays at different angles fade
            // alike and vanish at the rim.
            c.DrawPath(ray, Gfx.Radial(cx, cy, r, Gfx.A(color, 1f), Gfx.A(color, 0.55f), Gfx.A(color, 0)));
        }
        c.Restore();
        c.DrawCircle(cx, cy, r * 0.3f, Gfx.Radial(cx, cy, r * 0.3f, Gfx.A(SKColors.White, 0.7f), Gfx.A(SKColors.White, 0)));
    }

    /// <summary>
    /// The edge disc lies 0.06 r below the face and is a little larger, which gives the coin its
    /// thickness: at r = 44 about 4.4 units of edge show at the bottom and none at the top.
    /// </summary>
    public static void Coin(SKCanvas c, float cx, float cy, float r)
    {
        using var edge = Gfx.Circle(cx, cy + r * 0.06f, r);
        Gfx.Shadow(c, edge, r * 2, 0.4f);
        c.DrawPath(edge, Gfx.Fill(new SKColor(0xC0, 0x6C, 0x08)));
        using var face = Gfx.Circle(cx, cy, r * 0.96f);
        c.DrawPath(face, Gfx.Linear(cx - r, cy - r, cx + r * 0.5f, cy + r, new SKColor(0xFF, 0xEC, 0x7A), Gfx.Gold, new SKColor(0xF0, 0xA0, 0x14)));
        c.DrawCircle(cx, cy, r * 0.72f, Gfx.Stroke(new SKColor(0xD8, 0x8A, 0x10), r * 0.07f));
        c.DrawCircle(cx, cy, r * 0.64f, Gfx.Fill(Gfx.A(new SKColor(0xFF, 0xD8, 0x40), 0.8f)));
        using var star = Shapes.Star(cx, cy + r * 0.04f, r * 0.42f, 0.5f);
        // A dark copy shifted down under the pale star makes it look raised. Restore must come
        // before the next draw, or both copies would coincide.
        c.Save(); c.Translate(0, r * 0.05f); c.DrawPath(star, Gfx.Fill(new SKColor(0xC8, 0x78, 0x0C))); c.Restore();
        c.DrawPath(star, Gfx.Fill(new SKColor(0xFF, 0xF4, 0xB0)));
        Gfx.Gloss(c, face, face.Bounds, 0.45f, 0.45f);
        Gfx.Sparkle(c, cx - r * 0.45f, cy - r * 0.45f, r * 0.16f);
    }

    public static void Heart(SKCanvas c)
    {
        using var heart = Shapes.Heart(50, 52, 44);
        Gfx.Shadow(c, heart, 100, 0.4f);
        c.DrawPath(heart, Gfx.Fill(new SKColor(0xA8, 0x12, 0x2C)));
        using var face = Shapes.Heart(50, 50, 41);
        // The lives count is written on it in white: the face is deep enough for that, the gloss stays on top.
        c.DrawPath(face, Gfx.Linear(12, 10, 60, 92, new SKColor(0xF4, 0x6A, 0x7A), new SKColor(0xE0, 0x2C, 0x48), new SKColor(0xB8, 0x14, 0x34)));
        // A depth of 0.32 ends the sheen about a third of the way down, leaving the rest of the
        // face in its full colour.
        Gfx.Gloss(c, face, face.Bounds, 0.5f, 0.32f);
        c.DrawOval(new SKRect(22, 24, 38, 36), Gfx.Fill(Gfx.A(SKColors.White, 0.7f)));
    }

    /// <summary>
    /// Uses the shorter side and the centre, so the badge stays round in an oblong sprite: 60 × 40
    /// gives a disc of radius 18.4 and a face of 15.2, with a white ring of 3.2 between them.
    /// </summary>
    public static void Badge(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h);
        using var disc = Gfx.Circle(w / 2, h / 2, s * 0.46f);
        Gfx.Shadow(c, disc, s, 0.4f);
        c.DrawPath(disc, Gfx.Fill(SKColors.White));
        using var face = Gfx.Circle(w / 2, h / 2, s * 0.38f);
        // Deep red, so the small white count on it reads (4.5 : 1 and more).
        c.DrawPath(face, Gfx.Body(face.Bounds, new SKColor(0xC0, 0x1C, 0x2C), 0.12f, 0.2f));
        Gfx.Gloss(c, face, face.Bounds, 0.35f, 0.3f);
    }

    /// <summary>A mallet: wooden handle, steel head, lit from the top left. Designed on 100 × 100.</summary>
    public static void Hammer(SKCanvas c)
    {
        // The mallet is laid out upright and the canvas is turned 38° anticlockwise about its
        // centre. Shadow offsets are applied inside that turn, so they rotate too.
        c.Save();
        c.RotateDegrees(-38, 50, 50);
        using var handle = Gfx.RoundRect(new SKRect(44, 36, 56, 96), 6);
        Gfx.Shadow(c, handle, 100, 0.35f);
        c.DrawPath(handle, Gfx.Linear(44, 0, 56, 0, new SKColor(0xF0, 0xB0, 0x6A), Gfx.Wood, new SKColor(0x8A, 0x4C, 0x1C)));
        c.DrawPath(handle, Gfx.Stroke(new SKColor(0x6A, 0x36, 0x10), 2));
        c.DrawRoundRect(new SKRect(43, 76, 57, 94), 5, 5, Gfx.Fill(new SKColor(0xE0, 0x4A, 0x3A)));
        // Drawn after the handle, whose top 4 units (36 to 40) it covers, so no joint shows.
        using var head = Gfx.RoundRect(new SKRect(18, 12, 82, 40), 9);
        Gfx.Shadow(c, head, 100, 0.4f);
        c.DrawPath(head, Gfx.Linear(0, 12, 0, 40, new SKColor(0xF0, 0xF4, 0xFA), Gfx.Steel, new SKColor(0x5A, 0x66, 0x80)));
        c.DrawPath(head, Gfx.Stroke(new SKColor(0x3A, 0x42, 0x5C), 2.5f));
        c.DrawRect(new SKRect(18, 16, 26, 36), Gfx.Fill(Gfx.A(Gfx.Ink, 0.25f)));
        c.DrawRect(new SKRect(74, 16, 82, 36), Gfx.Fill(Gfx.A(Gfx.Ink, 0.25f)));
        c.DrawLine(28, 18, 72, 18, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 2.5f));
        c.Restore();
    }

    /// <summary>A round cartoon bomb with a lit fuse. Designed on 100 × 100.</summary>
    public static void Bomb(SKCanvas c)
    {
        using var body = Gfx.Circle(46, 58, 34);
        Gfx.Shadow(c, body, 100, 0.45f);
        // The light is centred up and left of the body. The far edge is about 49.6 units from it,
        // beyond the gradient's 46, and clamping holds the darkest colour there.
        c.DrawPath(body, Gfx.Radial(36, 46, 46, new SKColor(0x6C, 0x6A, 0x9A), new SKColor(0x34, 0x30, 0x56), new SKColor(0x18, 0x14, 0x30)));
        c.DrawRoundRect(new SKRect(54, 18, 72, 32), 4, 4, Gfx.Linear(0, 18, 0, 32, new SKColor(0xC0, 0xC4, 0xD8), new SKColor(0x5A, 0x5E, 0x78)));
        using var fuse = new PathMaker();
        fuse.MoveTo(64, 20); fuse.QuadTo(70, 6, 82, 10);
        c.DrawPath(fuse, Gfx.Stroke(new SKColor(0xC8, 0x9A, 0x5A), 4));
        using var spark = Shapes.Star(84, 10, 10, 0.42f, 6, 0);
        c.DrawCircle(84, 10, 12, Gfx.Radial(84, 10, 12, Gfx.A(new SKColor(0xFF, 0xE0, 0x60), 0.9f), Gfx.A(new SKColor(0xFF, 0x80, 0x20), 0)));
        c.DrawPath(spark, Gfx.Fill(new SKColor(0xFF, 0xD2, 0x3A)));
        c.DrawCircle(84, 10, 3.5f, Gfx.Fill(SKColors.White));
        c.DrawOval(new SKRect(26, 36, 44, 50), Gfx.Fill(Gfx.A(SKColors.White, 0.55f)));
        c.DrawCircle(30, 56, 3, Gfx.Fill(Gfx.A(SKColors.White, 0.4f)));
    }

    /// <summary>A rainbow arc resting on two clouds. Designed on 100 × 100.</summary>
    public static void Rainbow(SKCanvas c)
    {
        // Palette slots put in rainbow order: red, orange, yellow, green, blue, purple. They are
        // read at each painting, so a change of palette shows in the next one.
        var bands = new[] { CubePainter.Colors[0], CubePainter.Colors[5], CubePainter.Colors[1], CubePainter.Colors[2], CubePainter.Colors[3], CubePainter.Colors[4] };
        float cx = 50, cy = 70, r = 40, bw = 6;
        using (var outline = new PathMaker())
        {
            outline.AddArc(new SKRect(cx - r - 4, cy - r - 4, cx + r + 4, cy + r + 4), 180, 180);
            c.DrawPath(outline, Gfx.Stroke(Gfx.A(Gfx.Ink, 0.25f), 2));
        }
        for (int i = 0; i < bands.Length; i++)
        {
            // The radii run 40, 34, 28, 22, 16, 10. Each stroke is 0.6 wider than that spacing, so
            // neighbours overlap and no seam shows.
            float rr = r - i * bw;
            using var arc = new PathMaker();
            arc.AddArc(new SKRect(cx - rr, cy - rr, cx + rr, cy + rr), 180, 180);
            var p = Gfx.Stroke(Gfx.Light(bands[i], 0.1f), bw + 0.6f);
            p.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(arc, p);
            // This is the shared stroke paint and Gfx.Stroke does not set the cap again. Without
            // this line, later strokes in other painters would lose their round ends.
            p.StrokeCap = SKStrokeCap.Round;
        }
        using (var hl = new PathMaker())
        {
            hl.AddArc(new SKRect(cx - r + 1, cy - r + 1, cx + r - 1, cy + r - 1), 200, 60);
            c.DrawPath(hl, Gfx.Stroke(Gfx.A(SKColors.White, 0.6f), 2));
        }
        // The clouds come last so that they lie over the flat ends of the bands at y 70.
        foreach (float x in new[] { 20f, 80f })
        {
            using var cloud = Shapes.Cloud(x, 70, 34);
            Gfx.Shadow(c, cloud, 60, 0.3f);
            c.DrawPath(cloud, Gfx.Linear(0, 58, 0, 80, SKColors.White, new SKColor(0xD6, 0xE4, 0xF6)));
            c.DrawPath(cloud, Gfx.Stroke(new SKColor(0xA8, 0xBC, 0xDC), 1.5f));
        }
    }

    /// <summary>Three coins stacked. Designed on 100 × 100.</summary>
    public static void Coins3(SKCanvas c)
    {
        Coin(c, 32, 62, 25);
        Coin(c, 68, 62, 25);
        // Painted last so that it overlaps the two lower coins, which themselves overlap by 14
        // units.
        Coin(c, 50, 38, 27);
    }

    /// <summary>A treasure chest with gold trim. Designed on 140 × 120.</summary>
    public static void Chest(SKCanvas c)
    {
        var wood = new SKColor(0xB8, 0x66, 0x2E);
        using var base_ = Gfx.RoundRect(new SKRect(14, 50, 126, 112), 12);
        Gfx.Shadow(c, base_, 140, 0.45f);
        c.DrawPath(base_, Gfx.Body(base_.Bounds, wood, 0.25f, 0.3f));
        using var lid = new PathMaker();
        // The curve does not reach its control points at y 10: its middle is at (40 + 3 × 10 + 3 ×
        // 10 + 40) / 8 = 17.5, the top of the lid before rounding.
        lid.MoveTo(14, 56); lid.LineTo(14, 40); lid.CubicTo(14, 10, 126, 10, 126, 40); lid.LineTo(126, 56); lid.Close();
        using var lidR = Shapes.Round(lid, 8);
        c.DrawPath(lidR, Gfx.Body(lidR.Bounds, Gfx.Light(wood, 0.1f), 0.35f, 0.2f));
        // Gold bands.
        var gold = Gfx.Linear(0, 10, 0, 112, new SKColor(0xFF, 0xEC, 0x80), Gfx.Gold, Gfx.GoldDark);
        c.DrawRect(new SKRect(14, 50, 126, 60), gold);
        // Same gradient again, spanning the whole chest rather than one band, so crossing bands
        // match in tone at the same height. The variable refers to the shared fill paint and must
        // not be kept past another Gfx fill call.
        gold = Gfx.Linear(0, 10, 0, 112, new SKColor(0xFF, 0xEC, 0x80), Gfx.Gold, Gfx.GoldDark);
        c.DrawRect(new SKRect(30, 18, 42, 112), gold);
        gold = Gfx.Linear(0, 10, 0, 112, new SKColor(0xFF, 0xEC, 0x80), Gfx.Gold, Gfx.GoldDark);
        c.DrawRect(new SKRect(98, 18, 110, 112), gold);
        // The outlines follow the bands so that the gold does not cover them.
        c.DrawPath(lidR, Gfx.Stroke(new SKColor(0x5A, 0x2C, 0x0C), 3));
        c.DrawPath(base_, Gfx.Stroke(new SKColor(0x5A, 0x2C, 0x0C), 3));
        // Lock.
        using var lockP = Gfx.RoundRect(new SKRect(58, 46, 82, 74), 6);
        c.DrawPath(lockP, Gfx.Body(lockP.Bounds, Gfx.Gold, 0.4f, 0.25f));
        c.DrawPath(lockP, Gfx.Stroke(Gfx.Dark(Gfx.GoldDark, 0.4f), 2));
        c.DrawCircle(70, 58, 3.5f, Gfx.Fill(new SKColor(0x5A, 0x2C, 0x0C)));
        // This overload takes a width and height, not edges: 3 wide from 68.5 centres the slot on
        // x 70.
        c.DrawRect(68.5f, 59, 3, 8, Gfx.Fill(new SKColor(0x5A, 0x2C, 0x0C)));
        Gfx.Gloss(c, lidR, lidR.Bounds, 0.35f, 0.5f);
        Gfx.Sparkle(c, 116, 22, 7);
        Gfx.Sparkle(c, 24, 90, 4);
    }

    private static void BoosterHammer(SKCanvas c)
    {
        // A small cube under the hammer: the booster removes one cube.
        c.Save();
        c.Translate(58, 60);
        // The cube is painted at 128 units and shrunk to about 56, so it fills 58 to 114 across
        // and 60 to 116 down. Colour and symbol share index 3 to stay a matching pair.
        c.Scale(0.44f);
        CubePainter.Cube(c, 128, 128, CubePainter.Colors[3], CubePainter.Symbols[3]);
        c.Restore();
        // The hammer swings down on it from the upper left, head first.
        c.Save();
        c.Translate(26, 2);
        c.Scale(0.8f);
        // Hammer adds its own -38° about the same point, so the net turn is 32° clockwise. The
        // rotation acts on the shape first, then the scale, then the shift, which puts the head at
        // about (76, 26), above the cube.
        c.RotateDegrees(70, 50, 50);
        Hammer(c);
        c.Restore();
        // Impact lines around the struck cube.
        c.DrawLine(50, 82, 38, 84, Gfx.Stroke(SKColors.White, 4.5f));
        c.DrawLine(52, 98, 42, 104, Gfx.Stroke(SKColors.White, 4.5f));
        c.DrawLine(114, 62, 118, 52, Gfx.Stroke(SKColors.White, 4.5f));
    }

    public static void BoosterColumn(SKCanvas c)
    {
        for (int i = 0; i < 3; i++)
        {
            c.Save();
            // Each cube is 43.5 units high but the step is only 34, so a later one covers the
            // bottom of the one above. The last ends at 119.5, just inside the 120 design.
            c.Translate(38, 8 + i * 34);
            c.Scale(0.34f);
            // The index runs 0, 2, 4, giving three different cubes; colour and symbol use the same
            // one.
            CubePainter.Cube(c, 128, 128, CubePainter.Colors[i * 2 % 6], CubePainter.Symbols[i * 2 % 6]);
            c.Restore();
        }
        // A double arrow along the column.
        using var arrow = new PathMaker();
        arrow.MoveTo(92, 8); arrow.LineTo(108, 30); arrow.LineTo(98, 30); arrow.LineTo(98, 90); arrow.LineTo(108, 90);
        arrow.LineTo(92, 112); arrow.LineTo(76, 90); arrow.LineTo(86, 90); arrow.LineTo(86, 30); arrow.LineTo(76, 30); arrow.Close();
        using var ar = Shapes.Round(arrow, 3);
        Gfx.Shadow(c, ar, 120, 0.35f);
        c.DrawPath(ar, Gfx.Linear(0, 8, 0, 112, new SKColor(0xFF, 0xF0, 0x7A), Gfx.Gold, Gfx.GoldDark));
        c.DrawPath(ar, Gfx.Stroke(Gfx.Dark(Gfx.GoldDark, 0.4f), 2.5f));
    }

    private static void BoosterMix(SKCanvas c)
    {
        // A ball of all cube colours: clears every cube of one colour.
        float cx = 60, cy = 62, r = 44;
        using var ball = Gfx.Circle(cx, cy, r);
        Gfx.Shadow(c, ball, 120, 0.45f);
        c.Save();
        c.ClipPath(ball, SKClipOperation.Intersect, true);
        for (int i = 0; i < 6; i++)
        {
            using var seg = new PathMaker();
            seg.MoveTo(cx, cy);
            // The arc is 1.5 times the ball's radius, and the clip trims it to the ball. The
            // wedges start at -115°, -55°, 5° and so on, so six of 60° close the circle. With
            // false the arc is joined to the centre by a line, which makes a wedge.
            seg.ArcTo(new SKRect(cx - r * 1.5f, cy - r * 1.5f, cx + r * 1.5f, cy + r * 1.5f), -90 + i * 60 - 25, 60, false);
            seg.Close();
            c.DrawPath(seg, Gfx.Fill(CubePainter.Colors[i]));
        }
        c.DrawCircle(cx, cy, r, Gfx.Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, Gfx.A(SKColors.White, 0.35f), Gfx.A(SKColors.White, 0), Gfx.A(Gfx.Ink, 0.35f)));
        // The clip must end before the rings are drawn, or it would cut off the outer half of the
        // white one.
        c.Restore();
        c.DrawCircle(cx, cy, r, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 4));
        c.DrawCircle(cx, cy, r + 2, Gfx.Stroke(Gfx.A(Gfx.Ink, 0.45f), 1.5f));
        Gfx.Gloss(c, ball, ball.Bounds, 0.55f, 0.45f);
        using var star = Shapes.Star(cx, cy + 2, 16, 0.45f);
        c.DrawPath(star, Gfx.Fill(SKColors.White));
        Gfx.Sparkle(c, 96, 20, 8);
        Gfx.Sparkle(c, 20, 100, 5);
    }

    /// <summary>The tutorial's pointing hand, fingertip at the top. Designed on 140 × 160.</summary>
    public static void Hand(SKCanvas c)
    {
        var skin = new SKColor(0xFF, 0xFF, 0xFF);
        using var p = new PathMaker();
        // Index finger.
        p.AddRoundRect(new SKRect(52, 10, 78, 96), 13, 13);
        // Folded fingers.
        p.AddRoundRect(new SKRect(74, 60, 98, 104), 12, 12);
        p.AddRoundRect(new SKRect(92, 66, 114, 108), 11, 11);
        p.AddRoundRect(new SKRect(108, 74, 128, 112), 10, 10);
        // Palm.
        p.AddRoundRect(new SKRect(50, 80, 126, 148), 26, 26);
        // Thumb.
        using var thumb = new PathMaker();
        thumb.AddRoundRect(new SKRect(20, 86, 72, 110), 12, 12);
        // The thumb is built flat in its own path so that the 28° turn about (60, 100) moves it
        // alone.
        p.AddPath(thumb, SKMatrix.CreateRotationDegrees(28, 60, 100));
        // The parts overlap, for example index finger and palm between y 80 and 96. Stroking them
        // unmerged would also draw their edges inside the hand.
        using var hand = Shapes.Union(p);
        Gfx.Shadow(c, hand, 160, 0.45f);
        // Stroked before the fill, which hides the inner half and leaves an outline 4.5 units
        // wide.
        c.DrawPath(hand, Gfx.Stroke(Gfx.Ink, 9));
        c.DrawPath(hand, Gfx.Linear(40, 10, 130, 150, skin, new SKColor(0xE2, 0xE8, 0xF4)));
        // Finger creases.
        var line = Gfx.Stroke(Gfx.A(Gfx.Ink, 0.55f), 3);
        c.DrawLine(78, 70, 78, 92, line);
        c.DrawLine(96, 76, 96, 98, line);
        c.DrawLine(112, 84, 112, 102, line);
        // This call changes the shared stroke paint that line also refers to, so line is no longer
        // usable for creases after it.
        c.DrawLine(58, 24, 72, 24, Gfx.Stroke(Gfx.A(new SKColor(0xA8, 0xB4, 0xD0), 0.8f), 3));
        // Cuff.
        using var cuff = Gfx.RoundRect(new SKRect(60, 136, 124, 158), 8);
        c.DrawPath(cuff, Gfx.Stroke(Gfx.Ink, 7));
        c.DrawPath(cuff, Gfx.Body(cuff.Bounds, Gfx.Blue, 0.35f, 0.2f));
        c.DrawLine(60, 30, 60, 60, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 3));
    }

    /// <summary>
    /// One stop for each of the three colours in Puff. A disc of radius 20 stays nearly solid up to
    /// 12 units and then fades out by 20.
    /// </summary>
    private static readonly float[] PuffStops = { 0f, 0.6f, 1f };

    /// <summary>A soft white puff for the effect when a piece goes. Designed on 64 × 64.</summary>
    public static void Puff(SKCanvas c)
    {
        // Five overlapping discs, given as centre and radius. Each fades to zero alpha at its rim,
        // so they merge into one cloud without hard edges.
        foreach (var (x, y, r) in new[] { (32f, 34f, 20f), (20f, 30f, 13f), (44f, 28f, 14f), (25f, 44f, 12f), (41f, 44f, 12f) })
            c.DrawCircle(x, y, r, Gfx.RadialAt(x, y, r,
                new[] { Gfx.A(SKColors.White, 0.95f), Gfx.A(new SKColor(0xF0, 0xF4, 0xFF), 0.8f), Gfx.A(new SKColor(0xD8, 0xE2, 0xF4), 0) }, PuffStops));
        // A brighter core, lit from the top left.
        c.DrawCircle(28, 30, 8, Gfx.Radial(28, 30, 8, Gfx.A(SKColors.White, 0.9f), Gfx.A(SKColors.White, 0)));
    }
}
