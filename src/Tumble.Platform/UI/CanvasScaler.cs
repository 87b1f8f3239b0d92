using System.Numerics;

namespace Tumble.Platform;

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
