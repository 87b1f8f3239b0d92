using SkiaSharp;
using Tumble.Game;


namespace Tumble.Desktop.Art;

/// <summary>
/// The six glossy cubes. Each has its own colour and its own embossed symbol, so that a player who
/// cannot tell the colours apart still can tell the cubes apart.
/// </summary>
internal static class CubePainter
{
    /// <summary>The colours of the palette in use (red, yellow, green, blue, purple, orange slots).</summary>
    public static readonly SKColor[] Colors = new SKColor[6];

    static CubePainter() => Use(CubePalette.Standard);

    /// <summary>
    /// Paints from now on in a palette's colours. Paintings already made keep theirs: the
    /// window's atlas is emptied after a change, so every picture is painted again as it shows.
    /// </summary>
    public static void Use(CubePalette palette)
    {
        var rgb = AccessOptions.Palettes[(int)palette];
        for (int i = 0; i < Colors.Length; i++)
            Colors[i] = new SKColor((byte)(rgb[i] >> 16), (byte)(rgb[i] >> 8), (byte)rgb[i]);
    }

    public delegate SKPath SymbolShape(float cx, float cy, float r);

    public static readonly SymbolShape[] Symbols =
    {
        Shapes.Heart, (x, y, r) => Shapes.Star(x, y, r * 1.08f), Shapes.Leaf, Shapes.Diamond, Shapes.Circle, Shapes.Triangle,
    };

    public static void Register(Dictionary<string, ArtPainter.PaintFn> into)
    {
        for (int i = 0; i < Colors.Length; i++)
        {
            int k = i;
            into[$"cube_{i}"] = (c, w, h) => Cube(c, w, h, Colors[k], Symbols[k]);
        }
    }

    /// <summary>The rounded cube body, shared with the ice and chain pieces' look.</summary>
    public static void Body(SKCanvas c, float w, float h, SKColor color)
    {
        float s = Math.Min(w, h);
        var outer = new SKRect(w * 0.05f, h * 0.04f, w * 0.95f, h * 0.94f);
        float r = Gfx.Radius(s);
        using var lip = Gfx.RoundRect(outer, r);
        Gfx.Shadow(c, lip, s, 0.38f);
        // The darker lip below the face gives the cube its depth.
        c.DrawPath(lip, Gfx.Linear(0, outer.Top, 0, outer.Bottom, Gfx.Dark(color, 0.25f), Gfx.Dark(color, 0.5f)));
        var face = new SKRect(outer.Left + s * 0.02f, outer.Top + s * 0.01f, outer.Right - s * 0.02f, outer.Bottom - s * 0.07f);
        using var facePath = Gfx.RoundRect(face, r * 0.92f);
        c.DrawPath(facePath, Gfx.Linear(face.Left, face.Top, face.Left + face.Width * 0.4f, face.Bottom,
            Gfx.Light(color, 0.38f), color, Gfx.Dark(color, 0.12f)));
        // Inner bevel: a light line along the top-left edge.
        c.Save();
        c.ClipPath(facePath, SKClipOperation.Intersect, true);
        c.DrawPath(facePath, Gfx.Stroke(Gfx.A(SKColors.White, 0.35f), s * 0.035f));
        c.Restore();
        Gfx.Gloss(c, facePath, face, 0.5f, 0.42f);
    }

    public static void Cube(SKCanvas c, float w, float h, SKColor color, SymbolShape symbol)
    {
        float s = Math.Min(w, h);
        Body(c, w, h, color);
        float cx = w * 0.5f, cy = h * 0.47f;
        using var sym = symbol(cx, cy, s * 0.25f);
        // Embossed: a dark groove under, a pale face above.
        c.Save();
        c.Translate(0, s * 0.022f);
        c.DrawPath(sym, Gfx.Fill(Gfx.A(Gfx.Dark(color, 0.55f), 0.75f)));
        c.Restore();
        var b = sym.Bounds;
        c.DrawPath(sym, Gfx.Linear(0, b.Top, 0, b.Bottom, Gfx.Light(color, 0.85f), Gfx.Light(color, 0.55f)));
        c.DrawPath(sym, Gfx.Stroke(Gfx.A(Gfx.Dark(color, 0.3f), 0.5f), s * 0.012f));
        Gfx.Sparkle(c, w * 0.22f, h * 0.18f, s * 0.05f, 0.85f);
    }
}
