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
