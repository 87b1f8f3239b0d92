using SkiaSharp;

namespace Tumble.Desktop.Art;

/// <summary>
/// Builds an outline step by step and hands it to the canvas as a path. Wraps SkiaSharp's path
/// builder (its paths no longer change in place) and keeps one snapshot until the next change, so
/// an outline can be drawn, measured and clipped to without copying it each time.
/// </summary>
internal sealed class PathMaker : IDisposable
{
    private readonly SKPathBuilder _builder = new();
    private SKPath? _snapshot;

    private SKPathBuilder Edit()
    {
        _snapshot?.Dispose();
        _snapshot = null;
        return _builder;
    }

    public void MoveTo(float x, float y) => Edit().MoveTo(x, y);
    public void MoveTo(SKPoint p) => Edit().MoveTo(p);
    public void LineTo(float x, float y) => Edit().LineTo(x, y);
    public void LineTo(SKPoint p) => Edit().LineTo(p);
    public void QuadTo(float x1, float y1, float x2, float y2) => Edit().QuadTo(x1, y1, x2, y2);
    public void CubicTo(float x1, float y1, float x2, float y2, float x3, float y3) => Edit().CubicTo(x1, y1, x2, y2, x3, y3);
    public void CubicTo(SKPoint p1, SKPoint p2, SKPoint p3) => Edit().CubicTo(p1, p2, p3);
    public void ArcTo(SKRect oval, float startDeg, float sweepDeg, bool forceMoveTo) => Edit().ArcTo(oval, startDeg, sweepDeg, forceMoveTo);
    public void Close() => Edit().Close();

    public void AddArc(SKRect oval, float startDeg, float sweepDeg) => Edit().AddArc(oval, startDeg, sweepDeg);
    public void AddCircle(float x, float y, float r) => Edit().AddCircle(x, y, r, SKPathDirection.Clockwise);
    public void AddOval(SKRect r) => Edit().AddOval(r, SKPathDirection.Clockwise);
    public void AddRect(SKRect r) => Edit().AddRect(r, SKPathDirection.Clockwise);
    public void AddRoundRect(SKRect r, float rx, float ry) => Edit().AddRoundRect(r, rx, ry, SKPathDirection.Clockwise);
    public void AddRoundRect(SKRoundRect r) => Edit().AddRoundRect(r, SKPathDirection.Clockwise);
    public void AddPath(SKPath p) => Edit().AddPath(p, SKPathAddMode.Append);
    public void AddPath(SKPath p, float dx, float dy) => Edit().AddPath(p, dx, dy, SKPathAddMode.Append);
    public void AddPath(SKPath p, SKMatrix m) => Edit().AddPath(p, in m, SKPathAddMode.Append);

    /// <summary>The outline so far (owned by this maker; valid until the next change).</summary>
    public SKPath Path => _snapshot ??= _builder.Snapshot();

    public SKRect Bounds => Path.Bounds;

    /// <summary>Hands the outline over to the caller, who disposes it; the maker starts empty again.</summary>
    public SKPath Detach()
    {
        Edit();
        return _builder.Detach();
    }

    /// <summary>The builder itself, for SkiaSharp calls that write into one.</summary>
    public SKPathBuilder Builder => Edit();

    public static implicit operator SKPath(PathMaker maker) => maker.Path;

    public void Dispose()
    {
        _snapshot?.Dispose();
        _snapshot = null;
        _builder.Dispose();
    }
}
