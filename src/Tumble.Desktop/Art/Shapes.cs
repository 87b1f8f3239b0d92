/*
 * Builds outlines as new SKPath objects that the caller owns and disposes. Each shape method fills
 * a temporary PathMaker and either detaches its path or passes it to Round or Union, which return
 * a separate path, so disposing the maker leaves the result intact. The factors on r and w are
 * proportions, so a shape keeps its look at any size. In these coordinates y points down, and
 * subtracting from cy moves up.
 */
using SkiaSharp;


namespace Tumble.Desktop.Art;

/// <summary>Shape outlines shared by the painters, built around (cx, cy) with half-size r.</summary>
internal static class Shapes
{
    /// <summary>
    /// Runs from the bottom tip up the left side to the notch and back down the right. The right
    /// half repeats the left's control points in reverse with the x offsets negated, so a change to
    /// one half must be mirrored in the other.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float r)
    {
        using var p = new PathMaker();
        p.MoveTo(cx, cy + r * 0.92f);
        p.CubicTo(cx - r * 0.35f, cy + r * 0.62f, cx - r * 1.05f, cy + r * 0.18f, cx - r * 1.0f, cy - r * 0.32f);
        p.CubicTo(cx - r * 0.95f, cy - r * 0.92f, cx - r * 0.22f, cy - r * 1.05f, cx, cy - r * 0.52f);
        p.CubicTo(cx + r * 0.22f, cy - r * 1.05f, cx + r * 0.95f, cy - r * 0.92f, cx + r * 1.0f, cy - r * 0.32f);
        p.CubicTo(cx + r * 1.05f, cy + r * 0.18f, cx + r * 0.35f, cy + r * 0.62f, cx, cy + r * 0.92f);
        p.Close();
        return p.Detach();
    }

    /// <summary>A five-pointed star with softly rounded points.</summary>
    public static SKPath Star(float cx, float cy, float r, float inner = 0.48f, int points = 5, float rotationDeg = -90)
    {
        using var p = new PathMaker();
        int n = points * 2;
        for (int i = 0; i < n; i++)
        {
            // Corners alternate between r and r * inner, half a point step apart. With five points
            // and a start of -90, the first tip is straight up and the next corner is an inner one
            // at -54 degrees.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * inner;
            float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return Round(p, r * 0.12f);
    }

    public static SKPath Diamond(float cx, float cy, float r)
    {
        using var p = new PathMaker();
        p.MoveTo(cx, cy - r);
        p.LineTo(cx + r * 0.78f, cy);
        p.LineTo(cx, cy + r);
        p.LineTo(cx - r * 0.78f, cy);
        p.Close();
        // The input maker turns into its current path here, and Round finishes with it before the
        // using disposes it.
        return Round(p, r * 0.16f);
    }

    public static SKPath Triangle(float cx, float cy, float r)
    {
        using var p = new PathMaker();
        p.MoveTo(cx, cy - r);
        p.LineTo(cx + r * 0.98f, cy + r * 0.72f);
        p.LineTo(cx - r * 0.98f, cy + r * 0.72f);
        p.Close();
        return Round(p, r * 0.2f);
    }

    public static SKPath Square(float cx, float cy, float r)
    {
        using var p = new PathMaker();
        var rect = new SKRect(cx - r * 0.78f, cy - r * 0.78f, cx + r * 0.78f, cy + r * 0.78f);
        // The corners are rounded by the rectangle itself, so no Round pass is needed. The side is
        // 1.56 r.
        p.AddRoundRect(rect, r * 0.3f, r * 0.3f);
        return p.Detach();
    }

    public static SKPath Leaf(float cx, float cy, float r)
    {
        // A leaf leaning to the right, tip at the top right.
        using var p = new PathMaker();
        // The two curves share just the stem end at the lower left and the tip, and bulge to
        // opposite sides.
        p.MoveTo(cx - r * 0.72f, cy + r * 0.78f);
        p.CubicTo(cx - r * 1.05f, cy - r * 0.2f, cx - r * 0.1f, cy - r * 0.95f, cx + r * 0.9f, cy - r * 0.9f);
        p.CubicTo(cx + r * 0.95f, cy + r * 0.1f, cx + r * 0.2f, cy + r * 1.0f, cx - r * 0.72f, cy + r * 0.78f);
        p.Close();
        return p.Detach();
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        using var p = new PathMaker();
        // The radius is 0.8 of the half-size passed in, so r = 10 gives a circle of radius 8.
        p.AddCircle(cx, cy, r * 0.8f);
        return p.Detach();
    }

    /// <summary>A new outline with the corners of <paramref name="p"/> rounded off (the input is left as it is).</summary>
    public static SKPath Round(SKPath p, float radius)
    {
        using var eff = SKPathEffect.CreateCorner(radius);
        // Fill style makes GetFillPath return the rounded shape itself; a stroke style would
        // return the outline of a line drawn around it.
        using var paint = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        using var rounded = new PathMaker();
        paint.GetFillPath(p, rounded.Builder);
        return rounded.Detach();
    }

    /// <summary>A check mark as a stroke path (draw with a round-capped stroke).</summary>
    public static SKPath CheckStroke(float cx, float cy, float r)
    {
        using var p = new PathMaker();
        // The path stays open on purpose of its use as a stroke; closing it would add a third
        // side.
        p.MoveTo(cx - r * 0.62f, cy + r * 0.02f);
        p.LineTo(cx - r * 0.18f, cy + r * 0.48f);
        p.LineTo(cx + r * 0.68f, cy - r * 0.52f);
        return p.Detach();
    }

    /// <summary>A soft cloud of overlapping circles.</summary>
    public static SKPath Cloud(float cx, float cy, float w)
    {
        using var p = new PathMaker();
        p.AddCircle(cx - w * 0.28f, cy + w * 0.04f, w * 0.2f);
        p.AddCircle(cx - w * 0.04f, cy - w * 0.1f, w * 0.27f);
        p.AddCircle(cx + w * 0.26f, cy + w * 0.02f, w * 0.21f);
        p.AddRoundRect(new SKRect(cx - w * 0.46f, cy, cx + w * 0.46f, cy + w * 0.22f), w * 0.11f, w * 0.11f);
        // Merging leaves one outer contour, so stroking the cloud does not draw the circles' inner
        // arcs.
        return Union(p);
    }

    /// <summary>A new outline covering the same area as <paramref name="p"/> with its overlaps merged.</summary>
    public static SKPath Union(SKPath p) => p.Simplify() ?? new SKPath(p);
}
