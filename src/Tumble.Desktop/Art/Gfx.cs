using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>
/// The shared drawing kit of every painter: one palette, one light (from the top left), one corner
/// radius family, soft shadows and glossy highlights. Painters work in the sprite's own units (its
/// natural size); the canvas is scaled to the requested pixels before they run.
/// The paints are reused between calls, so painting is serialised by <see cref="ArtPainter"/>.
/// </summary>
internal static class Gfx
{
    // Palette.
    public static readonly SKColor Ink = new(0x2B, 0x22, 0x4A);          // outlines, deep shadow
    public static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E);
    public static readonly SKColor GoldDark = new(0xD8, 0x86, 0x10);
    public static readonly SKColor Blue = new(0x36, 0x8E, 0xEA);
    public static readonly SKColor Purple = new(0x98, 0x56, 0xDA);
    public static readonly SKColor Wood = new(0xC2, 0x7A, 0x3A);
    public static readonly SKColor Steel = new(0xA8, 0xB4, 0xC8);
    public static readonly SKColor Slate = new(0x6E, 0x7A, 0x96);

    /// <summary>The corner radius family: a shape of size s rounds its corners by s × 0.22.</summary>
    public static float Radius(float size) => size * 0.22f;

    private static readonly SKPaint FillPaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private static readonly SKPaint StrokePaint = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
    private static readonly SKPaint ShadePaint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private static readonly Dictionary<int, SKMaskFilter> Blurs = new();

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor((byte)(Ink.Red / 2), (byte)(Ink.Green / 2), (byte)(Ink.Blue / 2), c.Alpha), t);
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)Math.Clamp(alpha * 255f, 0, 255));

    // The gradient currently set on FillPaint; released as soon as the paint is reused.
    private static SKShader? _fillShader;

    private static SKPaint WithShader(SKPaint p, SKShader shader)
    {
        _fillShader = shader;
        p.Shader = shader;
        return p;
    }

    private static SKPaint Reset(SKPaint p)
    {
        if (ReferenceEquals(p, FillPaint) && _fillShader is not null)
        {
            p.Shader = null;
            _fillShader.Dispose();
            _fillShader = null;
        }
        p.MaskFilter = null;
        p.BlendMode = SKBlendMode.SrcOver;
        p.Color = SKColors.Black;
        return p;
    }

    public static SKPaint Fill(SKColor c)
    {
        var p = Reset(FillPaint);
        p.Color = c;
        return p;
    }

    public static SKPaint Stroke(SKColor c, float width)
    {
        var p = Reset(StrokePaint);
        p.Color = c;
        p.StrokeWidth = width;
        return p;
    }

    public static SKPaint Linear(float x0, float y0, float x1, float y1, params SKColor[] colors)
    {
        return WithShader(Reset(FillPaint), SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, null, SKShaderTileMode.Clamp));
    }

    public static SKPaint LinearAt(float x0, float y0, float x1, float y1, SKColor[] colors, float[] stops)
    {
        return WithShader(Reset(FillPaint), SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, stops, SKShaderTileMode.Clamp));
    }

    public static SKPaint Radial(float cx, float cy, float r, params SKColor[] colors)
    {
        return WithShader(Reset(FillPaint), SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, null, SKShaderTileMode.Clamp));
    }

    public static SKPaint RadialAt(float cx, float cy, float r, SKColor[] colors, float[] stops)
    {
        return WithShader(Reset(FillPaint), SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), colors, stops, SKShaderTileMode.Clamp));
    }

    /// <summary>Vertical body gradient lit from the top left: lighter at the top, deeper at the bottom.</summary>
    public static SKPaint Body(SKRect r, SKColor c, float light = 0.35f, float dark = 0.25f)
        => Linear(r.Left + r.Width * 0.2f, r.Top, r.Left + r.Width * 0.55f, r.Bottom, Light(c, light), c, Dark(c, dark));

    private static SKMaskFilter Blur(float sigma)
    {
        // Blur sigmas are in the painter's units (the blur follows the canvas scale).
        int key = Math.Max(1, (int)MathF.Round(sigma * 4));
        if (!Blurs.TryGetValue(key, out var f))
        {
            f = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, key / 4f);
            Blurs[key] = f;
        }
        return f;
    }

    /// <summary>A soft drop shadow of the path, falling down and right (light from the top left).</summary>
    public static void Shadow(SKCanvas c, SKPath path, float size, float alpha = 0.35f)
    {
        var p = Reset(ShadePaint);
        p.Color = A(Ink, alpha);
        p.MaskFilter = Blur(size * 0.025f);
        c.Save();
        c.Translate(size * 0.015f, size * 0.035f);
        c.DrawPath(path, p);
        c.Restore();
    }

    /// <summary>Glossy highlight on the upper part of a shape: a white sheen fading downwards.</summary>
    public static void Gloss(SKCanvas c, SKPath shape, SKRect bounds, float strength = 0.55f, float depth = 0.5f)
    {
        c.Save();
        c.ClipPath(shape, SKClipOperation.Intersect, true);
        var g = new SKRect(bounds.Left + bounds.Width * 0.08f, bounds.Top + bounds.Height * 0.04f,
            bounds.Right - bounds.Width * 0.08f, bounds.Top + bounds.Height * depth);
        using var sheen = new PathMaker();
        sheen.AddRoundRect(g, g.Height * 0.5f, g.Height * 0.5f);
        c.DrawPath(sheen, Linear(0, g.Top, 0, g.Bottom, A(SKColors.White, strength), A(SKColors.White, strength * 0.15f), A(SKColors.White, 0)));
        c.Restore();
    }

    /// <summary>A small star-shaped sparkle, the light catching the top-left corner.</summary>
    public static void Sparkle(SKCanvas c, float x, float y, float r, float alpha = 0.9f)
    {
        c.DrawCircle(x, y, r * 0.45f, Fill(A(SKColors.White, alpha)));
        c.DrawCircle(x, y, r, Radial(x, y, r, A(SKColors.White, alpha * 0.6f), A(SKColors.White, 0)));
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        using var p = new PathMaker();
        p.AddRoundRect(r, radius, radius);
        return p.Detach();
    }

    public static SKPath Circle(float x, float y, float r)
    {
        using var p = new PathMaker();
        p.AddCircle(x, y, r);
        return p.Detach();
    }

    /// <summary>Draws a path filled with a lit body colour, a darker rim and a gloss: the one "glossy" look.</summary>
    public static void GlossyShape(SKCanvas c, SKPath shape, SKColor color, float size, bool shadow = true, float rim = 0.035f, float gloss = 0.55f)
    {
        var b = shape.Bounds;
        if (shadow) Shadow(c, shape, size);
        c.DrawPath(shape, Body(b, color));
        if (rim > 0) c.DrawPath(shape, Stroke(Dark(color, 0.35f), size * rim));
        Gloss(c, shape, b, gloss);
    }

    /// <summary>A circular glossy button base: lip below, lit face, rim, gloss.</summary>
    public static void RoundButton(SKCanvas c, float w, float h, SKColor color)
    {
        float s = Math.Min(w, h);
        float cx = w / 2, cy = h / 2, r = s * 0.44f;
        using var lip = Circle(cx, cy + s * 0.03f, r);
        Shadow(c, lip, s, 0.4f);
        c.DrawPath(lip, Fill(Dark(color, 0.45f)));
        using var face = Circle(cx, cy - s * 0.01f, r * 0.97f);
        c.DrawPath(face, Body(face.Bounds, color, 0.4f, 0.15f));
        c.DrawCircle(cx, cy - s * 0.01f, r * 0.97f, Stroke(A(SKColors.White, 0.55f), s * 0.025f));
        Gloss(c, face, face.Bounds, 0.5f, 0.48f);
    }

    /// <summary>A white glyph with a soft dark under-shadow, so it reads on any colour.</summary>
    public static void Glyph(SKCanvas c, SKPath glyph, float size, SKColor? color = null, float shadowAlpha = 0.35f)
    {
        c.Save();
        c.Translate(0, size * 0.025f);
        c.DrawPath(glyph, Fill(A(Ink, shadowAlpha)));
        c.Restore();
        var b = glyph.Bounds;
        var col = color ?? SKColors.White;
        c.DrawPath(glyph, Linear(0, b.Top, 0, b.Bottom, col, Mix(col, new SKColor(0xE4, 0xEA, 0xF6), 0.7f)));
    }

    /// <summary>A stroked glyph (lines with round caps) in white with its shadow.</summary>
    public static void GlyphStroke(SKCanvas c, SKPath glyph, float width, float size, SKColor? color = null)
    {
        c.Save();
        c.Translate(0, size * 0.025f);
        c.DrawPath(glyph, Stroke(A(Ink, 0.35f), width));
        c.Restore();
        c.DrawPath(glyph, Stroke(color ?? SKColors.White, width));
    }
}
