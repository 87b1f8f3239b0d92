using System.Numerics;

namespace Tumble.Platform;

/// <summary>
/// A root of drawing. A root canvas covers the screen; canvases draw in order of
/// <see cref="SortOrder"/> (then in scene order), a disabled canvas draws nothing and takes no
/// presses. Its <see cref="CanvasScaler"/>, when present, sets how many pixels one canvas unit is.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit, set by the scaler (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public bool IsRoot => Transform.Parent == null;

    protected override void Awake() => FitToScreen();

    /// <summary>Lays a root canvas over the whole screen at its scale.</summary>
    public void FitToScreen()
    {
        if (!IsRoot) return;
        var e = GameObject.Engine;
        var scaler = GetComponent<CanvasScaler>();
        float scale = scaler?.ComputeScale(e.ScreenWidth, e.ScreenHeight) ?? 1f;
        if (scale <= 0) scale = 1f;
        ScaleFactor = scale;
        var t = Transform;
        t.AnchorMin = Vector2.Zero;
        t.AnchorMax = Vector2.Zero;
        t.Pivot = new Vector2(0.5f, 0.5f);
        t.LocalScale = new Vector2(scale, scale);
        t.LocalRotation = 0;
        t.SizeDelta = new Vector2(e.ScreenWidth / scale, e.ScreenHeight / scale);
        t.AnchoredPosition = new Vector2(e.ScreenWidth / 2f, e.ScreenHeight / 2f);
    }
}

/// <summary>
/// Scales a canvas to a reference resolution: the canvas is the reference size, stretched to the
/// screen by a blend of width and height (0: match width, 1: match height), blended in log space.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>
    /// The height of the game's reference canvas in units, on every screen: layouts and sprite
    /// sizes are given in these units, and the canvas is as wide as the screen's shape makes it.
    /// </summary>
    public const float ReferenceHeight = 1400f;

    /// <summary>The reference canvas on a screen of this size: <see cref="ReferenceHeight"/> high, as wide as its shape.</summary>
    public static Vector2 ReferenceFor(float screenWidth, float screenHeight) =>
        new(ReferenceHeight * screenWidth / screenHeight, ReferenceHeight);

    public Vector2 ReferenceResolution { get; set; } = new(800, ReferenceHeight);
    public float MatchWidthOrHeight { get; set; } = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / ReferenceResolution.X);
        float lh = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
    }

    protected override void Awake() => GetComponent<Canvas>()?.FitToScreen();
}

/// <summary>Places its active children side by side, left to right, centred on its rect.</summary>
public sealed class HorizontalLayoutGroup : Behaviour
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public TextAlign ChildAlignment { get; set; } = TextAlign.Center;

    /// <summary>Places the children now; the engine also does it at the end of every frame.</summary>
    public void Apply()
    {
        var t = Transform;
        float total = 0;
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf || !c.GameObject.IsAlive) continue;
            total += c.Size.X * MathF.Abs(c.LocalScale.X);
            n++;
        }
        if (n == 0) return;
        total += Spacing * (n - 1);
        var r = t.Rect;
        float inner = r.Width - PaddingLeft - PaddingRight;
        float x = r.XMin + PaddingLeft + ChildAlignment switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => inner - total,
            _ => (inner - total) / 2,
        };
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.GameObject.ActiveSelf || !c.GameObject.IsAlive) continue;
            float w = c.Size.X * MathF.Abs(c.LocalScale.X);
            // Children are placed by their pivot, vertically centred.
            c.LocalPosition = new Vector2(x + w * c.Pivot.X, r.Center.Y + (c.Pivot.Y - 0.5f) * c.Size.Y * c.LocalScale.Y);
            x += w + Spacing;
        }
    }
}
