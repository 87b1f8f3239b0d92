/*
 * Fills a dictionary with named paint functions for buttons, panels and fills, which draw straight
 * into the width and height they are given. The wide pieces use fixed margins and corner radii, so
 * only their middle grows with the size, while the glyphs scale with the shorter side. A round
 * button is made in two or three passes: Gfx.RoundButton paints the face, a glyph method draws on
 * it, and OffSlash crosses it out for an "off" state. Glyph outlines are built in a PathMaker,
 * which owns the path it hands out, so the makers and the paths derived from them are held by
 * using until the drawing is done.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>Buttons, panels and plain fills of the popups and menus.</summary>
internal static class UiPainter
{
    // Deep enough that white labels stand out from every part of the face (3 : 1 and more, the
    // bar for large text), gloss included.
    public static readonly SKColor ButtonGreen = new(0x1E, 0x7A, 0x20);
    public static readonly SKColor ButtonBlue = new(0x1C, 0x66, 0xD0);
    public static readonly SKColor ButtonRed = new(0xCC, 0x26, 0x30);
    public static readonly SKColor ButtonOrange = new(0xFF, 0x9C, 0x1E);
    /// <summary>
    /// The same value as CurrentOrange in MapUiPainter but a separate constant, so changing one
    /// leaves the other as it is.
    /// </summary>
    public static readonly SKColor RibbonOrange = new(0xC4, 0x4E, 0x08);

    // A face lit from above: two light stops, a sharp edge at the middle, then the base colour.
    private static readonly float[] GlossStops = { 0f, 0.48f, 0.52f, 1f };

    /// <summary>
    /// Entries are set through the indexer, so a key already in the dictionary is replaced rather
    /// than causing an exception. In the round button entries the face must come before the glyph,
    /// or it would cover it.
    /// </summary>
    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        into["btn_green"] = (c, w, h) => WideButton(c, w, h, ButtonGreen);
        into["btn_blue"] = (c, w, h) => WideButton(c, w, h, ButtonBlue);
        into["btn_red"] = (c, w, h) => WideButton(c, w, h, ButtonRed);
        into["panel"] = Panel;
        into["panel_header"] = PanelHeader;
        into["message"] = Message;
        into["bonus_slot"] = BoosterSlot;
        into["backdrop"] = (c, w, h) => c.DrawRect(0, 0, w, h, Gfx.Fill(new SKColor(0x10, 0x0C, 0x24, 0xB4)));
        into["white"] = (c, w, h) => c.DrawRect(0, 0, w, h, Gfx.Fill(SKColors.White));

        into["btn_play"] = (c, w, h) => { Gfx.RoundButton(c, w, h, ButtonGreen); PlayGlyph(c, w, h); };
        into["btn_close"] = (c, w, h) => { Gfx.RoundButton(c, w, h, ButtonRed); CloseGlyph(c, w, h); };
        into["btn_retry"] = (c, w, h) => { Gfx.RoundButton(c, w, h, ButtonOrange); RetryGlyph(c, w, h); };
        into["btn_menu"] = (c, w, h) => { Gfx.RoundButton(c, w, h, ButtonBlue); MenuGlyph(c, w, h); };
        into["btn_settings"] = (c, w, h) => { Gfx.RoundButton(c, w, h, ButtonBlue); GearGlyph(c, w, h); };
        into["btn_sound_on"] = (c, w, h) => { Gfx.RoundButton(c, w, h, ButtonBlue); SpeakerGlyph(c, w, h, true); };
        into["btn_sound_off"] = (c, w, h) => { Gfx.RoundButton(c, w, h, Gfx.Slate); SpeakerGlyph(c, w, h, false); OffSlash(c, w, h); };
        into["btn_music_on"] = (c, w, h) => { Gfx.RoundButton(c, w, h, Gfx.Purple); NoteGlyph(c, w, h); };
        // The note is drawn the same way for on and off; only the face colour and the slash tell
        // the two states apart. The speaker also loses its waves.
        into["btn_music_off"] = (c, w, h) => { Gfx.RoundButton(c, w, h, Gfx.Slate); NoteGlyph(c, w, h); OffSlash(c, w, h); };
    }

    /// <summary>A nine-slice button: darker lip below, lit face, lighter top half with gloss.</summary>
    public static void WideButton(SKCanvas c, float w, float h, SKColor color)
    {
        float r = 40;
        var lip = new SKRect(2, 3, w - 2, h - 3);
        using var lipPath = Gfx.RoundRect(lip, r);
        Gfx.Shadow(c, lipPath, 120, 0.4f);
        c.DrawPath(lipPath, Gfx.Fill(Gfx.Dark(color, 0.45f)));
        // The face is inset 2 from the lip at the top and sides but 11 at the bottom (h - 14
        // against h - 3). That uneven gap is the visible thickness of the button.
        var face = new SKRect(4, 5, w - 4, h - 14);
        using var facePath = Gfx.RoundRect(face, r - 3);
        // The colours pair up with GlossStops by position, so both arrays must keep four entries.
        // For h = 100 the face runs from 5 to 86, and the sharp edge falls between about 44 and
        // 47.
        c.DrawPath(facePath, Gfx.LinearAt(0, face.Top, 0, face.Bottom,
            new[] { Gfx.Light(color, 0.12f), Gfx.Light(color, 0.04f), color, Gfx.Dark(color, 0.1f) }, GlossStops));
        // The clip keeps the sheen inside the face. It has to be undone before the outlines, since
        // a stroke is centred on its path and would lose its outer half.
        c.Save();
        c.ClipPath(facePath, SKClipOperation.Intersect, true);
        // The sheen stays above a label's line and faint where a second line reaches into it.
        c.DrawRoundRect(new SKRect(face.Left + 18, face.Top + 5, face.Right - 18, face.Top + face.Height * 0.28f), 12, 12,
            Gfx.Linear(0, face.Top, 0, face.Top + face.Height * 0.28f, Gfx.A(SKColors.White, 0.3f), Gfx.A(SKColors.White, 0.03f)));
        c.Restore();
        c.DrawPath(facePath, Gfx.Stroke(Gfx.A(SKColors.White, 0.4f), 2.5f));
        // Drawn after the light face line, because the two strokes overlap slightly where the
        // paths are 2 apart, and the dark edge should win. At 2.5 wide it reaches 0.75 from the
        // side, so it stays on the canvas.
        c.DrawPath(lipPath, Gfx.Stroke(Gfx.Dark(color, 0.6f), 2.5f));
        Gfx.Sparkle(c, face.Left + 26, face.Top + 16, 6, 0.8f);
    }

    /// <summary>The popup panel: cream card with a blue rim and a soft inner light.</summary>
    public static void Panel(SKCanvas c, float w, float h)
    {
        var outer = new SKRect(4, 4, w - 4, h - 8);
        using var o = Gfx.RoundRect(outer, 56);
        Gfx.Shadow(c, o, 300, 0.45f);
        c.DrawPath(o, Gfx.Linear(0, 0, 0, h, new SKColor(0x6C, 0xA8, 0xF4), new SKColor(0x3A, 0x6C, 0xD0)));
        c.DrawPath(o, Gfx.Stroke(new SKColor(0x23, 0x3E, 0x8C), 4));
        // The rim is 16 wide at the top and sides and 18 at the bottom. The inner radius of 40 is
        // the outer 56 less those 16, which keeps the rim even round the top corners; change the
        // inset and the radius together.
        var inner = new SKRect(20, 20, w - 20, h - 26);
        using var i = Gfx.RoundRect(inner, 40);
        c.DrawPath(i, Gfx.Linear(0, inner.Top, 0, inner.Bottom, new SKColor(0xFF, 0xFC, 0xF4), new SKColor(0xF0, 0xE8, 0xDA)));
        c.Save();
        c.ClipPath(i, SKClipOperation.Intersect, true);
        // A shade that fades out over 14 units below the card's top edge, making the card look set
        // into the rim. It is a plain rectangle, so without the clip its corners would spill onto
        // the rim.
        c.DrawRect(inner.Left, inner.Top, inner.Width, 14, Gfx.Linear(0, inner.Top, 0, inner.Top + 14, Gfx.A(Gfx.Ink, 0.22f), Gfx.A(Gfx.Ink, 0)));
        c.Restore();
        c.DrawPath(i, Gfx.Stroke(Gfx.A(new SKColor(0x23, 0x3E, 0x8C), 0.5f), 2.5f));
        // The highlight starts where the corner curve ends, at 4 + 56 = 60, and stays on the
        // straight part of the rim.
        c.DrawLine(60, 10, w - 60, 10, Gfx.Stroke(Gfx.A(SKColors.White, 0.6f), 3.5f));
    }

    /// <summary>The panel's title band: an orange ribbon with a lighter top, deep enough for its white title.</summary>
    public static void PanelHeader(SKCanvas c, float w, float h)
    {
        var col = RibbonOrange;
        var r = new SKRect(3, 3, w - 3, h - 8);
        using var p = Gfx.RoundRect(r, 40);
        Gfx.Shadow(c, p, 120, 0.4f);
        c.DrawPath(p, Gfx.Fill(Gfx.Dark(col, 0.4f)));
        // Top and sides match the lip exactly and only the bottom is 7 higher, so the darker
        // colour shows as a strip underneath.
        var face = new SKRect(3, 3, w - 3, h - 15);
        using var f = Gfx.RoundRect(face, 38);
        // Four colours again, one for each entry in GlossStops. The upper two are mixed towards a
        // brighter orange and the last is slightly darkened.
        c.DrawPath(f, Gfx.LinearAt(0, face.Top, 0, face.Bottom,
            new[] { Gfx.Mix(col, new SKColor(0xFF, 0xB0, 0x3C), 0.35f), Gfx.Mix(col, new SKColor(0xFF, 0x9C, 0x2A), 0.12f), col, Gfx.Dark(col, 0.08f) }, GlossStops));
        c.Save();
        c.ClipPath(f, SKClipOperation.Intersect, true);
        c.DrawRoundRect(new SKRect(24, 7, w - 24, face.Top + face.Height * 0.26f), 12, 12,
            Gfx.Linear(0, face.Top, 0, face.Top + face.Height * 0.26f, Gfx.A(SKColors.White, 0.35f), Gfx.A(SKColors.White, 0.04f)));
        c.Restore();
        // Only the outer path gets a stroke, so no line separates the face from the strip below
        // it.
        c.DrawPath(p, Gfx.Stroke(Gfx.Dark(col, 0.6f), 3));
    }

    /// <summary>The toast behind short messages: a dark translucent rounded band.</summary>
    public static void Message(SKCanvas c, float w, float h)
    {
        var r = new SKRect(2, 2, w - 2, h - 2);
        using var p = Gfx.RoundRect(r, 44);
        // The alpha rises from 0xEC (236 of 255) at the top to 0xF2 (242) at the bottom, so a
        // little of the scene shows through.
        c.DrawPath(p, Gfx.Linear(0, 0, 0, h, new SKColor(0x30, 0x28, 0x5C, 0xEC), new SKColor(0x1C, 0x16, 0x3C, 0xF2)));
        c.DrawPath(p, Gfx.Stroke(Gfx.A(SKColors.White, 0.55f), 3));
        c.DrawLine(44, 10, w - 44, 10, Gfx.Stroke(Gfx.A(SKColors.White, 0.25f), 3));
    }

    /// <summary>The round-cornered slot a booster sits in.</summary>
    public static void BoosterSlot(SKCanvas c, float w, float h)
    {
        var r = new SKRect(3, 3, w - 3, h - 7);
        using var p = Gfx.RoundRect(r, 32);
        Gfx.Shadow(c, p, 140, 0.35f);
        c.DrawPath(p, Gfx.Linear(0, 0, 0, h, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xCC, 0xDA, 0xF4)));
        c.DrawPath(p, Gfx.Stroke(new SKColor(0x5A, 0x6C, 0xA8), 3.5f));
        // Inset 10 at the sides, with a radius of 32 - 10 = 22, so the corners run parallel to the
        // outer ones. Its gradient goes from dark to light, the reverse of the frame's, which
        // makes the middle look hollow.
        var inner = new SKRect(13, 12, w - 13, h - 17);
        using var ip = Gfx.RoundRect(inner, 22);
        c.DrawPath(ip, Gfx.Linear(0, inner.Top, 0, inner.Bottom, new SKColor(0xB6, 0xCC, 0xF0), new SKColor(0xE2, 0xEC, 0xFC)));
    }

    // Glyphs for the round buttons, drawn in white over the button's face.

    private static void PlayGlyph(SKCanvas c, float w, float h)
    {
        // Sizes come from the shorter side and positions from the centre, so the glyph keeps its
        // shape on a canvas that is not square. On a 100 by 100 canvas the corners are (38, 30),
        // (70, 49) and (38, 68).
        float s = Math.Min(w, h);
        using var tri = new PathMaker();
        tri.MoveTo(w * 0.5f - s * 0.12f, h * 0.5f - s * 0.2f);
        tri.LineTo(w * 0.5f + s * 0.2f, h * 0.49f);
        tri.LineTo(w * 0.5f - s * 0.12f, h * 0.5f + s * 0.18f);
        tri.Close();
        using var rounded = Shapes.Round(tri, s * 0.04f);
        Gfx.Glyph(c, rounded, s);
    }

    private static void CloseGlyph(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h), d = s * 0.15f, cx = w / 2, cy = h * 0.49f;
        // Both arms go into one path as separate contours and are stroked in a single call. At 100
        // by 100 they span 35 to 65 across and 34 to 64 down, 11 thick.
        using var p = new PathMaker();
        p.MoveTo(cx - d, cy - d); p.LineTo(cx + d, cy + d);
        p.MoveTo(cx + d, cy - d); p.LineTo(cx - d, cy + d);
        Gfx.GlyphStroke(c, p, s * 0.11f, s);
    }

    private static void RetryGlyph(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h), cx = w / 2, cy = h * 0.5f, r = s * 0.17f;
        using var arc = new PathMaker();
        // Starts at the upper right and sweeps 290 degrees clockwise to 230, leaving a 70 degree
        // gap across the top.
        arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -60, 290);
        Gfx.GlyphStroke(c, arc, s * 0.075f, s);
        // Arrow head at the arc's start, pointing along the turn.
        float a = -60 * MathF.PI / 180;
        // The same angle as the arc's start, in radians for MathF, so the head stays attached if r
        // changes; a new start angle must be changed in both places. At 100 by 100 the point is
        // about (58.5, 35.3).
        float ax = cx + MathF.Cos(a) * r, ay = cy + MathF.Sin(a) * r;
        using var head = new PathMaker();
        head.MoveTo(ax + s * 0.1f, ay - s * 0.01f);
        head.LineTo(ax - s * 0.05f, ay - s * 0.1f);
        head.LineTo(ax - s * 0.02f, ay + s * 0.08f);
        head.Close();
        using var hr = Shapes.Round(head, s * 0.015f);
        Gfx.Glyph(c, hr, s);
    }

    private static void MenuGlyph(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h), cx = w / 2, cy = h * 0.49f;
        using var p = new PathMaker();
        for (int i = -1; i <= 1; i++)
        {
            // Each MoveTo starts a new contour, so the bars are not joined. At 100 by 100 they lie
            // at y = 38, 49 and 60, and a stroke of 7 leaves 4 between them.
            p.MoveTo(cx - s * 0.15f, cy + i * s * 0.11f);
            p.LineTo(cx + s * 0.15f, cy + i * s * 0.11f);
        }
        Gfx.GlyphStroke(c, p, s * 0.07f, s);
    }

    private static void GearGlyph(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h), cx = w / 2, cy = h * 0.49f;
        using var gear = new PathMaker();
        gear.AddCircle(cx, cy, s * 0.165f);
        for (int i = 0; i < 8; i++)
        {
            using var tooth = new PathMaker();
            // The tooth stands upright above the centre, from 0.24 s in to 0.12 s. Its inner end
            // lies inside the body's radius of 0.165 s, so no gap opens at the root.
            tooth.AddRoundRect(new SKRect(cx - s * 0.045f, cy - s * 0.24f, cx + s * 0.045f, cy - s * 0.12f), s * 0.02f, s * 0.02f);
            // Turns the tooth about the gear's centre; eight steps of 45 degrees complete the
            // circle.
            gear.AddPath(tooth, SKMatrix.CreateRotationDegrees(i * 45, cx, cy));
        }
        // Body and teeth overlap, so they are merged into one outline before the hole is cut.
        using var solid = Shapes.Union(gear);
        using var hole = new PathMaker();
        hole.AddCircle(cx, cy, s * 0.07f);
        // Op returns null when the operation fails; the gear is then drawn without its hole. The
        // fallback is a copy, so ring and solid are separate paths that are each disposed once.
        using var ring = solid.Op(hole, SKPathOp.Difference) ?? new SKPath(solid);
        Gfx.Glyph(c, ring, s);
    }

    private static void SpeakerGlyph(SKCanvas c, float w, float h, bool waves)
    {
        // The centre sits left of the middle to make room for the waves. At 100 by 100 the speaker
        // spans 29 to 50 and the outer wave reaches 74. The position does not depend on waves, so
        // the speaker stays put when the sound is switched.
        float s = Math.Min(w, h), cx = w * 0.46f, cy = h * 0.49f;
        using var p = new PathMaker();
        p.MoveTo(cx - s * 0.17f, cy - s * 0.07f);
        p.LineTo(cx - s * 0.08f, cy - s * 0.07f);
        p.LineTo(cx + s * 0.04f, cy - s * 0.17f);
        p.LineTo(cx + s * 0.04f, cy + s * 0.17f);
        p.LineTo(cx - s * 0.08f, cy + s * 0.07f);
        p.LineTo(cx - s * 0.17f, cy + s * 0.07f);
        p.Close();
        using var r = Shapes.Round(p, s * 0.02f);
        Gfx.Glyph(c, r, s);
        if (waves)
        {
            using var wv = new PathMaker();
            // From -50 degrees through 100 is a bow facing right. AddArc begins a new contour, so
            // the second, larger wave is not connected to this one.
            wv.AddArc(new SKRect(cx - s * 0.06f, cy - s * 0.12f, cx + s * 0.18f, cy + s * 0.12f), -50, 100);
            wv.AddArc(new SKRect(cx - s * 0.1f, cy - s * 0.21f, cx + s * 0.28f, cy + s * 0.21f), -50, 100);
            Gfx.GlyphStroke(c, wv, s * 0.05f, s);
        }
    }

    private static void NoteGlyph(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h), cx = w * 0.5f, cy = h * 0.5f;
        using var p = new PathMaker();
        // The right-hand head and stem sit 0.04 s higher than the left, following the slant of the
        // beam. The stems end flush with the right edge of their heads, at -0.03 s and 0.19 s.
        p.AddOval(new SKRect(cx - s * 0.19f, cy + s * 0.04f, cx - s * 0.03f, cy + s * 0.16f));
        p.AddOval(new SKRect(cx + s * 0.03f, cy, cx + s * 0.19f, cy + s * 0.12f));
        p.AddRect(new SKRect(cx - s * 0.065f, cy - s * 0.18f, cx - s * 0.03f, cy + s * 0.1f));
        p.AddRect(new SKRect(cx + s * 0.155f, cy - s * 0.22f, cx + s * 0.19f, cy + s * 0.06f));
        using var beam = new PathMaker();
        beam.MoveTo(cx - s * 0.065f, cy - s * 0.18f);
        beam.LineTo(cx + s * 0.19f, cy - s * 0.24f);
        beam.LineTo(cx + s * 0.19f, cy - s * 0.16f);
        beam.LineTo(cx - s * 0.065f, cy - s * 0.1f);
        beam.Close();
        p.AddPath(beam);
        // Heads, stems and beam overlap; the union turns them into one silhouette with no inner
        // edges.
        using var u = Shapes.Union(p);
        Gfx.Glyph(c, u, s);
    }

    /// <summary>A red slash over a glyph: the "off" state.</summary>
    private static void OffSlash(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h), cx = w / 2, cy = h * 0.49f, d = s * 0.22f;
        // The wider white line must go first, or it would hide the red one. With s = 100 the
        // widths are 11 and 6, leaving a white border of 2.5 on either side.
        c.DrawLine(cx - d, cy - d, cx + d, cy + d, Gfx.Stroke(SKColors.White, s * 0.11f));
        c.DrawLine(cx - d, cy - d, cx + d, cy + d, Gfx.Stroke(new SKColor(0xF0, 0x3C, 0x3C), s * 0.06f));
    }
}
