/*
 * Paints the board's special pieces and registers them by name, with a stage suffix from 0 to 2
 * for box, flower and ice. Each public painter saves the canvas, scales a 128 by 128 grid to the
 * requested size, draws from back to front and restores, so all coordinates are grid units and the
 * order of calls decides what covers what. Box hands its damage to Cracks and Chain draws its two
 * diagonals through ChainLine; both helpers rely on the scale their caller has set. No state is
 * carried from one call to the next.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>The board's special pieces: beetle, box (three crack stages), flower (three growth stages), ice and chain overlays.</summary>
internal static class ObstaclePainter
{
    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        into["beetle"] = Beetle;
        for (int i = 0; i < 3; i++)
        {
            // The lambdas run after the loop, when the shared i is already 3, so each needs its
            // own copy of the stage.
            int k = i;
            into[$"box_{i}"] = (c, w, h) => Box(c, w, h, k);
            into[$"flower_{i}"] = (c, w, h) => Flower(c, w, h, k);
            into[$"ice_{i}"] = (c, w, h) => Ice(c, w, h, k);
        }
        into["chain"] = Chain;
    }

    private static readonly SKColor Shell = new(0xF0, 0x3C, 0x2C);

    public static void Beetle(SKCanvas c, float w, float h)
    {
        c.Save();
        // Width and height scale separately, so a target that is not square stretches the piece to
        // fill it.
        c.Scale(w / 128f, h / 128f);
        // Legs first, under the body.
        var leg = Gfx.Stroke(Gfx.Ink, 7);
        for (int i = 0; i < 3; i++)
        {
            float y = 70 + i * 17;
            // The legs start at y = 70, 87 and 104 and drop by 6, 9 and 12, so the rear ones splay
            // more. Their inner ends, 30 from the middle, lie within the body oval and are hidden
            // once it is drawn.
            c.DrawLine(64 - 30, y, 64 - 50, y + 6 + i * 3, leg);
            c.DrawLine(64 + 30, y, 64 + 50, y + 6 + i * 3, leg);
        }
        // Antennae with round tips.
        using (var ant = new PathMaker())
        {
            ant.MoveTo(54, 30); ant.QuadTo(44, 12, 32, 12);
            ant.MoveTo(74, 30); ant.QuadTo(84, 12, 96, 12);
            c.DrawPath(ant, Gfx.Stroke(Gfx.Ink, 5));
        }
        c.DrawCircle(32, 12, 6, Gfx.Fill(Gfx.Ink));
        c.DrawCircle(96, 12, 6, Gfx.Fill(Gfx.Ink));
        // Shell.
        using var body = new PathMaker();
        body.AddOval(new SKRect(18, 36, 110, 122));
        Gfx.Shadow(c, body, 128, 0.4f);
        // This dark oval is 4 units larger than the shell at the sides and bottom and 6 at the
        // top; what stays visible around the shell is its outline.
        c.DrawPath(body, Gfx.Fill(Gfx.Ink));
        using var shell = new PathMaker();
        shell.AddOval(new SKRect(22, 42, 106, 118));
        c.DrawPath(shell, Gfx.Body(shell.Bounds, Shell, 0.35f, 0.2f));
        // Wing split and spots.
        c.DrawLine(64, 46, 64, 117, Gfx.Stroke(Gfx.Ink, 4));
        var spot = Gfx.Fill(Gfx.Ink);
        c.DrawCircle(44, 72, 9, spot); c.DrawCircle(84, 72, 9, spot);
        c.DrawCircle(40, 98, 7, spot); c.DrawCircle(88, 98, 7, spot);
        c.DrawCircle(56, 108, 5, spot); c.DrawCircle(72, 108, 5, spot);
        Gfx.Gloss(c, shell, shell.Bounds, 0.5f, 0.45f);
        // Head with big friendly eyes.
        using var head = new PathMaker();
        head.AddOval(new SKRect(36, 22, 92, 62));
        // The head comes after the shell and its gloss so that it covers the shell's upper end and
        // the start of the wing split.
        c.DrawPath(head, Gfx.Linear(0, 22, 0, 62, new SKColor(0x4A, 0x40, 0x6E), Gfx.Ink));
        foreach (float ex in new[] { 52f, 76f })
        {
            c.DrawCircle(ex, 40, 9.5f, Gfx.Fill(SKColors.White));
            // Both pupils shift the same way, right and down, so the eyes look in one direction.
            // Mirroring the offset would make the beetle squint.
            c.DrawCircle(ex + 1.5f, 41.5f, 5, Gfx.Fill(Gfx.Ink));
            c.DrawCircle(ex + 3, 39, 2, Gfx.Fill(SKColors.White));
        }
        using (var smile = new PathMaker())
        {
            smile.MoveTo(57, 52); smile.QuadTo(64, 58, 71, 52);
            c.DrawPath(smile, Gfx.Stroke(SKColors.White, 2.6f));
        }
        c.DrawCircle(46, 52, 3.5f, Gfx.Fill(Gfx.A(new SKColor(0xFF, 0x8A, 0xA8), 0.8f)));
        c.DrawCircle(82, 52, 3.5f, Gfx.Fill(Gfx.A(new SKColor(0xFF, 0x8A, 0xA8), 0.8f)));
        c.Restore();
    }

    private static readonly SKColor Plank = new(0xD8, 0x92, 0x4A);

    /// <summary>A wooden crate; stage 0 is intact, each later stage shows more cracks.</summary>
    public static void Box(SKCanvas c, float w, float h, int stage)
    {
        c.Save();
        c.Scale(w / 128f, h / 128f);
        var outer = new SKRect(7, 6, 121, 120);
        using var box = Gfx.RoundRect(outer, 16);
        Gfx.Shadow(c, box, 128, 0.4f);
        c.DrawPath(box, Gfx.Fill(Gfx.Dark(Plank, 0.55f)));
        // Planks.
        var inner = new SKRect(12, 11, 116, 113);
        using var innerPath = Gfx.RoundRect(inner, 12);
        c.Save();
        // The planks are plain rectangles, so the clip is what gives the outer ones rounded
        // corners.
        c.ClipPath(innerPath, SKClipOperation.Intersect, true);
        for (int i = 0; i < 4; i++)
        {
            // Four rows of 25.5 fill the inner height of 102 exactly. Each plank stops 2.5 short
            // of its row, so the first runs from 11 to 34 and the next starts at 36.5, with the
            // dark base showing through as the gap.
            var r = new SKRect(inner.Left, inner.Top + i * 25.5f, inner.Right, inner.Top + (i + 1) * 25.5f - 2.5f);
            var col = i % 2 == 0 ? Plank : Gfx.Mix(Plank, new SKColor(0xC8, 0x7E, 0x3A), 0.6f);
            c.DrawRect(r, Gfx.Linear(0, r.Top, 0, r.Bottom, Gfx.Light(col, 0.2f), col, Gfx.Dark(col, 0.15f)));
            // Wood grain.
            c.DrawLine(r.Left + 8 + i * 9, r.MidY - 2, r.Left + 40 + i * 9, r.MidY - 3, Gfx.Stroke(Gfx.A(Gfx.Dark(col, 0.4f), 0.35f), 1.4f));
            c.DrawLine(r.Right - 50 + i * 5, r.MidY + 4, r.Right - 14, r.MidY + 3, Gfx.Stroke(Gfx.A(Gfx.Dark(col, 0.4f), 0.35f), 1.4f));
        }
        // The clip must end here, because the frame's 11-wide stroke reaches slightly beyond the
        // inner rectangle.
        c.Restore();
        // Frame and brace.
        var frame = Gfx.Stroke(new SKColor(0x9C, 0x5A, 0x22), 11);
        frame.StrokeCap = SKStrokeCap.Round;
        using (var f = Gfx.RoundRect(new SKRect(17, 16, 111, 108), 9))
            c.DrawPath(f, frame);
        c.DrawLine(24, 100, 104, 24, Gfx.Stroke(new SKColor(0x9C, 0x5A, 0x22), 11));
        // The thin pale line runs 2 units above the brace's centre line and reads as light on its
        // upper edge.
        c.DrawLine(24, 98, 104, 22, Gfx.Stroke(Gfx.A(Gfx.Light(Plank, 0.45f), 0.7f), 3));
        using (var f2 = Gfx.RoundRect(new SKRect(15, 14, 113, 106), 9))
            c.DrawPath(f2, Gfx.Stroke(Gfx.A(Gfx.Light(Plank, 0.5f), 0.6f), 2.5f));
        // Nails.
        foreach (var (x, y) in new[] { (17f, 16f), (111f, 16f), (17f, 108f), (111f, 108f) })
        {
            c.DrawCircle(x, y, 4.2f, Gfx.Fill(new SKColor(0x5C, 0x5E, 0x70)));
            c.DrawCircle(x - 1, y - 1, 1.8f, Gfx.Fill(new SKColor(0xE6, 0xEA, 0xF2)));
        }
        Gfx.Gloss(c, box, outer, 0.22f, 0.4f);
        // Damage goes on last, over the nails and the gloss, so that the broken corner removes
        // those layers too.
        if (stage >= 1) Cracks(c, stage);
        c.Restore();
    }

    /// <summary>
    /// Each row is a flat list of x, y pairs on the 128 grid, so its length must be even. The order
    /// of the rows matters as well: stage 1 draws the first two and later stages draw them all,
    /// which keeps the early cracks in place as the damage grows.
    /// </summary>
    private static readonly float[][] CrackLines =
    {
        // stage 1
        new[] { 36f, 14, 42, 30, 37, 42, 46, 56 },
        new[] { 112f, 72, 98, 76, 92, 90, 80, 94 },
        // stage 2 adds
        new[] { 16f, 60, 30, 64, 34, 78, 48, 84, 52, 100 },
        new[] { 84f, 12, 80, 28, 90, 38, 86, 52 },
        new[] { 62f, 116, 64, 102, 74, 96, 72, 84 },
    };

    private static void Cracks(SKCanvas c, int stage)
    {
        // The 2 matches the number of stage 1 rows in CrackLines and has to change with them.
        int n = stage == 1 ? 2 : CrackLines.Length;
        float width = stage == 1 ? 3.2f : 4f;
        for (int i = 0; i < n; i++)
        {
            using var p = new PathMaker();
            var pts = CrackLines[i];
            p.MoveTo(pts[0], pts[1]);
            // The first pair is the starting point and each further pair adds a segment. The first
            // row starts at (36, 14) and goes on to (42, 30), (37, 42) and (46, 56).
            for (int j = 2; j < pts.Length; j += 2) p.LineTo(pts[j], pts[j + 1]);
            // A pale splintered edge just below the dark gap.
            c.Save(); c.Translate(1.2f, 1.8f); c.DrawPath(p, Gfx.Stroke(Gfx.A(new SKColor(0xFF, 0xE2, 0xB8), 0.85f), 1.6f)); c.Restore();
            // The dark gap follows the pale line so that it covers most of it and leaves just a
            // thin edge at the lower right.
            c.DrawPath(p, Gfx.Stroke(new SKColor(0x3A, 0x1C, 0x08), width));
        }
        if (stage >= 2)
        {
            // A corner has broken off: cut it away and show the splintered wood along the break.
            using var chip = new PathMaker();
            chip.MoveTo(128, 88); chip.LineTo(112, 96); chip.LineTo(106, 106); chip.LineTo(98, 110); chip.LineTo(96, 128); chip.LineTo(128, 128); chip.Close();
            // Clear mode makes the covered pixels transparent whatever the paint's colour. The
            // polygon runs out to the grid corner at (128, 128), past the crate's own edge, so the
            // shadow there goes too, as does anything else already drawn on the same layer.
            using (var clear = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true })
                c.DrawPath(chip, clear);
            using var edge = new PathMaker();
            // The splinter line follows the cut but stops where it meets the crate's edges, x =
            // 121 and y = 120. On the first cut segment x = 121 gives y = 91.5. Moving the chip
            // means recomputing both ends.
            edge.MoveTo(121, 91.5f); edge.LineTo(112, 96); edge.LineTo(106, 106); edge.LineTo(98, 110); edge.LineTo(97, 120);
            c.DrawPath(edge, Gfx.Stroke(new SKColor(0x5A, 0x2E, 0x0E), 5));
            c.DrawPath(edge, Gfx.Stroke(new SKColor(0xF6, 0xCC, 0x90), 2));
        }
    }

    private static readonly SKColor Petal = new(0xFF, 0x6F, 0xB4);

    /// <summary>A potted flower: bud (0), half open (1), full bloom (2).</summary>
    public static void Flower(SKCanvas c, float w, float h, int stage)
    {
        c.Save();
        c.Scale(w / 128f, h / 128f);
        // Pot.
        using var pot = new PathMaker();
        pot.MoveTo(34, 86); pot.LineTo(94, 86); pot.LineTo(88, 122); pot.LineTo(40, 122); pot.Close();
        using var potR = Shapes.Round(pot, 4);
        Gfx.Shadow(c, potR, 128, 0.4f);
        c.DrawPath(potR, Gfx.Linear(34, 0, 94, 0, new SKColor(0xF0, 0x8A, 0x5A), new SKColor(0xD0, 0x62, 0x38), new SKColor(0xA8, 0x46, 0x26)));
        using var rimP = Gfx.RoundRect(new SKRect(28, 80, 100, 94), 5);
        c.DrawPath(rimP, Gfx.Linear(0, 80, 0, 94, new SKColor(0xF8, 0xA0, 0x70), new SKColor(0xC8, 0x5A, 0x32)));
        Gfx.Gloss(c, rimP, rimP.Bounds, 0.45f, 0.6f);
        // Stem and leaves.
        float top = stage switch { 0 => 52, 1 => 44, _ => 40 };
        using (var stem = new PathMaker())
        {
            // A smaller top means a taller plant: 52, 44 and 40 for the three stages. The control
            // point is halfway up and 4 units to the left, which bows the stem by 2 units at its
            // middle.
            stem.MoveTo(64, 82); stem.QuadTo(60, (82 + top) / 2, 64, top);
            c.DrawPath(stem, Gfx.Stroke(new SKColor(0x2E, 0x9A, 0x3A), 6));
        }
        var leafCol = new SKColor(0x56, 0xC8, 0x4A);
        using (var l1 = Shapes.Leaf(78, 72, 12 + stage * 2)) Gfx.GlossyShape(c, l1, leafCol, 128, false, 0.02f, 0.35f);
        // Mirroring about x = 64 turns x into 128 - x, so the second leaf's centre lands at 50. It
        // is also slightly lower and smaller than the first, which keeps the pair from looking
        // stamped.
        c.Save(); c.Scale(-1, 1, 64, 0);
        using (var l2 = Shapes.Leaf(78, 76, 10 + stage * 2)) Gfx.GlossyShape(c, l2, leafCol, 128, false, 0.02f, 0.35f);
        c.Restore();
        if (stage == 0)
        {
            using var bud = new PathMaker();
            // The bud hangs on top, which is 52 in this branch, so it spans y = 30 to 58 and
            // covers the stem's end.
            bud.MoveTo(64, top - 22); bud.CubicTo(78, top - 10, 76, top + 6, 64, top + 6); bud.CubicTo(52, top + 6, 50, top - 10, 64, top - 22); bud.Close();
            Gfx.GlossyShape(c, bud, Petal, 128, true, 0.03f);
            using var sep = new PathMaker();
            sep.MoveTo(54, top); sep.QuadTo(64, top + 10, 74, top); sep.QuadTo(64, top - 6, 54, top); sep.Close();
            c.DrawPath(sep, Gfx.Fill(new SKColor(0x3C, 0xB0, 0x44)));
        }
        else
        {
            int petals = stage == 1 ? 5 : 8;
            float len = stage == 1 ? 20 : 27, wid = stage == 1 ? 12 : 14;
            float cy = top - (stage == 1 ? 4 : 8);
            for (int i = 0; i < petals; i++)
            {
                // Half open, the five petals fan from -162 to -18 degrees in steps of 36, evenly
                // about straight up at -90. In full bloom eight petals 45 degrees apart close the
                // ring, and the half step of 22.5 puts a gap rather than a petal at the top.
                float a = (stage == 1 ? -90 - 72 + i * 36f : i * 45f + 22.5f);
                c.Save();
                c.RotateDegrees(a, 64, cy);
                using var pt = new PathMaker();
                // Every petal is drawn pointing right and the rotation swings it into place,
                // carrying its gradient along. It starts 4 units from the centre, and the disc
                // drawn afterwards, with radius 8 or 12, hides that gap.
                pt.AddOval(new SKRect(64 + 4, cy - wid / 2, 64 + 4 + len, cy + wid / 2));
                var col = i % 2 == 0 ? Petal : Gfx.Light(Petal, 0.2f);
                c.DrawPath(pt, Gfx.Linear(64, 0, 64 + len + 4, 0, Gfx.Dark(col, 0.1f), Gfx.Light(col, 0.3f)));
                c.DrawPath(pt, Gfx.Stroke(Gfx.Dark(Petal, 0.3f), 1.6f));
                c.Restore();
            }
            float cr = stage == 1 ? 8 : 12;
            using var centre = Gfx.Circle(64, cy, cr);
            Gfx.GlossyShape(c, centre, new SKColor(0xFF, 0xC8, 0x28), 128, false, 0.02f, 0.6f);
            if (stage == 2)
            {
                for (int i = 0; i < 6; i++)
                {
                    // The product turns into a float before the division, so no degrees are lost.
                    // Six steps of 60 place the dots in a ring of radius 6, well inside the disc
                    // of 12.
                    float a = i * 60 * MathF.PI / 180;
                    c.DrawCircle(64 + MathF.Cos(a) * 6, cy + MathF.Sin(a) * 6 + 1, 1.4f, Gfx.Fill(new SKColor(0xC0, 0x76, 0x10)));
                }
                Gfx.Sparkle(c, 30, 26, 6);
                Gfx.Sparkle(c, 100, 40, 4.5f);
            }
        }
        c.Restore();
    }

    /// <summary>Ice over a cube: translucent so the cube shows; index 2 is the thickest, index 0 thin and cracked.</summary>
    public static void Ice(SKCanvas c, float w, float h, int stage)
    {
        c.Save();
        c.Scale(w / 128f, h / 128f);
        var r = new SKRect(3, 3, 125, 125);
        using var slab = Gfx.RoundRect(r, 24);
        // Base opacity is 0.18, 0.28 or 0.38 by stage. The gradient adds up to 0.12 to it, so even
        // the thickest slab lets at least half of the cube show through its middle.
        float body = 0.18f + stage * 0.1f;
        c.DrawPath(slab, Gfx.Linear(r.Left, r.Top, r.Right, r.Bottom,
            Gfx.A(new SKColor(0xE8, 0xF8, 0xFF), body + 0.12f), Gfx.A(new SKColor(0x9E, 0xDC, 0xFF), body), Gfx.A(new SKColor(0x6C, 0xB8, 0xF0), body + 0.1f)));
        // Frost builds up from the rim inwards.
        c.Save();
        c.ClipPath(slab, SKClipOperation.Intersect, true);
        float frost = 6 + stage * 7;
        // A stroke lies half inside and half outside its outline, and the clip drops the outer
        // half. Doubling the width therefore leaves a band of exactly frost units: 6, 13 or 20.
        c.DrawPath(slab, Gfx.Stroke(Gfx.A(new SKColor(0xF4, 0xFC, 0xFF), 0.45f + stage * 0.12f), frost * 2));
        if (stage >= 1)
        {
            // A fixed seed for each stage repeats the same flakes at every paint. The order of the
            // draws below is part of the pattern, so adding or moving one rearranges the flakes.
            var rnd = new Random(17 + stage);
            for (int i = 0; i < 10 + stage * 10; i++)
            {
                // Frost flakes near the edges.
                float t = (float)rnd.NextDouble();
                int side = rnd.Next(4);
                float d = frost + (float)rnd.NextDouble() * 6;
                // Sides 0 to 3 are top, right, bottom and left; t runs along the side and d goes
                // inwards from it. For side 1 with t = 0.5 and d = 15 the flake lands at (110,
                // 64).
                float x = side switch { 0 => 3 + t * 122, 1 => 125 - d, 2 => 3 + t * 122, _ => 3 + d };
                float y = side switch { 0 => 3 + d, 1 => 3 + t * 122, 2 => 125 - d, _ => 3 + t * 122 };
                c.DrawCircle(x, y, 1.4f + (float)rnd.NextDouble() * 2.2f, Gfx.Fill(Gfx.A(SKColors.White, 0.55f)));
            }
        }
        if (stage == 2)
        {
            // Thick frosted corners.
            foreach (var (x, y) in new[] { (3f, 3f), (125f, 3f), (3f, 125f), (125f, 125f) })
                c.DrawCircle(x, y, 30, Gfx.Radial(x, y, 30, Gfx.A(SKColors.White, 0.7f), Gfx.A(SKColors.White, 0)));
        }
        c.Restore();
        // Drawn after the clip is lifted so the rim keeps its full width. At stage 2 it is 5 wide
        // and reaches 2.5 beyond the slab, still half a unit inside the grid.
        c.DrawPath(slab, Gfx.Stroke(Gfx.A(SKColors.White, 0.8f + stage * 0.06f), 3 + stage));
        // Glassy highlights: a diagonal streak and a corner glint.
        using (var streak = new PathMaker())
        {
            // The long sides lie on x + y = 86 and x + y = 100, which makes them parallel
            // diagonals.
            streak.MoveTo(22, 64); streak.LineTo(64, 22); streak.LineTo(78, 22); streak.LineTo(22, 78); streak.Close();
            c.Save(); c.ClipPath(slab, SKClipOperation.Intersect, true);
            c.DrawPath(streak, Gfx.Fill(Gfx.A(SKColors.White, 0.35f + stage * 0.08f)));
            c.Restore();
        }
        c.DrawLine(88, 22, 104, 22, Gfx.Stroke(Gfx.A(SKColors.White, 0.8f), 4));
        c.DrawLine(106, 28, 106, 40, Gfx.Stroke(Gfx.A(SKColors.White, 0.8f), 4));
        if (stage == 0)
        {
            // Thin ice: cracked, about to go.
            var crack = Gfx.Stroke(Gfx.A(SKColors.White, 0.95f), 2.4f);
            using var p = new PathMaker();
            // The first five branches all start at (64, 60), the point of impact. The last two
            // start at a bend of an earlier branch, (40, 40) and (70, 90), so moving those bends
            // means moving the forks too.
            p.MoveTo(64, 60); p.LineTo(40, 40); p.LineTo(28, 44);
            p.MoveTo(64, 60); p.LineTo(92, 50); p.LineTo(106, 30);
            p.MoveTo(64, 60); p.LineTo(70, 90); p.LineTo(60, 112);
            p.MoveTo(64, 60); p.LineTo(38, 84); p.LineTo(18, 90);
            p.MoveTo(64, 60); p.LineTo(98, 86); p.LineTo(112, 100);
            p.MoveTo(40, 40); p.LineTo(44, 22);
            p.MoveTo(70, 90); p.LineTo(88, 98);
            // The blue line is wider than the white one on top and shows 0.8 units on each side,
            // which keeps the crack readable on pale ice.
            c.DrawPath(p, Gfx.Stroke(Gfx.A(new SKColor(0x3A, 0x7C, 0xC0), 0.5f), 4));
            c.DrawPath(p, crack);
        }
        else if (stage == 2)
        {
            // Snowflake glints on the thickest ice.
            foreach (var (x, y, s) in new[] { (100f, 96f, 9f), (30f, 102f, 6f) })
                for (int k = 0; k < 3; k++)
                {
                    // Three full lines through the centre at 0, 60 and 120 degrees make the six
                    // arms.
                    float a = k * 60 * MathF.PI / 180;
                    c.DrawLine(x - MathF.Cos(a) * s, y - MathF.Sin(a) * s, x + MathF.Cos(a) * s, y + MathF.Sin(a) * s, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 2));
                }
        }
        c.Restore();
    }

    /// <summary>Two crossed chains with a small padlock, over a cube; transparent elsewhere.</summary>
    public static void Chain(SKCanvas c, float w, float h)
    {
        c.Save();
        c.Scale(w / 128f, h / 128f);
        // The second diagonal passes over the first, and the padlock drawn after both covers much
        // of the crossing at (64, 64).
        ChainLine(c, 1);
        ChainLine(c, -1);
        // Padlock.
        using var body = Gfx.RoundRect(new SKRect(48, 62, 80, 90), 7);
        using (var shackle = new PathMaker())
        {
            shackle.AddArc(new SKRect(52, 44, 76, 72), 180, 180);
            // The arc ends at y = 58 and the straight legs go on to 66, below the lock body's top
            // at 62. The body is painted later and hides their ends.
            shackle.MoveTo(52, 58); shackle.LineTo(52, 66);
            shackle.MoveTo(76, 58); shackle.LineTo(76, 66);
            c.DrawPath(shackle, Gfx.Stroke(Gfx.Ink, 8.5f));
            c.DrawPath(shackle, Gfx.Stroke(new SKColor(0xB8, 0xC2, 0xD4), 5));
        }
        Gfx.Shadow(c, body, 128, 0.45f);
        c.DrawPath(body, Gfx.Body(body.Bounds, Gfx.Gold, 0.35f, 0.25f));
        c.DrawPath(body, Gfx.Stroke(Gfx.Dark(Gfx.GoldDark, 0.4f), 2.5f));
        c.DrawCircle(64, 73, 4, Gfx.Fill(Gfx.Dark(Gfx.GoldDark, 0.5f)));
        c.DrawRect(62.3f, 74, 3.4f, 8, Gfx.Fill(Gfx.Dark(Gfx.GoldDark, 0.5f)));
        Gfx.Gloss(c, body, body.Bounds, 0.5f, 0.45f);
        c.Restore();
    }

    private static void ChainLine(SKCanvas c, int dir)
    {
        // Links along a diagonal, alternating face-on rings and edge-on bars.
        int n = 7;
        for (int i = 0; i < n; i++)
        {
            // The half step centres each link in its seventh of the diagonal. Links are about 21
            // units apart while a ring and a bar reach 13 and 12 from their centres, so neighbours
            // overlap by about 4 and the chain has no gaps.
            float t = (i + 0.5f) / n;
            float x = 12 + t * 104, y = dir > 0 ? 12 + t * 104 : 116 - t * 104;
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(dir > 0 ? 45 : -45);
            // Even indexes are rings, so with seven links the chain begins and ends with a ring.
            // Each link is painted over the one before it.
            if (i % 2 == 0)
            {
                var ring = new SKRect(-13, -7.5f, 13, 7.5f);
                using var p = Gfx.RoundRect(ring, 7.5f);
                c.DrawPath(p, Gfx.Stroke(Gfx.A(Gfx.Ink, 0.85f), 8));
                c.DrawPath(p, Gfx.Stroke(Gfx.Steel, 5));
                c.Save(); c.Translate(-0.6f, -1.2f);
                // The sweep from 190 to 310 degrees covers the upper part of the ring, mostly on
                // the left. Both the arc and its small shift are in the link's rotated
                // coordinates, so the highlight turns with the link.
                c.DrawArc(ring, 190, 120, false, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 1.8f));
                c.Restore();
            }
            else
            {
                var bar = new SKRect(-12, -3.2f, 12, 3.2f);
                using var p = Gfx.RoundRect(bar, 3.2f);
                c.DrawPath(p, Gfx.Stroke(Gfx.A(Gfx.Ink, 0.85f), 3));
                c.DrawPath(p, Gfx.Linear(0, -3, 0, 3, new SKColor(0xE8, 0xEE, 0xF6), Gfx.Slate));
            }
            c.Restore();
        }
    }
}
