/*
 * Builds one tall scenic picture per map index, painted from back to front on a Skia canvas.
 * Register adds the paint functions, and each one ends in Map, which first computes the road curve
 * and points along it, because ponds and scenery are placed by their distance from that road. It
 * then paints ground, hills, water, edge fades, road, clearings and scenery, in that order, each
 * covering what lies beneath. One seeded Random is passed through the steps that scatter things,
 * so a given index repeats its layout, and an extra draw in an early step shifts all later ones.
 * Neighbouring pictures work out the same edge colours separately, from the two theme indices
 * alone.
 */
using SkiaSharp;
using Tumble.Game.Scenes;


namespace Tumble.Desktop.Art;

/// <summary>
/// The four map pictures (meadow, autumn forest, seaside, snow), each with a winding road through
/// the level flags of <see cref="MapLayout"/>. Everything is laid out in the picture's units
/// (1536 × 4916), so any pixel size keeps it in place. The level buttons and the avatar standing on
/// the road are <see cref="MapUiPainter"/>'s.
/// </summary>
internal static class MapPainter
{
    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        for (int i = 0; i < MapLayout.PictureCount; i++)
        {
            // The lambda runs long after the loop, and a for loop has a single variable shared by
            // all its lambdas. Capturing i directly would make each entry paint with i equal to
            // PictureCount, so each needs its own copy.
            int k = i;
            into[$"map_{i}"] = (c, w, h) => IconPainter.Box(c, w, h, MapLayout.Width, MapLayout.Height, cv => Map(cv, k));
        }
    }

    /// <summary>What a map picture shows; some scenery differs by kind, not only by colour.</summary>
    private enum MapTheme { Meadow, Autumn, Seaside, Snow }

    /// <summary>
    /// Kind chooses shapes and the other values choose colours. Canopy must not be empty: Tree
    /// picks a random entry, while Bush uses the first one. GrassTop and GrassBottom also feed
    /// SeamColor, so changing them alters the edges of the neighbouring pictures too.
    /// </summary>
    private sealed record Theme(
        SKColor GrassTop, SKColor GrassBottom, SKColor Hill, SKColor RoadEdge, SKColor Road, SKColor Water, SKColor WaterLight,
        SKColor[] Canopy, SKColor Trunk, SKColor Flower, MapTheme Kind);

    // Colours the themes share.
    private static readonly SKColor Sand = new(0xFF, 0xE4, 0xA8);
    private static readonly SKColor PondShore = new(0xD8, 0xC2, 0x8A);
    private static readonly SKColor LilyPad = new(0x4C, 0xB0, 0x3C);
    private static readonly SKColor LilyPadLight = new(0x5A, 0xC0, 0x44);
    private static readonly SKColor Apple = new(0xF0, 0x3C, 0x3C);
    private static readonly SKColor SnowyBush = new(0xE8, 0xF2, 0xFF);
    private static readonly SKColor FlowerStem = new(0x2E, 0x8A, 0x36);
    private static readonly SKColor FlowerHeart = new(0xFF, 0xB0, 0x20);
    private static readonly SKColor Stone = new(0xA8, 0xA4, 0xB4);
    private static readonly SKColor IcyStone = new(0x9A, 0xA8, 0xC0);

    private static readonly float[] RoadDash = { 44f, 70f };

    /// <summary>
    /// Order matters here: a picture takes the entry at its index modulo the length, and its edges
    /// blend with the entries before and after it. Reordering therefore changes both which picture
    /// gets which theme and which colours meet.
    /// </summary>
    private static readonly Theme[] Themes =
    {
        new(new(0x8E, 0xD8, 0x5A), new(0x5C, 0xB8, 0x44), new(0x4A, 0xA0, 0x3A), new(0xB8, 0x86, 0x4A), new(0xF4, 0xD8, 0x9A),
            new(0x3C, 0xA8, 0xE8), new(0x9A, 0xE0, 0xFF), new SKColor[] { new(0x3E, 0xA8, 0x3A), new(0x5A, 0xC0, 0x42), new(0x2E, 0x8E, 0x36) },
            new(0x8A, 0x56, 0x2E), new(0xFF, 0xE0, 0x4A), MapTheme.Meadow),
        new(new(0xC8, 0xC0, 0x5A), new(0x9A, 0xA6, 0x42), new(0x7E, 0x8C, 0x38), new(0x9A, 0x64, 0x34), new(0xE8, 0xC4, 0x8A),
            new(0x3A, 0x96, 0xCC), new(0x8A, 0xD0, 0xF4), new SKColor[] { new(0xF0, 0x8A, 0x2A), new(0xE0, 0x52, 0x2E), new(0xF4, 0xB8, 0x30) },
            new(0x6E, 0x42, 0x22), new(0xF0, 0x4E, 0x4E), MapTheme.Autumn),
        new(new(0x9C, 0xE0, 0x6A), new(0x6C, 0xC8, 0x5A), new(0x58, 0xB0, 0x4E), new(0xD8, 0xB0, 0x70), new(0xFF, 0xEC, 0xB8),
            new(0x22, 0xA4, 0xD8), new(0x8C, 0xEC, 0xFF), new SKColor[] { new(0x3E, 0xB4, 0x4A), new(0x2A, 0x9A, 0x44), new(0x6C, 0xCC, 0x4A) },
            new(0xA0, 0x72, 0x3E), new(0xFF, 0x8A, 0xC8), MapTheme.Seaside),
        new(new(0xF2, 0xF8, 0xFF), new(0xCC, 0xDE, 0xF4), new(0xB0, 0xC6, 0xE6), new(0x72, 0x86, 0xBC), new(0xC8, 0xD8, 0xF2),
            new(0x8E, 0xC8, 0xF0), new(0xE0, 0xF4, 0xFF), new SKColor[] { new(0x2E, 0x7A, 0x62), new(0x3A, 0x8E, 0x6E), new(0x24, 0x6A, 0x58) },
            new(0x6E, 0x4A, 0x34), new(0x9E, 0xD8, 0xFF), MapTheme.Snow),
    };

    /// <summary>The colour of the clearing painted under each level flag of a map picture.</summary>
    internal static SKColor ClearingColor(int mapIndex) => Gfx.Light(Themes[mapIndex % Themes.Length].Road, 0.2f);

    private const float W = MapLayout.Width, H = MapLayout.Height;

    /// <summary>
    /// Layout positions count y upwards while the canvas counts it downwards, so y is mirrored:
    /// layout y 0 lands on the bottom edge, H.
    /// </summary>
    private static SKPoint ToCanvas(System.Numerics.Vector2 v) => new(v.X, H - v.Y);

    /// <summary>
    /// Paints the picture for an index of zero or more. Indices past the last theme wrap round to
    /// the first, though they keep their own flag positions and random seed.
    /// </summary>
    public static void Map(SKCanvas c, int index)
    {
        var t = Themes[index % Themes.Length];
        // The fixed seed makes repaints of one index come out alike, and the factor gives
        // neighbouring indices different layouts: index 0 starts from 4242, index 1 from 4373.
        var rnd = new Random(4242 + index * 131);
        c.DrawRect(0, 0, W, H, Gfx.Linear(0, 0, W * 0.2f, H, t.GrassTop, t.GrassBottom, t.GrassTop));

        // The curve visits these points in list order, so the road runs from the entry through the
        // flags, in the order FlagPositions gives them, to the exit.
        var pts = new List<SKPoint> { ToCanvas(MapLayout.Entry) };
        pts.AddRange(MapLayout.FlagPositions(index).Select(ToCanvas));
        pts.Add(ToCanvas(MapLayout.Exit));
        using var road = SmoothPath(pts);
        var samples = Sample(road, 400);

        Texture(c, t, rnd);
        Hills(c, t, rnd);
        var ponds = Water(c, t, samples);
        // Goes after hills and water so that whatever reaches an edge fades too, and before the
        // road, which would otherwise be washed out there. RoadLayer does the road's own fade.
        Seams(c, index);

        // The road: soft shadow, edge, surface, stepping marks.
        c.Save();
        c.Translate(0, 18);
        c.DrawPath(road, Gfx.Stroke(Gfx.A(Gfx.Ink, 0.2f), 190));
        c.Restore();
        // Three strokes of one path, each narrower than the last, leave the earlier colour showing
        // as a rim: (170 - 136) / 2 = 17 units of edge on either side, then 23 units of plain road
        // beside the lighter middle.
        RoadLayer(c, road, index, 170, th => th.RoadEdge);
        RoadLayer(c, road, index, 136, th => th.Road);
        RoadLayer(c, road, index, 90, th => Gfx.Light(th.Road, 0.25f));
        using (var dash = SKPathEffect.CreateDash(RoadDash, 0))
        {
            var p = Gfx.Stroke(Gfx.A(t.RoadEdge, 0.45f), 20);
            p.PathEffect = dash;
            c.DrawPath(road, p);
            // Taken off the paint before the using block disposes of the effect.
            p.PathEffect = null;
        }
        // A clearing at each flag for the level button.
        foreach (var f in MapLayout.FlagPositions(index).Select(ToCanvas))
        {
            c.DrawOval(new SKRect(f.X - 130, f.Y - 70, f.X + 130, f.Y + 90), Gfx.Fill(Gfx.A(Gfx.Ink, 0.16f)));
            // The inner oval is smaller by 16 units at the sides and below but only 12 above, so
            // the rim looks thicker at the front. Being painted after the road, the clearing also
            // hides the dashes under it.
            c.DrawOval(new SKRect(f.X - 120, f.Y - 76, f.X + 120, f.Y + 76), Gfx.Fill(t.RoadEdge));
            c.DrawOval(new SKRect(f.X - 104, f.Y - 64, f.X + 104, f.Y + 60), Gfx.Fill(ClearingColor(index)));
        }
        Scenery(c, t, rnd, samples, ponds);
    }

    /// <summary>
    /// Depth of the fade at the top and bottom edges. Ground and road both use it, so they change
    /// colour over the same stretch.
    /// </summary>
    private const float SeamBand = 150;

    /// <summary>
    /// The pictures stand one above the other on the map; each edge fades into one colour shared
    /// with the picture across it, so the ground runs on instead of breaking in a straight line.
    /// </summary>
    private static void Seams(SKCanvas c, int index)
    {
        // Fades from full colour at edge to nothing at inner. The rectangle's height is fixed, so
        // inner must lie exactly SeamBand away from edge, on either side of it.
        void Band(float edge, float inner, SKColor colour)
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, edge), new SKPoint(0, inner),
                new[] { colour, colour.WithAlpha(0) }, SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawRect(0, Math.Min(edge, inner), W, SeamBand, paint);
        }
        // The picture above comes next in order; the canvas's top is the picture's upper edge.
        Band(0, SeamBand, SeamColor(index, index + 1));
        // The picture below calls SeamColor with these same two arguments for its top edge, so
        // both sides of the join get an identical colour. Picture 0 asks for index -1 here, which
        // ThemeAt turns into the last theme.
        Band(H, H - SeamBand, SeamColor(index - 1, index));
    }

    /// <summary>
    /// Averages each theme's two grass colours, then averages the two results. For meadow below
    /// autumn the red channel goes 142 and 92 to 117, 200 and 154 to 177, and finally to 147.
    /// </summary>
    private static SKColor SeamColor(int lower, int upper) =>
        Mix(Mix(ThemeAt(lower).GrassTop, ThemeAt(lower).GrassBottom), Mix(ThemeAt(upper).GrassTop, ThemeAt(upper).GrassBottom));

    /// <summary>
    /// C# keeps the sign of the dividend in a remainder, so -1 % 4 is -1. Adding the length and
    /// taking the remainder again gives 3, a valid index for the picture below the first one.
    /// </summary>
    private static Theme ThemeAt(int index) => Themes[((index % Themes.Length) + Themes.Length) % Themes.Length];

    /// <summary>
    /// The sums are computed as int, so 255 + 255 does not overflow before halving. Swapping a and
    /// b gives the same result, which RoadLayer relies on: each of two neighbours passes its own
    /// colour first.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b) =>
        new((byte)((a.Red + b.Red) / 2), (byte)((a.Green + b.Green) / 2), (byte)((a.Blue + b.Blue) / 2));

    /// <summary>One stroke of the road in the picture's colour, turning at each edge into the colour it has across it.</summary>
    private static void RoadLayer(SKCanvas c, SKPath road, int index, float width, Func<Theme, SKColor> colourOf)
    {
        // The colour comes through a function rather than as a value because the neighbours'
        // themes need the same derivation, such as the lightened middle of the road.
        var own = colourOf(ThemeAt(index));
        c.DrawPath(road, Gfx.Stroke(own, width));
        // Redraws the road over itself inside each edge band, with a gradient that is fully the
        // shared colour at the edge and clear at the inner end. Halfway in, 75 units from the
        // edge, the two colours weigh about the same.
        foreach (var (edge, inner, other) in new[] { (0f, SeamBand, index + 1), (H, H - SeamBand, index - 1) })
        {
            var shared = Mix(own, colourOf(ThemeAt(other)));
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, edge), new SKPoint(0, inner),
                new[] { shared, shared.WithAlpha(0) }, SKShaderTileMode.Clamp);
            var paint = Gfx.Stroke(own, width);
            paint.Shader = shader;
            c.Save();
            c.ClipRect(new SKRect(0, Math.Min(edge, inner), W, Math.Max(edge, inner)));
            c.DrawPath(road, paint);
            c.Restore();
            // The shader is disposed of at the end of this pass, so the paint must let go of it
            // first.
            paint.Shader = null;
        }
    }

    /// <summary>A smooth curve through every point (Catmull-Rom turned into cubic Béziers).</summary>
    private static SKPath SmoothPath(List<SKPoint> p)
    {
        using var path = new PathMaker();
        // The path starts 60 units below the first point and ends 60 above the last, which
        // lengthens the road straight up and down at its two ends. The list must hold at least one
        // point.
        path.MoveTo(new SKPoint(p[0].X, p[0].Y + 60));
        path.LineTo(p[0]);
        for (int i = 0; i < p.Count - 1; i++)
        {
            // The first and last segments lack an outer neighbour, so the end point stands in for
            // it. That keeps the indices in range and still gives a direction to leave or arrive
            // in.
            var p0 = p[Math.Max(0, i - 1)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(p.Count - 1, i + 2)];
            // A Catmull-Rom tangent is half the distance between the neighbours, and a Bézier
            // handle is a third of the tangent, hence the sixth. With neighbours at x 300 and 900
            // and the point at 600, the handle lies at 700. Adjoining segments share that tangent,
            // so the road has no kink at a flag.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6, p1.Y + (p2.Y - p0.Y) / 6);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6, p2.Y - (p3.Y - p1.Y) / 6);
            path.CubicTo(c1, c2, p2);
        }
        path.LineTo(new SKPoint(p[^1].X, p[^1].Y - 60));
        // Ownership passes to the caller; Map disposes of the path once the picture is done.
        return path.Detach();
    }

    /// <summary>
    /// Returns up to n + 1 points, both ends included, spaced evenly by length along the curve
    /// rather than by segment, so long bends are covered as densely as short ones. Positions that
    /// cannot be measured are skipped.
    /// </summary>
    private static List<SKPoint> Sample(SKPath path, int n)
    {
        var list = new List<SKPoint>(n);
        using var measure = new SKPathMeasure(path, false);
        float len = measure.Length;
        for (int i = 0; i <= n; i++)
            if (measure.GetPosition(len * i / n, out var pos)) list.Add(pos);
        return list;
    }

    /// <summary>
    /// Measures to the nearest sample on the road's centre line, not to its edge: a point on the
    /// rim of the 170-unit stroke is about 85 away. Squares are compared and one root is taken at
    /// the end, since this runs for each pond candidate and scenery try.
    /// </summary>
    private static float DistanceToRoad(List<SKPoint> samples, float x, float y)
    {
        float best = float.MaxValue;
        foreach (var s in samples)
        {
            float dx = s.X - x, dy = s.Y - y;
            float d = dx * dx + dy * dy;
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    private static void Texture(SKCanvas c, Theme t, Random rnd)
    {
        // Tufts of grass (or snow drifts) scattered lightly.
        var dark = Gfx.A(Gfx.Dark(t.GrassBottom, 0.25f), 0.35f);
        var light = Gfx.A(Gfx.Light(t.GrassTop, 0.4f), 0.45f);
        for (int i = 0; i < 260; i++)
        {
            // Both kinds of mark use exactly these two random numbers, so Hills starts at the same
            // place in the sequence whatever the theme.
            float x = (float)rnd.NextDouble() * W, y = (float)rnd.NextDouble() * H;
            if (t.Kind == MapTheme.Snow)
            {
                c.DrawOval(new SKRect(x - 60, y - 14, x + 60, y + 14), Gfx.Fill(Gfx.A(SKColors.White, 0.5f)));
                c.DrawOval(new SKRect(x - 50, y + 6, x + 50, y + 18), Gfx.Fill(Gfx.A(t.Hill, 0.35f)));
                continue;
            }
            using var tuft = new PathMaker();
            tuft.MoveTo(x - 14, y); tuft.QuadTo(x - 12, y - 18, x - 20, y - 30);
            tuft.MoveTo(x, y); tuft.QuadTo(x, y - 22, x + 2, y - 38);
            tuft.MoveTo(x + 14, y); tuft.QuadTo(x + 12, y - 18, x + 22, y - 28);
            c.DrawPath(tuft, Gfx.Stroke(i % 3 == 0 ? light : dark, 6));
        }
    }

    private static void Hills(SKCanvas c, Theme t, Random rnd)
    {
        // Big soft hills along both sides, tucked partly off the picture.
        for (int i = 0; i < 14; i++)
        {
            bool left = i % 2 == 0;
            // One hill per fourteenth of the height, about 351 units, moved by up to 80 either way
            // so that the row looks irregular.
            float y = (i + 0.5f) * H / 14 + (float)(rnd.NextDouble() - 0.5) * 160;
            float r = 260 + (float)rnd.NextDouble() * 200;
            // The centre sits 0.35 r outside the side edge, leaving 0.65 r in view: between 169
            // and 299 units for radii from 260 to 460.
            float x = left ? -r * 0.35f : W + r * 0.35f;
            c.DrawOval(new SKRect(x - r, y - r * 0.62f + 30, x + r, y + r * 0.62f + 30), Gfx.Fill(Gfx.A(Gfx.Ink, 0.12f)));
            c.DrawOval(new SKRect(x - r, y - r * 0.62f, x + r, y + r * 0.62f),
                Gfx.Linear(x - r * 0.5f, y - r * 0.6f, x + r * 0.3f, y + r * 0.6f, Gfx.Light(t.Hill, 0.25f), t.Hill, Gfx.Dark(t.Hill, 0.15f)));
            c.DrawOval(new SKRect(x - r * 0.6f, y - r * 0.55f, x + r * 0.2f, y - r * 0.2f), Gfx.Fill(Gfx.A(SKColors.White, 0.12f)));
        }
    }

    /// <summary>
    /// Returns the ovals of the ponds alone, without their shores. The sea is not in the list, so
    /// Scenery keeps away from it with a test of its own.
    /// </summary>
    private static List<SKRect> Water(SKCanvas c, Theme t, List<SKPoint> samples)
    {
        if (t.Kind == MapTheme.Seaside)
        {
            // Seaside: the sea along the right edge, a sandy shore.
            using var sea = new PathMaker();
            // The shore bends out of the picture near its ends, so the sea meets no picture edge
            // that another theme's ground continues.
            const float Offshore = W + 100, Bay = 420;
            sea.MoveTo(Offshore, 0);
            for (int i = 0; i <= 24; i++)
            {
                float y = i * H / 24;
                float x = W - 150 - 60 * MathF.Sin(i * 0.9f);
                float k = Math.Clamp(Math.Min(y, H - y) / Bay, 0, 1);
                // Smoothstep from off the picture to the normal shoreline: k is 0 at the top and
                // bottom edges and 1 from Bay inwards, and at y 210 the shore is exactly halfway.
                // At the ends even the sand, 60 units further left, stays at 1576, beyond the
                // width of 1536.
                x = Offshore + (x - Offshore) * k * k * (3 - 2 * k);
                sea.QuadTo(x - 40 * k, y - H / 48, x, y);
            }
            sea.LineTo(Offshore, H);
            sea.Close();
            using var sand = new PathMaker();
            sand.AddPath(sea, -60, 0);
            c.DrawPath(sand, Gfx.Fill(Sand));
            c.DrawPath(sea, Gfx.Linear(W - 220, 0, W, 0, t.WaterLight, t.Water, Gfx.Dark(t.Water, 0.2f)));
            c.DrawPath(sea, Gfx.Stroke(Gfx.A(SKColors.White, 0.8f), 14));
            for (int i = 0; i < 30; i++)
            {
                // The wave marks keep to the stretch between the two bays, where the sea has its
                // full width. Their left end at 1466 is then always in the water, as the shoreline
                // points there lie no further right than 1446.
                float y = Bay + i * (H - 2 * Bay) / 30f;
                c.DrawLine(W - 70, y, W - 30, y - 8, Gfx.Stroke(Gfx.A(SKColors.White, 0.6f), 8));
            }
        }
        // A pond (or river bend, or frozen lake) where the road is farthest away.
        int ponds = t.Kind == MapTheme.Autumn ? 3 : 2;
        var spots = new List<SKPoint>();
        var areas = new List<SKRect>();
        for (int k = 0; k < ponds; k++)
        {
            SKPoint best = default;
            float bestD = -1;
            for (int yy = 0; yy < 40; yy++)
                for (int xx = 0; xx < 8; xx++)
                {
                    float x = 200 + xx * (W - 400) / 7f, y = 300 + yy * (H - 600) / 39f;
                    float d = DistanceToRoad(samples, x, y);
                    // Halving the distance to earlier ponds pushes new ones well apart: a spot 800
                    // units from a pond scores at most 400, even if the road is farther off.
                    foreach (var s in spots) d = Math.Min(d, SKPoint.Distance(s, new SKPoint(x, y)) * 0.5f);
                    if (d > bestD) { bestD = d; best = new SKPoint(x, y); }
                }
            // The pond grows with the free space found, within limits: a distance of 300 gives a
            // half-width of 190 and a half-height of about 118, and from 370 upwards the
            // half-width stays at 260.
            float rx = Math.Clamp(bestD - 110, 120, 260), ry = rx * 0.62f;
            // Keeps the pond and its shore inside the picture, and at the seaside clear of the
            // beach. Math.Clamp throws if the lower bound exceeds the upper; at the largest size
            // they are 310 and 916, so there is room to spare.
            best.X = Math.Clamp(best.X, rx + 50, W - rx - (t.Kind == MapTheme.Seaside ? 360 : 50));
            spots.Add(best);
            var r = new SKRect(best.X - rx, best.Y - ry, best.X + rx, best.Y + ry);
            areas.Add(r);
            c.DrawOval(new SKRect(r.Left - 22, r.Top - 16, r.Right + 22, r.Bottom + 22), Gfx.Fill(t.Kind == MapTheme.Snow ? Gfx.Light(t.Hill, 0.3f) : PondShore));
            c.DrawOval(r, Gfx.Linear(0, r.Top, 0, r.Bottom, Gfx.Dark(t.Water, 0.15f), t.Water, t.WaterLight));
            c.DrawOval(new SKRect(r.Left + rx * 0.3f, r.Top + ry * 0.25f, r.Right - rx * 0.7f, r.Top + ry * 0.45f), Gfx.Fill(Gfx.A(SKColors.White, 0.5f)));
            c.DrawOval(new SKRect(r.Left + rx * 0.9f, r.Top + ry * 1.2f, r.Right - rx * 0.3f, r.Top + ry * 1.35f), Gfx.Fill(Gfx.A(SKColors.White, 0.35f)));
            if (t.Kind == MapTheme.Snow)
            {
                c.DrawLine(r.Left + rx * 0.5f, r.MidY, r.Left + rx, r.MidY + ry * 0.4f, Gfx.Stroke(Gfx.A(SKColors.White, 0.8f), 5));
                c.DrawLine(r.Left + rx, r.MidY + ry * 0.4f, r.Right - rx * 0.4f, r.MidY + ry * 0.2f, Gfx.Stroke(Gfx.A(SKColors.White, 0.8f), 5));
            }
            else
            {
                // Lily pads.
                c.DrawCircle(r.Right - rx * 0.5f, r.MidY + ry * 0.2f, 26, Gfx.Fill(LilyPad));
                c.DrawCircle(r.Right - rx * 0.75f, r.MidY + ry * 0.5f, 18, Gfx.Fill(LilyPadLight));
                c.DrawCircle(r.Right - rx * 0.5f, r.MidY + ry * 0.2f, 8, Gfx.Fill(t.Flower));
            }
        }
        return areas;
    }

    private static void Scenery(SKCanvas c, Theme t, Random rnd, List<SKPoint> samples, List<SKRect> ponds)
    {
        var items = new List<(float X, float Y, float S, int Type)>();
        // Random placing with rejection: it stops at 110 items or after 1400 tries, so a crowded
        // picture ends up with fewer items instead of looping on.
        for (int tries = 0; tries < 1400 && items.Count < 110; tries++)
        {
            float x = 60 + (float)rnd.NextDouble() * (W - 120), y = 80 + (float)rnd.NextDouble() * (H - 120);
            float s = 0.7f + (float)rnd.NextDouble() * 0.6f;
            float d = DistanceToRoad(samples, x, y);
            // Larger items need more room, from 180 units off the centre line at scale 0.7 to 300
            // at scale 1.3.
            if (d < 200 * s + 40) continue;
            // Nothing is cut by a picture's edge: a tree's crown stands well above its foot.
            if (y - 260 * s < 20 || y > H - 60) continue;
            // Rejected only when close in both directions: two items of scale 1 must be within 120
            // across and 90 down to clash, so one may stand right behind another.
            if (items.Any(it => MathF.Abs(it.X - x) < 120 * (it.S + s) * 0.5f && MathF.Abs(it.Y - y) < 90 * (it.S + s) * 0.5f)) continue;
            // The sand's control points reach no further left than 1226 (1536 - 150 - 60 - 40 -
            // 60), so a foot at 1216 or less is on grass.
            if (t.Kind == MapTheme.Seaside && x > W - 320) continue;
            // Keep clear of the ponds (a tree's foot up to its crown).
            if (ponds.Any(p => x > p.Left - 90 && x < p.Right + 90 && y > p.Top - 40 && y < p.Bottom + 260 * s)) continue;
            // Out of ten: five trees, two bushes, two patches of flowers and one rock.
            int type = rnd.Next(10) switch { < 5 => 0, < 7 => 1, < 9 => 2, _ => 3 };
            items.Add((x, y, s, type));
        }
        // Painted from the top down, so that items lower in the picture, which look nearer, cover
        // those behind. All places are settled by now, so random draws made while painting affect
        // looks but move no item.
        foreach (var it in items.OrderBy(i => i.Y))
        {
            switch (it.Type)
            {
                case 0: Tree(c, t, it.X, it.Y, it.S, rnd); break;
                case 1: Bush(c, t, it.X, it.Y, it.S * 0.8f); break;
                case 2: Flowers(c, t, it.X, it.Y, it.S, rnd); break;
                default: Rock(c, t, it.X, it.Y, it.S * 0.8f); break;
            }
        }
    }

    /// <summary>
    /// Here x and y mark the foot of the trunk, and everything grows upwards from it, scaled by s.
    /// </summary>
    private static void Tree(SKCanvas c, Theme t, float x, float y, float s, Random rnd)
    {
        var leaf = t.Canopy[rnd.Next(t.Canopy.Length)];
        c.DrawOval(new SKRect(x - 80 * s, y - 20 * s, x + 90 * s, y + 24 * s), Gfx.Fill(Gfx.A(Gfx.Ink, 0.22f)));
        if (t.Kind == MapTheme.Snow)
        {
            // Pine with snow on its tiers.
            c.DrawRect(x - 12 * s, y - 50 * s, 24 * s, 50 * s, Gfx.Fill(t.Trunk));
            for (int k = 0; k < 3; k++)
            {
                // The tiers are 110 units high but only 70 apart, so each overlaps the one below
                // by 40 and must be drawn after it. Their half-widths at the base shrink from 75
                // to 62 to 49, all times s.
                float ty = y - 40 * s - k * 70 * s, tw = (110 - k * 26) * s;
                using var tier = new PathMaker();
                tier.MoveTo(x, ty - 110 * s); tier.LineTo(x + tw / 2 + 20 * s, ty); tier.LineTo(x - tw / 2 - 20 * s, ty); tier.Close();
                c.DrawPath(tier, Gfx.Linear(x - tw / 2, 0, x + tw / 2, 0, Gfx.Light(leaf, 0.2f), Gfx.Dark(leaf, 0.2f)));
                using var snow = new PathMaker();
                snow.MoveTo(x, ty - 110 * s); snow.LineTo(x + tw * 0.28f, ty - 60 * s); snow.QuadTo(x, ty - 48 * s, x - tw * 0.28f, ty - 60 * s); snow.Close();
                c.DrawPath(snow, Gfx.Fill(SKColors.White));
            }
            return;
        }
        // The draw is made only for the seaside, where about half the trees become palms; other
        // themes skip it and leave the sequence untouched.
        if (t.Kind == MapTheme.Seaside && rnd.Next(2) == 0)
        {
            // Palm.
            using var trunk = new PathMaker();
            trunk.MoveTo(x, y); trunk.QuadTo(x + 30 * s, y - 110 * s, x + 10 * s, y - 220 * s);
            c.DrawPath(trunk, Gfx.Stroke(t.Trunk, 22 * s));
            for (int k = 0; k < 8; k++) c.DrawLine(x + 6 * s + k * 3 * s, y - 20 * s - k * 26 * s, x + 24 * s + k * 2 * s, y - 28 * s - k * 26 * s, Gfx.Stroke(Gfx.Dark(t.Trunk, 0.3f), 4 * s));
            for (int k = 0; k < 6; k++)
            {
                // Fans the fronds from -170 to -10 degrees in steps of 32; negative angles point
                // up on the canvas. The added 40 * s makes the tips droop: the first ends about 30
                // below the top of the trunk, the third about 18 above it.
                float a = (-170 + k * 32) * MathF.PI / 180;
                using var frond = new PathMaker();
                float ex = x + 10 * s + MathF.Cos(a) * 130 * s, ey = y - 220 * s + MathF.Sin(a) * 60 * s + 40 * s;
                frond.MoveTo(x + 10 * s, y - 220 * s);
                frond.QuadTo((x + ex) / 2, y - 290 * s, ex, ey);
                frond.QuadTo((x + ex) / 2, y - 240 * s, x + 10 * s, y - 220 * s);
                c.DrawPath(frond, Gfx.Fill(k % 2 == 0 ? leaf : Gfx.Dark(leaf, 0.15f)));
            }
            return;
        }
        // Round tree: trunk and a cluster of lit blobs.
        c.DrawRoundRect(new SKRect(x - 14 * s, y - 90 * s, x + 14 * s, y), 8 * s, 8 * s, Gfx.Linear(x - 14 * s, 0, x + 14 * s, 0, Gfx.Light(t.Trunk, 0.2f), Gfx.Dark(t.Trunk, 0.2f)));
        // Centre of the crown. The highest blob tops out at y - 250 * s (150 + 30 + 70), within
        // the 260 * s that Scenery allows for.
        float cy = y - 150 * s;
        foreach (var (dx, dy, r) in new[] { (-46f, 14f, 58f), (46f, 16f, 56f), (0f, -30f, 70f), (0f, 26f, 62f) })
        {
            float bx = x + dx * s, by = cy + dy * s, br = r * s;
            c.DrawCircle(bx, by, br, Gfx.Radial(bx - br * 0.35f, by - br * 0.4f, br * 1.5f, Gfx.Light(leaf, 0.3f), leaf, Gfx.Dark(leaf, 0.3f)));
        }
        c.DrawCircle(x - 30 * s, cy - 48 * s, 16 * s, Gfx.Fill(Gfx.A(SKColors.White, 0.28f)));
        if (t.Kind == MapTheme.Meadow && rnd.Next(3) == 0)
            foreach (var (dx, dy) in new[] { (-30f, 10f), (24f, -20f), (30f, 30f) })
                c.DrawCircle(x + dx * s, cy + dy * s, 9 * s, Gfx.Fill(Apple));
    }

    private static void Bush(SKCanvas c, Theme t, float x, float y, float s)
    {
        // Uses a fixed colour, not a random one, so bushes take nothing from the random sequence.
        var leaf = t.Kind == MapTheme.Snow ? SnowyBush : t.Canopy[0];
        c.DrawOval(new SKRect(x - 70 * s, y - 14 * s, x + 76 * s, y + 16 * s), Gfx.Fill(Gfx.A(Gfx.Ink, 0.2f)));
        foreach (var (dx, dy, r) in new[] { (-36f, -20f, 36f), (30f, -20f, 38f), (0f, -40f, 44f) })
            c.DrawCircle(x + dx * s, y + dy * s, r * s, Gfx.Radial(x + dx * s - r * s * 0.3f, y + dy * s - r * s * 0.4f, r * s * 1.5f, Gfx.Light(leaf, 0.3f), leaf, Gfx.Dark(leaf, 0.25f)));
    }

    private static void Flowers(SKCanvas c, Theme t, float x, float y, float s, Random rnd)
    {
        for (int k = 0; k < 5; k++)
        {
            // Scatters each flower up to 60 * s sideways and 30 * s up or down from the middle.
            // The numbers are drawn before the snow test, so both variants use the same amount.
            float fx = x + (float)(rnd.NextDouble() - 0.5) * 120 * s, fy = y + (float)(rnd.NextDouble() - 0.5) * 60 * s;
            if (t.Kind == MapTheme.Snow)
            {
                // Snowy sparkle instead of flowers.
                using var st = Shapes.Star(fx, fy, 16 * s, 0.3f, 4, 0);
                c.DrawPath(st, Gfx.Fill(Gfx.A(SKColors.White, 0.9f)));
                continue;
            }
            c.DrawLine(fx, fy, fx, fy + 24 * s, Gfx.Stroke(FlowerStem, 5 * s));
            var col = k % 2 == 0 ? t.Flower : SKColors.White;
            for (int p = 0; p < 5; p++)
            {
                float a = p * 72 * MathF.PI / 180;
                c.DrawCircle(fx + MathF.Cos(a) * 10 * s, fy + MathF.Sin(a) * 10 * s, 8 * s, Gfx.Fill(col));
            }
            // Drawn last to cover the place where the five petals meet.
            c.DrawCircle(fx, fy, 6 * s, Gfx.Fill(FlowerHeart));
        }
    }

    private static void Rock(SKCanvas c, Theme t, float x, float y, float s)
    {
        c.DrawOval(new SKRect(x - 60 * s, y - 12 * s, x + 66 * s, y + 14 * s), Gfx.Fill(Gfx.A(Gfx.Ink, 0.22f)));
        using var rock = new PathMaker();
        rock.MoveTo(x - 56 * s, y); rock.QuadTo(x - 50 * s, y - 60 * s, x - 6 * s, y - 70 * s);
        rock.QuadTo(x + 50 * s, y - 64 * s, x + 58 * s, y); rock.Close();
        // Only the base colour depends on the theme here; the shading is derived from it, and the
        // snowy rock's highlight is made nearly solid so that it reads as a cap of snow.
        var col = t.Kind == MapTheme.Snow ? IcyStone : Stone;
        c.DrawPath(rock, Gfx.Linear(x - 50 * s, y - 70 * s, x + 30 * s, y, Gfx.Light(col, 0.35f), col, Gfx.Dark(col, 0.25f)));
        c.DrawOval(new SKRect(x - 34 * s, y - 56 * s, x - 4 * s, y - 40 * s), Gfx.Fill(Gfx.A(SKColors.White, t.Kind == MapTheme.Snow ? 0.9f : 0.35f)));
    }
}
