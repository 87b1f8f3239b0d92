using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// A scroll view: the <see cref="Content"/> rect moves inside the <see cref="Viewport"/> (which
/// clips it) when dragged, keeps gliding after release and slows down, and is held so that it
/// always covers the viewport. <see cref="OnValueChanged"/> reports the normalized position
/// whenever the content moves or changes size.
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private Vector2 _lastContentPos, _lastContentSize, _lastViewSize;
    private bool _dragging;
    private Vector2 _velocity;
    private bool _primed;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public Action<Vector2>? OnValueChanged { get; set; }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    internal RectTransform View => Viewport ?? Transform;

    /// <summary>The content's bounds in the viewport's local space.</summary>
    private Rect ContentBounds()
    {
        var c = Content!;
        Span<Vector2> corners = stackalloc Vector2[4];
        c.GetWorldCorners(corners);
        var inv = View.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(corners[i], inv);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content must move (in viewport units) to cover the viewport again.</summary>
    private Vector2 ClampOffset()
    {
        var view = View.Rect;
        var cb = ContentBounds();
        Vector2 off = Vector2.Zero;
        if (Horizontal)
        {
            if (cb.Width <= view.Width) off.X = view.XMin - cb.XMin; // too small: keep it at the left
            else if (cb.XMin > view.XMin) off.X = view.XMin - cb.XMin;
            else if (cb.XMax < view.XMax) off.X = view.XMax - cb.XMax;
        }
        if (Vertical)
        {
            if (cb.Height <= view.Height) off.Y = view.YMax - cb.YMax; // too small: keep it at the top
            else if (cb.YMin > view.YMin) off.Y = view.YMin - cb.YMin;
            else if (cb.YMax < view.YMax) off.Y = view.YMax - cb.YMax;
        }
        return off;
    }

    /// <summary>Moves the content by a distance in viewport units, then holds it inside the bounds.</summary>
    public void MoveContent(Vector2 viewDelta)
    {
        if (Content == null) return;
        // A view shrunk to nothing (a popup popping in from scale 0) has no place to hold the
        // content in; dividing by its scale would put the content at NaN for good.
        var scale = View.LossyScale;
        if (!(MathF.Abs(scale.X) > 1e-6f && MathF.Abs(scale.Y) > 1e-6f) || !float.IsFinite(scale.X) || !float.IsFinite(scale.Y)) return;
        if (!Horizontal) viewDelta.X = 0;
        if (!Vertical) viewDelta.Y = 0;
        ApplyViewDelta(viewDelta);
        var off = ClampOffset();
        if (off != Vector2.Zero)
        {
            ApplyViewDelta(off);
            if (off.X != 0) _velocity.X = 0;
            if (off.Y != 0) _velocity.Y = 0;
        }
    }

    private void ApplyViewDelta(Vector2 viewDelta)
    {
        // Viewport units to the content parent's units.
        var c = Content!;
        var vs = View.LossyScale;
        var ps = c.Parent?.LossyScale ?? Vector2.One;
        // The content's parent is usually the view itself: its units are the view's.
        var k = ReferenceEquals(c.Parent, View) ? Vector2.One : new Vector2(vs.X / ps.X, vs.Y / ps.Y);
        if (!float.IsFinite(k.X) || !float.IsFinite(k.Y)) return;
        c.AnchoredPosition += new Vector2(viewDelta.X * k.X, viewDelta.Y * k.Y);
    }

    /// <summary>0 at the bottom (left) end, 1 at the top (right) end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var view = View.Rect;
            var cb = ContentBounds();
            float nx = cb.Width > view.Width ? (view.XMin - cb.XMin) / (cb.Width - view.Width) : 0;
            float ny = cb.Height > view.Height ? (view.YMin - cb.YMin) / (cb.Height - view.Height) : 1;
            return new Vector2(nx, ny);
        }
        set
        {
            if (Content == null) return;
            var view = View.Rect;
            var cb = ContentBounds();
            var d = Vector2.Zero;
            if (Horizontal && cb.Width > view.Width) d.X = view.XMin - value.X * (cb.Width - view.Width) - cb.XMin;
            if (Vertical && cb.Height > view.Height) d.Y = view.YMin - value.Y * (cb.Height - view.Height) - cb.YMin;
            MoveContent(d);
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    internal void BeginDrag() { _dragging = true; _velocity = Vector2.Zero; }

    internal void Drag(Vector2 screenDelta, float dt)
    {
        var vs = View.LossyScale;
        var d = new Vector2(screenDelta.X / vs.X, screenDelta.Y / vs.Y);
        MoveContent(d);
        if (dt > 0)
        {
            var v = d / dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.5f);
        }
    }

    internal void EndDrag() => _dragging = false;

    protected override void Update()
    {
        if (Content == null || _dragging) return;
        float dt = GameObject.Engine.DeltaTime;
        if (Inertia && _velocity.LengthSquared() > 1f)
        {
            MoveContent(_velocity * dt);
            _velocity *= MathF.Pow(DecelerationRate, dt);
        }
        else _velocity = Vector2.Zero;
    }

    /// <summary>Publishes a change of place or size, once per frame at most.</summary>
    internal void PublishChanges()
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var pos = Content.AnchoredPosition;
        var size = Content.Size;
        var view = View.Size;
        if (_primed && pos == _lastContentPos && size == _lastContentSize && view == _lastViewSize) return;
        bool first = !_primed;
        _primed = true;
        if (!first || size != Vector2.Zero)
        {
            // Content that grew or shrank may no longer cover the viewport.
            if (!_dragging) MoveContent(Vector2.Zero);
        }
        _lastContentPos = Content.AnchoredPosition;
        _lastContentSize = size;
        _lastViewSize = view;
        if (!first) OnValueChanged?.Invoke(NormalizedPosition);
    }
}
