/*
 * Paints the tournament pictures as vector drawings and publishes them by name. Register fills a
 * dictionary with callbacks that take a canvas, a width and a height, and nothing is drawn until
 * one of them runs. The icons go through IconPainter.Box with a design size such as 80 or 120, and
 * the painters here use fixed coordinates in that space, while RowBackground works from the width
 * and height it is given. In each painter the order of calls is the stacking order, since later
 * shapes cover earlier ones.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>Tournament pictures: the trophy icon, medals, reward icons, the ranking row and the profile placeholder.</summary>
internal static class TournamentPainter
{
    /// <summary>
    /// Indexed by zero-based rank, so the row order must stay as it is. Trophy takes row 0, so a
    /// change to gold recolours the trophy as well.
    /// </summary>
    private static readonly (SKColor Light, SKColor Mid, SKColor Dark)[] MedalColors =
    {
        (new(0xFF, 0xF2, 0x8A), new(0xFF, 0xC8, 0x2E), new(0xD0, 0x80, 0x10)), // gold
        (new(0xFA, 0xFC, 0xFF), new(0xC4, 0xCE, 0xDE), new(0x86, 0x92, 0xAA)), // silver
        (new(0xFF, 0xD0, 0xA0), new(0xD8, 0x8A, 0x4E), new(0x9A, 0x54, 0x26)), // bronze
    };

    /// <summary>
    /// Assigns through the indexer, so a name that is already in the dictionary is replaced without
    /// an exception.
    /// </summary>
    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        into["tournament_icon"] = (c, w, h) => IconPainter.Box(c, w, h, 120, Trophy);
        for (int i = 0; i < 3; i++)
        {
            // A for loop shares one i among its iterations and the lambda runs later. Without this
            // copy each medal would ask for rank 3, past the end of MedalColors.
            int k = i;
            into[$"medal_{i}"] = (c, w, h) => IconPainter.Box(c, w, h, 80, cv => Medal(cv, k));
        }
        into["chest"] = (c, w, h) => IconPainter.Box(c, w, h, 140, 120, IconPainter.Chest);
        into["rainbow"] = (c, w, h) => IconPainter.Box(c, w, h, 100, IconPainter.Rainbow);
        into["bomb"] = (c, w, h) => IconPainter.Box(c, w, h, 100, IconPainter.Bomb);
        into["hammer"] = (c, w, h) => IconPainter.Box(c, w, h, 100, IconPainter.Hammer);
        into["coins_3"] = (c, w, h) => IconPainter.Box(c, w, h, 100, IconPainter.Coins3);
        into["row_bg"] = RowBackground;
        into["profile"] = (c, w, h) => IconPainter.Box(c, w, h, 80, Profile);
    }

    private static void Trophy(SKCanvas c)
    {
        var (light, mid, dark) = MedalColors[0];
        // Handles.
        using (var handles = new PathMaker())
        {
            // Angles run clockwise from the right-hand side, so 90 plus 180 goes from the bottom
            // over the left to the top.
            handles.AddArc(new SKRect(14, 24, 46, 62), 90, 180);
            handles.AddArc(new SKRect(74, 24, 106, 62), -90, 180);
            // The same path is stroked twice: 6 units over 11 leaves a dark edge of 2.5 on each
            // side.
            c.DrawPath(handles, Gfx.Stroke(Gfx.Dark(dark, 0.3f), 11));
            c.DrawPath(handles, Gfx.Stroke(mid, 6));
        }
        using var cup = new PathMaker();
        cup.MoveTo(28, 16); cup.LineTo(92, 16); cup.CubicTo(92, 60, 78, 76, 60, 78); cup.CubicTo(42, 76, 28, 60, 28, 16); cup.Close();
        Gfx.Shadow(c, cup, 120, 0.4f);
        c.DrawPath(cup, Gfx.Linear(28, 0, 92, 0, light, mid, dark));
        c.DrawPath(cup, Gfx.Stroke(Gfx.Dark(dark, 0.35f), 3));
        // The stem runs from 76 to 92 and so overlaps the cup's foot at 78 and the plinth's top at
        // 90, which leaves no gap.
        c.DrawRect(new SKRect(54, 76, 66, 92), Gfx.Linear(54, 0, 66, 0, mid, dark));
        using var plinth = Gfx.RoundRect(new SKRect(34, 90, 86, 108), 6);
        Gfx.Shadow(c, plinth, 120, 0.35f);
        c.DrawPath(plinth, Gfx.Linear(0, 90, 0, 108, new SKColor(0x8A, 0x5A, 0xD8), new SKColor(0x5A, 0x34, 0xA4)));
        c.DrawRect(new SKRect(46, 96, 74, 101), Gfx.Fill(Gfx.A(mid, 0.9f)));
        c.DrawRoundRect(new SKRect(24, 12, 96, 22), 5, 5, Gfx.Linear(0, 12, 0, 22, light, mid));
        using var star = Shapes.Star(60, 44, 15, 0.5f);
        c.DrawPath(star, Gfx.Fill(new SKColor(0xFF, 0xFA, 0xD8)));
        c.DrawLine(38, 26, 42, 52, Gfx.Stroke(Gfx.A(SKColors.White, 0.75f), 4));
        Gfx.Sparkle(c, 98, 14, 7);
    }

    /// <summary>
    /// Rank must be 0 to 2. Another value fails at the table lookup, so the switch's default arm
    /// stands for rank 2.
    /// </summary>
    private static void Medal(SKCanvas c, int rank)
    {
        var (light, mid, dark) = MedalColors[rank];
        // Ribbon.
        var ribbon = rank switch { 0 => new SKColor(0xE8, 0x3C, 0x4C), 1 => new SKColor(0x3A, 0x8C, 0xE8), _ => new SKColor(0x4C, 0xB4, 0x4A) };
        using var r1 = new PathMaker();
        r1.MoveTo(20, 2); r1.LineTo(36, 2); r1.LineTo(48, 36); r1.LineTo(34, 40); r1.Close();
        using var r2 = new PathMaker();
        r2.MoveTo(60, 2); r2.LineTo(44, 2); r2.LineTo(32, 36); r2.LineTo(46, 40); r2.Close();
        c.DrawPath(r1, Gfx.Fill(Gfx.Dark(ribbon, 0.25f)));
        c.DrawPath(r2, Gfx.Fill(ribbon));
        using var disc = Gfx.Circle(40, 50, 26);
        Gfx.Shadow(c, disc, 80, 0.45f);
        c.DrawPath(disc, Gfx.Linear(14, 24, 56, 76, light, mid, dark));
        c.DrawCircle(40, 50, 26, Gfx.Stroke(Gfx.Dark(dark, 0.35f), 2.5f));
        c.DrawCircle(40, 50, 19, Gfx.Stroke(Gfx.A(dark, 0.7f), 2.5f));
        // Rank pips instead of digits: one, two or three small stars.
        int n = rank + 1;
        for (int i = 0; i < n; i++)
        {
            // Centres the row of stars on x = 40, 12 apart: two stars land on 34 and 46, three on
            // 28, 40 and 52. Dividing by 2f keeps the half step that a pair needs.
            float x = 40 + (i - (n - 1) / 2f) * 12;
            using var st = Shapes.Star(x, 51, n == 1 ? 12 : 7, 0.5f);
            c.DrawPath(st, Gfx.Fill(Gfx.Light(light, 0.5f)));
            c.DrawPath(st, Gfx.Stroke(Gfx.A(dark, 0.8f), 1.2f));
        }
        Gfx.Gloss(c, disc, disc.Bounds, 0.45f, 0.45f);
    }

    private static void RowBackground(SKCanvas c, float w, float h)
    {
        var r = new SKRect(3, 3, w - 3, h - 6);
        using var p = Gfx.RoundRect(r, 26);
        Gfx.Shadow(c, p, 96, 0.3f);
        c.DrawPath(p, Gfx.Linear(0, 0, 0, h, SKColors.White, new SKColor(0xE6, 0xEE, 0xFA)));
        c.DrawPath(p, Gfx.Stroke(new SKColor(0xA8, 0xB8, 0xDC), 3));
        c.DrawLine(28, 8, w - 28, 8, Gfx.Stroke(Gfx.A(SKColors.White, 0.9f), 2.5f));
    }

    /// <summary>A neutral head-and-shoulders silhouette in a round frame.</summary>
    private static void Profile(SKCanvas c)
    {
        using var disc = Gfx.Circle(40, 40, 37);
        Gfx.Shadow(c, disc, 80, 0.35f);
        c.DrawPath(disc, Gfx.Linear(0, 3, 0, 77, new SKColor(0xDA, 0xE2, 0xF0), new SKColor(0xB0, 0xBC, 0xD4)));
        c.Save();
        // The shoulders' oval reaches down to 96, so the clip trims it to the disc. Restore has to
        // come before the white ring, whose outer half lies outside this clip.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        var figure = Gfx.Linear(0, 14, 0, 80, new SKColor(0x8C, 0x98, 0xB4), new SKColor(0x6A, 0x76, 0x96));
        c.DrawCircle(40, 32, 14, figure);
        figure = Gfx.Linear(0, 14, 0, 80, new SKColor(0x8C, 0x98, 0xB4), new SKColor(0x6A, 0x76, 0x96));
        c.DrawOval(new SKRect(14, 50, 66, 96), figure);
        c.Restore();
        c.DrawCircle(40, 40, 37, Gfx.Stroke(SKColors.White, 4));
    }
}
