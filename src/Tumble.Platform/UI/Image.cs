using System.Numerics;

namespace Tumble.Platform;

/// <summary>A picture on a rect, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>For filled images, the visible share from the left (0 to 1).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Sizes the rect to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Transform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }
}
